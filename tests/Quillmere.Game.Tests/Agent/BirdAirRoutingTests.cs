using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Tests.Agent;

[Collection("ProcessWide")]
public sealed class BirdAirRoutingTests : AgentTestBase
{
    private static readonly int Obstacle = LayerMask.NameToLayer("KusEngel");

    /// <summary>A wall across the bird's way: x0..x1, z 4..4.5, from the ground up to <paramref name="top"/>.</summary>
    private static BoxCollider Wall(float x0, float x1, float top, float z = 4f, float depth = 0.5f)
    {
        var go = new GameObject("wall") { Layer = Obstacle };
        go.Transform.Position = new Vector3((x0 + x1) / 2f, top / 2f, z + depth / 2f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(x1 - x0, top, depth);
        return box;
    }

    /// <summary>A bird cruising 3 m up at the origin, heading +Z, over a 60 x 60 ground.</summary>
    private BirdAgent Cruiser(Vector3? at = null)
    {
        var area = NewArea();
        area.groundSize = new Vector2(60f, 60f);
        var bird = NewBird();
        bird.Initialize(area, 5, true, at ?? new Vector3(0f, 3f, 0f), 0f);
        bird.Transform.SetPositionAndRotation(at ?? new Vector3(0f, 3f, 0f), Quaternion.Identity);
        bird.smoothedAirSteering = Vector3.Forward;
        bird.currentHorizontalSpeed = 6f;
        return bird;
    }

    private bool Fly(BirdAgent bird, Vector3 target, float seconds, Action? each = null)
    {
        int steps = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < steps; i++)
        {
            Now += Dt;
            bird.frameNow = Now;
            float vertical = bird.GetVerticalSpeedToTarget(target.y, 3.2f, 2.4f);
            bool reached = bird.MoveAirTowards(target, 6f, vertical, 145f, 0f, Dt, 0.6f, true, true);
            each?.Invoke();
            if (reached) return true;
        }
        return false;
    }

    // Most routed steps have no sample or probe due and are answered before the watch measures anything: a flight
    // at a wall, with its detours, must go step by step to the bit as the same flight taking the whole watch each step.
    [Fact]
    public void A_route_watch_answering_its_quiet_steps_early_flies_as_the_whole_watch_does()
    {
        (string trace, int quiet, int detouring) FlyAtTheWall(bool early)
        {
            answerQuietRouteStepsEarly = early;
            Now = 0f;
            var wall = Wall(-5f, 5f, 40f);
            var bird = Cruiser();
            var trace = new System.Text.StringBuilder();
            int quiet = 0, detouring = 0;
            Fly(bird, new Vector3(1.5f, 4.5f, 12f), 5f, () =>
            {
                var p = bird.Transform.Position;
                var r = bird.Transform.Rotation;
                trace.Append(BitConverter.SingleToInt32Bits(p.x)).Append(' ').Append(BitConverter.SingleToInt32Bits(p.y)).Append(' ')
                    .Append(BitConverter.SingleToInt32Bits(p.z)).Append(' ').Append(BitConverter.SingleToInt32Bits(r.y)).Append(' ')
                    .Append(BitConverter.SingleToInt32Bits(bird.currentVerticalSpeed)).Append(bird.airRouteDetourActive ? " d\n" : "\n");
                // the next step's clock, as the flight makes it
                float next = Now + Dt;
                if (!(next >= bird.airRouteNextProgressSampleTime) && !(next >= bird.airRouteNextObstacleProbeTime))
                {
                    quiet++;
                    if (bird.airRouteDetourActive) detouring++;
                }
            });
            EngineObject.Destroy(bird.GameObject);
            EngineObject.Destroy(bird.area!.GameObject);
            EngineObject.Destroy(wall.GameObject);
            Engine.Step(1, Dt);
            return (trace.ToString(), quiet, detouring);
        }

        try
        {
            var whole = FlyAtTheWall(early: false);
            var early = FlyAtTheWall(early: true);
            Assert.Equal(whole.trace, early.trace);
            Assert.Equal((whole.quiet, whole.detouring), (early.quiet, early.detouring));
            Assert.InRange(early.quiet, 150, 300);
            Assert.InRange(early.detouring, 10, 300);
        }
        finally
        {
            answerQuietRouteStepsEarly = true;
        }
    }

    [Fact]
    public void Waypoint_attempts_turn_by_42_degree_steps_alternating_sides()
    {
        float[] order = [.. Enumerable.Range(0, 7).Select(WaypointAttemptYaw)];
        Assert.Equal([0f, -42f, 42f, -84f, 84f, -126f, 126f], order);
    }

    [Theory]
    [InlineData(BirdState.Flight, true, true)]
    [InlineData(BirdState.AviaryApproach, true, false)]
    [InlineData(BirdState.WhistleFlock, true, false)]
    [InlineData(BirdState.Flight, false, false)]
    public void Only_the_routed_states_keep_a_route_watch(BirdState flying, bool navigation, bool watched)
    {
        var bird = Cruiser();
        bird.useBirdLayerNavigation = navigation;
        bird.state = flying;
        bird.airRouteWatchInitialized = false;

        Fly(bird, new Vector3(0f, 3f, 20f), 0.2f);

        Assert.Equal(watched, bird.airRouteWatchInitialized);
    }

    [Fact]
    public void A_target_within_18_cm_never_reports_a_block()
    {
        var bird = Cruiser();
        Wall(-3f, 3f, 10f, z: 0.05f, depth: 0.3f);

        Assert.False(bird.TryGetProfessionalAirRouteBlock(bird.Position + new Vector3(0f, 0f, 0.17f), out _));
        Assert.True(bird.TryGetProfessionalAirRouteBlock(bird.Position + new Vector3(0f, 0f, 2f), out _));
    }

    [Fact]
    public void A_low_wall_is_flown_over_climbing_nearly_straight_up()
    {
        var bird = Cruiser();
        Wall(-8f, 8f, 4f);
        var target = new Vector3(0f, 3f, 14f);
        float fastestClimb = 0f, highest = 0f, slowestWhileClimbing = float.MaxValue, widest = 0f;

        bool reached = Fly(bird, target, 12f, () =>
        {
            highest = MathF.Max(highest, bird.Position.y);
            widest = MathF.Max(widest, MathF.Abs(bird.Position.x));
            if (bird.airRouteDetourActive && bird.airRouteDetourTarget.y > bird.Position.y + 0.35f)
            {
                fastestClimb = MathF.Max(fastestClimb, bird.currentVerticalSpeed);
                slowestWhileClimbing = MathF.Min(slowestWhileClimbing, bird.currentHorizontalSpeed);
            }
        });

        Assert.True(reached);
        Assert.True(highest > 4.6f, $"highest {highest}");
        Assert.True(fastestClimb > 5.5f, $"climb {fastestClimb}");
        Assert.True(slowestWhileClimbing <= MathF.Max(bird.flySpeed * 0.22f, 0.9f) + 6.5f * Dt + 1e-3f);
        Assert.True(widest < 8f, "went round instead of over");
    }

    [Theory]
    [InlineData(0.01f)] // its body grazes the roof from below
    [InlineData(0.3f)]  // its centre is inside the roof
    public void A_cruiser_whose_body_overlaps_a_roof_flies_on_instead_of_hanging_there(float overlap)
    {
        var bird = Cruiser();
        float r = Mathf.Max(bird.birdObstacleRadius, 0.08f);
        float bottom = bird.Position.y + 2f * r - overlap;
        var roof = new GameObject("roof") { Layer = Obstacle };
        roof.Transform.Position = new Vector3(0f, bottom + 0.5f, 0f);
        roof.AddComponent<BoxCollider>().Size = new Vector3(12f, 1f, 12f);
        var start = bird.Position;

        Fly(bird, new Vector3(0f, 2f, 20f), 2f);

        float dx = bird.Position.x - start.x, dz = bird.Position.z - start.z;
        Assert.True(dx * dx + dz * dz > 4f, $"moved {MathF.Sqrt(dx * dx + dz * dz)} m");
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.12f)]
    public void A_cruiser_pressed_into_a_thin_wall_never_comes_out_behind_it(float overlap)
    {
        var bird = Cruiser();
        float r = Mathf.Max(bird.birdObstacleRadius, 0.08f);
        // a 5 cm wall across the way, its near face inside the bird's body; going round its ends is fine
        float face = bird.Position.z + r - overlap;
        Wall(-6f, 6f, 10f, z: face, depth: 0.05f);
        var through = new List<Vector3>();
        var last = bird.Position;

        Fly(bird, new Vector3(0f, 3f, 20f), 3f, () =>
        {
            var p = bird.Position;
            if (last.z < face + 0.05f && p.z >= face + 0.05f && MathF.Abs(p.x) < 6f) through.Add(p);
            last = p;
        });

        Assert.Empty(through);
    }

    [Fact]
    public void A_high_wall_is_passed_at_its_side_and_reached_only_at_the_target()
    {
        var bird = Cruiser();
        Wall(-5f, 5f, 40f);
        var target = new Vector3(0f, 3f, 12f);
        bool detoured = false;

        bool reached = Fly(bird, target, 20f, () => detoured |= bird.airRouteDetourActive);

        Assert.True(detoured);
        Assert.True(reached);
        Assert.True(IsWithinReach(bird.Position, target, 0.6f));
        Assert.True(MathF.Abs(bird.Position.x) < 1f);
        Assert.NotEqual(0, bird.airRouteLastSide);
    }

    [Fact]
    public void A_boxed_in_cruiser_gives_its_target_up_and_turns_along_the_wall()
    {
        var bird = Cruiser();
        // a closed room around the bird, too tall to climb over
        Wall(-3f, 3f, 40f, z: 3f);
        Wall(-3f, 3f, 40f, z: -3.5f);
        var side = new GameObject("side") { Layer = Obstacle };
        side.Transform.Position = new Vector3(3.25f, 20f, 0f);
        side.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 40f, 7f);
        var other = new GameObject("side") { Layer = Obstacle };
        other.Transform.Position = new Vector3(-3.25f, 20f, 0f);
        other.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 40f, 7f);
        var target = new Vector3(0f, 3f, 20f);
        bool gaveUp = false;

        Fly(bird, target, 20f, () => gaveUp |= bird.HasNavigationTarget && Vector3.Distance(bird.NavigationTarget, target) > 2.25f
            && bird.airRouteRequestedTarget == bird.NavigationTarget);

        Assert.True(gaveUp);
        Assert.True(bird.Position.IsFinite);
    }

    [Fact]
    public void A_blocked_waypoint_search_takes_the_last_candidate_and_asks_for_a_detour()
    {
        var bird = Cruiser(new Vector3(0f, 3f, 0f));
        // a ring of tall walls 1.5 m around the bird blocks every direction
        for (int i = 0; i < 12; i++)
        {
            var go = new GameObject("ring") { Layer = Obstacle };
            var dir = Quaternion.AngleAxis(i * 30f, Vector3.Up) * Vector3.Forward;
            go.Transform.SetPositionAndRotation(new Vector3(0f, 20f, 0f) + dir * 1.5f, Quaternion.AngleAxis(i * 30f, Vector3.Up));
            go.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 40f, 0.3f);
        }
        bird.frameNow = Now;

        bird.ChooseNewAirWaypoint(false, Vector3.Forward);

        Assert.True(bird.HasNavigationTarget);
        Assert.True(bird.airRouteBlockedTime >= 0.315f - 1e-4f);
        var heading = FlattenOr(bird.NavigationTarget - bird.Position, Vector3.Zero);
        float yaw = Vector3.SignedAngle(Vector3.Forward, heading, Vector3.Up);
        // the +126 attempt, within its search cone
        Assert.InRange(yaw, 126f - 40f, 180f);
    }
    /// <summary>Tall walls 1.5 m round a point on all four sides, so nothing outside sees into it.</summary>
    private static void Enclose(Vector3 at)
    {
        Wall(at.x - 1.5f, at.x + 1.5f, 40f, z: at.z + 1.5f, depth: 0.3f);
        Wall(at.x - 1.5f, at.x + 1.5f, 40f, z: at.z - 1.8f, depth: 0.3f);
        Wall(at.x + 1.5f, at.x + 1.8f, 40f, z: at.z - 1.8f, depth: 3.6f);
        Wall(at.x - 1.8f, at.x - 1.5f, 40f, z: at.z - 1.8f, depth: 3.6f);
    }

    private static long SweepsAsked => ObstacleSweepCount + ObstacleSweepReuseCount + SweepRepeatCount;

    [Theory]
    // wall half-widths left and right of the way, whether the target is walled in, a pillar's x beside the way (0: none),
    // and whether some ray tests can be left out (candidates that do not see the target behind a better one lose theirs)
    [InlineData(5f, 5f, true, 0f, true)]
    [InlineData(3f, 9f, true, 0f, true)]
    [InlineData(5f, 5f, true, -3.5f, true)]
    [InlineData(9f, 2f, true, 4.5f, false)]
    [InlineData(5f, 5f, false, 0f, true)]
    [InlineData(2f, 6f, false, 3f, true)]
    public void A_detour_that_leaves_hopeless_ray_tests_out_picks_what_scoring_every_candidate_picks(float left, float right, bool enclosed, float pillarX,
        bool leavesSomeOut)
    {
        var bird = Cruiser();
        Wall(-left, right, 40f);
        var target = new Vector3(0f, 3f, 12f);
        if (enclosed) Enclose(target);
        if (pillarX != 0f) Wall(pillarX - 0.25f, pillarX + 0.25f, 40f, z: 2f);

        var (every, pruned) = BuildDetourBothWays(bird, target);

        Assert.True(every.built);
        if (leavesSomeOut) Assert.True(pruned.asked < every.asked, $"asked {pruned.asked} of {every.asked}");
        else Assert.Equal(every.asked, pruned.asked);
    }

    [Fact]
    public void A_raised_candidate_whose_side_test_clears_a_low_post_beats_the_level_one_beside_it()
    {
        var bird = Cruiser();
        Wall(-5f, 5f, 40f);
        // a second wall ahead of the left-hand candidates keeps the far target out of their sight
        Wall(-16f, -5.2f, 40f, z: 3f, depth: 0.3f);
        var target = new Vector3(0f, 3f, 30f);
        // the first candidates stand 5.7 m out at x = -5.7, z = -0.7: a post just beyond, as high as the level one's side test
        Wall(-7.4f, -7.0f, 3.6f, z: -1f, depth: 0.6f);

        var (every, pruned) = BuildDetourBothWays(bird, target, firstSide: 1);

        Assert.Equal(-5.7f, every.detour.x, 2);
        Assert.Equal(3.72f, every.detour.y, 2);
        Assert.True(pruned.asked < every.asked, $"asked {pruned.asked} of {every.asked}");
    }

    public static TheoryData<int> Seeds => [.. Enumerable.Range(1, 16)];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Cluttered_walls_get_the_same_detour_with_and_without_the_left_out_ray_tests(int seed)
    {
        var bird = Cruiser();
        var rng = new Random(seed);
        float Next(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        Wall(-Next(1f, 9f), Next(1f, 9f), rng.Next(3) == 0 ? Next(3.5f, 6f) : 40f);
        var target = new Vector3(Next(-2f, 2f), 3f, Next(9f, 14f));
        if (rng.Next(2) == 0) Enclose(target);
        // posts among the side candidates (they stand just short of the bird, beyond the wall's ends), some low
        // enough that only the lower candidates meet them
        for (int i = rng.Next(3, 9); i > 0; i--)
        {
            float x = (rng.Next(2) == 0 ? -1f : 1f) * Next(2f, 13f), z = Next(-2f, 1.2f), w = Next(0.15f, 0.7f);
            Wall(x - w / 2f, x + w / 2f, rng.Next(2) == 0 ? Next(2.2f, 3.4f) : 40f, z: z, depth: Next(0.15f, 0.8f));
        }
        bird.frameNow = Now;
        if (!bird.TryGetProfessionalAirRouteBlock(target, out _)) return;

        var (every, pruned) = BuildDetourBothWays(bird, target, rng.Next(2) == 0 ? -1 : 1);

        Assert.True(pruned.asked <= every.asked);
    }

    // where the start of the bird's legs (its position lifted by the obstacle radius) lies against a wall whose face is
    // at z = 4, and on what, and how many of the legs may be answered from the first: legs in many directions must
    // each answer as its own cast would (the sweep counts a start closer than a tenth of a millimetre as met)
    [Theory]
    [InlineData("deep in a box wall", 38)]
    [InlineData("a hair into a box wall", 38)]
    [InlineData("a hair short of a box wall", 38)]
    [InlineData("a centimetre short of a box wall", 0)]
    [InlineData("deep in a roof on the bird ground layer", 38)]
    [InlineData("against a mesh wall", 38)]
    [InlineData("a hair short of a mesh wall", 38)]
    [InlineData("a centimetre short of a mesh wall", 0)]
    public void Legs_from_a_start_met_at_once_answer_as_their_own_casts(string where, int answeredFromTheStart)
    {
        const float radius = 0.162f, lift = 0.18f;
        float z = where switch
        {
            "deep in a box wall" or "deep in a roof on the bird ground layer" => 4.1f,
            "a hair into a box wall" => 4f - radius + 0.00005f,
            "against a mesh wall" => 4.05f,
            "a centimetre short of a box wall" or "a centimetre short of a mesh wall" => 4f - radius - 0.01f,
            _ => 4f - radius - 0.00005f,
        };
        var bird = Cruiser(new Vector3(0f, 3f, z));
        if (where.Contains("mesh"))
        {
            var go = new GameObject("mesh wall") { Layer = Obstacle };
            go.AddComponent<MeshCollider>().SetTriangles(
                [new(-5f, 0f, 4f), new(-5f, 8f, 4f), new(5f, 8f, 4f), new(5f, 0f, 4f)], [0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2]);
        }
        else
        {
            var box = Wall(-5f, 5f, 8f, depth: 2f);
            if (where.Contains("ground layer")) box.GameObject.Layer = LayerMask.NameToLayer("Zemin1");
        }
        Engine.Step(1, Dt);
        bird.frameNow = Now;
        var from = bird.Transform.Position;
        var rng = new Random(3);
        long before = detourLegStartAnswers;
        bird.BeginDetourLegs();
        for (int i = 0; i < 48; i++)
        {
            // level, steep and everything between, some straight away from the wall
            var dir = new Vector3((float)rng.NextDouble() * 2f - 1f, i % 4 == 0 ? 0f : (float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f);
            if (i % 6 == 1) dir = new Vector3(dir.x * 0.1f, 0f, -1f);
            float length = 0.3f + 6f * (float)rng.NextDouble();
            // now and then a leg from 3 m back, in the open, is asked in between
            var start = i % 5 == 4 ? from + new Vector3(0f, 0f, -3f) : from;
            bool answered = bird.IsRayCorridorClear(start, dir, length);
            bool cast = !bird.TryCastBirdObstacle(start + Vector3.Up * lift, dir.Normalized, length, radius, true, out _);
            Assert.True(cast == answered, $"leg {i} from {start} along {dir}");
        }
        Assert.Equal(before + answeredFromTheStart, detourLegStartAnswers);
    }

    // the same search from inside a wall, with and without its legs answered from their start
    [Fact]
    public void A_detour_search_from_inside_a_wall_casts_one_leg_and_ends_as_casting_them_all()
    {
        var bird = Cruiser(new Vector3(0f, 3f, 4.2f));
        Wall(-5f, 5f, 40f);
        var target = new Vector3(0f, 3f, 12f);
        bird.frameNow = Now;
        Assert.True(bird.TryGetProfessionalAirRouteBlock(target, out var hit));
        var random = bird.random;

        DetourBuild Build(bool fromStart)
        {
            bird.random = random;
            bird.airRouteLastSide = 0;
            bird.airRouteLastObstacleInstanceId = 0;
            bird.airRouteLastObstacleMemoryUntil = 0f;
            bird.obstacleAvoidanceSide = 0;
            bird.answerDetourLegsFromTheirStart = fromStart;
            long before = SweepsAsked;
            bool built = bird.TryBuildProfessionalAirDetour(target, hit, out var detour);
            return new DetourBuild(built, detour, bird.airRouteLastSide, bird.obstacleAvoidanceSide, SweepsAsked - before);
        }

        var every = Build(fromStart: false);
        var once = Build(fromStart: true);
        Assert.Equal(every with { asked = 0 }, once with { asked = 0 });
        Assert.True(every.asked >= 20, $"asked {every.asked}");
        Assert.True(once.asked <= 2, $"asked {once.asked}");
    }

    private readonly record struct DetourBuild(bool built, Vector3 detour, int side, int avoidSide, long asked);

    // A bird short of its target with nothing in its way (no hit: the search turns it back and aside) takes the first
    // candidate that sees the target without its last two ray tests; behind a low wall that hides the target from the
    // nearer columns, a farther one. Either way the same detour as scoring every candidate.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stuck_bird_in_the_open_takes_the_first_candidate_seeing_its_target_as_scoring_every_candidate_does(bool nearColumnsHidden)
    {
        var bird = Cruiser();
        var target = new Vector3(0f, 3f, 12f);
        if (nearColumnsHidden) Wall(-4.2f, -1.5f, 4.5f, z: 1f);
        var (every, pruned) = BuildDetourBothWays(bird, target, firstSide: 1, blocked: false);
        Assert.True(every.built);
        Assert.True(pruned.asked <= every.asked - 2, $"asked {pruned.asked} of {every.asked}");
        // the open search's first candidate, 2.8 m to the side and the wall clearance back; behind the wall a farther column
        if (nearColumnsHidden) Assert.True(every.detour.x < -4.2f, $"detour {every.detour}");
        else Assert.Equal(new Vector3(-2.8f, 3f, -0.7f), every.detour);
    }

    /// <summary>The same detour built from the same state, first casting every candidate's tests, then as the game does; both must agree.</summary>
    /// <remarks>Blocked: the route to the target meets a wall; otherwise the bird is stuck short of it in the open.</remarks>
    private (DetourBuild every, DetourBuild pruned) BuildDetourBothWays(BirdAgent bird, Vector3 target, int firstSide = 0, bool blocked = true)
    {
        bird.frameNow = Now;
        Assert.Equal(blocked, bird.TryGetProfessionalAirRouteBlock(target, out var hit));
        var random = bird.random;
        var normal = bird.airRouteLastObstacleNormal;

        DetourBuild Build(bool everyCandidate)
        {
            bird.random = random;
            bird.airRouteLastSide = 0;
            bird.airRouteLastObstacleInstanceId = 0;
            bird.airRouteLastObstacleMemoryUntil = 0f;
            bird.airRouteLastObstacleNormal = normal;
            bird.obstacleAvoidanceSide = firstSide;
            bird.scoreEveryDetourCandidate = everyCandidate;
            long before = SweepsAsked;
            bool built = bird.TryBuildProfessionalAirDetour(target, hit, out var detour);
            return new DetourBuild(built, detour, bird.airRouteLastSide, bird.obstacleAvoidanceSide, SweepsAsked - before);
        }

        var every = Build(everyCandidate: true);
        var pruned = Build(everyCandidate: false);
        Assert.Equal(every with { asked = 0 }, pruned with { asked = 0 });
        return (every, pruned);
    }
}
