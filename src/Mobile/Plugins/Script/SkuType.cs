namespace Quillmark.Mobile.Plugins.Script;

/// <summary>The kinds of store items; the adapter receives the value's name as text.</summary>
public enum SkuType
{
    /// <summary>A one-time (consumable) item.</summary>
#pragma warning disable CA1707, IDE1006 // The names are the adapter's item types as it reads them.
    inapp = 0,

    /// <summary>A subscription.</summary>
    subs = 1,
#pragma warning restore CA1707, IDE1006
}
