using System.Runtime.CompilerServices;
using Quillmere.Engine;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Agent;

// One step of flight under the bird's own control: routing, steering with separation, player and edge
// pushes, banking, speed change in turns, the obstacle resolve and the limits of the flight band. Every
// flying behaviour moves through MoveAirTowards; the small helpers below are shared by them.
public sealed partial class BirdAgent
{
    /// <summary>One air step towards the target; true when the bird is then within reach of it (the requested target, not a detour).</summary>
    // every local is assigned before it is read: inlined, its locals are not cleared in the caller's frame first
    [SkipLocalsInit]
    public bool MoveAirTowards(Vector3 target, float desiredSpeed, float desiredVerticalSpeed, float turnSpeed, float pitchDegrees,
        float deltaTime, float reachDistance, bool allowBank, bool useAvoidance)
    {
        var position = Transform.Position;
        // a bad request holds the bird where it is: a NaN would reach the physics casts and the transform
        if (!target.IsFinite || !float.IsFinite(desiredSpeed) || !float.IsFinite(desiredVerticalSpeed) || !float.IsFinite(turnSpeed)
            || !float.IsFinite(pitchDegrees) || !(deltaTime > 0f) || !float.IsFinite(deltaTime) || !position.IsFinite)
        {
            currentHorizontalSpeed = 0f;
            currentVerticalSpeed = 0f;
            return false;
        }

        float now = frameNow;
        var routed = PrepareProfessionalAirRouteTarget(target, deltaTime, ref desiredVerticalSpeed);
        if (!routed.IsFinite) routed = target;
        var visualForward = VisualForwardHorizontal;

        // the flat normalisation of a vector with no height gives Normalized's bits without dividing its zero height
        var straight = FlattenOr(new Vector3(routed.x - position.x, 0f, routed.z - position.z), visualForward);
        var wanted = straight;

        if (useAvoidance)
        {
            if (cachedSeparation.SqrMagnitude > 0.0001f) wanted += cachedSeparation * airSeparationStrength;
            if (cachedPlayerAvoidance.SqrMagnitude > 0.0001f) wanted += cachedPlayerAvoidance * playerAirAvoidStrength;
        }
        if (state != BirdState.WhistleFlock && !airRouteDetourActive && !ShouldUseProfessionalAirRouting())
        {
            // through copies of its own: the heading handed over by reference would be kept on the stack all along
            var asked = wanted;
            ApplyBirdObstacleSteering(position, asked, airborne: true, out var steered);
            wanted = steered;
        }

        // The edge push is for a target off the ground; a perch, trough or waypoint inside the edge band must stay reachable.
        if (flightPurpose != FlightPurpose.ToGathering && state != BirdState.WhistleFlock && EngineObject.Exists(area)
            && !area.IsInsideHorizontal(target, 0f))
        {
            var push = area.GetBoundarySteering(position, boundarySteeringMargin);
            if (push.SqrMagnitude > 0f) wanted += push * 2.1f;
        }
        wanted = FlattenOr(wanted, straight);

        // worked on in registers and stored once: the turn's sharpness reads the new heading from there, not back from the field
        var held = smoothedAirSteering;
        if (held.SqrMagnitude <= 0.0001f || !held.IsFinite) held = visualForward;
        held.y = 0f;
        var smoothed = FlattenOr(Vector3.Lerp(held, wanted, Mathf.Clamp01(airSteeringResponse * deltaTime)), wanted);
        smoothedAirSteering = smoothed;

        float sharpness = AirTurn(visualForward, smoothed, allowBank, maximumBankAngle, out float bank);

        TurnRootTowards(smoothedAirSteering, pitchDegrees, turnSpeed, bank, deltaTime, out var rotation);
        var forward = RememberVisualForward(rotation);

        float wantedSpeed = Mathf.Max(desiredSpeed * (1f + sharpness * (sharpTurnSpeedRetention - 1f)), 0.25f);
        float rate = currentHorizontalSpeed > wantedSpeed ? airDeceleration : airAcceleration;
        currentHorizontalSpeed = MoveTowards(currentHorizontalSpeed, wantedSpeed, rate * deltaTime);

        float wantedVertical;
        if (now < airObstacleVerticalRecoveryUntil)
        {
            wantedVertical = Mathf.Clamp(desiredVerticalSpeed + airObstacleVerticalRecoverySpeed, -5.2f, 5.2f);
        }
        else
        {
            wantedVertical = desiredVerticalSpeed;
            airObstacleVerticalRecoverySpeed = 0f;
        }
        currentVerticalSpeed = MoveTowards(currentVerticalSpeed, wantedVertical, verticalAcceleration * deltaTime);

        var movement = forward * (currentHorizontalSpeed * deltaTime) + Vector3.Up * (currentVerticalSpeed * deltaTime);
        ResolveBirdObstacleMovement(position, movement, airborne: true, out var next);
        ApplyFlightLimits(ref next);

        if (next.IsFinite) Transform.SetPositionAndRotation(next, rotation);
        else
        {
            currentHorizontalSpeed = 0f;
            currentVerticalSpeed = 0f;
            next = position;
        }
        return IsWithinReach(next, target, reachDistance);
    }

    // The cosine up to which every turn is 105 degrees or more, the sharpest a step takes, and the bank such a turn
    // leans into at least; both hold float by float for the arc cosine the game runs on (the tests go through them).
    internal const float SharpTurnCosine = -0.2588191f;
    internal const float SharpTurnBank = 0.28f * 105f;
    private const float TurnZeroSqr = 1e-5f * 1e-5f;

    /// <summary>
    /// How sharp a step's turn from <paramref name="from"/> to <paramref name="to"/> is (1 from 105 degrees on) and
    /// the bank it leans into, with the turn taken as Vector3.SignedAngle about Up takes it, bit for bit.
    /// </summary>
    // Two ways round its arithmetic, each exact. Headings normalised once already have lengths whose product is mostly
    // one of the four squares nearest 1: under 1, its root is the float just under 1, and a normal cosine divided by
    // that is the next float away from zero. And a turn of 105 degrees or more with the bank held at its limit gives
    // the same sharpness and bank as a half turn, so its arc cosine is left out.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float AirTurn(Vector3 from, Vector3 to, bool allowBank, float maximumBank, out float bank)
    {
        float fromSq = from.SqrMagnitude, toSq = to.SqrMagnitude;
        float angle = 0f;
        if (!(fromSq <= TurnZeroSqr) && !(toSq <= TurnZeroSqr))
        {
            float lengths = fromSq * toSq, dot = Vector3.Dot(from, to), c;
            // 0 and 1 for the two squares just under 1, 2 and 3 for those whose root is 1: which of them changes from
            // step to step, so the next float is added as a count (1 under 1, else 0) rather than chosen by a branch
            uint near = (uint)(BitConverter.SingleToInt32Bits(lengths) - 0x3F7FFFFE);
            int under = (int)((near - 2u) >> 31);
            if (near <= 3u && (under == 0 || float.IsNormal(dot))) c = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(dot) + under);
            else c = dot / MathF.Sqrt(lengths);
            if (c >= 1f) angle = 0f;
            else if (c <= SharpTurnCosine && (!allowBank || MathF.Abs(maximumBank) <= SharpTurnBank)) angle = 180f;
            else angle = MathF.Acos(Mathf.Clamp(c, -1f, 1f)) * Mathf.Rad2Deg;
        }
        // a turn to the left is as likely as one to the right, so its sign is set by a mask
        float turn = Mathf.NegatedIfBelowZero(angle, Vector3.Dot(Vector3.Up, Vector3.Cross(from, to)));
        bank = allowBank ? Mathf.Clamp(-0.28f * turn, -MathF.Abs(maximumBank), MathF.Abs(maximumBank)) : 0f;
        return Mathf.Min(MathF.Abs(turn) / 105f, 1f);
    }

    /// <summary>Horizontal clamp into the ground (not in a flock flight) and the flight band above the ground.</summary>
    // In place, part by part: the step's obstacle resolve wrote the end that way and the world write reads it that
    // way. Handed back whole, the point went through the stack in a register's width and back, a wait at each turn.
    // Every local is assigned before it is read.
    [SkipLocalsInit]
    private void ApplyFlightLimits(ref Vector3 p)
    {
        var a = area;
        if (!EngineObject.Exists(a)) return;
        float top = a.MaximumFlightHeight + 0.5f;
        if (state == BirdState.WhistleFlock)
        {
            float g = a.GetGroundHeight(p);
            p.y = Mathf.Clamp(p.y, g + 0.08f, g + top);
            return;
        }
        a.ClampHorizontal(p, out float x, out float z);
        float y = p.y;
        p.x = x;
        p.z = z;
        if (state is BirdState.LandingFinal or BirdState.DeadFalling) return;
        float ground = CachedFlightGroundY(x, y, z);
        p.y = Mathf.Clamp(y, ground + 0.08f, ground + top);
    }

    internal static bool IsWithinReach(Vector3 position, Vector3 target, float reachDistance)
    {
        float dx = position.x - target.x, dz = position.z - target.z;
        return dx * dx + dz * dz <= reachDistance * reachDistance
            && MathF.Abs(position.y - target.y) <= Mathf.Max(0.65f * reachDistance, 0.4f);
    }

    public float GetVerticalSpeedToTarget(float targetY, float maximumClimb, float maximumDescent) =>
        Mathf.Clamp(0.7f * (targetY - Transform.Position.y), -MathF.Abs(maximumDescent), MathF.Abs(maximumClimb));

    /// <summary>The ground height under a flying bird, measured at most once per interval and per 2.25 m of travel.</summary>
    public float GetCachedFlightGroundY(in Vector3 worldPosition) => CachedFlightGroundY(worldPosition.x, worldPosition.y, worldPosition.z);

    // on the point's parts, which the flight band has in registers
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float CachedFlightGroundY(float x, float y, float z)
    {
        float now = frameNow;
        if (flightGroundCacheValid && now < flightGroundCacheUntil)
        {
            float dx = x - flightGroundCachePosition.x, dz = z - flightGroundCachePosition.z;
            if (dx * dx + dz * dz < 2.25f * 2.25f) return flightGroundCacheY;
        }
        return MeasureFlightGroundY(Packed(x, y, z), now);
    }

    // Out of line: its ray's hit would make every flying step that inlines the kept answer clear that part of
    // its frame on entry, for the one step in ten that measures.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private float MeasureFlightGroundY(in Vector3 worldPosition, float now)
    {
        float y = GetGroundY(worldPosition);
        if (!float.IsFinite(y)) return EngineObject.Exists(area) ? area.GroundHeight : worldPosition.y;
        flightGroundCacheValid = true;
        flightGroundCachePosition = worldPosition;
        flightGroundCacheY = y;
        flightGroundCacheUntil = now + Mathf.Max(flightGroundCacheInterval, 0.08f);
        return y;
    }

    public Vector3 GetVisualForwardHorizontal(Quaternion rootRotation)
    {
        if (visualForwardMemoValid && SameRotationBits(rootRotation, visualForwardMemoRoot) && SameRotationBits(localVisualForwardRotation, visualForwardMemoLocal))
            return visualForwardMemo;
        var forward = RememberVisualForward(rootRotation);
        // whole in a register: where this is not inlined, three stores read back as the return's 8-byte load would stall
        return Packed(forward.x, forward.y, forward.z);
    }

    /// <summary>
    /// The heading of a rotation worked out afresh and remembered, without asking the memo: a flying step's turned
    /// rotation is almost never the one it holds (the memo then gives the next step's start its heading).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector3 RememberVisualForward(in Quaternion rootRotation)
    {
        var local = localVisualForwardRotation;
        var forward = VisualForwardOf(rootRotation, local);
        visualForwardMemoRoot = rootRotation;
        visualForwardMemoLocal = local;
        visualForwardMemo = forward;
        visualForwardMemoValid = true;
        return forward;
    }

    /// <summary>The flat forward of the visual rotation <paramref name="root"/> times <paramref name="local"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 VisualForwardOf(Quaternion root, Quaternion local)
    {
        // A model without a forward point has the identity (+0, +0, +0, 1) here. A root times it then keeps the root's
        // bits whenever every part of the root is finite and not zero: each part of the product is that part times 1
        // plus three signed zeros, which leave a non-zero value as it is. Only a zero part could come out as -0 or +0.
        bool plain = IsPlainIdentity(local);
        if (plain && IsFiniteNonZero(root.x) && IsFiniteNonZero(root.y) && IsFiniteNonZero(root.z) && IsFiniteNonZero(root.w))
        {
            // The same parts turn Forward (0, 0, 1) with the products of its zeros left out. Each zero product is a
            // signed zero that leaves a non-zero term as it is, so the flat parts are w tx - z ty and 1 + (x ty - y tx),
            // as long as w tx and z ty are not zeros themselves (an underflow), which would take a zero's sign.
            float tx = 2f * root.y, ty = 2f * -root.x;
            float wx = root.w * tx, zy = root.z * ty;
            if (wx != 0f && zy != 0f) return FlatForwardOf(wx - zy, 1f + (root.x * ty - root.y * tx));
            return FlattenOr(root * Vector3.Forward, Vector3.Forward);
        }
        return FlattenOr(root * local * Vector3.Forward, Vector3.Forward);
    }

    // FlattenOr of (x, +0, z) with Forward to fall back on, in plain floats: left to the inliner, a long step
    // kept its constructors and the flattening as calls passing the vectors through the stack
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 FlatForwardOf(float x, float z)
    {
        float sq = x * x + z * z;
        if (!(sq > 0.0001f)) return new Vector3(0f, 0f, 1f);
        // Mathf.RootIsOne written out, as the inliner may have nothing left for it
        if ((uint)(BitConverter.SingleToInt32Bits(sq) - 0x3F800000) <= 1u) return new Vector3(x, 0f, z);
        float length = MathF.Sqrt(sq);
        return new Vector3(x / length, 0f, z / length);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsPlainIdentity(Quaternion q) =>
        BitConverter.SingleToInt32Bits(q.x) == 0 && BitConverter.SingleToInt32Bits(q.y) == 0 && BitConverter.SingleToInt32Bits(q.z) == 0
        && BitConverter.SingleToInt32Bits(q.w) == 0x3F800000;

    // neither ±0 nor an infinity or NaN (whose product with a zero would be a NaN)
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsFiniteNonZero(float v) => (uint)((BitConverter.SingleToInt32Bits(v) & int.MaxValue) - 1) < 0x7F7FFFFFu;

    private static bool SameRotationBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x) && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y)
        && BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z) && BitConverter.SingleToInt32Bits(a.w) == BitConverter.SingleToInt32Bits(b.w);

    public Quaternion GetFlatVisualRotation() => Quaternion.LookRotation(VisualForwardHorizontal, Vector3.Up);
}
