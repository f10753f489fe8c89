using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Services;

/// <summary>
/// Arabic handling of one label: while an Arabic locale is selected the label reads right to left and every
/// text it shows is shaped first (it is the label's preprocessor, after any it found there). Only what this
/// component changed is put back when the locale leaves Arabic, so a screen that sets its own direction keeps it.
/// </summary>
public sealed class QMArabicText : Behaviour, ITextPreprocessor
{
    public Text? textComponent;
    /// <summary>Path of the Arabic font file handed over by the binder.</summary>
    public string? arabicFontOverride;
    public bool preserveLatinNumbers = true;
    public ITextPreprocessor? previousPreprocessor;
    /// <summary>The label's direction as first seen under a non-Arabic locale.</summary>
    public bool originalRtl;
    public bool initialized;
    public bool isArabic;
    public bool warnedNoFont;
    public bool warnedNoShaping;
    public string? lastSource;
    public string? lastProcessed;

    private bool originalRtlKnown;
    // right to left was switched on here (the label was left to right), so leaving Arabic switches it off
    private bool setRtl;
    private readonly Action<Locale?> localeChanged;

    public QMArabicText() => localeChanged = _ => ApplyLocale();

    /// <summary>Same as the binder's test but ignoring case for the plain code too.</summary>
    public static bool IsArabicCode(string? code) =>
        !string.IsNullOrEmpty(code)
        && (code.Equals("ar", StringComparison.OrdinalIgnoreCase) || code.StartsWith("ar-", StringComparison.OrdinalIgnoreCase));

    protected override void Awake() => FirstUse();

    private bool FirstUse()
    {
        if (initialized) return Exists(textComponent);
        initialized = true;
        textComponent = GameObject.GetComponent<Text>();
        if (!Exists(textComponent))
        {
            Logger.LogError("QMArabicText on " + GameObject.Name + ": it must sit on a text label; disabled.");
            Enabled = false;
            return false;
        }
        return true;
    }

    protected override void OnEnable()
    {
        if (!FirstUse()) return;
        var label = textComponent!;
        if (!ReferenceEquals(label.Preprocessor, this))
        {
            previousPreprocessor = label.Preprocessor;
            label.Preprocessor = this;
        }
        Localization.SelectedLocaleChanged -= localeChanged;
        Localization.SelectedLocaleChanged += localeChanged;
        ApplyLocale();
    }

    protected override void OnDisable()
    {
        Localization.SelectedLocaleChanged -= localeChanged;
        if (Exists(textComponent) && ReferenceEquals(textComponent!.Preprocessor, this)) textComponent.Preprocessor = previousPreprocessor;
    }

    public void SetArabicFontAsset(string? font)
    {
        if (string.IsNullOrEmpty(font) || font == arabicFontOverride) return;
        arabicFontOverride = font;
        warnedNoFont = false;
        FirstUse();
        if (IsActiveAndEnabled) ApplyLocale();
    }

    public void ApplyLocale()
    {
        if (!Exists(textComponent)) return;
        var label = textComponent!;
        bool arabic = IsArabicCode(Localization.SelectedLocale?.Code);
        bool was = isArabic;
        isArabic = arabic;
        lastSource = lastProcessed = null;
        if (arabic)
        {
            if ((arabicFontOverride ?? FontFiles.Locate(QuillmereArabicAutoBinder.DefaultArabicFontResource)) is null && !warnedNoFont)
            {
                warnedNoFont = true;
                Logger.LogError("QMArabicText on " + GameObject.Name + ": the Arabic font is missing.");
            }
            if (!label.RightToLeft)
            {
                label.RightToLeft = true;
                setRtl = true;
            }
        }
        else
        {
            if (!originalRtlKnown)
            {
                originalRtl = label.RightToLeft;
                originalRtlKnown = true;
            }
            if (setRtl)
            {
                label.RightToLeft = false;
                setRtl = false;
            }
        }
        if (was != arabic && label.Value.Length > 0) label.RefreshPreprocessing();
    }

    public string PreprocessText(string source)
    {
        if (previousPreprocessor is not null && !ReferenceEquals(previousPreprocessor, this)) source = previousPreprocessor.PreprocessText(source) ?? source;
        if (!isArabic || string.IsNullOrEmpty(source) || !QMArabicShaping.ContainsArabic(source)) return source;
        if (lastSource is not null && string.Equals(source, lastSource, StringComparison.Ordinal)) return lastProcessed!;
        if (QMArabicShaping.TryShape(source, preserveLatinNumbers, out string shaped))
        {
            lastSource = source;
            lastProcessed = shaped;
            return shaped;
        }
        if (!warnedNoShaping)
        {
            warnedNoShaping = true;
            Logger.LogError("QMArabicText on " + GameObject.Name + ": the Arabic shaping facility is missing or unusable; the text is shown unshaped.");
        }
        return source;
    }
}
