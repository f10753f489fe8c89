/*
 * Checks how a bird finds ground, steps, bridges gaps, slides along walls, shares a scan budget
 * and turns. Tests build a small scene from boxes, set a bird on it and call its movement and
 * query methods directly, so they advance Now and frameNow by hand. The tests of remembered
 * answers make a first query, change the scene or leave it, then ask again and compare with a
 * fresh physics query or a known result. They also read a static reuse counter just before the
 * second question, since its total runs on across tests. The last two tests compare rotations bit
 * for bit with the formula written out.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Tests.Agent;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the reuse counters are static and another bird's queries would change them between two
/// reads.
/// </summary>
[Collection("ProcessWide")]
public sealed class BirdGroundNavigationTests : AgentTestBase
{
    /// <summary>
    /// These are layer numbers, not masks; a physics query needs 1 &lt;&lt; Obstacle.
    /// </summary>
    private static readonly int Ground = LayerMask.NameToLayer("Zemin1");
    private static readonly int Obstacle = LayerMask.NameToLayer("KusEngel");

    /// <summary>A box whose top face is at <paramref name="top"/>, spanning x0..x1 and z -2..2.</summary>
    private static BoxCollider Slab(float x0, float x1, float top, int layer)
    {
        var go = new GameObject("slab") { Layer = layer };
        // The box is 1 high, so its centre lies 0.5 below the top face: Slab(-3, 3, 0) is centred
        // at (0, -0.5, 0) and is 6 wide.
        go.Transform.Position = new Vector3((x0 + x1) / 2f, top - 0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(x1 - x0, 1f, 4f);
        return box;
    }

    /// <summary>A resting bird on bird ground at the origin; the flock's own ground lies far below.</summary>
    private BirdAgent BirdOnRoof(float x = 0f, Action<BirdAgent>? setup = null)
    {
        // With the flock's ground ten below, a height near zero in a test can come only from the
        // boxes of its scene.
        var area = NewArea(new Vector3(0f, -10f, 0f));
        var bird = RestingBird(area, at: new Vector3(x, 0f, 0f), setup: setup);
        // One step is run here, so a test has to make its ground before it calls this method.
        Run(bird, Dt);
        return bird;
    }

    [Theory]
    [InlineData(1.2f, 0f, 0f)]   // a roof overhead, well above a step up: the ground under it
    [InlineData(0.3f, 0f, 0.33f)] // a bar within a step up: the highest surface in reach
    [InlineData(0.3f, 70f, 0f)]  // a face too steep to stand on is not ground
    public void The_ground_under_a_bird_is_the_highest_standable_surface_within_a_step(float height, float tilt, float expected)
    {
        Slab(-3f, 3f, 0f, Ground);
        var piece = new GameObject("piece") { Layer = Ground };
        piece.Transform.SetPositionAndRotation(new Vector3(0f, height, 0f), Quaternion.Euler(0f, 0f, tilt));
        // The piece is 0.06 thick, so untilted its top lies 0.03 above its centre: 0.3 gives a
        // surface at 0.33, within a step, while 1.2 gives 1.23, out of reach.
        piece.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.06f, 1f);
        var bird = BirdOnRoof();

        Assert.Equal(expected, bird.GetGroundY(bird.Position), 2);
        // The same height is expected of the bird itself, so the step run in BirdOnRoof must have
        // used the same rule as the direct question.
        Assert.Equal(expected, bird.Position.y, 2);
    }

    [Theory]
    [InlineData(0f)]   // the ground under the roof
    [InlineData(2.4f)] // a bar a short step below the roof
    public void A_bird_under_a_roof_walks_under_it_and_never_onto_it(float floorTop)
    {
        Slab(-3f, 3f, floorTop, Ground);
        var roof = new GameObject("Roof_Test") { Layer = Ground };
        roof.Transform.Position = new Vector3(0f, 3f, 0f);
        var box = roof.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, 0.05f, 4f);
        // This makes the roof a surface that birds can gather on, so a bird wrongly lifted onto it
        // could also be tied to it; the null check at the end covers that.
        roof.AddComponent<BirdGatheringArea>().surfaceCollider = box;
        // The smart navigation is off so that the plain straight walk is tested, without detours.
        var bird = RestingBird(NewArea(new Vector3(0f, -10f, 0f)), at: new Vector3(-1.5f, floorTop, 0f), setup: b => b.enableSmartGroundNavigation = false);
        Run(bird, Dt);
        Assert.Equal(floorTop, bird.Position.y, 2);

        for (int i = 0; i < 60 * 3; i++)
        {
            // MoveGroundTowards is called without Tick, so the loop has to move the clock and hand
            // it to the bird itself.
            Now += Dt;
            bird.frameNow = Now;
            bird.MoveGroundTowards(new Vector3(1.5f, floorTop, 0f), 1f, 310f, Dt, respectAreaBoundary: false);
            // The safety step runs after each move, so the height check below covers both. With
            // the bar at 2.4 the roof's top at 3.025 is 0.625 higher, more than a step up.
            bird.ApplyGroundSafety(Now);
        }

        Assert.True(bird.Position.x > 1f, $"stuck at {bird.Position}");
        Assert.Equal(floorTop, bird.Position.y, 2);
        Assert.Null(bird.currentGatheringArea);
    }

    /// <summary>
    /// The pairs close in on both limits: a step up is taken at 0.48 and refused at 0.52, a step
    /// down is taken at 0.7 and refused at 0.74.
    /// </summary>
    [Theory]
    [InlineData(0.48f, true)]
    [InlineData(0.52f, false)]
    [InlineData(-0.7f, true)]
    [InlineData(-0.74f, false)]
    public void Steps_up_and_down_are_taken_within_the_limits(float dy, bool walkable)
    {
        Slab(-2f, 0.5f, 0f, Ground);
        Slab(0.5f, 3f, dy, Ground);
        var bird = BirdOnRoof();

        // The two slabs meet at x = 0.5, so a step from 0 to 1.2 ends on the second one.
        bool ok = bird.TryResolveGroundStepY(bird.Position, new Vector3(1.2f, 0f, 0f), out float y);

        Assert.Equal(walkable, ok);
        // A refused step must still fill in y, with 0, the height the bird already stands at.
        Assert.Equal(walkable ? dy : 0f, y, 3);
    }

    /// <summary>
    /// Each gap is tried at two speeds because the distance covered in a frame doubles with the
    /// speed. The outcome must depend on the gap, bridged at 0.9 and not at 1.1, and not on where a
    /// single step happens to land.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 1f, true)]
    [InlineData(0.4f, 2f, true)]
    [InlineData(0.9f, 1f, true)]
    [InlineData(0.9f, 2f, true)]
    [InlineData(1.1f, 1f, false)]
    [InlineData(1.1f, 2f, false)]
    public void A_walk_across_two_roofs_bridges_a_narrow_gap_only_whatever_the_speed(float gap, float speed, bool crossed)
    {
        Slab(-3f, 0f, 0f, Ground);
        Slab(gap, gap + 3f, 0f, Ground);
        var bird = BirdOnRoof(-1f, b => b.enableSmartGroundNavigation = false);
        bird.frameNow = Now;
        var target = new Vector3(gap + 1.5f, 0f, 0f);

        for (int i = 0; i < 60 * 6; i++)
        {
            Now += Dt;
            bird.frameNow = Now;
            // A return of true ends the walk. The longest crossing, from -1 to 2.4, takes about
            // 3.4 seconds at speed 1, so six seconds leave room for slowing down.
            if (bird.MoveGroundTowards(target, speed, 310f, Dt, respectAreaBoundary: false)) break;
        }

        Assert.Equal(crossed, bird.Position.x > gap + 0.2f);
        // Crossed or not, the bird stays at the height of the roofs and does not sink into the
        // gap.
        Assert.Equal(0f, bird.Position.y, 3);
    }

    [Fact]
    public void Six_blocked_birds_in_one_frame_get_four_probe_scans_and_the_rest_waits()
    {
        Slab(-20f, 20f, 0f, Ground);
        var area = NewArea(new Vector3(0f, -10f, 0f));
        var birds = new List<BirdAgent>();
        for (int i = 0; i < 6; i++) birds.Add(RestingBird(area, seed: i + 1, at: new Vector3(i * 2f - 6f, 0f, 0f)));
        // A new engine frame is begun so that scans made while the birds were set up do not count
        // against the budget tested here.
        Engine.Step(1);
        Now = 5f;
        // Taken before the questions, to show later that a bird turned away by the budget is not
        // also made to wait longer.
        var allowedBefore = birds.Select(b => b.smartGroundNextScanAllowedTime).ToArray();

        // The counting has side effects: it asks each bird once, in list order, so the first four
        // use up the budget and indexes 4 and 5 are left over. One recovery attempt marks a scan
        // that was granted.
        int granted = birds.Count(b =>
        {
            b.TryChooseSmartGroundSteering(b.Position + new Vector3(0f, 0f, 5f), Vector3.Forward, Now, out _);
            return b.smartGroundRecoveryAttempts == 1;
        });

        Assert.Equal(SmartGroundMaximumScansPerFrame, granted);
        Assert.Equal(allowedBefore[4], birds[4].smartGroundNextScanAllowedTime);
        Assert.Equal(allowedBefore[5], birds[5].smartGroundNextScanAllowedTime);

        // Now is unchanged, so the scan granted to the last bird shows that the budget is renewed
        // by the engine's frame and not by the clock.
        Engine.Step(1);
        birds[5].TryChooseSmartGroundSteering(birds[5].Position + new Vector3(0f, 0f, 5f), Vector3.Forward, Now, out var direction);
        Assert.Equal(1, birds[5].smartGroundRecoveryAttempts);
        Assert.Equal(1f, direction.Magnitude, 3);
    }

    /// <summary>
    /// At 45 degrees part of the step runs along the wall and can be kept; at 90 degrees nothing of
    /// it does, so the bird stops.
    /// </summary>
    [Theory]
    [InlineData(45f, true)]
    [InlineData(90f, false)]
    public void A_step_into_a_wall_slides_along_it_or_stops_when_head_on(float angleToWall, bool slides)
    {
        Slab(-5f, 5f, 0f, Ground);
        // wall face at z = 0.4, running along x
        var go = new GameObject("wall") { Layer = Obstacle };
        go.Transform.Position = new Vector3(0f, 1f, 0.9f);
        go.AddComponent<BoxCollider>().Size = new Vector3(10f, 2f, 1f);
        var bird = BirdOnRoof();

        float rad = angleToWall * MathF.PI / 180f;
        // The step is 0.3 long. At 45 degrees its part along the wall is 0.212, and after the
        // factor 0.86 expected below the bird slides 0.182.
        var step = new Vector3(MathF.Cos(rad), 0f, MathF.Sin(rad)) * 0.3f;
        var result = bird.ResolveBirdObstacleMovement(bird.Position, step, airborne: false);

        // The part of the step that points into the wall is dropped entirely, in both cases.
        Assert.Equal(0f, result.z, 3);
        if (slides) Assert.Equal(0.3f * MathF.Cos(rad) * 0.86f, result.x, 3);
        else Assert.Equal(0f, result.x, 3);
    }

    // a repeated question about the same column, after a change to the bird ground (or none): the surface found
    [Theory]
    [InlineData("nothing", 0f)]
    [InlineData("slab raised", 0.2f)]
    [InlineData("slab added", 0.3f)]
    [InlineData("slab switched off", float.NaN)]
    public void A_repeated_ground_question_is_answered_as_a_fresh_one(string change, float expected)
    {
        var slab = Slab(-5f, 5f, 0f, Ground);
        var bird = BirdOnRoof();
        var point = bird.Position + new Vector3(0.4f, 0f, 0f);
        // This first question gives the bird an answer to remember for the column at point.
        Assert.True(bird.TryGetBirdGroundSurfaceY(point, out float first));
        Assert.Equal(0f, first, 3);

        // Raising moves a known collider, adding brings a new and higher one within a step, and
        // switching off leaves no surface, which the row marks with NaN. Each of them must make
        // the remembered answer invalid.
        if (change == "slab raised") slab.Transform.Position += new Vector3(0f, 0.2f, 0f);
        if (change == "slab added") Slab(0f, 1f, 0.3f, Ground);
        if (change == "slab switched off") slab.Enabled = false;
        // Read after the change and right before the repeat, so that the difference counts the
        // repeated question alone.
        long reused = BirdAgent.groundAnswerReuseCount;
        bool found = bird.TryGetBirdGroundSurfaceY(point, out float again);

        Assert.Equal(!float.IsNaN(expected), found);
        if (found) Assert.Equal(expected, again, 3);
        // Memory may answer only when nothing changed; a reuse after a change would fail here even
        // if the height happened to be right.
        Assert.Equal(change == "nothing" ? reused + 1 : reused, BirdAgent.groundAnswerReuseCount);
    }

    // after a first clear sweep along +x: what changes, then the sweep asked (start x, length, direction z) and
    // whether it meets a wall
    [Theory]
    [InlineData("nothing", 0.1f, 1.0f, 0f, false)]
    [InlineData("nothing", 0.0f, 0.4f, 0.15f, false)]
    [InlineData("wall made in the path", 0.1f, 1.0f, 0f, true)]
    [InlineData("far wall moved into the path", 0.1f, 1.0f, 0f, true)]
    [InlineData("box put on the obstacle layer", 0.1f, 1.0f, 0f, true)]
    [InlineData("wall beside the path", 0.1f, 1.0f, 0f, false)]
    [InlineData("wall beside the path", 0.1f, 1.0f, 0.5f, true)]
    public void A_sweep_inside_a_clear_one_answers_as_a_fresh_sweep(string change, float startX, float length, float dirZ, bool meets)
    {
        Slab(-8f, 8f, 0f, Ground);
        var far = new GameObject("far wall") { Layer = Obstacle };
        far.Transform.Position = new Vector3(0f, 1f, 30f);
        // The wall starts 30 away, out of the sweep's reach, but already on the obstacle layer, so
        // that moving it is the single change in its case.
        far.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 2f, 2f);
        var bird = BirdOnRoof();
        var origin = bird.Position + Vector3.Up * 0.32f;
        // This clear sweep is what the bird remembers; the later question lies within its reach.
        Assert.False(bird.TryCastBirdObstacle(origin, Vector3.Right, 1.15f, 0.18f, airborne: false, out _));

        switch (change)
        {
            case "wall made in the path":
                var wall = new GameObject("wall") { Layer = Obstacle };
                wall.Transform.Position = new Vector3(0.8f, 1f, 0f);
                wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 2f, 2f);
                break;
            case "far wall moved into the path":
                far.Transform.Position = new Vector3(0.8f, 1f, 0f);
                break;
            case "box put on the obstacle layer":
                var box = new GameObject("box");
                box.Transform.Position = new Vector3(0.8f, 0.3f, 0f);
                box.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.6f, 2f);
                // Off the obstacle layer the box does not stop the sweep. The layer is then the
                // one thing that changes, and the memory has to notice that too.
                Assert.False(bird.TryCastBirdObstacle(origin, Vector3.Right, 1.0f, 0.18f, airborne: false, out _));
                box.Layer = Obstacle;
                break;
            case "wall beside the path":
                // inside the wider remembered sweep, outside the asked one
                var side = new GameObject("side wall") { Layer = Obstacle };
                side.Transform.Position = new Vector3(0.6f, 1f, 0.45f);
                // The near face is at z = 0.4. Straight along x the sphere of radius 0.18 passes
                // it. With the direction leaning by 0.5 its centre reaches z = 0.22, where it
                // touches, after about 0.49 of the length of 1.
                side.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.1f);
                break;
        }

        var start = origin + Vector3.Right * startX;
        var dir = new Vector3(1f, 0f, dirZ).Normalized;
        long reused = BirdAgent.obstacleSweepReuseCount;
        bool hit = bird.TryCastBirdObstacle(start, dir, length, 0.18f, airborne: false, out _);
        // The fresh sweep takes the same start, radius, direction and length. Checking it against
        // the row as well proves that the row itself describes the scene correctly.
        int fresh = Physics.SphereCastAll(start, 0.18f, dir, new RaycastHit[8], length, 1 << Obstacle, QueryTriggerInteraction.Ignore);
        Assert.Equal(meets, hit);
        Assert.Equal(meets, fresh > 0);
        // the untouched scene is answered from memory, without a sweep
        if (change == "nothing") Assert.Equal(reused + 1, BirdAgent.obstacleSweepReuseCount);
    }

    // a wall 1.8 m ahead when the first sweep along +x is made: then the sweep asked (start x, length) and whether
    // it meets the wall
    [Theory]
    [InlineData(0.1f, 1.0f, false, true)]
    [InlineData(0.0f, 1.2f, false, true)]
    [InlineData(0.1f, 1.5f, true, false)]
    public void A_sweep_short_of_a_wall_far_ahead_answers_as_a_fresh_sweep(float startX, float length, bool meets, bool fromMemory)
    {
        Slab(-8f, 8f, 0f, Ground);
        var wall = new GameObject("wall") { Layer = Obstacle };
        // The wall is 0.2 thick, so its near face is at 1.7. A sweep from 0.1 over 1.0 reaches
        // 1.28 with its radius and is clear; over 1.5 it reaches 1.78 and meets the wall.
        wall.Transform.Position = new Vector3(1.8f, 1f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 2f, 2f);
        var bird = BirdOnRoof();
        var origin = bird.Position + Vector3.Up * 0.32f;
        Assert.False(bird.TryCastBirdObstacle(origin, Vector3.Right, 1.15f, 0.18f, airborne: false, out _));

        var start = origin + Vector3.Right * startX;
        long reused = BirdAgent.obstacleSweepReuseCount;
        bool hit = bird.TryCastBirdObstacle(start, Vector3.Right, length, 0.18f, airborne: false, out _);
        int fresh = Physics.SphereCastAll(start, 0.18f, Vector3.Right, new RaycastHit[8], length, 1 << Obstacle, QueryTriggerInteraction.Ignore);
        Assert.Equal(meets, hit);
        Assert.Equal(meets, fresh > 0);
        // The row of length 1.2 is longer than the first sweep's 1.15 and still comes from memory,
        // so what is remembered must stretch further than what was asked.
        Assert.Equal(fromMemory ? reused + 1 : reused, BirdAgent.obstacleSweepReuseCount);
    }

    // a wall whose near face is this far ahead when the first look-ahead along +x meets it: then the sweep asked
    // (start x, direction, length), whether it meets the wall and whether it is answered from memory (the stretch the
    // wider sweep found clear before the wall; none when the wall is nearer than the wider sweep's margin)
    [Theory]
    [InlineData(0.8f, 0.02f, 1f, 0f, 0.06f, false, true)]
    [InlineData(0.8f, 0.02f, 0f, 1f, 0.06f, false, true)]
    [InlineData(0.8f, 0.0f, -1f, 0f, 0.1f, false, true)]
    [InlineData(0.8f, 0.4f, 1f, 0f, 0.1f, false, true)]
    [InlineData(0.8f, 0.45f, 1f, 0f, 0.2f, true, false)]
    [InlineData(0.8f, 0.1f, 1f, 0f, 0.7f, true, false)]
    [InlineData(0.45f, 0.02f, 1f, 0f, 0.06f, false, true)]
    [InlineData(0.25f, 0.0f, -1f, 0f, 0.06f, false, false)]
    public void A_step_inside_the_clear_stretch_before_a_wall_answers_as_a_fresh_sweep(float face, float startX, float dirX, float dirZ, float length, bool meets, bool fromMemory)
    {
        Slab(-8f, 8f, 0f, Ground);
        var wall = new GameObject("wall") { Layer = Obstacle };
        // Half the thickness is added so that the near face lies exactly at the row's distance.
        // With the face at 0.8, a step from 0.4 over 0.1 ends at 0.68 with its radius and is
        // clear; from 0.45 over 0.2 it ends at 0.83 and hits.
        wall.Transform.Position = new Vector3(face + 0.1f, 1f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 2f, 2f);
        var bird = BirdOnRoof();
        var origin = bird.Position + Vector3.Up * 0.32f;
        // The look-ahead meets the wall, yet the stretch in front of it can still be remembered as
        // clear, and that is what the small steps below draw on.
        Assert.True(bird.TryCastBirdObstacle(origin, Vector3.Right, 1.15f, 0.18f, airborne: false, out _));

        var start = origin + Vector3.Right * startX;
        var dir = new Vector3(dirX, 0f, dirZ);
        long reused = BirdAgent.obstacleSweepReuseCount;
        bool hit = bird.TryCastBirdObstacle(start, dir, length, 0.18f, airborne: false, out _);
        int fresh = Physics.SphereCastAll(start, 0.18f, dir, new RaycastHit[8], length, 1 << Obstacle, QueryTriggerInteraction.Ignore);
        Assert.Equal(meets, hit);
        Assert.Equal(meets, fresh > 0);
        // In the last row the step backwards is clear, but with the wall only 0.25 away nothing
        // was remembered, so it has to be cast.
        Assert.Equal(fromMemory ? reused + 1 : reused, BirdAgent.obstacleSweepReuseCount);
    }

    // a wall 0.8 m ahead met by a first look-ahead along +x, so no wider sweep is tried for the look-ahead for a
    // moment; then two small steps from a spot (x, z): whether the first meets the wall, and whether the second,
    // 2 cm on, is answered from what the first one's own wider sweep found clear
    [Theory]
    [InlineData(0.02f, 0.5f, false, true)]
    [InlineData(0.6f, 0f, true, false)]
    public void A_small_step_tries_its_own_wider_sweep_while_the_look_ahead_waits(float x, float z, bool meets, bool secondFromMemory)
    {
        Slab(-8f, 8f, 0f, Ground);
        var wall = new GameObject("wall") { Layer = Obstacle };
        wall.Transform.Position = new Vector3(0.9f, 1f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 2f, 2f);
        var bird = BirdOnRoof();
        var origin = bird.Position + Vector3.Up * 0.32f;
        Assert.True(bird.TryCastBirdObstacle(origin, Vector3.Right, 1.15f, 0.18f, airborne: false, out _));

        // The second step starts 2 cm to the side and heads along the wall. From x = 0.6 the first
        // step reaches 0.84 and meets the face at 0.8, while the second stays at 0.78 and is
        // clear.
        var steps = new[] { (origin + new Vector3(x, 0f, z), Vector3.Right), (origin + new Vector3(x, 0f, z - 0.02f), Vector3.Back) };
        var answers = new bool[2];
        // Declared outside the loop because the last assert needs the count from just before the
        // second step, which is the value left here when the loop ends.
        long reused = 0;
        for (int i = 0; i < 2; i++)
        {
            var (start, dir) = steps[i];
            reused = BirdAgent.obstacleSweepReuseCount;
            answers[i] = bird.TryCastBirdObstacle(start, dir, 0.06f, 0.18f, airborne: false, out _);
            int fresh = Physics.SphereCastAll(start, 0.18f, dir, new RaycastHit[8], 0.06f, 1 << Obstacle, QueryTriggerInteraction.Ignore);
            Assert.Equal(fresh > 0, answers[i]);
        }
        Assert.Equal(meets, answers[0]);
        Assert.False(answers[1]);
        Assert.Equal(secondFromMemory ? reused + 1 : reused, BirdAgent.obstacleSweepReuseCount);
    }

    // a wall along the way this far to the side of a look-ahead along +x, which the wide sweep meets at its start:
    // whether the steering is turned aside, and whether the next look-ahead, 2 cm on, is answered from memory (what
    // the slightly wider look-ahead sweep found clear) rather than cast
    [Theory]
    [InlineData(0.25f, false, true)]
    [InlineData(0.19f, false, false)]
    [InlineData(0.15f, true, false)]
    public void A_look_ahead_beside_a_wall_answers_as_a_fresh_sweep(float side, bool turned, bool nextFromMemory)
    {
        Slab(-8f, 8f, 0f, Ground);
        var wall = new GameObject("side wall") { Layer = Obstacle };
        // Half the thickness is added, so the near face lies at z = side. The look-ahead's radius
        // is 0.18: 0.15 is hit, 0.19 is passed but too closely for the slightly wider sweep, and
        // 0.25 is clear of both.
        wall.Transform.Position = new Vector3(0.6f, 1f, side + 0.05f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.1f);
        var bird = BirdOnRoof(setup: b => b.enableSmartGroundNavigation = false);
        var position = bird.Position;
        bird.frameNow = Now;
        // A returned direction equal to the one passed in means no wall was in the way, so any
        // difference counts as turned aside.
        Assert.Equal(turned, bird.ApplyBirdObstacleSteeringCore(position, Vector3.Right, airborne: false) != Vector3.Right);

        var start = position + new Vector3(0.02f, 0.32f, 0f);
        long reused = BirdAgent.obstacleSweepReuseCount;
        bool hit = bird.TryCastBirdObstacle(start, Vector3.Right, 1.15f, 0.18f, airborne: false, out _);
        int fresh = Physics.SphereCastAll(start, 0.18f, Vector3.Right, new RaycastHit[8], 1.15f, 1 << Obstacle, QueryTriggerInteraction.Ignore);
        Assert.Equal(turned, hit);
        Assert.Equal(fresh > 0, hit);
        Assert.Equal(nextFromMemory ? reused + 1 : reused, BirdAgent.obstacleSweepReuseCount);
    }

    // the look-ahead's start measured against a clear sweep, then (or not) another clear sweep remembered far off:
    // a step from that very start is surely inside only the one its start was measured from
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_step_from_the_look_aheads_start_is_surely_clear_only_of_the_sweep_that_start_was_measured_against(bool another, bool inside)
    {
        Slab(-8f, 8f, 0f, Ground);
        var bird = BirdOnRoof();
        var origin = bird.Position + Vector3.Up * 0.32f;
        int mask = 1 << Obstacle, version = Physics.World.ColliderVersion(mask);
        // The remembered sweep has radius 0.3 and the one asked next has 0.18, so a start on its
        // axis keeps a margin of 0.12.
        bird.RememberClearSweep(origin, Vector3.Right, 2.35f, 0.3f, mask, version);
        // Besides giving its answer, this call measures the start against the remembered sweep,
        // and the step check at the end relies on that measurement. It must therefore come before
        // the second sweep is remembered.
        Assert.True(bird.IsSweepKnownClear(origin, Vector3.Right, 1.15f, 0.18f, mask, version, Now, airborne: false));
        if (another) bird.RememberClearSweep(origin + new Vector3(0f, 0f, 3f), Vector3.Right, 2.35f, 0.3f, mask, version);
        // The step is about 0.012 long, far less than the margin. False here does not mean
        // blocked, as the scene has no obstacle; it means that the quick check cannot vouch for
        // the step.
        Assert.Equal(inside, bird.IsStepSurelyInsideClearVolume(origin, new Vector3(0.012f, 0f, 0.003f), 0.18f, airborne: false));
    }

    // after a first look-ahead along +x that found its point walkable: what changes, how far the bird then stands
    // from where it looked, and whether the next look-ahead may be taken from memory
    [Theory]
    [InlineData("nothing", 0.03f, true)]
    [InlineData("nothing", 0.3f, false)]
    [InlineData("step raised under the look point", 0.03f, false)]
    [InlineData("ground moved away under the look point", 0.03f, false)]
    [InlineData("roof surface made over the bird", 0.03f, false)]
    [InlineData("later than a moment", 0.03f, false)]
    public void A_look_ahead_taken_from_memory_answers_as_a_fresh_one(string change, float moveX, bool fromMemory)
    {
        // the look point lies on the second slab, further from the first one's edge than a seam is bridged
        Slab(-3f, -1.35f, 0f, Ground);
        // The bird stands at x = -1.5 on the first slab and looks 0.7475 ahead, to -0.7525, about
        // 0.6 past the seam. Moving this slab thus changes the ground under the look point but not
        // under the bird.
        var ahead = Slab(-1.35f, 2f, 0f, Ground);
        var bird = BirdOnRoof(-1.5f, b => b.enableSmartGroundNavigation = false);
        var position = bird.Position;
        bird.frameNow = Now;
        // The first look-ahead leaves the direction as it was, which gives the bird a walkable
        // answer to remember.
        Assert.Equal(Vector3.Right, bird.ApplyBirdObstacleSteeringCore(position, Vector3.Right, airborne: false));

        switch (change)
        {
            // A rise of 0.6 is more than a step up, and the drop of 2 in the next case is more
            // than a step down, so neither point can be walked to afterwards.
            case "step raised under the look point": ahead.Transform.Position += new Vector3(0f, 0.6f, 0f); break;
            case "ground moved away under the look point": ahead.Transform.Position += new Vector3(0f, -2f, 0f); break;
            case "roof surface made over the bird":
                var roof = new GameObject("Roof_Test") { Layer = Obstacle };
                roof.Transform.Position = new Vector3(-1.5f, 1.5f, 0f);
                var box = roof.AddComponent<BoxCollider>();
                box.Size = new Vector3(4f, 0.05f, 4f);
                // The collider is off while the gathering area is attached and is switched on
                // last, so it comes into play when it is already a roof surface.
                box.Enabled = false;
                roof.AddComponent<BirdGatheringArea>().surfaceCollider = box;
                box.Enabled = true;
                break;
            case "later than a moment": bird.frameNow = Now + 0.5f; break;
        }
        // The other cases move on by one frame, so age cannot be the reason when they are refused
        // an answer from memory.
        if (change != "later than a moment") bird.frameNow = Now + Dt;
        position += new Vector3(moveX, 0f, 0f);
        // The probe gives the reference answer. It is asked before the counter is read, so it
        // cannot affect the count for the steering call.
        bool fresh = bird.CanProbeSmartGroundPoint(position, position + Vector3.Right * 0.7475f);
        long reused = BirdAgent.LookAheadReuseCount;
        var steering = bird.ApplyBirdObstacleSteeringCore(position, Vector3.Right, airborne: false);

        // The steering must keep its direction exactly when the fresh probe finds the point
        // walkable, whether it was remembered or not.
        Assert.Equal(fresh, steering == Vector3.Right);
        Assert.Equal(fromMemory ? reused + 1 : reused, BirdAgent.LookAheadReuseCount);
        if (change is "step raised under the look point" or "ground moved away under the look point") Assert.False(fresh);
    }

    [Fact]
    public void A_bird_walking_into_a_wall_at_an_angle_keeps_moving_along_it()
    {
        Slab(-8f, 8f, 0f, Ground);
        var go = new GameObject("wall") { Layer = Obstacle };
        go.Transform.Position = new Vector3(0f, 1f, 1.2f);
        // The wall's near face is at z = 0.7 and the target at z = 4 lies behind it, so the bird
        // can get on only along x.
        go.AddComponent<BoxCollider>().Size = new Vector3(16f, 2f, 1f);
        var bird = BirdOnRoof();
        var target = new Vector3(4f, 0f, 4f);

        for (int i = 0; i < 60 * 3; i++)
        {
            Now += Dt;
            bird.frameNow = Now;
            bird.MoveGroundTowards(target, 1f, 310f, Dt, respectAreaBoundary: false);
        }

        Assert.True(bird.Position.x > 1.2f, $"stuck at {bird.Position}");
        // The bird's centre has to stay its obstacle radius away from the face; 0.05 is allowed as
        // slack.
        Assert.True(bird.Position.z < 0.7f - bird.birdObstacleRadius + 0.05f, $"inside the wall at {bird.Position}");
    }

    [Fact]
    public void Two_probe_scans_without_progress_end_a_walk()
    {
        Slab(-5f, 5f, 0f, Ground);
        var go = new GameObject("box") { Layer = Obstacle };
        go.Transform.Position = new Vector3(0f, 1f, 0f);
        // The box spans x from -1.5 to 1.5, between the bird at -4 and its target at 4.
        go.AddComponent<BoxCollider>().Size = new Vector3(3f, 2f, 3f);
        var bird = BirdOnRoof(-4f);
        // boxed in against a wall with the target behind it
        bird.navigationTarget = new Vector3(4f, 0f, 0f);
        bird.hasNavigationTarget = true;
        bird.walkSpeed = 1f;
        // The field is private and is found by its name as text, so renaming it breaks this test
        // at run time and not when it is compiled.
        typeof(BirdAgent).GetField("state", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(bird, BirdState.GroundWalk);
        // With a minute left the walk would not end by its own timer, so the zero checked below
        // comes from the recovery giving up.
        bird.stateTimer = 60f;
        bird.smartGroundNoProgressTime = 5f;
        bird.smartGroundRecoveryAttempts = 2;

        bird.TryRecoverFromHardGroundBlock(bird.navigationTarget, Now);

        Assert.False(bird.hasNavigationTarget);
        Assert.Equal(0f, bird.stateTimer);
        Assert.Equal(0f, bird.smartGroundNoProgressTime);
    }

    [Fact]
    public void A_turn_within_one_steps_reach_is_the_plain_look_tilt_and_slerp_bit_for_bit()
    {
        var bird = BirdOnRoof();
        var r = new Random(11);
        float Next(float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
        int wholeStep = 0, partStep = 0;
        for (int i = 0; i < 3000; i++)
        {
            // a few degrees from a heading of the same tilt: the steps of a steady flight, on both sides of one step's turn
            float yaw = Next(-180f, 180f), pitch = Next(-8f, 4f), bank = i % 4 == 0 ? 0f : Next(-22f, 22f);
            float off = Next(-4f, 4f);
            var direction = Quaternion.Euler(0f, yaw, 0f) * Vector3.Forward;
            var desired = bird.VisualRotationToRootRotation(Quaternion.LookRotation(direction, Vector3.Up) * Quaternion.Euler(pitch, 0f, bank));
            var current = Quaternion.Euler(Next(-1f, 1f), off, Next(-1.5f, 1.5f)) * desired;
            // A negated quaternion is the same rotation with opposite signs. Every third case uses
            // one, so the turn must still take the short way round.
            if (i % 3 == 0) current = new Quaternion(-current.x, -current.y, -current.z, -current.w);
            bird.Transform.Rotation = current;
            // Read back so that the expected value starts from the very bits the bird sees,
            // whatever the setter does to them.
            current = bird.Transform.Rotation;
            // At 60 steps a second these speeds turn 0.67 to 3.3 degrees a step, while the heading
            // is up to 4 degrees off, so some turns finish in one step and others do not.
            float turn = Next(40f, 200f), dt = i % 5 == 0 ? Next(0.005f, 0.05f) : 1f / 60f;
            var got = bird.CalculateRootRotationTowards(direction, pitch, turn, bank, dt);

            // Worked out again from the flattened, normalized direction, because the last bits can
            // differ from the first version, which served to place the current rotation.
            desired = bird.VisualRotationToRootRotation(Quaternion.LookRotation(new Vector3(direction.x, 0f, direction.z).Normalized, Vector3.Up)
                * Quaternion.Euler(pitch, 0f, bank));
            float dot = MathF.Abs(Quaternion.Dot(current, desired));
            float angle = 2f * MathF.Acos(Mathf.Min(dot, 1f)) * (180f / MathF.PI);
            // This is the share of the turn made in this step: 120 degrees a second for a sixtieth
            // is 2 degrees, so an angle of 4 gives 0.5 and an angle of 1.5 is capped at 1.
            float t = Mathf.Min(Mathf.Max(turn, 1f) * dt / angle, 1f);
            // Above 0.999999, about 0.16 degrees apart, the result is the goal itself; this also
            // covers an angle of zero, by which the share cannot sensibly be divided.
            var expected = dot > 0.999999f || angle == 0f ? desired : Quaternion.SlerpUnclamped(current, desired, t);
            Assert.True(SameBits(expected, got), $"case {i}: {got} against {expected}");
            // Only turns between about 0.16 and 3.6 degrees are tallied; the others have been
            // compared already and add nothing to the counts.
            if (dot > 0.999999f || dot <= 0.9995f) continue;
            if (t == 1f) wholeStep++;
            else partStep++;
        }
        // both sides of the reach were met this close
        Assert.True(wholeStep > 300 && partStep > 300, $"{wholeStep} {partStep}");
    }

    /// <summary>
    /// Stricter than a numeric comparison: it tells zero from negative zero, and a quaternion from
    /// its negation, although both describe the same rotation.
    /// </summary>
    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x) && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y)
        && BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z) && BitConverter.SingleToInt32Bits(a.w) == BitConverter.SingleToInt32Bits(b.w);

    [Theory]
    [InlineData("level", 0f, 0f)]                 // a walk
    [InlineData("negative zero pitch", -1f, 0f)]  // a negative zero is no level turn (its tilt has other zeros)
    [InlineData("negative zero bank", 0f, -1f)]
    [InlineData("pitched", 12f, 0f)]
    [InlineData("banked", 0f, -25f)]
    [InlineData("both", -8f, 30f)]
    public void A_turn_towards_a_direction_is_the_plain_look_tilt_and_slerp_bit_for_bit(string kind, float pitch, float bank)
    {
        // The row's -1 is replaced here by a negative zero, which compares equal to zero but has a
        // different sign bit that the bitwise check can see.
        if (kind == "negative zero pitch") pitch = -0f;
        if (kind == "negative zero bank") bank = -0f;
        var bird = BirdOnRoof();
        var r = new Random(5);
        for (int i = 0; i < 200; i++)
        {
            bird.Transform.Rotation = Quaternion.Euler(0f, (float)r.NextDouble() * 360f, 0f);
            var direction = new Vector3((float)(r.NextDouble() * 2 - 1), (float)(r.NextDouble() - 0.5), (float)(r.NextDouble() * 2 - 1));
            // The goal then nearly equals the current rotation, at least when pitch and bank are
            // level, which leads to the branch that returns the goal itself.
            if (i % 7 == 0) direction = bird.GetVisualForward();   // already facing it
            // At 1e5 degrees a second one step covers about 1667 degrees, so the turn is finished
            // at once; at 310 it covers about 5.2 and usually is not.
            float turn = i % 3 == 0 ? 1e5f : 310f;
            var got = bird.CalculateRootRotationTowards(direction, pitch, turn, bank, 1f / 60f);

            // the formula written out: look along the flattened direction, tilt, turn the model's forward back, slerp
            var current = bird.Transform.Rotation;
            // The random height of the direction is left out, so it must not influence the
            // heading.
            var flat = new Vector3(direction.x, 0f, direction.z);
            var desired = bird.VisualRotationToRootRotation(Quaternion.LookRotation(flat.Normalized, Vector3.Up) * Quaternion.Euler(pitch, 0f, bank));
            float dot = MathF.Abs(Quaternion.Dot(current, desired));
            float angle = 2f * MathF.Acos(Mathf.Min(dot, 1f)) * (180f / MathF.PI);
            var expected = dot > 0.999999f || angle == 0f ? desired
                : Quaternion.SlerpUnclamped(current, desired, Mathf.Min(Mathf.Max(turn, 1f) * (1f / 60f) / angle, 1f));
            Assert.True(SameBits(expected, got), $"case {i}: {got} against {expected}");
        }
    }
}
