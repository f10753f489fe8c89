/*
 * Checks how labels switch to Arabic and back when the selected locale changes. QMArabicText works
 * on one label: it sets the direction and shapes ShownValue, while Value keeps the source text.
 * QuillmereArabicAutoBinder finds labels and adds that component to them. The locale, the log
 * sinks and the runtime hooks are process-wide, so the constructor brings them to a known state,
 * with Turkish selected, and the tests run one at a time.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Services;

namespace Quillmere.Game.Tests.Services;

[Collection("ProcessWide")]
public sealed class ArabicLabelTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();
    private readonly CapturingLogSink log = new();

    public ArabicLabelTests()
    {
        RuntimeHooks.RunResets();
        Logger.AddSink(log);
        Localization.SelectedLocale = Localization.GetLocale("tr");
    }

    public void Dispose()
    {
        Logger.RemoveSink(log);
        engine.Dispose();
    }

    /// <summary>
    /// Wrapping is off so that the text stays on one line, which the test reading
    /// GetLines().Single() relies on.
    /// </summary>
    private static Text Label(string value, bool rightToLeft = false)
    {
        var t = UiObjects.Create("label").AddComponent<Text>();
        t.WordWrap = false;
        t.Value = value;
        t.RightToLeft = rightToLeft;
        return t;
    }

    /// <summary>
    /// Builds a locale from the bare code, so region variants such as ar-SA can be tried without
    /// looking them up.
    /// </summary>
    private static void Select(string code) => Localization.SelectedLocale = new Locale(code, code);

    [Fact]
    public void In_Arabic_a_label_reads_right_to_left_joined_and_back_in_Turkish_it_is_as_it_was()
    {
        var t = Label("سلام 50%");
        t.GameObject.AddComponent<QMArabicText>();
        // Adding the component in Turkish must not touch the label yet.
        Assert.Equal(("سلام 50%", false), (t.ShownValue, t.RightToLeft));

        Select("ar-SA");

        Assert.True(t.RightToLeft);
        // Four letters become three code points, since lam and alef merge. ShownValue keeps
        // reading order; the line below it is in drawing order, left to right, so the number comes
        // first.
        Assert.Equal("\uFEB3\uFEFC\u0645 50%", t.ShownValue);
        Assert.Equal("50% \u0645\uFEFC\uFEB3", t.GetLines().Single().Text); // "50%" stays whole

        Select("tr");

        Assert.Equal(("سلام 50%", false), (t.ShownValue, t.RightToLeft));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The second row matters most: a label that was right-to-left before the component came must
    /// stay so in Turkish, even though the component first saw it in Arabic.
    /// </summary>
    [Theory]
    // the label's own direction, the locale the component first sees, what Turkish shows afterwards
    [InlineData(false, "ar", false)]
    [InlineData(true, "ar", true)]
    [InlineData(true, "tr", true)]
    [InlineData(false, "tr", false)]
    public void Only_what_the_component_changed_is_put_back(bool ownRtl, string first, bool rtlInTurkish)
    {
        Select(first);
        var t = Label("مرحبا", ownRtl);
        t.GameObject.AddComponent<QMArabicText>();
        Select("ar");
        Assert.True(t.RightToLeft);

        Select("tr");

        Assert.Equal(rtlInTurkish, t.RightToLeft);
        Assert.Equal("مرحبا", t.ShownValue);
    }

    private sealed class Prefix(string prefix) : ITextPreprocessor
    {
        public string PreprocessText(string source) => prefix + source;
    }

    /// <summary>
    /// The prefix letter joins with the label's own letters in the result, which is possible only
    /// if it was added before shaping.
    /// </summary>
    [Fact]
    public void A_preprocessor_the_label_had_runs_first_and_a_later_one_survives_the_component_going()
    {
        var t = Label("لا");
        var own = new Prefix("م");
        t.Preprocessor = own;
        var arabic = t.GameObject.AddComponent<QMArabicText>();
        Select("ar");
        Assert.Equal("\uFEE3\uFEFC", t.ShownValue);

        // Set after the component took over the slot. On leaving, the component must not put the
        // old preprocessor back over this one.
        var later = new Prefix("x");
        t.Preprocessor = later;
        arabic.Enabled = false;

        Assert.Same(later, t.Preprocessor);
    }

    /// <summary>
    /// The two checks agree except on a bare upper-case "AR", which the label accepts and the
    /// binder does not. "arx" shows that starting with "ar" is not enough.
    /// </summary>
    [Theory]
    [InlineData("AR", true, false)]
    [InlineData("ar", true, true)]
    [InlineData("aR-eg", true, true)]
    [InlineData("arx", false, false)]
    [InlineData("", false, false)]
    public void Which_codes_count_as_Arabic(string code, bool forLabel, bool forBinder)
    {
        Assert.Equal(forLabel, QMArabicText.IsArabicCode(code));
        Assert.Equal(forBinder, QuillmereArabicAutoBinder.IsArabic(new Locale(code, code)));
    }

    /// <summary>
    /// U+FF00 lies just past the last block of presentation forms and must not count.
    /// </summary>
    [Theory]
    [InlineData("\uFE8D", true)]
    [InlineData("x\uFF00", false)]
    [InlineData("Kara Baş 12", false)]
    public void Arabic_letters_include_the_presentation_forms(string text, bool arabic) =>
        Assert.Equal(arabic, QuillmereArabicAutoBinder.ContainsArabic(text));

    [Fact]
    public void Latin_text_passes_unchanged_in_Arabic()
    {
        var t = Label("Posta 12");
        t.GameObject.AddComponent<QMArabicText>();
        Select("ar");
        // Same, not Equal: text without Arabic has to come back as the very same string object.
        Assert.Same(t.Value, t.ShownValue);
    }

    /// <summary>
    /// Out-of-range requests are clamped, not refused: 0.1 becomes 0.5, 30 becomes 10, and 3 passes
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.5f)]
    [InlineData(30f, 10f)]
    [InlineData(3f, 3f)]
    public void Ensure_keeps_the_rescan_interval_within_half_a_second_and_ten(float asked, float used) =>
        Assert.Equal(used, QuillmereArabicAutoBinder.Ensure(null, asked).scanInterval);

    [Fact]
    public void The_binder_prepares_bound_labels_in_any_language_and_others_once_Arabic_shows_in_them()
    {
        var bound = Label("Oyna");
        LocalizedLabel.Bind(bound, () => LanguageRule.Choose("Oyna", "Play", "العب"));
        var arabicText = Label("مرحبا");
        var latin = Label("Quillmere");
        var binder = QuillmereArabicAutoBinder.Ensure(null, 1f);
        engine.Step(1);
        Assert.True(binder.initialized);
        Assert.NotNull(bound.GameObject.GetComponent<QMArabicText>());
        Assert.Null(arabicText.GameObject.GetComponent<QMArabicText>());

        // No engine step follows, so the binder has to react to the locale change itself and not
        // wait for its next scan.
        Select("ar");

        Assert.NotNull(arabicText.GameObject.GetComponent<QMArabicText>());
        Assert.Null(latin.GameObject.GetComponent<QMArabicText>());
        Assert.Equal("\u0627\uFEDF\uFECC\uFE90", bound.ShownValue);
        // a label made later is found by the periodic rescan, counted in real time
        var later = Label("طائر");
        // The interval is 1 second. 30 frames make 0.5 seconds, too early for a scan; 40 more make
        // about 1.17, so one has happened.
        engine.Step(30, 1f / 60f);
        Assert.Null(later.GameObject.GetComponent<QMArabicText>());
        engine.Step(40, 1f / 60f);
        Assert.NotNull(later.GameObject.GetComponent<QMArabicText>());
    }
}
