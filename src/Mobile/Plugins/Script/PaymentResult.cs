namespace Quillmark.Mobile.Plugins.Script;

/// <summary>The answer to a payment ("ProductsPayResult").</summary>
public sealed class PaymentResult : ActionResult
{
    /// <summary>The purchase made: the first of the message's purchases, null when it listed none.</summary>
    public Purchase? purchase;
}
