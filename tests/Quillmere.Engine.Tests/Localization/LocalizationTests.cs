/*
 * Exercises the static Localization class: the list of offered locales, the selected locale with
 * its change event, and the start-up operation that a tick completes. This state belongs to the
 * whole process, so the constructor resets it and offers three locales before each test, and
 * Dispose resets it again afterwards. The named collection keeps these tests from running in
 * parallel with others in that collection. Time moves only when a test calls Tick, and reading
 * InitializationOperation is what puts start-up in motion.
 */
namespace Quillmere.Engine.Tests;

[Collection("ProcessWide")]
public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// The order matters, because the list tests compare AvailableLocales with this array element
    /// by element.
    /// </summary>
    private static readonly Locale[] Offered = [new("tr", "Türkçe"), new("en", "English"), new("ar", "العربية")];

    public LocalizationTests()
    {
        // Reset first, so that a selection, handler or operation left by an earlier test cannot
        // disturb the counts made here.
        Localization.ResetForTests();
        Localization.SetAvailableLocales(Offered);
    }

    public void Dispose() => Localization.ResetForTests();

    [Fact]
    public void Available_locales_are_the_ones_given_in_their_order()
    {
        Assert.Equal(Offered, Localization.AvailableLocales);
        Localization.SetAvailableLocales(new Locale("fr", "Français"));
        Assert.Equal([new Locale("fr", "Français")], Localization.AvailableLocales);
        Assert.Null(Localization.GetLocale("tr"));
    }

    [Fact]
    public void A_blank_or_repeated_code_is_refused_and_the_list_stays()
    {
        // "FR" repeats "fr" because codes are compared without case. The valid first entry must
        // not get in either, which the last assertion shows by finding the old list whole.
        Assert.Throws<ArgumentException>(() => Localization.SetAvailableLocales(new Locale("fr", "Français"), new Locale("FR", "Français")));
        Assert.Throws<ArgumentException>(() => Localization.SetAvailableLocales(new Locale(" ", "Nothing")));
        Assert.Equal(Offered, Localization.AvailableLocales);
    }

    /// <summary>
    /// Only case is ignored: "ar-EG" does not fall back to "ar", and an unknown or empty code gives
    /// null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("tr", "tr")]
    [InlineData("TR", "tr")]
    [InlineData("En", "en")]
    [InlineData("ar", "ar")]
    [InlineData("fr", null)]
    [InlineData("ar-EG", null)]
    [InlineData("", null)]
    public void GetLocale_matches_codes_ignoring_case(string code, string? expected)
    {
        Assert.Equal(expected, Localization.GetLocale(code)?.Code);
    }

    [Fact]
    public void Initialization_completes_on_the_next_tick_not_on_first_access()
    {
        int completions = 0;
        var op = Localization.InitializationOperation;
        op.Completed += _ => completions++;

        Assert.False(op.IsDone);
        // A second read returns the same pending operation and does not complete it.
        Assert.Same(op, Localization.InitializationOperation);
        Assert.False(op.IsDone);

        Localization.Tick();
        Assert.True(op.IsDone);
        Assert.Equal(1, completions);

        // The handler has already run, so a further tick must leave the count at 1.
        Localization.Tick();
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_tick_before_anyone_asked_does_not_complete_initialization()
    {
        // This tick finds no operation asked for and must not be remembered. The operation still
        // needs a tick after its first read.
        Localization.Tick();
        var op = Localization.InitializationOperation;
        Assert.False(op.IsDone);

        Localization.Tick();
        Assert.True(op.IsDone);
    }

    [Fact]
    public void Completed_handler_added_after_completion_runs_at_once()
    {
        var op = Localization.InitializationOperation;
        Localization.Tick();

        LocalizationInitOperation? seen = null;
        // The handler runs inside this subscription, so no further Tick is needed before seen is
        // checked.
        op.Completed += o => seen = o;
        Assert.Same(op, seen);
    }

    [Fact]
    public void A_throwing_completed_handler_does_not_stop_the_others()
    {
        bool second = false;
        var op = Localization.InitializationOperation;
        // The throwing handler is added first. A plain multicast call would end there, so the
        // second runs only if each handler is called under its own guard.
        op.Completed += _ => throw new InvalidOperationException("boom");
        op.Completed += _ => second = true;

        Localization.Tick();
        Assert.True(op.IsDone);
        Assert.True(second);
    }

    [Fact]
    public void Locale_changed_is_raised_once_per_real_change()
    {
        var raised = new List<Locale?>();
        Localization.SelectedLocaleChanged += raised.Add;
        var turkish = Localization.GetLocale("tr");

        Localization.SelectedLocale = turkish;
        Localization.SelectedLocale = turkish;
        // A separately built locale with the same content is no change, so the setter cannot be
        // comparing references alone.
        Localization.SelectedLocale = new Locale("tr", "Türkçe");
        Localization.SelectedLocale = Localization.GetLocale("ar");
        Localization.SelectedLocale = null;
        Localization.SelectedLocale = null;

        // Six assignments give three events: Turkish, Arabic and null. Each repeat is silent.
        Assert.Equal([turkish, Localization.GetLocale("ar"), null], raised);
        Assert.Null(Localization.SelectedLocale);
    }

    [Fact]
    public void A_throwing_locale_listener_does_not_stop_the_others_or_the_change()
    {
        Locale? seen = null;
        Localization.SelectedLocaleChanged += _ => throw new InvalidOperationException("boom");
        Localization.SelectedLocaleChanged += l => seen = l;

        Localization.SelectedLocale = Localization.GetLocale("en");
        Assert.Equal("en", seen?.Code);
        Assert.Equal("en", Localization.SelectedLocale?.Code);
    }

    [Fact]
    public void Reset_clears_selection_handlers_and_start_up()
    {
        int calls = 0;
        Localization.SelectedLocaleChanged += _ => calls++;
        Localization.SelectedLocale = Localization.GetLocale("en");
        var first = Localization.InitializationOperation;
        Localization.Tick();

        Localization.ResetForTests();

        Assert.Null(Localization.SelectedLocale);
        // The old handler would raise calls to 2 if it had survived the reset; the 1 comes from
        // the selection made before it.
        Localization.SelectedLocale = Localization.GetLocale("ar");
        Assert.Equal(1, calls);
        var second = Localization.InitializationOperation;
        Assert.NotSame(first, second);
        Assert.False(second.IsDone);
    }
}
