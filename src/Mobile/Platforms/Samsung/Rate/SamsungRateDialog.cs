using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Rate;

namespace Quillmark.Mobile.Platforms.Samsung.Rate;

/// <summary>The rate dialog of Galaxy Store builds: opens the store's rating page of this application.</summary>
public sealed class SamsungRateDialog : IRateDialog
{
    private readonly Params _rateParams;

    /// <summary>Creates the dialog.</summary>
    /// <param name="rateParams">The log callback.</param>
    public SamsungRateDialog(Params rateParams)
    {
        ArgumentNullException.ThrowIfNull(rateParams);
        _rateParams = rateParams;
    }

    /// <summary>Opens "samsungapps://AppRating/" followed by the application identifier with the system's handler.</summary>
    public void Show()
    {
        var link = "samsungapps://AppRating/" + Application.Identifier;
        Log(LogSeverity.Log, "[SamsungRateDialog] Open rate link: " + link, ErrorCode.None);
        Application.OpenUrl(link);
    }

    private void Log(LogSeverity type, string message, ErrorCode errorCode) => _rateParams.LogCallback?.Invoke(new Common.Log(type, message, errorCode));

    /// <summary>What the facade hands to a new <see cref="SamsungRateDialog"/>.</summary>
    public sealed class Params
    {
        /// <summary>Receives the log records.</summary>
        public Action<Common.Log>? LogCallback { get; set; }
    }
}
