namespace Quillmark.Mobile.Common.Storage.Entities;

/// <summary>The signed-in user as the device storage holds it; made only by <see cref="IDeviceStorage.TryGetUser"/>.</summary>
public sealed class StoredUserInfo
{
    internal StoredUserInfo(long userId, string userToken, string userName)
    {
        UserId = userId;
        UserToken = userToken;
        UserName = userName;
    }

    /// <summary>The user id, always positive.</summary>
    public long UserId { get; }

    /// <summary>Always false: no key holds the new-user flag, so a stored user is never new.</summary>
    public bool IsNewUser { get; }

    /// <summary>The access token, never empty.</summary>
    public string UserToken { get; }

    /// <summary>The user name that the host stored, or empty.</summary>
    public string UserName { get; }
}
