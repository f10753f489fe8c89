/*
 * Drives a CharacterController over floors, ramps, steps, ledges and walls and compares where its
 * feet end up with the geometry. The usual frame picks a fall speed from the IsGrounded left by
 * the previous Move, calls Move with speed times Dt, then steps the engine. That order matters,
 * since the ground state read is always one move old. Each test works in a fresh engine runtime,
 * created before its colliders.
 */
using static Quillmere.Engine.Tests.Physics.PhysicsKit;
using P = Quillmere.Engine.Physics;

namespace Quillmere.Engine.Tests.Physics;

[Collection("ProcessWide")]
public sealed class CharacterControllerTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// A layer of its own lets a ray or box check look for the player alone, without hitting floor
    /// or walls.
    /// </summary>
    private const int PlayerLayer = 10;

    /// <summary>A 2 m tall, 0.5 m radius player whose object position is at its feet.</summary>
    private static CharacterController Player(Vector3 feet)
    {
        var go = new GameObject("player") { Layer = PlayerLayer };
        go.Transform.Position = feet;
        var cc = go.AddComponent<CharacterController>();
        // Lifts the capsule by half its height, so its lowest point is the object's position and y
        // can be compared with the ground directly.
        cc.Center = new Vector3(0, 1, 0);
        return cc;
    }

    /// <summary>A ramp 4 m wide rising along +Z from z = start, at the given angle.</summary>
    private static MeshCollider Ramp(float startZ, float degrees, float length = 10f)
    {
        // length is the horizontal run, not the way along the slope: 10 m at 20 degrees rises 3.64
        // m.
        float h = length * MathF.Tan(degrees * Mathf.Deg2Rad);
        var go = new GameObject("ramp");
        var mesh = go.AddComponent<MeshCollider>();
        // This winding makes the cross product of each triangle's edges point up and towards -Z,
        // the side a climbing player comes from.
        mesh.SetTriangles(
            [new(-2, 0, startZ), new(-2, h, startZ + length), new(2, h, startZ + length), new(2, 0, startZ)],
            [0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    /// <summary>Walks at a ground speed with a simple gravity, one move per frame.</summary>
    private void Walk(CharacterController cc, Vector3 speed, int frames)
    {
        float vy = 0f;
        for (int i = 0; i < frames; i++)
        {
            // On the ground a steady 1 m/s push keeps contact and discards the fall speed; in the
            // air gravity adds up. speed.y is not used.
            vy = cc.IsGrounded ? -1f : vy - 9.81f * Dt;
            cc.Move(new Vector3(speed.x, vy, speed.z) * Dt);
            engine.Step(1, Dt);
        }
    }

    [Fact]
    public void StaysGroundedOnFlatGroundUnderASmallPushEveryFrame()
    {
        Floor();
        var cc = Player(new Vector3(0, 0.05f, 0));
        float vy = 0f;
        int groundedFrames = 0;
        for (int i = 0; i < 600; i++)
        {
            // The speed is not reset on contact, so the push grows from 0.00014 m in the first
            // frame to about 0.083 m in the last. Neither may break the contact or sink the feet.
            vy += -0.5f * Dt;
            var flags = cc.Move(new Vector3(0, vy * Dt, 0));
            // The first move is left out because the player starts 0.05 m up; the other 599 must
            // all report ground.
            if (i > 0 && cc.IsGrounded && (flags & CollisionFlags.Below) != 0) groundedFrames++;
            engine.Step(1, Dt);
        }
        Assert.Equal(599, groundedFrames);
        Assert.InRange(cc.Transform.Position.y, 0f, 0.01f);
    }

    [Fact]
    public void WalksUpARampWithinTheSlopeLimit()
    {
        Floor();
        Ramp(startZ: 2f, degrees: 20f);
        var cc = Player(new Vector3(0, 0.01f, 0));
        Walk(cc, new Vector3(0, 0, 3), 150); // 2.5 s at 3 m/s

        var feet = cc.Transform.Position;
        Assert.True(cc.IsGrounded);
        // Unhindered, the walk would end at z = 7.5; the lower bound leaves room for ground lost
        // to the slope.
        Assert.InRange(feet.z, 6.5f, 7.6f);
        // on a 20 degree slope the capsule's round bottom stands r / cos(20) - r above the surface
        Near((feet.z - 2f) * MathF.Tan(20f * Mathf.Deg2Rad) + 0.5f / MathF.Cos(20f * Mathf.Deg2Rad) - 0.5f, feet.y, 0.03f);
    }

    [Fact]
    public void RefusesASlopeSteeperThanTheLimit()
    {
        Floor();
        Ramp(startZ: 2f, degrees: 60f, length: 3f);
        var cc = Player(new Vector3(0, 0.01f, 0));
        Walk(cc, new Vector3(0, 0, 3), 120);

        var feet = cc.Transform.Position;
        Assert.True(feet.y < 0.35f, $"climbed to {feet}");
        // The round bottom meets a 60 degree slope at about z = 1.71, while a free walk would
        // reach 6.
        Assert.True(feet.z < 2.6f, $"walked into the slope: {feet}");
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void StopsAtAWallAndSlidesAlongIt()
    {
        Floor();
        var wall = Box("wall", new Vector3(0, 1.5f, 5), new Vector3(40, 3, 1));
        var cc = Player(new Vector3(0, 0.01f, 0));
        float maxZ = float.MinValue;
        var flagsSeen = CollisionFlags.None;
        float vy = 0f;
        for (int i = 0; i < 180; i++)
        {
            vy = cc.IsGrounded ? -1f : vy - 9.81f * Dt;
            flagsSeen |= cc.Move(new Vector3(2, vy, 2) * Dt);
            // Keeps the deepest position of all frames, so a brief dip into the wall fails even if
            // it is pushed out later.
            maxZ = MathF.Max(maxZ, cc.Transform.Position.z);
            engine.Step(1, Dt);
        }
        var feet = cc.Transform.Position;
        // the wall's face is at z = 4.5, the capsule's radius 0.5
        Assert.True(maxZ <= 4.0f + 1e-4f, $"went into the wall to z = {maxZ}");
        Near(4.0f, feet.z, 0.01f);
        // 2 m/s for 3 s is 6 m.
        Assert.InRange(feet.x, 5.5f, 6.01f); // kept all of its sideways speed
        Assert.True(flagsSeen.HasFlag(CollisionFlags.Sides));
        Assert.True(cc.IsGrounded);
        // The query is the wall's own box limited to the player's layer, so a hit would mean the
        // capsule overlaps it.
        Assert.False(P.CheckBox(wall.Transform.Position, new Vector3(20, 1.5f, 0.5f), Quaternion.Identity, LayerMask.Of(PlayerLayer)));
    }

    /// <summary>
    /// The heights bracket the default step offset: 0.28 must be climbed and 0.5 must not.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.28f, true)]
    [InlineData(0.5f, false)]
    public void ClimbsStepsUpToTheStepOffset(float stepHeight, bool climbs)
    {
        Floor();
        Box("step", new Vector3(0, stepHeight / 2f, 4), new Vector3(4, stepHeight, 2));
        var cc = Player(new Vector3(0, 0.01f, 0));
        Walk(cc, new Vector3(0, 0, 2), 120);

        var feet = cc.Transform.Position;
        if (climbs)
        {
            Near(stepHeight, feet.y, 0.01f);
            // The step spans z = 3 to 5 and a free walk ends at 4, so the player must be standing
            // on it.
            Assert.True(feet.z > 3.2f);
        }
        else
        {
            Assert.InRange(feet.y, 0f, 0.01f);
            // The step's face at z = 3 less the radius of 0.5.
            Assert.True(feet.z < 2.5f, $"passed the step: {feet}");
        }
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void KeepsToTheGroundWalkingDownARamp()
    {
        Floor();
        Ramp(startZ: 2f, degrees: 20f);
        float top = 9f * MathF.Tan(20f * Mathf.Deg2Rad);
        // The 0.05 m clears the 0.032 m a round bottom needs on this slope, so the player does not
        // start inside the ramp.
        var cc = Player(new Vector3(0, top + 0.05f, 11f));
        // Seats the player first, so that the count below starts from the ground.
        cc.Move(Vector3.Down * 0.1f);
        int airborne = 0;
        for (int i = 0; i < 200; i++)
        {
            // faster downhill than the grounded push alone would follow
            cc.Move(new Vector3(0, -1f, -4f) * Dt);
            // Following the slope at 4 m/s takes 4 * tan(20) = 1.46 m/s downwards but the push
            // gives 1, so the controller must close the gap itself.
            if (!cc.IsGrounded) airborne++;
            engine.Step(1, Dt);
        }
        Assert.Equal(0, airborne);
        // 200 frames cover 13.3 m, past the ramp's foot at z = 2 and onto the floor.
        Assert.True(cc.Transform.Position.z < 0f);
        Assert.InRange(cc.Transform.Position.y, 0f, 0.01f);
    }

    [Fact]
    public void FallsOffALedge()
    {
        Floor(y: -5f);
        Box("shelf", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var cc = Player(new Vector3(0, 0.01f, 0));
        var groundedWhileOnShelf = true;
        float vy = 0f;
        for (int i = 0; i < 200; i++)
        {
            vy = cc.IsGrounded ? -1f : vy - 9.81f * Dt;
            cc.Move(new Vector3(2, vy, 0) * Dt);
            // Checked only short of the shelf's edge at x = 2, where losing the ground becomes
            // right.
            if (i > 0 && cc.Transform.Position.x < 1.9f) groundedWhileOnShelf &= cc.IsGrounded;
            engine.Step(1, Dt);
        }
        Assert.True(groundedWhileOnShelf);
        Near(-5f, cc.Transform.Position.y, 0.01f);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void DisabledControllersDoNothingAndTeleportResetsState()
    {
        Floor();
        var cc = Player(new Vector3(0, 0.01f, 0));
        engine.Step(1, Dt);
        cc.Move(new Vector3(0, -0.1f, 0));
        Assert.True(cc.IsGrounded);
        Assert.True(P.Raycast(new Vector3(0, 1, -5), Vector3.Forward, out var hit, 10f, LayerMask.Of(PlayerLayer)));
        Assert.Same(cc, hit.Collider);
        Near(4.5f, hit.Distance, 2e-3f);

        cc.Enabled = false;
        // A disabled controller reports no contact and stays put, and the ray below no longer
        // finds it.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1, 0, 0)));
        Near(new Vector3(0, 0.002f, 0), cc.Transform.Position, 2e-3f);
        Assert.False(P.Raycast(new Vector3(0, 1, -5), Vector3.Forward, 10f));
        cc.Enabled = true;

        cc.Teleport(new Vector3(10, 3, 0));
        Assert.False(cc.IsGrounded);
        Assert.Equal(Vector3.Zero, cc.Velocity);
        // No engine step comes in between, so queries must see the teleported capsule at once.
        Assert.True(P.Raycast(new Vector3(10, 4, -5), Vector3.Forward, 10f));

        // moving the transform directly works too; the next move starts from there
        cc.Transform.Position = new Vector3(-10, 0.5f, 0);
        cc.Move(new Vector3(0, -1, 0));
        Near(new Vector3(-10, 0.002f, 0), cc.Transform.Position, 2e-3f);
        Assert.True(cc.IsGrounded);
        // Velocity comes from the distance really covered: 1 m was asked for, but the floor
        // stopped the fall after 0.498 m.
        Near(new Vector3(0, -0.498f / Time.DeltaTime, 0), cc.Velocity, 0.5f);
    }

    [Fact]
    public void PushesOutOfAColliderThatAppearsInsideIt()
    {
        Floor();
        var cc = Player(new Vector3(0, 0.01f, 0));
        cc.Move(Vector3.Down * 0.05f);
        Box("crate", new Vector3(0.7f, 0.5f, 0), 1f); // overlaps the capsule by 0.3 m
        // Even a zero move must resolve the overlap; the crate's face is at x = 0.2, so the player
        // has to back off to about -0.3.
        cc.Move(Vector3.Zero);
        cc.Move(new Vector3(0, 0, 0.01f));
        Assert.True(cc.Transform.Position.x < -0.29f, $"still inside at {cc.Transform.Position}");
        Assert.True(cc.IsGrounded);
    }

    private sealed class ZoneLog : Behaviour, ITriggerHandler
    {
        public int Enters, Exits;
        public void OnTriggerEnter(Collider other) => Enters++;
        public void OnTriggerExit(Collider other) => Exits++;
    }

    [Fact]
    public void WalkingThroughATriggerReportsItAndIsNotBlocked()
    {
        Floor();
        var zone = Box("zone", new Vector3(0, 1, 3), new Vector3(4, 2, 1));
        zone.IsTrigger = true;
        var log = zone.GameObject.AddComponent<ZoneLog>();
        var cc = Player(new Vector3(0, 0.01f, 0));
        Walk(cc, new Vector3(0, 0, 3), 120);
        Assert.True(cc.Transform.Position.z > 5.5f);
        // The capsule overlaps the zone for many frames, from about z = 2 to 4, yet each event may
        // come only once.
        Assert.Equal(1, log.Enters);
        Assert.Equal(1, log.Exits);
    }
}
