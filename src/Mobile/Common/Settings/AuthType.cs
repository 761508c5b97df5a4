namespace Quillmark.Mobile.Common.Settings;

/// <summary>Whether a checkout needs the SDK's signed-in user.</summary>
public enum AuthType
{
    /// <summary>The SDK's signed-in user is handed to billing.</summary>
    SdkAuth = 0,

    /// <summary>The game identifies the player itself (<see cref="MobileSettings.GameUserInfo"/>); billing gets no user.</summary>
    GameAuth = 1,
}
