/*
 * Each switch is set on the store, and its effect is then observed through the callbacks of one
 * plugin. Scripts are matched when a call is made, while answers are delivered at a frame, so the
 * order of script, call and RunFrame decides the outcome. The constructor shares the store before
 * creating the plugin, which keeps the store it finds then.
 */
using Quillmark.Engine;
using Quillmark.Platform.Samsung;

namespace Quillmark.Platform.Tests.Samsung;

/// <summary>The store's switches for answers that a real plugin may give: both success forms, late, repeated, reshaped and thrown.</summary>
public sealed class ScriptedAnswersTests : IDisposable
{
    private readonly SimulatedGalaxyStore _store = new();
    private readonly SamsungIAP _plugin;

    public ScriptedAnswersTests()
    {
        World.Reset();
        SimulatedGalaxyStore.Shared = _store;
        _store.AddItem("gems_100", "0,99", "€0,99");
        _plugin = World.CreateObject("Root").AddComponent<SamsungIAP>();
    }

    public void Dispose()
    {
        SimulatedGalaxyStore.Shared = new SimulatedGalaxyStore();
        World.Reset();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Success_comes_without_an_error_record_or_with_one_of_code_zero_and_errors_keep_theirs(bool withErrorInfo)
    {
        _store.SuccessWithErrorInfo = withErrorInfo;
        // A fixed purchase id lets the consume call below succeed without first reading an id from
        // a payment.
        _store.AddOwnedPurchase("gems_100", purchaseId: "P-1");
        var answers = new List<ErrorVo?>();

        _plugin.GetProductsDetails("gems_100", answer => answers.Add(answer.errorInfo));
        _plugin.GetOwnedList(ItemType.item, answer => answers.Add(answer.errorInfo));
        _plugin.StartPayment("gems_100", "tx", answer => answers.Add(answer.errorInfo));
        _plugin.ConsumePurchasedItems("P-1", answer => answers.Add(answer.errorInfo));
        // Set between two consume calls of the same frame, it strikes only the second, since a
        // call takes its script when it is made.
        _store.FailNext(GalaxyStoreOperation.Consume, -1002, "fault");
        _plugin.ConsumePurchasedItems("P-1", answer => answers.Add(answer.errorInfo));
        World.RunFrame();

        Assert.Equal(5, answers.Count);
        Assert.All(answers[..4], error => Assert.Equal(withErrorInfo, error is { errorCode: 0 }));
        // Together with the line above, this pins the form exactly: with the switch on each
        // success has a record of code 0, and with it off the record is null.
        Assert.All(answers[..4], error => Assert.Equal(!withErrorInfo, error is null));
        Assert.Equal(-1002, answers[4]!.errorCode);
    }

    [Fact]
    public void A_withheld_answer_takes_effect_at_once_and_reaches_the_listener_current_at_its_release()
    {
        _store.Withhold(GalaxyStoreOperation.Payment);
        var first = new List<PurchasedInfo>();
        var second = new List<PurchasedInfo>();

        _plugin.StartPayment("gems_100", "tx-1", first.Add);
        World.RunFrames(3);
        Assert.Empty(first);
        // Only the answer is held back; the purchase already exists, like a payment whose result
        // got lost on the way.
        Assert.Single(_store.OwnedPurchases);

        _store.Withhold(GalaxyStoreOperation.Payment, false);
        _plugin.StartPayment("gems_100", "tx-2", second.Add);
        // Counts one held answer, for tx-1. Its callback has been replaced by then, so the second
        // listener receives both answers; they are sorted below because their order of arrival is
        // not part of the check.
        Assert.Equal(1, _store.ReleaseWithheld());
        World.RunFrame();

        Assert.Empty(first);
        Assert.Equal(["tx-1", "tx-2"], second.Select(static answer => answer.results.mPassThroughParam).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Repeated_reshaped_and_thrown_answers_strike_one_call_each()
    {
        var lists = new List<OwnedProductList?>();
        _store.RepeatNext(GalaxyStoreOperation.OwnedList);
        // Both scripts strike the same first call: its answer becomes null and is delivered twice.
        // The second call gets a normal list, hence null, null, list.
        _store.ReshapeNext<OwnedProductList>(GalaxyStoreOperation.OwnedList, _ => null);
        _store.ThrowNext(GalaxyStoreOperation.Consume);

        _plugin.GetOwnedList(ItemType.item, lists.Add);
        World.RunFrame();
        _plugin.GetOwnedList(ItemType.item, lists.Add);
        World.RunFrame();
        var thrown = Assert.Throws<InvalidOperationException>(() => _plugin.ConsumePurchasedItems("P-1", _ => { }));

        Assert.Equal([true, true, false], lists.Select(static list => list is null));
        Assert.Equal("The Galaxy Store plugin failed: Consume", thrown.Message);
        // The throw comes before the store records the call, so a call that threw leaves no entry.
        Assert.DoesNotContain(_store.Calls, static call => call.Operation == GalaxyStoreOperation.Consume);
        // The throw is used up, so this same call must now go through.
        _plugin.ConsumePurchasedItems("P-1", _ => { });
    }
}
