using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Dto;

/// <summary>The wire form of a checkout by its price pack id, for packs that have no united price id.</summary>
internal sealed class DeprecatedCheckoutInput : CheckoutInput
{
    [Serialized]
    internal int pricePackId;

    /// <summary>The form of an input; fails when the input has no price pack id.</summary>
    public DeprecatedCheckoutInput(CheckoutInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        CopyFrom(input);
        pricePackId = input.PricePackId!.Value;
    }
}
