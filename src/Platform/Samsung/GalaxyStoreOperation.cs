namespace Quillmark.Platform.Samsung;

/// <summary>The answering operations of the Galaxy Store, as the simulated store scripts and records them.</summary>
public enum GalaxyStoreOperation
{
    /// <summary>Product details for item ids.</summary>
    ProductsDetails = 0,

    /// <summary>The purchases that the store holds for the user.</summary>
    OwnedList = 1,

    /// <summary>A payment for one item.</summary>
    Payment = 2,

    /// <summary>Consumption of purchases.</summary>
    Consume = 3,
}
