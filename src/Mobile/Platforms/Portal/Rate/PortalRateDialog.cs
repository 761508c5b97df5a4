using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Rate;

namespace Quillmark.Mobile.Platforms.Portal.Rate;

/// <summary>The rate dialog of web-store builds, which have no rating page.</summary>
public sealed class PortalRateDialog : IRateDialog
{
    private readonly Params _rateParams;

    /// <summary>Creates the dialog.</summary>
    /// <param name="rateParams">The log callback.</param>
    public PortalRateDialog(Params rateParams)
    {
        ArgumentNullException.ThrowIfNull(rateParams);
        _rateParams = rateParams;
    }

    /// <summary>Logs that the platform does not support rating.</summary>
    public void Show()
    {
        Log(LogSeverity.Error, "[PortalRateDialog] Feature is unsupported for current platform", ErrorCode.NotSupported);
    }

    private void Log(LogSeverity type, string message, ErrorCode errorCode) => _rateParams.LogCallback?.Invoke(new Common.Log(type, message, errorCode));

    /// <summary>What the facade hands to a new <see cref="PortalRateDialog"/>.</summary>
    public sealed class Params
    {
        /// <summary>Receives the log records.</summary>
        public Action<Common.Log>? LogCallback { get; set; }
    }
}
