using System.Collections;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Services;

/// <summary>One sound group: its buttons play its sound once per click.</summary>
public sealed class SoundElement
{
    public string elementName = "Yeni Ses";
    public AudioClip? sound;
    public AudioSource? audioSource;
    /// <summary>Entries may be missing; they are skipped.</summary>
    public List<Button?> buttons = [];
    /// <summary>The buttons start purchases: a click whose spend fails for lack of funds in its frame plays nothing.</summary>
    public bool cancelIfInsufficientFunds;
}

/// <summary>A click handler this manager put on a button, kept to take it off again.</summary>
public sealed class ButtonBinding
{
    public Button? button;
    public Action? action;
}

/// <summary>
/// Click sounds for a screen's buttons, grouped into sound elements. A purchase element waits one frame, so
/// that every handler of the click (the spend among them) has run, and stays silent when a spend failed for
/// lack of funds in the click's frame: a refused purchase is never confirmed by the purchase sound.
/// </summary>
public sealed class UIButtonSoundManager : Behaviour
{
    public List<SoundElement?> elements = [];
    public List<ButtonBinding> bindings = [];
    public int lastInsufficientFrame = -999;

    private readonly Action<CurrencyShortageInfo> insufficient;

    public UIButtonSoundManager() => insufficient = _ => lastInsufficientFrame = Time.FrameCount;

    protected override void Awake()
    {
        RemoveButtonListeners();
        foreach (var element in elements)
        {
            if (element is null) continue;
            foreach (var button in element.buttons)
            {
                if (!Exists(button)) continue;
                var bound = element;
                Action action = () => HandleButtonClick(bound);
                button!.OnClick.AddListener(action);
                bindings.Add(new ButtonBinding { button = button, action = action });
            }
        }
    }

    protected override void OnEnable() => CurrencyManager.AnyInsufficientFunds += insufficient;

    protected override void OnDisable() => CurrencyManager.AnyInsufficientFunds -= insufficient;

    protected override void OnDestroy() => RemoveButtonListeners();

    private void HandleButtonClick(SoundElement element)
    {
        if (!Exists(element.audioSource) || element.sound is null) return;
        if (!element.cancelIfInsufficientFunds)
        {
            element.audioSource!.PlayOneShot(element.sound);
            return;
        }
        if (IsActiveAndEnabled) StartRoutine(PlayPurchaseSoundAfterCheck(element, Time.FrameCount));
    }

    private IEnumerator PlayPurchaseSoundAfterCheck(SoundElement element, int clickFrame)
    {
        yield return null;
        if (lastInsufficientFrame == clickFrame) yield break;
        if (Exists(element.audioSource) && element.sound is not null) element.audioSource!.PlayOneShot(element.sound);
    }

    private void RemoveButtonListeners()
    {
        foreach (var b in bindings)
            if (Exists(b.button) && b.action is not null) b.button!.OnClick.RemoveListener(b.action);
        bindings.Clear();
    }
}
