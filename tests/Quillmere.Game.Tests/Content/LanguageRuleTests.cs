/*
 * Checks how a locale code becomes one of three interface languages, first on the pure functions
 * and then through the locale selected in Localization. The two classes are separate because only
 * the second touches shared static state, which it resets around each test.
 */
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Content;

public class LanguageRuleTests
{
    /// <summary>
    /// Only the first two letters matter, in either case, so "arx" is Arabic; unknown, empty or too
    /// short codes fall back to Turkish.
    /// </summary>
    [Theory]
    [InlineData(null, UiLanguage.Turkish)]
    [InlineData("", UiLanguage.Turkish)]
    [InlineData("tr", UiLanguage.Turkish)]
    [InlineData("tr-TR", UiLanguage.Turkish)]
    [InlineData("en", UiLanguage.English)]
    [InlineData("EN-us", UiLanguage.English)]
    [InlineData("ar", UiLanguage.Arabic)]
    [InlineData("AR-eg", UiLanguage.Arabic)]
    [InlineData("arx", UiLanguage.Arabic)]
    [InlineData("fr", UiLanguage.Turkish)]
    [InlineData("e", UiLanguage.Turkish)]
    public void Pick_maps_codes_by_prefix_with_turkish_fallback(string? code, UiLanguage expected)
    {
        Assert.Equal(expected, LanguageRule.Pick(code));
    }

    /// <summary>
    /// Stricter than Pick: a bare code must be lower-case "ar", but before a dash case is ignored,
    /// so "AR" fails while "AR-eg" passes.
    /// </summary>
    [Theory]
    [InlineData("ar", true)]
    [InlineData("ar-EG", true)]
    [InlineData("AR-eg", true)]
    [InlineData("Ar-SA", true)]
    [InlineData("AR", false)]
    [InlineData("Ar", false)]
    [InlineData("arx", false)]
    [InlineData("ar_EG", false)]
    [InlineData("ara", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Strict_arabic_is_exact_ar_or_ar_dash(string? code, bool expected)
    {
        Assert.Equal(expected, LanguageRule.IsArabicLocaleStrict(code));
    }
}

[Collection("ProcessWide")]
public sealed class LanguageRuleSelectionTests : IDisposable
{
    /// <summary>
    /// Resets before as well as after, so a locale left selected by another test cannot leak in.
    /// </summary>
    public LanguageRuleSelectionTests() => Localization.ResetForTests();

    public void Dispose() => Localization.ResetForTests();

    [Theory]
    [InlineData(null, UiLanguage.Turkish, "güvercin")]
    [InlineData("tr", UiLanguage.Turkish, "güvercin")]
    [InlineData("en", UiLanguage.English, "pigeon")]
    [InlineData("ar", UiLanguage.Arabic, "حمامة")]
    public void Current_and_choose_follow_the_selected_locale(string? code, UiLanguage language, string word)
    {
        // Null stands for no selection at all, so it is assigned directly and not looked up.
        Localization.SelectedLocale = code is null ? null : Localization.GetLocale(code);
        Assert.Equal(language, LanguageRule.Current);
        // The arguments are ordered Turkish, English, Arabic; swapping two would return the wrong
        // language.
        Assert.Equal(word, LanguageRule.Choose("güvercin", "pigeon", "حمامة"));
    }
}
