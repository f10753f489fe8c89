namespace Quillmere.Engine;

/// <summary>
/// Which language the UI shows, among the locales the game offers (given at start-up with
/// <see cref="SetAvailableLocales"/>). Main thread only. Start-up is modelled as an asynchronous
/// operation so UI code written against it already copes with a language that is not ready
/// on the first frame.
/// </summary>
public static class Localization
{
    private static Locale[] locales = [];

    private static Locale? selected;
    private static LocalizationInitOperation? initOperation;
    private static bool initRequested;

    /// <summary>The game's locales in the order it gave them; none until it does.</summary>
    public static IReadOnlyList<Locale> AvailableLocales => locales;

    /// <summary>
    /// The locales the game offers. A blank code or two locales with the same code (ignoring case) throw and
    /// leave the list as it was; the selection is kept.
    /// </summary>
    public static void SetAvailableLocales(params Locale[] available)
    {
        ArgumentNullException.ThrowIfNull(available);
        for (int i = 0; i < available.Length; i++)
        {
            var locale = available[i] ?? throw new ArgumentException("Localization: a locale is missing.", nameof(available));
            if (string.IsNullOrWhiteSpace(locale.Code)) throw new ArgumentException("Localization: a locale code is blank.", nameof(available));
            for (int j = 0; j < i; j++)
                if (string.Equals(available[j].Code, locale.Code, StringComparison.OrdinalIgnoreCase))
                    throw new ArgumentException($"Localization: the locale code \"{locale.Code}\" is given twice.", nameof(available));
        }
        locales = (Locale[])available.Clone();
    }

    /// <summary>Raised when <see cref="SelectedLocale"/> changes to a different value.</summary>
    public static event Action<Locale?>? SelectedLocaleChanged;

    /// <summary>May be null (nothing chosen yet). Setting an equal locale raises nothing.</summary>
    public static Locale? SelectedLocale
    {
        get => selected;
        set
        {
            if (Equals(selected, value)) return;
            selected = value;
            SafeEvents.Raise(SelectedLocaleChanged, value, nameof(Localization));
        }
    }

    /// <summary>The first access starts it; the next <see cref="Tick"/> completes it.</summary>
    public static LocalizationInitOperation InitializationOperation
    {
        get
        {
            initOperation ??= new LocalizationInitOperation();
            initRequested = true;
            return initOperation;
        }
    }

    /// <summary>Locale with this code (ordinal, ignoring case), or null.</summary>
    public static Locale? GetLocale(string code)
    {
        if (string.IsNullOrEmpty(code)) return null;
        foreach (var locale in locales)
            if (string.Equals(locale.Code, code, StringComparison.OrdinalIgnoreCase))
                return locale;
        return null;
    }

    /// <summary>Called by the engine once per frame.</summary>
    internal static void Tick()
    {
        if (initRequested && initOperation is { IsDone: false } op)
            op.Complete();
    }

    /// <summary>Clears the selection, all handlers and the start-up state; the game's locales stay.</summary>
    public static void ResetForTests()
    {
        selected = null;
        SelectedLocaleChanged = null;
        initOperation = null;
        initRequested = false;
    }
}
