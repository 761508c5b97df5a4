/*
 * Drives purchases in an Aptoide build through faults at each billing phase and checks that the
 * accounts still balance. Each test builds its own AptoideBillingRig, runs checkouts on it, and
 * calls Close to obtain the books, which tell what was paid, accepted, granted and consumed. One
 * test covers each fault alone, one mixes faults with restarts in seeded random schedules, and one
 * runs two checkouts at once.
 */
using Quillmark.Engine;
using Quillmark.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Billing;

public sealed class AptoideBillingFaultTests(ITestOutputHelper output)
{
    private const int Schedules = 200;
    /// <summary>
    /// A fixed seed repeats the same schedules in each run, so a failing schedule number can be
    /// reproduced. Adding, removing or reordering a random draw changes all the schedules after it.
    /// </summary>
    private const int Seed = 4301;

    /// <summary>
    /// Shares the Samsung table, so both stores face the same faults and a new row there is tested
    /// here as well.
    /// </summary>
    public static TheoryData<BillingPhase, string> Table() => SamsungBillingFaultTests.Table();

    [Theory]
    [MemberData(nameof(Table))]
    public void A_fault_in_one_phase_of_an_aptoide_purchase_never_loses_grants_twice_or_consumes_unaccepted(BillingPhase phase, string kind)
    {
        var fault = new BillingFault(phase, kind);
        using var rig = new AptoideBillingRig();

        var checkout = rig.Checkout(fault);
        var books = rig.Close();

        books.AssertSound();
        // A store that never answers leaves the checkout without a callback; every other fault
        // must still end in exactly one.
        if (fault.StoreSilence)
        {
            Assert.Equal(0, checkout.Calls);
        }
        else
        {
            Assert.Equal(1, checkout.Calls);
            Assert.Equal(fault.IsNone, checkout.Result!.IsSuccess);
            // A null means that no particular code is expected, and then only success or failure
            // is checked.
            if (SamsungBillingFaultTests.ExpectedCode(fault) is { } code)
            {
                Assert.Equal(code, checkout.Result.ErrorCode);
            }
        }

        output.WriteLine($"{fault}: {checkout.Result?.ErrorCode.ToString() ?? "no callback (the store never answered)"}; {books}");
    }

    [Fact]
    public void Two_hundred_seeded_schedules_of_faults_and_restarts_keep_every_aptoide_purchase_whole()
    {
        var figures = new Figures(output, "billing.aptoide.schedules");
        var random = new Random(Seed);
        var totals = new List<BillingBooks>();
        var restartsBeforeConsume = 0;
        for (var schedule = 0; schedule < Schedules; schedule++)
        {
            using var rig = new AptoideBillingRig();
            // The upper bound is exclusive, so a schedule has one to three checkouts.
            for (var step = random.Next(1, 4); step > 0; step--)
            {
                // About a third of the checkouts are forced to run without a fault, so that sound
                // purchases are mixed in with the failing ones.
                var fault = random.Next(3) == 0 ? BillingFault.None : BillingFault.All[random.Next(BillingFault.All.Count)];
                rig.Checkout(fault);
                // Silence always leads to a restart, because the checkout would otherwise stay
                // open; other checkouts are followed by one about half the time. The short circuit
                // also skips a random draw after silence.
                if (fault.Kind == "silence" || random.Next(2) == 0)
                {
                    // Silence at the consume phase means that the server has already accepted the
                    // purchase, so this restart must finish the consumption without a second
                    // grant.
                    if (fault is { Phase: BillingPhase.Consume, Kind: "silence" })
                    {
                        restartsBeforeConsume++;
                    }

                    rig.Restart();
                }
            }

            var books = rig.Close();
            // Checked per schedule and not only in the totals, so the message can name the
            // schedule and the faults that led to the failure.
            Assert.True(books.ConsumedWithoutAcceptance + books.GrantedTwice + books.AcceptedLeftUnconsumed + books.CallbacksMissing + books.CallbacksTwice == 0, $"schedule {schedule}: {books}; faults: {string.Join(", ", rig.Checkouts.Select(c => c.Fault))}");
            totals.Add(books);
        }

        figures.Report("schedules", Schedules);
        figures.Report("checkouts", totals.Sum(b => b.Checkouts));
        figures.Report("purchases paid in the store", totals.Sum(b => b.Purchases));
        figures.Report("purchases accepted by the server", totals.Sum(b => b.Accepted));
        figures.Report("purchases granted to the host", totals.Sum(b => b.Granted));
        figures.Report("billing restarts", totals.Sum(b => b.Restarts));
        figures.Report("restarts between acceptance and consume", restartsBeforeConsume);
        figures.Report("consumed without the server's acceptance", totals.Sum(b => b.ConsumedWithoutAcceptance));
        figures.Report("granted twice", totals.Sum(b => b.GrantedTwice));
        figures.Report("accepted left unconsumed after two starts", totals.Sum(b => b.AcceptedLeftUnconsumed));
        figures.Report("callbacks that never came for a finished operation", totals.Sum(b => b.CallbacksMissing));
        figures.Report("callbacks that came twice", totals.Sum(b => b.CallbacksTwice));
    }

    [Fact]
    public void Two_checkouts_in_flight_at_once_in_an_aptoide_build_each_call_back_once_and_neither_is_granted_twice()
    {
        using var rig = new AptoideBillingRig();

        var first = rig.StartCheckout();
        var second = rig.StartCheckout();
        World.RunFramesUntil(() => first.Calls > 0 && second.Calls > 0, TimeSpan.FromSeconds(10));
        // Extra frames after both callbacks give a wrongly repeated callback time to appear before
        // the counts are checked.
        World.RunFrames(10);

        // Only the number of calls is asserted; the error codes are there for the failure text, so
        // a checkout may end in an error here.
        Assert.True(first.Calls == 1 && second.Calls == 1, $"first called {first.Calls} times ({first.Result?.ErrorCode}), second {second.Calls} times ({second.Result?.ErrorCode})");
        rig.Close().AssertSound();
    }
}
