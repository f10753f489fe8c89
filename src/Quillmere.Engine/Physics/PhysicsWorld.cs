using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Quillmere.Engine;

/// <summary>
/// The physics scene of one <see cref="EngineRuntime"/>: a Jitter world stepped on the fixed step, the colliders in it
/// and the bookkeeping that keeps it in line with the transforms. Reach it through <see cref="Physics.World"/>.
/// </summary>
/// <remarks>
/// Every tracked transform tells the world when its pose changes (<see cref="NotePoseDirty"/>); such links are put on
/// the "hot" lists (one per layer), which every query takes up first for the layers it asks for, so a collider created or moved this frame is seen by the next
/// query in the same frame; the same list is taken up before each fixed step, at the frame's hook points and by
/// <see cref="SyncTransforms"/>, so a frame costs work only for what moved.
/// </remarks>
public sealed partial class PhysicsWorld
{
    private static PhysicsWorld? current;

    internal readonly EngineRuntime Runtime;
    internal readonly JWorld Jitter;
    internal readonly PhysicsQuery Query;

    private readonly List<PoseLink> links = new();
    // moved links, one list per collider layer and one (the last) for rigidbodies, whose colliders may sit on any
    // layer: a query takes up only the lists of the layers it asks for
    private const int BodyBucket = 32;
    private readonly List<PoseLink>[] hot = new List<PoseLink>[BodyBucket + 1];
    private int hotLayers; // bit per layer whose list is not empty
    private int bucketedLayerChanges;
    private readonly Action pollHook, stepHook;
    private bool shutDown;
    private int colliderCount;
    private readonly int[] layerVersions = new int[32];
    // the last answers of ColliderVersion for up to four masks, all made at layer change count memoLayerChanges; they
    // hold while no layer's count moves, no link goes onto a moved list and no object changes layer, as the full
    // answer would then take up nothing and sum the same counts (forgetting sets memoLayerChanges one below the live
    // count, which only grows)
    private int memoLayerChanges;
    private int memoMask0, memoMask1, memoMask2, memoMask3;
    private int memoVersion0, memoVersion1, memoVersion2, memoVersion3;
    private int memoNext;
    // changes whenever a collider enters or leaves the world or its shapes are made again (not on moves)
    private int membershipVersion;

    private PhysicsWorld(EngineRuntime runtime)
    {
        Runtime = runtime;
        Jitter = new JWorld { Gravity = new JVector(0f, -9.81f, 0f) };
        Jitter.BroadPhaseFilter = new ContactFilter();
        Query = new PhysicsQuery(this);
        for (int i = 0; i < hot.Length; i++) hot[i] = new List<PoseLink>();
        bucketedLayerChanges = GameObject.layerChangeCount;
        ForgetColliderVersions();
        pollHook = SyncTransforms;
        stepHook = FixedStep;
        runtime.AddPhaseHook(EnginePhase.EarlyUpdate, pollHook);
        runtime.AddPhaseHook(EnginePhase.FixedStep, stepHook);
        runtime.AddPhaseHook(EnginePhase.PreLateUpdate, pollHook);
        runtime.AddPhaseHook(EnginePhase.PostLateUpdate, pollHook);
    }

    /// <summary>The world of the current runtime, made on first use; a new runtime gets a new world.</summary>
    // every query and every version check asks for the world, many times per bird and frame: the usual answer is
    // inlined into the caller, the change of world is not
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static PhysicsWorld ForCurrentRuntime()
    {
        var runtime = EngineRuntime.Current;
        var w = current;
        return w is not null && ReferenceEquals(w.Runtime, runtime) ? w : ReplaceCurrent(runtime);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static PhysicsWorld ReplaceCurrent(EngineRuntime runtime)
    {
        current?.ShutDown();
        var w = new PhysicsWorld(runtime);
        current = w;
        return w;
    }

    public Vector3 Gravity
    {
        get => Jitter.Gravity.ToEngine();
        set => Jitter.Gravity = value.IsFinite ? value.ToJitter() : JVector.Zero;
    }

    /// <summary>Colliders currently in the world (enabled, on active objects).</summary>
    public int ColliderCount => colliderCount;

    /// <summary>Changes whenever a collider joins or leaves the world or gets new shapes; moves leave it alone.</summary>
    internal int MembershipVersion => membershipVersion;

    /// <summary>Moves on before and after each step of the physics world, where bodies move without their colliders being moved.</summary>
    internal int StepCount { get; private set; }

    /// <summary>Every collider in the world on one of these layers, without allocating.</summary>
    internal void CollectColliders(int layerMask, List<Collider> into)
    {
        foreach (var link in links)
            if (link.Collider is { } c && (layerMask & (1 << c.GameObject.Layer)) != 0) into.Add(c);
        foreach (var rb in bodies)
            foreach (var c in rb.colliders)
                if ((layerMask & (1 << c.GameObject.Layer)) != 0) into.Add(c);
    }

    /// <summary>
    /// The shapes of every collider in the world on one of these layers, written into <paramref name="into"/>; -1 when
    /// there are more than it holds.
    /// </summary>
    internal int CollectShapes(int layerMask, Jitter2.Collision.Shapes.RigidBodyShape[] into)
    {
        int count = 0;
        foreach (var link in links)
            if (link.Collider is { } c && !Add(c)) return -1;
        foreach (var rb in bodies)
            foreach (var c in rb.colliders)
                if (!Add(c)) return -1;
        return count;

        bool Add(Collider c)
        {
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) return true;
            var shapes = c.shapes;
            if (count + shapes.Count > into.Length) return false;
            for (int i = 0; i < shapes.Count; i++) into[count++] = shapes[i];
            return true;
        }
    }

    internal bool IsShutDown => shutDown;

    private void ShutDown()
    {
        if (shutDown) return;
        shutDown = true;
        ForgetColliderVersions();
        Runtime.RemovePhaseHook(EnginePhase.EarlyUpdate, pollHook);
        Runtime.RemovePhaseHook(EnginePhase.FixedStep, stepHook);
        Runtime.RemovePhaseHook(EnginePhase.PreLateUpdate, pollHook);
        Runtime.RemovePhaseHook(EnginePhase.PostLateUpdate, pollHook);
        links.Clear();
        foreach (var list in hot) list.Clear();
        hotLayers = 0;
        bodies.Clear();
        movers.Clear();
        Jitter.Dispose();
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        if (shutDown || c.world is not null) return;
        membershipVersion++;
        c.world = this;
        colliderCount++;
        var rb = c.CanAttachToBody ? FindBody(c) : null;
        if (rb is not null) AttachCollider(c, rb);
        else PlaceAlone(c);
        UpdateMover(c);
        NoteColliderChanged(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!ReferenceEquals(c.world, this)) return;
        membershipVersion++;
        if (c.attached is not null) DetachCollider(c);
        else UnplaceAlone(c);
        c.world = null;
        colliderCount--;
        UpdateMover(c);
        NoteColliderChanged(c);
    }

    /// <summary>New geometry for a collider already in the world.</summary>
    internal void RebuildCollider(Collider c)
    {
        if (!ReferenceEquals(c.world, this) || shutDown) return;
        membershipVersion++;
        NoteColliderChanged(c);
        if (c.attached is { } rb)
        {
            DetachCollider(c);
            AttachCollider(c, rb);
            return;
        }
        TearDownOwnBody(c);
        BuildOwnBody(c);
        c.link?.Capture();
    }

    /// <summary>The nearest rigidbody in this world at or above the collider (disabled ones are passed over).</summary>
    private Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && ReferenceEquals(rb.world, this)) return rb;
        }
        return null;
    }

    /// <summary>A collider without a rigidbody: its own static (or kinematic) body, and its transform tracked.</summary>
    private void PlaceAlone(Collider c)
    {
        membershipVersion++;
        BuildOwnBody(c);
        var link = c.link ??= new PoseLink(c.Transform, c, null);
        link.Capture();
        Track(link);
    }

    private void UnplaceAlone(Collider c)
    {
        membershipVersion++;
        if (c.link is { } link) Untrack(link);
        TearDownOwnBody(c);
    }

    private void BuildOwnBody(Collider c)
    {
        var body = Jitter.CreateRigidBody();
        body.Tag = c;
        try
        {
            c.BuildOwnBody(body);
        }
        catch (Exception e)
        {
            Logger.LogException(e, "Physics " + c.Name);
        }
        body.MotionType = c.AlwaysKinematic || c.everMoved ? MotionType.Kinematic : MotionType.Static;
        c.ownBody = body;
    }

    private void TearDownOwnBody(Collider c)
    {
        if (c.ownBody is { } body)
        {
            if (!shutDown) Jitter.Remove(body);
            c.ownBody = null;
        }
        c.shapes.Clear();
    }

    /// <summary>Adds the collider's shape to the rigidbody, placed where the collider sits relative to it.</summary>
    private void AttachCollider(Collider c, Rigidbody rb)
    {
        membershipVersion++;
        c.attached = rb;
        rb.colliders.Add(c);
        try
        {
            var shape = c.CreateShape(c.Transform.LossyScale);
            c.GetShapePose(out var p, out var r);
            var bt = rb.Transform;
            var inv = Quaternion.Inverse(bt.Rotation);
            var localPos = inv * (p - bt.Position);
            var localRot = Quaternion.Normalize(inv * r);
            bool centred = localPos.SqrMagnitude < 1e-12f && MathF.Abs(localRot.w) > 0.9999999f;
            var placed = centred ? shape : new ColliderOffsetShape(c, shape, localPos.ToJitter(), JMatrix.CreateFromQuaternion(localRot.ToJitter()));
            rb.body!.AddShape(placed, MassInertiaUpdateMode.Preserve);
            c.shapes.Add(placed);
        }
        catch (Exception e)
        {
            Logger.LogException(e, "Physics " + c.Name);
        }
        rb.UpdateMass();
    }

    private void DetachCollider(Collider c)
    {
        membershipVersion++;
        var rb = c.attached!;
        if (rb.body is { } body && !shutDown)
            foreach (var s in c.shapes) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        c.shapes.Clear();
        rb.colliders.Remove(c);
        c.attached = null;
        rb.UpdateMass();
    }

    // ---- transform tracking ----

    private void Track(PoseLink link)
    {
        if (link.Index >= 0) return;
        link.Index = links.Count;
        links.Add(link);
        AddHot(link);
        link.World = this;
        link.NextOnTransform = link.Transform.poseLinks;
        link.Transform.poseLinks = link;
    }

    /// <summary>The transform of a tracked link changed: check it before the next query.</summary>
    internal void NotePoseDirty(PoseLink link) => AddHot(link);

    private void Untrack(PoseLink link)
    {
        RemoveHot(link);
        link.World = null;
        ref var slot = ref link.Transform.poseLinks;
        for (var l = link.Transform.poseLinks; l is not null; l = l.NextOnTransform)
        {
            if (l == link) { slot = l.NextOnTransform; break; }
            slot = ref l.NextOnTransform;
        }
        link.NextOnTransform = null;
        int i = link.Index;
        if (i < 0) return;
        int last = links.Count - 1;
        var moved = links[last];
        links[i] = moved;
        moved.Index = i;
        links.RemoveAt(last);
        link.Index = -1;
    }

    private void AddHot(PoseLink link)
    {
        if (link.HotIndex >= 0) return;
        ForgetColliderVersions();
        int bucket = link.Collider is { } c ? c.GameObject.Layer : BodyBucket;
        var list = hot[bucket];
        link.HotBucket = bucket;
        link.HotIndex = list.Count;
        list.Add(link);
        if (bucket < BodyBucket) hotLayers |= 1 << bucket;
    }

    private void RemoveHot(PoseLink link)
    {
        int i = link.HotIndex;
        if (i < 0) return;
        var list = hot[link.HotBucket];
        int last = list.Count - 1;
        var moved = list[last];
        list[i] = moved;
        moved.HotIndex = i;
        list.RemoveAt(last);
        link.HotIndex = -1;
        if (list.Count == 0 && link.HotBucket < BodyBucket) hotLayers &= ~(1 << link.HotBucket);
    }

    /// <summary>Takes the pose of every tracked transform that was moved since the world last looked.</summary>
    public void SyncTransforms()
    {
        if (shutDown) return;
        SyncHot(~0);
    }

    /// <summary>Before a query: takes the pose of recently moved transforms whose layer the query can see.</summary>
    internal void SyncHot(int layerMask)
    {
        // transforms report every move (NotePoseDirty), so a link taken up here can leave its list until its
        // next move; links on layers this query cannot see wait for a query that can
        if (bucketedLayerChanges != GameObject.layerChangeCount) Rebucket();
        TakeUp(hot[BodyBucket]);
        for (int layers = hotLayers & layerMask; layers != 0; layers &= layers - 1)
            TakeUp(hot[System.Numerics.BitOperations.TrailingZeroCount(layers)]);
    }

    private void TakeUp(List<PoseLink> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            var link = list[i];
            if (link.Moved) ApplyMove(link);
            RemoveHot(link);
        }
    }

    /// <summary>Some object changed layer: moves waiting links into the list of the layer they are on now.</summary>
    private void Rebucket()
    {
        bucketedLayerChanges = GameObject.layerChangeCount;
        for (int bucket = 0; bucket < BodyBucket; bucket++)
        {
            var list = hot[bucket];
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var link = list[i];
                if (link.Collider!.GameObject.Layer == bucket) continue;
                RemoveHot(link);
                AddHot(link);
            }
        }
    }

    /// <summary>Brings one collider up to date, whatever the state of the others.</summary>
    internal void SyncCollider(Collider c)
    {
        if (c.attached is { } rb) SyncBody(rb);
        else SyncLink(c.link);
    }

    internal void SyncBody(Rigidbody rb) => SyncLink(rb.link);

    private void SyncLink(PoseLink? link)
    {
        if (link is { Index: >= 0 } && link.Moved) ApplyMove(link);
    }

    private void ApplyMove(PoseLink link)
    {
        if (link.Collider is { } moved) NoteColliderChanged(moved);
        else if (link.Body is { } movedBody) NoteCollidersChanged(movedBody);
        try
        {
            if (link.Collider is { } c) MoveCollider(c, link);
            else if (link.Body is { } rb) MoveBody(rb, link);
        }
        catch (Exception e)
        {
            Logger.LogException(e, "Physics " + link.Transform.Name);
        }
        link.Capture();
    }

    private void MoveCollider(Collider c, PoseLink link)
    {
        if (c.ownBody is not { } body) return;
        if (link.ScaleChanged || c is MeshCollider)
        {
            RebuildCollider(c);
            return;
        }
        if (body.MotionType == MotionType.Static)
        {
            // static bodies must not move while touching others
            body.MotionType = MotionType.Kinematic;
            c.everMoved = true;
        }
        c.GetShapePose(out var p, out var r);
        body.Position = p.ToJitter();
        body.Orientation = r.ToJitter();
    }

    // ---- change counters ----

    private void NoteColliderChanged(Collider c)
    {
        layerVersions[c.GameObject.Layer]++;
        ForgetColliderVersions();
    }

    internal void NoteCollidersChanged(Rigidbody rb)
    {
        foreach (var c in rb.colliders) NoteColliderChanged(c);
    }

    /// <summary>
    /// A number that changes whenever a collider on one of these layers is added, removed, reshaped or moved, or any
    /// object changes layer; moves made by code since the last query are taken up first. Caches built from the
    /// colliders' places (which cells hold what) compare it to know when to rebuild.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int ColliderVersion(int layerMask)
    {
        // a walking bird asks several times a step, nearly always for the same two or three masks while nothing moved
        if (memoLayerChanges == GameObject.layerChangeCount)
        {
            if (memoMask0 == layerMask) return memoVersion0;
            if (memoMask1 == layerMask) return memoVersion1;
            if (memoMask2 == layerMask) return memoVersion2;
            if (memoMask3 == layerMask) return memoVersion3;
        }
        return ColliderVersionAfresh(layerMask);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private int ColliderVersionAfresh(int layerMask)
    {
        if (shutDown) return 0;
        int v = UnmemoisedColliderVersion(layerMask);
        int changes = GameObject.layerChangeCount;
        // kept only when nothing the mask would take up is left waiting (taking up a move may have moved another)
        if (bucketedLayerChanges != changes || (hotLayers & layerMask) != 0 || hot[BodyBucket].Count != 0) return v;
        if (memoLayerChanges != changes)
        {
            memoLayerChanges = changes;
            memoMask0 = memoMask1 = memoMask2 = memoMask3 = layerMask;
            memoVersion0 = memoVersion1 = memoVersion2 = memoVersion3 = v;
            memoNext = 1;
            return v;
        }
        switch (memoNext)
        {
            case 0: memoMask0 = layerMask; memoVersion0 = v; break;
            case 1: memoMask1 = layerMask; memoVersion1 = v; break;
            case 2: memoMask2 = layerMask; memoVersion2 = v; break;
            default: memoMask3 = layerMask; memoVersion3 = v; break;
        }
        memoNext = (memoNext + 1) & 3;
        return v;
    }

    /// <summary>ColliderVersion worked out in full, leaving the memo alone.</summary>
    internal int UnmemoisedColliderVersion(int layerMask)
    {
        if (shutDown) return 0;
        SyncHot(layerMask);
        int v = GameObject.layerChangeCount;
        for (uint layers = (uint)layerMask; layers != 0; layers &= layers - 1)
            v += layerVersions[System.Numerics.BitOperations.TrailingZeroCount(layers)];
        return v;
    }

    private void ForgetColliderVersions() => memoLayerChanges = GameObject.layerChangeCount - 1;

    /// <summary>Every collider in the world, on its own or on a rigidbody.</summary>
    public void GetColliders(List<Collider> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (var link in links)
            if (link.Collider is { } c) into.Add(c);
        foreach (var rb in bodies) into.AddRange(rb.colliders);
    }

    // ---- stepping ----

    private void FixedStep()
    {
        if (shutDown) return;
        SyncTransforms();
        float dt = Runtime.fixedDeltaTime;
        ApplyTargets(dt);
        // Jitter wants steps of 1/60 s or less
        int substeps = Math.Clamp((int)MathF.Ceiling(dt * 60f - 1e-3f), 1, 8);
        if (Jitter.SubstepCount != substeps) Jitter.SubstepCount = substeps;
        StepCount++;
        Jitter.Step(dt, false);
        StepCount++;
        WriteBack();
        UpdateTriggers();
    }

    // ---- contact filter ----

    /// <summary>No contacts for triggers, nor between two bodies that cannot move in response.</summary>
    private sealed class ContactFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
            if (proxyA is IColliderShape ca && ca.Owner.IsTrigger) return false;
            if (proxyB is IColliderShape cb && cb.Owner.IsTrigger) return false;
            return a.RigidBody.MotionType == MotionType.Dynamic || b.RigidBody.MotionType == MotionType.Dynamic;
        }
    }
}
