using Quillmark.Mobile.Common.Backend;
using Quillmark.Mobile.Common.Backend.Billing;
using Quillmark.Mobile.Common.Backend.Desktop.Dtos;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Common.Storage;

namespace Quillmark.Mobile.Common.User;

/// <summary>
/// The signed-in user kept in device storage and the guest sign-in, as the web-store and Galaxy Store builds share
/// them; each build's user info names its own host and log texts. Main thread.
/// </summary>
internal sealed class StoredGuestUser(
    IDeviceStorage storage,
    BackendClient backend,
    MobilePlatform platform,
    int gameId,
    Action<Log> logCallback,
    string className,
    string hostName,
    int hostId)
{
    // A receiver that throws must not cost the host its callback (a sign-in answered with no user).
    private readonly Action<Log> _log = GuardedLog.Of(logCallback, className) ?? (static _ => { });

    public bool HasLoggedInUser => storage.GetString(DeviceStorageKey.UserToken).Length != 0 && storage.GetLong(DeviceStorageKey.UserId) != 0;

    public void GetLoggedInUser(Action<UserGameInfo?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var stored = storage.TryGetUser();
        if (stored is null)
        {
            _log(new Log(LogSeverity.Log, className + ". User doesn't exist.", ErrorCode.None));
            callback(null);
            return;
        }

        var user = new UserGameInfo
        {
            Uid = stored.UserId,
            IsNewUser = stored.IsNewUser,
            AccessToken = stored.UserToken,
            HostType = hostName,
            PortalHostType = hostId,
            UserName = stored.UserName,
        };
        user.TrackingData = UserInfoTracking.Build(user, hostName, hostId).ToString();
        callback(user);
    }

    public void LoginAsGuest(Action<UserGameInfo?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _log(new Log(LogSeverity.Log, className + ". Request guest login from the server", ErrorCode.None));
        backend.Authenticate(gameId, platform, answer => OnSignedIn(answer, callback));
    }

    private void OnSignedIn(AuthenticationResultDto? answer, Action<UserGameInfo?> callback)
    {
        // No answer: the request failed (already reported) or the service answered with an empty body.
        if (answer is null)
        {
            callback(null);
            return;
        }

        storage.Set(DeviceStorageKey.UserId, answer.Uid);
        storage.Set(DeviceStorageKey.UserToken, answer.Token ?? string.Empty);
        GetLoggedInUser(callback);
    }
}
