namespace Quillmark.Mobile.Common.Backend.Billing.Samsung.Dtos;

/// <summary>The start record of a pack with only a united price id: the ten base keys followed by "unitedPriceId".</summary>
#pragma warning disable CA1051, IDE1006 // The field names are the JSON keys of the wire.
public sealed class SamsungCheckoutUnitedStartDto : SamsungCheckoutStartDtoBase
{
    /// <summary>The pack's united price id.</summary>
    public int unitedPriceId;
}
#pragma warning restore CA1051, IDE1006
