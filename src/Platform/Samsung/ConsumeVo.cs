namespace Quillmark.Platform.Samsung;

/// <summary>The outcome of consuming one purchase.</summary>
#pragma warning disable CA1051, IDE1006 // Plain record with the plugin's field names.
public sealed class ConsumeVo
{
    /// <summary>The purchase id.</summary>
    public string mPurchaseId = string.Empty;

    /// <summary>0 when the purchase was consumed, else the store's status.</summary>
    public int mStatusCode;

    /// <summary>The store's status text.</summary>
    public string mStatusString = string.Empty;
}
#pragma warning restore CA1051, IDE1006
