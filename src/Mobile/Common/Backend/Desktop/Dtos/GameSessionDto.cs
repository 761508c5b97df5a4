using Quillmark.Engine.Json;

namespace Quillmark.Mobile.Common.Backend.Desktop.Dtos;

/// <summary>The answer of the game session request: keys "gameId" and "token".</summary>
public sealed class GameSessionDto
{
#pragma warning disable IDE1006, CS0649, IDE0044 // The field names are the JSON keys of the wire; the reader fills them.
    [Serialized]
    private int gameId;

    [Serialized]
    private string? token;
#pragma warning restore IDE1006, CS0649, IDE0044

    /// <summary>The game id.</summary>
    public int GameId => gameId;

    /// <summary>The game session token.</summary>
    public string? Token => token;
}
