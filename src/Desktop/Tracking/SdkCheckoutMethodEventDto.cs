namespace Quillmark.Desktop.Tracking;

/// <summary>The body of the billing-flow event: a checkout whose price the launcher listed.</summary>
internal sealed class SdkCheckoutMethodEventDto
{
    /// <summary>Always 2.</summary>
    public int LogType = 2;

    /// <summary>The amount of the matched price.</summary>
    public double OriginalAmount;

    /// <summary>The currency of the matched price.</summary>
    public string? OriginalCurrencyId;

    /// <summary>The checkout's click id.</summary>
    public string? ClickId;

    /// <summary>The stored user id (0 when none).</summary>
    public long CorvaneId;

    /// <summary>The checkout's game id.</summary>
    public long GameId;

    /// <summary>The checkout's tracking text.</summary>
    public string? CustomTrackingData;

    /// <summary>The checkout's price pack id, 0 when it has none.</summary>
    public int PriceId;

    /// <summary>The checkout's united price id, 0 when it has none.</summary>
    public int UnitedPriceId;
}
