using System.Globalization;
using Quillmark.Desktop.Dto;
using Quillmark.Engine;

namespace Quillmark.Desktop.Tracking;

/// <summary>
/// What the tracking events need: the player's user id, kept in the preferences store across runs, and the last
/// price list that the launcher returned, kept in memory.
/// </summary>
/// <remarks>
/// The user id is read and written on the main thread only. The price list is replaced whole, as one reference, on
/// the link's read thread and read on the main thread without a lock; a saved list is never changed.
/// </remarks>
public static class TrackingDataStorage
{
    /// <summary>The preferences key of the user id.</summary>
    public const string UserIdKey = "qmsdk-tracking-data-storage-user-id";

    private static volatile List<GetPricesOutput>? _prices;

    /// <summary>Whether a price list was saved.</summary>
    public static bool HasPrices => _prices is not null;

    /// <summary>The stored user id, or 0 when none is stored or it is not a number.</summary>
    public static long ReadUserId()
    {
        var text = Preferences.HasKey(UserIdKey) ? Preferences.GetString(UserIdKey) : null;
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
    }

    /// <summary>Stores the user id text and saves the preferences store at once.</summary>
    public static void SaveUserId(string? text)
    {
        Preferences.SetString(UserIdKey, text ?? string.Empty);
        Preferences.Save();
    }

    /// <summary>Replaces the saved price list with this list object (an empty one included).</summary>
    public static void SavePrices(List<GetPricesOutput>? list) => _prices = list;

    /// <summary>
    /// The first saved price whose id equals <paramref name="priceId"/> or whose united id equals
    /// <paramref name="unitedPriceId"/> (ids that are set), in list order; null when none matches.
    /// </summary>
    /// <exception cref="InvalidOperationException">No price list was saved.</exception>
    public static GetPricesOutput? GetPrice(int? priceId, int? unitedPriceId)
    {
        var prices = _prices ?? throw new InvalidOperationException("No price list was saved.");
        foreach (var price in prices)
        {
            if (price is null)
            {
                continue;
            }

            if ((priceId.HasValue && priceId.Value == price.Id) || (unitedPriceId.HasValue && unitedPriceId.Value == price.UId))
            {
                return price;
            }
        }

        return null;
    }

    /// <summary>Forgets the saved price list (for tests: a new process starts without one).</summary>
    internal static void ForgetPrices() => _prices = null;
}
