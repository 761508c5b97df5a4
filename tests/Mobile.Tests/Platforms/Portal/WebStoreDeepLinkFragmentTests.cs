using Quillmark.Engine;
using Quillmark.Mobile.Platforms.Portal.Billing;
using Quillmark.Mobile.Tests.Support;

namespace Quillmark.Mobile.Tests.Platforms.Portal;

/// <summary>
/// Deep links that are only a fragment of the application's own address ("app://", from a web page's "open the app"
/// button, or a word of it): an open checkout is paid only by a link that carries at least its whole redirect address.
/// </summary>
public sealed class WebStoreDeepLinkFragmentTests : WorldTest
{
    private const string Redirect = "app://paid";

    [Theory]
    [InlineData("app://", false)]
    [InlineData("app", false)]
    [InlineData("paid", false)]
    [InlineData("guid=", false)]
    [InlineData("the guid alone", false)]
    [InlineData("the redirect address", true)]
    [InlineData("the return link", true)]
    public async Task Only_a_link_holding_the_whole_redirect_address_completes_an_open_checkout(string link, bool completes)
    {
        AddDispatcher();
        Application.UrlHandler = _ => { };
        var launcher = new BrowserWebStoreLauncher(Redirect);
        var visit = launcher.Open("http://127.0.0.1/checkout/1");
        World.RunFrames(2);
        var guid = launcher.ReturnUrl[(launcher.ReturnUrl.IndexOf("guid=", StringComparison.Ordinal) + 5)..];

        Application.ActivateDeepLink(link switch
        {
            "the guid alone" => guid,
            "the redirect address" => Redirect,
            "the return link" => launcher.ReturnUrl,
            _ => link,
        });
        World.RunFrames(2);

        Assert.Equal(completes, visit.IsCompleted);
        if (!completes)
        {
            // Still open: its own return link pays it.
            Application.ActivateDeepLink(launcher.ReturnUrl);
            World.RunFrames(2);
        }

        Assert.True(visit.IsCompletedSuccessfully);
        Assert.True(string.IsNullOrWhiteSpace((await visit).Error));
    }
}
