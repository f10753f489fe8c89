using System.Collections;
using Quillmere.Engine;

namespace Quillmere.Game.Services;

/// <summary>
/// The player's language: the settings screen's three buttons call it; the choice is saved under
/// <see cref="SavedLanguageKey"/> and applied once the localisation service is ready, and again at every start.
/// </summary>
public sealed class QuillmereLanguageButtons : Behaviour
{
    public const string SavedLanguageKey = "Quillmere_SelectedLanguage_v1";

    /// <summary>Path of the Arabic font file handed to the Arabic text handling; null lets it find the game's own.</summary>
    public string? arabicFont;
    public float newTextScanSeconds = 2f;
    public string requestedLanguageCode = "";
    public bool localizationReady;

    /// <summary>
    /// A language the host was told to show for this run only (--locale): it is applied instead of the saved
    /// one and not saved; a choice the player makes replaces it.
    /// </summary>
    public static string? RunLanguageOverride { get; set; }

    protected override void Awake()
    {
        requestedLanguageCode = RunLanguageOverride ?? Prefs.GetString(SavedLanguageKey, "tr");
        if (string.IsNullOrEmpty(requestedLanguageCode)) requestedLanguageCode = "tr";
        QuillmereArabicAutoBinder.Ensure(arabicFont, newTextScanSeconds);
    }

    protected override void Start() => StartRoutine(WaitForLocalization());

    private IEnumerator WaitForLocalization()
    {
        var init = Localization.InitializationOperation;
        while (!init.IsDone) yield return null;
        localizationReady = true;
        ApplyLanguage(requestedLanguageCode);
        QuillmereArabicAutoBinder.RefreshNow();
    }

    public void SelectTurkish() => SelectLanguage("tr");
    public void SelectEnglish() => SelectLanguage("en");
    public void SelectArabic() => SelectLanguage("ar");

    public void SelectLanguage(string code)
    {
        code ??= "";
        requestedLanguageCode = code;
        RunLanguageOverride = null;
        Prefs.SetString(SavedLanguageKey, code);
        Prefs.Flush();
        if (localizationReady) ApplyLanguage(code);
    }

    /// <summary>Selects the first locale whose code is <paramref name="code"/> (any case), else the first that begins with it and "-".</summary>
    public static void ApplyLanguage(string code)
    {
        var locales = Localization.AvailableLocales;
        if (locales is null || locales.Count == 0)
        {
            Logger.LogError("QuillmereLanguageButtons: the localisation settings or their locales were not found.");
            return;
        }
        code ??= "";
        Locale? chosen = null;
        foreach (var l in locales)
            if (string.Equals(l.Code, code, StringComparison.OrdinalIgnoreCase)) { chosen = l; break; }
        if (chosen is null && code.Length > 0)
            foreach (var l in locales)
                if (l.Code.StartsWith(code + "-", StringComparison.OrdinalIgnoreCase)) { chosen = l; break; }
        if (chosen is null)
        {
            Logger.LogError("QuillmereLanguageButtons: Locale not found: " + LogText.Clean(code, 40));
            return;
        }
        Localization.SelectedLocale = chosen;
        QuillmereArabicAutoBinder.RefreshNow();
        Logger.Log("Quillmere language selected: " + chosen.Code);
    }
}
