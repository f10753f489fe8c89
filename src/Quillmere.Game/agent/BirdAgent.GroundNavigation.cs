using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Quillmere.Engine;
using Quillmere.Game.Flock;
using Quillmere.Game.World;

namespace Quillmere.Game.Agent;

// Walking towards a target: turning, speed, the height of the bird-ground surfaces step by step, a
// budgeted probe search around blocks and a controlled give-up when hard blocked; also the connected
// walk targets on bird ground and the safety pass that keeps a grounded bird on its surface.
public sealed partial class BirdAgent
{
    // ---- tuning ----

    public float boundarySteeringMargin = 5f;
    public float smartGroundDirectionHold = 0.7f;
    public float smartGroundProbeDistance = 1.55f;

    // ---- runtime ----

    internal float smartGroundSampleDistance;
    internal int smartGroundRecoveryAttempts;
    internal float smartGroundRecoveryCooldownUntil;

    /// <summary>Probe scans granted, for the benchmarks.</summary>
    internal static long smartGroundScanCount;

    /// <summary>Running totals of the ground queries of all birds, by kind (read by the benchmarks).</summary>
    public static long ObstacleSweepCount => obstacleSphereCastCount;
    public static long GroundRayCount => groundRayCastCount;
    public static long SmartGroundScanCount => smartGroundScanCount;
    public static long ObstacleSweepReuseCount => obstacleSweepReuseCount;
    public static long GroundAnswerReuseCount => groundAnswerReuseCount;
    public static long LookAheadReuseCount => lookAheadReuseCount;

    private static readonly float[] ConnectedTargetYawOffsets =
        [0f, -14f, 14f, -28f, 28f, -42f, 42f, -56f, 56f, -70f, 70f, -84f, 84f, -98f, 98f, -112f, 112f, -126f];
    private static readonly float[] ProbeYawOffsets = [0f, 42f, -42f, 86f, -86f];

    /// <summary>Slack on the step limits, so a surface built exactly at a limit is not lost to rounding.</summary>
    private const float StepSlack = 1e-4f;

    internal float EffectiveSeamTolerance => Mathf.Clamp(Mathf.Max(zemin1SeamTolerance, 0.52f), 0.1f, 0.75f);

    private bool SmartNavigationOn => enableSmartGroundNavigation;

    private float HardBlockDelay => Mathf.Max(Mathf.Max(smartGroundFlightRecoveryDelay, 0.7f), smartGroundStuckDelay + 0.2f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsGroundedWindowState(BirdState s) =>
        s <= BirdState.GroundFlee || s is BirdState.AviarySit or BirdState.CageSit or BirdState.Held or BirdState.CompanionPerched or BirdState.DeadGround;

    private static float HorizontalDistance(Vector3 a, Vector3 b) => MathF.Sqrt(HorizontalSqrDistance(a, b));

    internal static float HorizontalSqrDistance(Vector3 a, Vector3 b)
    {
        float dx = a.x - b.x, dz = a.z - b.z;
        return dx * dx + dz * dz;
    }

    // ---- rotation ----

    /// <summary>What Euler(0, 0, 0) gives, bit for bit (a walking bird turns level and unbanked), without its sines.</summary>
    private static readonly Quaternion LevelTilt = new(0f, 0f, 0f, 1f);

    public Quaternion CalculateRootRotationTowards(in Vector3 horizontalDirection, float pitchDegrees, float turnSpeed, float bankDegrees, float deltaTime)
    {
        TurnRootTowards(horizontalDirection, pitchDegrees, turnSpeed, bankDegrees, deltaTime, out var rotation);
        return rotation;
    }

    /// <summary>
    /// CalculateRootRotationTowards written straight into the caller's rotation. Returned by value, the four floats
    /// would be stored one by one and read back as two halves, which waits for the stores to retire; the walking
    /// and flying steps read the rotation float by float, which the stores forward at once.
    /// </summary>
    // the sines' out slots are written before they are read, so the frame is not zeroed first
    [SkipLocalsInit]
    internal void TurnRootTowards(in Vector3 horizontalDirection, float pitchDegrees, float turnSpeed, float bankDegrees, float deltaTime, out Quaternion rotation)
    {
        // the flat heading's parts and square kept apart: as a vector it would be asked for its length and its unit
        // through the stack (its zero height adds +0 to the square, which leaves it as it is)
        float flatX = horizontalDirection.x, flatZ = horizontalDirection.z;
        float flatSq = flatX * flatX + flatZ * flatZ;
        if (flatSq <= 0.0001f)
        {
            rotation = Transform.Rotation;
            return;
        }
        bool level = BitConverter.SingleToInt32Bits(pitchDegrees) == 0 && BitConverter.SingleToInt32Bits(bankDegrees) == 0;
        // taken first, so that the look is not kept on the stack across the sines
        var tilt = level ? LevelTilt : turnTilt.Tilt(pitchDegrees, bankDegrees);
        // Most headings come already of length 1 or of a square next to 1, which normalising leaves as they are or moves
        // a float away from zero. A walk's are nearly all of the first kind, a flight's of all four, which are told
        // apart without branching.
        Vector3 heading;
        if (level || !TryFlatUnitNearOne(flatX, flatZ, flatSq, out heading)) heading = FlatNormalized(flatX, flatZ, flatSq);
        var look = Quaternion.LookRotationLevel(heading.x, heading.z);
        Quaternion current, desired;
        float cos;
        if (level && IsLevelTurn(look, localVisualForwardRotation))
        {
            // every walking turn: the look's own yaw, with no tilt to multiply by and no model rotation to undo
            desired = new Quaternion(0f, look.y, 0f, look.w);
            current = Transform.Rotation;
            cos = LevelDot(current, desired);
        }
        else
        {
            var local = localVisualForwardRotation;
            if (!TryTiltedLevelRoot(look, tilt, local, out desired)) desired = VisualRotationToRootRotation(look * tilt);
            // read only now: on the tilted path it would be kept on the stack across the sines
            current = Transform.Rotation;
            cos = Quaternion.Dot(current, desired);
        }
        float dot = MathF.Abs(cos);
        if (dot > 0.999999f)
        {
            rotation = desired;
            return;
        }
        float reach = Mathf.Max(turnSpeed, 1f) * deltaTime;
        // A step with less than one step's turn left (a fifth of the turning steps of a flight) has a blend weight of
        // exactly 1, and this close the blend is a plain lerp that never reads the arc, so no acos is taken for it.
        float half, t;
        if (dot > 0.9995f && SmallArcWithin(dot, reach))
        {
            half = float.NaN;
            t = 1f;
        }
        else
        {
            half = MathF.Acos(Mathf.Min(dot, 1f));
            float angle = 2f * half * (180f / MathF.PI);
            if (angle == 0f)
            {
                rotation = desired;
                return;
            }
            t = Mathf.Min(reach / angle, 1f);
        }
        Quaternion.SlerpUnitsKnownArc(current, desired, cos, half, t, out rotation);
    }

    /// <summary>
    /// Whether (look * LevelTilt) * Inverse(local) is (+0, look.y, +0, look.w) bit for bit: a look turned about the up
    /// axis only (its x and z zeros of either sign, y and w finite and not zero) under the plain identity model. Each
    /// product keeps look's y and w, as the zeros added to a finite non-zero part leave it alone. The x and z come out
    /// as sums of zeros, which are -0 only when every term is; for either one that needs a negative w in one product
    /// and a positive one in the other, so both are +0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsLevelTurn(in Quaternion look, in Quaternion local) =>
        ((BitConverter.SingleToInt32Bits(look.x) | BitConverter.SingleToInt32Bits(look.z)) & int.MaxValue) == 0
        && IsFiniteNonZero(look.y) && IsFiniteNonZero(look.w) && IsPlainIdentity(local);

    /// <summary>
    /// VisualRotationToRootRotation(look * tilt) bit for bit for a look turned about the up axis only (x and z zeros
    /// of either sign) and a model rotation that undoes to nothing: every flying turn. Each part of the product is
    /// ((p + z1) + q) - z2 with p and q the products of look.w and look.y, and z1, z2 the look's zeros times a part of
    /// the tilt: zeros while the tilt is finite. Then p + z1 is p or, for a zero p, a zero, and either way adding q
    /// gives p + q unless that is a zero, from which the last zero leaves a sum that is not a zero alone. So parts
    /// p + q that are all finite and not zero are the product's (a tilt part that is not finite would make its part
    /// of p + q not finite), and they are also what lets the root keep the visual rotation's bits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryTiltedLevelRoot(in Quaternion look, in Quaternion tilt, in Quaternion local, out Quaternion root)
    {
        float lw = look.w, ly = look.y;
        float x = lw * tilt.x + ly * tilt.z, y = lw * tilt.y + ly * tilt.w, z = lw * tilt.z - ly * tilt.x, w = lw * tilt.w - ly * tilt.y;
        root = new Quaternion(x, y, z, w);
        return ((BitConverter.SingleToInt32Bits(look.x) | BitConverter.SingleToInt32Bits(look.z)) & int.MaxValue) == 0
            && IsFiniteNonZero(x) && IsFiniteNonZero(y) && IsFiniteNonZero(z) && IsFiniteNonZero(w)
            && ((BitConverter.SingleToInt32Bits(local.x) | BitConverter.SingleToInt32Bits(local.y) | BitConverter.SingleToInt32Bits(local.z)) & int.MaxValue) == 0
            && BitConverter.SingleToInt32Bits(local.w) == 0x3F800000;
    }

    /// <summary>
    /// Quaternion.Dot bit for bit for two rotations about the up axis only (x and z zeros of either sign): the four
    /// products sum to the two of y and w whenever that sum is finite and not zero (the zero products then change
    /// nothing, and a zero product of y is as good as the zeros before it).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float LevelDot(in Quaternion a, in Quaternion b)
    {
        float c = a.y * b.y + a.w * b.w;
        return ((BitConverter.SingleToInt32Bits(a.x) | BitConverter.SingleToInt32Bits(a.z) | BitConverter.SingleToInt32Bits(b.x)
            | BitConverter.SingleToInt32Bits(b.z)) & int.MaxValue) == 0 && IsFiniteNonZero(c) ? c : Quaternion.Dot(a, b);
    }

    /// <summary>
    /// A bound above 2 acos(dot) in degrees, as the turn works it out in floats, for a dot in (0.9995, 1):
    /// acos(1 - e) = sqrt(2e) (1 + e/12 + 3e²/160 + ...), which stays under sqrt(2e) (1 + e/11) there, and the
    /// last factor covers the acos's and the products' rounding many times over. Never below the turn's angle,
    /// so a reach at or above it makes that turn's blend weight (reach / angle, at most 1) exactly 1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float SmallArcDegreesAbove(float dot)
    {
        float e = 1f - dot;
        return MathF.Sqrt(2f * e) * (1f + e * (1f / 11f)) * (360f / MathF.PI) * 1.0001f;
    }

    /// <summary>
    /// SmallArcDegreesAbove(dot) &lt;= reach on squares, with no root: acos(1 - e)² = 2e (1 + e/6 + ...), and the
    /// last factor of the scale covers that and the rounding. A reach it lets through is never below the turn's
    /// angle either (its blend weight stays exactly 1); one it turns away only takes the acos.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool SmallArcWithin(float dot, float reach)
    {
        const float scale = 2f * (360f / MathF.PI) * (360f / MathF.PI) * 1.0002f;
        return reach > 0f && (1f - dot) * scale <= reach * reach;
    }

    /// <summary>Euler(pitch, 0, bank) bit for bit, without the sine and cosine of the zero yaw, or of a zero pitch or bank.</summary>
    internal static Quaternion PitchBankTilt(float pitchDegrees, float bankDegrees)
    {
        (float sx, float cx) = HalfSinCos(pitchDegrees);
        return PitchBankTilt(sx, cx, bankDegrees);
    }

    // a zero half angle (the bank of a straight flight, a fifth of the tilts) is its own sine, its cosine is 1
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (float sin, float cos) HalfSinCos(float degrees)
    {
        float h = degrees * (Mathf.Deg2Rad * 0.5f);
        return h == 0f ? (h, 1f) : MathF.SinCos(h);
    }

    /// <summary>
    /// The pitch of a bird's last tilted turn with its half angle's sine and cosine: a cruise or glide holds its
    /// pitch for many steps (two in five of the turns in the air), and the bank alone changes.
    /// </summary>
    internal struct TurnTilt
    {
        private int pitchBits;
        private float sin, cos;
        private bool kept;

        /// <summary><see cref="PitchBankTilt(float, float)"/>, bit for bit.</summary>
        public Quaternion Tilt(float pitchDegrees, float bankDegrees)
        {
            int bits = BitConverter.SingleToInt32Bits(pitchDegrees);
            if (!kept || bits != pitchBits)
            {
                (sin, cos) = HalfSinCos(pitchDegrees);
                pitchBits = bits;
                kept = true;
            }
            return PitchBankTilt(sin, cos, bankDegrees);
        }
    }

    private static Quaternion PitchBankTilt(float sx, float cx, float bankDegrees)
    {
        (float sz, float cz) = HalfSinCos(bankDegrees);
        // under the zero yaw each part below is one product of the pitch's and the bank's sines and cosines plus or
        // minus a signed zero, which leaves a product that is finite and not zero as it is (a pitched and banked turn)
        float px = sx * cz, py = sx * sz, pz = cx * sz, pw = cx * cz;
        if (IsFiniteNonZero(px) && IsFiniteNonZero(py) && IsFiniteNonZero(pz) && IsFiniteNonZero(pw)) return new Quaternion(px, -py, pz, pw);
        const float sy = 0f, cy = 1f;
        return new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }

    // ---- the ground step ----

    /// <summary>One ground step towards the target; true only when the bird was already there.</summary>
    // every local is assigned before it is read, so the frame (over 600 bytes with what is inlined) is not zeroed first
    [SkipLocalsInit]
    public bool MoveGroundTowards(Vector3 target, float desiredSpeed, float turnSpeed, float deltaTime, bool respectAreaBoundary)
    {
        float now = frameNow;
        var position = Transform.Position;
        float dx = target.x - position.x, dz = target.z - position.z;
        float reach = groundTargetReachDistance;
        float left = dx * dx + dz * dz;
        if (left <= reach * reach)
        {
            currentHorizontalSpeed = 0f;
            Transform.Position = new Vector3(position.x, GetGroundY(position), position.z);
            return true;
        }

        var straight = FlatNormalized(dx, dz, left);
        UpdateSmartGroundProgress(target, now);

        // the probes below may ask the surface under the bird for this step; none is known yet
        stepUnder = default;
        var direction = straight;
        if (SmartNavigationOn)
        {
            if (now < smartGroundSteeringUntil && smartGroundSteering.SqrMagnitude > 0.0001f) direction = smartGroundSteering;
            else if (smartGroundNoProgressTime >= Mathf.Max(smartGroundStuckDelay, 0.35f)
                && TryChooseSmartGroundSteering(target, straight, now, out var probe)) direction = probe;
        }
        ApplyBirdObstacleSteering(position, direction, airborne: false, out direction);

        var gathering = currentGatheringArea;
        bool gatheringWalk = state == BirdState.GroundWalk && EngineObject.Exists(gathering) && gathering.IsUsable
            && gathering.ContainsHorizontal(position, 0.12f) && gathering.ContainsHorizontal(target, 0.08f);

        SurfaceAnswer standing = default;
        bool edgePush = respectAreaBoundary && EngineObject.Exists(area) && !gatheringWalk
            && !IsStandingOnBirdGroundLayer(position, stepUnder, out standing);
        if (edgePush)
        {
            var push = area!.GetBoundarySteering(position, boundarySteeringMargin);
            if (push.SqrMagnitude > 0.0001f)
            {
                direction.x += push.x * 2.2f;
                direction.z += push.z * 2.2f;
            }
        }

        float along = direction.x * direction.x + direction.z * direction.z;
        var heading = along > 1e-8f ? FlatNormalized(direction.x, direction.z, along) : straight;
        TurnRootTowards(heading, 0f, turnSpeed, 0f, deltaTime, out var rotation);

        currentHorizontalSpeed = MoveTowards(currentHorizontalSpeed, desiredSpeed, groundAcceleration * deltaTime);
        var forward = LevelVisualForwardOf(rotation, localVisualForwardRotation);
        float alignment = groundMoveAlignment >= 1f ? 0f : AlignmentWeight(Vector3.Dot(heading, forward), groundMoveAlignment);
        var step = forward * ((alignment * 0.92f + 0.08f) * currentHorizontalSpeed * deltaTime);

        ResolveBirdObstacleMovement(position, step, airborne: false, out var candidate);
        if (edgePush) candidate = area!.ClampHorizontal(candidate);
        if (gatheringWalk)
        {
            var onSurface = gathering!.GetClosestSurfacePoint(candidate);
            candidate.x = onSurface.x;
            candidate.z = onSurface.z;
        }

        // nothing between the two moves the bird or a collider, so the step's own surface question under the
        // bird is the one just answered
        if (TryResolveGroundStepY(position, candidate, in standing, out float y))
        {
            Transform.SetPositionAndRotation(new Vector3(candidate.x, y, candidate.z), rotation);
        }
        else
        {
            Transform.Rotation = rotation;
            currentHorizontalSpeed = Mathf.Min(currentHorizontalSpeed, desiredSpeed * 0.25f);
            smartGroundNoProgressTime = Mathf.Max(smartGroundNoProgressTime, Mathf.Max(smartGroundStuckDelay, 0.35f));
            if (SmartNavigationOn && now >= smartGroundSteeringUntil) TryChooseSmartGroundSteering(target, straight, now, out _);
            if (TryRecoverFromHardGroundBlock(target, now)) return false;
        }

        if (SmartNavigationOn && smartGroundNoProgressTime >= HardBlockDelay && TryRecoverFromHardGroundBlock(target, now)) return false;

        if (EngineObject.Exists(currentGatheringArea) && currentGatheringArea.IsUsable
            && !currentGatheringArea.ContainsHorizontal(Transform.Position, 0.18f)) currentGatheringArea = null;
        return false;
    }

    /// <summary>
    /// new Vector3(x, 0f, z).Normalized bit for bit, from its squared length x * x + z * z (the zero height adds +0
    /// to it and divides to +0), worked out in registers: the vector itself would go through the stack.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 FlatNormalized(float x, float z, float squaredLength)
    {
        if (Mathf.RootIsOne(squaredLength)) return new Vector3(x, 0f, z);
        float length = MathF.Sqrt(squaredLength);
        // the engine's normalising epsilon
        return length > 1e-5f ? new Vector3(x / length, 0f, z / length) : default;
    }

    /// <summary>
    /// (x / root, +0, z / root) bit for bit, root being the square root of the squared length, for the four squares
    /// nearest 1 whose root is 1 (the parts as they are) or the float just under 1 (a normal part divided by that is
    /// the next float away from zero, a zero is itself). Headings normalised once already nearly all have one of them,
    /// but which one changes from bird to bird, so it is worked out without branches: only the other squares, and a
    /// part below the normal range under a root short of 1, answer false and are left to the root and the division.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryFlatUnitNearOne(float x, float z, float squaredLength, out Vector3 unit)
    {
        int xb = BitConverter.SingleToInt32Bits(x), zb = BitConverter.SingleToInt32Bits(z);
        // 0 and 1 for the two squares under 1, 2 and 3 for those whose root is 1; a square that close leaves both parts finite
        uint near = (uint)(BitConverter.SingleToInt32Bits(squaredLength) - 0x3F7FFFFE);
        // Worked out in sign bits rather than compared bools, each of which costs a set and a widening: all ones for
        // the two squares under 1 (and for squares far off, which are refused anyway)
        int under = (int)(near - 2u) >> 31;
        int ex = xb & 0x7F800000, ez = zb & 0x7F800000;
        // a part in the normal range (a finite one here) has a negative negated exponent
        unit = new Vector3(BitConverter.Int32BitsToSingle(xb + (int)((uint)(under & -ex) >> 31)), 0f,
            BitConverter.Int32BitsToSingle(zb + (int)((uint)(under & -ez) >> 31)));
        // negative for a subnormal part: its exponent less one and its negated mantissa both are
        int subnormal = ((ex - 1) & -(xb & 0x007FFFFF)) | ((ez - 1) & -(zb & 0x007FFFFF));
        return near <= 3u && (under & subnormal) >= 0;
    }

    /// <summary>
    /// Clamp01((dot - start) / (1 - start)) for a start below 1. Nearly every step of a walk heads where it faces: a
    /// finite numerator at or above the positive denominator makes a quotient of at least 1 after rounding, clamped
    /// to 1, so the division is left out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float AlignmentWeight(float dot, float start)
    {
        float above = dot - start, span = 1f - start;
        return above >= span && above < float.PositiveInfinity ? 1f : Mathf.Clamp01(above / span);
    }

    /// <summary>
    /// <see cref="VisualForwardOf"/> bit for bit. A walking bird's root is turned about the up axis only (its x and z
    /// are zeros of either sign) and the model's rotation is mostly the identity: the product then keeps the root's y
    /// and w, and turning forward by it adds only signed zeros to the two products that carry y and w, which leaves
    /// those as they are while they are finite and not zero. Three products instead of the two rotations.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 LevelVisualForwardOf(in Quaternion root, in Quaternion local)
    {
        float y = root.y, w = root.w;
        if (IsPlainIdentity(local) && (BitConverter.SingleToInt32Bits(root.x) & int.MaxValue) == 0
            && (BitConverter.SingleToInt32Bits(root.z) & int.MaxValue) == 0 && IsFiniteNonZero(y) && IsFiniteNonZero(w))
        {
            float t = 2f * y;
            float x = w * t, back = y * t;
            if (IsFiniteNonZero(x) && IsFiniteNonZero(back))
            {
                // FlattenOr's squared length and, for the squares nearest 1 (four in five steps), its answer
                float z = 1f - back;
                if (TryFlatUnitNearOne(x, z, x * x + z * z, out var unit)) return unit;
                return FlattenOr(new Vector3(x, 0f, z), Vector3.Forward);
            }
        }
        return VisualForwardOf(root, local);
    }

    internal static float MoveTowards(float current, float target, float maxDelta)
    {
        float d = target - current;
        if (MathF.Abs(d) <= maxDelta) return target;
        // MathF.Sign's one, minus one or zero, and its refusal of a NaN, written out: in the long flying step the
        // JIT leaves it a call, twice a step, around which every live float is stored and reloaded
        float sign = d > 0f ? 1f : d < 0f ? -1f : d == 0f ? 0f : throw new ArithmeticException("Function does not accept floating point Not-a-Number values.");
        return current + sign * maxDelta;
    }

    // ---- progress watch, probe steering, recovery ----

    public void UpdateSmartGroundProgress(Vector3 target, float now)
    {
        if (!SmartNavigationOn) return;
        var position = Transform.Position;
        float wx = target.x - smartGroundWatchTarget.x, wz = target.z - smartGroundWatchTarget.z;
        float interval = Mathf.Max(smartGroundProgressSampleInterval, 0.18f);
        if (!smartGroundWatchInitialized || wx * wx + wz * wz > 1.5625f)
        {
            smartGroundWatchInitialized = true;
            smartGroundWatchTarget = target;
            smartGroundSamplePosition = position;
            smartGroundSampleDistance = HorizontalDistance(position, target);
            smartGroundNoProgressTime = 0f;
            smartGroundNextSampleTime = now + interval;
            smartGroundSteering = Vector3.Zero;
            smartGroundSteeringUntil = 0f;
            smartGroundRecoveryAttempts = 0;
            return;
        }
        smartGroundWatchTarget = target;
        // most steps fall between two samples and need no distance
        if (now < smartGroundNextSampleTime) return;
        float dist = HorizontalDistance(position, target);
        if (ShouldReduceOffscreenWork(hasPlayerCached, cachedPlayerPosition))
            interval = Mathf.Min(interval * Mathf.Max(offscreenPhysicsIntervalMultiplier, 1f), 0.85f);
        float gain = smartGroundSampleDistance - dist;
        float moved = HorizontalDistance(position, smartGroundSamplePosition);
        if (gain >= 0.06f || (moved >= 0.12f && gain >= -0.035f))
        {
            smartGroundNoProgressTime = Mathf.Max(smartGroundNoProgressTime - 1.65f * interval, 0f);
            if (gain >= 0.16f) smartGroundRecoveryAttempts = 0;
        }
        else
        {
            smartGroundNoProgressTime += interval;
        }
        smartGroundSamplePosition = position;
        smartGroundSampleDistance = dist;
        smartGroundNextSampleTime = now + interval;
    }

    /// <summary>One of the few probe scans all birds share in a frame; a refused bird asks again later.</summary>
    public static bool TryAcquireSmartGroundScanBudget()
    {
        int frame = Time.FrameCount;
        if (frame != smartGroundBudgetFrame)
        {
            smartGroundBudgetFrame = frame;
            smartGroundScansThisFrame = 0;
        }
        if (smartGroundScansThisFrame >= SmartGroundMaximumScansPerFrame) return false;
        smartGroundScansThisFrame++;
        smartGroundScanCount++;
        return true;
    }

    public bool TryChooseSmartGroundSteering(Vector3 target, Vector3 desiredDirection, float now, out Vector3 result)
    {
        result = desiredDirection;
        if (!SmartNavigationOn || constructedIndoorMode || now < smartGroundNextScanAllowedTime) return false;
        if (!TryAcquireSmartGroundScanBudget()) return false;

        float delay = random.Range(0.16f, 0.3f);
        if (ShouldReduceOffscreenWork(hasPlayerCached, cachedPlayerPosition)) delay *= Mathf.Max(offscreenPhysicsIntervalMultiplier, 1f);
        smartGroundNextScanAllowedTime = now + Mathf.Min(delay, 0.75f);

        var desired = desiredDirection;
        if (new Vector3(desired.x, 0f, desired.z).SqrMagnitude <= 0.0001f) desired = VisualForwardHorizontal;
        if (desired.SqrMagnitude <= 0.0001f) desired = Vector3.Forward;
        desired = desired.Normalized;

        var position = Transform.Position;
        float t = Mathf.Max(HorizontalDistance(position, target), 0.01f);
        float m = Mathf.Max(Mathf.Min(Mathf.Max(smartGroundProbeDistance, 0.8f), t), 0.65f);
        float r = Mathf.Max(birdObstacleRadius * 0.92f, 0.05f);
        var origin = position + Vector3.Up * Mathf.Max(groundObstacleSensorHeight, r);
        bool holdsProbe = smartGroundSteering.SqrMagnitude > 0.0001f;
        var held = holdsProbe ? smartGroundSteering.Normalized : Vector3.Zero;

        bool found = false;
        float bestScore = 0f;
        var best = Vector3.Zero;
        for (int i = 0; i < ProbeYawOffsets.Length; i++)
        {
            float yaw = ProbeYawOffsets[i];
            var c = Quaternion.AngleAxis(yaw, Vector3.Up) * desired;
            c.y = 0f;
            if (c.SqrMagnitude <= 0.0001f) continue;
            c = c.Normalized;

            float free, clearance;
            if (TryCastBirdObstacle(origin, c, m, r, airborne: false, out var hit))
            {
                free = Mathf.Max(hit.Distance - r * 1.35f, 0f);
                if (free < 0.42f) continue;
                clearance = Mathf.Clamp01(hit.Distance / Mathf.Max(m, 0.01f));
            }
            else
            {
                free = m;
                clearance = 1f;
            }
            float e = Mathf.Clamp(free, 0.42f, m);
            if (!CanProbeSmartGroundPoint(position, position + c * Mathf.Min(e * 0.55f, 0.78f))) continue;
            var end = position + c * e;
            if (!CanProbeSmartGroundPoint(position, end)) continue;

            float p = (t - HorizontalDistance(end, target)) / Mathf.Max(m, 0.5f);
            float progress = p < -1f ? -1.65f : 1.65f * Mathf.Min(p, 1f);
            float continuity = holdsProbe ? 0.22f * Mathf.Max(Vector3.Dot(c, held), 0f) : 0f;
            float score = 1.05f * Vector3.Dot(desired, c) + 2.35f * clearance + progress - 0.18f * MathF.Abs(yaw) / 90f
                + continuity + 0.035f * random.Next01();
            if (!found || score > bestScore)
            {
                found = true;
                bestScore = score;
                best = c;
            }
        }

        smartGroundRecoveryAttempts++;
        if (!found)
        {
            result = desired;
            return false;
        }
        smartGroundSteering = best.Normalized;
        smartGroundSteeringUntil = now + Mathf.Max(smartGroundDirectionHold, 0.3f);
        result = smartGroundSteering;
        return true;
    }

    /// <summary>Whether a step would be walkable, leaving the surface memory as it was.</summary>
    public bool CanProbeSmartGroundPoint(in Vector3 fromPosition, in Vector3 candidate)
    {
        var gathering = currentGatheringArea;
        float rootY = lastValidBirdGroundRootY, time = lastValidBirdGroundTime;
        // the column kept for the step itself stays too: the probe's point is seldom on its facet
        terrainColumnHeld = true;
        bool ok = TryResolveGroundStepY(fromPosition, candidate, out _);
        terrainColumnHeld = false;
        currentGatheringArea = gathering;
        lastValidBirdGroundRootY = rootY;
        lastValidBirdGroundTime = time;
        return ok;
    }

    public void ResetSmartGroundNavigationRuntime()
    {
        smartGroundWatchInitialized = false;
        smartGroundNoProgressTime = 0f;
        smartGroundSteering = Vector3.Zero;
        smartGroundSteeringUntil = 0f;
        smartGroundRecoveryAttempts = 0;
    }

    /// <summary>Gives up a walk or flee that makes no progress; true only when the bird was taken elsewhere.</summary>
    public bool TryRecoverFromHardGroundBlock(Vector3 target, float now)
    {
        _ = target;
        if (!SmartNavigationOn || now < smartGroundRecoveryCooldownUntil || smartGroundNoProgressTime < HardBlockDelay) return false;
        if (state == BirdState.GroundNeedTravel && HasValidNeedReservation() && !constructedIndoorMode && !birdInsideCoop)
        {
            smartGroundRecoveryCooldownUntil = now + 1.4f;
            ResetSmartGroundNavigationRuntime();
            care.BeginNeedTakeoff(now);
            return true;
        }
        // the lamp approach would take off here; it comes with the lamp responses
        if (state == BirdState.GroundFlee)
        {
            if (smartGroundRecoveryAttempts < 2) return false;
            stateTimer = 0f;
            fleeRetargetTimer = 0f;
        }
        else if (state == BirdState.GroundWalk)
        {
            if (smartGroundRecoveryAttempts < 2) return false;
            hasNavigationTarget = false;
            currentHorizontalSpeed = 0f;
            stateTimer = 0f;
            smartGroundRecoveryCooldownUntil = now + 0.8f;
        }
        else
        {
            return false;
        }
        smartGroundNoProgressTime = 0f;
        smartGroundSteering = Vector3.Zero;
        smartGroundSteeringUntil = 0f;
        return false;
    }

    // ---- the bird-ground layer ----

    private bool AcceptGroundHit(in RaycastHit hit) =>
        hit.Collider is { } c && !c.IsTrigger && !IsOwnCollider(c) && hit.Normal.y >= 0.45f;

    public bool TryGetBirdGroundSurfaceY(in Vector3 worldPosition, out float surfaceY) => TryGetBirdGroundSurfaceY(worldPosition, false, out surfaceY, out _);

    /// <param name="standing">
    /// Asked by the walking step's edge check where the bird stands: over the kept triangle's point the answer may
    /// come without its height (<paramref name="heightLater"/>), found and within 0.24 of the root height.
    /// </param>
    private bool TryGetBirdGroundSurfaceY(in Vector3 worldPosition, bool standing, out float surfaceY, out bool heightLater)
    {
        surfaceY = 0f;
        heightLater = false;
        if (!birdLayerMaskCacheReady) CacheBirdLayerMasks();
        if (!useBirdLayerNavigation || cachedBirdGroundMask == 0) return false;
        float reference = Transform.Position.y - groundOffset;
        float up, down;
        if (IsGroundedWindowState(state))
        {
            up = Mathf.Max(maximumBirdStepUp, 0.05f);
            down = Mathf.Max(maximumBirdStepDown, 0.05f);
        }
        else
        {
            up = 0.1f;
            down = EngineObject.Exists(area) ? Mathf.Max(area.MaximumFlightHeight + 8f, 25f) : 25f;
        }
        var world = Physics.World;
        int version = world.ColliderVersion(cachedBirdGroundMask);
        var origin = new Vector3(worldPosition.x, reference + up + 0.14f, worldPosition.z);
        float length = up + down + 0.28f;
        float lo = reference - down - 0.03f, hi = reference + up + 0.03f;
        bool found = false;
        // a column or facet kept from the last step gives at most one hit, with the kept hit's collider and normal;
        // the column (nearly every step's own question) is looked at before the remembered answers, which lie apart
        bool kept = terrainColumnValid && reuseTerrainColumns;
        if (kept && origin.x == terrainColumnHit.Point.x && origin.z == terrainColumnHit.Point.z
            && GroundColumns.Holds(terrainColumnStamp, world, cachedBirdGroundMask, version))
        {
            groundAnswerReuseCount++;
            // not remembered: while the column holds it answers this point again, and the answers' own lines stay unwritten
            return GroundColumns.ReachesOver(terrainColumnHit, origin, length, out float columnY) && AcceptsSurfaceY(columnY, lo, hi, ref surfaceY);
        }
        if (groundAnswers[0].Answers(worldPosition, reference, up, down, version, out bool known, out surfaceY)
            || groundAnswers[1].Answers(worldPosition, reference, up, down, version, out known, out surfaceY))
        {
            groundAnswerReuseCount++;
            return known;
        }
        else if (kept && GroundColumns.TryCastDownOnFacet(terrainColumnStamp, terrainColumnFacet, world, cachedBirdGroundMask, version, origin, length, out bool reached, out float facetY))
        {
            surfaceY = 0f;
            groundAnswerReuseCount++;
            if (reached) found = AcceptsSurfaceY(facetY, lo, hi, ref surfaceY);
        }
        else if (standing && reuseTerrainColumns && StandsOnKeptTriangle(world, version, origin, length, lo, hi, worldPosition.y))
        {
            // not remembered either: the answer has no height yet
            surfaceY = 0f;
            groundAnswerReuseCount++;
            standingTriangleAnswerCount++;
            heightLater = true;
            return true;
        }
        else
        {
            surfaceY = 0f;
            groundRayCastCount++;
            found = CastSurfaceY(origin, length, lo, hi, ref surfaceY);
        }
        groundAnswers[nextGroundAnswer] = new GroundAnswer(worldPosition.x, worldPosition.z, reference, up, down, version, found, surfaceY);
        nextGroundAnswer ^= 1;
        return found;
    }

    /// <summary>The highest accepted hit of a fresh ray between lo and hi.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool CastSurfaceY(in Vector3 origin, float length, float lo, float hi, ref float surfaceY)
    {
        bool found = false;
        int n = GroundColumns.CastDown(origin, length, cachedBirdGroundMask, birdGroundHitBuffer);
        for (int i = 0; i < n; i++)
        {
            var hit = birdGroundHitBuffer[i];
            if (!AcceptGroundHit(hit)) continue;
            float y = hit.Point.y;
            if (y < lo || y > hi) continue;
            if (!found || y > surfaceY)
            {
                surfaceY = y;
                found = true;
            }
        }
        return found;
    }

    /// <summary>
    /// Whether the ray <see cref="CastSurfaceY"/> would cast meets the kept triangle alone (see
    /// <see cref="GroundColumns.MeetsTriangleAlone"/>), at a height that lies, past any rounding, in the ray's reach, in
    /// the range and within 0.24 of the root height: its one hit is then the surface, at the bird's height.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool StandsOnKeptTriangle(PhysicsWorld world, int version, in Vector3 origin, float length, float lo, float hi, float rootY)
    {
        ref readonly var kept = ref standTriangle;
        if (kept.At != Engine.Transform.ParentChanges || !GroundColumns.MeetsTriangleAlone(kept.Column, world, cachedBirdGroundMask, version, origin, length)) return false;
        float y = kept.Y;
        // far above the few ulps by which the triangle's hit height moves with the ray's start
        const float e = 1e-3f;
        return y >= lo + e && y <= hi - e && y <= origin.y - e && y >= origin.y - length + e && MathF.Abs(y + groundOffset - rootY) <= 0.24f - e;
    }

    /// <summary>
    /// <see cref="AcceptGroundHit"/> of the kept column's hit, judged again only after a parent change: the terrain's
    /// collider and lines up its hierarchy are then left unread by the steps that stand on the column.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool AcceptsColumnHit()
    {
        if (terrainColumnJudgedAt != Engine.Transform.ParentChanges) JudgeColumnHit();
        return terrainColumnAccepted;
    }

    private void JudgeColumnHit()
    {
        terrainColumnJudgedAt = Engine.Transform.ParentChanges;
        terrainColumnAccepted = AcceptGroundHit(terrainColumnHit);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool AcceptsProbeColumnHit()
    {
        if (probeColumnJudgement.At != Engine.Transform.ParentChanges) JudgeProbeColumnHit();
        return probeColumnJudgement.Accepted;
    }

    private void JudgeProbeColumnHit() =>
        probeColumnJudgement = new HitJudgement { At = Engine.Transform.ParentChanges, Accepted = AcceptGroundHit(probeColumnHit) };

    /// <summary>A hit at height y on the kept column's collider with its normal, taken as the surface when it is accepted and in range.</summary>
    private bool AcceptsSurfaceY(float y, float lo, float hi, ref float surfaceY)
    {
        if (!AcceptsColumnHit() || y < lo || y > hi) return false;
        surfaceY = y;
        return true;
    }

    /// <summary>
    /// One answer of the surface query under a point, kept while the bird-ground colliders stay as they are: a step
    /// asks the same column several times (the edge check, the look-ahead and the step itself), always with the same
    /// figures, so only an exact repeat is answered from it.
    /// </summary>
    private readonly struct GroundAnswer(float x, float z, float reference, float up, float down, int version, bool found, float surfaceY)
    {
        private readonly float x = x, z = z, reference = reference, up = up, down = down, surfaceY = surfaceY;
        private readonly int version = version;
        private readonly bool found = found, valid = true;

        public bool Answers(Vector3 p, float atReference, float atUp, float atDown, int atVersion, out bool isFound, out float y)
        {
            isFound = found;
            y = found ? surfaceY : 0f;
            return valid && version == atVersion && p.x == x && p.z == z && atReference == reference && atUp == up && atDown == down;
        }
    }

    internal static long groundAnswerReuseCount;

    /// <summary>Off, every surface question casts its own ray (the tests compare the two).</summary>
    internal static bool reuseTerrainColumns = true;

    // The terrain's last single hit under a probe that leaves the step's column alone (the look-ahead): the next
    // frame's look-ahead lies a step further on, mostly on the same facet. Set together, like the step's column.
    internal RaycastHit probeColumnHit;
    internal TerrainColumnStamp probeColumnStamp;
    internal TerrainFacet probeColumnFacet;
    // Whether the probes take that hit, judged as the step's column is: when kept and again after a parent change.
    // A struct, so that it lies with the three above and the probe's fetch takes it in.
    internal HitJudgement probeColumnJudgement;
    internal static long probeColumnAnswerCount;

    // The point where the terrain's triangle alone answered a centre probe's ray not held apart (the step's own, under
    // its end), that hit's height, and the parent changes when it was taken: the next step's questions under the bird
    // stand there. One struct, so that it lies apart from the step's runs on a line or two of its own.
    private StandTriangle standTriangle;
    // questions under the bird answered from it, and steps that asked the owed height after all (the tests)
    internal static long standingTriangleAnswerCount, owedGroundCount;

    private struct StandTriangle
    {
        // the height first: it is read last
        public float Y;
        public int At;
        public TriangleColumn Column;
    }

    internal struct HitJudgement
    {
        public int At;
        public bool Accepted;
    }

    /// <summary>
    /// Whether the next walking step's look-ahead is likely asked afresh rather than taken again: it was refused, or
    /// a step more would take the bird past the reuse's time or distance. Only a memory hint follows from it.
    /// </summary>
    internal bool LookAheadProbeLikely()
    {
        if (!lookAheadWalkable) return true;
        const float step = 1f / 30f;
        float reach = LookAheadReuseDistance - currentHorizontalSpeed * step;
        return frameNow - lookAheadTime > LookAheadReuseSeconds - step || !(reach > 0f)
            || HorizontalSqrDistance(Transform.Position, lookAheadFrom) > reach * reach;
    }

    /// <summary>Whether the progress watch of the next walking step is likely due a sample; only a memory hint follows from it.</summary>
    internal bool ProgressSampleLikely() => !(frameNow + 1f / 30f < smartGroundNextSampleTime);

    /// <summary>The bird-ground surface nearest a reference height under a point or a ring around it; bridges seams.</summary>
    public bool TryGetBirdGroundSurfaceYNear(in Vector3 worldPosition, float referenceRootY, float horizontalTolerance, out float surfaceY)
    {
        surfaceY = 0f;
        if (!birdLayerMaskCacheReady) CacheBirdLayerMasks();
        if (!useBirdLayerNavigation || cachedBirdGroundMask == 0) return false;
        float h = Mathf.Clamp(horizontalTolerance, 0f, 0.75f);
        int probes = h <= 0.001f ? 1 : 9;
        float up = Mathf.Max(maximumBirdStepUp, 0.08f), down = Mathf.Max(maximumBirdStepDown, 0.08f);
        float reference = referenceRootY - groundOffset;
        float startY = reference + up + 0.22f, length = up + down + 0.44f;
        float d = 0.72f * h;
        bool onFacets = terrainColumnValid && reuseTerrainColumns;
        var world = onFacets ? Physics.World : null;
        int version = onFacets ? world!.ColliderVersion(cachedBirdGroundMask) : 0;
        for (int p = 0; p < probes; p++)
        {
            (float ox, float oz) = p switch
            {
                0 => (0f, 0f),
                1 => (h, 0f),
                2 => (-h, 0f),
                3 => (0f, h),
                4 => (0f, -h),
                5 => (d, d),
                6 => (-d, d),
                7 => (d, -d),
                _ => (-d, -d),
            };
            var origin = new Vector3(worldPosition.x + ox, startY, worldPosition.z + oz);
            if (onFacets && GroundColumns.TryCastDownOnFacet(terrainColumnStamp, terrainColumnFacet, world!, cachedBirdGroundMask, version, origin, length, out bool reached, out float facetY))
            {
                groundAnswerReuseCount++;
                if (!reached) continue;
                if (p == 0 && !terrainColumnHeld)
                {
                    terrainColumnHit.Point = new Vector3(origin.x, facetY, origin.z);
                    terrainColumnHit.Distance = origin.y - facetY;
                }
                if (!AcceptsColumnHit()) continue;
                surfaceY = facetY;
                return true;
            }
            // answers of their own: this call is not inlined, and sharing the kept facet's would keep those in memory
            if (onFacets && terrainColumnHeld
                && GroundColumns.TryCastDownOnFacet(probeColumnStamp, probeColumnFacet, world!, cachedBirdGroundMask, version, origin, length, out bool probeReached, out float probeY))
            {
                groundAnswerReuseCount++;
                probeColumnAnswerCount++;
                if (!probeReached || !AcceptsProbeColumnHit()) continue;
                surfaceY = probeY;
                return true;
            }
            groundRayCastCount++;
            if (CastSurfaceProbe(origin, length, reference, p == 0, out float y))
            {
                surfaceY = y;
                return true;
            }
        }
        return false;
    }

    /// <summary>One probe's ray: the accepted hit nearest the reference height; the centre probe keeps a terrain column.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool CastSurfaceProbe(in Vector3 origin, float length, float reference, bool centre, out float surfaceY)
    {
        surfaceY = 0f;
        int n = GroundColumns.CastDown(origin, length, cachedBirdGroundMask, birdGroundHitBuffer, out var stamp, out var facet, out var triangle);
        if (n == 1 && stamp.World is not null)
        {
            if (!terrainColumnHeld)
            {
                if (centre)
                {
                    terrainColumnHit = birdGroundHitBuffer[0];
                    terrainColumnStamp = stamp;
                    terrainColumnFacet = facet;
                    terrainColumnValid = true;
                    JudgeColumnHit();
                }
            }
            else
            {
                probeColumnHit = birdGroundHitBuffer[0];
                probeColumnStamp = stamp;
                probeColumnFacet = facet;
                JudgeProbeColumnHit();
            }
        }
        bool found = false;
        float bestGap = 0f;
        for (int i = 0; i < n; i++)
        {
            var hit = birdGroundHitBuffer[i];
            if (!AcceptGroundHit(hit)) continue;
            float gap = MathF.Abs(hit.Point.y - reference);
            if (!found || gap < bestGap)
            {
                found = true;
                bestGap = gap;
                surfaceY = hit.Point.y;
            }
        }
        if (n == 1 && found && centre && !terrainColumnHeld && triangle.Generation != 0)
            standTriangle = new StandTriangle { Column = triangle, Y = surfaceY, At = Engine.Transform.ParentChanges };
        return found;
    }

    public bool IsStandingOnBirdGroundLayer() => useBirdLayerNavigation && IsStandingOnBirdGroundLayer(Transform.Position, default, out _, heightMayWait: false);

    /// <summary>
    /// Also hands back the surface answer under the bird, for a step that asks it again with nothing changed;
    /// <paramref name="position"/> is where the bird stands now, <paramref name="known"/> that answer when this step
    /// already asked it. With <paramref name="heightMayWait"/> (the walking step, which settles it in
    /// <see cref="TryResolveGroundStepY(in Vector3, in Vector3, in SurfaceAnswer, out float)"/>) the answer may come
    /// without its height: the remembered ground is then owed until the step's resolution.
    /// </summary>
    private bool IsStandingOnBirdGroundLayer(in Vector3 position, in SurfaceAnswer known, out SurfaceAnswer under, bool heightMayWait = true)
    {
        under = default;
        if (!useBirdLayerNavigation) return false;
        float now = frameNow;
        float rootY = position.y;
        float y = known.SurfaceY;
        bool found, later;
        if (known.Asked)
        {
            found = known.Found;
            later = known.HeightLater;
            lookAheadGroundHandOverCount++;
            if (checkLookAheadGround) CheckHandedGround(position, known);
        }
        else found = TryGetBirdGroundSurfaceY(position, heightMayWait, out y, out later);
        if (later)
        {
            // the ground remembered here, owed: the step's resolution overwrites it or asks its height
            under = new SurfaceAnswer(true, 0f, heightLater: true);
            lastValidBirdGroundTime = float.NaN;
            return true;
        }
        under = new SurfaceAnswer(found, y);
        if (found && MathF.Abs(y + groundOffset - rootY) <= 0.24f)
        {
            RememberBirdGround(y + groundOffset, now);
            return true;
        }
        if (now - lastValidBirdGroundTime <= 0.55f
            && TryGetBirdGroundSurfaceYNear(position, lastValidBirdGroundRootY, EffectiveSeamTolerance, out y)
            && MathF.Abs(y + groundOffset - rootY) <= 0.28f)
        {
            RememberBirdGround(y + groundOffset, now);
            return true;
        }
        return false;
    }

    private void RememberBirdGround(float rootY, float time)
    {
        lastValidBirdGroundRootY = rootY;
        lastValidBirdGroundTime = time;
    }

    /// <summary>Walking steps that took the surface under the bird from their look-ahead, for the tests.</summary>
    internal static long LookAheadGroundHandOverCount => lookAheadGroundHandOverCount;
    private static long lookAheadGroundHandOverCount;

    /// <summary>On, each surface answer a step takes from its look-ahead is held to a fresh question (the tests).</summary>
    internal static bool checkLookAheadGround;
    internal static long lookAheadGroundMismatches;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CheckHandedGround(in Vector3 position, in SurfaceAnswer handed)
    {
        bool found = TryGetBirdGroundSurfaceY(position, out float y);
        // one handed without its height says only that the bird stands there
        if (handed.HeightLater ? !(found && MathF.Abs(y + groundOffset - position.y) <= 0.24f)
            : found != handed.Found || (found && BitConverter.SingleToInt32Bits(y) != BitConverter.SingleToInt32Bits(handed.SurfaceY))) lookAheadGroundMismatches++;
    }

    /// <summary>What <see cref="TryGetBirdGroundSurfaceY"/> gave under the bird; default when it was not asked.</summary>
    private readonly struct SurfaceAnswer(bool found, float surfaceY, bool heightLater = false)
    {
        // found, and within the edge check's 0.24 of where the bird stands, its height not yet asked
        public readonly bool Asked = true, Found = found, HeightLater = heightLater;
        public readonly float SurfaceY = surfaceY;
    }

    /// <summary>Whether a ground step is walkable, and the root height it ends at (the from height when refused).</summary>
    public bool TryResolveGroundStepY(in Vector3 fromPosition, in Vector3 toPosition, out float resolvedY) =>
        ResolveGroundStepY(fromPosition, toPosition, default, out resolvedY);

    /// <param name="fromAnswer">The surface answer under the bird when from is where it stands and nothing moved since.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryResolveGroundStepY(in Vector3 fromPosition, in Vector3 toPosition, in SurfaceAnswer fromAnswer, out float resolvedY)
    {
        bool walkable = ResolveGroundStepY(fromPosition, toPosition, fromAnswer, out resolvedY);
        // still owed (a NaN time, which nothing else writes): no surface was remembered after the edge check's
        if (fromAnswer.HeightLater && float.IsNaN(lastValidBirdGroundTime)) RememberOwedGround(fromPosition);
        return walkable;
    }

    /// <summary>What the edge check would have remembered: the surface under the bird, asked now, as nothing moved since.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RememberOwedGround(in Vector3 position)
    {
        owedGroundCount++;
        TryGetBirdGroundSurfaceY(position, out float y);
        RememberBirdGround(y + groundOffset, frameNow);
    }

    // every local is assigned before it is read: the frame is not zeroed first
    [SkipLocalsInit]
    private bool ResolveGroundStepY(in Vector3 fromPosition, in Vector3 toPosition, in SurfaceAnswer fromAnswer, out float resolvedY)
    {
        float now = frameNow;
        float up = Mathf.Max(maximumBirdStepUp, 0.05f) + StepSlack, down = Mathf.Max(maximumBirdStepDown, 0.05f) + StepSlack;
        float fromY = fromPosition.y;

        if (coopFloorResident && EngineObject.Exists(reservedCoopFloor) && reservedCoopFloor.ContainsHorizontal(toPosition, 0.12f))
        {
            resolvedY = reservedCoopFloor.GetSurfaceY(toPosition);
            return true;
        }

        // Gathering surfaces are roofs: a bird walking on the ground or a perch under one is not on it,
        // and never steps up through it. Most steps start and end inside the kept ball clear of them all, with no
        // surface current: none holds either end, and the search is left out of line.
        bool fromGathering = false;
        long surfaces = BirdGatheringArea.SurfaceStamp;
        if (!(currentGatheringArea is null && reuseGatheringClearance && surfaces == gatheringClearStamp && gatheringBallArea is null
              && InGatheringBall(fromPosition) && InGatheringBall(toPosition))
            && TryGatheringStep(fromPosition, toPosition, surfaces, up, down, out fromGathering, out resolvedY)) return true;

        if (!birdLayerMaskCacheReady) CacheBirdLayerMasks();
        bool layers = useBirdLayerNavigation && cachedBirdGroundMask != 0;
        if (layers && !fromGathering && TryFindFromBirdGround(fromPosition, now, fromAnswer, out float fromSurfaceRoot, out bool fromRootLater))
        {
            // A surface found across a seam is a contact of its own, made now: whether a gap is bridged is
            // decided by the seam search's reach alone, never by how fast the bird walks into it. (One without
            // its height is the edge check's, remembered at the same moment and still owed, or a probe's, whose
            // remembered ground is put back after.)
            if (!fromRootLater) RememberBirdGround(fromSurfaceRoot, now);
            if (TryGetBirdGroundSurfaceYNear(toPosition, fromY, EffectiveSeamTolerance, out float sy))
            {
                float root = sy + groundOffset;
                float dy = root - fromY;
                if (dy >= -down && dy <= up)
                {
                    RememberBirdGround(root, now);
                    resolvedY = root;
                    return true;
                }
            }
            float normal = NormalGroundRootY(toPosition);
            float ndy = normal - fromY;
            if (ndy >= -down && ndy <= up && !IsNormalGroundLandingCoveredByZemin1(new Vector3(toPosition.x, normal - groundOffset, toPosition.z)))
            {
                RememberBirdGround(normal, -999f);
                resolvedY = normal;
                return true;
            }
            resolvedY = fromY;
            return false;
        }

        if (layers && TryGetBirdGroundSurfaceY(toPosition, out float surface))
        {
            float root = surface + groundOffset;
            float dy = root - fromY;
            if (!fromGathering || (dy >= -Mathf.Max(down, 0.9f) && dy <= Mathf.Max(up, 0.7f)))
            {
                RememberBirdGround(root, now);
                resolvedY = root;
                return true;
            }
        }

        float ground = NormalGroundRootY(toPosition);
        float gdy2 = ground - fromY;
        float lo = fromGathering ? -Mathf.Max(down, 0.9f) : -down, hi = fromGathering ? Mathf.Max(up, 0.7f) : up;
        if (gdy2 < lo || gdy2 > hi)
        {
            resolvedY = fromY;
            return false;
        }
        resolvedY = ground;
        return true;
    }

    /// <summary>
    /// The gathering surface part of a ground step: true when the step goes onto the to point's surface (its root
    /// height in <paramref name="resolvedY"/>), and whether the from point stands on one.
    /// </summary>
    // Each question about the from point is asked once: the surface holding it and whether it stands at that
    // surface's height come up again for the to point's surface, mostly the same one.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool TryGatheringStep(in Vector3 fromPosition, in Vector3 toPosition, long surfaces, float up, float down, out bool fromGathering, out float resolvedY)
    {
        float fromY = fromPosition.y;
        float gatheringUp = Mathf.Max(up, 0.7f), gatheringDown = Mathf.Max(down, 0.9f);
        fromGathering = false;
        resolvedY = 0f;
        var current = currentGatheringArea;
        BirdGatheringArea? heightOf = null, fromArea = null;
        bool atHeight = false, fromSearched = false;
        if (EngineObject.Exists(current) && current.IsUsable && current.ContainsHorizontal(fromPosition, 0.16f, surfaces))
        {
            (heightOf, atHeight) = (current, IsAtGatheringHeight(current, fromPosition, surfaces));
            fromGathering = atHeight;
        }
        if (!fromGathering)
        {
            fromSearched = true;
            if (TryGetGatheringAt(fromPosition, surfaces, out fromArea))
            {
                atHeight = ReferenceEquals(fromArea, heightOf) ? atHeight : IsAtGatheringHeight(fromArea, fromPosition, surfaces);
                heightOf = fromArea;
                if (atHeight)
                {
                    currentGatheringArea = fromArea;
                    fromGathering = true;
                }
            }
        }

        if (TryGetGatheringAt(toPosition, surfaces, out var toArea)
            && !((ReferenceEquals(toArea, fromArea) || (!(fromSearched && fromArea is null) && toArea.ContainsHorizontal(fromPosition, 0.1f, surfaces)))
                 && !(ReferenceEquals(toArea, heightOf) ? atHeight : IsAtGatheringHeight(toArea, fromPosition, surfaces))))
        {
            float gy = toArea.GetSurfaceY(toPosition) + groundOffset;
            float gdy = gy - fromY;
            if (gdy >= -gatheringDown && gdy <= gatheringUp)
            {
                currentGatheringArea = toArea;
                RememberBirdGround(gy, -999f);
                resolvedY = gy;
                return true;
            }
        }
        return false;
    }

    /// <summary>Off, every step tests every gathering surface (the tests compare the two).</summary>
    internal static bool reuseGatheringClearance = true;

    /// <summary><see cref="BirdGatheringArea.TryGetContaining"/> with the step's margin, from the kept ball when the point lies inside it.</summary>
    private bool TryGetGatheringAt(Vector3 point, long surfaces, [NotNullWhen(true)] out BirdGatheringArea? found)
    {
        if (reuseGatheringClearance)
        {
            if (surfaces == gatheringClearStamp && InGatheringBall(point))
            {
                found = gatheringBallArea;
                return found is not null;
            }
            float reach = BirdGatheringArea.SameContainingReach(point, 0.1f, surfaces, out found);
            if (reach > 0f)
            {
                gatheringClearCentre = point;
                gatheringClearRadiusSq = reach * reach;
                gatheringClearStamp = surfaces;
                gatheringBallArea = found;
                return found is not null;
            }
        }
        return BirdGatheringArea.TryGetContaining(point, out found, 0.1f, surfaces) && found is not null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool InGatheringBall(in Vector3 point) => (point - gatheringClearCentre).SqrMagnitude < gatheringClearRadiusSq;

    // a walker under a roof is mostly far below it, which the roof's corner heights tell without its height here
    private bool IsAtGatheringHeight(BirdGatheringArea surface, Vector3 rootPosition, long surfaces) =>
        !surface.IsSurelyFarFromSurface(rootPosition.y, groundOffset, 0.26f, surfaces)
        && MathF.Abs(surface.GetSurfaceY(rootPosition) + groundOffset - rootPosition.y) <= 0.26f;

    private float NormalGroundRootY(Vector3 point) =>
        (EngineObject.Exists(area) ? area.GetGroundHeight(point) : point.y) + groundOffset;

    /// <summary>The from point stands on bird ground (directly, or across a seam shortly after a contact).</summary>
    /// <param name="rootLater">Found without its height (within the edge check's 0.24, inside this one's 0.26): the root is not known.</param>
    private bool TryFindFromBirdGround(in Vector3 fromPosition, float now, in SurfaceAnswer fromAnswer, out float surfaceRootY, out bool rootLater)
    {
        surfaceRootY = 0f;
        rootLater = fromAnswer.HeightLater;
        if (rootLater) return true;
        float y = fromAnswer.SurfaceY;
        bool found;
        if (fromAnswer.Asked) found = fromAnswer.Found;
        else
        {
            // asked from where the bird stands (a walking step's probes): the step's own question under it; a probe's
            // (whose remembered ground is put back after) may leave its height to the step
            bool under = SameBits(fromPosition, Transform.Position);
            found = TryGetBirdGroundSurfaceY(fromPosition, under && terrainColumnHeld, out y, out rootLater);
            if (under) stepUnder = new SurfaceAnswer(found, y, rootLater);
            if (rootLater) return true;
        }
        if (found && MathF.Abs(y + groundOffset - fromPosition.y) <= 0.26f)
        {
            surfaceRootY = y + groundOffset;
            return true;
        }
        if (now - lastValidBirdGroundTime <= 0.55f
            && TryGetBirdGroundSurfaceYNear(fromPosition, lastValidBirdGroundRootY, EffectiveSeamTolerance, out y)
            && MathF.Abs(y + groundOffset - fromPosition.y) <= 0.3f)
        {
            surfaceRootY = y + groundOffset;
            return true;
        }
        return false;
    }

    /// <summary>Normal ground that lies under a roof or platform of bird ground.</summary>
    public bool IsNormalGroundLandingCoveredByZemin1(Vector3 groundPoint)
    {
        if (!birdLayerMaskCacheReady) CacheBirdLayerMasks();
        if (!useBirdLayerNavigation || cachedBirdGroundMask == 0 || !EngineObject.Exists(area)) return false;
        float rise = Mathf.Max(area.MaximumFlightHeight + 8f, 10f);
        var origin = groundPoint + Vector3.Up * rise;
        groundRayCastCount++;
        int n = GroundColumns.CastDown(origin, Mathf.Max(rise + 2f, 14f), cachedBirdGroundMask, birdGroundHitBuffer);
        float above = groundPoint.y + Mathf.Max(birdObstacleRadius * 2.5f, 0.75f);
        for (int i = 0; i < n; i++)
        {
            var hit = birdGroundHitBuffer[i];
            if (AcceptGroundHit(hit) && hit.Point.y > above) return true;
        }
        return false;
    }

    /// <summary>A walk target on bird ground that can be reached step by step along a straight line.</summary>
    public bool TryFindConnectedBirdGroundWalkTarget(Vector3 preferredDirection, float minimumDistance, float maximumDistance, out Vector3 result)
    {
        var position = Transform.Position;
        result = position;
        if (!IsStandingOnBirdGroundLayer()) return false;
        var direction = preferredDirection;
        if (new Vector3(direction.x, 0f, direction.z).SqrMagnitude <= 0.0001f) direction = VisualForwardHorizontal;
        direction.y = 0f;
        if (direction.SqrMagnitude <= 0.0001f) direction = Vector3.Forward;
        direction = direction.Normalized;

        float min = Mathf.Max(minimumDistance, 0.75f), max = Mathf.Max(maximumDistance, min + 0.4f);
        float tolerance = EffectiveSeamTolerance;
        bool obstacles = useBirdLayerNavigation && cachedBirdObstacleOnlyMask != 0;
        float up = Mathf.Max(maximumBirdStepUp, 0.05f) + StepSlack, down = Mathf.Max(maximumBirdStepDown, 0.05f) + StepSlack;
        var sensor = position + Vector3.Up * Mathf.Max(groundObstacleSensorHeight, 0.12f);
        float radius = Mathf.Max(birdObstacleRadius * 0.72f, 0.05f);

        for (int c = 0; c < ConnectedTargetYawOffsets.Length; c++)
        {
            var dir = Quaternion.AngleAxis(ConnectedTargetYawOffsets[c], Vector3.Up) * direction;
            float distance = random.Range(min, max);
            if (obstacles && TryCastBirdObstacle(sensor, dir, distance, radius, airborne: false, out _)) continue;
            int steps = Mathf.Clamp(Mathf.CeilToInt(distance / 0.45f), 3, 16);
            float previous = position.y;
            bool ok = true;
            for (int s = 1; s <= steps; s++)
            {
                var point = position + dir * (distance * s / steps);
                if (!TryGetBirdGroundSurfaceYNear(point, previous, tolerance, out float y)) { ok = false; break; }
                float root = y + groundOffset;
                float dy = root - previous;
                if (dy > up || dy < -down) { ok = false; break; }
                previous = root;
            }
            if (!ok) continue;
            var end = position + dir * distance;
            result = new Vector3(end.x, previous, end.z);
            return true;
        }
        return false;
    }

    // ---- ground safety ----

    /// <summary>The last call of each step: keeps a grounded bird on its surface.</summary>
    public void ApplyGroundSafety(float now)
    {
        if (state is BirdState.Held or BirdState.DeadFalling) return;
        if (state is BirdState.GroundEat or BirdState.GroundDrink && HasValidNeedReservation() && EngineObject.Exists(reservedNeedPoint))
        {
            Transform.Position = reservedNeedPoint.Position;
            return;
        }
        if (state is < BirdState.GroundRest or > BirdState.GroundFlee) return;
        if (now < nextGroundSafetyProbeTime) return;
        float k = ShouldReduceOffscreenWork(hasPlayerCached, cachedPlayerPosition) ? Mathf.Max(offscreenPhysicsIntervalMultiplier, 1f) : 1f;
        nextGroundSafetyProbeTime = now + random.Range(0.14f * k, 0.22f * k);
        var p = Transform.Position;
        float y = coopFloorResident && EngineObject.Exists(reservedCoopFloor) && reservedCoopFloor.ContainsHorizontal(p, 0.12f)
            ? reservedCoopFloor.GetSurfaceY(p)
            : GetGroundY(p);
        SetRootPositionUnlessSame(new Vector3(p.x, y, p.z));
    }
}
