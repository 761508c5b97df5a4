namespace Quillmark.Mobile.Common.Storage;

/// <summary>The values the device storage keeps; each key's name is part of the stored key text.</summary>
public enum DeviceStorageKey
{
    /// <summary>The user id, as decimal text.</summary>
    UserId = 0,

    /// <summary>The access token.</summary>
    UserToken = 1,

    /// <summary>A user name; the SDK reads it but never writes it.</summary>
    UserName = 2,
}
