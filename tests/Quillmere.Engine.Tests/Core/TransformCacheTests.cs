using Quillmere.Engine;
using N = System.Numerics;

namespace Quillmere.Engine.Tests.Core;

/// <summary>
/// The world cache against a twin hierarchy that reads every node after every write (so every move visits every
/// descendant): the same writes must give the same matrices, poses and locals, whichever nodes were read between.
/// </summary>
[Collection("ProcessWide")]
public sealed class TransformCacheTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    public void Dispose() => engine.Dispose();

    private static Transform[] Tree(string name, int count)
    {
        var nodes = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            // a bird-like shape: a root, a model under it, bones under the model, a few side branches
            Transform? parent = i == 0 ? null : nodes[i < 3 ? 0 : i < 8 ? 1 : (i % 3) + 2];
            nodes[i] = new GameObject($"{name}{i}", parent).Transform;
        }
        return nodes;
    }

    private static void Same(Transform expected, Transform actual, string where)
    {
        // exact: the cache must hold what a fresh computation gives
        Assert.True(expected.LocalToWorldMatrix.Equals(actual.LocalToWorldMatrix), $"{where}: matrix {actual.LocalToWorldMatrix} against {expected.LocalToWorldMatrix}");
        Assert.True(expected.WorldToLocalMatrix.Equals(actual.WorldToLocalMatrix), $"{where}: inverse matrix");
        Assert.True(expected.Position.Equals(actual.Position), $"{where}: position {actual.Position} against {expected.Position}");
        Assert.True(expected.Rotation.Equals(actual.Rotation), $"{where}: rotation {actual.Rotation} against {expected.Rotation}");
        Assert.True(expected.LossyScale.Equals(actual.LossyScale), $"{where}: scale {actual.LossyScale} against {expected.LossyScale}");
        Assert.True(expected.LocalPosition.Equals(actual.LocalPosition) && expected.LocalRotation.Equals(actual.LocalRotation)
            && expected.LocalScale.Equals(actual.LocalScale), $"{where}: local pose");
    }

    private static Vector3 V(Random r, float range) => new((float)(r.NextDouble() * 2 - 1) * range, (float)(r.NextDouble() * 2 - 1) * range, (float)(r.NextDouble() * 2 - 1) * range);

    private static Quaternion Q(Random r) => Quaternion.Euler(V(r, 180f));

    /// <summary>
    /// A world rotation write lands where it was aimed (the skewed random tree makes positions too loose to hold):
    /// both twins undo their parents through the same caches, so only this catches an undo by a parent's stale pose.
    /// </summary>
    private static void Lands(Transform t, Quaternion q)
        => Assert.True(MathF.Abs(Quaternion.Dot(t.Rotation, Quaternion.Normalize(q))) > 0.9999f, $"world rotation {t.Rotation} written as {q}");

    /// <summary>One write of the sequence, on both trees alike; returns what it did.</summary>
    private static string Write(Random r, Transform[] a, Transform[] b)
    {
        int i = r.Next(a.Length);
        int kind = r.Next(9);
        switch (kind)
        {
            case 0: { var v = V(r, 3f); a[i].LocalPosition = v; b[i].LocalPosition = v; return $"local position of {i}"; }
            case 1: { var q = Q(r); a[i].LocalRotation = q; b[i].LocalRotation = q; return $"local rotation of {i}"; }
            case 2: { var s = new Vector3(0.5f, 1f, 2f) * (float)(0.3 + r.NextDouble() * 2); a[i].LocalScale = s; b[i].LocalScale = s; return $"rescale of {i}"; }
            case 3: { var v = V(r, 5f); var q = Q(r); a[i].SetLocalPositionAndRotation(v, q); b[i].SetLocalPositionAndRotation(v, q); return $"local pose of {i}"; }
            case 4: { var v = V(r, 5f); var q = Q(r); a[i].SetPositionAndRotation(v, q); b[i].SetPositionAndRotation(v, q); Lands(a[i], q); return $"world pose of {i}"; }
            case 5: { var v = V(r, 5f); a[i].Position = v; b[i].Position = v; return $"world position of {i}"; }
            case 6: { var q = Q(r); a[i].Rotation = q; b[i].Rotation = q; Lands(a[i], q); return $"world rotation of {i}"; }
            default:
            {
                // reparent under a node that is not below it (or to the top), keeping or not keeping the world pose
                int p = r.Next(-1, a.Length);
                if (p >= 0 && (p == i || a[p].IsChildOf(a[i]))) p = -1;
                bool stays = r.Next(2) == 0;
                a[i].SetParent(p < 0 ? null : a[p], stays);
                b[i].SetParent(p < 0 ? null : b[p], stays);
                return $"reparent of {i} under {p} (world pose kept: {stays})";
            }
        }
    }

    [Theory]
    [InlineData(11, 0.0)]   // nothing read between writes: every cache stays dirty
    [InlineData(12, 0.15)]  // a few nodes read, as a bird whose root and model are read but not its bones
    [InlineData(13, 0.5)]
    [InlineData(14, 0.95)]  // almost everything read, as on screen
    public void Writes_give_the_same_world_poses_whichever_nodes_were_read_between(int seed, double readChance)
    {
        var r = new Random(seed);
        var sparse = Tree("a", 14);
        var full = Tree("b", 14);
        for (int step = 0; step < 1500; step++)
        {
            string what = Write(r, sparse, full);
            foreach (var t in full) _ = t.LocalToWorldMatrix;
            for (int i = 0; i < sparse.Length; i++)
            {
                if (r.NextDouble() >= readChance) continue;
                // read one way or another; a read refreshes the node and everything above it
                switch (r.Next(4))
                {
                    case 0: _ = sparse[i].Position; break;
                    case 1: _ = sparse[i].Rotation; break;
                    case 2: _ = sparse[i].LocalToWorldMatrix; break;
                    default: _ = sparse[i].TransformPoint(Vector3.One); break;
                }
            }
            // now and then compare a node (which refreshes it and its chain too)
            if (r.Next(5) == 0)
            {
                int k = r.Next(sparse.Length);
                Same(full[k], sparse[k], $"step {step} after the {what}, node {k}");
            }
        }
        for (int i = 0; i < sparse.Length; i++) Same(full[i], sparse[i], $"the end, node {i}");
    }

    [Theory]
    [InlineData(31, 0.1)]
    [InlineData(32, 0.6)]
    public void An_unchanged_pose_version_means_an_unchanged_world_matrix(int seed, double readChance)
    {
        var r = new Random(seed);
        var nodes = Tree("v", 14);
        var twin = Tree("w", 14);
        var seen = new (int version, N.Matrix4x4 matrix)?[nodes.Length];
        int kept = 0, changed = 0;
        for (int step = 0; step < 1500; step++)
        {
            string what = Write(r, nodes, twin);
            for (int i = 0; i < nodes.Length; i++)
            {
                if (r.NextDouble() >= readChance) continue;
                int version = nodes[i].PoseVersion;
                var matrix = nodes[i].LocalToWorldMatrix;
                if (seen[i] is { } last)
                {
                    if (last.version == version) { kept++; Assert.True(SameBits(last.matrix, matrix), $"step {step} after the {what}: node {i} moved under version {version}"); }
                    else changed++;
                }
                seen[i] = (version, matrix);
            }
        }
        Assert.True(kept > 200 && changed > 200, $"kept {kept}, changed {changed}");
    }

    /// <summary>The local pose as a matrix: scale, then rotation, then translation.</summary>
    private static N.Matrix4x4 LocalMatrix(Transform t)
    {
        var q = t.LocalRotation;
        var s = t.LocalScale;
        var p = t.LocalPosition;
        var r = N.Matrix4x4.CreateFromQuaternion(new N.Quaternion(q.x, q.y, q.z, q.w));
        return new N.Matrix4x4(
            r.M11 * s.x, r.M12 * s.x, r.M13 * s.x, 0f,
            r.M21 * s.y, r.M22 * s.y, r.M23 * s.y, 0f,
            r.M31 * s.z, r.M32 * s.z, r.M33 * s.z, 0f,
            p.x, p.y, p.z, 1f);
    }

    private static bool SameBits(Vector3 a, float x, float y, float z)
        => BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(x)
        && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(y)
        && BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(z);

    private static bool SameBits(Quaternion a, Quaternion b)
        => SameBits(new Vector3(a.x, a.y, a.z), b.x, b.y, b.z) && BitConverter.SingleToInt32Bits(a.w) == BitConverter.SingleToInt32Bits(b.w);

    private static bool SameBits(N.Matrix4x4 a, N.Matrix4x4 b)
    {
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                if (BitConverter.SingleToInt32Bits(a[i, j]) != BitConverter.SingleToInt32Bits(b[i, j])) return false;
        return true;
    }

    [Theory]
    [InlineData(21, 0.0)]
    [InlineData(22, 0.3)]   // some nodes read only for their position, which leaves their matrix to be filled later
    [InlineData(23, 0.9)]
    public void Cached_matrices_have_the_bits_of_the_library_product_with_the_parent(int seed, double readChance)
    {
        var r = new Random(seed);
        var nodes = Tree("m", 14);
        var twin = Tree("t", 14);
        int compared = 0;
        for (int step = 0; step < 800; step++)
        {
            string what = Write(r, nodes, twin);
            for (int i = 0; i < nodes.Length; i++)
            {
                if (r.NextDouble() >= readChance) continue;
                if (r.Next(2) == 0) _ = nodes[i].Position;
                else _ = nodes[i].Rotation;
            }
            if (r.Next(4) != 0) continue;
            // a random node first, so its parents' rows are filled from below as often as from above
            int k = r.Next(nodes.Length);
            for (int n = 0; n < nodes.Length; n++)
            {
                var t = nodes[(k + n) % nodes.Length];
                var expected = t.Parent is null ? LocalMatrix(t) : LocalMatrix(t) * t.Parent.LocalToWorldMatrix;
                var m = t.LocalToWorldMatrix;
                Assert.True(SameBits(expected, m), $"step {step} after the {what}, {t.Name}: {m} against {expected}");
                var p = t.Position;
                Assert.True(SameBits(p, m.M41, m.M42, m.M43), $"step {step}, {t.Name}: position {p} off its matrix");
                compared++;
            }
        }
        Assert.True(compared > 1000, $"only {compared} nodes compared");
    }

    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3> ZeroOffsetCases => new()
    {
        // name, container position, root position, root scale, model's local position
        { "plain", new Vector3(1f, 0f, 4f), new Vector3(-7.95f, 0.25f, 11.17f), Vector3.One, Vector3.Zero },
        { "negative zero offset", new Vector3(1f, 0f, 4f), new Vector3(-7.95f, 0.25f, 11.17f), Vector3.One, new Vector3(-0f, 0f, -0f) },
        { "root on zero height", new Vector3(1f, 0f, 4f), new Vector3(-1f, 0f, 2f), Vector3.One, new Vector3(-0f, -0f, -0f) },
        { "root on negative zero", new Vector3(0f, 0f, 0f), new Vector3(-0f, -0f, -0f), Vector3.One, new Vector3(-0f, -0f, -0f) },
        { "root at negative zero height", new Vector3(0f, -0f, 0f), new Vector3(-1f, -0f, -2f), Vector3.One, Vector3.Zero },
        { "container at negative zero", new Vector3(-0f, -0f, -0f), new Vector3(-0f, 0f, -0f), new Vector3(-1f, 1f, -1f), new Vector3(-0f, 0f, 0f) },
        { "huge root scale", new Vector3(1f, 0f, 4f), new Vector3(2f, 3f, 4f), new Vector3(1e30f, 1e30f, 1e30f), Vector3.Zero },
        { "huge container", new Vector3(3e38f, 0f, 4f), new Vector3(3e38f, 1f, 4f), Vector3.One, Vector3.Zero },
        { "root at infinity", new Vector3(1f, 0f, 4f), new Vector3(float.PositiveInfinity, 1f, 4f), Vector3.One, Vector3.Zero },
        { "broken root scale", new Vector3(1f, 0f, 4f), new Vector3(2f, 3f, 4f), new Vector3(float.NaN, 1f, 1f), Vector3.Zero },
        { "model off its root", new Vector3(1f, 0f, 4f), new Vector3(2f, 3f, 4f), Vector3.One, new Vector3(0f, 1e-30f, 0f) },
    };

    // A model at its root's origin takes its position without its root's matrix being made: the bits must be those
    // of the library's product all the same, whatever the zeros' signs, and whatever the scales and positions.
    [Theory]
    [MemberData(nameof(ZeroOffsetCases))]
    public void A_model_at_its_roots_origin_has_the_bits_of_the_product(string name, Vector3 container, Vector3 root, Vector3 scale, Vector3 offset)
    {
        foreach (float turn in new[] { 0f, 90f, 180f, 33f })
        {
            var (top, bird, model) = ModelUnderRoot(container, root, scale, offset, turn, containerMatrixMade: true);
            // the model read before anything asks for the root's matrix
            var expected = AssertPositionIsProduct(model.Position, top, bird, model, $"{name}, turn {turn}");
            Assert.True(SameBits(expected, model.LocalToWorldMatrix), $"{name}, turn {turn}: matrix");
        }
    }

    private static (Transform top, Transform bird, Transform model) ModelUnderRoot(Vector3 container, Vector3 root, Vector3 scale, Vector3 offset, float turn, bool containerMatrixMade)
    {
        var top = new GameObject("container").Transform;
        var bird = new GameObject("root", top).Transform;
        var model = new GameObject("model", bird).Transform;
        top.SetLocalPositionAndRotation(container, Quaternion.Euler(0f, turn * 0.5f, 0f));
        if (containerMatrixMade) _ = top.LocalToWorldMatrix;
        bird.SetLocalPositionAndRotation(root, Quaternion.Euler(turn == 33f ? 10f : 0f, turn, 0f));
        bird.LocalScale = scale;
        model.LocalPosition = offset;
        return (top, bird, model);
    }

    private static N.Matrix4x4 AssertPositionIsProduct(Vector3 p, Transform top, Transform bird, Transform model, string label)
    {
        var expected = LocalMatrix(model) * (LocalMatrix(bird) * LocalMatrix(top));
        Assert.True(SameBits(p, expected.M41, expected.M42, expected.M43),
            $"{label}: {p.x:R} {p.y:R} {p.z:R} against {expected.M41:R} {expected.M42:R} {expected.M43:R}");
        return expected;
    }

    // A peek leaves the model stale: it must still give the bits of the product, before and after the root moves
    // again, and the model's own read afterwards must agree with it.
    [Theory]
    [MemberData(nameof(ZeroOffsetCases))]
    public void A_peek_at_a_model_has_the_bits_of_the_product(string name, Vector3 container, Vector3 root, Vector3 scale, Vector3 offset)
    {
        foreach (float turn in new[] { 0f, 90f, 180f, 33f })
        {
            // once the long way: a container whose matrix waits
            var (top, bird, model) = ModelUnderRoot(container, root, scale, offset, turn, containerMatrixMade: turn != 180f);
            for (int move = 0; move < 3; move++)
            {
                if (move > 0) bird.LocalPosition = root + new Vector3(move * 0.5f, 0f, -move);
                AssertPositionIsProduct(model.PeekPosition(), top, bird, model, $"{name}, turn {turn}, move {move}");
            }
            var peeked = model.PeekPosition();
            var read = model.Position;
            Assert.True(SameBits(peeked, read.x, read.y, read.z), $"{name}, turn {turn}: read after the peeks");
        }
    }

    // Whether the container's rows are small enough for a model to share its root's position is kept with the
    // container's matrix: it must follow the container from bounded rows to rows whose products overflow and back.
    [Fact]
    public void A_model_at_its_roots_origin_follows_its_containers_rows_as_they_change()
    {
        var (top, bird, model) = ModelUnderRoot(new Vector3(1f, 0f, 4f), new Vector3(2f, 3f, 4f), new Vector3(1e10f, 1e10f, 1e10f), Vector3.Zero, 33f, containerMatrixMade: true);
        for (int i = 0; i < 12; i++)
        {
            top.LocalScale = i % 3 == 1 ? new Vector3(1e30f, 1e30f, 1e30f) : new Vector3(1f, 1f + i, 1f);
            _ = top.LocalToWorldMatrix;
            bird.LocalPosition = new Vector3(2f + i, 3f, 4f);
            AssertPositionIsProduct(i % 2 == 0 ? model.PeekPosition() : model.Position, top, bird, model, $"step {i}");
        }
    }

    // A root under a parent that only shifts takes its world position and rotation by a sum, or as it is, instead of
    // the products, and its world writes come back the same way: every part of either sign, size or kind must come out
    // with the bits the products give.
    [Fact]
    public void A_root_under_a_shifted_parent_has_the_bits_of_the_products()
    {
        float[] parts = [0f, -0f, 1e-30f, -float.Epsilon, 0.25f, -3.75f, 11.17f, 1e20f, -3e38f, float.NaN, float.PositiveInfinity];
        var rng = new Random(41);
        float Part() => rng.Next(3) == 0 ? parts[rng.Next(parts.Length)] : (float)(rng.NextDouble() * 40 - 20);
        var parents = new (Vector3? top, Vector3 position, Quaternion rotation, Vector3 scale)[]
        {
            (new Vector3(0.5f, -0.25f, 2f), new Vector3(12.5f, 0f, -30.25f), Quaternion.Identity, Vector3.One),  // the flock's ground
            (new Vector3(0.5f, -0.25f, 2f), new Vector3(-0f, 3f, 0f), new Quaternion(-0f, 0f, -0f, 1f), Vector3.One),  // zeros of the other sign
            (Vector3.Zero, new Vector3(-0f, 0f, 7f), Quaternion.Identity, Vector3.One),           // a shift of zeros of either sign
            (null, new Vector3(-0f, -0f, 7f), Quaternion.Identity, Vector3.One),                  // a shift with a -0 part
            (null, new Vector3(0f, -0f, -0f), Quaternion.Identity, Vector3.One),
            (new Vector3(1f, 2f, 3f), new Vector3(1f, 2f, 3f), Quaternion.Euler(0f, 1e-3f, 0f), Vector3.One),  // turned a little: products
            (new Vector3(1f, 2f, 3f), new Vector3(1f, 2f, 3f), Quaternion.Identity, new Vector3(1f, 1.0000001f, 1f)),  // scaled a little
            (Vector3.Zero, new Vector3(float.PositiveInfinity, 0f, 1f), Quaternion.Identity, Vector3.One),  // not a finite shift
        };
        int shortcut = 0;
        foreach (var (topPosition, position, rotation, scale) in parents)
        {
            var top = topPosition is null ? null : new GameObject("top").Transform;
            if (top is not null) top.LocalPosition = topPosition!.Value;
            var ground = new GameObject("ground", top).Transform;
            ground.SetLocalPositionAndRotation(position, rotation);
            ground.LocalScale = scale;
            var bird = new GameObject("bird", ground).Transform;
            for (int i = 0; i < 3000; i++)
            {
                var q = (i % 4) switch
                {
                    0 => Quaternion.Euler(0f, (float)rng.NextDouble() * 360f, 0f),                 // a walking bird's: zero parts
                    1 => new Quaternion(Part(), Part(), Part(), Part()),
                    _ => Quaternion.Euler((float)rng.NextDouble() * 60f - 30f, (float)rng.NextDouble() * 360f, (float)rng.NextDouble() * 40f - 20f),
                };
                bird.SetLocalPositionAndRotation(new Vector3(Part(), Part(), Part()), q);
                if (i % 3 == 0) _ = ground.Position;   // now and then the parent's matrix waits for the child
                var p = bird.Position;
                var r = bird.Rotation;
                var expected = LocalMatrix(bird) * ground.LocalToWorldMatrix;
                var expectedRotation = Quaternion.Normalize(ground.Rotation * bird.LocalRotation);
                string label = $"parent {position}, local {bird.LocalPosition.x:R} {bird.LocalPosition.y:R} {bird.LocalPosition.z:R} {bird.LocalRotation}";
                Assert.True(SameBits(p, expected.M41, expected.M42, expected.M43), $"{label}: position {p.x:R} {p.y:R} {p.z:R}");
                Assert.True(SameBits(r, expectedRotation), $"{label}: rotation {r}");
                var l = bird.LocalPosition;
                if (rotation.Equals(Quaternion.Identity) && scale.Equals(Vector3.One) && float.IsFinite(l.x + l.y + l.z + position.x)
                    && (l.x == 0f || l.y == 0f || l.z == 0f)) shortcut++;

                // and back: a world point into the parent's space, and a world pose written under it
                var world = new Vector3(Part(), Part(), Part());
                var back = N.Vector3.Transform(new N.Vector3(world.x, world.y, world.z), ground.WorldToLocalMatrix);
                var expectedLocal = Quaternion.Normalize(Quaternion.Inverse(ground.Rotation) * q);
                if (i % 2 == 0) bird.SetPositionAndRotation(world, q);
                else { bird.Position = world; bird.Rotation = q; }
                var got = bird.LocalPosition;
                var gotRotation = bird.LocalRotation;
                Assert.True(SameBits(got, back.X, back.Y, back.Z), $"{label}: {world} back to {got.x:R} {got.y:R} {got.z:R}");
                Assert.True(SameBits(gotRotation, expectedLocal), $"{label}: {q} written as {gotRotation}");
            }
        }
        Assert.True(shortcut > 500, $"{shortcut}");
    }

    // A child of a plain shift (no -0 part, an unturned rotation) skips the sign checks. A shift with a -0 on one axis
    // only, and a parent whose rows are a shift while its rotation is not quite unturned, must still give the
    // products' bits.
    [Fact]
    public void A_child_of_a_shift_that_is_not_plain_has_the_bits_of_the_products()
    {
        var grounds = new List<Transform>();
        foreach (var shift in new[] { new Vector3(3f, -0f, 5f), new Vector3(3f, 2f, -0f), new Vector3(-0f, 2f, 5f) })
        {
            var g = new GameObject("ground").Transform;
            g.LocalPosition = shift;
            grounds.Add(g);
        }
        // rotations whose matrix rows are the identity's though TurnedBy does not count them unturned
        foreach (var turn in new[] { new Quaternion(0f, 0f, 0f, -1f), new Quaternion(-0f, 0f, -0f, -1f) })
        {
            var g = new GameObject("ground").Transform;
            g.SetLocalPositionAndRotation(new Vector3(3f, 2f, 5f), turn);
            var m = g.LocalToWorldMatrix;
            Assert.True(m.M11 == 1f && m.M12 == 0f && m.M13 == 0f && m.M21 == 0f && m.M22 == 1f && m.M23 == 0f
                && m.M31 == 0f && m.M32 == 0f && m.M33 == 1f && g.Rotation.w != 1f, $"{turn}: not a turned shift");
            grounds.Add(g);
        }
        float[] parts = [0f, -0f, 0.25f, -3.75f, 1e20f];
        var rng = new Random(7);
        float Part() => rng.Next(2) == 0 ? parts[rng.Next(parts.Length)] : (float)(rng.NextDouble() * 40 - 20);
        foreach (var ground in grounds)
        {
            var bird = new GameObject("bird", ground).Transform;
            for (int i = 0; i < 2000; i++)
            {
                var q = i % 2 == 0 ? Quaternion.Euler(0f, (float)rng.NextDouble() * 360f, 0f) : new Quaternion(Part(), Part(), Part(), Part());
                bird.SetLocalPositionAndRotation(new Vector3(Part(), Part(), Part()), q);
                var p = bird.Position;
                var r = bird.Rotation;
                var expected = LocalMatrix(bird) * ground.LocalToWorldMatrix;
                var expectedRotation = Quaternion.Normalize(ground.Rotation * bird.LocalRotation);
                string label = $"parent {ground.Position} {ground.Rotation}, local {bird.LocalPosition.x:R} {bird.LocalPosition.y:R} {bird.LocalPosition.z:R} {bird.LocalRotation}";
                Assert.True(SameBits(p, expected.M41, expected.M42, expected.M43), $"{label}: position {p.x:R} {p.y:R} {p.z:R}");
                Assert.True(SameBits(r, expectedRotation), $"{label}: rotation {r}");
            }
        }
    }

    [Theory]
    [InlineData("root moved")]
    [InlineData("model turned")]
    [InlineData("root rescaled")]
    [InlineData("bone reparented to the root")]
    [InlineData("model reparented away")]
    public void A_bone_read_after_a_move_above_an_unread_parent_sees_the_move(string change)
    {
        var root = new GameObject("root").Transform;
        var model = new GameObject("model", root).Transform;
        var bone = new GameObject("bone", model).Transform;
        var tip = new GameObject("tip", bone).Transform;
        var elsewhere = new GameObject("elsewhere").Transform;
        elsewhere.SetPositionAndRotation(new Vector3(-3f, 1f, 2f), Quaternion.Euler(0f, 40f, 0f));
        model.LocalPosition = new Vector3(0f, 0.2f, 0f);
        bone.LocalPosition = new Vector3(0f, 0f, 0.3f);
        tip.LocalPosition = new Vector3(0.1f, 0f, 0f);
        // everything read once, then the root moved and only the model read: the bones' caches are stale now
        _ = tip.Position;
        root.Position = new Vector3(1f, 0f, 0f);
        _ = model.Position;
        switch (change)
        {
            case "root moved": root.Position = new Vector3(2f, 0f, 5f); break;
            case "model turned": model.LocalRotation = Quaternion.Euler(0f, 90f, 0f); break;
            case "root rescaled": root.LocalScale = new Vector3(2f, 3f, 4f); break;
            case "bone reparented to the root": bone.SetParent(root, worldPositionStays: false); break;
            default: model.SetParent(elsewhere, worldPositionStays: false); break;
        }
        var expected = N.Matrix4x4.Identity;
        for (var t = tip; t is not null; t = t.Parent)
        {
            var q = t.LocalRotation;
            var s = t.LocalScale;
            expected *= N.Matrix4x4.CreateScale(s.x, s.y, s.z) * N.Matrix4x4.CreateFromQuaternion(new N.Quaternion(q.x, q.y, q.z, q.w))
                        * N.Matrix4x4.CreateTranslation(t.LocalPosition.x, t.LocalPosition.y, t.LocalPosition.z);
        }
        var p = new Vector3(expected.M41, expected.M42, expected.M43);
        Assert.True((tip.Position - p).Magnitude < 1e-5f, $"{change}: the tip is at {tip.Position}, its chain puts it at {p}");
    }
    [Theory]
    [InlineData("local position")]
    [InlineData("local rotation")]
    [InlineData("local scale")]
    [InlineData("world pose")]
    [InlineData("reparent")]
    public void A_laid_out_rect_goes_stale_when_its_pose_is_written(string write)
    {
        // a rect keeps layout derived from its pose; a plain transform has no such hook, a rect must still get it
        using var ui = new Quillmere.Engine.Tests.UI.VisualsFixture(1920, 1080);
        var rect = ui.Add("R");
        rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        var other = ui.Add("O");
        ui.Engine.Step(1);
        Assert.False(rect.layoutDirty);
        _ = rect.Position; // a current cache, so the write below is the one that marks it
        switch (write)
        {
            case "local position": rect.LocalPosition = new Vector3(3f, 0f, 0f); break;
            case "local rotation": rect.LocalRotation = Quaternion.Euler(0f, 0f, 30f); break;
            case "local scale": rect.LocalScale = new Vector3(2f, 2f, 1f); break;
            case "world pose": rect.SetPositionAndRotation(new Vector3(1f, 2f, 0f), Quaternion.Euler(0f, 0f, 10f)); break;
            default: rect.SetParent(other, worldPositionStays: false); break;
        }
        Assert.True(rect.layoutDirty, $"{write}: the layout still counts as current");
    }
}
