using Quillmark.Engine.Json;

namespace Quillmark.Mobile.Common.Backend.Desktop.Dtos;

/// <summary>The answer of guest sign-in: keys "uid", "isNew" and "token".</summary>
public sealed class AuthenticationResultDto
{
#pragma warning disable IDE1006, CS0649, IDE0044 // The field names are the JSON keys of the wire; the reader fills them.
    [Serialized]
    private long uid;

    [Serialized]
    private bool isNew;

    [Serialized]
    private string? token;
#pragma warning restore IDE1006, CS0649, IDE0044

    /// <summary>The player's account id.</summary>
    public long Uid => uid;

    /// <summary>Whether the account was just created.</summary>
    public bool IsNew => isNew;

    /// <summary>The access token.</summary>
    public string? Token => token;
}
