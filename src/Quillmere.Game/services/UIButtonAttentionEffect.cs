using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Services;

/// <summary>
/// Draws the eye to a button: its visual breathes (width and height swell up to <see cref="breathAmount"/>)
/// and every few seconds gives a short shake. It runs on real time, so it goes on while the game is paused.
/// It moves <see cref="visual"/>, a child of the button that no layout group places: a layout that moves the
/// button itself then never fights the effect, and the button's hit area stays where the finger is.
/// </summary>
public sealed class UIButtonAttentionEffect : Behaviour
{
    private const string Owner = nameof(UIButtonAttentionEffect);

    /// <summary>The child that is scaled, moved and tilted.</summary>
    public RectTransform? visual;
    public bool breathEffect = true;
    public float breathAmount = 0.06f;
    public float breathSpeed = 2f;
    public bool shakeEffect = true;
    public float shakeEvery = 4f;
    public float shakeDuration = 0.35f;
    public float shakePositionAmount = 3f;
    public float shakeRotationAmount = 2.5f;
    public float shakeSpeed = 25f;

    private RectTransform? rectTransform;
    private Vector3 originalScale = Vector3.One;
    private Vector2 originalPosition;
    private Quaternion originalRotation = Quaternion.Identity;
    private double nextShakeTime, shakeEndTime;

    /// <summary>The rectangle the effect moves, or null when it has none it may move.</summary>
    public RectTransform? Target => rectTransform;

    protected override void Awake()
    {
        rectTransform = visual;
        if (rectTransform is null || rectTransform == GameObject.GetRect() || !rectTransform.Transform.IsChildOf(Transform))
        {
            Logger.LogWarning(Owner + ": " + GameObject.Name + " needs a child visual to move; the effect is off.");
            rectTransform = null;
        }
        else if (rectTransform.Parent?.GameObject.GetComponent<LayoutGroup>() is { } group && group.Enabled
            && rectTransform.GameObject.GetComponent<LayoutElement>() is not { IgnoreLayout: true })
        {
            Logger.LogWarning(Owner + ": " + GameObject.Name + "'s visual is placed by a layout group; the effect is off.");
            rectTransform = null;
        }
        Record();
    }

    protected override void OnEnable()
    {
        Record();
        nextShakeTime = Time.UnscaledTimeAsDouble + Finite(shakeEvery, 4f);
    }

    protected override void OnDisable()
    {
        if (rectTransform is null || !EngineObject.Exists(rectTransform)) return;
        rectTransform.LocalScale = originalScale;
        rectTransform.AnchoredPosition = originalPosition;
        rectTransform.LocalRotation = originalRotation;
    }

    protected override void Update()
    {
        if (rectTransform is null || !EngineObject.Exists(rectTransform)) return;
        double t = Time.UnscaledTimeAsDouble;
        float k = breathEffect ? 1f + Finite(breathAmount, 0.06f) * ((float)Math.Sin(Finite(breathSpeed, 2f) * t) + 1f) * 0.5f : 1f;
        rectTransform.LocalScale = new Vector3(originalScale.x * k, originalScale.y * k, originalScale.z);

        if (shakeEffect && t >= nextShakeTime && t >= shakeEndTime)
        {
            shakeEndTime = t + Finite(shakeDuration, 0.35f);
            nextShakeTime = shakeEndTime + Finite(shakeEvery, 4f);
        }
        if (shakeEffect && t < shakeEndTime)
        {
            double s = Finite(shakeSpeed, 25f) * t;
            float amount = Finite(shakePositionAmount, 3f);
            rectTransform.AnchoredPosition = originalPosition + new Vector2(amount * (float)Math.Sin(s), amount * (float)Math.Cos(1.3 * s) * 0.35f);
            rectTransform.LocalRotation = originalRotation * Quaternion.AngleAxis((float)Math.Sin(1.2 * s) * Finite(shakeRotationAmount, 2.5f), new Vector3(0f, 0f, 1f));
        }
        else
        {
            rectTransform.AnchoredPosition = originalPosition;
            rectTransform.LocalRotation = originalRotation;
        }
    }

    private void Record()
    {
        if (rectTransform is null) return;
        originalScale = rectTransform.LocalScale;
        originalPosition = rectTransform.AnchoredPosition;
        originalRotation = rectTransform.LocalRotation;
    }

    private static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;
}
