/*
 * Changes a small physics scene at random and checks that the collider version the world keeps for
 * a layer mask equals one worked out in full. A fixed seed drives 600 steps, and each step makes
 * one change and then asks about a few masks. The kept answer must be read before the full one,
 * because the full one takes up waiting work and would hide a stale answer. A second test holds on
 * to a world past its runtime and expects zero once another world has taken its place.
 */
using static Quillmere.Engine.Tests.Physics.PhysicsKit;
using P = Quillmere.Engine.Physics;

namespace Quillmere.Engine.Tests.Physics;

/// <summary>
/// Tests in one xUnit collection do not run side by side; these reach the world through the static
/// P.World, so a neighbour could swap it mid-test.
/// </summary>
[Collection("ProcessWide")]
public sealed class ColliderVersionTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    /// <summary>
    /// The shutdown test has already disposed the engine when xUnit calls this, so a second Dispose
    /// has to be harmless.
    /// </summary>
    public void Dispose() => engine.Dispose();

    // more masks than the world keeps answers for, overlapping, with the body's layer, everything and nothing
    private static readonly int[] Masks = [1 << 1, 1 << 2, (1 << 1) | (1 << 3), 1 << 4, (1 << 2) | (1 << 4), ~0, 0, 1 << 6];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void KeptAnswersMatchTheFullAnswerThroughEveryKindOfChange(int seed)
    {
        var rng = new Random(seed);
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 6; i++) boxes.Add(Box("box" + i, new Vector3(3 * i, 0, 0), 1f, layer: 1 + i % 3));
        var cart = new GameObject("cart");
        var body = cart.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var wheel = Box("wheel", new Vector3(0, 0, 5), 1f, layer: 4);
        // The wheel has no body of its own, so case 8 moves its collider only through the parent.
        wheel.Transform.SetParent(cart.Transform);
        var floor = Floor(20f, -2f, layer: 2);
        var world = P.World;
        engine.Step(5);

        var last = new Dictionary<int, int>();
        int changes = 0;
        for (int step = 0; step < 600; step++)
        {
            var box = boxes[rng.Next(boxes.Count)];
            switch (rng.Next(14))
            {
                case 0: box.Transform.Position += new Vector3(0, 0.5f, 0); break;
                case 1: box.Transform.Rotation = Quaternion.Euler(0, rng.Next(360), 0); break;
                case 2: box.Transform.LocalScale = new Vector3(1 + rng.Next(3), 1, 1); break;
                case 3: box.Size = new Vector3(1, 1 + rng.Next(3), 1); break;
                case 4: box.GameObject.Layer = 1 + rng.Next(4); break;
                case 5: box.Enabled = !box.Enabled; break;
                case 6: box.GameObject.SetActive(!box.GameObject.ActiveSelf); break;
                case 7:
                    EngineObject.Destroy(box.GameObject);
                    // The destroyed box leaves the list so that no later step touches it, and the
                    // list stays at six.
                    boxes.Remove(box);
                    boxes.Add(Box("new" + step, new Vector3(rng.Next(10), 0, 2), 1f, layer: 1 + rng.Next(4)));
                    break;
                case 8: cart.Transform.Position += new Vector3(0.25f, 0, 0); break;
                case 9: floor.Transform.Position = new Vector3(0, rng.Next(2), 0); break;
                case 10: engine.Step(1); break;
                case 11: P.Raycast(new Vector3(rng.Next(10), 10, 0), Vector3.Down, 20f, Masks[rng.Next(Masks.Length)]); break;
                case 12: box.Transform.Position += Vector3.Zero; break; // a write that moves nothing
                default:
                    // a move and a layer change before anyone looks: the link waits on its old layer's list
                    box.Transform.Position += new Vector3(0.5f, 0, 0);
                    box.GameObject.Layer = 1 + rng.Next(4);
                    break;
            }
            // One to five masks are asked about, so the others carry their kept answers over
            // several changes.
            for (int ask = rng.Next(1, 6); ask > 0; ask--)
            {
                int mask = Masks[rng.Next(Masks.Length)];
                int kept = world.ColliderVersion(mask), again = world.ColliderVersion(mask);
                // the full answer takes up whatever the kept one left waiting, which would change the count
                int full = world.UnmemoisedColliderVersion(mask);
                Assert.True(kept == full && again == full, $"step {step}, mask {mask:X}: kept {kept}, again {again}, full {full}");
                if (last.TryGetValue(mask, out int before) && before != full) changes++;
                last[mask] = full;
            }
        }
        // Without this the test could pass on counts that hardly ever moved.
        Assert.True(changes > 100, "the counts moved too seldom to try the kept answers");
    }

    [Fact]
    public void AWorldShutDownAnswersZeroForAMaskItKept()
    {
        Box("box", Vector3.Zero, 1f, layer: 1);
        var world = P.World;
        engine.Dispose(); // the scene goes, the world stays until another runtime asks for one
        Assert.NotEqual(0, world.ColliderVersion(1 << 1));
        using var next = EngineRuntime.CreateNew();
        // Reading P.World under the new runtime is what replaces the old world, so this must come
        // before the last check.
        Assert.NotSame(world, P.World);
        Assert.Equal(0, world.ColliderVersion(1 << 1));
    }
}
