using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Dto;

/// <summary>One price of the reply of "get_prices".</summary>
public sealed class GetPricesOutput
{
    [Serialized]
    internal int id;

    [Serialized]
    internal int uid;

    [Serialized]
    internal double amount;

    [Serialized]
    internal string? currency;

    [Serialized]
    internal string? formattedPrice;

    /// <summary>The price id.</summary>
    public int Id
    {
        get => id;
        set => id = value;
    }

    /// <summary>The united price id.</summary>
    public int UId
    {
        get => uid;
        set => uid = value;
    }

    /// <summary>The price amount.</summary>
    public double Amount
    {
        get => amount;
        set => amount = value;
    }

    /// <summary>The currency of the amount.</summary>
    public string? Currency
    {
        get => currency;
        set => currency = value;
    }

    /// <summary>The price as display text.</summary>
    public string? FormattedPrice
    {
        get => formattedPrice;
        set => formattedPrice = value;
    }
}
