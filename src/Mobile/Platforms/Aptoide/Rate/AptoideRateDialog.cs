using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Rate;

namespace Quillmark.Mobile.Platforms.Aptoide.Rate;

/// <summary>The rate dialog of Aptoide builds, which have no rating link.</summary>
public sealed class AptoideRateDialog : IRateDialog
{
    private readonly Params _rateParams;

    /// <summary>Creates the dialog.</summary>
    /// <param name="rateParams">The log callback.</param>
    public AptoideRateDialog(Params rateParams)
    {
        ArgumentNullException.ThrowIfNull(rateParams);
        _rateParams = rateParams;
    }

    /// <summary>Logs that the platform does not support rating.</summary>
    public void Show()
    {
        Log(LogSeverity.Error, "[AptoideRateDialog] Feature is unsupported for current platform", ErrorCode.NotSupported);
    }

    private void Log(LogSeverity type, string message, ErrorCode errorCode) => _rateParams.LogCallback?.Invoke(new Common.Log(type, message, errorCode));

    /// <summary>What the facade hands to a new <see cref="AptoideRateDialog"/>.</summary>
    public sealed class Params
    {
        /// <summary>Receives the log records.</summary>
        public Action<Common.Log>? LogCallback { get; set; }
    }
}
