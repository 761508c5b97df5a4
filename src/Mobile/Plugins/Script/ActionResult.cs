namespace Quillmark.Mobile.Plugins.Script;

/// <summary>
/// An answer of the AppCoins billing adapter, the base of every typed result. An answer without
/// <see cref="errorInfo"/> counts as a success.
/// </summary>
public class ActionResult
{
    /// <summary>The service's error, or null when the answer carried none.</summary>
    public ErrorInfo? errorInfo;

    /// <summary>Whether the answer reports an error: <see cref="errorInfo"/> is present with a non-zero code.</summary>
    public bool IsFailed => errorInfo is { errorCode: not 0 };
}
