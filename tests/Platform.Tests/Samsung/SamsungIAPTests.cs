/*
 * Tests the SamsungIAP plugin component against a simulated Galaxy Store: finding the live
 * instance, product queries, payments, owned lists, consumption, and scripted errors and delays.
 * The constructor shares a store with one item, and NewPlugin then creates a component bound to
 * it. Answers arrive through the callback given to each call, at a later frame, so tests call, run
 * frames and then assert. Shared and World are static state, which is why Dispose resets both.
 */
using Microsoft.Extensions.Time.Testing;
using Quillmark.Engine;
using Quillmark.Platform.Samsung;

namespace Quillmark.Platform.Tests.Samsung;

public sealed class SamsungIAPTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly SimulatedGalaxyStore _store = new();

    public SamsungIAPTests()
    {
        World.Reset();
        // Must come before a plugin is created, since the component keeps the store it finds at
        // that moment.
        SimulatedGalaxyStore.Shared = _store;
        _store.AddItem("gems_100", "0,99", "€0,99");
    }

    [Fact]
    public void Instance_is_the_cached_live_plugin_or_else_the_first_live_one_in_the_world()
    {
        Assert.Null(SamsungIAP.Instance);

        var first = World.CreateObject("Root").AddComponent<SamsungIAP>();
        var second = World.CreateObject("Other").AddComponent<SamsungIAP>();
        Assert.Same(first, SamsungIAP.Instance);

        // Destroying the cached component makes Instance look again and find the second one.
        // Below, destroying the owner object must count just as destroying the component does,
        // which leaves null.
        first.Destroy();
        Assert.Same(second, SamsungIAP.Instance);

        second.Owner.Destroy();
        Assert.Null(SamsungIAP.Instance);
    }

    [Fact]
    public void A_component_talks_to_the_store_that_was_shared_when_it_was_created()
    {
        var plugin = NewPlugin();
        // Replacing the shared store must not redirect the existing plugin: the mode set below
        // lands in the old store.
        SimulatedGalaxyStore.Shared = new SimulatedGalaxyStore();

        plugin.SetOperationMode(OperationMode.OPERATION_MODE_TEST);

        Assert.Same(_store, plugin.Store);
        Assert.Equal(OperationMode.OPERATION_MODE_TEST, _store.Mode);
    }

    [Fact]
    public void Answers_come_once_on_the_main_thread_at_a_later_frame()
    {
        var plugin = NewPlugin();
        var answers = new List<(ProductInfoList Answer, bool OnMain)>();

        // Ids are joined with a comma. The unknown id is left out of the results and does not turn
        // the answer into an error.
        plugin.GetProductsDetails("gems_100,unknown", answer => answers.Add((answer, World.IsMainThread)));
        Assert.Empty(answers);
        // Runs more frames than the answer needs, so that a second delivery would show up.
        World.RunFrames(3);

        var (products, onMain) = Assert.Single(answers);
        Assert.True(onMain);
        Assert.Null(products.errorInfo);
        var item = Assert.Single(products.results);
        Assert.Equal(("gems_100", "0,99", "€0,99", "EUR", "Y"), (item.mItemId, item.mItemPrice, item.mItemPriceString, item.mCurrencyCode, item.mConsumableYN));
    }

    [Fact]
    public void A_newer_call_of_the_same_kind_takes_over_the_answers_still_on_their_way()
    {
        var plugin = NewPlugin();
        var older = new List<string>();
        var newer = new List<string>();
        var payments = new List<PurchasedInfo>();

        // Each kind of call has one current listener. The second product query replaces the first
        // one's callback before any frame runs, so the newer callback gets both answers: a count
        // of 1 for the first query, then 0 for the second. The payment is another kind and keeps
        // its own listener.
        plugin.GetProductsDetails("gems_100", _ => older.Add("first"));
        plugin.GetProductsDetails("", answer => newer.Add(answer.results.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        plugin.StartPayment("gems_100", "tx-1", payments.Add);
        World.RunFrame();

        Assert.Empty(older);
        Assert.Equal(["1", "0"], newer);
        Assert.Single(payments);
    }

    [Fact]
    public void A_payment_makes_an_owned_purchase_that_keeps_the_pass_through_until_consumed()
    {
        var plugin = NewPlugin();
        PurchasedInfo? payment = null;
        OwnedProductList? owned = null;
        ConsumedList? consumed = null;

        plugin.StartPayment("gems_100", "tx-9", answer => payment = answer);
        World.RunFrame();
        var purchaseId = payment!.results.mPurchaseId;
        plugin.GetOwnedList(ItemType.item, answer => owned = answer);
        World.RunFrame();
        // Consumption is judged for each id: the real purchase gets status 0 and ghost gets 1
        // within one answer.
        plugin.ConsumePurchasedItems(purchaseId + ",ghost", answer => consumed = answer);
        World.RunFrame();

        Assert.Null(payment.errorInfo);
        Assert.Equal(("gems_100", "tx-9", "Y"), (payment.results.mItemId, payment.results.mPassThroughParam, payment.results.mConsumableYN));
        var ownedPurchase = Assert.Single(owned!.results);
        Assert.Equal((purchaseId, "tx-9"), (ownedPurchase.mPurchaseId, ownedPurchase.mPassThroughParam));
        Assert.Equal([(purchaseId, 0), ("ghost", 1)], consumed!.results.Select(static c => (c.mPurchaseId, c.mStatusCode)));
        Assert.Empty(_store.OwnedPurchases);
        // A consumed purchase leaves the owned list but can still be found by its id, marked as
        // consumed.
        Assert.Equal(new GalaxyStorePurchase(purchaseId, "gems_100", "tx-9", IsConsumed: true), _store.FindPurchase(purchaseId));
    }

    [Theory]
    [InlineData("gems_100", OperationMode.OPERATION_MODE_TEST_FAILURE, SimulatedGalaxyStore.TestFailureErrorCode)]
    [InlineData("unknown", OperationMode.OPERATION_MODE_PRODUCTION, SimulatedGalaxyStore.ItemUnavailableErrorCode)]
    [InlineData("gems_100", OperationMode.OPERATION_MODE_TEST, 0)]
    public void Payments_fail_in_the_failure_mode_and_for_unknown_items(string itemId, OperationMode mode, int expectedError)
    {
        var plugin = NewPlugin();
        PurchasedInfo? payment = null;

        plugin.SetOperationMode(mode);
        plugin.StartPayment(itemId, "tx", answer => payment = answer);
        World.RunFrame();

        // A missing error record is read as 0, so the success row can share this assertion with
        // the failure rows.
        Assert.Equal(expectedError, payment!.errorInfo?.errorCode ?? 0);
        // A failed payment still carries a results record, so a caller must judge by errorInfo and
        // not by whether results is null.
        Assert.NotNull(payment.results);
        Assert.Equal(expectedError == 0 ? 1 : 0, _store.OwnedPurchases.Count);
    }

    [Fact]
    public void Scripted_errors_are_used_once_per_call_in_order()
    {
        var plugin = NewPlugin();
        var codes = new List<int>();
        // Scripted errors queue up for each operation, and every call takes one: -1008, then 1,
        // and the third call succeeds.
        _store.FailNext(GalaxyStoreOperation.OwnedList, -1008, "offline", "wifi");
        _store.FailNext(GalaxyStoreOperation.OwnedList, 1);

        for (var i = 0; i < 3; i++)
        {
            plugin.GetOwnedList(ItemType.item, answer => codes.Add(answer.errorInfo?.errorCode ?? 0));
            World.RunFrame();
        }

        Assert.Equal([-1008, 1, 0], codes);
    }

    [Fact]
    public void A_delayed_answer_waits_for_frame_time_and_a_silent_store_never_answers()
    {
        var clock = new FakeTimeProvider();
        // The world must run on the test's clock, because frames alone do not use up the delay;
        // only advancing the clock by the full five seconds lets the consume answer out.
        World.Clock = clock;
        var plugin = NewPlugin();
        var answered = new List<string>();
        _store.SetDelay(GalaxyStoreOperation.Consume, 5);
        _store.SetSilent(GalaxyStoreOperation.OwnedList);

        plugin.ConsumePurchasedItems("x", _ => answered.Add("consume"));
        plugin.GetOwnedList(ItemType.item, _ => answered.Add("owned"));
        World.RunFrames(3);
        Assert.Empty(answered);

        clock.Advance(TimeSpan.FromSeconds(5));
        World.RunFrames(3);

        Assert.Equal(["consume"], answered);
        // The silent store still records the call that it never answers.
        Assert.Equal(2, _store.Calls.Count);
    }

    [Fact]
    public void A_destroyed_plugin_answers_nothing()
    {
        var plugin = NewPlugin();
        var answered = false;

        plugin.GetProductsDetails("gems_100", _ => answered = true);
        // Destroyed before a frame runs, so the answer is still on its way and has no live
        // component to reach.
        plugin.Destroy();
        World.RunFrames(2);

        Assert.False(answered);
    }

    public void Dispose()
    {
        World.Reset();
        // Leaves a store without items or scripts behind, so that this test's settings do not
        // reach later tests.
        SimulatedGalaxyStore.Shared = new SimulatedGalaxyStore();
    }

    private static SamsungIAP NewPlugin()
    {
        var plugin = World.CreateObject("QuillmarkMobileSDK").AddComponent<SamsungIAP>();
        Assert.True(World.RunFramesUntil(() => true, Limit));
        return plugin;
    }
}
