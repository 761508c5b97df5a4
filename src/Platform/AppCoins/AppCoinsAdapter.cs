using Quillmark.Engine.Android;

namespace Quillmark.Platform.AppCoins;

/// <summary>
/// The application package's AppCoins billing adapter class, "AppCoinsAdapter", registered with the engine's Android
/// bridge over a <see cref="SimulatedAppCoinsService"/>. Its static methods: "Initialize" (object name, public key,
/// a flag), "ProductsStartGet" (item ids joined by ";", item type), "QueryPurchases" (item type), "ProductsStartPay"
/// (item id, item type, developer payload), "ProductsStartConsume" (purchase tokens joined by ";"),
/// "LaunchManualAppUpdate" and "Reconnect".
/// </summary>
public static class AppCoinsAdapter
{
    /// <summary>The class name by which the SDK obtains the class.</summary>
    public const string ClassName = "AppCoinsAdapter";

    /// <summary>Registers the class with the engine's Android bridge, answering from <paramref name="service"/>.</summary>
    /// <param name="service">The simulated billing service.</param>
    public static void Register(SimulatedAppCoinsService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        AndroidBridge.RegisterClass(new AndroidClassDefinition(ClassName)
            .Method("Initialize", arguments =>
            {
                service.Record("Initialize", arguments);
                Expect(arguments, 3, "Initialize");
                service.Initialize(Text(arguments, 0), Text(arguments, 1));
            })
            .Method("ProductsStartGet", arguments =>
            {
                service.Record("ProductsStartGet", arguments);
                service.ThrowIfScripted(AppCoinsOperation.GetProducts);
                Expect(arguments, 2, "ProductsStartGet");
                service.GetProducts(Text(arguments, 0));
            })
            .Method("QueryPurchases", arguments =>
            {
                service.Record("QueryPurchases", arguments);
                service.ThrowIfScripted(AppCoinsOperation.QueryPurchases);
                Expect(arguments, 1, "QueryPurchases");
                service.QueryPurchases();
            })
            .Method("ProductsStartPay", arguments =>
            {
                service.Record("ProductsStartPay", arguments);
                service.ThrowIfScripted(AppCoinsOperation.Pay);
                Expect(arguments, 3, "ProductsStartPay");
                service.Pay(Text(arguments, 0), Text(arguments, 2));
            })
            .Method("ProductsStartConsume", arguments =>
            {
                service.Record("ProductsStartConsume", arguments);
                service.ThrowIfScripted(AppCoinsOperation.Consume);
                Expect(arguments, 1, "ProductsStartConsume");
                service.Consume(Text(arguments, 0));
            })
            .Method("LaunchManualAppUpdate", arguments =>
            {
                service.Record("LaunchManualAppUpdate", arguments);
                service.LaunchAppUpdate();
            })
            .Method("Reconnect", arguments =>
            {
                service.Record("Reconnect", arguments);
                service.ThrowIfScripted(AppCoinsOperation.Reconnect);
                service.Reconnect();
            }));
    }

    private static void Expect(IReadOnlyList<object?> arguments, int count, string method)
    {
        if (arguments.Count != count)
        {
            throw new ArgumentException($"{method} takes {count} arguments, not {arguments.Count}.");
        }
    }

    private static string? Text(IReadOnlyList<object?> arguments, int index) => arguments[index] as string;
}
