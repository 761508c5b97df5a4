using Quillmark.Mobile.Common.Backend.Billing.Samsung.Entities;

namespace Quillmark.Mobile.Common.Backend.Billing.Samsung.Dtos;

/// <summary>The billing server's verdict on one purchase.</summary>
#pragma warning disable CA1051, IDE1006 // The field names are the JSON keys of the wire.
public sealed class SamsungPurchasedItemDto
{
    /// <summary>The purchase id that the verdict is about.</summary>
    public string id = string.Empty;

    /// <summary>The verdict, as its number; numbers outside the enumeration count as rejected.</summary>
    public SamsungPurchasedItemResult result;
}
#pragma warning restore CA1051, IDE1006
