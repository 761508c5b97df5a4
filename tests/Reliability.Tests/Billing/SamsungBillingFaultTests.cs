/*
 * Runs the shared BillingScenarios against a SamsungBillingRig, which supplies the store, the
 * proxied server and the billing. Each test builds its own rig and disposes it, because a rig
 * replaces the static SimulatedGalaxyStore.Shared and two live rigs would meet in one store. The
 * scenarios do the checking; these methods choose the faults, the seeds and the rig's options.
 */
using Quillmark.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Billing;

public sealed class SamsungBillingFaultTests(ITestOutputHelper output)
{
    private const int Schedules = 200;
    private const int Seed = 4101;

    public static TheoryData<BillingPhase, string> Table() => BillingScenarios.Table();

    [Theory]
    [MemberData(nameof(Table))]
    public void A_fault_in_one_phase_of_a_galaxy_store_purchase_never_loses_grants_twice_or_consumes_unaccepted(BillingPhase phase, string kind)
    {
        using var rig = new SamsungBillingRig();
        BillingScenarios.OneFault(rig, new BillingFault(phase, kind), output);
    }

    [Fact]
    public void Two_hundred_seeded_schedules_of_faults_hangs_and_restarts_in_flight_keep_every_purchase_whole() =>
        BillingScenarios.Schedules(seed => new SamsungBillingRig(seed, oddRecoveries: true), Schedules, Seed, new Figures(output, "billing.samsung.schedules"));

    [Fact]
    public void Two_checkouts_in_flight_at_once_in_a_galaxy_store_build_each_call_back_once_and_neither_is_granted_twice()
    {
        using var rig = new SamsungBillingRig();
        BillingScenarios.TwoCheckoutsAtOnce(rig);
    }

    /// <summary>
    /// A pair must be one the rig's Inject knows: Verification with "late" would end in its
    /// ArgumentOutOfRangeException, as only store operations can be withheld.
    /// </summary>
    public static TheoryData<BillingPhase, string> Hangs() => new()
    {
        { BillingPhase.Payment, "silence" },
        { BillingPhase.Payment, "late" },
        { BillingPhase.Consume, "silence" },
        { BillingPhase.Consume, "late" },
        { BillingPhase.Verification, "silence" },
    };

    [Theory]
    [MemberData(nameof(Hangs))]
    public void A_restart_with_a_checkout_hung_at_one_step_calls_both_checkouts_back_once_and_grants_nothing_twice(BillingPhase phase, string kind)
    {
        using var rig = new SamsungBillingRig();
        BillingScenarios.RestartWithACheckoutInFlight(rig, new BillingFault(phase, kind));
    }
}
