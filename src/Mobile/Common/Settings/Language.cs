using Quillmark.Engine;

namespace Quillmark.Mobile.Common.Settings;

/// <summary>The device language as a two-letter code and as the web store's locale name.</summary>
public static class Language
{
    /// <summary>The two-letter code of the device's system language: "ZH", "FR", ... and "EN" for every other language.</summary>
    public static string Get() => Lookup(Device.SystemLanguage).Code;

    /// <summary>The locale name of the device's system language: "zh-CN", "fr-FR", ... and "en-US" for every other language.</summary>
    public static string GetName() => Lookup(Device.SystemLanguage).Name;

    private static (string Code, string Name) Lookup(SystemLanguage language) => language switch
    {
        SystemLanguage.Chinese => ("ZH", "zh-CN"),
        SystemLanguage.French => ("FR", "fr-FR"),
        SystemLanguage.German => ("DE", "de-DE"),
        SystemLanguage.Italian => ("IT", "it-IT"),
        SystemLanguage.Japanese => ("JA", "ja-JP"),
        SystemLanguage.Korean => ("KO", "ko-KR"),
        SystemLanguage.Polish => ("PL", "pl-PL"),
        SystemLanguage.Portuguese => ("PT", "pt-PT"),
        SystemLanguage.Russian => ("RU", "ru-RU"),
        SystemLanguage.Spanish => ("ES", "es-ES"),
        SystemLanguage.Turkish => ("TR", "tr-TR"),
        SystemLanguage.Ukrainian => ("UK", "uk-UA"),

        // Chinese Simplified and Traditional are values of their own in the engine and, like every language the web
        // store does not offer, fall back to English.
        _ => ("EN", "en-US"),
    };
}
