using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using N = System.Numerics;

namespace Quillmere.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale in a parent's space. World values are cached and recomputed on read after any
/// write above them, so a read right after a write always sees the new pose.
/// </summary>
public class Transform : Component
{
    internal readonly List<Transform> children = new(0);
    private Transform? parent;

    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // cache, valid while !dirty; a dirty node implies dirty descendants
    private bool dirty = true;
    // some child may have a valid cache (set by a child's refresh): while false every child is dirty already, so a
    // moved node need not visit them; an animated model whose bones nobody reads costs one node per move
    private bool cleanChild;
    // while cleanChild: the one child refreshed since the last move, or null when it may be several; a bird's
    // root has one child that is read, and a move then touches that child instead of its list and every child
    private Transform? soleCleanChild;
    // localToWorld is filled on first use after a refresh: most refreshes only want the world position, which the
    // translation row gives alone, and a refresh that leaves the matrix alone touches one line of this object fewer
    private bool matrixDirty = true;
    // what the matrix is, set with it (one byte, so the local pose keeps its place): MatrixShift when its rotation and
    // scale rows are the identity's (zeros of either sign) and its translation is finite, so a child's position is its
    // own plus the shift (a flock's birds sit under a ground that only shifts); MatrixRowsBounded when no part of its
    // first three rows exceeds 1e18 (see ZeroOffsetChildSharesPosition); MatrixPlainShift when it is a shift with no -0
    // part and the world rotation is unturned, so a child's sums need no sign checks and its rotation no product test
    private byte matrixShape;
    private const byte MatrixShift = 1, MatrixRowsBounded = 2, MatrixPlainShift = 4;
    // the same for the inverse matrix, set with it: a world point comes into this node's space by one sum per axis
    private bool inverseIsShift;
    private bool inverseDirty = true;
    private bool inverseRotationDirty = true;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    private N.Matrix4x4 localToWorld = N.Matrix4x4.Identity;
    private N.Matrix4x4 worldToLocal = N.Matrix4x4.Identity;
    private Quaternion worldRotationInverse = Quaternion.Identity;
    // bumped each time the node turns dirty; a clean node's world pose can only change through that
    private int poseVersion;
    // the audio slot (plus one, 0: none) whose copy of the world position this node keeps: a busy source's gains
    // then read it from a flat array in Audio instead of this object, long out of cache by the end of the frame
    internal int heardSlotAndOne;

    // physics links watching this transform; told when the pose changes so queries see moves at once
    internal PoseLink? poseLinks;

    // the Animation that binds this bone, told of every write to the local pose so it can skip still tracks
    internal PoseWatch? poseWatch;

    // only a subclass can hook pose changes; a plain transform skips the call when marked
    private readonly bool poseHook;

    protected internal Transform(GameObject owner)
    {
        poseHook = GetType() != typeof(Transform);
        Attach(owner);
    }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    // ---- local pose ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; poseWatch?.Note(); MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); poseWatch?.Note(); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; poseWatch?.Note(); MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => localRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    // Animation writes every bone every sample; a bone that keeps its value keeps its world cache and its
    // children's, so still bones cost no refresh. Same stored values as the setters.
    internal void SetAnimatedPosition(Vector3 value)
    {
        if (value.x == localPosition.x && value.y == localPosition.y && value.z == localPosition.z) return;
        localPosition = value;
        poseWatch?.Note();
        MarkDirty();
    }

    internal void SetAnimatedRotation(Quaternion value)
    {
        // a sampled rotation was normalised already, so its square is nearly always a kept one
        var q = NearUnitRoots.Normalize(value);
        if (q.x == localRotation.x && q.y == localRotation.y && q.z == localRotation.z && q.w == localRotation.w) return;
        localRotation = q;
        poseWatch?.Note();
        MarkDirty();
    }

    internal void SetAnimatedScale(Vector3 value)
    {
        if (value.x == localScale.x && value.y == localScale.y && value.z == localScale.z) return;
        localScale = value;
        poseWatch?.Note();
        MarkDirty();
    }

    // Only a hint to the processor: starts loading the memory a local pose write reads (the watch, the dirty flag
    // and the local pose, and with destroyedFlag the destroyed flag), so the bones of a model arrive together
    // instead of one by one.
    internal unsafe void PrefetchLocalPose(bool destroyedFlag)
    {
        if (!Sse.IsSupported) return;
        byte* p = (byte*)Unsafe.AsPointer(ref localPosition);
        if (destroyedFlag) Sse.Prefetch0(p - 48);
        Sse.Prefetch0(Unsafe.AsPointer(ref poseWatch));
        Sse.Prefetch0(p + 39);
    }

    /// <summary>Only a hint to the processor: starts loading what a <see cref="Position"/> read touches when the cache is current.</summary>
    public unsafe void PrefetchWorldPosition()
    {
        if (!Sse.IsSupported) return;
        Sse.Prefetch0(Unsafe.AsPointer(ref dirty));
        Sse.Prefetch0((byte*)Unsafe.AsPointer(ref worldPosition) + 11);
    }

    /// <summary>
    /// Only a hint to the processor: starts loading what a <see cref="PeekPosition"/> reads of a stale node, its parent,
    /// the cache flag and the local position (a node under a moving parent that is only peeked at never reads its world position).
    /// </summary>
    public unsafe void PrefetchStalePeek()
    {
        if (!Sse.IsSupported) return;
        Sse.Prefetch0(Unsafe.AsPointer(ref parent));
        Sse.Prefetch0(Unsafe.AsPointer(ref dirty));
        Sse.Prefetch0((byte*)Unsafe.AsPointer(ref localPosition) + 11);
    }

    /// <summary>
    /// Only a hint to the processor: starts loading what a moving node's write and refresh read, from its parent to its
    /// world scale (the matrices after them are made only on first use, and a moving bird's step never asks for them).
    /// </summary>
    public unsafe void PrefetchMovingPose()
    {
        MemoryHint.Through((byte*)Unsafe.AsPointer(ref parent), (byte*)Unsafe.AsPointer(ref worldScale) + 11);
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        // the unit case in line: a call would take and give back the rotation through the stack, whose halves
        // wait for the four floats just stored
        Quaternion.Normalize(rotation, out localRotation);
        poseWatch?.Note();
        MarkDirty();
    }

    // ---- world pose ----

    public Vector3 Position
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get { Refresh(); return worldPosition; }
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>
    /// The bits <see cref="Position"/> gives, but a stale node at its parent's origin reads the parent's position and
    /// stays stale: it is not marked read, so the parent's next move need not visit it. For a model at its object's
    /// root whose only per-frame question is where it is.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 PeekPosition() => dirty ? PeekStale() : worldPosition;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Vector3 PeekStale()
    {
        var p = parent;
        if (p is not null && localPosition.x == 0f && localPosition.y == 0f && localPosition.z == 0f)
        {
            // what a refresh would do, without its marks on this node and the parent
            if (p.dirty) p.Recompute();
            if (p.ZeroOffsetChildSharesPosition()) return p.worldPosition;
        }
        Recompute();
        return worldPosition;
    }

    public Quaternion Rotation
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get { Refresh(); return worldRotation; }
        set => LocalRotation = parent is null ? value : TurnedBy(parent.InverseRotation, value);
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>Scale in world space, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return worldScale; }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var p = parent;
        if (p is null)
        {
            SetLocalPositionAndRotation(position, rotation);
            return;
        }
        // Into the local pose part by part: a point and a rotation made first and then stored were written as
        // separate floats and read back whole, and such a read waits until those stores have gone out (a flier's
        // and a walker's every step under the flock's shifted ground).
        p.EnsureInverse();
        ref var m = ref p.worldToLocal;
        if (p.inverseIsShift && ShiftSums(position.x, m.M41) && ShiftSums(position.y, m.M42) && ShiftSums(position.z, m.M43))
        {
            localPosition.x = position.x + m.M41;
            localPosition.y = position.y + m.M42;
            localPosition.z = position.z + m.M43;
        }
        else localPosition = p.InverseTransformPoint(position);
        // TurnedBy's two answers each go on in registers: one rotation picked from either and handed on by
        // reference was stored as four floats and read back twice for its square
        var a = p.InverseRotation;
        if (a.x == 0f && a.y == 0f && a.z == 0f && a.w == 1f && FiniteNotNegativeZero(rotation.x) && FiniteNotNegativeZero(rotation.y)
            && FiniteNotNegativeZero(rotation.z) && FiniteNotNegativeZero(rotation.w))
            SetLocalRotationUnit(rotation.x, rotation.y, rotation.z, rotation.w);
        else
        {
            var r = a * rotation;
            SetLocalRotationUnit(r.x, r.y, r.z, r.w);
        }
        poseWatch?.Note();
        MarkDirty();
    }

    // Quaternion.Normalize of (x, y, z, w) into the local rotation, the square summed in Dot's order
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SetLocalRotationUnit(float x, float y, float z, float w)
    {
        float square = x * x + y * y + z * z + w * w;
        if (Mathf.RootIsOne(square))
        {
            localRotation.x = x;
            localRotation.y = y;
            localRotation.z = z;
            localRotation.w = w;
        }
        else NormalizeLocalRotation(x, y, z, w, square);
    }

    // the rest of Quaternion.Normalize, on the square already summed
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void NormalizeLocalRotation(float x, float y, float z, float w, float square)
    {
        float length = MathF.Sqrt(square);
        if (!(length > 1e-6f) || !float.IsFinite(length))
        {
            localRotation = Quaternion.Identity;
            return;
        }
        float inv = 1f / length;
        localRotation.x = x * inv;
        localRotation.y = y * inv;
        localRotation.z = z * inv;
        localRotation.w = w * inv;
    }

    public Vector3 Forward
    {
        get => Rotation * Vector3.Forward;
        set => Rotation = Quaternion.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Rotation * Vector3.Right;
        set => Rotation = Quaternion.FromToRotation(Vector3.Right, value);
    }

    public Vector3 Up
    {
        get => Rotation * Vector3.Up;
        set => Rotation = Quaternion.FromToRotation(Vector3.Up, value);
    }

    public N.Matrix4x4 LocalToWorldMatrix
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get { EnsureMatrix(); return localToWorld; }
    }

    /// <summary>
    /// Changes whenever the world pose may have (a move of this node or of an ancestor, a new parent); equal
    /// readings mean the same world matrix, so a value worked out from the pose can be kept until it changes.
    /// </summary>
    public int PoseVersion
    {
        get { Refresh(); return poseVersion; }
    }

    public N.Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            EnsureInverse();
            return worldToLocal;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnsureInverse()
    {
        EnsureMatrix();
        if (inverseDirty) MakeInverse();
    }

    // out of line: a flock's ground makes its inverse once, and every bird's world write under it reads it
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void MakeInverse()
    {
        if (!N.Matrix4x4.Invert(localToWorld, out worldToLocal)) worldToLocal = N.Matrix4x4.Identity;
        inverseIsShift = IsShift(in worldToLocal);
        inverseDirty = false;
    }

    // a child's world writes undo the parent's rotation; the parent keeps that inverse until it moves
    private Quaternion InverseRotation
    {
        get
        {
            Refresh();
            if (inverseRotationDirty)
            {
                worldRotationInverse = Quaternion.Inverse(worldRotation);
                inverseRotationDirty = false;
            }
            return worldRotationInverse;
        }
    }

    public Vector3 TransformPoint(Vector3 point)
    {
        EnsureMatrix();
        return FromN(N.Vector3.Transform(ToN(point), localToWorld));
    }

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        EnsureInverse();
        // a shift's other terms are exact zeros: one sum per axis
        ref var m = ref worldToLocal;
        if (inverseIsShift && ShiftSums(point.x, m.M41) && ShiftSums(point.y, m.M42) && ShiftSums(point.z, m.M43))
        {
            // field by field: the JIT may leave a constructor here as a call, and the caller then waits for the
            // stack copy it returns through
            Vector3 local;
            local.x = point.x + m.M41;
            local.y = point.y + m.M42;
            local.z = point.z + m.M43;
            return local;
        }
        return FromN(N.Vector3.Transform(ToN(point), worldToLocal));
    }

    /// <summary>Rotation only: the length is kept.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Rotation * direction;

    public Vector3 InverseTransformDirection(Vector3 direction) => InverseRotation * direction;

    /// <summary>Rotation and scale.</summary>
    public Vector3 TransformVector(Vector3 vector)
    {
        EnsureMatrix();
        return FromN(N.Vector3.TransformNormal(ToN(vector), localToWorld));
    }

    public Vector3 InverseTransformVector(Vector3 vector)
    {
        EnsureInverse();
        return FromN(N.Vector3.TransformNormal(ToN(vector), worldToLocal));
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.Up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        if (dir.SqrMagnitude < 1e-12f) return;
        Rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.Up);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
        => Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulerAngles);
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    // ---- hierarchy ----

    private static int parentChanges;

    /// <summary>Changes whenever a transform takes another parent: what lies under what stays while it does.</summary>
    public static int ParentChanges => parentChanges;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent || IsDestroyed) return;
        if (newParent is not null && (newParent == this || newParent.IsChildOf(this)))
            throw new InvalidOperationException($"Transform: cannot parent {Name} under its own descendant {newParent.Name}.");
        parentChanges++;

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        var runtime = EngineRuntime.Current;
        if (parent is not null) parent.RemoveChild(this);
        else GameObject.scene?.roots.Remove(this);

        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            GameObject.scene = newParent.GameObject.scene;
            SetSceneRecursive(GameObject.scene);
        }
        else
        {
            var sc = GameObject.scene ?? runtime.SceneForNewObjects;
            GameObject.scene = sc;
            sc.roots.Add(this);
        }

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                localPosition = pos;
                localRotation = rot;
                localScale = scale;
            }
            else
            {
                localPosition = newParent.InverseTransformPoint(pos);
                localRotation = Quaternion.Normalize(newParent.InverseRotation * rot);
                var ps = newParent.LossyScale;
                localScale = new Vector3(SafeDiv(scale.x, ps.x), SafeDiv(scale.y, ps.y), SafeDiv(scale.z, ps.z));
            }
            poseWatch?.Note();
        }
        MarkDirty();
        runtime.RefreshActivation(GameObject);
    }

    internal void AttachInitial(Transform newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
        MarkDirty();
    }

    internal void DetachForDestroy()
    {
        if (parent is not null) parent.RemoveChild(this);
        else GameObject.scene?.roots.Remove(this);
        parent = null;
    }

    private void RemoveChild(Transform child)
    {
        children.Remove(child);
        if (soleCleanChild == child) soleCleanChild = null;
    }

    private void SetSceneRecursive(SceneData? scene)
    {
        GameObject.scene = scene;
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    internal List<Transform> SiblingList => parent is not null ? parent.children : (GameObject.scene?.roots ?? children);

    public int GetSiblingIndex() => SiblingList.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = SiblingList;
        int current = list.IndexOf(this);
        if (current < 0) return;
        list.RemoveAt(current);
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Child by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (!c.IsDestroyed && string.Equals(c.Name, part, StringComparison.Ordinal)) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    // ---- cache ----

    // the check stays at the write; most writes land on a node that is dirty already
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void MarkDirty()
    {
        if (!dirty) MarkDirtyNow();
    }

    private void MarkDirtyNow()
    {
        dirty = true;
        poseVersion++;
        if (heardSlotAndOne != 0) Audio.Heard[heardSlotAndOne - 1].Current = false;
        inverseDirty = true;
        inverseRotationDirty = true;
        for (var link = poseLinks; link is not null; link = link.NextOnTransform) link.World?.NotePoseDirty(link);
        if (poseHook) OnPoseChanged();
        if (!cleanChild) return;
        cleanChild = false;
        var sole = soleCleanChild;
        if (sole is not null)
        {
            soleCleanChild = null;
            if (!sole.dirty) sole.MarkDirtyNow();
            return;
        }
        var list = children;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.dirty) c.MarkDirtyNow();
        }
    }

    /// <summary>Hook for subclasses that cache layout derived from the pose.</summary>
    protected virtual void OnPoseChanged() { }

    // the check stays at the read: most reads find the cache current, and a call per read cost more than the read
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Refresh()
    {
        if (dirty) Recompute();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Recompute()
    {
        if (parent is null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            var p = parent;
            bool unturnedParent = false;
            if (p.dirty) p.Recompute();
            if (!p.cleanChild)
            {
                p.cleanChild = true;
                p.soleCleanChild = this;
            }
            else if (p.soleCleanChild != this) p.soleCleanChild = null;
            if (localPosition.x == 0f && localPosition.y == 0f && localPosition.z == 0f && p.ZeroOffsetChildSharesPosition())
            {
                // a model right at its root: the parent's matrix need not be made for it
                worldPosition = p.worldPosition;
            }
            else
            {
                if (p.matrixDirty) p.FillMatrix();
                var l = localPosition;
                ref var m = ref p.localToWorld;
                if ((p.matrixShape & MatrixPlainShift) != 0 && float.IsFinite(l.x) && float.IsFinite(l.y) && float.IsFinite(l.z))
                {
                    // a bird under a ground that only shifts: ShiftSums with a shift that has no -0 part, and the
                    // parent's rotation is TurnedBy's unturned one
                    worldPosition.x = l.x + m.M41;
                    worldPosition.y = l.y + m.M42;
                    worldPosition.z = l.z + m.M43;
                    unturnedParent = true;
                }
                else if ((p.matrixShape & MatrixShift) != 0 && ShiftSums(l.x, m.M41) && ShiftSums(l.y, m.M42) && ShiftSums(l.z, m.M43))
                {
                    // the product's other terms are exact zeros: one sum per axis (field by field, as the JIT may
                    // leave a constructor call here and write the result through the stack)
                    worldPosition.x = l.x + m.M41;
                    worldPosition.y = l.y + m.M42;
                    worldPosition.z = l.z + m.M43;
                }
                else ProductPosition(in localPosition, in m, out worldPosition);
            }
            var b = localRotation;
            worldRotation = Quaternion.Normalize(unturnedParent
                ? (FiniteNotNegativeZero(b.x) && FiniteNotNegativeZero(b.y) && FiniteNotNegativeZero(b.z) && FiniteNotNegativeZero(b.w) ? b : p.worldRotation * b)
                : TurnedBy(p.worldRotation, b));
            var ps = p.worldScale;
            worldScale = new Vector3(ps.x * localScale.x, ps.y * localScale.y, ps.z * localScale.z);
        }
        dirty = false;
        matrixDirty = true;
        inverseDirty = true;
        inverseRotationDirty = true;
        if (heardSlotAndOne != 0)
        {
            // float by float: the branches above wrote the position that way, and a whole read would wait for them
            ref var heard = ref Audio.Heard[heardSlotAndOne - 1];
            heard.Position.x = worldPosition.x;
            heard.Position.y = worldPosition.y;
            heard.Position.z = worldPosition.z;
            heard.Current = true;
        }
    }

    /// <summary>Starts keeping a copy of the world position at this audio slot (or stops, with 0), current while the
    /// cache is.</summary>
    internal void KeepHeardAt(int slotAndOne)
    {
        heardSlotAndOne = slotAndOne;
        if (slotAndOne != 0) Audio.Heard[slotAndOne - 1] = new HeardPosition(worldPosition, !dirty);
    }

    // A child at local (±0, ±0, ±0) has this node's translation row plus the zeros the other rows make times its zero
    // offset. Those are zeros when the rows are finite, and a sum of zeros and a value is that value unless the value
    // is -0 (then the zeros' signs decide). The rows are finite when the rotation's parts are at most 2, the scale and
    // the parent's rotation rows are below 1e18 (no product can overflow) and its translation row is finite (it is
    // when this node's position is); a parent whose matrix is not made yet sends the child the long way.
    private bool ZeroOffsetChildSharesPosition()
    {
        var w = worldPosition;
        if (!(MathF.Abs(w.x) <= float.MaxValue && MathF.Abs(w.y) <= float.MaxValue && MathF.Abs(w.z) <= float.MaxValue)) return false;
        if (BitConverter.SingleToInt32Bits(w.x) == int.MinValue || BitConverter.SingleToInt32Bits(w.y) == int.MinValue
            || BitConverter.SingleToInt32Bits(w.z) == int.MinValue) return false;
        var q = localRotation;
        if (!(MathF.Abs(q.x) <= 2f && MathF.Abs(q.y) <= 2f && MathF.Abs(q.z) <= 2f && MathF.Abs(q.w) <= 2f)) return false;
        const float Limit = 1e18f;
        var s = localScale;
        if (!(MathF.Abs(s.x) <= Limit && MathF.Abs(s.y) <= Limit && MathF.Abs(s.z) <= Limit)) return false;
        var p = parent;
        if (p is null) return true;
        // a flock's ground fills its matrix once; each bird's model asks about these rows every step
        return !p.matrixDirty && (p.matrixShape & MatrixRowsBounded) != 0;
    }

    private static bool RowsBounded(in N.Matrix4x4 m)
    {
        const float Limit = 1e18f;
        return MathF.Abs(m.M11) <= Limit && MathF.Abs(m.M12) <= Limit && MathF.Abs(m.M13) <= Limit && MathF.Abs(m.M14) <= Limit
            && MathF.Abs(m.M21) <= Limit && MathF.Abs(m.M22) <= Limit && MathF.Abs(m.M23) <= Limit && MathF.Abs(m.M24) <= Limit
            && MathF.Abs(m.M31) <= Limit && MathF.Abs(m.M32) <= Limit && MathF.Abs(m.M33) <= Limit && MathF.Abs(m.M34) <= Limit;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnsureMatrix()
    {
        if (dirty) Recompute();
        if (matrixDirty) FillMatrix();
    }

    // The local pose and the parent's matrix are what they were at the refresh (any change since marks this node
    // dirty), so the matrix comes out as an eager product at the refresh would have made it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void FillMatrix()
    {
        // scale, then rotation, written out: the two general products only added zeros
        var r = N.Matrix4x4.CreateFromQuaternion(new N.Quaternion(localRotation.x, localRotation.y, localRotation.z, localRotation.w));
        float sx = localScale.x, sy = localScale.y, sz = localScale.z;
        var x = new N.Vector4(r.M11 * sx, r.M12 * sx, r.M13 * sx, 0f);
        var y = new N.Vector4(r.M21 * sy, r.M22 * sy, r.M23 * sy, 0f);
        var z = new N.Vector4(r.M31 * sz, r.M32 * sz, r.M33 * sz, 0f);
        var w = new N.Vector4(localPosition.x, localPosition.y, localPosition.z, 1f);
        var p = parent;
        if (p is not null)
        {
            if (p.matrixDirty) p.FillMatrix();
            x = ProductRow(x, in p.localToWorld);
            y = ProductRow(y, in p.localToWorld);
            z = ProductRow(z, in p.localToWorld);
            w = ProductRow(w, in p.localToWorld);
        }
        ref var m = ref localToWorld;
        m.M11 = x.X; m.M12 = x.Y; m.M13 = x.Z; m.M14 = x.W;
        m.M21 = y.X; m.M22 = y.Y; m.M23 = y.Z; m.M24 = y.W;
        m.M31 = z.X; m.M32 = z.Y; m.M33 = z.Z; m.M34 = z.W;
        m.M41 = w.X; m.M42 = w.Y; m.M43 = w.Z; m.M44 = w.W;
        bool shift = IsShift(in m);
        var q = worldRotation;
        bool plain = shift && BitConverter.SingleToInt32Bits(m.M41) != int.MinValue && BitConverter.SingleToInt32Bits(m.M42) != int.MinValue
            && BitConverter.SingleToInt32Bits(m.M43) != int.MinValue && q.x == 0f && q.y == 0f && q.z == 0f && q.w == 1f;
        matrixShape = (byte)((shift ? MatrixShift : 0) | (RowsBounded(in m) ? MatrixRowsBounded : 0) | (plain ? MatrixPlainShift : 0));
        matrixDirty = false;
    }

    // rotation and scale rows of the identity (zeros of either sign) and a finite translation
    private static bool IsShift(in N.Matrix4x4 m) =>
        m.M11 == 1f && m.M12 == 0f && m.M13 == 0f && m.M21 == 0f && m.M22 == 1f && m.M23 == 0f && m.M31 == 0f && m.M32 == 0f && m.M33 == 1f
        && float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43);

    // a * b; an unturned a (no vector part, of either sign, and w exactly 1) gives b itself when every part of b is
    // finite and none is a -0: each of the product's other terms is an exact zero, which leaves a non-zero part as it
    // is, and a +0 part too (a sum of zeros is -0 only when all of them are)
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Quaternion TurnedBy(in Quaternion a, in Quaternion b) =>
        a.x == 0f && a.y == 0f && a.z == 0f && a.w == 1f && FiniteNotNegativeZero(b.x) && FiniteNotNegativeZero(b.y)
            && FiniteNotNegativeZero(b.z) && FiniteNotNegativeZero(b.w)
            ? b : a * b;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool FiniteNotNegativeZero(float v) => float.IsFinite(v) && BitConverter.SingleToInt32Bits(v) != int.MinValue;

    // A coordinate's row of a plain shift's product is the coordinate plus the shift's part plus exact zeros (the other
    // coordinates times zeros). The zeros leave the sum as the plain sum gives it when the coordinate is finite, unless
    // the coordinate and the part are both -0: a sum of zeros is -0 only when all of them are, so there the other
    // zeros' signs decide. The shift's parts are finite.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool ShiftSums(float coordinate, float shift) =>
        float.IsFinite(coordinate) && !(BitConverter.SingleToInt32Bits(coordinate) == int.MinValue && BitConverter.SingleToInt32Bits(shift) == int.MinValue);

    // the general case of a refresh's position, out of line so the common cases above stay small enough to be
    // compiled with their helpers inlined
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ProductPosition(in Vector3 l, in N.Matrix4x4 parentMatrix, out Vector3 world)
    {
        var t = ProductRow(new N.Vector4(l.x, l.y, l.z, 1f), in parentMatrix);
        world.x = t.X;
        world.y = t.Y;
        world.z = t.Z;
    }

    // One row of a row-vector product with the parent's matrix, in the order and with the fused steps the library's
    // matrix product takes, so a row made here has the bits the whole product would give it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static N.Vector4 ProductRow(N.Vector4 row, in N.Matrix4x4 m)
    {
        var r = new N.Vector4(m.M11, m.M12, m.M13, m.M14) * row.X;
        r = N.Vector4.MultiplyAddEstimate(new N.Vector4(m.M21, m.M22, m.M23, m.M24), new N.Vector4(row.Y), r);
        r = N.Vector4.MultiplyAddEstimate(new N.Vector4(m.M31, m.M32, m.M33, m.M34), new N.Vector4(row.Z), r);
        return N.Vector4.MultiplyAddEstimate(new N.Vector4(m.M41, m.M42, m.M43, m.M44), new N.Vector4(row.W), r);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private static N.Vector3 ToN(Vector3 v) => new(v.x, v.y, v.z);

    private static Vector3 FromN(N.Vector3 v) => new(v.X, v.Y, v.Z);
}
