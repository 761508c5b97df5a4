/*
 * Checks how the connection monitor answers a lost connection: it counts attempts, asks for a
 * delayed reconnection and gives up once the attempts are used up. The constructor starts an
 * adapter over the simulated store and hooks the monitor to it, so a test only drops the
 * connection and moves the fake clock. RunReconnection has to follow a loss, since Reconnect is
 * called only when the delay has passed. The outcome is read from the log, the monitor's two flags
 * and the store's count of Reconnect calls.
 */
using System.Globalization;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Platforms.Aptoide.Billing;
using Quillmark.Mobile.Plugins.Script;

namespace Quillmark.Mobile.Tests.Aptoide;

public sealed class BillingConnectionMonitorTests : AptoideTest
{
    private readonly BillingConnectionMonitor _monitor;

    public BillingConnectionMonitorTests()
    {
        var adapter = Root.AddComponent<AppCoinsIAP>();
        var started = false;
        // The start is answered before the monitor is hooked in, so an answer that comes later
        // belongs to a reconnection.
        adapter.Initialize(PublicKey, _ => started = true);
        PumpUntil(() => started);
        _monitor = new BillingConnectionMonitor(new BillingConnectionMonitor.Params { Settings = Settings, LogCallback = Capture });
        _monitor.Initialize();
    }

    /// <summary>
    /// Carries the fake clock's present time, so it must be built before the clock moves on from
    /// the attempt it describes.
    /// </summary>
    private string AttemptLine(int attempt) =>
        $"[{Clock.GetUtcNow().UtcDateTime.ToString("G", CultureInfo.CurrentCulture)}] - Reconnection attempt {attempt} has been made";

    [Fact]
    public void The_first_loss_resets_the_count_and_reconnects_until_a_successful_answer()
    {
        LoseConnection();

        Assert.Equal(["The number of reconnection attempts has been reset", AttemptLine(1)], Messages());
        Assert.All(LogsSnapshot(), record => Assert.Equal((LogSeverity.Log, ErrorCode.None), (record.Type, record.ErrorCode)));
        Assert.True(_monitor.Reconnection);
        Assert.Equal(0, CallsOf("Reconnect"));

        RunReconnection();

        Assert.Equal(1, CallsOf("Reconnect"));
        Assert.False(_monitor.Reconnection);
        Assert.False(_monitor.UnableRestoreConnection);
    }

    [Fact]
    public void The_sixth_loss_within_the_window_gives_up_and_a_loss_after_the_window_counts_again()
    {
        var expected = new List<string> { "The number of reconnection attempts has been reset" };
        // A round takes 35 s, 5 s of delay and 30 s of waiting: the attempts fall at 0, 35, 70,
        // 105 and 140 s, the sixth loss at 175 s. The successful answers in between do not set the
        // count back.
        for (var attempt = 1; attempt <= 5; attempt++)
        {
            LoseConnection();
            expected.Add(AttemptLine(attempt));
            RunReconnection();
            Clock.Advance(TimeSpan.FromSeconds(30));
        }

        LoseConnection();

        expected.Add("The connection to the billing client could not be restored");
        Assert.Equal(expected, Messages());
        Assert.Equal(LogSeverity.Warning, LogsSnapshot()[^1].Type);
        Assert.Equal(ErrorCode.None, LogsSnapshot()[^1].ErrorCode);
        Assert.Equal(5, CallsOf("Reconnect"));
        Assert.True(_monitor.UnableRestoreConnection);
        Assert.False(_monitor.Reconnection);

        // The window runs from the fifth attempt, which lies 30 s (plus 5 s of delay) behind: 3 minutes after it.
        Clock.Advance(TimeSpan.FromMinutes(3) - TimeSpan.FromSeconds(31));
        // It is now 184 s since the fifth attempt, but 179 s since its Reconnect call and 149 s
        // since the sixth loss, so neither of these restarts the 3 minutes.
        ClearLogs();
        LoseConnection();

        Assert.Equal(["The number of reconnection attempts has been reset", AttemptLine(1)], Messages());
        Assert.True(_monitor.Reconnection);
        RunReconnection();
        Assert.False(_monitor.Reconnection);
        // Success in the new round ends Reconnection but leaves the earlier give-up flag set.
        Assert.True(_monitor.UnableRestoreConnection);
    }

    [Fact]
    public void A_loss_while_reconnecting_only_says_so()
    {
        LoseConnection();
        ClearLogs();

        LoseConnection();

        Assert.Equal(["Reconnection is already in progress"], Messages());
        RunReconnection();
        Assert.Equal(1, CallsOf("Reconnect"));
    }

    [Fact]
    public void An_error_answer_is_logged_with_301_and_the_monitor_asks_again_while_still_reconnecting()
    {
        Store.ReconnectErrorCode = 2;
        Store.FailReconnects(1);
        LoseConnection();
        ClearLogs();

        RunReconnection();

        var record = LogsSnapshot()[0];
        Assert.Equal((LogSeverity.Error, "AptoideBilling. Reconnection, errorCode:2: Billing service unavailable", ErrorCode.BillingInitialization), (record.Type, record.Message, record.ErrorCode));
        // The failed answer itself brings on attempt 2, without a new loss, and the clock has not
        // moved since.
        Assert.Equal(AttemptLine(2), Messages()[1]);
        Assert.Equal(2, Messages().Length);
        Assert.True(_monitor.Reconnection);
        LoseConnection();
        Assert.Equal("Reconnection is already in progress", Messages()[^1]);

        // The second attempt succeeds: the billing is usable again.
        RunReconnection();
        Assert.Equal(2, CallsOf("Reconnect"));
        Assert.False(_monitor.Reconnection);
        Assert.False(_monitor.UnableRestoreConnection);
    }

    [Fact]
    public void Failed_answers_one_after_another_stop_at_the_bound_on_attempts_and_the_monitor_gives_up()
    {
        Settings.MaxReconnectAttempts = 3;
        Store.FailReconnects(10);
        LoseConnection();

        // Three rounds use up the attempts and the last two find nothing scheduled. With ten
        // failures prepared, only the bound can end the row.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            RunReconnection();
        }

        Assert.Equal(3, CallsOf("Reconnect"));
        Assert.Equal(3, LogsSnapshot().Count(static log => log.Type == LogSeverity.Error));
        Assert.Equal("The connection to the billing client could not be restored", Messages()[^1]);
        Assert.True(_monitor.UnableRestoreConnection);
        Assert.False(_monitor.Reconnection);
    }

    [Fact]
    public void With_no_attempts_allowed_the_first_loss_gives_up_at_once()
    {
        // The monitor already holds these settings, so the limit has to be read when the loss
        // comes.
        Settings.MaxReconnectAttempts = 0;

        LoseConnection();

        Assert.Equal(["The number of reconnection attempts has been reset", "The connection to the billing client could not be restored"], Messages());
        Assert.True(_monitor.UnableRestoreConnection);
        Assert.False(_monitor.Reconnection);
        RunReconnection();
        Assert.Equal(0, CallsOf("Reconnect"));
    }

    [Fact]
    public void A_new_monitor_takes_over_the_adapter_slots()
    {
        var records = new List<Log>();
        // The successor logs to a list of its own, which shows which of the two monitors heard the
        // loss.
        var successor = new BillingConnectionMonitor(new BillingConnectionMonitor.Params { Settings = Settings, LogCallback = records.Add });
        successor.Initialize();

        LoseConnection();

        Assert.True(successor.Reconnection);
        Assert.False(_monitor.Reconnection);
        Assert.Empty(LogsSnapshot());
        Assert.Equal(2, records.Count);
    }
}
