namespace Quillmark.Platform.AppCoins;

/// <summary>One static call that the adapter class received.</summary>
/// <param name="Method">The method name, such as "ProductsStartPay".</param>
/// <param name="Arguments">The arguments, in order.</param>
public sealed record AdapterCall(string Method, IReadOnlyList<object?> Arguments);
