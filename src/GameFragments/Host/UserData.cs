namespace Quillmark.GameFragments.Host;

/// <summary>The player's data, as far as the fragments read it. Used on the main thread.</summary>
public sealed class UserData
{
    /// <summary>The current player's id.</summary>
    public long PlayerId { get; set; }

    /// <summary>The offers that the server made to the player.</summary>
    public List<UserOffer> Offers { get; init; } = [];

    /// <summary>The ids of the offers whose notice the player has already seen.</summary>
    public HashSet<int> SeenOfferNotices { get; init; } = [];

    /// <summary>The player's alliance.</summary>
    public AllianceData Alliance { get; init; } = new();

    /// <summary>The tutorial's current step, or null when no tutorial step is running.</summary>
    public TutorialStep? CurrentTutorialStep { get; set; }

    /// <summary>The server's clock.</summary>
    public ServerTime ServerTime { get; init; } = new();

    /// <summary>The give offers that have not run out by the server's current time, in the order they were made.</summary>
    public IReadOnlyList<UserOffer> ValidGiveOffers()
    {
        var now = ServerTime.UtcNow;
        return Offers.Where(offer => offer.IsGive && offer.ValidUntil > now).ToList();
    }
}
