using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Player;

/// <summary>
/// The captions of the player's camera buttons in the selected language (Turkish, English or Arabic by the
/// language rule), redrawn when the locale changes. Arabic captions run right to left.
/// </summary>
public sealed class PlayerHudTexts : Behaviour
{
    public Text? cameraModeLabel;
    public Text? enterBirdCameraLabel;
    public Text? exitBirdCameraLabel;

    private readonly Action<Locale?> localeChanged;

    public PlayerHudTexts() => localeChanged = _ => Refresh();

    public static string CameraModeCaption(UiLanguage language) => language switch
    {
        UiLanguage.English => "Camera",
        UiLanguage.Arabic => "الكاميرا",
        _ => "Kamera",
    };

    public static string EnterBirdCameraCaption(UiLanguage language) => language switch
    {
        UiLanguage.English => "Bird Camera",
        UiLanguage.Arabic => "كاميرا الطيور",
        _ => "Kuş Kamerası",
    };

    public static string ExitBirdCameraCaption(UiLanguage language) => language switch
    {
        UiLanguage.English => "Back",
        UiLanguage.Arabic => "رجوع",
        _ => "Geri Dön",
    };

    protected override void OnEnable()
    {
        Localization.SelectedLocaleChanged -= localeChanged;
        Localization.SelectedLocaleChanged += localeChanged;
        Refresh();
    }

    protected override void OnDisable() => Localization.SelectedLocaleChanged -= localeChanged;

    /// <summary>Writes the captions for the current language.</summary>
    public void Refresh()
    {
        var language = LanguageRule.Current;
        Set(cameraModeLabel, CameraModeCaption(language), language);
        Set(enterBirdCameraLabel, EnterBirdCameraCaption(language), language);
        Set(exitBirdCameraLabel, ExitBirdCameraCaption(language), language);
    }

    private static void Set(Text? label, string caption, UiLanguage language)
    {
        if (label is null || !Exists(label)) return;
        label.Value = caption;
        label.RightToLeft = language == UiLanguage.Arabic;
    }
}
