using System.Globalization;
using Quillmark.Engine;
using Quillmark.Mobile.Common.Storage.Entities;

namespace Quillmark.Mobile.Common.Storage;

/// <summary>
/// The signed-in user's store over the engine's preferences: one key per <see cref="DeviceStorageKey"/>, formed of the
/// game id in decimal, ":" and the key's name ("101:UserId"), values as text. Used on the main thread.
/// </summary>
/// <remarks>The host writes and clears the same keys directly, so the key format is fixed.</remarks>
public sealed class DeviceStorage : IDeviceStorage
{
    private static readonly DeviceStorageKey[] _keys = Enum.GetValues<DeviceStorageKey>();

    private readonly int _gameId;

    /// <summary>Creates the storage of one game.</summary>
    /// <param name="gameId">The game id.</param>
    public DeviceStorage(int gameId)
    {
        _gameId = gameId;
    }

    /// <inheritdoc />
    public void Set(DeviceStorageKey key, long value) => Preferences.SetString(Key(key), value.ToString(CultureInfo.InvariantCulture));

    /// <inheritdoc />
    public void Set(DeviceStorageKey key, string value) => Preferences.SetString(Key(key), value ?? string.Empty);

    /// <inheritdoc />
    public string GetString(DeviceStorageKey key) => Preferences.GetString(Key(key), string.Empty);

    /// <inheritdoc />
    public long GetLong(DeviceStorageKey key) =>
        long.TryParse(GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <inheritdoc />
    public StoredUserInfo? TryGetUser()
    {
        var id = GetLong(DeviceStorageKey.UserId);
        var token = GetString(DeviceStorageKey.UserToken);
        var name = GetString(DeviceStorageKey.UserName);
        return token.Length == 0 || id < 1 ? null : new StoredUserInfo(id, token, name);
    }

    /// <inheritdoc />
    public void Clean()
    {
        foreach (var key in _keys)
        {
            Preferences.DeleteKey(Key(key));
        }
    }

    private string Key(DeviceStorageKey key) => _gameId.ToString(CultureInfo.InvariantCulture) + ":" + key.ToString();
}
