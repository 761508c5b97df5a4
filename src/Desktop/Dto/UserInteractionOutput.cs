using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Dto;

/// <summary>The reply of "user_interaction".</summary>
public sealed class UserInteractionOutput
{
    [Serialized]
    internal bool isSuccess;

    [Serialized]
    internal string? errorMessage;

    /// <summary>Whether the interaction went through.</summary>
    public bool IsSuccess
    {
        get => isSuccess;
        set => isSuccess = value;
    }

    /// <summary>What went wrong, when it did not.</summary>
    public string? ErrorMessage
    {
        get => errorMessage;
        set => errorMessage = value;
    }
}
