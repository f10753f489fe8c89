namespace Quillmere.Engine;

/// <summary>
/// Which language the UI shows. Main thread only. Start-up is modelled as an asynchronous
/// operation so UI code written against it already copes with a language that is not ready
/// on the first frame.
/// </summary>
public static class Localization
{
    private static readonly Locale[] Locales =
    [
        new("tr", "Türkçe"),
        new("en", "English"),
        new("ar", "العربية"),
    ];

    private static Locale? selected;
    private static LocalizationInitOperation? initOperation;
    private static bool initRequested;

    /// <summary>Turkish, English and Arabic, in that order.</summary>
    public static IReadOnlyList<Locale> AvailableLocales => Locales;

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
        foreach (var locale in Locales)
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

    /// <summary>Clears the selection, all handlers and the start-up state.</summary>
    public static void ResetForTests()
    {
        selected = null;
        SelectedLocaleChanged = null;
        initOperation = null;
        initRequested = false;
    }
}
