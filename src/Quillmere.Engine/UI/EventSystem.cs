namespace Quillmere.Engine.UI;

/// <summary>
/// Turns pointer reports into UI events, once per frame in the early-update phase so Update already sees
/// this frame's clicks. Hits are found on the rectangles of the last layout, which is what the player saw.
/// </summary>
public static class EventSystem
{
    private static EngineRuntime? installed;
    private static EngineRuntime? processedRuntime;
    private static int processedFrame = -1;
    private static readonly List<Canvas> canvases = new(8);
    private static GameObject? selected;

    /// <summary>How far a held pointer must move, in pixels, before a drag starts.</summary>
    public static float DragThreshold { get; set; } = 10f;

    /// <summary>Clicks closer together than this (unscaled seconds) on one element count up ClickCount.</summary>
    public static float MultiClickTime { get; set; } = 0.3f;

    /// <summary>When false no pointer events are sent (pointer states are still published).</summary>
    public static bool EventsEnabled { get; set; } = true;

    /// <summary>The selected object (the input field being edited), if any.</summary>
    public static GameObject? Selected => selected is not null && !selected.IsDestroyed ? selected : null;

    /// <summary>
    /// Plugs pointer processing into the runtime's early update through the UI system (installing it too),
    /// and the selectables' tint refresh after LateUpdate.
    /// Idempotent per runtime; a new runtime also starts from clean pointer, key and selection state.
    /// </summary>
    public static void Install(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (installed == runtime) return;
        installed = runtime;
        ResetState();
        // the UI system runs the pointer phase in early update, before its own layout at the end of the frame
        UiSystem.PointerPhase = process;
        UiSystem.Install(runtime);
        runtime.AddPhaseHook(EnginePhase.PostLateUpdate, refreshSelectables);
    }

    private static readonly Action refreshSelectables = Selectable.RefreshAllStates;
    private static readonly Action process = Process;

    /// <summary>Reported pointers must reach the UI even on a runtime where only the UI system was installed.</summary>
    internal static void EnsureDispatched() => UiSystem.PointerPhase ??= process;

    private static void ResetState()
    {
        UiInput.Reset();
        Input.Reset();
        selected = null;
        processedFrame = -1;
        processedRuntime = null;
    }

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    internal static void ResetStatics()
    {
        ResetState();
        DragThreshold = 10f;
        EventsEnabled = true;
    }

    public static void SetSelected(GameObject? go)
    {
        if (go is not null && go.IsDestroyed) go = null;
        var old = Selected;
        if (old == go) return;
        selected = go;
        if (old is not null) SendToAll<IDeselectHandler>(old, static h => h.OnDeselect(), requireUsable: false);
        if (go is not null && selected == go) SendToAll<ISelectHandler>(go, static h => h.OnSelect(), requireUsable: true);
    }

    /// <summary>Runs this frame's pointer events; a second call in the same frame does nothing.</summary>
    public static void Process()
    {
        var runtime = EngineRuntime.Current;
        int frame = Time.FrameCount;
        if (processedRuntime == runtime && processedFrame == frame) return;
        processedRuntime = runtime;
        processedFrame = frame;

        UiInput.DropRemoved();
        if (selected is not null && (selected.IsDestroyed || !selected.ActiveInHierarchy)) SetSelected(null);
        CollectCanvases();
        // rects come from the last frame's layout; anything built or moved since (between frames, or before
        // the first one) is laid out now so hits match the screen that will be drawn
        if ((UiInput.records.Count > 0 || UiInput.pendingScroll != Vector2.Zero) && LayoutIsStale()) UiSystem.RebuildLayoutNow();

        UiInput.frameScroll = UiInput.pendingScroll;
        UiInput.pendingScroll = default;
        UiInput.scrollUsedByUi = false;

        var records = UiInput.records;
        for (int i = 0; i < records.Count; i++) ProcessPointer(records[i]);

        Selectable.RefreshAllStates();
    }

    // ---- per pointer ----

    private static void ProcessPointer(PointerRecord r)
    {
        r.delta = r.processed ? r.reportedPosition - r.position : Vector2.Zero;
        r.position = r.reportedPosition;
        r.processed = true;
        r.pressedThisFrame = false;
        r.releasedThisFrame = false;
        if (!r.isDown) r.owner = PointerOwner.None;

        var data = r.data;
        data.Position = r.position;
        data.Delta = r.delta;
        data.ScrollDelta = Vector2.Zero;

        if (HasPress(r) && !PressStillValid(r)) Cancel(r);

        var hit = Raycast(r.position);
        UpdateHover(r, hit);

        // replay what happened since the last frame in order: press, release, or a quick release-press
        if (!r.isDown && r.pendingPress) Press(r, hit);
        r.pendingPress = false;
        if (r.isDown) Drag(r);
        if (r.isDown && r.pendingRelease)
        {
            Release(r, hit);
            if (r.reportedDown) Press(r, hit);
        }
        r.pendingRelease = false;
        if (r.reportedDown != r.isDown)
        {
            if (r.reportedDown) Press(r, hit);
            else Release(r, hit);
        }

        if (r.removeRequested)
        {
            UpdateHover(r, null);
            r.removed = true;
        }

        if (r.id == 0 && UiInput.frameScroll != Vector2.Zero && hit is not null) Scroll(r, hit);
    }

    private static bool HasPress(PointerRecord r)
        => r.downHandler is not null || r.upHandler is not null || r.clickHandler is not null || r.dragHandler is not null;

    private static bool PressStillValid(PointerRecord r)
        => Valid(r.downHandler) && Valid(r.upHandler) && Valid(r.clickHandler) && Valid(r.dragHandler);

    private static bool Valid(Component? c) => c is null || IsUsable(c);

    private static void Press(PointerRecord r, GameObject? hit)
    {
        r.isDown = true;
        r.pressedThisFrame = true;
        r.pressPosition = r.position;
        r.owner = hit is not null ? PointerOwner.Ui : PointerOwner.World;

        var data = r.data;
        data.PressPosition = r.position;
        data.PressRaycastTarget = hit;
        data.UseDragThreshold = true;
        data.IsDragging = false;
        data.ResetUsed();

        // a press anywhere outside the selected object takes the selection away (an input field loses focus)
        var sel = Selected;
        if (sel is not null && (hit is null || !IsSelfOrDescendant(hit, sel))) SetSelected(null);

        if (hit is null || !EventsEnabled)
        {
            ClearPress(r);
            return;
        }

        r.downHandler = FindHandlerComponent<IPointerDownHandler>(hit);
        r.upHandler = FindHandlerComponent<IPointerUpHandler>(hit);
        r.clickHandler = FindHandlerComponent<IPointerClickHandler>(hit);
        r.dragHandler = FindHandlerComponent<IDragHandler>(hit);
        data.PointerPress = r.downHandler?.GameObject ?? r.clickHandler?.GameObject;
        data.PointerDrag = r.dragHandler?.GameObject;

        if (r.downHandler is IPointerDownHandler down) Call(down, data, static (h, e) => h.OnPointerDown(e));
    }

    private static void Drag(PointerRecord r)
    {
        if (r.dragHandler is null) return;
        var data = r.data;
        if (!data.IsDragging)
        {
            var moved = r.position - r.pressPosition;
            bool start = data.UseDragThreshold
                ? moved.SqrMagnitude > DragThreshold * DragThreshold
                : moved.SqrMagnitude > 0f || r.delta.SqrMagnitude > 0f;
            if (!start) return;
            data.IsDragging = true;
            if (r.dragHandler is IBeginDragHandler begin) Call(begin, data, static (h, e) => h.OnBeginDrag(e));
            if (r.dragHandler is null) return; // cancelled from inside the handler

            // dragging something other than the pressed element (a list under a button) ends that press without a click
            var pressed = data.PointerPress;
            if (pressed is not null && pressed != r.dragHandler.GameObject)
            {
                if (r.upHandler is IPointerUpHandler up && IsUsable(r.upHandler)) Call(up, data, static (h, e) => h.OnPointerUp(e));
                r.downHandler = null;
                r.upHandler = null;
                r.clickHandler = null;
                data.PointerPress = null;
            }
            if (r.dragHandler is IDragHandler first && IsUsable(r.dragHandler)) Call(first, data, static (h, e) => h.OnDrag(e));
            return;
        }
        if (r.delta.SqrMagnitude > 0f && r.dragHandler is IDragHandler drag) Call(drag, data, static (h, e) => h.OnDrag(e));
    }

    private static void Release(PointerRecord r, GameObject? hit)
    {
        r.isDown = false;
        r.releasedThisFrame = true;
        var data = r.data;

        if (r.upHandler is IPointerUpHandler up && IsUsable(r.upHandler)) Call(up, data, static (h, e) => h.OnPointerUp(e));

        var click = r.clickHandler;
        if (click is IPointerClickHandler ch && IsUsable(click) && hit is not null && IsSelfOrDescendant(hit, click.GameObject))
        {
            float now = Time.UnscaledTime;
            if (r.lastClickObject == click.GameObject && now - data.ClickTime < MultiClickTime) data.ClickCount++;
            else data.ClickCount = 1;
            data.ClickTime = now;
            r.lastClickObject = click.GameObject;
            Call(ch, data, static (h, e) => h.OnPointerClick(e));
        }

        if (data.IsDragging && r.dragHandler is IEndDragHandler end && IsUsable(r.dragHandler))
            Call(end, data, static (h, e) => h.OnEndDrag(e));

        ClearPress(r);
    }

    /// <summary>The pressed element went away while held: tell every handler of the press, and no click follows.</summary>
    private static void Cancel(PointerRecord r)
    {
        var data = r.data;
        Component? a = r.downHandler, b = r.upHandler, c = r.clickHandler, d = r.dragHandler;
        ClearPress(r);
        CancelOne(a, data);
        if (b != a) CancelOne(b, data);
        if (c != a && c != b) CancelOne(c, data);
        if (d != a && d != b && d != c)
        {
            if (d is IPointerCancelHandler) CancelOne(d, data);
            else if (data.IsDragging && d is IEndDragHandler end && IsUsable(d)) Call(end, data, static (h, e) => h.OnEndDrag(e));
        }
        data.IsDragging = false;
    }

    private static void CancelOne(Component? c, PointerEventData data)
    {
        if (c is IPointerCancelHandler h && !c.IsDestroyed) Call(h, data, static (x, e) => x.OnPointerCancel(e));
    }

    private static void ClearPress(PointerRecord r)
    {
        r.downHandler = r.upHandler = r.clickHandler = r.dragHandler = null;
        r.data.PointerPress = null;
        r.data.PointerDrag = null;
        r.data.IsDragging = false;
    }

    private static void Scroll(PointerRecord r, GameObject hit)
    {
        if (!EventsEnabled) return;
        var handler = FindHandler<IScrollHandler>(hit);
        if (handler is not IScrollHandler h) return;
        var data = r.data;
        data.ScrollDelta = UiInput.frameScroll;
        data.ResetUsed();
        Call(h, data, static (x, e) => x.OnScroll(e));
        UiInput.scrollUsedByUi = true;
        data.ScrollDelta = Vector2.Zero;
    }

    // ---- hover ----

    private static void UpdateHover(PointerRecord r, GameObject? hit)
    {
        var old = r.hovered;
        if (hit is not null && old.Count > 0 && old[0] == hit) return;
        if (hit is null && old.Count == 0) return;

        var fresh = r.hoverScratch;
        fresh.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent) fresh.Add(t.GameObject);
        r.hovered = fresh;
        r.hoverScratch = old;
        r.data.PointerEnter = hit;

        if (!EventsEnabled) return;
        var data = r.data;
        for (int i = 0; i < old.Count; i++)
            if (!fresh.Contains(old[i])) SendToAll<IPointerExitHandler>(old[i], data, static (h, e) => h.OnPointerExit(e));
        for (int i = 0; i < fresh.Count; i++)
            if (!old.Contains(fresh[i])) SendToAll<IPointerEnterHandler>(fresh[i], data, static (h, e) => h.OnPointerEnter(e));
    }

    // ---- raycast ----

    /// <summary>
    /// The topmost object with a raycast-target graphic under a screen point (pixels, origin bottom-left),
    /// across canvases from the highest sorting order, within one from the last drawn.
    /// </summary>
    public static GameObject? Raycast(Vector2 screenPoint)
    {
        if (processedRuntime != EngineRuntime.Current || processedFrame != Time.FrameCount) CollectCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var hit = RaycastTree(c.Transform, screenPoint, blocked: false);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static void CollectCanvases()
    {
        // topmost first: the reverse of the drawing order
        canvases.Clear();
        var sorted = UiSystem.SortedCanvases;
        for (int i = sorted.Count - 1; i >= 0; i--) canvases.Add(sorted[i]);
    }

    private static bool LayoutIsStale()
    {
        for (int i = 0; i < canvases.Count; i++)
            if (IsStale(canvases[i].Transform)) return true;
        return false;
    }

    private static bool IsStale(Transform t)
    {
        var go = t.GameObject;
        if (go.IsDestroyed || !go.activeInHierarchy) return false;
        if (t is RectTransform rt && (rt.layoutDirty || rt.layoutFrame < 0)) return true;
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
            if (IsStale(children[i])) return true;
        return false;
    }

    private static GameObject? RaycastTree(Transform t, Vector2 p, bool blocked)
    {
        var go = t.GameObject;
        if (go.IsDestroyed || !go.activeInHierarchy) return null;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                blocked = g.IgnoreParentGroups ? !g.BlocksRaycasts : blocked || !g.BlocksRaycasts;
        }
        if (ClipsPoint(go, p)) return null;

        var children = t.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastTree(children[i], p, blocked);
            if (hit is not null) return hit;
        }
        if (blocked) return null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.RaycastTarget && gr.IsActiveAndEnabled && gr.Raycast(p)) return go;
        }
        return null;
    }

    // a mask hides everything of its subtree outside its own screen bounds (the scissor), so nothing there can be hit
    private static bool ClipsPoint(GameObject go, Vector2 p)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not RectMask m || !m.IsActiveAndEnabled || go.Transform is not RectTransform rt) continue;
            var c = rt.screenCorners;
            float x0 = MathF.Min(MathF.Min(c[0].x, c[1].x), MathF.Min(c[2].x, c[3].x));
            float x1 = MathF.Max(MathF.Max(c[0].x, c[1].x), MathF.Max(c[2].x, c[3].x));
            float y0 = MathF.Min(MathF.Min(c[0].y, c[1].y), MathF.Min(c[2].y, c[3].y));
            float y1 = MathF.Max(MathF.Max(c[0].y, c[1].y), MathF.Max(c[2].y, c[3].y));
            if (p.x < x0 || p.x > x1 || p.y < y0 || p.y > y1) return true;
        }
        return false;
    }

    // ---- helpers ----

    internal static bool IsUsable(Component c)
        => !c.IsDestroyed && c.GameObject.activeInHierarchy && (c is not Behaviour b || b.IsActiveAndEnabled);

    internal static bool IsSelfOrDescendant(GameObject go, GameObject ancestor)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject == ancestor) return true;
        return false;
    }

    /// <summary>The first enabled component implementing T on the object or its ancestors.</summary>
    public static T? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && IsUsable(comps[i])) return h;
        }
        return null;
    }

    internal static Component? FindHandlerComponent<T>(GameObject go) where T : class => FindHandler<T>(go) as Component;

    private static void SendToAll<T>(GameObject go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && IsUsable(comps[i])) Call(h, data, call);
        }
    }

    private static void SendToAll<T>(GameObject go, Action<T> call, bool requireUsable) where T : class
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || c.IsDestroyed || (requireUsable && !IsUsable(c))) continue;
            try { call(h); }
            catch (Exception e) { Logger.LogException(e, "EventSystem"); }
        }
    }

    private static void Call<T>(T handler, PointerEventData data, Action<T, PointerEventData> call)
    {
        try { call(handler, data); }
        catch (Exception e) { Logger.LogException(e, handler?.GetType().Name ?? "EventSystem"); }
    }
}
