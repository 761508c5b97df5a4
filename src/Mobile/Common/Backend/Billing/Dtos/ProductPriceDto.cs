using Quillmark.Engine.Json;

namespace Quillmark.Mobile.Common.Backend.Billing.Dtos;

/// <summary>One price of one pack. Its JSON keys are "id", "uId", "amount", "currency" and "formattedPrice".</summary>
public sealed class ProductPriceDto
{
#pragma warning disable IDE1006 // The field names are the JSON keys of the wire.
    [Serialized]
    private int id;

#pragma warning disable CS0649, IDE0044 // Filled by the JSON reader.
    [Serialized]
    private int uId;
#pragma warning restore CS0649, IDE0044

    [Serialized]
    private double amount;

    [Serialized]
    private string? currency;

    [Serialized]
    private string? formattedPrice;
#pragma warning restore IDE1006

    /// <summary>The price id: the host's price id for the store product, or the web store's price id.</summary>
    public int Id
    {
        get => id;
        set => id = value;
    }

    /// <summary>A second id that only the web store's price list fills; 0 for app-store prices.</summary>
    public int UId => uId;

    /// <summary>The price in units of the currency.</summary>
    public double Amount
    {
        get => amount;
        set => amount = value;
    }

    /// <summary>The currency code.</summary>
    public string? Currency
    {
        get => currency;
        set => currency = value;
    }

    /// <summary>The price as the store formats it for display.</summary>
    public string? FormattedPrice
    {
        get => formattedPrice;
        set => formattedPrice = value;
    }
}
