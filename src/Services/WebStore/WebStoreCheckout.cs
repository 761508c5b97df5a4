using Quillmark.Services.Accounts;

namespace Quillmark.Services.WebStore;

/// <summary>A checkout that the web store accepted.</summary>
/// <param name="Id">The checkout's id, part of its page address.</param>
/// <param name="Account">The buyer.</param>
/// <param name="ReturnUrl">The return link to which the page sends the browser.</param>
/// <param name="Request">The request as received.</param>
public sealed record WebStoreCheckout(string Id, WebAccount Account, string ReturnUrl, ReceivedRequest Request)
{
    /// <summary>Whether a browser visited the checkout page.</summary>
    public bool Visited { get; internal set; }
}
