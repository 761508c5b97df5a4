namespace Quillmark.GameFragments.Host;

/// <summary>The kinds of static offers.</summary>
public enum StaticOfferType
{
    /// <summary>An offer of the daily tab.</summary>
    Daily = 1,

    /// <summary>A weekly offer.</summary>
    Weekly = 2,

    /// <summary>A one-time starter offer.</summary>
    Starter = 3,
}
