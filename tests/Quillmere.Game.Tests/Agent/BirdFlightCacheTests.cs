using Quillmere.Engine;
using Quillmere.Game.Agent;

namespace Quillmere.Game.Tests.Agent;

// The answers a flying bird remembers must be the answers it would get by asking again.
[Collection("ProcessWide")]
public sealed class BirdFlightCacheTests : AgentTestBase
{
    private static readonly int Ground = LayerMask.NameToLayer("Zemin1");
    private static readonly int Obstacle = LayerMask.NameToLayer("KusEngel");
    private static readonly Vector3 Sky = new(0f, 5f, 0f);

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x) && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y)
        && BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z);

    private static bool SameBits(Quaternion a, Quaternion b) =>
        SameBits(new Vector3(a.x, a.y, a.z), new Vector3(b.x, b.y, b.z)) && BitConverter.SingleToInt32Bits(a.w) == BitConverter.SingleToInt32Bits(b.w);

    private static GameObject Wall(string name, Vector3 at, Vector3 size, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A resting bird on a slab at the origin, with open sky above it.</summary>
    private BirdAgent BirdUnderOpenSky()
    {
        Wall("slab", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), Ground);
        var bird = RestingBird(NewArea(new Vector3(0f, -10f, 0f)));
        Run(bird, Dt);
        return bird;
    }

    // after a first clear sweep along +x high in the air: what changes, then the sweep asked (start x, length,
    // direction z) and whether it meets anything
    [Theory]
    [InlineData("nothing", 0.5f, 1.5f, 0.6f, false)]
    [InlineData("wall made in the path", 0.5f, 1.5f, 0f, true)]
    [InlineData("far wall moved into the path", 0.5f, 1.5f, 0f, true)]
    [InlineData("side wall grown into the path", 0.5f, 1.5f, 0f, true)]
    [InlineData("roof piece put on the bird ground layer", 0.5f, 1.5f, 0f, true)]
    [InlineData("flown on past the remembered box", 4f, 3f, 0f, true)]
    [InlineData("near wall (only a tight box is clear)", 0.5f, 1f, 0f, false)]
    [InlineData("near wall (only a tight box is clear) moved into the path", 0.5f, 1f, 0f, true)]
    public void A_sweep_in_open_sky_answers_as_a_fresh_sweep(string change, float startX, float length, float dirZ, bool meets)
    {
        var bird = BirdUnderOpenSky();
        var far = Wall("far wall", new Vector3(0f, 5f, 40f), new Vector3(0.2f, 2f, 2f), Obstacle);
        var side = Wall("side wall", new Vector3(1.5f, 5f, 4f), new Vector3(1f, 2f, 0.2f), Obstacle);
        var beyond = Wall("wall beyond", new Vector3(6.5f, 5f, 0f), new Vector3(0.2f, 2f, 2f), Obstacle);
        var near = change.StartsWith("near wall") ? Wall("near wall", new Vector3(1f, 5f, 1f), new Vector3(2f, 2f, 0.1f), Obstacle) : null;
        Assert.False(bird.TryCastBirdObstacle(Sky, Vector3.Right, 1f, 0.18f, airborne: true, out _));

        switch (change)
        {
            case "wall made in the path":
                Wall("wall", new Vector3(1.6f, 5f, 0f), new Vector3(0.2f, 2f, 2f), Obstacle);
                break;
            case "far wall moved into the path":
                far.Transform.Position = new Vector3(1.6f, 5f, 0f);
                break;
            case "side wall grown into the path":
                side.GetComponent<BoxCollider>()!.Size = new Vector3(1f, 2f, 8f);
                break;
            case "near wall (only a tight box is clear) moved into the path":
                near!.Transform.Position = new Vector3(1f, 5f, 0f);
                break;
            case "roof piece put on the bird ground layer":
                var roof = Wall("roof piece", new Vector3(1.6f, 5f, 0f), new Vector3(0.2f, 2f, 2f), 0);
                Assert.False(bird.TryCastBirdObstacle(Sky, Vector3.Right, 1f, 0.18f, airborne: true, out _));
                roof.Layer = Ground;
                break;
        }

        var start = Sky + Vector3.Right * startX;
        var dir = new Vector3(1f, 0f, dirZ).Normalized;
        long reused = BirdAgent.obstacleSweepReuseCount;
        bool hit = bird.TryCastBirdObstacle(start, dir, length, 0.18f, airborne: true, out _);
        int fresh = Physics.SphereCastAll(start, 0.18f, dir, new RaycastHit[8], length, (1 << Obstacle) | (1 << Ground), QueryTriggerInteraction.Ignore);
        Assert.Equal(meets, hit);
        Assert.Equal(meets, fresh > 0);
        // a sweep inside the remembered box in an untouched scene needs no cast
        if (!meets) Assert.Equal(reused + 1, BirdAgent.obstacleSweepReuseCount);
        GC.KeepAlive(beyond);
    }

    // a routed bird in the sky takes a step along +x, then probes its way to a target ahead and to the side (whether it
    // is routed, what changes in between): the probe's answer is the fresh one, and a routed bird's step box answers it
    [Theory]
    [InlineData(true, "nothing", false, 0)]
    [InlineData(false, "nothing", false, 1)]
    [InlineData(true, "wall made on the way", true, 2)]
    public void A_route_probe_after_a_step_answers_as_a_fresh_sweep(bool routed, string change, bool meets, int newChecks)
    {
        var bird = BirdUnderOpenSky();
        bird.Transform.Position = Sky;
        var target = Sky + new Vector3(3f, 1f, 6f);
        bird.airRouteWatchInitialized = routed;
        bird.airRouteDetourActive = false;
        bird.airRouteRequestedTarget = target;
        float r = bird.birdObstacleRadius;
        var origin = Sky + Vector3.Up * Mathf.Max(r, 0.08f);
        Assert.False(bird.TryCastBirdObstacle(origin, Vector3.Right, 0.2f, r, airborne: true, out _));
        if (change == "wall made on the way") Wall("wall", Sky + new Vector3(1.5f, 0.5f, 3f), new Vector3(3f, 2f, 0.2f), Obstacle);

        long checks = Physics.OverlapQueryCount, casts = Physics.CastQueryCount;
        bool blocked = bird.TryGetProfessionalAirRouteBlock(target, out _);
        Assert.Equal(checks + newChecks, Physics.OverlapQueryCount);
        if (!meets) Assert.Equal(casts, Physics.CastQueryCount);
        var to = target - Sky;
        float probe = Mathf.Min(to.Magnitude, Mathf.Max(bird.airRouteDirectProbeDistance, 2f));
        int fresh = Physics.ExactSphereCastAll(origin, Mathf.Max(r * 0.92f, 0.05f), to.Normalized, new RaycastHit[8], probe, (1 << Obstacle) | (1 << Ground), QueryTriggerInteraction.Ignore);
        Assert.Equal(meets, blocked);
        Assert.Equal(meets, fresh > 0);
    }

    // a level sweep skimming the slab from the sweep start's height over the ground (a post beside the way, which only
    // the wide sweep reaches, spoils both boxes): the answer is the fresh one, and the wide sweep is cast only where
    // it would not start on the ground
    [Theory]
    [InlineData(0.25f, false, 1)]
    [InlineData(0.25f, true, 1)]
    [InlineData(0.45f, false, 2)]
    public void A_sweep_low_over_the_ground_answers_as_a_fresh_sweep(float height, bool wallAhead, int casts)
    {
        var bird = BirdUnderOpenSky();
        Wall("post", new Vector3(0.8f, 0.15f, 0.27f), new Vector3(0.1f, 0.3f, 0.1f), Ground);
        if (wallAhead) Wall("wall", new Vector3(1f, 0.5f, 0f), new Vector3(0.1f, 1f, 1f), Obstacle);
        Engine.Step(1, Dt);
        bird.flightGroundCacheValid = true;
        bird.flightGroundCacheY = 0f;
        bird.flightGroundCacheUntil = float.MaxValue;
        var start = new Vector3(0.3f, height, 0f);
        Assert.Equal(height < 0.3f, Physics.CheckSphere(start, 0.3f, 1 << Ground, QueryTriggerInteraction.Ignore));

        long before = Physics.CastQueryCount;
        bool hit = bird.TryCastBirdObstacle(start, Vector3.Right, 0.6f, 0.18f, airborne: true, out var answer);
        Assert.Equal(before + casts, Physics.CastQueryCount);
        var buffer = new RaycastHit[8];
        int fresh = Physics.ExactSphereCastAll(start, 0.18f, Vector3.Right, buffer, 0.6f, (1 << Obstacle) | (1 << Ground), QueryTriggerInteraction.Ignore);
        Assert.Equal(wallAhead, hit);
        Assert.Equal(wallAhead ? 1 : 0, fresh);
        if (wallAhead) Assert.Equal(buffer[0].Distance, answer.Distance);
    }

    // a flying bird against a wall asks one sweep twice (what changes in between, where the sweep starts, whether
    // the second answer may come from memory and whether it meets anything); the second answer must be the fresh one
    [Theory]
    [InlineData("nothing", "wall ahead", true, true)]
    [InlineData("the wall moved a little", "wall ahead", false, true)]
    [InlineData("the wall destroyed", "wall ahead", false, false)]
    [InlineData("the wall made a trigger", "wall ahead", false, false)]
    [InlineData("a box on a layer the sweep does not see moved", "wall ahead", true, true)]
    [InlineData("nothing", "inside the wall", true, true)]
    [InlineData("nothing", "inside two walls", false, true)]
    [InlineData("nothing", "mesh wall ahead", false, true)]
    [InlineData("nothing", "passing a post", true, false)]
    [InlineData("the sweep starts a millimetre over", "wall ahead", false, true)]
    public void A_repeated_air_sweep_answers_as_a_fresh_sweep(string change, string start, bool fromMemory, bool meets)
    {
        var bird = BirdUnderOpenSky();
        var wall = Wall("wall", new Vector3(1.2f, 5f, 0f), new Vector3(0.2f, 2f, 2f), Obstacle);
        var other = Wall("player block", new Vector3(0.5f, 5f, -3f), Vector3.One, 0);
        if (start == "inside two walls") Wall("second wall", new Vector3(1.25f, 5f, 0f), new Vector3(0.6f, 1f, 1f), Obstacle);
        // just beside the way: only the wider sweep that could answer for this one meets it
        if (start == "passing a post") Wall("post", new Vector3(0f, 5f, 0.3f), new Vector3(0.1f, 2f, 0.1f), Obstacle);
        if (start == "mesh wall ahead")
        {
            EngineObject.Destroy(wall);
            Engine.Step(1, Dt);
            var go = new GameObject("mesh wall") { Layer = Obstacle };
            go.AddComponent<MeshCollider>().SetTriangles(
                [new(1.1f, 4f, -1f), new(1.1f, 6f, -1f), new(1.1f, 6f, 1f), new(1.1f, 4f, 1f)], [0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2]);
        }
        var origin = start switch
        {
            "inside the wall" => new Vector3(1.2f, 5f, 0f),
            "inside two walls" => new Vector3(1.2f, 5f, 0f),
            "passing a post" => new Vector3(0.8f, 5f, 0f),
            _ => Sky,
        };
        var dir = start == "passing a post" ? Vector3.Left : Vector3.Right;
        const float length = 1.5f, radius = 0.18f;
        bird.TryCastBirdObstacle(origin, dir, length, radius, airborne: true, out _);

        switch (change)
        {
            case "the wall moved a little":
                wall.Transform.Position += new Vector3(0.05f, 0f, 0f);
                break;
            case "the wall destroyed":
                EngineObject.Destroy(wall);
                break;
            case "the wall made a trigger":
                wall.GetComponent<BoxCollider>()!.IsTrigger = true;
                break;
            case "a box on a layer the sweep does not see moved":
                other.Transform.Position += Vector3.Up;
                break;
            case "the sweep starts a millimetre over":
                origin += new Vector3(0f, 0.001f, 0f);
                break;
        }

        long repeats = BirdAgent.sweepRepeatCount;
        bool hit = bird.TryCastBirdObstacle(origin, dir, length, radius, airborne: true, out var answer);
        Assert.Equal(fromMemory ? repeats + 1 : repeats, BirdAgent.sweepRepeatCount);
        bird.rememberRepeatedSweeps = false;
        bool freshHit = bird.TryCastBirdObstacle(origin, dir, length, radius, airborne: true, out var fresh);
        Assert.Equal(meets, freshHit);
        Assert.Equal(freshHit, hit);
        Assert.Same(fresh.Collider, answer.Collider);
        Assert.Equal(fresh.Distance, answer.Distance);
        Assert.Equal(fresh.Point, answer.Point);
        Assert.Equal(fresh.Normal, answer.Normal);
    }

    // a flying bird before a wall asks ten sweeps from starts that share their x in pairs, then each again, the last
    // kept first: the eight its memory holds come from it, the two it let go are cast, and every answer is the fresh one
    [Fact]
    public void Swept_again_the_last_eight_sweeps_come_from_memory_and_the_older_ones_are_cast()
    {
        var bird = BirdUnderOpenSky();
        Wall("wall", new Vector3(1.2f, 5f, 0f), new Vector3(0.2f, 2f, 2f), Obstacle);
        const float length = 1.5f, radius = 0.18f;
        Vector3 Start(int i) => Sky + new Vector3(0.01f * (i % 5), 0.02f * (i / 5), 0f);
        for (int i = 0; i < 10; i++) Assert.True(bird.TryCastBirdObstacle(Start(i), Vector3.Right, length, radius, airborne: true, out _));
        foreach (int i in new[] { 9, 8, 7, 6, 5, 4, 3, 2, 1, 0 })
        {
            long repeats = BirdAgent.sweepRepeatCount;
            Assert.True(bird.TryCastBirdObstacle(Start(i), Vector3.Right, length, radius, airborne: true, out var answer));
            Assert.Equal(i >= 2 ? repeats + 1 : repeats, BirdAgent.sweepRepeatCount);
            bird.rememberRepeatedSweeps = false;
            Assert.True(bird.TryCastBirdObstacle(Start(i), Vector3.Right, length, radius, airborne: true, out var fresh));
            bird.rememberRepeatedSweeps = true;
            Assert.Same(fresh.Collider, answer.Collider);
            Assert.Equal(fresh.Distance, answer.Distance);
            Assert.Equal(fresh.Point, answer.Point);
            Assert.Equal(fresh.Normal, answer.Normal);
        }
    }

    // a flying bird wedged where two walls meet resolves one step twice (what changes in between, how many of the
    // second step's sweeps come from memory); its start contacts tie, so the step's own sweeps may be kept, but a
    // caller that reads the hit itself is never answered from them
    [Theory]
    [InlineData("nothing", 2)]
    [InlineData("the second wall moved a little", 0)]
    [InlineData("the first wall destroyed", 0)]
    [InlineData("the same sweep asked for its hit", 0)]
    public void A_wedged_bird_resolves_a_repeated_step_as_afresh(string change, int fromMemory)
    {
        var bird = BirdUnderOpenSky();
        var first = Wall("wall", new Vector3(1.2f, 5f, 0f), new Vector3(0.2f, 2f, 2f), Obstacle);
        var second = Wall("second wall", new Vector3(1.25f, 5f, 0f), new Vector3(0.6f, 1f, 1f), Obstacle);
        var position = new Vector3(1.2f, 4.82f, 0f);
        var step = new Vector3(0.05f, 0.01f, 0.02f);
        const float radius = 0.18f;
        var origin = position + Vector3.Up * radius;
        var dir = step / step.Magnitude;
        float length = step.Magnitude + 0.04f;
        Assert.Equal(2, Physics.SphereCastAll(origin, radius, dir, new RaycastHit[8], length, (1 << Obstacle) | (1 << Ground), QueryTriggerInteraction.Ignore));
        bird.ResolveBirdObstacleMovement(position, step, airborne: true);

        switch (change)
        {
            case "the second wall moved a little":
                second.Transform.Position += new Vector3(0.01f, 0f, 0f);
                break;
            case "the first wall destroyed":
                EngineObject.Destroy(first);
                break;
        }

        long repeats = BirdAgent.sweepRepeatCount;
        if (change == "the same sweep asked for its hit")
        {
            bool hit = bird.TryCastBirdObstacle(origin, dir, length, radius, airborne: true, out var answer);
            Assert.Equal(repeats, BirdAgent.sweepRepeatCount);
            bird.rememberRepeatedSweeps = false;
            Assert.True(hit);
            Assert.True(bird.TryCastBirdObstacle(origin, dir, length, radius, airborne: true, out var fresh));
            Assert.Same(fresh.Collider, answer.Collider);
            Assert.Equal(fresh.Point, answer.Point);
            return;
        }
        var next = bird.ResolveBirdObstacleMovement(position, step, airborne: true);
        Assert.Equal(repeats + fromMemory, BirdAgent.sweepRepeatCount);
        bird.rememberRepeatedSweeps = false;
        Assert.Equal(bird.ResolveBirdObstacleMovement(position, step, airborne: true), next);
        Assert.Equal(repeats + fromMemory, BirdAgent.sweepRepeatCount);
    }

    // Two like birds land side by side, one writing its held pose only when it must, one every frame; while held,
    // the first is shoved and then its parent moved (both birds alike). Frame by frame they hold the same bits.
    [Fact]
    public void A_bird_held_at_its_landing_spot_holds_the_pose_written_every_frame()
    {
        var area = NewArea();
        var kept = RestingBird(area, 11);
        var fresh = RestingBird(area, 11);
        fresh.landing.keepHeldPose = false;
        // under a turned parent, as in the flock, so the held pose is written through its inverse
        var parent = new GameObject("perch").Transform;
        parent.Position = new Vector3(1f, 0.2f, -2f);
        parent.Rotation = Quaternion.Euler(0f, 30f, 0f);
        var birds = new[] { kept, fresh };
        foreach (var b in birds)
        {
            b.Transform.Parent = parent;
            Assert.True(b.BeginTakeoffCore(Now, Vector3.Forward, false, 3f));
        }
        void Step()
        {
            Now += Dt;
            foreach (var b in birds) b.Tick(Dt, Now, false, default);
        }
        for (int i = 0; i < 90; i++) Step();
        foreach (var b in birds) b.BeginLanding(b.Position + new Vector3(0f, 0f, 6f), Quaternion.Identity, Now, false, false, false, false);

        int held = 0, untouched = 0;
        for (int i = 0; i < 1200 && kept.State != BirdAgent.BirdState.GroundRest; i++)
        {
            int version = kept.Transform.PoseVersion;
            Step();
            Assert.Equal(fresh.State, kept.State);
            Assert.True(SameBits(fresh.Transform.LocalPosition, kept.Transform.LocalPosition));
            Assert.True(SameBits(fresh.Transform.LocalRotation, kept.Transform.LocalRotation));
            Assert.True(SameBits(fresh.Transform.Position, kept.Transform.Position));
            Assert.True(SameBits(fresh.Transform.Rotation, kept.Transform.Rotation));
            if (!kept.landing.touchdownHolding) continue;
            held++;
            if (kept.Transform.PoseVersion == version) untouched++;
            if (held == 3)
                foreach (var b in birds) b.Transform.Position += new Vector3(0.25f, 0.1f, -0.05f);
            if (held == 6) parent.Position += new Vector3(0.5f, 0f, 0.25f);
        }
        Assert.Equal(BirdAgent.BirdState.GroundRest, kept.State);
        // the hold outlasted both moves, and most of its frames left the kept bird's transform alone
        Assert.True(held > 8, $"held {held}");
        Assert.True(untouched > held / 2, $"untouched {untouched} of {held}");
    }

    // Two like birds glide down to a spot from afar, high or low, one taking its slope angle again for the same slope,
    // one working it out every frame. Frame by frame they hold the same bits, to the ground and after.
    [Theory]
    [InlineData(3f, 40f)]
    [InlineData(1.5f, 25f)]
    [InlineData(1f, 8f)]
    [InlineData(3f, 5f)]
    public void A_gliding_bird_flies_as_one_working_out_its_slope_every_frame(float seconds, float ahead)
    {
        var area = NewArea();
        var kept = RestingBird(area, 5);
        var fresh = RestingBird(area, 5);
        fresh.landing.keepGlideSlope = false;
        var birds = new[] { kept, fresh };
        foreach (var b in birds) Assert.True(b.BeginTakeoffCore(Now, Vector3.Forward, false, 3f));
        void Step()
        {
            Now += Dt;
            foreach (var b in birds) b.Tick(Dt, Now, false, default);
        }
        for (int i = 0; i < (int)(seconds / Dt); i++) Step();
        foreach (var b in birds) b.BeginLanding(b.Position + new Vector3(ahead * 0.6f, 0f, ahead * 0.8f), Quaternion.Identity, Now, false, false, false, false);
        Assert.True(kept.landing.landingGlideApproachActive);

        long reused = BirdLandingBehaviour.glideSlopeReuseCount;
        int glided = 0;
        for (int i = 0; i < 1800 && kept.State != BirdAgent.BirdState.GroundRest; i++)
        {
            if (kept.landing.landingGlideApproachActive && kept.State == BirdAgent.BirdState.LandingApproach) glided++;
            Step();
            Assert.Equal(fresh.State, kept.State);
            Assert.True(SameBits(fresh.Transform.Position, kept.Transform.Position));
            Assert.True(SameBits(fresh.Transform.Rotation, kept.Transform.Rotation));
        }
        Assert.Equal(BirdAgent.BirdState.GroundRest, kept.State);
        // only the kept bird takes the angle again, and it did so on some of its gliding frames, not all
        reused = BirdLandingBehaviour.glideSlopeReuseCount - reused;
        Assert.True(reused >= 1 && reused < glided, $"reused {reused} of {glided}");
    }

    [Fact]
    public void The_glide_pitch_is_the_clamped_slope_angle_for_repeated_slopes_and_changing_limits()
    {
        // every float of the two ranges whose angle is held at the floor or at the usual limit
        static void Every(float from, float to, Func<float, bool> held)
        {
            int count = 0;
            for (int bits = BitConverter.SingleToInt32Bits(from); bits <= BitConverter.SingleToInt32Bits(to); bits++, count++)
                if (!held(MathF.Atan(BitConverter.Int32BitsToSingle(bits)) * Mathf.Rad2Deg)) Assert.Fail($"{BitConverter.Int32BitsToSingle(bits):R}");
            Assert.True(count > 10_000_000, $"{count}");
        }
        Every(BirdLandingBehaviour.FloorSlopeFrom, BirdLandingBehaviour.FloorSlopeTo, a => a <= 7f);
        Every(BirdLandingBehaviour.SteepSlopeFrom, BirdLandingBehaviour.SteepSlopeTo, a => a >= BirdLandingBehaviour.SteepPitch);

        var kept = NewBird().landing;
        var fresh = NewBird().landing;
        fresh.keepGlideSlope = false;
        float[] limits = [32f, 32f, 40f, 7f, 32f, 45f, float.NaN];
        float[] edges = [0f, -0f, 1e-30f, BirdLandingBehaviour.FloorSlopeFrom, BirdLandingBehaviour.FloorSlopeTo, 0.1227846f,
            BirdLandingBehaviour.SteepSlopeFrom, 0.62486935f, 0.70020753f, 4f, 4.0000005f, 1e9f, float.PositiveInfinity, -0.5f, float.NaN];
        var rng = new Random(20261233);
        long reused = BirdLandingBehaviour.glideSlopeReuseCount;
        float slope = 0f;
        for (int i = 0; i < 100_000; i++)
        {
            // each slope held for three frames, now and then under a different limit
            if (i % 3 == 0) slope = i % 15 == 0 ? edges[i / 15 % edges.Length] : (float)(rng.NextDouble() * 1.6);
            float steepest = limits[rng.Next(limits.Length)];
            float expected = Mathf.Clamp(MathF.Atan(slope) * Mathf.Rad2Deg, 7f, steepest);
            foreach (var landing in new[] { kept, fresh })
            {
                float actual = landing.GlidePitch(slope, steepest);
                Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(actual), $"{slope:R} under {steepest:R}: {expected:R} but {actual:R}");
            }
        }
        // the kept one took its remembered angle for the repeats: two in three calls, those held at a limit too
        reused = BirdLandingBehaviour.glideSlopeReuseCount - reused;
        Assert.True(reused >= 60_000, $"reused {reused}");
    }

    [Fact]
    public void The_remembered_heading_follows_every_new_rotation_and_model_offset()
    {
        var bird = NewBird();
        Vector3 Direct() => BirdAgent.FlattenOr(bird.Transform.Rotation * bird.localVisualForwardRotation * Vector3.Forward, Vector3.Forward);
        var turned = Quaternion.Euler(-12f, 70f, 20f);
        var back = Quaternion.Euler(5f, -140f, 0f);

        foreach (var (rotation, offset) in new[]
        {
            (turned, Quaternion.Identity), (turned, Quaternion.Identity), (back, Quaternion.Identity), (turned, Quaternion.Identity),
            // the model turned inside the bird: the same root rotation heads elsewhere
            (turned, Quaternion.Euler(0f, 90f, 0f)), (turned, Quaternion.Identity),
            // straight up: the fallback, then a level heading again
            (Quaternion.Euler(-90f, 0f, 0f), Quaternion.Identity), (back, Quaternion.Identity),
        })
        {
            bird.Transform.Rotation = rotation;
            bird.localVisualForwardRotation = offset;
            Assert.Equal(Direct(), bird.VisualForwardHorizontal);
            Assert.Equal(Direct(), bird.GetVisualForwardHorizontal(bird.Transform.Rotation));
        }
        Assert.Equal(Vector3.Forward, BirdAgent.FlattenOr(Quaternion.Euler(-90f, 0f, 0f) * Vector3.Forward, Vector3.Forward));
    }
}
