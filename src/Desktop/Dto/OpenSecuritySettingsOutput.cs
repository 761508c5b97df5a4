using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Dto;

/// <summary>The reply of "open_security_settings".</summary>
public sealed class OpenSecuritySettingsOutput
{
    [Serialized]
    internal bool isSuccess;

    /// <summary>Whether the window opened.</summary>
    public bool IsSuccess
    {
        get => isSuccess;
        set => isSuccess = value;
    }
}
