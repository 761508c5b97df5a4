using Quillmark.Mobile.Common.Storage.Entities;

namespace Quillmark.Mobile.Common.Storage;

/// <summary>The signed-in user's store on the device: one text value per <see cref="DeviceStorageKey"/>.</summary>
public interface IDeviceStorage
{
    /// <summary>Writes a number as decimal text.</summary>
    /// <param name="key">The key.</param>
    /// <param name="value">The value.</param>
    void Set(DeviceStorageKey key, long value);

    /// <summary>Writes a text as given.</summary>
    /// <param name="key">The key.</param>
    /// <param name="value">The value.</param>
    void Set(DeviceStorageKey key, string value);

    /// <summary>The stored text, or empty when the key is absent.</summary>
    /// <param name="key">The key.</param>
    string GetString(DeviceStorageKey key);

    /// <summary>The stored text as a decimal 64-bit number; 0 when absent or not such a number.</summary>
    /// <param name="key">The key.</param>
    long GetLong(DeviceStorageKey key);

    /// <summary>The stored user, or null unless a token is stored and the id is positive.</summary>
    StoredUserInfo? TryGetUser();

    /// <summary>Deletes every key of the user.</summary>
    void Clean();
}
