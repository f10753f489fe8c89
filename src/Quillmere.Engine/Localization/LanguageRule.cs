namespace Quillmere.Engine;

public enum UiLanguage
{
    Turkish,
    English,
    Arabic,
}

/// <summary>Maps locale codes to the three UI languages; Turkish is the game's home language and the fallback.</summary>
public static class LanguageRule
{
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
