namespace Quillmark.Services.WebStore;

/// <summary>One price of the web store's list.</summary>
public sealed record WebStorePrice(int Id, int UId, double Amount, string Currency, string FormattedPrice);
