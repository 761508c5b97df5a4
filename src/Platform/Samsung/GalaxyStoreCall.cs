namespace Quillmark.Platform.Samsung;

/// <summary>One call that reached the simulated store, in the order of arrival.</summary>
/// <param name="Operation">The operation.</param>
/// <param name="Arguments">Its arguments as text: the item ids, the item type, "itemId|passThrough" or the purchase ids.</param>
public sealed record GalaxyStoreCall(GalaxyStoreOperation Operation, string Arguments);
