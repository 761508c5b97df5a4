using Quillmark.Engine.Json;

namespace Quillmark.Mobile.Common.User;

/// <summary>
/// The tracking payload of a signed-in user. Its text form (<see cref="ToString"/>) is the record's JSON, UTF-8
/// encoded, in standard Base64.
/// </summary>
public sealed class TrackingDataDto
{
#pragma warning disable IDE1006 // The field names are the JSON keys of the payload.
    /// <summary>Always "android".</summary>
    public string os = "android";

    /// <summary>The user's id in decimal.</summary>
    public string? uid;

    /// <summary>Always 14.</summary>
    public int networkId = 14;

    /// <summary>Whether the user is new.</summary>
    public bool isNewUser;

    /// <summary>The host name: "Portal" or "Samsung".</summary>
    public string? ht;

    /// <summary>The host id: 11 or 12.</summary>
    public int pht;

    /// <summary>The device unique identifier.</summary>
    public string? uniqueIdentifier;

    /// <summary>The name of the device's system language in the engine's enumeration, such as "English".</summary>
    public string? locale;
#pragma warning restore IDE1006

    /// <summary>The record written as JSON, encoded as UTF-8 and then as Base64 with "=" padding.</summary>
    public override string ToString() => Convert.ToBase64String(PlainJson.WriteUtf8(this));
}
