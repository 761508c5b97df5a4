using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Quillmark.Engine;

/// <summary>
/// Device queries: system language, operating system, model and unique identifier. Each reads this machine by
/// default and can be set (tests, the host game's device choices); <see cref="ResetToDefaults"/> restores them.
/// </summary>
public static class Device
{
    private static readonly Lazy<string> _machineIdentifier = new(ReadMachineIdentifier);
    private static SystemLanguage? _language;
    private static string? _operatingSystem;
    private static string? _model;
    private static string? _uniqueIdentifier;
    private static RegionInfo? _region;

    /// <summary>The system language (this machine's user-interface culture by default).</summary>
    public static SystemLanguage SystemLanguage
    {
        get => _language ?? FromCulture(CultureInfo.CurrentUICulture);
        set => _language = value;
    }

    /// <summary>The operating-system description.</summary>
    public static string OperatingSystem
    {
        get => _operatingSystem ?? RuntimeInformation.OSDescription;
        set => _operatingSystem = value;
    }

    /// <summary>The device model.</summary>
    public static string Model
    {
        get => _model ?? ReadModel();
        set => _model = value;
    }

    /// <summary>A stable identifier of this device (a hash of the machine's id by default).</summary>
    public static string UniqueIdentifier
    {
        get => _uniqueIdentifier ?? _machineIdentifier.Value;
        set => _uniqueIdentifier = value;
    }

    /// <summary>The region set for this device (tests, the host game's device choices), or null for this machine's.</summary>
    public static RegionInfo? Region
    {
        get => _region;
        set => _region = value;
    }

    /// <summary>
    /// The device's two-letter ISO 3166 country code and ISO 4217 currency code: those of <see cref="Region"/> when
    /// set, else of this machine's region; when the machine names none (the invariant culture, as under the C locale)
    /// those of the LC_ALL, LC_MONETARY or LANG locale, else "US" and "USD". Without culture data (invariant
    /// globalization) the machine names no region, and the codes are "US" and "USD".
    /// </summary>
    public static (string Country, string Currency) RegionCodes =>
        _region is { } region ? (region.TwoLetterISORegionName, region.ISOCurrencySymbol) : ReadRegionCodes();

    /// <summary>Restores every query to this machine's value.</summary>
    public static void ResetToDefaults()
    {
        _region = null;
        _language = null;
        _operatingSystem = null;
        _model = null;
        _uniqueIdentifier = null;
    }

    /// <summary>The system language of a culture: the engine's names, <see cref="SystemLanguage.Unknown"/> when it has none.</summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        var name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            if (name.Contains("Hans", StringComparison.OrdinalIgnoreCase) || name.EndsWith("CN", StringComparison.OrdinalIgnoreCase) || name.EndsWith("SG", StringComparison.OrdinalIgnoreCase))
            {
                return SystemLanguage.ChineseSimplified;
            }

            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase) || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase))
            {
                return SystemLanguage.ChineseTraditional;
            }

            return SystemLanguage.Chinese;
        }

        return culture.TwoLetterISOLanguageName.ToLowerInvariant() switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            "hi" => SystemLanguage.Hindi,
            // The invariant culture ("iv") is what a machine without a locale reports; engines read it as English.
            "iv" => SystemLanguage.English,
            _ => SystemLanguage.Unknown,
        };
    }

    private static (string Country, string Currency) ReadRegionCodes()
    {
        var current = RegionInfo.CurrentRegion;
        if (IsRealRegion(current))
        {
            return (current.TwoLetterISORegionName, current.ISOCurrencySymbol);
        }

        // A locale name such as de_DE.UTF-8 or sr_RS@latin names the region after the underscore.
        foreach (var variable in new[] { "LC_ALL", "LC_MONETARY", "LANG" })
        {
            var locale = Environment.GetEnvironmentVariable(variable);
            var underscore = locale?.IndexOf('_', StringComparison.Ordinal) ?? -1;
            if (underscore < 0)
            {
                continue;
            }

            var code = locale![(underscore + 1)..].Split('.', '@')[0];
            try
            {
                var region = new RegionInfo(code);
                if (IsRealRegion(region))
                {
                    return (region.TwoLetterISORegionName, region.ISOCurrencySymbol);
                }
            }
            catch (ArgumentException)
            {
                // Not a region name, or no culture data to know it by; try the next variable.
            }
        }

        // Literal codes: without culture data a region made from "US" either cannot be made or carries the invariant
        // region's codes.
        return ("US", "USD");
    }

    // The invariant region stands for "no region": its codes (IV, XDR) are no country's and no currency's. Without
    // culture data every region made by name carries them.
    private static bool IsRealRegion(RegionInfo region) =>
        region.TwoLetterISORegionName.Length == 2 && region.TwoLetterISORegionName != "IV" && region.ISOCurrencySymbol.Length == 3 && region.ISOCurrencySymbol != "XDR";

    private static string ReadModel()
    {
        foreach (var path in new[] { "/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model" })
        {
            try
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path).Trim('\0', ' ', '\n', '\r');
                    if (text.Length > 0)
                    {
                        return text;
                    }
                }
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // Fall through to the architecture name.
            }
        }

        return $"{Environment.MachineName} ({RuntimeInformation.OSArchitecture})";
    }

    private static string ReadMachineIdentifier()
    {
        var source = Environment.MachineName;
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path))
                {
                    source = File.ReadAllText(path).Trim();
                    break;
                }
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // Fall back to the machine name.
            }
        }

        // Hash the id so that the raw machine id never leaves the device.
        return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes("quillmark:" + source)));
    }
}
