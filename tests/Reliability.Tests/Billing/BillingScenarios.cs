using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Billing;

/// <summary>The fault scenarios that every app-store billing goes through, whatever its store.</summary>
public static class BillingScenarios
{
    /// <summary>One fault per phase and kind, time-outs included.</summary>
    public static TheoryData<BillingPhase, string> Table()
    {
        var data = new TheoryData<BillingPhase, string>();
        foreach (var fault in BillingFault.All.Concat(BillingFault.TimeOuts))
        {
            data.Add(fault.Phase, fault.Kind);
        }

        return data;
    }

    /// <summary>The codes a fault ends its checkout with, where they do not depend on the store.</summary>
    internal static ErrorCode? ExpectedCode(BillingFault fault) => (fault.Phase, fault.Kind) switch
    {
        (_, "accept") => ErrorCode.None,
        (BillingPhase.Start or BillingPhase.Verification, "400") => ErrorCode.ServerBadRequest,
        (BillingPhase.Start or BillingPhase.Verification, "500" or "500 after acceptance") => ErrorCode.ServerInternal,
        (BillingPhase.Start or BillingPhase.Verification, "503" or "not json") => ErrorCode.Unknown,
        (BillingPhase.Start or BillingPhase.Verification, "abort" or "abort after acceptance") => ErrorCode.NetworkNotAvailable,

        // A server that never answers: the client's own time limit ends the request.
        (_, "time-out" or "silence") when fault.Phase is BillingPhase.Start or BillingPhase.Verification => ErrorCode.ConnectTimeout,
        (BillingPhase.Start, "200 reject") => ErrorCode.Internal,
        (BillingPhase.Verification, "200 reject") => ErrorCode.BillingServerVerification,
        (BillingPhase.Payment or BillingPhase.Consume, "silence" or "late" or "late cancel" or "late error") => ErrorCode.SocketTimeout,
        (BillingPhase.Payment or BillingPhase.Consume, "throws") => ErrorCode.Internal,
        (BillingPhase.Payment or BillingPhase.Consume, "answered twice") => ErrorCode.None,
        (BillingPhase.Consume, "null entries") => ErrorCode.None,
        _ => null,
    };

    /// <summary>One checkout with one fault, time passing after it: sound books, one callback, the mapped code.</summary>
    public static void OneFault(IBillingRig rig, BillingFault fault, ITestOutputHelper output)
    {
        var checkout = rig.Checkout(fault);
        rig.Expire();

        // A payment answered twice is still one purchase: verified once, consumed once.
        if (fault is { Phase: BillingPhase.Payment, Kind: "answered twice" })
        {
            Assert.Equal((1, 1), (rig.VerifyRequests, rig.ConsumeCalls));
        }

        var next = rig.Checkout(BillingFault.None);
        var books = rig.Close();

        books.AssertSound();
        Assert.Equal(1, checkout.Calls);
        if (ExpectedCode(fault) is { } code)
        {
            Assert.Equal(code, checkout.Result!.ErrorCode);
        }

        // The store answers again: the next checkout is not held by the fault before it.
        Assert.True(next.Result!.IsSuccess, next.Result.Message);
        output.WriteLine($"{fault}: {checkout.Result!.ErrorCode} after {checkout.TimeToCallback} s of frame time; next after {next.TimeToCallback} s; {books}");
    }

    /// <summary>
    /// Seeded schedules of one to four checkouts with random faults, between which the billing restarts now and then,
    /// also while a checkout stands at a hung store step; other hangs end with time alone, no restart after them.
    /// </summary>
    public static void Schedules(Func<int, IBillingRig> newRig, int schedules, int seed, Figures figures)
    {
        var random = new Random(seed);
        var totals = new List<BillingBooks>();
        var times = new List<(double Seconds, BillingFault Fault)>();
        var restartsInFlight = 0;
        var hangsWithoutRestart = 0;
        for (var schedule = 0; schedule < schedules; schedule++)
        {
            using var rig = newRig(random.Next());
            for (var step = random.Next(1, 5); step > 0; step--)
            {
                var fault = random.Next(3) == 0 ? BillingFault.None : BillingFault.All[random.Next(BillingFault.All.Count)];
                rig.Checkout(fault, deliverLateMidway: random.Next(2) == 0);
                if (fault.StoreSilence || fault.HttpSilence)
                {
                    if (random.Next(2) == 0)
                    {
                        // The game restarts with the checkout still waiting on the store or the server.
                        restartsInFlight++;
                        rig.Restart();
                    }
                    else
                    {
                        // No restart: time passes, the hung step reaches its limit, and the next checkout runs.
                        hangsWithoutRestart++;
                        rig.Expire();
                    }
                }
                else if (random.Next(3) == 0)
                {
                    rig.Restart();
                }
            }

            var books = rig.Close();
            times.AddRange(rig.Checkouts.Select(static c => (c.TimeToCallback ?? double.NaN, c.Fault)));
            Assert.True(books.GrantedAnotherCheckoutsPurchase + books.ConsumedWithoutAcceptance + books.GrantedTwice + books.AcceptedLeftUnconsumed + books.CallbacksMissing + books.CallbacksTwice == 0, $"schedule {schedule}: {books}; checkouts: {string.Join(", ", rig.Checkouts)}");
            totals.Add(books);
        }

        figures.Report("schedules", schedules);
        figures.Report("checkouts", totals.Sum(b => b.Checkouts));
        figures.Report("purchases paid in the store", totals.Sum(b => b.Purchases));
        figures.Report("purchases accepted by the server", totals.Sum(b => b.Accepted));
        figures.Report("purchases granted to the host", totals.Sum(b => b.Granted));
        figures.Report("billing restarts", totals.Sum(b => b.Restarts));
        figures.Report("restarts with a checkout in flight", restartsInFlight);
        figures.Report("hung steps ended by time alone", hangsWithoutRestart);
        figures.Report("consumed without the server's acceptance", totals.Sum(b => b.ConsumedWithoutAcceptance));
        figures.Report("granted twice", totals.Sum(b => b.GrantedTwice));
        figures.Report("granted another checkout's purchase", totals.Sum(b => b.GrantedAnotherCheckoutsPurchase));
        figures.Report("accepted left unconsumed after two starts", totals.Sum(b => b.AcceptedLeftUnconsumed));
        figures.Report("callbacks missing", totals.Sum(b => b.CallbacksMissing));
        figures.Report("callbacks that came twice", totals.Sum(b => b.CallbacksTwice));

        // Frame time from each checkout's call to its callback: the rig moves the clock on by 16 minutes whenever
        // nothing else makes progress, so a checkout held at a store step shows here, not in the books.
        var seconds = times.Select(static t => t.Seconds).Order().ToList();
        figures.Report("callbacks within 1 s of frame time", seconds.Count(static s => s <= 1));
        figures.Report("callbacks after a store answer's limit (60 s to 15 min)", seconds.Count(static s => s > 1 && s <= 15 * 60 + 1));
        figures.Report("callbacks after more than 15 min", seconds.Count(static s => s > 15 * 60 + 1));
        figures.Report("median time to callback (s)", seconds[seconds.Count / 2]);
        figures.Report("longest time to callback (s)", seconds[^1]);
        foreach (var group in times.Where(static t => t.Seconds > 1).GroupBy(static t => t.Fault.ToString()).OrderByDescending(static g => g.Count()))
        {
            figures.Report("held more than 1 s: " + group.Key, group.Count() + " (longest " + Math.Round(group.Max(static t => t.Seconds)) + " s)");
        }
    }

    /// <summary>Two checkouts started at once: each is called back exactly once and the books stay sound.</summary>
    public static void TwoCheckoutsAtOnce(IBillingRig rig)
    {
        var first = rig.StartCheckout();
        var second = rig.StartCheckout();
        World.RunFramesUntil(() => first.Calls > 0 && second.Calls > 0, TimeSpan.FromSeconds(10));
        World.RunFrames(10);

        Assert.True(first.Calls == 1 && second.Calls == 1, $"first called {first.Calls} times ({first.Result?.ErrorCode}), second {second.Calls} times ({second.Result?.ErrorCode})");
        rig.Close().AssertSound();
    }

    /// <summary>
    /// A restart while a checkout waits on the store, and a checkout of the new billing at once: the old answer
    /// reaches the old checkout only, each is called back once, and nothing is granted twice.
    /// </summary>
    public static void RestartWithACheckoutInFlight(IBillingRig rig, BillingFault hang)
    {
        var old = rig.Checkout(hang);
        rig.Restart();

        // The old checkout's late answer, if any, comes while the new one waits on its own payment; with a late
        // payment the new one's answer is held too, so that the old answer reaches the new listener first.
        var fresh = rig.Checkout(hang is { Phase: BillingPhase.Payment, Kind: "late" } ? hang : BillingFault.None, deliverLateMidway: true);
        var books = rig.Close();

        books.AssertSound();
        Assert.Equal(1, old.Calls);
        Assert.Equal(1, fresh.Calls);
        Assert.True(fresh.Result!.IsSuccess, fresh.Result.Message);
    }
}
