namespace Quillmark.Demo.Panels;

/// <summary>The operations of the mobile panel that a store build may lack.</summary>
public enum MobileOperation
{
    /// <summary>Signing a new guest in.</summary>
    GuestSignIn,

    /// <summary>Opening the store's rating page.</summary>
    RateApp,

    /// <summary>Opening the store's app-update flow.</summary>
    UpdateFlow,
}
