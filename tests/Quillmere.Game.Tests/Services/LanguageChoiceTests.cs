/*
 * Checks how QuillmereLanguageButtons chooses, applies and saves the language. A choice is saved
 * at once, but a locale can be selected only after the localisation has become ready, which takes
 * a couple of stepped frames. The run-only override, the offered locales and the selected locale
 * are static, so the constructor and Dispose reset what these tests change. The last test goes
 * through the real settings screen and then starts a second engine on the same store.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Services;
using Quillmere.Game.Tests.Roster;

namespace Quillmere.Game.Tests.Services;

[Collection("ProcessWide")]
public sealed class LanguageChoiceTests : RosterScreenTestBase
{
    public LanguageChoiceTests()
    {
        GameBootstrap.Register();
        QuillmereLanguageButtons.RunLanguageOverride = null;
    }

    public override void Dispose()
    {
        QuillmereLanguageButtons.RunLanguageOverride = null;
        // Some tests replace the offered locales, so the game's own list is put back for whichever
        // test runs next.
        LanguageRule.OfferLocales();
        base.Dispose();
    }

    private static QuillmereLanguageButtons Buttons() => new GameObject("Language").AddComponent<QuillmereLanguageButtons>();

    [Fact]
    public void A_first_run_selects_Turkish_once_the_localisation_is_ready()
    {
        var buttons = Buttons();
        Assert.Null(Localization.SelectedLocale);

        Step(2);

        Assert.True(buttons.localizationReady);
        Assert.Equal("tr", Localization.SelectedLocale?.Code);
        // Turkish is only the default here; the key is written when the player chooses, so its
        // absence still means no choice was made.
        Assert.False(Store.HasKey(QuillmereLanguageButtons.SavedLanguageKey));
    }

    [Fact]
    public void A_choice_before_the_localisation_is_ready_is_saved_at_once_and_applied_when_it_is()
    {
        var buttons = Buttons();

        buttons.SelectEnglish();
        // Saved before any frame is stepped, so the choice would survive a quit before the
        // localisation is ready.
        Assert.Equal("en", Store.GetString(QuillmereLanguageButtons.SavedLanguageKey));
        Assert.Null(Localization.SelectedLocale);
        Step(2);

        Assert.Equal("en", Localization.SelectedLocale?.Code);
        Assert.Contains(Log.Entries, e => e.Message == "Quillmere language selected: en");
    }

    /// <summary>
    /// Columns are the offered locales, the wanted code and the locale that must win. In the last
    /// row "en" finds "EN", so case is ignored and the locale keeps its own spelling.
    /// </summary>
    [Theory]
    [InlineData("en,tr-TR,ar-SA", "tr", "tr-TR")]
    [InlineData("en,tr-TR,ar-SA", "ar", "ar-SA")]
    [InlineData("ar-EG,ar", "ar", "ar")] // the exact match wins over the earlier prefix match
    [InlineData("tr,EN", "en", "EN")]
    public void The_locale_is_the_exact_code_first_then_the_code_with_a_region(string offered, string code, string selected)
    {
        Localization.SetAvailableLocales(offered.Split(',').Select(c => new Locale(c, c)).ToArray());

        QuillmereLanguageButtons.ApplyLanguage(code);

        Assert.Equal(selected, Localization.SelectedLocale?.Code);
    }

    [Fact]
    public void Arabic_without_an_Arabic_locale_is_saved_logged_and_changes_nothing()
    {
        Localization.SetAvailableLocales(new Locale("tr", "Türkçe"), new Locale("en", "English"));
        var buttons = Buttons();
        Step(2);

        buttons.SelectArabic();

        // The first-run Turkish stays on screen although "ar" is now the saved choice.
        Assert.Equal("tr", Localization.SelectedLocale?.Code);
        Assert.Equal("ar", Store.GetString(QuillmereLanguageButtons.SavedLanguageKey));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message == "QuillmereLanguageButtons: Locale not found: ar");
    }

    [Fact]
    public void A_language_for_this_run_only_is_shown_but_not_saved_until_the_player_chooses()
    {
        // The saved and the run-only language differ, so the checks below can tell which one was
        // applied and that the other was left alone.
        Store.SetString(QuillmereLanguageButtons.SavedLanguageKey, "en");
        QuillmereLanguageButtons.RunLanguageOverride = "ar";
        var buttons = Buttons();
        Step(2);
        Assert.Equal("ar", Localization.SelectedLocale?.Code);
        Assert.Equal("en", Store.GetString(QuillmereLanguageButtons.SavedLanguageKey));

        buttons.SelectTurkish();

        Assert.Equal(("tr", "tr"), (Localization.SelectedLocale?.Code, Store.GetString(QuillmereLanguageButtons.SavedLanguageKey)));
        // A player's choice ends the override; if it stayed, it would compete with the language
        // just chosen.
        Assert.Null(QuillmereLanguageButtons.RunLanguageOverride);
    }

    [Fact]
    public void Choosing_English_in_the_settings_saves_it_and_the_next_run_starts_in_English()
    {
        Engine.Start(GameBootstrap.MainMenuScene);
        Step(2);
        Tap(GameObject.Find("SettingsTile")!.GetComponent<Button>()!);
        // Languages are listed by their own names, whatever language the screen is in.
        Assert.Equal("Türkçe", GameObject.Find("LanguageTr")!.GetComponentInChildren<Text>()!.Value);

        Tap(GameObject.Find("LanguageEn")!.GetComponent<Button>()!);

        Assert.Equal("en", Store.GetString(QuillmereLanguageButtons.SavedLanguageKey));
        // The search accepts the title in either language, so a screen left in Turkish fails with
        // "Ayarlar" as the actual value instead of finding nothing.
        Assert.Equal("Settings", GameObject.Find("SettingsScreen")!.GetComponentsInChildren<Text>().First(t => t.Value is "Settings" or "Ayarlar").Value);

        // the next run: the same store, a fresh start
        Engine.Dispose();
        // The old engine goes first, then the static state it left behind; only the store is kept.
        // Without these resets, English could come from memory and the test would not prove that
        // it was read back.
        Localization.ResetForTests();
        RuntimeHooks.RunResets();
        using var next = EngineRuntime.CreateNew();
        UiSystem.Install(next);
        next.Start(GameBootstrap.MainMenuScene);
        next.Step(3, Dt);
        Assert.Equal("en", Localization.SelectedLocale?.Code);
        Assert.Equal("Play", GameObject.Find("PlayButton")!.GetComponentInChildren<Text>()!.Value);
    }
}
