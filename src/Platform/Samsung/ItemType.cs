namespace Quillmark.Platform.Samsung;

/// <summary>The kinds of store items that an owned-item query asks for.</summary>
#pragma warning disable CA1720, IDE1006 // The store's own names.
public enum ItemType
{
    /// <summary>Consumable and non-consumable items.</summary>
    item = 0,

    /// <summary>Subscriptions.</summary>
    subscription = 1,

    /// <summary>Everything.</summary>
    all = 2,
}
#pragma warning restore CA1720, IDE1006
