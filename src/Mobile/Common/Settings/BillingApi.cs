namespace Quillmark.Mobile.Common.Settings;

/// <summary>The test and production base addresses of one billing server.</summary>
public sealed class BillingApi
{
    /// <summary>The test (stage) base address.</summary>
    public string? Test { get; set; }

    /// <summary>The production base address.</summary>
    public string? Prod { get; set; }
}
