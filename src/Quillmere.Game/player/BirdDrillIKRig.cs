/*
 * Moves the right arm through a timed state machine and keeps the lamp, the aim and the fingers in
 * step with it. BeginDraw and BeginHolster start the motions, StepTimeline advances state,
 * stateTime and ikWeight in Update, and LateUpdate turns them into a hand pose through GoalPose
 * and rightArm.Solve. AddAimDrag changes the target angles, which the current angles follow while
 * the state is Ready. BeginDraw must succeed before drags count, and CancelImmediately drops to
 * Inactive from any state without playing the holster.
 */
using Quillmere.Engine;

namespace Quillmere.Game.Player;

/// <summary>
/// A full use runs through the values in order and back to Inactive. A holster asked for during
/// DrawToWaist skips to BlendOut, because the lamp is not in the hand yet.
/// </summary>
public enum DrillRigState : byte { Inactive = 0, DrawToWaist = 1, DrawToForward = 2, Ready = 3, HolsterToWaist = 4, BlendOut = 5 }

/// <summary>
/// The right arm with the signal lamp: draw to the waist, out in front of the body, aimed by drags within
/// limits, bobbing with the animated body, then holstered. Timeline in Update; the arm is bent after the animation.
/// </summary>
public sealed class BirdDrillIKRig : Behaviour
{
    public BirdArmIKChain rightArm = new();
    public Transform? waistTarget;
    public Transform? forwardTarget;
    public Transform? bodyMotionReference;
    public Transform? bodyMotionRoot;
    public bool followAnimatedVerticalMotion = true;
    public float verticalMotionMultiplier = 1f;
    public float maximumVerticalMotion = 0.22f;
    public Transform? aimPivot;
    public Transform? aimSpace;
    public Vector2 horizontalAimLimits = new(-45f, 45f);
    public Vector2 verticalAimLimits = new(-35f, 85f);
    /// <summary>
    /// Can raise the upper pitch limit but not lower it, and AddAimDrag treats values under 55 as
    /// 55.
    /// </summary>
    public float minimumUpAimLimit = 85f;
    public float horizontalAimDegreesPerScreenWidth = 110f;
    public float verticalAimDegreesPerScreenHeight = 100f;
    public float aimFollowSpeed = 280f;
    public bool invertHorizontalAim, invertVerticalAim;
    public GameObject? drillObject;
    public Transform?[] fingerBones = [];
    public bool autoCaptureFingerPoseOnAwake = true;
    public bool forceExactGripWhileToolVisible = true;
    public bool reinforceGripBeforeRender = true;
    public bool useCapturedFingerPositions = true;
    public float fingerGripBlendInTime = 0.16f;
    public float fingerGripBlendOutTime = 0.18f;
    public Vector3[] capturedFingerLocalPositions = [];
    public Quaternion[] capturedFingerLocalRotations = [];
    public bool hasCapturedFingerPose;
    public float handToWaistTime = 0.42f;
    public float waistToForwardTime = 0.5f;
    public float forwardToWaistTime = 0.42f;
    public float handReturnTime = 0.34f;

    internal DrillRigState state;
    internal float stateTime;
    /// <summary>
    /// How strongly the solved arm replaces the animated one, from 0 for pure animation to 1 for
    /// the full goal pose.
    /// </summary>
    internal float ikWeight;
    internal float fingerGripWeight;
    internal bool bodyMotionBaselineCaptured;
    /// <summary>
    /// Height of bodyMotionReference in the motion root's space, taken at the draw; the bob is
    /// measured against it.
    /// </summary>
    internal float bodyMotionBaselineLocalY;
    /// <summary>
    /// The current angles in degrees, as used for the pose. AddAimDrag writes the target pair
    /// below, and Update closes the gap.
    /// </summary>
    internal float aimYaw, aimPitch;
    internal float targetAimYaw, targetAimPitch;

    public DrillRigState State => state;
    public float IkWeight => ikWeight;
    public float AimYaw => aimYaw;
    public float AimPitch => aimPitch;
    public float TargetAimYaw => targetAimYaw;
    public float TargetAimPitch => targetAimPitch;
    public bool IsInactive => state == DrillRigState.Inactive;
    public bool IsReady => state == DrillRigState.Ready;
    public bool IsBusy => state != DrillRigState.Inactive;
    public bool ToolVisible => Exists(drillObject) && drillObject.ActiveSelf;
    /// <summary>
    /// Checked on each read against the bones and both arrays, so the flag alone does not make a
    /// pose usable.
    /// </summary>
    public bool HasCapturedFingerPose => HandToolParts.GripUsable(hasCapturedFingerPose, fingerBones, capturedFingerLocalPositions, capturedFingerLocalRotations);
    public float HorizontalAimDegreesPerScreenWidth => Mathf.Max(horizontalAimDegreesPerScreenWidth, 1f);
    public float VerticalAimDegreesPerScreenHeight => Mathf.Max(verticalAimDegreesPerScreenHeight, 1f);

    protected override void Awake()
    {
        rightArm ??= new BirdArmIKChain();
        // The grip is read from the finger bones as they stand at this moment, so they must
        // already be in the gripping pose. With the option off or no bones listed, the stored pose
        // and its flag are kept.
        if (autoCaptureFingerPoseOnAwake && fingerBones.Length > 0)
            hasCapturedFingerPose = HandToolParts.CaptureGrip(fingerBones, ref capturedFingerLocalPositions, ref capturedFingerLocalRotations);
        state = DrillRigState.Inactive;
        stateTime = ikWeight = fingerGripWeight = 0f;
        ShowLamp(false);
    }

    protected override void OnDisable()
    {
        fingerGripWeight = 0f;
        // With the baseline dropped, the next BodyMotionOffset takes a fresh one and does not
        // compare with a height from before the disable.
        bodyMotionBaselineCaptured = false;
        ResetManualAimImmediate();
    }

    public void SetAimSpaceIfMissing(Transform? reference)
    {
        if (!Exists(aimSpace) && Exists(reference)) aimSpace = reference;
    }

    /// <summary>
    /// Moves just the targets, so the lamp swings back at the follow speed in Ready.
    /// ResetManualAimImmediate also zeroes the current angles and so jumps.
    /// </summary>
    public void ResetAimToCenter() => targetAimYaw = targetAimPitch = 0f;

    public void ResetManualAimImmediate() => aimYaw = aimPitch = targetAimYaw = targetAimPitch = 0f;

    public bool BeginDraw()
    {
        // Checks everything before changing anything, so a refused draw leaves the rig as it was.
        if (state != DrillRigState.Inactive || !Exists(waistTarget) || !Exists(forwardTarget) || rightArm is null || !rightArm.IsValid) return false;
        // The baseline comes before any pose is computed, so the arm starts with no bob offset;
        // the aim is zeroed so that the lamp comes out facing straight along forwardTarget.
        CaptureBodyMotionBaseline();
        ResetManualAimImmediate();
        ShowLamp(false);
        fingerGripWeight = 0f;
        state = DrillRigState.DrawToWaist;
        stateTime = 0f;
        ikWeight = 0f;
        return true;
    }

    public bool BeginHolster()
    {
        // An arm already on its way back returns false, so repeated close presses do not restart
        // the holster.
        if (state is DrillRigState.Inactive or DrillRigState.HolsterToWaist or DrillRigState.BlendOut) return false;
        stateTime = 0f;
        // The lamp is shown from the end of DrawToWaist, so a visible lamp has to travel back to
        // the waist before it vanishes. Otherwise the hand is empty and the arm can blend straight
        // back to the animation.
        if (ToolVisible)
        {
            state = DrillRigState.HolsterToWaist;
            ikWeight = 1f;
        }
        else
        {
            ShowLamp(false);
            state = DrillRigState.BlendOut;
        }
        return true;
    }

    public void CancelImmediately()
    {
        ShowLamp(false);
        state = DrillRigState.Inactive;
        stateTime = ikWeight = fingerGripWeight = 0f;
        bodyMotionBaselineCaptured = false;
    }

    /// <summary>A drag in screen pixels turns the aim target within the limits (right turns right, up raises).</summary>
    public void AddAimDrag(Vector2 screenDelta)
    {
        if (state != DrillRigState.Ready || !screenDelta.IsFinite || screenDelta.SqrMagnitude <= 0f) return;
        // The drag counts as a share of the screen, so a swipe turns the lamp equally at any
        // resolution. On a screen 1000 pixels wide, 100 pixels give 100 / 1000 * 110 = 11 degrees.
        float yaw = screenDelta.x / Mathf.Max(Screen.Width, 1) * HorizontalAimDegreesPerScreenWidth;
        if (invertHorizontalAim) yaw = -yaw;
        // Min and Max put the limits in order, so a pair entered the wrong way round still gives a
        // valid range. Clamping the stored target also means that a drag past the limit is not
        // saved up and reversing takes effect at once.
        targetAimYaw = Mathf.Clamp(targetAimYaw + yaw, Mathf.Min(horizontalAimLimits.x, horizontalAimLimits.y), Mathf.Max(horizontalAimLimits.x, horizontalAimLimits.y));
        float pitch = screenDelta.y / Mathf.Max(Screen.Height, 1) * VerticalAimDegreesPerScreenHeight;
        if (invertVerticalAim) pitch = -pitch;
        float down = Mathf.Min(verticalAimLimits.x, verticalAimLimits.y);
        // The upper limit is the largest of the configured limits, minimumUpAimLimit and 55. With
        // limits of -35 and 40 and a minimum of 60 the lamp can rise to 60 degrees.
        float up = Mathf.Max(Mathf.Max(verticalAimLimits.x, verticalAimLimits.y), Mathf.Max(55f, minimumUpAimLimit));
        targetAimPitch = Mathf.Clamp(targetAimPitch + pitch, down, up);
    }

    protected override void Update()
    {
        float dt = Mathf.Max(Time.DeltaTime, 0f);
        // The timeline runs first, so the aim and grip steps below already work with the state
        // reached in this frame.
        StepTimeline(dt);
        if (state == DrillRigState.Ready)
        {
            // The follow speed is at least 900 degrees per second, so aimFollowSpeed matters just
            // above that. A 0.02 s frame closes up to 18 degrees of the gap.
            float step = dt * Mathf.Max(aimFollowSpeed, 900f);
            aimYaw = Mathf.MoveTowards(aimYaw, targetAimYaw, step);
            aimPitch = Mathf.MoveTowards(aimPitch, targetAimPitch, step);
        }
        bool gripGoal = ToolVisible && state is not (DrillRigState.Inactive or DrillRigState.BlendOut) && HasCapturedFingerPose;
        float blend = gripGoal ? fingerGripBlendInTime : fingerGripBlendOutTime;
        // Linear fade: at 0.16 s a 0.02 s frame adds 0.125, so the grip is full after eight
        // frames. The floor of 0.01 avoids a division by zero when a blend time is 0.
        fingerGripWeight = Mathf.MoveTowards(fingerGripWeight, gripGoal ? 1f : 0f, dt / Mathf.Max(blend, 0.01f));
    }

    /// <summary>
    /// Runs after the animation has posed the body, since bending the arm earlier would be
    /// overwritten. The fingers come after the arm.
    /// </summary>
    protected override void LateUpdate()
    {
        if (ikWeight > 0.0001f && rightArm is not null && rightArm.IsValid)
        {
            GoalPose(out var position, out var rotation);
            rightArm.Solve(ikWeight, position, rotation);
        }
        ApplyGrip();
        // the host draws after the late step, so the exact grip here is the one on screen
        if (reinforceGripBeforeRender && ToolVisible && HasCapturedFingerPose)
            HandToolParts.ApplyGrip(fingerBones, capturedFingerLocalPositions, capturedFingerLocalRotations, 1f, useCapturedFingerPositions);
    }

    private void StepTimeline(float dt)
    {
        switch (state)
        {
            case DrillRigState.Inactive:
                ikWeight = 0f;
                return;
            case DrillRigState.DrawToWaist:
            {
                stateTime += dt;
                float t = HandToolParts.Progress(stateTime, handToWaistTime);
                // The hand eases from the animated pose to the waist by weight alone; the goal
                // stays at the waist during this state.
                ikWeight = HandToolParts.Smooth(t);
                if (t < 1f) return;
                // The lamp appears when the hand has fully reached the waist, so it seems to be
                // taken from there and does not pop up in a moving hand.
                ShowLamp(true);
                Enter(DrillRigState.DrawToForward, 1f);
                return;
            }
            case DrillRigState.DrawToForward:
                ikWeight = 1f;
                stateTime += dt;
                // The hand's path is computed in GoalPose from the same stateTime and duration, so
                // the two must keep using the same field.
                if (HandToolParts.Progress(stateTime, waistToForwardTime) >= 1f) Enter(DrillRigState.Ready, 1f);
                return;
            case DrillRigState.Ready:
                ikWeight = 1f;
                stateTime += dt;
                return;
            case DrillRigState.HolsterToWaist:
                ikWeight = 1f;
                stateTime += dt;
                if (HandToolParts.Progress(stateTime, forwardToWaistTime) < 1f) return;
                // Hidden at the waist before the arm blends out, the mirror of the draw.
                ShowLamp(false);
                Enter(DrillRigState.BlendOut, 1f);
                return;
            case DrillRigState.BlendOut:
            {
                stateTime += dt;
                float t = HandToolParts.Progress(stateTime, handReturnTime);
                ikWeight = 1f - HandToolParts.Smooth(t);
                if (t < 1f) return;
                Enter(DrillRigState.Inactive, 0f);
                // The aim is cleared once the arm is back under the animation, where the change
                // cannot be seen.
                ResetManualAimImmediate();
                return;
            }
        }
    }

    /// <summary>
    /// Restarts the clock for the new state and drops any time left over from the old one. The
    /// weight is set here so that LateUpdate in the same frame already uses the right value.
    /// </summary>
    private void Enter(DrillRigState next, float weight)
    {
        state = next;
        stateTime = 0f;
        ikWeight = weight;
    }

    internal void GoalPose(out Vector3 position, out Quaternion rotation)
    {
        // Each target stands in for the other if one is gone; with both gone the goal is this
        // object's own pose.
        var waist = Exists(waistTarget) ? waistTarget : forwardTarget;
        var front = Exists(forwardTarget) ? forwardTarget : waistTarget;
        if (!Exists(waist) || !Exists(front))
        {
            position = Transform.Position;
            rotation = Transform.Rotation;
        }
        else
        {
            // Worked out for all states but used in three of them. The angles move just in Ready,
            // so a holster starts from the direction in which the lamp was last aimed.
            AimedPose(front, out var aimedPosition, out var aimedRotation);
            switch (state)
            {
                case DrillRigState.DrawToForward:
                {
                    float s = HandToolParts.Smooth(HandToolParts.Progress(stateTime, waistToForwardTime));
                    position = Vector3.Lerp(waist.Position, aimedPosition, s);
                    rotation = Quaternion.Slerp(waist.Rotation, aimedRotation, s);
                    break;
                }
                case DrillRigState.Ready:
                    position = aimedPosition;
                    rotation = aimedRotation;
                    break;
                case DrillRigState.HolsterToWaist:
                {
                    float s = HandToolParts.Smooth(HandToolParts.Progress(stateTime, forwardToWaistTime));
                    position = Vector3.Lerp(aimedPosition, waist.Position, s);
                    rotation = Quaternion.Slerp(aimedRotation, waist.Rotation, s);
                    break;
                }
                // DrawToWaist and BlendOut hold the goal at the waist and leave the motion to
                // ikWeight.
                default:
                    position = waist.Position;
                    rotation = waist.Rotation;
                    break;
            }
        }
        position.y += BodyMotionOffset();
    }

    internal void AimedPose(Transform front, out Vector3 position, out Quaternion rotation)
    {
        position = front.Position;
        rotation = front.Rotation;
        // A centred aim returns the front target's pose exactly, without needing a pivot.
        if (Mathf.Abs(aimYaw) <= 0.001f && Mathf.Abs(aimPitch) <= 0.001f) return;
        // Turning about the upper arm when no aimPivot is set makes the hand swing from the
        // shoulder side.
        var pivot = Exists(aimPivot) ? aimPivot : rightArm?.upperArm;
        if (!Exists(pivot)) return;
        var space = Exists(aimSpace) ? aimSpace : Exists(bodyMotionRoot) ? bodyMotionRoot : Transform;
        var up = UnitOr(space.Up, Vector3.Up);
        var right = UnitOr(space.Right, Vector3.Right);
        var yaw = Quaternion.AngleAxis(aimYaw, up);
        // Pitch turns about the right axis after the yaw, so raising the lamp works the same way
        // when it points to the side. The minus sign makes a positive aimPitch raise it.
        var pitch = Quaternion.AngleAxis(-aimPitch, yaw * right);
        // In this product the yaw acts first and the pitch second; swapping them would tilt the
        // lamp when both angles are set.
        var turn = pitch * yaw;
        var p = pivot.Position;
        // Rotating the offset from the pivot keeps the hand's distance to it, so aiming moves the
        // hand along an arc as well as turning it.
        position = p + turn * (position - p);
        rotation = turn * rotation;
    }

    /// <summary>
    /// Rejects vectors that are not finite or no longer than 0.01, whose direction could not be
    /// normalized reliably.
    /// </summary>
    private static Vector3 UnitOr(Vector3 v, Vector3 fallback) => v.IsFinite && v.SqrMagnitude > 0.0001f ? v.Normalized : fallback;

    private Transform MotionRoot => Exists(bodyMotionRoot) ? bodyMotionRoot : Transform;

    private void CaptureBodyMotionBaseline()
    {
        bodyMotionBaselineCaptured = false;
        if (!followAnimatedVerticalMotion || !Exists(bodyMotionReference)) return;
        // Measured in the root's own space, so walking or climbing with the whole body does not
        // count as bob.
        bodyMotionBaselineLocalY = MotionRoot.InverseTransformPoint(bodyMotionReference.Position).y;
        bodyMotionBaselineCaptured = true;
    }

    /// <summary>The body's bob since the draw, clamped to ±|maximumVerticalMotion| (a negative bound is its size).</summary>
    internal float BodyMotionOffset()
    {
        if (!followAnimatedVerticalMotion || !Exists(bodyMotionReference)) return 0f;
        // Takes a late baseline if none exists, which makes the first offset 0 and avoids a jump
        // of the hand.
        if (!bodyMotionBaselineCaptured) CaptureBodyMotionBaseline();
        if (!bodyMotionBaselineCaptured) return 0f;
        float limit = Mathf.Abs(maximumVerticalMotion);
        if (!float.IsFinite(limit)) return 0f;
        // With a baseline of 1.00 and a multiplier of 1, a height of 1.05 lifts the hand by 0.05,
        // while 1.30 would give 0.30 and is held to 0.22.
        float offset = (MotionRoot.InverseTransformPoint(bodyMotionReference.Position).y - bodyMotionBaselineLocalY) * verticalMotionMultiplier;
        return float.IsFinite(offset) ? Mathf.Clamp(offset, -limit, limit) : 0f;
    }

    private void ApplyGrip()
    {
        if (!HasCapturedFingerPose) return;
        // With the exact grip forced, the fingers close fully as soon as the lamp is visible. The
        // gradual weight then serves mainly for opening the hand during BlendOut, after the lamp
        // has been hidden.
        float w = forceExactGripWhileToolVisible && ToolVisible && state is not (DrillRigState.Inactive or DrillRigState.BlendOut) ? 1f : fingerGripWeight;
        if (w <= 0.0001f) return;
        HandToolParts.ApplyGrip(fingerBones, capturedFingerLocalPositions, capturedFingerLocalRotations, w, useCapturedFingerPositions);
    }

    private void ShowLamp(bool shown) => HandToolParts.Show(drillObject, shown);
}
