using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Dto;

/// <summary>The upsell offer shown with a pack.</summary>
public sealed class UpsellCheckoutInput
{
    [Serialized]
    internal string? upsellPackTitle;

    [Serialized]
    internal int upsellPriceId;

    [Serialized]
    internal PackItem[]? regularPackItems;

    [Serialized]
    internal PackItem[]? upsellPackItems;

    [Serialized]
    internal string? upsellCustomData;

    /// <summary>The title of the upsell pack.</summary>
    public string? UpsellPackTitle
    {
        get => upsellPackTitle;
        set => upsellPackTitle = value;
    }

    /// <summary>The price id of the upsell pack.</summary>
    public int UpsellPackId
    {
        get => upsellPriceId;
        set => upsellPriceId = value;
    }

    /// <summary>The contents of the regular pack.</summary>
    public PackItem[]? RegularPackItems
    {
        get => regularPackItems;
        set => regularPackItems = value;
    }

    /// <summary>The contents of the upsell pack.</summary>
    public PackItem[]? UpsellPackItems
    {
        get => upsellPackItems;
        set => upsellPackItems = value;
    }

    /// <summary>The caller's own text for the upsell.</summary>
    public string? UpsellCustomData
    {
        get => upsellCustomData;
        set => upsellCustomData = value;
    }
}
