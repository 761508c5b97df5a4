using Quillmark.Mobile.Common;
using Quillmark.Mobile.Common.Backend;
using Quillmark.Mobile.Common.Settings;
using Quillmark.Mobile.Common.Storage;
using Quillmark.Mobile.Common.User;

namespace Quillmark.Mobile.Platforms.Portal.User;

/// <summary>
/// The user info of web-store builds (<see cref="MobilePlatform.Default"/>, <see cref="MobilePlatform.Portal"/>,
/// <see cref="MobilePlatform.BlueStacks"/>): the signed-in user kept in device storage, and guest sign-in. Main thread.
/// </summary>
public sealed class PortalUserInfo : IUserInfo
{
#pragma warning disable CA1707, IDE1006 // The constant names are the ones the host reads.
    /// <summary>The host id of web-store users.</summary>
    public const int HOST_ID_PORTAL = 11;

    /// <summary>The host name of web-store users.</summary>
    public const string HOST_NAME_PORTAL = "Portal";
#pragma warning restore CA1707, IDE1006

    private readonly StoredGuestUser _user;

    /// <summary>Creates the user info.</summary>
    /// <param name="parameters">The storage, backend client, platform, game id and log callback.</param>
    public PortalUserInfo(Params parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        _user = new StoredGuestUser(
            parameters.Storage ?? throw new ArgumentException("Storage is required.", nameof(parameters)),
            parameters.Backend ?? throw new ArgumentException("Backend is required.", nameof(parameters)),
            parameters.Platform,
            parameters.GameId,
            parameters.LogCallback ?? (static _ => { }),
            nameof(PortalUserInfo),
            HOST_NAME_PORTAL,
            HOST_ID_PORTAL);
    }

    /// <summary>True when a token is stored and the stored id is not 0.</summary>
    public bool HasLoggedInUser => _user.HasLoggedInUser;

    /// <summary>Hands over the stored user before returning, or null after a "User doesn't exist." record.</summary>
    /// <param name="callback">Receives the user or null.</param>
    public void GetLoggedInUser(Action<UserGameInfo?> callback) => _user.GetLoggedInUser(callback);

    /// <summary>
    /// Signs a new guest in, stores its id and token and hands over the user as read back from storage; null when the
    /// sign-in failed or gave no usable account.
    /// </summary>
    /// <param name="callback">Receives the user or null.</param>
    public void LoginAsGuest(Action<UserGameInfo?> callback) => _user.LoginAsGuest(callback);

    /// <summary>What the facade hands to a new <see cref="PortalUserInfo"/>.</summary>
    public sealed class Params
    {
        /// <summary>The device storage of the game.</summary>
        public IDeviceStorage? Storage { get; set; }

        /// <summary>The backend client.</summary>
        public BackendClient? Backend { get; set; }

        /// <summary>The build's platform, sent as the sign-in's session source.</summary>
        public MobilePlatform Platform { get; set; }

        /// <summary>The game id.</summary>
        public int GameId { get; set; }

        /// <summary>Receives the log records.</summary>
        public Action<Log>? LogCallback { get; set; }
    }
}
