namespace Quillmark.Mobile.Common.Backend.Billing.Samsung.Dtos;

/// <summary>One purchase to verify.</summary>
#pragma warning disable CA1051, IDE1006 // The field names are the JSON keys of the wire.
public sealed class SamsungPurchaseItemDto
{
    /// <summary>The Galaxy Store purchase id.</summary>
    public string id = string.Empty;
}
#pragma warning restore CA1051, IDE1006
