using Quillmere.Engine;

namespace Quillmere.Game;

public enum UiLanguage
{
    Turkish,
    English,
    Arabic,
}

/// <summary>
/// The game's three languages: the locales it offers the engine and the rule that maps a locale code to one of
/// them. Turkish is the game's home language and the fallback.
/// </summary>
public static class LanguageRule
{
    public static readonly Locale Turkish = new("tr", "Türkçe");
    public static readonly Locale English = new("en", "English");
    public static readonly Locale Arabic = new("ar", "العربية");

    /// <summary>Offers Turkish, English and Arabic, in that order; runs with the start-up resets and from the bootstrap.</summary>
    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void OfferLocales() => Localization.SetAvailableLocales(Turkish, English, Arabic);

    /// <summary>Arabic for codes starting "ar", English for "en" (any case), otherwise Turkish, null and "" included.</summary>
    public static UiLanguage Pick(string? localeCode)
    {
        if (string.IsNullOrEmpty(localeCode)) return UiLanguage.Turkish;
        if (localeCode.StartsWith("ar", StringComparison.OrdinalIgnoreCase)) return UiLanguage.Arabic;
        if (localeCode.StartsWith("en", StringComparison.OrdinalIgnoreCase)) return UiLanguage.English;
        return UiLanguage.Turkish;
    }

    /// <summary>Language of <see cref="Localization.SelectedLocale"/>; Turkish when none is selected.</summary>
    public static UiLanguage Current => Pick(Localization.SelectedLocale?.Code);

    /// <summary>Exactly "ar" (case-sensitive), or "ar-" plus a region in any case. Used where "arx"-like codes must not count.</summary>
    public static bool IsArabicLocaleStrict(string? code)
    {
        if (code is null) return false;
        if (string.Equals(code, "ar", StringComparison.Ordinal)) return true;
        return code.StartsWith("ar-", StringComparison.OrdinalIgnoreCase);
    }

    public static string Choose(string tr, string en, string ar) => Current switch
    {
        UiLanguage.Arabic => ar,
        UiLanguage.English => en,
        _ => tr,
    };
}
