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

    /// <summary>The codes the transport maps a server's fault to, where the fault is the server's.</summary>
    internal static ErrorCode? ExpectedCode(BillingFault fault) => (fault.Phase, fault.Kind) switch
    {
        (_, "accept") => ErrorCode.None,
        (BillingPhase.Start or BillingPhase.Verification, "400") => ErrorCode.ServerBadRequest,
        (BillingPhase.Start or BillingPhase.Verification, "500" or "500 after acceptance") => ErrorCode.ServerInternal,
        (BillingPhase.Start or BillingPhase.Verification, "503" or "not json") => ErrorCode.Unknown,
        (BillingPhase.Start or BillingPhase.Verification, "abort" or "abort after acceptance" or "silence") => ErrorCode.NetworkNotAvailable,
        (_, "time-out") => ErrorCode.ConnectTimeout,
        (BillingPhase.Start, "200 reject") => ErrorCode.Internal,
        (BillingPhase.Verification, "200 reject") => ErrorCode.BillingServerVerification,
        _ => null,
    };

    /// <summary>One checkout with one fault: sound books, one callback unless the store stays silent, the mapped code.</summary>
    public static void OneFault(IBillingRig rig, BillingFault fault, ITestOutputHelper output)
    {
        var checkout = rig.Checkout(fault);
        var books = rig.Close();

        books.AssertSound();
        if (fault.StoreSilence)
        {
            Assert.Equal(0, checkout.Calls);
        }
        else
        {
            Assert.Equal(1, checkout.Calls);
            Assert.Equal(fault.IsNone, checkout.Result!.IsSuccess);
            if (ExpectedCode(fault) is { } code)
            {
                Assert.Equal(code, checkout.Result.ErrorCode);
            }
        }

        output.WriteLine($"{fault}: {checkout.Result?.ErrorCode.ToString() ?? "no callback (the store never answered)"}; {books}");
    }

    /// <summary>Seeded schedules of one to three checkouts with random faults and restarts, each with sound books.</summary>
    public static void Schedules(Func<IBillingRig> newRig, int schedules, int seed, Figures figures)
    {
        var random = new Random(seed);
        var totals = new List<BillingBooks>();
        var restartsBeforeConsume = 0;
        for (var schedule = 0; schedule < schedules; schedule++)
        {
            using var rig = newRig();
            for (var step = random.Next(1, 4); step > 0; step--)
            {
                var fault = random.Next(3) == 0 ? BillingFault.None : BillingFault.All[random.Next(BillingFault.All.Count)];
                rig.Checkout(fault);

                // A hung step ends only with the session; otherwise the game restarts now and then.
                if (fault.Kind == "silence" || random.Next(2) == 0)
                {
                    if (fault is { Phase: BillingPhase.Consume, Kind: "silence" })
                    {
                        restartsBeforeConsume++;
                    }

                    rig.Restart();
                }
            }

            var books = rig.Close();
            Assert.True(books.ConsumedWithoutAcceptance + books.GrantedTwice + books.AcceptedLeftUnconsumed + books.CallbacksMissing + books.CallbacksTwice == 0, $"schedule {schedule}: {books}; faults: {string.Join(", ", rig.Checkouts.Select(c => c.Fault))}");
            totals.Add(books);
        }

        figures.Report("schedules", schedules);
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
}
