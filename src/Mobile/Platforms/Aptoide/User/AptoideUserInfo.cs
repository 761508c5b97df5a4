using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.User;

namespace Quillmark.Mobile.Platforms.Aptoide.User;

/// <summary>
/// The user info of Aptoide builds, which identify the player through the host's <c>GameUserInfo</c>: it never has
/// a signed-in user, and its user operations only log that they are not supported.
/// </summary>
public sealed class AptoideUserInfo : IUserInfo
{
    private const string NotSupportedMessage = "[AptoideUserInfo] Method not supported.";

    private readonly Action<Log> _logCallback;

    /// <summary>Creates the user info.</summary>
    /// <param name="parameters">The log callback.</param>
    public AptoideUserInfo(Params parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        _logCallback = parameters.LogCallback ?? (static _ => { });
    }

    /// <summary>Always false.</summary>
    public bool HasLoggedInUser => false;

    /// <summary>Logs that the operation is not supported; the callback is never called.</summary>
    /// <param name="callback">Not called.</param>
    public void GetLoggedInUser(Action<UserGameInfo?> callback) => _logCallback(new Log(LogSeverity.Error, NotSupportedMessage, ErrorCode.NotSupported));

    /// <summary>Logs that the operation is not supported; the callback is never called.</summary>
    /// <param name="callback">Not called.</param>
    public void LoginAsGuest(Action<UserGameInfo?> callback) => _logCallback(new Log(LogSeverity.Error, NotSupportedMessage, ErrorCode.NotSupported));

    /// <summary>What the facade hands to a new <see cref="AptoideUserInfo"/>.</summary>
    public sealed class Params
    {
        /// <summary>Receives the log records.</summary>
        public Action<Log>? LogCallback { get; set; }
    }
}
