/*
 * Steps the engine and checks how rigid bodies move, come to rest, sleep and wake, and how
 * colliders attach to them. Crate makes the usual subject, a box with a body on the same object; a
 * test then sets its flags, advances frames with Step and compares the transform with a value
 * worked out by hand. Kinematic bodies are moved through MovePosition and MoveRotation, which take
 * effect only on a step, while writing to a transform teleports the body. The last test checks
 * that the static physics class follows the newest runtime and shares neither bodies nor gravity
 * between runtimes.
 */
using static Quillmere.Engine.Tests.Physics.PhysicsKit;
using P = Quillmere.Engine.Physics;

namespace Quillmere.Engine.Tests.Physics;

/// <summary>
/// Keeps these tests from running in parallel with others of the collection; they set static values
/// such as gravity and the fixed time step.
/// </summary>
[Collection("ProcessWide")]
public sealed class RigidbodyTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The box collider exists before the body is added, so the body has to pick up a collider
    /// already on its object. The body starts dynamic and under gravity.
    /// </summary>
    private static Rigidbody Crate(Vector3 position, float size = 1f)
    {
        var box = Box("crate", position, size);
        return box.GameObject.AddComponent<Rigidbody>();
    }

    public static TheoryData<string> Grounds() => new("mesh", "box");

    [Theory]
    [MemberData(nameof(Grounds))]
    public void ADroppedBoxComesToRestOnTheGround(string ground)
    {
        // Both grounds have their surface at y = 0, the box because -0.5 + 0.5 = 0, so the same
        // resting height is expected of either.
        if (ground == "mesh") Floor();
        else Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var crate = Crate(new Vector3(0, 3, 0));
        crate.Transform.Rotation = Quaternion.Euler(10, 20, 5); // lands on an edge first

        engine.Step(300); // five seconds

        // Resting on a face puts the centre half a size, 0.5, above the ground.
        Assert.InRange(crate.Transform.Position.y, 0.48f, 0.52f);
        Assert.True(crate.Velocity.Magnitude < 0.05f, $"still moving at {crate.Velocity}");
        Near(crate.Position, crate.Transform.Position, 1e-5f);
        Assert.True(crate.IsSleeping);
        // resting flat: its up axis is one of the box's face normals
        var up = crate.Transform.Up;
        // Tumbling may leave the crate on any of its faces, so its up axis may point along any
        // world axis, but one component must be close to 1 in size.
        Assert.True(MathF.Max(MathF.Abs(up.x), MathF.Max(MathF.Abs(up.y), MathF.Abs(up.z))) > 0.99f, $"tilted: {up}");
    }

    [Fact]
    public void GravityKinematicAndTeleportingFollowTheFlags()
    {
        var falling = Crate(new Vector3(0, 10, 0));
        var floating = Crate(new Vector3(5, 10, 0));
        floating.UseGravity = false;
        var held = Crate(new Vector3(10, 10, 0));
        held.IsKinematic = true;

        engine.Step(2); // Jitter integrates a new body from its second step
        Near(10f, falling.Transform.Position.y, 1e-5f);
        double start = Time.FixedTime;
        engine.Step(30); // about half a second of free fall
        // The elapsed time is read from the physics clock, because the number of fixed steps
        // within 30 frames need not be 30.
        float t = (float)(Time.FixedTime - start);
        Near(10f - 0.5f * 9.81f * t * t, falling.Transform.Position.y, 0.05f);
        Near(-9.81f * t, falling.Velocity.y, 1e-3f);
        Near(10f, floating.Transform.Position.y, 1e-4f);
        Near(10f, held.Transform.Position.y, 1e-4f);

        // setting the transform teleports the body and keeps its velocity
        falling.Transform.Position = new Vector3(0, 50, 0);
        engine.Step(1);
        // The body still falls at about 5 units a second, so one frame takes it slightly below 50.
        // A lost teleport would leave it near 9.
        Assert.InRange(falling.Transform.Position.y, 49.8f, 50f);
        falling.ZeroVelocities();
        Assert.Equal(Vector3.Zero, falling.Velocity);

        falling.Velocity = new Vector3(2, 0, 0);
        falling.UseGravity = false;
        engine.Step(60);
        // Without gravity the speed stays at 2, and 60 frames make about one second.
        Near(2f, falling.Transform.Position.x, 0.05f);
    }

    [Fact]
    public void KinematicMovePositionAndSweepTest()
    {
        var wall = Box("wall", new Vector3(0, 0.5f, 5), 1f);
        var mover = Crate(new Vector3(0, 0.5f, 0));
        mover.IsKinematic = true;
        // a second collider on a child: part of the same body, never hit by the body's own sweep
        var arm = new GameObject("arm", mover.Transform);
        arm.Transform.LocalPosition = new Vector3(0, 0, -1);
        arm.AddComponent<SphereCollider>().Radius = 0.25f;
        Assert.Equal(2, mover.Colliders.Count);

        Assert.True(mover.SweepTest(Vector3.Forward, out var hit));
        Assert.Same(wall, hit.Collider);
        // The crate's front is at 0.5 and the wall's near face at 4.5, a gap of 4; the limit of
        // 3.9 below falls short of it.
        Near(4f, hit.Distance, 2e-3f);
        Near(Vector3.Back, hit.Normal, 2e-3f);
        Assert.False(mover.SweepTest(Vector3.Forward, out _, 3.9f));
        // The arm sits right behind the crate, so this miss shows that the sweep skips the body's
        // own colliders.
        Assert.False(mover.SweepTest(Vector3.Back, out _, 10f));

        mover.MovePosition(new Vector3(0, 0.5f, 2));
        mover.MoveRotation(Quaternion.Euler(0, 45, 0));
        Near(Vector3.Zero, mover.Transform.Position + new Vector3(0, -0.5f, 0)); // applied on the step, not before
        engine.Step(2);
        Near(new Vector3(0, 0.5f, 2), mover.Transform.Position, 1e-3f);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 45, 0), mover.Transform.Rotation) < 0.1f);
        // A kinematic body moves only while it has a target; once that is reached, the second step
        // leaves it with no velocity.
        Near(Vector3.Zero, mover.Velocity, 1e-5f);

        // turned 45 degrees, its corner leads: 4.5 - 2 - half the diagonal
        Assert.True(mover.SweepTest(Vector3.Forward, out hit));
        Near(2.5f - MathF.Sqrt(0.5f), hit.Distance, 2e-3f);
        // The sweeps only ask a question and must leave the body where it was.
        Near(new Vector3(0, 0.5f, 2), mover.Position, 1e-3f);
    }

    [Fact]
    public void AKinematicBodyPushesADynamicOne()
    {
        Time.FixedDeltaTime = 1f / 60f; // one step per frame
        Floor();
        var crate = Crate(new Vector3(2, 0.5f, 0));
        var pusher = Crate(new Vector3(0, 0.5f, 0));
        pusher.IsKinematic = true;
        engine.Step(10);
        for (int i = 0; i < 90; i++)
        {
            // The target builds on where the body is now, so a step must follow each call. Ninety
            // moves of 0.025 add up to the 2.25 expected below.
            pusher.MovePosition(pusher.Position + new Vector3(1.5f / 60f, 0, 0));
            engine.Step(1);
        }
        Assert.True(crate.Transform.Position.x > 2.5f, $"crate at {crate.Transform.Position}");
        // The pusher must arrive on schedule, not be slowed by the crate it shoves.
        Near(2.25f, pusher.Transform.Position.x, 0.05f);
    }

    [Fact]
    public void CollidersJoinAndLeaveTheirBody()
    {
        var root = new GameObject("cart");
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var child = new GameObject("wheel", root.Transform);
        child.Transform.LocalPosition = new Vector3(3, 0, 0);
        var wheel = child.AddComponent<SphereCollider>();
        var own = root.AddComponent<BoxCollider>();

        Assert.Same(body, wheel.AttachedBody);
        Assert.Same(body, own.AttachedBody);
        // The ray comes down at x = 3, where only the wheel is. The hit names the wheel as its
        // collider but the cart's body as its rigidbody.
        Assert.True(P.Raycast(new Vector3(3, 5, 0), Vector3.Down, out var hit));
        Assert.Same(wheel, hit.Collider);
        Assert.Same(body, hit.Rigidbody);

        // without its rigidbody a collider is static but still in the world
        body.Enabled = false;
        Assert.Null(wheel.AttachedBody);
        Assert.True(P.Raycast(new Vector3(3, 5, 0), Vector3.Down, out hit));
        Assert.Null(hit.Rigidbody);
        body.Enabled = true;
        Assert.Same(body, wheel.AttachedBody);

        wheel.Enabled = false;
        // A disabled collider leaves the body's list, so only the cart's own box remains.
        Assert.Single(body.Colliders);
        Assert.False(P.Raycast(new Vector3(3, 5, 0), Vector3.Down));
        EngineObject.Destroy(body);
        engine.Step(1);
        Assert.Null(own.AttachedBody);
        // Destroying the body must not take its colliders along: the box stays in the world as a
        // static one.
        Assert.True(own.IsInWorld);
        Assert.Equal(0, P.World.RigidbodyCount);
    }

    [Fact]
    public void ASleepingBodyWakesWhenItsSupportGoes()
    {
        var floor = Floor();
        var crate = Crate(new Vector3(0, 0.6f, 0));
        engine.Step(200);
        Assert.True(crate.IsSleeping);

        // A sleeping body is at rest until something wakes it, so removing the floor has to wake
        // the crate or it would hang in the air.
        floor.Enabled = false;
        engine.Step(30);
        Assert.True(crate.Transform.Position.y < 0f, $"still hanging at {crate.Transform.Position}");
    }

    [Fact]
    public void EachRuntimeHasItsOwnWorld()
    {
        var first = P.World;
        P.Gravity = new Vector3(0, -1, 0);
        Crate(Vector3.Zero);
        Assert.Equal(1, first.RigidbodyCount);
        Assert.Same(first, P.World);

        // Creating a runtime also makes it the current one, so the static World now leads to a
        // new, empty world with default gravity, not the -1 set above. It is disposed at the end
        // of this method, before Dispose releases the first one.
        using var next = EngineRuntime.CreateNew();
        var second = P.World;
        Assert.NotSame(first, second);
        Assert.Equal(0, second.RigidbodyCount);
        Assert.Equal(new Vector3(0, -9.81f, 0), P.Gravity);
    }
}
