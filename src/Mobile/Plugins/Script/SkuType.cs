namespace Quillmark.Mobile.Plugins.Script;

/// <summary>The kinds of store items; the adapter receives the value's name as text, so the names keep its spelling.</summary>
public enum SkuType
{
    /// <summary>A one-time (consumable) item.</summary>
    inapp = 0,

    /// <summary>A subscription.</summary>
    subs = 1,
}
