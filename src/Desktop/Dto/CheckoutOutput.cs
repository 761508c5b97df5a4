using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Dto;

/// <summary>The reply of "checkout".</summary>
public sealed class CheckoutOutput
{
    [Serialized]
    internal CheckoutOutputResult? result;

    /// <summary>The outcome of the checkout (a record of defaults when the reply has none).</summary>
    public CheckoutOutputResult? Result
    {
        get => result;
        set => result = value;
    }
}
