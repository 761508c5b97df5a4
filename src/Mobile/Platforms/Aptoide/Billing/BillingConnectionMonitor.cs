using System.Globalization;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Plugins.Script;

namespace Quillmark.Mobile.Platforms.Aptoide.Billing;

/// <summary>
/// The reconnection policy of Aptoide billing: on each loss of the connection to the AppCoins billing service it asks
/// the adapter for one delayed reconnection, counts the attempts made within
/// <see cref="MobileSettings.RetryCountRefreshInterval"/> of the previous one, and gives up for good after
/// <see cref="MobileSettings.MaxReconnectAttempts"/> of them.
/// </summary>
/// <remarks>
/// Main thread only. The three reconnection settings are read at each loss, so the host's changes apply at the next
/// one. Time is the engine's clock (<see cref="World.Clock"/>) unless <see cref="Params.TimeProvider"/> is set.
/// The monitor reports only through log records. A failed reconnection answer asks for the next attempt at once
/// (spaced by the adapter's delay), within the same bound on attempts as a loss; so does a reconnection not answered
/// within <see cref="MobileSettings.StoreAnswerTimeout"/> after its delay.
/// </remarks>
public sealed class BillingConnectionMonitor
{
    private readonly Action<Log>? _logCallback;
    private readonly MobileSettings _settings;
    private readonly TimeProvider? _timeProvider;
    private bool _reconnecting;
    private DateTime _lastAttempt = DateTime.MinValue;
    private int _retryCount;
    private bool _unableRestoreConnection;
    private int _attempts;
    private Action<ActionResult>? _reconnectionListener;

    /// <summary>Creates a monitor in its watching state.</summary>
    /// <param name="parameters">The settings and the log callback.</param>
    public BillingConnectionMonitor(Params parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        _settings = parameters.Settings ?? throw new ArgumentException("The monitor needs the settings.", nameof(parameters));
        _logCallback = parameters.LogCallback;
        _timeProvider = parameters.TimeProvider;
    }

    /// <summary>Whether a reconnection was asked for and no successful answer has come yet.</summary>
    public bool Reconnection => _reconnecting;

    /// <summary>Whether the monitor has given up restoring the connection; final.</summary>
    public bool UnableRestoreConnection => _unableRestoreConnection;

    /// <summary>
    /// Takes over the live adapter component's reconnection and connection-lost slots (replacing an earlier
    /// monitor's). Does nothing when no adapter component lives.
    /// </summary>
    public void Initialize()
    {
        var adapter = AppCoinsIAP.Instance;
        if (adapter is null)
        {
            return;
        }

        _reconnectionListener = ProcessBillingReconnectionResult;
        adapter.SetBillingReconnectionListener(_reconnectionListener);
        adapter.SetBillingConnectionLostListener(OnBillingConnectionLost);
    }

    private DateTime UtcNow => (_timeProvider ?? World.Clock).GetUtcNow().UtcDateTime;

    private void ProcessBillingReconnectionResult(ActionResult result)
    {
        if (result is { errorInfo: { errorCode: not 0 } error })
        {
            LogError(
                string.Format(CultureInfo.InvariantCulture, "AptoideBilling. Reconnection, errorCode:{0}: {1}", error.errorCode, error.errorString),
                ErrorCode.BillingInitialization);

            // The connection is still down and no further loss will be reported for it: ask again, counted against
            // the same bound as a loss, so that one failed answer does not leave the billing reconnecting for good.
            // The billing keeps refusing work while the next attempt is pending, and the bound ends the run.
            AskAgain();
            return;
        }

        _reconnecting = false;
    }

    private void AskAgain()
    {
        _reconnecting = false;
        ResetRetryCountIfNeeded();
        if (!HasExceededMaxReconnectAttempts())
        {
            AttemptReconnection();
        }
    }

    // A reconnection the adapter never answers (the service does not bind again) counts as a failed one at the limit
    // of a store answer after its delay, so that the billing does not refuse work for good while nothing is tried. A
    // monitor whose billing was made again no longer receives the answers, and asks for nothing.
    private void WatchAnswer(int attempt)
    {
        var limit = _settings.StoreAnswerTimeout;
        if (limit == Timeout.InfiniteTimeSpan)
        {
            return;
        }

        World.Schedule(_settings.ReconnectDelayInSeconds + limit.TotalSeconds, () =>
        {
            if (!_reconnecting || attempt != _attempts || _reconnectionListener is null
                || AppCoinsIAP.Instance is not { } adapter || !adapter.HasReconnectionListener(_reconnectionListener))
            {
                return;
            }

            LogError(
                string.Format(CultureInfo.InvariantCulture, "AptoideBilling. Reconnection: the billing service did not answer within {0} seconds", Math.Round(limit.TotalSeconds)),
                ErrorCode.BillingInitialization);
            AskAgain();
        });
    }

    private void OnBillingConnectionLost()
    {
        if (IsReconnectionInProgress())
        {
            return;
        }

        ResetRetryCountIfNeeded();
        if (HasExceededMaxReconnectAttempts())
        {
            return;
        }

        AttemptReconnection();
    }

    private bool IsReconnectionInProgress()
    {
        if (!_reconnecting)
        {
            return false;
        }

        LogInfo("Reconnection is already in progress");
        return true;
    }

    private void ResetRetryCountIfNeeded()
    {
        if (UtcNow - _lastAttempt < _settings.RetryCountRefreshInterval)
        {
            return;
        }

        _retryCount = 0;
        LogInfo("The number of reconnection attempts has been reset");
    }

    private bool HasExceededMaxReconnectAttempts()
    {
        if (_retryCount < _settings.MaxReconnectAttempts)
        {
            return false;
        }

        _unableRestoreConnection = true;
        LogWarning("The connection to the billing client could not be restored", ErrorCode.None);
        return true;
    }

    private void AttemptReconnection()
    {
        var adapter = AppCoinsIAP.Instance;
        if (adapter is null || !adapter.TryReconnect(_settings.ReconnectDelayInSeconds))
        {
            return;
        }

        _reconnecting = true;
        _retryCount++;
        _lastAttempt = UtcNow;
        WatchAnswer(++_attempts);
        LogInfo(string.Format(
            CultureInfo.CurrentCulture,
            "[{0}] - Reconnection attempt {1} has been made",
            _lastAttempt.ToString("G", CultureInfo.CurrentCulture),
            _retryCount.ToString(CultureInfo.InvariantCulture)));
    }

    private void LogInfo(string message) => _logCallback?.Invoke(new Log(LogSeverity.Log, message, ErrorCode.None));

    private void LogWarning(string message, ErrorCode errorCode) => _logCallback?.Invoke(new Log(LogSeverity.Warning, message, errorCode));

    private void LogError(string errorMessage, ErrorCode errorCode) => _logCallback?.Invoke(new Log(LogSeverity.Error, errorMessage, errorCode));

    /// <summary>What a monitor is made from.</summary>
    public sealed class Params
    {
        /// <summary>The settings whose reconnection values the monitor reads.</summary>
        public MobileSettings? Settings { get; set; }

        /// <summary>Receives the monitor's log records.</summary>
        public Action<Log>? LogCallback { get; set; }

        /// <summary>The clock of the attempt window; null for the engine's clock.</summary>
        public TimeProvider? TimeProvider { get; set; }
    }
}
