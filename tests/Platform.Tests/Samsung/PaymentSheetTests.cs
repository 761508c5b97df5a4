/*
 * Checks a Galaxy Store payment that stays open on a payment sheet until it is paid or cancelled.
 * The constructor shares the store first and creates the plugin last, because a plugin keeps the
 * store that was shared at its creation. Tests press the collected sheet, then run a frame to
 * receive the answer.
 */
using Quillmark.Engine;
using Quillmark.Platform.Samsung;

namespace Quillmark.Platform.Tests.Samsung;

public sealed class PaymentSheetTests : IDisposable
{
    private readonly SimulatedGalaxyStore _store = new();
    private readonly List<SimulatedPaymentSheet> _sheets = [];
    private readonly List<PurchasedInfo> _answers = [];
    private readonly SamsungIAP _plugin;

    public PaymentSheetTests()
    {
        World.Reset();
        SimulatedGalaxyStore.Shared = _store;
        _store.AddItem("gems_100", "0,99", "€0,99");
        _store.PaymentSheet = _sheets.Add;
        _plugin = World.CreateObject("Root").AddComponent<SamsungIAP>();
    }

    public void Dispose() => World.Reset();

    [Fact]
    public void A_payment_waits_on_the_sheet_and_a_paid_sheet_answers_one_purchase()
    {
        _plugin.StartPayment("gems_100", "tx-1", _answers.Add);
        World.RunFrames(2);

        Assert.Single(_sheets);
        Assert.Empty(_answers);
        Assert.Empty(_store.OwnedPurchases);

        _sheets[0].Pay();
        // The sheet is already settled, so this must neither add a second answer nor undo the
        // purchase.
        _sheets[0].Cancel();
        World.RunFrame();

        var paid = Assert.Single(_answers);
        Assert.Equal("tx-1", paid.results!.mPassThroughParam);
        Assert.Single(_store.OwnedPurchases);
    }

    [Fact]
    public void A_cancelled_sheet_answers_the_cancelled_error_and_buys_nothing()
    {
        _plugin.StartPayment("gems_100", "tx-1", _answers.Add);
        // The sheet exists as soon as StartPayment returns, so no frame is needed before pressing
        // it.
        _sheets[0].Cancel();
        _sheets[0].Pay();
        World.RunFrame();

        var cancelled = Assert.Single(_answers);
        Assert.Equal(SimulatedGalaxyStore.PaymentCancelledErrorCode, cancelled.errorInfo!.errorCode);
        Assert.Empty(_store.OwnedPurchases);
    }
}
