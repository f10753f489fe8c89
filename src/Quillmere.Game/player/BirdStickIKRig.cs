/*
 * Moves the right arm through drawing, holding, swinging and holstering the stick as a small state
 * machine. BeginDraw and BeginHolster start a sequence, and StepTimeline advances it in Update
 * until it rests in Ready or Inactive. LateUpdate then turns state, stateTime and swingPhase into
 * a goal pose, bends the arm towards it by ikWeight and sets the finger grip. CancelImmediately
 * skips the sequence and returns to Inactive from any state.
 */
using Quillmere.Engine;

namespace Quillmere.Game.Player;

/// <summary>
/// Drawing runs Inactive, DrawToWaist, DrawToHold, Ready; holstering runs HolsterToWaist, BlendOut,
/// Inactive. On the timeline the arm weight changes gradually only in DrawToWaist and BlendOut; the
/// states between them hold it at 1 and move the goal instead.
/// </summary>
public enum StickRigState : byte { Inactive = 0, DrawToWaist = 1, DrawToHold = 2, Ready = 3, HolsterToWaist = 4, BlendOut = 5 }

/// <summary>
/// The right arm with the stick: draw to the waist, up to the hold pose, swing from side to side, holster.
/// The timeline runs in Update with the scaled frame time; the arm is bent after the frame's animation.
/// </summary>
public sealed class BirdStickIKRig : Behaviour
{
    /// <summary>
    /// A hundred full swings, reached after about 45 s of holding at 2.2 cycles per second.
    /// Wrapping keeps the float phase small enough for its per-frame steps to stay accurate.
    /// </summary>
    private const float PhaseWrapLimit = 628.31854f; // 200π

    public BirdArmIKChain rightArm = new();
    public Transform? waistTarget;
    public Transform? holdTarget;
    public Transform? swingTargetA;
    public Transform? swingTargetB;
    public GameObject? stickObject;
    public float swingCyclesPerSecond = 2.2f;
    public float swingCurvePower = 1.15f;
    public AudioSource? swingMoveAudioSource;
    public AudioClip? swingMoveClip;
    public float swingMoveVolume = 1f;
    public float swingEndpointSilenceZone = 0.03f;
    public float handToWaistTime = 0.32f;
    public float waistToHoldTime = 0.38f;
    public float holdToWaistTime = 0.32f;
    public float handReturnTime = 0.28f;
    public Transform?[] fingerBones = [];
    public bool autoCaptureFingerPoseOnAwake = true;
    public bool forceGripWhileVisible = true;
    /// <summary>
    /// Both arrays run parallel to fingerBones; ApplyGrip does nothing if either length differs.
    /// </summary>
    public Vector3[] capturedFingerLocalPositions = [];
    public Quaternion[] capturedFingerLocalRotations = [];
    public bool hasCapturedFingerPose;

    internal StickRigState state;
    internal float stateTime;
    internal float ikWeight;
    internal float swingPhase;
    internal bool swingHeld;

    public StickRigState State => state;
    public float IkWeight => ikWeight;
    public float SwingPhase => swingPhase;
    public bool IsInactive => state == StickRigState.Inactive;
    public bool IsReady => state == StickRigState.Ready;
    public bool IsBusy => state != StickRigState.Inactive;
    public bool IsSwinging => state == StickRigState.Ready && swingHeld;
    public bool ToolVisible => Exists(stickObject) && stickObject.ActiveSelf;

    protected override void Awake()
    {
        rightArm ??= new BirdArmIKChain();
        if (!Exists(rightArm.target) && Exists(holdTarget)) rightArm.target = holdTarget;
        if (autoCaptureFingerPoseOnAwake) CaptureCurrentFingerGripPose();
        state = StickRigState.Inactive;
        stateTime = ikWeight = swingPhase = 0f;
        swingHeld = false;
        ShowStick(false);
    }

    /// <summary>
    /// Only the sound stops here. The state is kept, so the timeline would carry on after enabling
    /// unless CancelImmediately is called, as the controller does when it is disabled.
    /// </summary>
    protected override void OnDisable() => StopSound();

    /// <summary>Takes the grip pose again from the fingers' current local pose.</summary>
    public void CaptureCurrentFingerGripPose()
    {
        if (fingerBones.Length == 0)
        {
            hasCapturedFingerPose = false;
            return;
        }
        hasCapturedFingerPose = HandToolParts.CaptureGrip(fingerBones, ref capturedFingerLocalPositions, ref capturedFingerLocalRotations);
    }

    public bool BeginDraw()
    {
        // Everything is checked before anything changes, so a false result leaves the rig
        // untouched.
        if (state != StickRigState.Inactive || !Exists(waistTarget) || !Exists(holdTarget) || rightArm is null || !rightArm.IsValid) return false;
        swingHeld = false;
        swingPhase = 0f;
        StopSound();
        ShowStick(false);
        stateTime = 0f;
        ikWeight = 0f;
        state = StickRigState.DrawToWaist;
        return true;
    }

    public bool BeginHolster()
    {
        if (state is StickRigState.Inactive or StickRigState.HolsterToWaist or StickRigState.BlendOut) return false;
        swingHeld = false;
        StopSound();
        stateTime = 0f;
        // Without a stick object ToolVisible is false, so even a holster from Ready goes straight
        // to BlendOut.
        if (ToolVisible)
        {
            state = StickRigState.HolsterToWaist;
            ikWeight = 1f;
        }
        else
        {
            // still on the way to the waist: nothing to put back, the arm only returns
            ShowStick(false);
            state = StickRigState.BlendOut;
        }
        return true;
    }

    public void SetSwinging(bool value)
    {
        // Switching off works in any state, switching on only in Ready.
        if (state != StickRigState.Ready || !value)
        {
            swingHeld = false;
            StopSound();
            return;
        }
        // Only a fresh press restarts the phase, so repeated calls while held do not make the arm
        // jump. Phase 0 gives an ease of 0.5, so a swing starts midway between the two ends.
        if (!swingHeld) swingPhase = 0f;
        swingHeld = true;
    }

    public void CancelImmediately()
    {
        swingHeld = false;
        swingPhase = 0f;
        StopSound();
        ShowStick(false);
        state = StickRigState.Inactive;
        stateTime = 0f;
        ikWeight = 0f;
    }

    protected override void Update()
    {
        float dt = Mathf.Max(Time.DeltaTime, 0f);
        StepTimeline(dt);
        UpdateSwingSound();
    }

    protected override void LateUpdate()
    {
        // Runs after the animation, which would otherwise overwrite the bent arm. The grip stays
        // outside this check because it depends on the stick being visible, not on the arm weight.
        if (ikWeight > 0.0001f && rightArm is not null && rightArm.IsValid)
        {
            GoalPose(out var position, out var rotation);
            rightArm.Solve(ikWeight, position, rotation);
        }
        ApplyGrip();
    }

    private void StepTimeline(float dt)
    {
        switch (state)
        {
            case StickRigState.Inactive:
                ikWeight = 0f;
                swingHeld = false;
                return;
            case StickRigState.DrawToWaist:
            {
                stateTime += dt;
                float t = HandToolParts.Progress(stateTime, handToWaistTime);
                ikWeight = HandToolParts.Smooth(t);
                if (t < 1f) return;
                // The stick appears only when the hand has reached the waist, and HolsterToWaist
                // hides it at the same point, so it seems to be taken from there and put back.
                ShowStick(true);
                Enter(StickRigState.DrawToHold, 1f);
                return;
            }
            case StickRigState.DrawToHold:
                ikWeight = 1f;
                stateTime += dt;
                if (HandToolParts.Progress(stateTime, waistToHoldTime) < 1f) return;
                Enter(StickRigState.Ready, 1f);
                swingPhase = 0f;
                return;
            case StickRigState.Ready:
                ikWeight = 1f;
                stateTime += dt;
                if (!swingHeld) return;
                // The phase is in radians: 2.2 cycles per second is about 13.8 rad/s, or 0.23 rad
                // in a 60 fps frame. The floor of 0.5 keeps the arm moving when the setting is
                // zero or negative.
                swingPhase += dt * Mathf.Max(swingCyclesPerSecond, 0.5f) * 2f * MathF.PI;
                if (swingPhase > PhaseWrapLimit) swingPhase = Mathf.Clamp(swingPhase % (2f * MathF.PI), 0f, 2f * MathF.PI);
                return;
            case StickRigState.HolsterToWaist:
                swingHeld = false;
                ikWeight = 1f;
                stateTime += dt;
                if (HandToolParts.Progress(stateTime, holdToWaistTime) < 1f) return;
                ShowStick(false);
                Enter(StickRigState.BlendOut, 1f);
                return;
            case StickRigState.BlendOut:
            {
                stateTime += dt;
                float t = HandToolParts.Progress(stateTime, handReturnTime);
                ikWeight = 1f - HandToolParts.Smooth(t);
                if (t < 1f) return;
                Enter(StickRigState.Inactive, 0f);
                return;
            }
        }
    }

    /// <summary>
    /// Time past the end of the old state is dropped, since each state counts from zero.
    /// </summary>
    private void Enter(StickRigState next, float weight)
    {
        state = next;
        stateTime = 0f;
        ikWeight = weight;
    }

    /// <summary>The swing's eased share from end A (0) to end B (1); a power above 1 lingers at the ends.</summary>
    public float SwingEase()
    {
        // The sine is mapped to 0..1, then pushed towards the nearer end. With power 1.15, a phase
        // of π/6 gives u = 0.75 and a result of about 0.78, while u = 0.5 stays 0.5. With very
        // large powers both terms can nearly vanish around the middle, and returning u avoids
        // dividing by almost zero.
        float u = Mathf.Clamp01(Mathf.Sin(swingPhase) * 0.5f + 0.5f);
        float p = Mathf.Max(swingCurvePower, 0.5f);
        float a = MathF.Pow(u, p), b = MathF.Pow(1f - u, p);
        return a + b > 0.0001f ? a / (a + b) : u;
    }

    internal void GoalPose(out Vector3 position, out Quaternion rotation)
    {
        switch (state)
        {
            // The goal stands still at the waist in these two states; the visible movement comes
            // from ikWeight rising or falling.
            case StickRigState.DrawToWaist or StickRigState.BlendOut when Exists(waistTarget):
                Pose(waistTarget, out position, out rotation);
                return;
            case StickRigState.DrawToHold when Exists(waistTarget) && Exists(holdTarget):
                Blend(waistTarget, holdTarget, HandToolParts.Smooth(HandToolParts.Progress(stateTime, waistToHoldTime)), out position, out rotation);
                return;
            case StickRigState.HolsterToWaist when Exists(waistTarget) && Exists(holdTarget):
                Blend(holdTarget, waistTarget, HandToolParts.Smooth(HandToolParts.Progress(stateTime, holdToWaistTime)), out position, out rotation);
                return;
            case StickRigState.Ready when swingHeld && Exists(swingTargetA) && Exists(swingTargetB):
                Blend(swingTargetA, swingTargetB, SwingEase(), out position, out rotation);
                return;
        }
        // Reached in Ready without a swing, and whenever a state's targets are missing. The hold
        // pose comes first, then the waist, then this object's own transform, so a goal always
        // exists.
        Pose(Exists(holdTarget) ? holdTarget : Exists(waistTarget) ? waistTarget : Transform, out position, out rotation);
    }

    private static void Pose(Transform t, out Vector3 position, out Quaternion rotation)
    {
        position = t.Position;
        rotation = t.Rotation;
    }

    private static void Blend(Transform from, Transform to, float s, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Lerp(from.Position, to.Position, Mathf.Clamp01(s));
        rotation = Quaternion.Slerp(from.Rotation, to.Rotation, s);
    }

    private void ApplyGrip()
    {
        if (!forceGripWhileVisible || !ToolVisible || !hasCapturedFingerPose) return;
        if (fingerBones.Length != capturedFingerLocalPositions.Length || fingerBones.Length != capturedFingerLocalRotations.Length) return;
        HandToolParts.ApplyGrip(fingerBones, capturedFingerLocalPositions, capturedFingerLocalRotations, 1f, withPositions: true);
    }

    private void UpdateSwingSound()
    {
        if (!Exists(swingMoveAudioSource)) return;
        // With 0.03 the sound plays only while the ease is between 0.03 and 0.97, which silences
        // the turning points. The upper limit of 0.2 leaves at least the middle 0.6 of the path
        // audible.
        float z = Mathf.Clamp(swingEndpointSilenceZone, 0.005f, 0.2f);
        float e = IsSwinging ? SwingEase() : 0f;
        if (swingMoveClip is not null && IsSwinging && e > z && e < 1f - z)
        {
            if (!ReferenceEquals(swingMoveAudioSource.Clip, swingMoveClip)) swingMoveAudioSource.Clip = swingMoveClip;
            swingMoveAudioSource.Loop = true;
            swingMoveAudioSource.Volume = Mathf.Clamp01(swingMoveVolume);
            // Called only when silent, because playing again each frame would keep restarting the
            // clip.
            if (!swingMoveAudioSource.IsPlaying) swingMoveAudioSource.Play();
            return;
        }
        StopSound();
    }

    private void StopSound()
    {
        if (Exists(swingMoveAudioSource) && swingMoveAudioSource.IsPlaying) swingMoveAudioSource.Stop();
    }

    private void ShowStick(bool shown) => HandToolParts.Show(stickObject, shown);
}
