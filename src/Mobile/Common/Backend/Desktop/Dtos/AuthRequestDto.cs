namespace Quillmark.Mobile.Common.Backend.Desktop.Dtos;

/// <summary>The body of the guest sign-in request.</summary>
public sealed class AuthRequestDto
{
    /// <summary>The name of the build's platform, such as "Portal" or "SamsungStore".</summary>
    public string? SessionSource;

    /// <summary>The host's game id.</summary>
    public int GameId;
}
