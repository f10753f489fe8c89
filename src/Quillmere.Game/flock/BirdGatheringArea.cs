using Quillmere.Engine;
using N = System.Numerics;

namespace Quillmere.Game.Flock;

/// <summary>
/// A flat box-shaped place (a roof, a platform) where free birds land, walk and gather. No
/// reservations: any number of birds may use it. Everything is answered in the surface box's own
/// frame, whichever of its axes looks up, so the surface may be moved, turned or scaled freely.
/// </summary>
public sealed class BirdGatheringArea : Behaviour
{
    public const string SurfaceObjectName = "Bird Surface";
    public const string SurfaceObjectNameCompact = "BirdSurface";

    private static readonly List<BirdGatheringArea> activeAreas = new(8);
    private static readonly List<BoxCollider> SearchBuffer = new(8);

    public BoxCollider? surfaceCollider;
    public float edgePadding = 0.25f;
    public float landingEdgePadding = 0.4f;
    /// <summary>Lift of every returned point above the face, along its normal.</summary>
    public float surfaceYOffset = 0.02f;

    public static int ActiveAreaCount => activeAreas.Count;

    public static BirdGatheringArea? GetActiveArea(int index) => index >= 0 && index < activeAreas.Count ? activeAreas[index] : null;

    public BoxCollider? SurfaceCollider => surfaceCollider;

    public bool IsUsable => IsActiveAndEnabled && GameObject.ActiveInHierarchy
                            && Exists(surfaceCollider) && surfaceCollider.IsActiveAndEnabled && surfaceCollider.GameObject.ActiveInHierarchy;

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetStatic()
    {
        activeAreas.Clear();
        areaSetVersion++;
        surfaceLayerMask = 0;
    }

    protected override void Awake() => FindSurfaceCollider();

    protected override void OnEnable()
    {
        FindSurfaceCollider();
        if (!activeAreas.Contains(this)) activeAreas.Add(this);
        areaSetVersion++;
    }

    protected override void OnDisable()
    {
        activeAreas.Remove(this);
        areaSetVersion++;
    }

    /// <summary>Only while none is set: a box named "Bird Surface"/"BirdSurface", else one on this object, else the first found.</summary>
    public void FindSurfaceCollider()
    {
        if (Exists(surfaceCollider) || IsDestroyed) return;
        GameObject.GetComponentsInChildren(SearchBuffer, includeInactive: true);
        BoxCollider? named = null, own = null, first = null;
        foreach (var b in SearchBuffer)
        {
            first ??= b;
            if (named is null && (b.GameObject.Name == SurfaceObjectName || b.GameObject.Name == SurfaceObjectNameCompact)) named = b;
            if (own is null && b.GameObject == GameObject) own = b;
        }
        SearchBuffer.Clear();
        surfaceCollider = named ?? own ?? first;
    }

    public bool ContainsHorizontal(Vector3 worldPoint, float extraMargin) => ContainsHorizontal(worldPoint, extraMargin, SurfaceStamp);

    /// <param name="stamp">The <see cref="SurfaceStamp"/> of now.</param>
    internal bool ContainsHorizontal(Vector3 worldPoint, float extraMargin, long stamp)
    {
        if (stamp != containmentStamp || !ReferenceEquals(containmentBox, surfaceCollider) || containmentBox is null)
        {
            if (!IsUsable) return false;
            RememberContainment(stamp);
        }
        var local = N.Vector3.Transform(new N.Vector3(worldPoint.x, worldPoint.y, worldPoint.z), containmentWorldToLocal);
        float m = MathF.Max(extraMargin, 0f);
        return Within(Axis(local, containmentA), containmentCentreA, containmentHalfA + m)
               && Within(Axis(local, containmentB), containmentCentreB, containmentHalfB + m);
    }

    // What a containment question needs of a usable surface, kept while nothing on the surfaces' layers or the set
    // of areas changed: walking birds ask it several times a step of every roof on the map.
    private long containmentStamp = -1;
    private BoxCollider? containmentBox;
    private N.Matrix4x4 containmentWorldToLocal;
    private int containmentA, containmentB;
    private float containmentCentreA, containmentCentreB, containmentHalfA, containmentHalfB;
    // world distance per unit of the two plane axes (0 when the surface is too degenerate to say)
    private float containmentReachA, containmentReachB;
    private static int areaSetVersion;
    private static int surfaceLayerMask;

    private void RememberContainment(long stamp)
    {
        var box = surfaceCollider!;
        var g = Geometry();
        containmentBox = box;
        containmentWorldToLocal = box.Transform.WorldToLocalMatrix;
        (containmentA, containmentB) = (g.a, g.b);
        (containmentCentreA, containmentCentreB) = (g.c[g.a], g.c[g.b]);
        (containmentHalfA, containmentHalfB) = (g.s[g.a] * 0.5f, g.s[g.b] * 0.5f);
        (containmentReachA, containmentReachB) = (Reach(containmentWorldToLocal, g.a), Reach(containmentWorldToLocal, g.b));
        containmentStamp = Watched(box, stamp);
    }

    /// <summary>The stamp to keep an answer about this box under: its layer watched from now on.</summary>
    private static long Watched(BoxCollider box, long stamp)
    {
        int layer = 1 << box.GameObject.Layer;
        if ((surfaceLayerMask & layer) == 0)
        {
            // a surface on a layer not watched yet: the stamp changes with it, so every area looks again
            surfaceLayerMask |= layer;
            areaSetVersion++;
            stamp = SurfaceStamp;
        }
        return stamp;
    }

    /// <summary>
    /// Whether <see cref="GetSurfaceY"/> lies, for every point, more than <paramref name="reach"/> from
    /// <paramref name="rootY"/> less <paramref name="offset"/> (a walker's root height and ground offset): the face is
    /// flat, so each height on its padded square lies between those of the square's corners. The corners are kept
    /// while the surfaces stay as they are (<paramref name="stamp"/>, the <see cref="SurfaceStamp"/> of now) with the
    /// same box, padding and lift. False when it cannot tell; the caller then asks the height.
    /// </summary>
    internal bool IsSurelyFarFromSurface(float rootY, float offset, float reach, long stamp)
    {
        // usability is judged when the corners are made: switching an area, its collider or a parent moves the stamp,
        // as the containment answers kept beside them take it
        if (stamp != heightBoundsStamp || !ReferenceEquals(heightBoundsBox, surfaceCollider) || heightBoundsBox is null
            || BitConverter.SingleToInt32Bits(edgePadding) != heightBoundsPadding || BitConverter.SingleToInt32Bits(surfaceYOffset) != heightBoundsLift)
        {
            if (!IsUsable) return false;
            RememberHeightBounds(stamp);
        }
        // far above the rounding of the face's heights and of the caller's own sum at these distances
        float slack = 0.05f + 1e-5f * (MathF.Abs(rootY) + MathF.Abs(offset) + MathF.Abs(heightLow) + MathF.Abs(heightHigh));
        float y = rootY - offset;
        return y > heightHigh + reach + slack || y < heightLow - reach - slack;
    }

    // The lowest and highest of the padded face's corner heights, as GetSurfaceY works them out (NaN: nothing is told
    // from them): a walker under or over a roof asks its height there every step, and is mostly far from it.
    private long heightBoundsStamp = -1;
    private BoxCollider? heightBoundsBox;
    private int heightBoundsPadding, heightBoundsLift;
    private float heightLow = float.NaN, heightHigh = float.NaN;

    private void RememberHeightBounds(long stamp)
    {
        var collider = surfaceCollider!;
        var g = Geometry();
        var box = collider.Transform;
        float p = MathF.Max(edgePadding, 0f);
        float ha = PaddedHalf(g.s[g.a], p), hb = PaddedHalf(g.s[g.b], p);
        float low = float.PositiveInfinity, high = float.NegativeInfinity;
        for (int corner = 0; corner < 4; corner++)
        {
            var local = Vector3.Zero;
            local[g.a] = (corner & 1) == 0 ? g.c[g.a] - ha : g.c[g.a] + ha;
            local[g.b] = (corner & 2) == 0 ? g.c[g.b] - hb : g.c[g.b] + hb;
            local[g.n] = g.Face;
            float y = (box.TransformPoint(local) + g.worldNormal * surfaceYOffset).y;
            if (float.IsNaN(y))
            {
                // every comparison with them false
                low = high = float.NaN;
                break;
            }
            if (y < low) low = y;
            if (y > high) high = y;
        }
        heightLow = low;
        heightHigh = high;
        heightBoundsBox = collider;
        heightBoundsPadding = BitConverter.SingleToInt32Bits(edgePadding);
        heightBoundsLift = BitConverter.SingleToInt32Bits(surfaceYOffset);
        heightBoundsStamp = Watched(collider, stamp);
    }

    /// <summary>How far a world point must move at least to change one local plane coordinate by one unit.</summary>
    private static float Reach(in N.Matrix4x4 m, int axis)
    {
        var column = axis == 0 ? new N.Vector3(m.M11, m.M21, m.M31) : axis == 1 ? new N.Vector3(m.M12, m.M22, m.M32) : new N.Vector3(m.M13, m.M23, m.M33);
        float length = column.Length();
        return length > 1e-6f && float.IsFinite(length) ? 1f / length : 0f;
    }

    // rounding of the containment test itself: far more than a float's error at these distances
    private static float ContainmentSlack(Vector3 p) => 1e-3f + 1e-5f * MathF.Max(MathF.Max(MathF.Abs(p.x), MathF.Abs(p.y)), MathF.Abs(p.z));

    /// <summary>
    /// How far a point may move in any direction and still lie outside every area for margins up to
    /// <paramref name="extraMargin"/>, as <see cref="TryGetContaining"/> would find it while <paramref name="stamp"/>
    /// (<see cref="SurfaceStamp"/>) stays; zero when it is inside one, too near one to tell, or an area cannot be judged.
    /// </summary>
    public static float ClearanceOutsideAll(Vector3 worldPoint, float extraMargin, long stamp)
    {
        if (!worldPoint.IsFinite) return 0f;
        float slack = ContainmentSlack(worldPoint);
        float clearance = float.PositiveInfinity;
        for (int i = 0; i < activeAreas.Count; i++)
        {
            var a = activeAreas[i];
            if (!Exists(a)) continue;
            float c = a.ClearanceOutside(worldPoint, extraMargin, stamp) - slack;
            if (!(c > 0f)) return 0f;
            if (c < clearance) clearance = c;
        }
        return clearance;
    }

    /// <summary>
    /// The area <see cref="TryGetContaining"/> with <paramref name="extraMargin"/> finds at a point (null for none) and how
    /// far the point may move in any direction with the same answer while <paramref name="stamp"/> stays; zero when it
    /// lies too near an edge to tell or an area cannot be judged.
    /// </summary>
    public static float SameContainingReach(Vector3 worldPoint, float extraMargin, long stamp, out BirdGatheringArea? containing)
    {
        containing = null;
        if (!worldPoint.IsFinite) return 0f;
        // the same slack as the clearance's: the first containing area is judged like the ones before it, from inside
        float slack = ContainmentSlack(worldPoint);
        float reach = float.PositiveInfinity;
        for (int i = 0; i < activeAreas.Count; i++)
        {
            var a = activeAreas[i];
            if (!Exists(a)) continue;
            float c = a.ClearanceOutside(worldPoint, extraMargin, stamp);
            if (c > slack)
            {
                if (c - slack < reach) reach = c - slack;
                continue;
            }
            if (!(-c > slack)) return 0f;
            containing = a;
            return MathF.Min(reach, -c - slack);
        }
        return reach;
    }

    private float ClearanceOutside(Vector3 worldPoint, float extraMargin, long stamp)
    {
        if (stamp != containmentStamp || !ReferenceEquals(containmentBox, surfaceCollider) || containmentBox is null)
        {
            // an unusable surface may become usable without the stamp changing: no promise about it
            if (!IsUsable) return 0f;
            RememberContainment(stamp);
        }
        var local = N.Vector3.Transform(new N.Vector3(worldPoint.x, worldPoint.y, worldPoint.z), containmentWorldToLocal);
        float m = MathF.Max(extraMargin, 0f);
        float outA = (MathF.Abs(Axis(local, containmentA) - containmentCentreA) - (containmentHalfA + m)) * containmentReachA;
        float outB = (MathF.Abs(Axis(local, containmentB) - containmentCentreB) - (containmentHalfB + m)) * containmentReachB;
        float c = MathF.Max(outA, outB);
        return float.IsFinite(c) ? c : 0f;
    }

    /// <summary>Changes whenever a collider on a surface layer is added, moved, reshaped or removed, or an area comes or goes.</summary>
    public static long SurfaceStamp
    {
        // read about one and a half times a walking bird's step: a call would cost more than the few loads
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => ((long)areaSetVersion << 32) ^ (uint)(surfaceLayerMask == 0 ? 0 : Physics.World.ColliderVersion(surfaceLayerMask));
    }

    private static float Axis(N.Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    public Vector3 GetClosestSurfacePoint(Vector3 worldPoint) => IsUsable ? ClosestSurfacePointOfUsable(worldPoint) : Transform.Position;

    private Vector3 ClosestSurfacePointOfUsable(Vector3 worldPoint)
    {
        var g = Geometry();
        var box = surfaceCollider!.Transform;
        var local = box.InverseTransformPoint(worldPoint);
        float p = MathF.Max(edgePadding, 0f);
        float ha = PaddedHalf(g.s[g.a], p), hb = PaddedHalf(g.s[g.b], p);
        local[g.a] = Math.Clamp(local[g.a], g.c[g.a] - ha, g.c[g.a] + ha);
        local[g.b] = Math.Clamp(local[g.b], g.c[g.b] - hb, g.c[g.b] + hb);
        local[g.n] = g.Face;
        return box.TransformPoint(local) + g.worldNormal * surfaceYOffset;
    }

    // asked of a roof above or under a walker every step: its usability is tested once
    public float GetSurfaceY(Vector3 worldPoint) => IsUsable ? ClosestSurfacePointOfUsable(worldPoint).y : worldPoint.y;

    /// <summary>The point at fractions (u, v) across the padded face.</summary>
    public Vector3 GetRandomPointOnSurface(float u, float v, float padding)
    {
        if (!IsUsable) return Transform.Position;
        var g = Geometry();
        u = Mathf.Clamp01(u);
        v = Mathf.Clamp01(v);
        float ha = PaddedHalf(g.s[g.a], padding), hb = PaddedHalf(g.s[g.b], padding);
        var local = Vector3.Zero;
        local[g.a] = g.c[g.a] - ha + u * 2f * ha;
        local[g.b] = g.c[g.b] - hb + v * 2f * hb;
        local[g.n] = g.Face;
        return surfaceCollider!.Transform.TransformPoint(local) + g.worldNormal * surfaceYOffset;
    }

    /// <summary>Advances the caller's generator twice.</summary>
    public Vector3 GetRandomSurfacePoint(ref BirdFastRandom random, float additionalPadding)
    {
        float u = random.Next01();
        float v = random.Next01();
        return GetRandomPointOnSurface(u, v, MathF.Max(edgePadding + additionalPadding, 0f));
    }

    /// <summary>
    /// Each bird keeps its own spot from its stable seed, varied between landings by one draw of the
    /// caller's generator.
    /// </summary>
    public Vector3 GetLandingPointForBird(int stableSeed, ref BirdFastRandom random, float additionalPadding)
    {
        unchecked
        {
            uint x = random.NextUInt();
            uint r = (uint)(-1000000 + (int)(x % 2000001u));
            uint h1 = MixHash((uint)stableSeed ^ 0x9E3779B9u ^ r);
            float u = Hash01(h1);
            uint h2 = MixHash(h1 ^ 0x85EBCA6Bu);
            float v = Hash01(h2);
            return GetRandomPointOnSurface(u, v, MathF.Max(landingEdgePadding + additionalPadding, 0f));
        }
    }

    public static bool TryGetContaining(Vector3 worldPoint, out BirdGatheringArea? result, float extraMargin = 0f) =>
        TryGetContaining(worldPoint, out result, extraMargin, SurfaceStamp);

    /// <param name="stamp">The <see cref="SurfaceStamp"/> of now.</param>
    internal static bool TryGetContaining(Vector3 worldPoint, out BirdGatheringArea? result, float extraMargin, long stamp)
    {
        for (int i = 0; i < activeAreas.Count; i++)
        {
            var a = activeAreas[i];
            if (!Exists(a) || !a.ContainsHorizontal(worldPoint, extraMargin, stamp)) continue;
            result = a;
            return true;
        }
        result = null;
        return false;
    }

    public static bool TryGetNearest(Vector3 origin, out BirdGatheringArea? result)
    {
        result = null;
        float best = float.PositiveInfinity;
        for (int i = 0; i < activeAreas.Count; i++)
        {
            var a = activeAreas[i];
            if (!Exists(a) || !a.IsUsable) continue;
            var p = a.GetClosestSurfacePoint(origin);
            float dx = p.x - origin.x, dz = p.z - origin.z;
            float d = dx * dx + dz * dz;
            if (d >= best) continue;
            best = d;
            result = a;
        }
        return result is not null;
    }

    public static uint MixHash(uint x) => BirdCoopFloorArea.MixHash(x);

    /// <summary>The low 24 bits over 2^24 - 1: 0 to 1 inclusive.</summary>
    public static float Hash01(uint x) => (x & 0xFFFFFFu) / 16777215f;

    /// <summary>The face axis (the one looking most nearly up), its sign and the two plane axes.</summary>
    public readonly struct SurfaceGeometry(Vector3 c, Vector3 s, int n, float sign, int a, int b, Vector3 worldNormal)
    {
        public readonly Vector3 c = c;
        public readonly Vector3 s = s;
        public readonly int n = n;
        public readonly float sign = sign;
        public readonly int a = a;
        public readonly int b = b;
        public readonly Vector3 worldNormal = worldNormal;

        public float Face => c[n] + sign * s[n] * 0.5f;
    }

    // the last geometry and what it was made from: walking birds ask many times a frame about a surface that stays put
    private BoxCollider? geometryBox;
    private Quaternion geometryRotation;
    private Vector3 geometryCenter, geometrySize;
    private SurfaceGeometry geometry;

    /// <summary>Made again whenever the surface's rotation, centre or size differ, so a moved or resized surface needs no notice.</summary>
    public SurfaceGeometry Geometry()
    {
        var box = surfaceCollider!;
        var rot = box.Transform.Rotation;
        var center = box.Center;
        var size = box.Size;
        if (ReferenceEquals(box, geometryBox) && rot.Equals(geometryRotation) && center.Equals(geometryCenter) && size.Equals(geometrySize))
            return geometry;
        geometry = MakeGeometry(box, rot);
        (geometryBox, geometryRotation, geometryCenter, geometrySize) = (box, rot, center, size);
        return geometry;
    }

    private static SurfaceGeometry MakeGeometry(BoxCollider box, Quaternion rot)
    {
        var ax = (rot * Vector3.Right).Normalized;
        var ay = (rot * Vector3.Up).Normalized;
        var az = (rot * Vector3.Forward).Normalized;
        float dx = Vector3.Dot(ax, Vector3.Up), dy = Vector3.Dot(ay, Vector3.Up), dz = Vector3.Dot(az, Vector3.Up);
        int n = 0;
        float best = MathF.Abs(dx), dot = dx;
        if (MathF.Abs(dy) > best) { n = 1; best = MathF.Abs(dy); dot = dy; }
        if (MathF.Abs(dz) > best) { n = 2; dot = dz; }
        float sign = dot >= 0f ? 1f : -1f;
        int a = n == 0 ? 1 : 0;
        int b = n == 2 ? 1 : 2;
        var axis = n == 0 ? Vector3.Right : n == 1 ? Vector3.Up : Vector3.Forward;
        var wn = rot * axis;
        wn = wn.SqrMagnitude <= 1e-4f ? Vector3.Up : wn.Normalized;
        return new SurfaceGeometry(box.Center, box.Size, n, sign, a, b, wn * sign);
    }

    private static float PaddedHalf(float size, float padding)
    {
        float half = size * 0.5f;
        return MathF.Max(half - MathF.Min(padding, 0.45f * half), 0.01f);
    }

    private static bool Within(float value, float centre, float half) => value >= centre - half && value <= centre + half;
}
