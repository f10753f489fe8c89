using Quillmere.Engine;

namespace Quillmere.Game.Player;

/// <summary>
/// The player character. Each frame it turns the camera rig from the look drag, then walks or runs the
/// character controller from the joystick relative to where the camera looks, applies gravity, turns the
/// visible model and cross-fades the Idle, Walk and Run clips. The root object is never turned: the camera
/// hangs under a yaw pivot and a pitch pivot, the model under its own pivot. Other features write the three
/// plain flags directly; switching the component off (the motorcycle ride) stops all of it.
/// </summary>
public sealed class MobilePlayerController : Behaviour
{
    public enum MovementState
    {
        None = -1,
        Idle = 0,
        Walk = 1,
        Run = 2,
    }

    // ---- settings ----

    public MobileJoystick? joystick;
    public MobileLookArea? lookArea;
    public Transform? modelPivot;
    public Transform? cameraYawPivot;
    public Transform? cameraPitchPivot;
    public float walkSpeed = 2.2f;
    public float runSpeed = 4.8f;
    /// <summary>Degrees per second.</summary>
    public float modelTurnSpeed = 720f;
    public float joystickDeadZone = 0.1f;
    public float runThreshold = 0.65f;
    /// <summary>Yaw change for a drag across the full screen width.</summary>
    public float horizontalLookDegrees = 240f;
    /// <summary>Pitch change for a drag across the full screen height.</summary>
    public float verticalLookDegrees = 140f;
    /// <summary>Negative looks up.</summary>
    public float minimumPitch = -35f;
    /// <summary>Positive looks down.</summary>
    public float maximumPitch = 60f;
    public bool invertVerticalLook;
    public float gravity = -20f;
    /// <summary>Forced while grounded and falling, so the controller stays pressed to the ground.</summary>
    public float groundedVerticalSpeed = -2f;
    /// <summary>The model's clip player; looked up among the children when unset.</summary>
    public Animation? legacyAnimation;
    public string idleAnimation = "Idle";
    public string walkAnimation = "Walk";
    public string runAnimation = "Run";
    /// <summary>Seconds of cross-fade between the three clips.</summary>
    public float animationFade = 0.12f;

    // ---- flags other features write ----

    /// <summary>While set the joystick reads as zero; looking and gravity go on. One lock owner among
    /// those of <see cref="SetMovementLock"/>: clearing it never frees a lock another feature holds.</summary>
    public bool externalMovementLocked;
    /// <summary>While set a full deflection walks instead of running.</summary>
    public bool runBlocked;
    /// <summary>While set the model faces the view.</summary>
    public bool firstPersonMode;

    // ---- state ----

    private CharacterController? controller;
    private float verticalSpeed;
    private float cameraYaw;
    private float cameraPitch;
    private MovementState currentState = MovementState.None;
    private Vector3 lastMoveVelocity;

    public float VerticalSpeed => verticalSpeed;

    /// <summary>Degrees, 0..360 once any look input has applied.</summary>
    public float CameraYaw => cameraYaw;

    public float CameraPitch => cameraPitch;

    public MovementState CurrentState => currentState;

    /// <summary>The velocity asked of the character controller by the last move (m/s).</summary>
    public Vector3 LastMoveVelocity => lastMoveVelocity;

    public bool IsMoving => currentState is MovementState.Walk or MovementState.Run;

    public bool IsRunning => currentState == MovementState.Run;

    public Transform? ModelPivot => modelPivot;

    public Transform? CameraYawPivot => cameraYawPivot;

    public Transform? CameraPitchPivot => cameraPitchPivot;

    /// <summary>Makes edited settings consistent.</summary>
    public void OnValidate()
    {
        if (runSpeed < walkSpeed) runSpeed = walkSpeed;
        if (runThreshold < joystickDeadZone + 0.05f) runThreshold = joystickDeadZone + 0.05f;
        if (maximumPitch < minimumPitch) maximumPitch = minimumPitch;
    }

    protected override void Awake()
    {
        controller = GetComponent<CharacterController>();
        legacyAnimation ??= GetComponentInChildren<Animation>(includeInactive: true);
        if (cameraYawPivot is not null) cameraYaw = Signed(cameraYawPivot.LocalEulerAngles.y);
        if (cameraPitchPivot is not null) cameraPitch = Math.Clamp(Signed(cameraPitchPivot.LocalEulerAngles.x), minimumPitch, MaxPitch);
        ApplyCameraRotation();
    }

    protected override void Start()
    {
        PrepareClips();
        ChangeAnimation(MovementState.Idle, immediate: true);
    }

    protected override void Update()
    {
        RotateCamera();
        MoveCharacter(Time.DeltaTime);
    }

    // ---- public entry points ----

    /// <summary>Turns first-person mode on or off; turning it on first points the view where the model faces.</summary>
    public void SetFirstPersonMode(bool enabled)
    {
        if (firstPersonMode == enabled) return;
        firstPersonMode = enabled;
        if (!enabled) return;
        SyncCameraYawToModel();
        ApplyCameraRotation();
        AlignModelToFirstPersonView();
    }

    /// <summary>Points the first-person view along a world direction; only in first-person mode with both pivots.</summary>
    public void SnapFirstPersonLookToWorldDirection(Vector3 worldDirection, bool alignModelToView)
    {
        if (!firstPersonMode || cameraYawPivot is null || cameraPitchPivot is null) return;
        if (!(worldDirection.SqrMagnitude > 0.000001f)) return;
        var d = ToYawParentSpace(worldDirection.Normalized);
        float h = MathF.Sqrt(d.x * d.x + d.z * d.z);
        if (h > 0.0001f) cameraYaw = WrapYaw(MathF.Atan2(d.x, d.z) * Mathf.Rad2Deg);
        cameraPitch = Math.Clamp(-MathF.Atan2(d.y, MathF.Max(h, 0.0001f)) * Mathf.Rad2Deg, minimumPitch, MaxPitch);
        ApplyCameraRotation();
        if (alignModelToView) AlignModelToFirstPersonView();
    }

    /// <summary>A screen drag (pixels) applied as look input, scaled; a multiplier of 0 or less does nothing.</summary>
    public void AddExternalLookDrag(Vector2 screenDelta, float speedMultiplier)
    {
        if (!float.IsFinite(speedMultiplier) || speedMultiplier < 0f) speedMultiplier = 0f;
        ApplyLookDelta(screenDelta, speedMultiplier);
    }

    public void SetExternalMovementLock(bool locked) => externalMovementLocked = locked;

    public void SetExternalMovementLocked(bool locked) => externalMovementLocked = locked;

    // Features that stop the player each hold their own lock, so one feature's release cannot free another's.
    private readonly List<object> movementLockOwners = new();

    /// <summary>Takes or gives back <paramref name="owner"/>'s movement lock; the player stands while any owner holds one.</summary>
    public void SetMovementLock(object owner, bool locked)
    {
        ArgumentNullException.ThrowIfNull(owner);
        int index = IndexOfLockOwner(owner);
        if (locked && index < 0) movementLockOwners.Add(owner);
        else if (!locked && index >= 0) movementLockOwners.RemoveAt(index);
    }

    public bool IsMovementLockedBy(object owner) => IndexOfLockOwner(owner) >= 0;

    /// <summary>True while <see cref="externalMovementLocked"/> is set or any owner holds a lock. A destroyed
    /// owner's lock goes with it, so a feature torn down mid-use cannot stop the player for good.</summary>
    public bool IsMovementLocked
    {
        get
        {
            for (int i = movementLockOwners.Count - 1; i >= 0; i--)
                if (movementLockOwners[i] is EngineObject o && !EngineObject.Exists(o)) movementLockOwners.RemoveAt(i);
            return externalMovementLocked || movementLockOwners.Count > 0;
        }
    }

    private int IndexOfLockOwner(object owner)
    {
        for (int i = 0; i < movementLockOwners.Count; i++)
            if (ReferenceEquals(movementLockOwners[i], owner)) return i;
        return -1;
    }

    public void SetRunBlocked(bool blocked) => runBlocked = blocked;

    /// <summary>Forgets the fall so far: a player put back on the ground does not arrive at falling speed.</summary>
    public void StopFalling() => verticalSpeed = 0f;

    /// <summary>
    /// The way the player faces: the model pivot's world yaw, 0..360 (the root's without a model pivot).
    /// This is what the position save keeps.
    /// </summary>
    public float FacingYaw => WrapYaw((modelPivot ?? Transform).EulerAngles.y);

    /// <summary>
    /// Turns the player to face a world yaw (a restored heading): the model faces it and the camera looks the same
    /// way from behind.
    /// </summary>
    public void FaceWorldYaw(float worldYaw)
    {
        if (!float.IsFinite(worldYaw)) return;
        var facing = Quaternion.Euler(0f, worldYaw, 0f);
        if (modelPivot is not null) modelPivot.Rotation = facing;
        if (cameraYawPivot is not null)
        {
            var d = ToYawParentSpace(facing * Vector3.Forward);
            if (d.x * d.x + d.z * d.z > 0.0001f) cameraYaw = WrapYaw(MathF.Atan2(d.x, d.z) * Mathf.Rad2Deg);
        }
        ApplyCameraRotation();
    }

    // ---- look ----

    private float MaxPitch => MathF.Max(maximumPitch, minimumPitch);

    private void RotateCamera()
    {
        if (lookArea is null) return;
        var d = lookArea.ConsumeDelta();
        if (d != Vector2.Zero) ApplyLookDelta(d, 1f);
    }

    private void ApplyLookDelta(Vector2 d, float m)
    {
        if (!(m > 0f) || d == Vector2.Zero || !d.IsFinite) return;
        float w = MathF.Max(Screen.Width, 1);
        float h = MathF.Max(Screen.Height, 1);
        cameraYaw = WrapYaw(cameraYaw + horizontalLookDegrees * m * d.x / w);
        float pitchChange = verticalLookDegrees * m * d.y / h;
        cameraPitch = Math.Clamp(invertVerticalLook ? cameraPitch + pitchChange : cameraPitch - pitchChange, minimumPitch, MaxPitch);
        ApplyCameraRotation();
        if (firstPersonMode) AlignModelToFirstPersonView();
    }

    private void ApplyCameraRotation()
    {
        if (cameraYawPivot is not null) cameraYawPivot.LocalRotation = Quaternion.Euler(0f, cameraYaw, 0f);
        if (cameraPitchPivot is not null) cameraPitchPivot.LocalRotation = Quaternion.Euler(cameraPitch, 0f, 0f);
    }

    private void AlignModelToFirstPersonView()
    {
        if (modelPivot is null) return;
        var f = (cameraYawPivot ?? Transform).Forward;
        f.y = 0f;
        if (f.SqrMagnitude <= 0.0001f) return;
        modelPivot.Rotation = Quaternion.LookRotation(f.Normalized, Vector3.Up);
    }

    private void SyncCameraYawToModel()
    {
        if (modelPivot is null || cameraYawPivot is null) return;
        var f = modelPivot.Forward;
        f.y = 0f;
        if (f.SqrMagnitude <= 0.0001f) return;
        f = ToYawParentSpace(f.Normalized);
        f.y = 0f;
        if (f.SqrMagnitude <= 0.0001f) return;
        f = f.Normalized;
        cameraYaw = WrapYaw(MathF.Atan2(f.x, f.z) * Mathf.Rad2Deg);
    }

    private Vector3 ToYawParentSpace(Vector3 worldDirection)
    {
        var parent = cameraYawPivot?.Parent;
        return parent is null ? worldDirection : parent.InverseTransformDirection(worldDirection);
    }

    // ---- movement ----

    private void MoveCharacter(float dt)
    {
        var v = joystick is null || IsMovementLocked ? Vector2.Zero : joystick.Value;
        float a = MathF.Min(v.Magnitude, 1f);

        MovementState state;
        float speed;
        if (a <= joystickDeadZone)
        {
            state = MovementState.Idle;
            speed = 0f;
        }
        else if (a < runThreshold || runBlocked)
        {
            state = MovementState.Walk;
            speed = walkSpeed;
        }
        else
        {
            state = MovementState.Run;
            speed = runSpeed;
        }

        var direction = Vector3.Zero;
        if (state != MovementState.Idle)
        {
            var input = v.SqrMagnitude > 0.00001f * 0.00001f ? v.Normalized : Vector2.Zero;
            var forward = Flat(cameraYawPivot is null ? Vector3.Forward : cameraYawPivot.Forward);
            var right = Flat(cameraYawPivot is null ? Vector3.Right : cameraYawPivot.Right);
            direction = Vector3.ClampMagnitude(forward * input.y + right * input.x, 1f);
            if (firstPersonMode) AlignModelToFirstPersonView();
            else RotateModel(direction, dt);
        }

        ApplyGravity(dt);
        lastMoveVelocity = new Vector3(direction.x * speed, verticalSpeed, direction.z * speed);
        controller?.Move(lastMoveVelocity * dt);
        ChangeAnimation(state, immediate: false);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.y = 0f;
        return v.Normalized;
    }

    private void RotateModel(Vector3 direction, float dt)
    {
        if (modelPivot is null || direction.SqrMagnitude <= 0.001f) return;
        var current = modelPivot.Rotation;
        var target = Quaternion.LookRotation(direction, Vector3.Up);
        float dot = MathF.Abs(Quaternion.Dot(current, target));
        // the cosine of half the remaining angle: a hair's breadth off counts as there
        if (dot > 0.999999f)
        {
            modelPivot.Rotation = target;
            return;
        }
        modelPivot.Rotation = Quaternion.RotateTowards(current, target, modelTurnSpeed * dt);
    }

    private void ApplyGravity(float dt)
    {
        if (controller is not null && controller.IsGrounded && verticalSpeed < 0f) verticalSpeed = groundedVerticalSpeed;
        verticalSpeed += gravity * dt;
    }

    // ---- clips ----

    private void PrepareClips()
    {
        if (legacyAnimation is null)
        {
            Logger.LogError("Model uzerinde Animation component bulunamadi.");
            return;
        }
        // our clip player only plays what it is told, so there is no automatic start to switch off; it keeps
        // advancing whatever the controller plays
        PrepareLoop(idleAnimation);
        PrepareLoop(walkAnimation);
        PrepareLoop(runAnimation);
    }

    private void PrepareLoop(string clipName)
    {
        var state = legacyAnimation![clipName ?? ""];
        if (state is null)
        {
            Logger.LogError(clipName + " animasyonu Animation componentinde bulunamadi.");
            return;
        }
        state.WrapMode = WrapMode.Loop;
    }

    private void ChangeAnimation(MovementState next, bool immediate)
    {
        if (next == currentState) return;
        currentState = next;
        var player = legacyAnimation;
        if (player is null) return;
        string name = next switch
        {
            MovementState.Run => runAnimation,
            MovementState.Walk => walkAnimation,
            _ => idleAnimation,
        };
        if (name is null || player[name] is null) return;
        if (immediate || animationFade <= 0f) player.Play(name);
        else player.CrossFade(name, animationFade);
    }

    // ---- angles ----

    /// <summary>0..360: whole turns taken off.</summary>
    public static float WrapYaw(float degrees) => Math.Clamp(degrees - 360f * MathF.Floor(degrees / 360f), 0f, 360f);

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
