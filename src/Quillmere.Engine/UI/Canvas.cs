namespace Quillmere.Engine.UI;

/// <summary>Root of a screen-space overlay UI tree. Higher sorting orders draw on top and take pointers first.</summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> active = new();

    public int SortingOrder { get; set; }

    /// <summary>Canvas units to screen pixels, from the scaler (1 without one). Written by the layout pass.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>Enabled canvases in the order they were enabled; the UI system sorts them.</summary>
    public static IReadOnlyList<Canvas> Active => active;

    protected internal override void OnEnable() => active.Add(this);

    protected internal override void OnDisable() => active.Remove(this);

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    internal static void ResetStatics() => active.Clear();
}

public enum CanvasScaleMode : byte { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// How a scaled canvas meets a window of another shape: blend width and height, or expand so the whole
/// reference rectangle always fits (a narrower window gets a taller canvas, a wider one a wider canvas).
/// </summary>
public enum CanvasScreenMatch : byte { MatchWidthOrHeight, Expand }

/// <summary>Scales a canvas so a layout made for the reference resolution fits any window.</summary>
public sealed class CanvasScaler : Behaviour
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    /// <summary>0 matches width, 1 matches height, in between blends logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public CanvasScreenMatch ScreenMatch { get; set; } = CanvasScreenMatch.MatchWidthOrHeight;
    public float ScaleFactorOverride { get; set; } = 1f;

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactorOverride > 0 ? ScaleFactorOverride : 1f;
        var rx = ReferenceResolution.x > 0 ? screenWidth / ReferenceResolution.x : 1f;
        var ry = ReferenceResolution.y > 0 ? screenHeight / ReferenceResolution.y : 1f;
        if (ScreenMatch == CanvasScreenMatch.Expand) return MathF.Min(rx, ry);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float log = (1f - m) * MathF.Log2(rx) + m * MathF.Log2(ry);
        return MathF.Pow(2f, log);
    }
}

/// <summary>Fades and gates a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Base of everything drawn on a canvas.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer events can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Hit test in screen pixels (origin bottom-left); the rectangle by default.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    /// <summary>Nearest canvas above (or on) this object.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();
}

/// <summary>A list of listeners where adding one that is already there does nothing, so rebinding never doubles calls.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls each listener in order; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Logger.LogException(e, "UiEvent"); }
        }
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Logger.LogException(e, "UiEvent"); }
        }
    }
}
