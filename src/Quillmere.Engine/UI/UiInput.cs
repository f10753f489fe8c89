namespace Quillmere.Engine.UI;

/// <summary>Who a held pointer belongs to: the press started on a UI element, or on the world behind.</summary>
public enum PointerOwner : byte { None, Ui, World }

/// <summary>One pointer as the event system saw it this frame; what world input code reads.</summary>
public readonly struct PointerState
{
    internal PointerState(PointerRecord r)
    {
        Id = r.id;
        Position = r.position;
        Delta = r.delta;
        PressPosition = r.pressPosition;
        IsDown = r.isDown;
        PressedThisFrame = r.pressedThisFrame;
        ReleasedThisFrame = r.releasedThisFrame;
        Owner = r.owner;
        IsOverUI = r.hovered.Count > 0;
    }

    public int Id { get; }
    /// <summary>Screen pixels, origin bottom-left, Y up.</summary>
    public Vector2 Position { get; }
    public Vector2 Delta { get; }
    public Vector2 PressPosition { get; }
    public bool IsDown { get; }
    public bool PressedThisFrame { get; }
    public bool ReleasedThisFrame { get; }
    /// <summary>Set when the press starts; kept through the frame of the release.</summary>
    public PointerOwner Owner { get; }
    public bool IsOverUI { get; }
    /// <summary>The current (or just released) press started off the UI, so the world may act on it.</summary>
    public bool BelongsToWorld => Owner == PointerOwner.World;
}

/// <summary>
/// Pointers as the host reports them, before each frame runs: the mouse is pointer 0, a touch uses its id.
/// Positions are screen pixels with the origin at the bottom-left and Y up. The event system turns the
/// reports into UI events in the early-update phase and publishes per-frame states for world input code.
/// </summary>
public static class UiInput
{
    internal static readonly List<PointerRecord> records = new();
    private static readonly List<int> ids = new();
    internal static Vector2 pendingScroll;
    internal static Vector2 frameScroll;
    internal static bool scrollUsedByUi;
    private static Vector2 secondaryDrag;
    private static int secondaryDragFrame = -1;

    // ---- host side ----

    /// <summary>Reports where a pointer is and whether it is pressed. A press and release between two frames still counts.</summary>
    public static void SetPointer(int pointerId, Vector2 screenPosition, bool isDown)
    {
        var r = GetOrAdd(pointerId);
        if (screenPosition.IsFinite) r.reportedPosition = screenPosition;
        if (isDown && !r.reportedDown) r.pendingPress = true;
        if (!isDown && r.reportedDown) r.pendingRelease = true;
        r.reportedDown = isDown;
        r.removeRequested = false;
    }

    /// <summary>Reports a release at the last position; the pointer stays (the mouse keeps hovering).</summary>
    public static void ReleasePointer(int pointerId)
    {
        var r = Find(pointerId);
        if (r is null || !r.reportedDown) return;
        r.reportedDown = false;
        r.pendingRelease = true;
    }

    /// <summary>The pointer is gone (a lifted finger, the mouse leaving the window): released if held, then forgotten.</summary>
    public static void RemovePointer(int pointerId)
    {
        var r = Find(pointerId);
        if (r is null) return;
        if (r.reportedDown)
        {
            r.reportedDown = false;
            r.pendingRelease = true;
        }
        r.removeRequested = true;
    }

    /// <summary>Mouse wheel movement since the last frame; positive y is the wheel turned away from the user.</summary>
    public static void Scroll(Vector2 delta)
    {
        EventSystem.EnsureDispatched();
        if (delta.IsFinite) pendingScroll += delta;
    }

    /// <summary>
    /// Reports how far the mouse moved with its secondary (right) button held since the last frame, for the
    /// frame about to run. It is no pointer: it never reaches UI elements, and the look areas read it.
    /// </summary>
    public static void SetSecondaryDrag(Vector2 delta)
    {
        if (!delta.IsFinite) return;
        int frame = Time.FrameCount + 1;
        secondaryDrag = secondaryDragFrame == frame ? secondaryDrag + delta : delta;
        secondaryDragFrame = frame;
    }

    /// <summary>Forgets every pointer and pending report.</summary>
    public static void Reset()
    {
        records.Clear();
        ids.Clear();
        pendingScroll = default;
        frameScroll = default;
        scrollUsedByUi = false;
        secondaryDrag = default;
        secondaryDragFrame = -1;
    }

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    internal static void ResetStatics() => Reset();

    // ---- game side ----

    /// <summary>Ids of the pointers known this frame, including ones removed this frame.</summary>
    public static IReadOnlyList<int> PointerIds => ids;

    public static bool TryGetPointer(int pointerId, out PointerState state)
    {
        var r = Find(pointerId);
        if (r is null || !r.processed) { state = default; return false; }
        state = new PointerState(r);
        return true;
    }

    /// <summary>Whether the pointer is over a UI element that takes pointers (as of this frame's events).</summary>
    public static bool IsPointerOverUI(int pointerId)
    {
        var r = Find(pointerId);
        if (r is null) return false;
        if (!r.processed) return EventSystem.Raycast(r.reportedPosition) is not null;
        return r.hovered.Count > 0;
    }

    /// <summary>
    /// Whether the pointer's current press started on a UI element: it belongs to the UI until released
    /// (true through the release frame), so the world must not treat it as a tap or a camera drag.
    /// </summary>
    public static bool IsPointerCapturedByUI(int pointerId)
    {
        var r = Find(pointerId);
        return r is not null && r.owner == PointerOwner.Ui && (r.isDown || r.releasedThisFrame);
    }

    /// <summary>Whether any held pointer belongs to the UI.</summary>
    public static bool AnyPointerCapturedByUI
    {
        get
        {
            foreach (var r in records)
                if (r.owner == PointerOwner.Ui && (r.isDown || r.releasedThisFrame)) return true;
            return false;
        }
    }

    /// <summary>This frame's mouse wheel movement.</summary>
    public static Vector2 ScrollDelta => frameScroll;

    /// <summary>This frame's mouse movement with the secondary button held, pixels; zero when none was reported.</summary>
    public static Vector2 SecondaryDrag => secondaryDragFrame == Time.FrameCount ? secondaryDrag : Vector2.Zero;

    /// <summary>Whether a UI element took this frame's wheel movement (a scroll list), so the world should not zoom.</summary>
    public static bool ScrollUsedByUI => scrollUsedByUi;

    // ---- bookkeeping ----

    internal static PointerRecord? Find(int id)
    {
        for (int i = 0; i < records.Count; i++)
            if (records[i].id == id) return records[i];
        return null;
    }

    private static PointerRecord GetOrAdd(int id)
    {
        EventSystem.EnsureDispatched();
        var r = Find(id);
        if (r is not null && !r.removed) return r;
        if (r is not null)
        {
            // gone last frame and back now (the mouse re-entering the window): start over
            records.Remove(r);
            ids.Remove(id);
        }
        r = new PointerRecord(id);
        records.Add(r);
        ids.Add(id);
        return r;
    }

    internal static void DropRemoved()
    {
        for (int i = records.Count - 1; i >= 0; i--)
        {
            if (!records[i].removed) continue;
            ids.Remove(records[i].id);
            records.RemoveAt(i);
        }
    }
}

/// <summary>Everything the event system keeps about one pointer.</summary>
internal sealed class PointerRecord
{
    public PointerRecord(int id)
    {
        this.id = id;
        data = new PointerEventData(id);
    }

    public readonly int id;
    public readonly PointerEventData data;

    // as reported by the host since the last frame
    public Vector2 reportedPosition;
    public bool reportedDown, pendingPress, pendingRelease, removeRequested;

    // as processed this frame
    public bool processed, removed;
    public Vector2 position, delta, pressPosition;
    public bool isDown, pressedThisFrame, releasedThisFrame;
    public PointerOwner owner;

    // the press in progress
    public Component? downHandler, upHandler, clickHandler, dragHandler;
    public GameObject? lastClickObject;

    // hovered objects, deepest first
    public List<GameObject> hovered = new(8);
    public List<GameObject> hoverScratch = new(8);
}
