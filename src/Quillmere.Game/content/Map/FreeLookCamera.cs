using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Content.Map;

/// <summary>
/// A fly-around camera for looking at the map until the player exists: drag the mouse (pointer 0) to look, WASD
/// or the arrows to move, Q and E to go down and up, Shift to hurry, the wheel to push forward. Presses that start
/// on the UI are left to the UI. It keeps above the ground and inside the map.
/// </summary>
public sealed class FreeLookCamera : Behaviour
{
    /// <summary>From the spawn, looking across at the coop (left) and the aviary (right).</summary>
    public static readonly Vector3 StartPosition = new(-1f, 4.2f, -8f);
    public static readonly Vector3 StartTarget = new(-1f, 1.2f, 7f);

    private float yaw;
    private float pitch;

    /// <summary>Metres per second.</summary>
    public float MoveSpeed { get; set; } = 7f;

    public float FastMultiplier { get; set; } = 3.5f;

    /// <summary>Degrees per pixel of drag.</summary>
    public float LookSensitivity { get; set; } = 0.18f;

    /// <summary>Metres per wheel notch.</summary>
    public float ScrollStep { get; set; } = 1.5f;

    /// <summary>The lowest the eye may go above the ground.</summary>
    public float MinHeightAboveGround { get; set; } = 0.4f;

    public float MaxHeight { get; set; } = 80f;

    public float Yaw => yaw;

    /// <summary>Positive looks down.</summary>
    public float Pitch => pitch;

    /// <summary>Puts the camera at <paramref name="position"/> looking at <paramref name="target"/>.</summary>
    public void SetView(Vector3 position, Vector3 target)
    {
        var d = target - position;
        if (d.SqrMagnitude < 1e-8f) d = Vector3.Forward;
        yaw = MathF.Atan2(d.x, d.z) * Mathf.Rad2Deg;
        pitch = -MathF.Atan2(d.y, MathF.Sqrt(d.x * d.x + d.z * d.z)) * Mathf.Rad2Deg;
        Transform.SetPositionAndRotation(Keep(position), Quaternion.Euler(pitch, yaw, 0f));
    }

    protected override void Update()
    {
        float dt = MathF.Min(Time.UnscaledDeltaTime, 0.1f);

        if (UiInput.TryGetPointer(0, out var pointer) && pointer.IsDown && pointer.BelongsToWorld && !pointer.PressedThisFrame)
        {
            yaw = Mathf.Repeat(yaw + pointer.Delta.x * LookSensitivity, 360f);
            pitch = Mathf.Clamp(pitch - pointer.Delta.y * LookSensitivity, -85f, 85f);
        }
        var rotation = Quaternion.Euler(pitch, yaw, 0f);

        // moving keeps to the ground plane; Q and E go straight down and up
        var flatForward = Quaternion.Euler(0f, yaw, 0f) * Vector3.Forward;
        var flatRight = Quaternion.Euler(0f, yaw, 0f) * Vector3.Right;
        var move = Vector3.Zero;
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)) move += flatForward;
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)) move -= flatForward;
        if (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow)) move += flatRight;
        if (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow)) move -= flatRight;
        if (Input.GetKey(KeyCode.E)) move += Vector3.Up;
        if (Input.GetKey(KeyCode.Q)) move -= Vector3.Up;
        float speed = MoveSpeed * (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? FastMultiplier : 1f);
        var position = Transform.Position;
        if (move.SqrMagnitude > 0f) position += move.Normalized * (speed * dt);

        float scroll = UiInput.ScrollUsedByUI ? 0f : UiInput.ScrollDelta.y;
        if (scroll != 0f) position += rotation * Vector3.Forward * (scroll * ScrollStep);

        Transform.SetPositionAndRotation(Keep(position), rotation);
    }

    private Vector3 Keep(Vector3 p)
    {
        float limit = GameMapLayout.HalfSize + 20f;
        p.x = Mathf.Clamp(p.x, -limit, limit);
        p.z = Mathf.Clamp(p.z, -limit, limit);
        float floor = GameMapLayout.SurfaceHeight(p.x, p.z) + MinHeightAboveGround;
        p.y = Mathf.Clamp(p.y, floor, MathF.Max(floor, MaxHeight));
        return p;
    }
}
