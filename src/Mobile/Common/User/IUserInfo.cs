namespace Quillmark.Mobile.Common.User;

/// <summary>The signed-in user of one store platform. Used on the main thread; callbacks run on the main thread.</summary>
public interface IUserInfo
{
    /// <summary>Whether a signed-in user is stored on the device.</summary>
    bool HasLoggedInUser { get; }

    /// <summary>Hands over the stored user, or null when none is stored.</summary>
    /// <param name="callback">Receives the user or null.</param>
    void GetLoggedInUser(Action<UserGameInfo?> callback);

    /// <summary>Signs a new guest in and stores it.</summary>
    /// <param name="callback">Receives the new user, or null when the sign-in gave none.</param>
    void LoginAsGuest(Action<UserGameInfo?> callback);
}
