using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Content;

/// <summary>Keeps a fixed caption in the selected language: rewrites its label on every locale change.</summary>
public sealed class LocalizedLabel : Behaviour
{
    public Text? label;
    public Func<string>? text;

    private readonly Action<Locale?> localeHandler;

    public LocalizedLabel() => localeHandler = _ => Apply();

    protected override void OnEnable()
    {
        Localization.SelectedLocaleChanged += localeHandler;
        Apply();
    }

    protected override void OnDisable() => Localization.SelectedLocaleChanged -= localeHandler;

    public void Apply()
    {
        if (label is null || label.IsDestroyed || text is null) return;
        label.Value = text();
        label.RightToLeft = LanguageRule.Current == UiLanguage.Arabic;
    }

    /// <summary>Binds a caption to a text source and writes it now.</summary>
    public static Text Bind(Text label, Func<string> text)
    {
        var binder = label.GameObject.AddComponent<LocalizedLabel>();
        binder.label = label;
        binder.text = text;
        binder.Apply();
        return label;
    }
}
