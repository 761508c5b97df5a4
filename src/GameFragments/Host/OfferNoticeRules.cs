namespace Quillmark.GameFragments.Host;

/// <summary>
/// The game's rules for when an offer's notice is due. Each is a replaceable function; the defaults answer true while
/// the player has not seen the notice of the offer, and for a user offer only while that offer is among the valid
/// give offers.
/// </summary>
public sealed class OfferNoticeRules
{
    /// <summary>Whether the notice of a static offer is due for the player.</summary>
    public Func<StaticOffer, UserData, bool> StaticOfferNotice { get; set; } =
        (offer, user) => !user.SeenOfferNotices.Contains(offer.OfferId);

    /// <summary>Whether the notice of the offer with the given id, among the player's valid give offers, is due.</summary>
    public Func<IReadOnlyList<UserOffer>, int, UserData, bool> UserOfferNotice { get; set; } =
        (validGiveOffers, offerId, user) =>
            validGiveOffers.Any(offer => offer.OfferId == offerId) && !user.SeenOfferNotices.Contains(offerId);
}
