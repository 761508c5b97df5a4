using Microsoft.Extensions.Time.Testing;
using Quillmark.GameFragments.Host;
using Quillmark.GameFragments.Views;

namespace Quillmark.GameFragments.Tests.Views;

public sealed class DailyTabContextTests
{
    private static readonly DateTimeOffset _now = new(2026, 12, 26, 8, 0, 0, TimeSpan.Zero);

    private readonly List<(string Rule, int OfferId, IReadOnlyList<UserOffer>? Offers)> _calls = [];
    private readonly StaticOffer[] _staticOffers = [new() { OfferId = 10, Type = StaticOfferType.Daily }, new() { OfferId = 11, Type = StaticOfferType.Weekly }, new() { OfferId = 10, Type = StaticOfferType.Starter }];
    private readonly UserData _user;
    private readonly DailyTabContext _tab;

    public DailyTabContextTests()
    {
        _user = new UserData
        {
            ServerTime = new ServerTime(new FakeTimeProvider(_now)),
            Offers =
            {
                new UserOffer { OfferId = 50, IsGive = true, ValidUntil = _now.AddHours(1) },
                new UserOffer { OfferId = 51, IsGive = false, ValidUntil = _now.AddHours(1) },
                new UserOffer { OfferId = 52, IsGive = true, ValidUntil = _now.AddSeconds(-1) },
                new UserOffer { OfferId = 53, IsGive = true, ValidUntil = _now.AddDays(2) },
            },
        };
        var rules = new OfferNoticeRules
        {
            StaticOfferNotice = (offer, user) =>
            {
                Assert.Same(_user, user);
                _calls.Add(($"static {offer.Type}", offer.OfferId, null));
                return true;
            },
            UserOfferNotice = (offers, offerId, user) =>
            {
                Assert.Same(_user, user);
                _calls.Add(("user", offerId, offers));
                return false;
            },
        };
        _tab = new DailyTabContext(rules);
    }

    [Fact]
    public void A_static_offer_on_show_is_judged_by_the_static_rule_for_the_first_match()
    {
        _tab.ShowingOffer = new ShowingOffer(OrderId: 7, OfferId: 10);
        var check = _tab.SetUpDglNotice(_staticOffers, _user);

        Assert.True(check());
        Assert.Equal(("static Daily", 10), (_calls.Single().Rule, _calls.Single().OfferId));
    }

    [Fact]
    public void Another_offer_is_judged_by_the_user_rule_over_the_valid_give_offers()
    {
        _tab.ShowingOffer = new ShowingOffer(OrderId: 8, OfferId: 53, PromotionId: 4);
        var check = _tab.SetUpDglNotice(_staticOffers, _user);

        Assert.False(check());
        var call = _calls.Single();
        Assert.Equal(("user", 53), (call.Rule, call.OfferId));
        Assert.Equal([50, 53], call.Offers!.Select(o => o.OfferId));
    }

    [Fact]
    public void The_check_reads_the_offer_on_show_when_it_runs()
    {
        var check = _tab.SetUpDglNotice(_staticOffers, _user);

        Assert.False(check());
        _tab.ShowingOffer = new ShowingOffer(1, 11, StaticOfferType: StaticOfferType.Weekly);
        Assert.True(check());

        Assert.Equal("static Weekly", _calls.Single().Rule);
    }

    [Theory]
    [InlineData(10, false, true)]
    [InlineData(10, true, false)]
    [InlineData(50, false, true)]
    [InlineData(50, true, false)]
    [InlineData(52, false, false)]
    [InlineData(99, false, false)]
    public void The_default_rules_show_an_unseen_notice_of_a_static_or_valid_give_offer(int offerId, bool seen, bool expected)
    {
        if (seen)
        {
            _user.SeenOfferNotices.Add(offerId);
        }

        var tab = new DailyTabContext { ShowingOffer = new ShowingOffer(1, offerId) };

        Assert.Equal(expected, tab.SetUpDglNotice(_staticOffers, _user)());
    }
}
