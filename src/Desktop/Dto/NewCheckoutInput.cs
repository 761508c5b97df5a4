using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Dto;

/// <summary>The wire form of a checkout by its united price id.</summary>
internal sealed class NewCheckoutInput : CheckoutInput
{
    [Serialized]
    internal int unitedPriceId;

    /// <summary>The form of an input; fails when the input has no united price id.</summary>
    public NewCheckoutInput(CheckoutInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        CopyFrom(input);
        unitedPriceId = input.UnitedPriceId!.Value;
    }
}
