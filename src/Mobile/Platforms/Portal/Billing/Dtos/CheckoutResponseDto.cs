using Quillmark.Engine.Json;

namespace Quillmark.Mobile.Platforms.Portal.Billing.Dtos;

/// <summary>The answer of the web store's checkout request: key "url".</summary>
public sealed class CheckoutResponseDto
{
#pragma warning disable IDE1006, CS0649, IDE0044 // The field name is the JSON key of the wire; the reader fills it.
    [Serialized]
    private string? url;
#pragma warning restore IDE1006, CS0649, IDE0044

    /// <summary>The web store page to open.</summary>
    public string? Url => url;
}
