namespace Quillmark.GameFragments.Host;

/// <summary>An offer that the game server made to the player.</summary>
public sealed class UserOffer
{
    /// <summary>The offer's id.</summary>
    public int OfferId { get; set; }

    /// <summary>The order under which the server made it.</summary>
    public long OrderId { get; set; }

    /// <summary>When the offer runs out.</summary>
    public DateTimeOffset ValidUntil { get; set; }

    /// <summary>Whether the offer gives something (rather than asks for a purchase).</summary>
    public bool IsGive { get; set; }
}
