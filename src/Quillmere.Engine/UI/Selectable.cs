namespace Quillmere.Engine.UI;

public enum SelectionTransition : byte { None, ColorTint }

public enum SelectionState : byte { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of the widgets the player presses. Tracks hover and press per pointer and tints its target graphic
/// by writing the graphic's colour; colours not set are derived from the graphic's own colour, which is
/// re-read whenever something else has changed it since we last wrote it.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerCancelHandler
{
    private static readonly List<Selectable> enabledSelectables = new();

    private bool interactable = true;
    private Graphic? targetGraphic;
    private bool targetSearched;
    private SelectionTransition transition = SelectionTransition.ColorTint;
    private Color? normalColor, highlightedColor, pressedColor, disabledColor;
    private Color baseColor = Color.White;
    private Color lastWritten;
    private bool wrote;
    private bool stateApplied;
    private SelectionState appliedState;
    private readonly List<int> pressedBy = new(2);
    private readonly List<int> hoveredBy = new(2);

    /// <summary>The player may use it (the canvas groups above must allow it too, see <see cref="IsInteractable"/>).</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value) pressedBy.Clear();
            RefreshState();
        }
    }

    /// <summary>The graphic tinted by state; the graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (targetGraphic is null && !targetSearched && IsAttached)
            {
                targetSearched = true;
                targetGraphic = GetComponent<Graphic>();
            }
            return targetGraphic;
        }
        set
        {
            if (targetGraphic == value) return;
            targetGraphic = value;
            targetSearched = true;
            wrote = false;
            stateApplied = false;
            RefreshState();
        }
    }

    public SelectionTransition Transition
    {
        get => transition;
        set { transition = value; stateApplied = false; RefreshState(); }
    }

    /// <summary>Unset, it is the graphic's own colour.</summary>
    public Color NormalColor
    {
        get => normalColor ?? CurrentBase();
        set { normalColor = value; stateApplied = false; RefreshState(); }
    }

    /// <summary>Unset, a slightly darker normal colour.</summary>
    public Color HighlightedColor
    {
        get => highlightedColor ?? Shade(NormalColor, 0.96f, 1f);
        set { highlightedColor = value; stateApplied = false; RefreshState(); }
    }

    public Color PressedColor
    {
        get => pressedColor ?? Shade(NormalColor, 0.78f, 1f);
        set { pressedColor = value; stateApplied = false; RefreshState(); }
    }

    /// <summary>Unset, a darker half-transparent normal colour.</summary>
    public Color DisabledColor
    {
        get => disabledColor ?? Shade(NormalColor, 0.78f, 0.5f);
        set { disabledColor = value; stateApplied = false; RefreshState(); }
    }

    public bool IsPointerInside => hoveredBy.Count > 0;

    public bool IsPointerDown => pressedBy.Count > 0;

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pressedBy.Count > 0) return SelectionState.Pressed;
            if (hoveredBy.Count > 0) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable, and no canvas group above says otherwise (a group ignoring its parents ends the search).</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = IsAttached ? Transform : null; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return true;
    }

    // ---- pointer handlers ----

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (!pressedBy.Contains(e.PointerId)) pressedBy.Add(e.PointerId);
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (pressedBy.Remove(e.PointerId)) RefreshState();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        if (!hoveredBy.Contains(e.PointerId)) hoveredBy.Add(e.PointerId);
        RefreshState();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        if (hoveredBy.Remove(e.PointerId)) RefreshState();
    }

    public virtual void OnPointerCancel(PointerEventData e)
    {
        pressedBy.Remove(e.PointerId);
        RefreshState();
    }

    /// <summary>Whether this pointer's press started here while it was usable.</summary>
    protected bool IsPressedBy(int pointerId) => pressedBy.Contains(pointerId);

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        enabledSelectables.Add(this);
        stateApplied = false;
        RefreshState();
    }

    protected internal override void OnDisable()
    {
        enabledSelectables.Remove(this);
        pressedBy.Clear();
        hoveredBy.Clear();
        // leave the graphic in its resting colour
        if (transition == SelectionTransition.ColorTint && TargetGraphic is { } g && !g.IsDestroyed) Write(g, NormalColor);
        stateApplied = false;
    }

    // ---- state ----

    /// <summary>Re-tints when the state changed (interactable, pointers, canvas groups).</summary>
    public void RefreshState()
    {
        if (!IsAttached || !IsActiveAndEnabled) return;
        var state = CurrentState;
        var g = TargetGraphic;
        if (g is not null && wrote && g.Color != lastWritten) stateApplied = false; // someone else recoloured it
        if (stateApplied && state == appliedState) return;
        appliedState = state;
        stateApplied = true;
        OnStateChanged(state);
        if (transition != SelectionTransition.ColorTint || g is null || g.IsDestroyed) return;
        CaptureBase(g);
        Write(g, ColorFor(state));
    }

    /// <summary>Hook for widgets with extra visuals per state.</summary>
    protected virtual void OnStateChanged(SelectionState state) { }

    private Color ColorFor(SelectionState s) => s switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    private Color CurrentBase()
    {
        var g = TargetGraphic;
        if (g is not null) CaptureBase(g);
        return baseColor;
    }

    private void CaptureBase(Graphic g)
    {
        if (!wrote || g.Color != lastWritten) baseColor = g.Color;
        wrote = true;
        lastWritten = g.Color;
    }

    private void Write(Graphic g, Color c)
    {
        if (g.Color != c) g.Color = c;
        lastWritten = c;
        wrote = true;
    }

    private static Color Shade(Color c, float rgb, float alpha) => new(c.r * rgb, c.g * rgb, c.b * rgb, c.a * alpha);

    internal static void RefreshAllStates()
    {
        for (int i = 0; i < enabledSelectables.Count; i++) enabledSelectables[i].RefreshState();
    }

    public static IReadOnlyList<Selectable> AllEnabled => enabledSelectables;
}
