using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Player;

/// <summary>
/// The on-screen movement stick: one finger owns it from press to release and its offset from the area's
/// centre, over half the area's smaller side, is the deflection. On a desktop the keys W, A, S, D and the
/// arrows push it while no finger holds it (full deflection, or a walking one with Shift held), and while nothing
/// covers it: a full-screen panel over the stick keeps the keys from walking the player, as it keeps fingers off.
/// </summary>
public sealed class MobileJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>No pointer owns the stick.</summary>
    public const int NoPointer = int.MinValue;

    /// <summary>The knob; optional.</summary>
    public RectTransform? handle;
    /// <summary>How far the knob travels, as a share of the area's half size.</summary>
    public float handleRange = 0.65f;
    /// <summary>Lets the keyboard push the stick while no finger holds it.</summary>
    public bool keyboardInput = true;
    /// <summary>Deflection of a keyboard push with Shift held: past the dead zone, short of running.</summary>
    public float keyboardWalkDeflection = 0.5f;

    private RectTransform? joystickArea;
    private int activePointerId = NoPointer;
    private Vector2 pointerValue;
    private bool keyboardShown;
    private int coverCheckedFrame = -1;
    private bool covered;

    /// <summary>Current deflection, magnitude at most 1.</summary>
    public Vector2 Value => activePointerId != NoPointer ? pointerValue : KeyboardValue();

    public int ActivePointerId => activePointerId;

    protected override void Awake()
    {
        joystickArea = GameObject.GetRect();
        ResetStick();
    }

    protected override void OnDisable()
    {
        activePointerId = NoPointer;
        ResetStick();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (activePointerId != NoPointer) return;
        activePointerId = e.PointerId;
        // the knob follows the finger from its first movement
        e.UseDragThreshold = false;
        ApplyPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId != activePointerId) return;
        ApplyPointer(e.Position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId != activePointerId) return;
        activePointerId = NoPointer;
        ResetStick();
    }

    protected override void Update()
    {
        // only the knob's picture: Value reads the keys itself, so the player sees this frame's keys
        if (activePointerId != NoPointer || handle is null) return;
        var v = KeyboardValue();
        if (v == Vector2.Zero && !keyboardShown) return;
        keyboardShown = v != Vector2.Zero;
        MoveHandle(v);
    }

    private void ApplyPointer(Vector2 screenPosition)
    {
        var area = joystickArea;
        if (area is null || !area.ScreenPointToLocal(screenPosition, out var local)) return;
        var rect = area.LocalRect;
        var offset = local - rect.Center;
        float radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
        if (!(radius > 0f)) return;
        var v = offset / radius;
        if (v.SqrMagnitude > 1f) v = v.Normalized;
        pointerValue = v;
        MoveHandle(v);
    }

    private void ResetStick()
    {
        pointerValue = Vector2.Zero;
        keyboardShown = false;
        if (handle is not null) handle.AnchoredPosition = Vector2.Zero;
    }

    private void MoveHandle(Vector2 v)
    {
        if (handle is null || joystickArea is null) return;
        var rect = joystickArea.LocalRect;
        float radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
        handle.AnchoredPosition = v * (radius * handleRange);
    }

    private Vector2 KeyboardValue()
    {
        if (!keyboardInput || !IsActiveAndEnabled || IsCovered()) return Vector2.Zero;
        float x = 0f, y = 0f;
        if (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow)) x += 1f;
        if (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow)) x -= 1f;
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)) y += 1f;
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)) y -= 1f;
        if (x == 0f && y == 0f) return Vector2.Zero;
        var v = new Vector2(x, y).Normalized;
        bool walk = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        return walk ? v * Math.Clamp(keyboardWalkDeflection, 0f, 1f) : v;
    }

    /// <summary>Whether something else takes a press at the stick's centre (a panel drawn over it); once a frame.</summary>
    private bool IsCovered()
    {
        int frame = Time.FrameCount;
        if (coverCheckedFrame == frame) return covered;
        coverCheckedFrame = frame;
        var rect = joystickArea ?? GameObject.GetRect();
        var centre = (rect.GetScreenCorner(0) + rect.GetScreenCorner(2)) * 0.5f;
        var hit = EventSystem.Raycast(centre);
        covered = hit is not null && !hit.Transform.IsChildOf(Transform);
        return covered;
    }

    /// <summary>Sets the deflection as if a finger held it there (tests and scripted input).</summary>
    internal void SetValueForTests(Vector2 value)
    {
        activePointerId = value == Vector2.Zero ? NoPointer : int.MaxValue;
        pointerValue = value.SqrMagnitude > 1f ? value.Normalized : value;
    }
}
