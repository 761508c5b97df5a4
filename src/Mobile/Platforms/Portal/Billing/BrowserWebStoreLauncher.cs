using System.Globalization;
using Quillmark.Engine;
using Quillmark.Mobile.Common.Misc;

namespace Quillmark.Mobile.Platforms.Portal.Billing;

/// <summary>
/// Opens one web-store checkout with the system's URL handler and completes when the operating system hands the
/// application a deep link that this checkout's return link contains and that holds the whole redirect address.
/// </summary>
/// <remarks>
/// <see cref="Open"/> may be called from any thread: it opens the browser and subscribes to deep links on the main
/// thread, through the dispatcher. The task completes at most once: from a matching deep link (on the main thread),
/// or with the error of a failed open. A checkout whose return link never arrives stays pending.
/// </remarks>
public sealed class BrowserWebStoreLauncher : IWebStoreLauncher
{
    private readonly TaskCompletionSource<WebStoreOpenResult> _checkoutFinished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string _redirectUrl;

    /// <summary>Creates the launcher of one checkout, with a return link of its own.</summary>
    /// <param name="checkoutRedirectUrl">The configured checkout redirect address.</param>
    /// <exception cref="ArgumentException">No redirect address is given.</exception>
    public BrowserWebStoreLauncher(string checkoutRedirectUrl)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(checkoutRedirectUrl);
        _redirectUrl = checkoutRedirectUrl;
        ReturnUrl = AddUniqId(checkoutRedirectUrl);
    }

    /// <summary>The return link: the redirect address, "?" (or "&amp;" when it already has a query), "guid=" and a new GUID.</summary>
    public string ReturnUrl { get; set; }

    /// <inheritdoc />
    public Task<WebStoreOpenResult> Open(string checkoutUrl)
    {
        ArgumentNullException.ThrowIfNull(checkoutUrl);
        MainThreadDispatcher.Instance.Enqueue(() =>
        {
            try
            {
                Application.OpenUrl(checkoutUrl);
                Application.DeepLinkActivated += FinishPayment;
            }
            catch (Exception exception)
            {
                Application.DeepLinkActivated -= FinishPayment;
                _checkoutFinished.TrySetResult(new WebStoreOpenResult { Error = exception.Message });
            }
        });
        return _checkoutFinished.Task;
    }

    private static string AddUniqId(string url)
    {
        var separator = url.Contains('?', StringComparison.Ordinal) ? "&" : "?";
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}guid={2}", url, separator, Guid.NewGuid().ToString("D"));
    }

    private void FinishPayment(string url)
    {
        // A part of the return link pays only when it holds the whole redirect address: an empty link, the bare
        // scheme ("app://", as an "open the app" button sends it) or a word of the address is a part of every return
        // link and would complete every open checkout as paid.
        if (string.IsNullOrEmpty(url) || !url.Contains(_redirectUrl, StringComparison.Ordinal) || !ReturnUrl.Contains(url, StringComparison.Ordinal))
        {
            return;
        }

        Application.DeepLinkActivated -= FinishPayment;
        _checkoutFinished.TrySetResult(new WebStoreOpenResult());
    }
}
