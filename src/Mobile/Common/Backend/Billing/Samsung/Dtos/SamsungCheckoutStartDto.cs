namespace Quillmark.Mobile.Common.Backend.Billing.Samsung.Dtos;

/// <summary>The start record of a pack with a price id: the ten base keys followed by "priceId".</summary>
#pragma warning disable CA1051, IDE1006 // The field names are the JSON keys of the wire.
public sealed class SamsungCheckoutStartDto : SamsungCheckoutStartDtoBase
{
    /// <summary>The pack's price id.</summary>
    public int priceId;
}
#pragma warning restore CA1051, IDE1006
