namespace Quillmark.Mobile.Plugins.Script;

/// <summary>The billing service's error of one adapter answer; <see cref="errorCode"/> 0 means success.</summary>
public sealed class ErrorInfo
{
    /// <summary>The service's error code; 0 means success.</summary>
    public int errorCode;

    /// <summary>The service's description of the error.</summary>
    public string errorString = string.Empty;
}
