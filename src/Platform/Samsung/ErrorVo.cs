namespace Quillmark.Platform.Samsung;

/// <summary>The error part of a plugin answer; <see cref="errorCode"/> 0 means no error.</summary>
#pragma warning disable CA1051, IDE1006 // Plain record with the plugin's field names.
public sealed class ErrorVo
{
    /// <summary>The store's error code; 0 for none.</summary>
    public int errorCode;

    /// <summary>The store's error text.</summary>
    public string errorString = string.Empty;

    /// <summary>Further detail of the error.</summary>
    public string extraString = string.Empty;
}
#pragma warning restore CA1051, IDE1006
