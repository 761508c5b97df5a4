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

    /// <summary>
    /// Opens "samsungapps://AppRating/" followed by the application identifier with the system's handler. A device
    /// that cannot open the link (no Galaxy Store on it) gets an Error record with <see cref="ErrorCode.NotSupported"/>.
    /// </summary>
    public void Show()
    {
        var link = "samsungapps://AppRating/" + Application.Identifier;
        Log(LogSeverity.Log, "[SamsungRateDialog] Open rate link: " + link, ErrorCode.None);
        try
        {
            Application.OpenUrl(link);
        }
        catch (Exception exception)
        {
            // The call has no result: the handler's failure is its only outcome, so it is told as a record with a
            // code, as the other rate dialogs tell theirs, and not thrown into the host's command.
            Log(LogSeverity.Error, "[SamsungRateDialog] Could not open rate link " + link + ": " + exception.Message, ErrorCode.NotSupported);
        }
    }

    private void Log(LogSeverity type, string message, ErrorCode errorCode) => _rateParams.LogCallback?.Invoke(new Common.Log(type, message, errorCode));

    /// <summary>What the facade hands to a new <see cref="SamsungRateDialog"/>.</summary>
    public sealed class Params
    {
        /// <summary>Receives the log records.</summary>
        public Action<Common.Log>? LogCallback { get; set; }
    }
}
