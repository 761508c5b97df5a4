using Quillmark.GameFragments.Host;

namespace Quillmark.GameFragments.Views;

/// <summary>
/// The daily offers tab's view model, as far as the notice of the offer on show goes. Used on the main thread.
/// </summary>
/// <param name="noticeRules">The game's notice rules; the defaults when null.</param>
public sealed class DailyTabContext(OfferNoticeRules? noticeRules = null)
{
    private readonly OfferNoticeRules _noticeRules = noticeRules ?? new OfferNoticeRules();
    private ShowingOffer? _showingOffer;

    /// <summary>The offer on show, or null while the tab shows none.</summary>
    public ShowingOffer? ShowingOffer
    {
        get => _showingOffer;
        set => _showingOffer = value;
    }

    /// <summary>
    /// Sets up the notice of the offer on show and returns its check, which answers whether the notice is due for the
    /// offer on show at the time it is called.
    /// </summary>
    /// <param name="staticOffers">The static offers of the game data.</param>
    /// <param name="user">The player's data.</param>
    public Func<bool> SetUpDglNotice(IReadOnlyList<StaticOffer> staticOffers, UserData user)
    {
        ArgumentNullException.ThrowIfNull(staticOffers);
        ArgumentNullException.ThrowIfNull(user);
        return NeedToShowDglNotice;

        bool NeedToShowDglNotice()
        {
            // A tab that shows nothing has no notice to show.
            if (_showingOffer is not { } showing)
            {
                return false;
            }

            foreach (var offer in staticOffers)
            {
                if (offer.OfferId == showing.OfferId)
                {
                    return _noticeRules.StaticOfferNotice(offer, user);
                }
            }

            return _noticeRules.UserOfferNotice(user.ValidGiveOffers(), showing.OfferId, user);
        }
    }
}
