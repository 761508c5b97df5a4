namespace Quillmark.GameFragments.Host;

/// <summary>An offer of the static game data.</summary>
public sealed class StaticOffer
{
    /// <summary>The offer's id.</summary>
    public int OfferId { get; set; }

    /// <summary>The offer's kind.</summary>
    public StaticOfferType Type { get; set; }
}
