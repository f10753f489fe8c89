using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Roster;

/// <summary>
/// The short toast that tells the player why something was refused. It rises and fades on real time, so it
/// also plays while the game is paused. One message at a time: while one shows, new ones are dropped.
/// Callers pass text already in the selected language.
/// </summary>
public sealed class FloatingWarningUI : Behaviour
{
    public Text? messageText;
    public CanvasGroup? canvasGroup;
    public RectTransform? animatedRect;
    public float duration = 3f;
    public float moveUpDistance = 90f;
    public float fadeStartNormalized = 0.45f;

    private Vector2 startAnchoredPosition;
    private float timer;
    private bool showing;

    public bool IsShowing => showing;

    /// <summary>Real seconds since the message was shown.</summary>
    public float Elapsed => timer;

    protected override void Awake()
    {
        animatedRect ??= Transform as RectTransform;
        canvasGroup ??= GetComponent<CanvasGroup>();
        messageText ??= GetComponentInChildren<Text>(includeInactive: true);
        if (animatedRect is not null) startAnchoredPosition = animatedRect.AnchoredPosition;
        HideImmediate();
    }

    /// <summary>False while a message shows, or for a blank message.</summary>
    public bool ShowMessage(string? message)
    {
        if (showing || string.IsNullOrWhiteSpace(message)) return false;
        showing = true;
        timer = 0f;
        if (messageText is not null)
        {
            messageText.Value = message;
            messageText.RightToLeft = HasArabicLetters(message);
        }
        if (animatedRect is not null) animatedRect.AnchoredPosition = startAnchoredPosition;
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 1f;
            // the toast never takes a touch meant for the screen under it
            canvasGroup.Interactable = false;
            canvasGroup.BlocksRaycasts = false;
        }
        return true;
    }

    public void HideImmediate()
    {
        showing = false;
        timer = 0f;
        if (animatedRect is not null) animatedRect.AnchoredPosition = startAnchoredPosition;
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 0f;
            canvasGroup.Interactable = false;
            canvasGroup.BlocksRaycasts = false;
        }
    }

    protected override void Update()
    {
        if (!showing) return;
        timer += Time.UnscaledDeltaTime;
        float t = Math.Clamp(timer / MathF.Max(duration, 0.1f), 0f, 1f);

        if (animatedRect is not null)
        {
            float eased = 1f - (1f - t) * (1f - t); // fast at first, settling at the top
            animatedRect.AnchoredPosition = startAnchoredPosition + new Vector2(0f, eased * moveUpDistance);
        }
        if (canvasGroup is not null) canvasGroup.Alpha = AlphaAt(t, fadeStartNormalized);

        if (t >= 1f) HideImmediate();
    }

    private static bool HasArabicLetters(string text)
    {
        foreach (char c in text)
            if (c is >= '\u0600' and <= '\u06FF') return true;
        return false;
    }

    /// <summary>Opacity at a fraction of the duration: opaque until the fade starts, then down to 0.</summary>
    public static float AlphaAt(float t, float fadeStart)
    {
        float alpha;
        if (t <= fadeStart) alpha = 1f;
        else if (fadeStart >= 1f) alpha = 1f;
        else alpha = 1f - Math.Clamp((t - fadeStart) / (1f - fadeStart), 0f, 1f);
        return Math.Clamp(alpha, 0f, 1f);
    }
}
