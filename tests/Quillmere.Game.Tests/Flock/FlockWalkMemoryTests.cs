using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.Flock;

/// <summary>
/// What a walking bird remembers between steps (the terrain column under its last step, the ball it knows to be clear
/// of every roof) must walk it exactly as fresh questions would.
/// </summary>
[Collection("ProcessWide")]
public sealed class FlockWalkMemoryTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// <paramref name="body"/> on the real map once its flock (the starter bird and <paramref name="extraBirds"/> more) has
    /// spawned, with both memories switched to <paramref name="reuse"/> from the start when it is given; the switches and
    /// the process-wide state are put back after.
    /// </summary>
    private static T OnMap<T>(Func<EngineRuntime, BirdArea, T> body, int extraBirds = 0, bool? reuse = null)
    {
        Prefs.Use(new MemoryPreferenceStore());
        Localization.ResetForTests();
        RuntimeHooks.RunResets();
        var engine = EngineRuntime.CreateNew();
        (bool columns, bool clearance) = (BirdAgent.reuseTerrainColumns, BirdAgent.reuseGatheringClearance);
        if (reuse is bool r) (BirdAgent.reuseTerrainColumns, BirdAgent.reuseGatheringClearance) = (r, r);
        try
        {
            BirdInventorySaveSystem.EnsureStarterBird(BirdCatalogData.StarterBird);
            for (int i = 0; i < extraBirds; i++) BirdInventorySaveSystem.TryAddBirdAndForceActivate("kelebek", out _, out _);
            var map = GameMapBuilder.Build();
            GameMapBuilder.CreateCamera();
            var area = FlockSceneSetup.Build(map);
            for (int i = 0; i < 60 && !area.InitialSpawnCompleted; i++) engine.Step(1, Dt);
            return body(engine, area);
        }
        finally
        {
            (BirdAgent.reuseTerrainColumns, BirdAgent.reuseGatheringClearance) = (columns, clearance);
            engine.Dispose();
            Localization.ResetForTests();
            RuntimeHooks.RunResets();
            Prefs.Reset();
        }
    }

    private static void OnMap(Action<EngineRuntime, BirdArea> body) => OnMap((engine, area) => { body(engine, area); return 0; });

    /// <summary>A point on open terrain whose column the bird now keeps (a centre probe's single heightfield hit).</summary>
    private static Vector3 KeepOpenTerrainColumn(BirdAgent bird, BirdArea area)
    {
        var start = bird.Transform.Position;
        for (int k = 0; k < 400 && !bird.terrainColumnValid; k++)
        {
            start = new Vector3(-20f + 2.3f * (k % 20), 0f, -20f + 2.3f * (k / 20));
            start.y = area.GetGroundHeight(start) + bird.groundOffset;
            bird.TryGetBirdGroundSurfaceYNear(start, start.y, 0f, out _);
        }
        Assert.True(bird.terrainColumnValid, "no open terrain found");
        return start;
    }

    /// <summary>Every bird's place, turn and state at a few moments of a walk on the real map, and how many answers came from memory.</summary>
    private static (List<string> trace, long reused) Walk(bool reuse)
    {
        return OnMap((engine, area) =>
        {
            var birds = Enumerable.Range(0, area.SpawnedBirdCount).Select(area.GetSpawnedBird).OfType<BirdAgent>().ToList();
            Assert.Equal(120, birds.Count);
            foreach (var b in birds)
            {
                // short rests that all end in a walk
                b.groundActions = new BirdAgent.BirdGroundActionWeights(4f, 0f, 0f, 0f);
                b.standTimeRange = new Vector2(0.05f, 0.1f);
                b.idleTimeRange = new Vector2(0.05f, 0.1f);
            }
            long reused0 = BirdAgent.GroundAnswerReuseCount;
            var trace = new List<string>();
            for (int s = 0; s < 8; s++)
            {
                engine.Step(150, Dt);
                foreach (var b in birds)
                {
                    var p = b.Transform.Position;
                    var r = b.Transform.Rotation;
                    trace.Add(FormattableString.Invariant(
                        $"{b.State} {BitConverter.SingleToInt32Bits(p.x):X8} {BitConverter.SingleToInt32Bits(p.y):X8} {BitConverter.SingleToInt32Bits(p.z):X8} {BitConverter.SingleToInt32Bits(r.y):X8} {BitConverter.SingleToInt32Bits(r.w):X8}"));
                }
            }
            return (trace, BirdAgent.GroundAnswerReuseCount - reused0);
        }, extraBirds: 119, reuse: reuse);
    }

    [Fact]
    public void Walkers_on_the_real_map_go_bit_for_bit_the_same_way_with_and_without_their_memories()
    {
        var (fresh, freshReused) = Walk(reuse: false);
        var (kept, keptReused) = Walk(reuse: true);
        Assert.True(fresh.Count(l => l.StartsWith("GroundWalk ", StringComparison.Ordinal)) > 200,
            "too few birds were walking: " + string.Join(", ", fresh.GroupBy(l => l.Split(' ')[0]).Select(g => $"{g.Key} {g.Count()}")));
        // the memory answered many of the surface questions the fresh run cast rays for
        Assert.True(keptReused - freshReused > 20_000, $"the memory answered only {keptReused - freshReused} more questions");
        for (int i = 0; i < fresh.Count; i++) Assert.Equal(fresh[i], kept[i]);
    }

    /// <summary>
    /// A step that starts where the last step's centre probe met only a terrain triangle (beside another collider's
    /// bounds) tells from that hit that the bird stands there, and owes the ground it remembers until its resolution;
    /// off its surface by more than tight step limits allow, the step is refused and asks the height then.
    /// </summary>
    [Fact]
    public void Steps_from_where_a_probe_met_a_lone_triangle_end_as_with_a_fresh_edge_check()
    {
        // the bird's ground offset shifted by this much for the second step, under step limits of this (0: its own)
        (float shift, float limit)[] cases = [(0f, 0f), (0.065f, 0.05f), (-0.065f, 0.05f), (0.2f, 0f), (-0.2f, 0f), (0.2395f, 0f), (0.3f, 0f)];
        (List<string> trace, long lone, long owed) Run(bool reuse) => OnMap((engine, area) =>
        {
            var bird = Assert.IsType<BirdAgent>(area.GetSpawnedBird(0));
            bird.Transform.SetParent(null, worldPositionStays: true);
            float offset = bird.groundOffset, up = bird.maximumBirdStepUp, down = bird.maximumBirdStepDown;
            (long lone0, long owed0) = (BirdAgent.standingTriangleAnswerCount, BirdAgent.owedGroundCount);
            var trace = new List<string>();
            int points = 0;
            for (int k = 0; k < 10_000 && points < 8; k++)
            {
                var p = new Vector3(-30f + 0.61f * (k % 100), 0f, -30f + 0.61f * (k / 100));
                p.y = area.GetGroundHeight(p) + offset;
                long triangles = GroundColumns.TriangleAnswers;
                if (!bird.TryGetBirdGroundSurfaceYNear(p, p.y, 0f, out _) || GroundColumns.TriangleAnswers == triangles) continue;
                points++;
                var target = p + new Vector3(2f, 0f, 1f);
                foreach (var (shift, limit) in cases)
                {
                    (bird.groundOffset, bird.maximumBirdStepUp, bird.maximumBirdStepDown) = (offset, up, down);
                    bird.Transform.SetPositionAndRotation(p, Quaternion.Euler(0f, 30f, 0f));
                    bird.currentHorizontalSpeed = 0.8f;
                    // the first step keeps its look-ahead, and its probe's ray under its end; the second starts there
                    bool first = bird.MoveGroundTowards(target, 1f, 310f, Dt, true);
                    bird.groundOffset = offset + shift;
                    if (limit > 0f) (bird.maximumBirdStepUp, bird.maximumBirdStepDown) = (limit, limit);
                    bool second = bird.MoveGroundTowards(target, 1f, 310f, Dt, true);
                    var q = bird.Transform.Position;
                    trace.Add(FormattableString.Invariant(
                        $"{k} {shift} {first} {second} {BitConverter.SingleToInt32Bits(q.x):X8} {BitConverter.SingleToInt32Bits(q.y):X8} {BitConverter.SingleToInt32Bits(q.z):X8} {BitConverter.SingleToInt32Bits(bird.Transform.Rotation.y):X8} {BitConverter.SingleToInt32Bits(bird.lastValidBirdGroundRootY):X8} {BitConverter.SingleToInt32Bits(bird.lastValidBirdGroundTime):X8} {BitConverter.SingleToInt32Bits(bird.currentHorizontalSpeed):X8}"));
                }
            }
            Assert.Equal(8, points);
            return (trace, BirdAgent.standingTriangleAnswerCount - lone0, BirdAgent.owedGroundCount - owed0);
        }, reuse: reuse);
        var (fresh, _, _) = Run(reuse: false);
        var (kept, lone, owed) = Run(reuse: true);
        Assert.True(lone > 8 * 3, $"only {lone} edge checks were answered from a lone triangle");
        Assert.True(owed > 8, $"only {owed} steps asked the owed height");
        for (int i = 0; i < fresh.Count; i++) Assert.Equal(fresh[i], kept[i]);
    }

    [Fact]
    public void The_ground_under_a_walker_that_its_look_ahead_found_is_what_the_step_would_ask_afresh()
    {
        (long handed, long mismatches) = OnMap((engine, area) =>
        {
            foreach (var b in Enumerable.Range(0, area.SpawnedBirdCount).Select(area.GetSpawnedBird).OfType<BirdAgent>())
            {
                b.groundActions = new BirdAgent.BirdGroundActionWeights(4f, 0f, 0f, 0f);
                b.standTimeRange = new Vector2(0.05f, 0.1f);
                b.idleTimeRange = new Vector2(0.05f, 0.1f);
            }
            (long handed0, long mismatches0) = (BirdAgent.LookAheadGroundHandOverCount, BirdAgent.lookAheadGroundMismatches);
            BirdAgent.checkLookAheadGround = true;
            try { engine.Step(900, Dt); }
            finally { BirdAgent.checkLookAheadGround = false; }
            return (BirdAgent.LookAheadGroundHandOverCount - handed0, BirdAgent.lookAheadGroundMismatches - mismatches0);
        }, extraBirds: 119);
        Assert.True(handed > 5_000, $"only {handed} steps took the ground under them from their look-ahead");
        Assert.Equal(0, mismatches);
    }

    [Fact]
    public void Steps_across_under_and_onto_the_roofs_end_as_a_fresh_surface_search_ends_them_while_a_roof_moves()
    {
        OnMap((engine, area) =>
        {
            var bird = Assert.IsType<BirdAgent>(area.GetSpawnedBird(0));
            var roofs = Enumerable.Range(0, BirdGatheringArea.ActiveAreaCount).Select(BirdGatheringArea.GetActiveArea)
                .OfType<BirdGatheringArea>().Where(r => r.IsUsable).Take(3).ToList();
            Assert.NotEmpty(roofs);
            // walks in small steps along lines through each roof's middle, on the ground under it and on its top
            var walks = new List<(BirdGatheringArea roof, Vector3 from, Vector3 to)>();
            foreach (var roof in roofs)
            {
                var middle = roof.GetClosestSurfacePoint(roof.SurfaceCollider!.Transform.Position);
                for (int d = 0; d < 4; d++)
                {
                    var dir = Quaternion.AngleAxis(d * 45f + 10f, Vector3.Up) * Vector3.Forward;
                    for (int top = 0; top < 2; top++)
                    {
                        Vector3 At(float t)
                        {
                            var p = middle + dir * t;
                            p.y = (top == 1 ? roof.GetSurfaceY(p) : area.GetGroundHeight(p)) + bird.groundOffset;
                            return p;
                        }
                        for (float t = -7f; t < 7f; t += 0.045f) walks.Add((roof, At(t), At(t + 0.045f)));
                    }
                }
            }
            var (rootY, time) = (bird.lastValidBirdGroundRootY, bird.lastValidBirdGroundTime);
            var places = roofs.ToDictionary(r => r, r => r.Transform.LocalPosition);
            (List<string> answers, int onRoof) Walk(bool reuse)
            {
                BirdAgent.reuseGatheringClearance = reuse;
                (bird.currentGatheringArea, bird.lastValidBirdGroundRootY, bird.lastValidBirdGroundTime) = (null, rootY, time);
                var answers = new List<string>();
                int onRoof = 0;
                for (int i = 0; i < walks.Count; i++)
                {
                    var (roof, from, to) = walks[i];
                    // every so often the roof moves aside or back, and it is back once its walks end
                    if (i % 97 == 0) roof.Transform.LocalPosition = places[roof] + (i / 97 % 2 == 1 ? new Vector3(1.3f, 0f, -0.9f) : Vector3.Zero);
                    bool ok = bird.TryResolveGroundStepY(from, to, out float y);
                    if (ReferenceEquals(bird.gatheringBallArea, roof)) onRoof++;
                    answers.Add(FormattableString.Invariant($"{i} {ok} {BitConverter.SingleToInt32Bits(y):X8} {bird.currentGatheringArea?.GameObject.Name}"));
                    if (i + 1 == walks.Count || walks[i + 1].roof != roof) roof.Transform.LocalPosition = places[roof];
                }
                return (answers, onRoof);
            }
            var (fresh, _) = Walk(reuse: false);
            var (kept, keptOnRoof) = Walk(reuse: true);
            Assert.True(keptOnRoof > walks.Count / 8, $"the ball held a roof for only {keptOnRoof} of {walks.Count} steps");
            Assert.True(fresh.Count(a => a.Contains(" True ", StringComparison.Ordinal)) > walks.Count / 2, "too few steps were walkable");
            for (int i = 0; i < fresh.Count; i++) Assert.Equal(fresh[i], kept[i]);
        });
    }

    [Fact]
    public void A_look_ahead_answered_from_the_facet_of_its_last_ray_gets_the_fresh_rays_height_bit_for_bit()
    {
        OnMap((engine, area) =>
        {
            var bird = Assert.IsType<BirdAgent>(area.GetSpawnedBird(0));
            // the step's own column, kept on open terrain (a centre probe's single heightfield hit), then probes
            // that leave it alone, as the look-ahead's do
            var start = KeepOpenTerrainColumn(bird, area);
            bird.terrainColumnHeld = true;
            var points = new List<(Vector3 point, float tolerance)>();
            for (int d = 0; d < 12; d++)
            {
                var dir = Quaternion.AngleAxis(d * 30f + 7f, Vector3.Up) * Vector3.Forward;
                for (int s = 1; s <= 40; s++)
                    points.Add((start + dir * (0.17f * s), s % 3 == 0 ? 0f : bird.EffectiveSeamTolerance));
            }
            List<string> Ask(bool reuse)
            {
                BirdAgent.reuseTerrainColumns = reuse;
                return points.Select(q => bird.TryGetBirdGroundSurfaceYNear(q.point, start.y, q.tolerance, out float y)
                    ? BitConverter.SingleToInt32Bits(y).ToString("X8", System.Globalization.CultureInfo.InvariantCulture) : "none").ToList();
            }
            long before = BirdAgent.probeColumnAnswerCount;
            var kept = Ask(reuse: true);
            long answered = BirdAgent.probeColumnAnswerCount - before;
            var fresh = Ask(reuse: false);
            Assert.True(answered > points.Count / 2, $"the last ray's facet answered only {answered} of {points.Count} probes");
            Assert.True(fresh.Count(a => a != "none") > points.Count / 2, "too few probes found ground");
            for (int i = 0; i < points.Count; i++) Assert.True(fresh[i] == kept[i], $"at {points[i].point}: fresh {fresh[i]}, kept {kept[i]}");
        });
    }
    [Fact]
    public void A_kept_column_under_a_terrain_moved_under_the_bird_is_refused_as_a_fresh_ray_refuses_it()
    {
        OnMap((engine, area) =>
        {
            var bird = Assert.IsType<BirdAgent>(area.GetSpawnedBird(0));
            var start = KeepOpenTerrainColumn(bird, area);
            var terrain = EngineObject.FindFirstObjectByType<TerrainHeightfield>()!;
            // a point on the kept facet, before and after the terrain is put under the bird and back
            var next = start + new Vector3(0.02f, 0f, 0.01f);
            bird.TryGetBirdGroundSurfaceYNear(next, start.y, 0f, out _);
            long rays = BirdAgent.GroundRayCount;
            Assert.True(bird.TryGetBirdGroundSurfaceYNear(next, start.y, 0f, out _), "open terrain refused");
            var parent = terrain.Transform.Parent;
            terrain.Transform.SetParent(bird.Transform, worldPositionStays: true);
            bool underBird = bird.TryGetBirdGroundSurfaceYNear(next, start.y, 0f, out _);
            terrain.Transform.SetParent(parent, worldPositionStays: true);
            bool back = bird.TryGetBirdGroundSurfaceYNear(next, start.y, 0f, out _);
            // all three from the kept facet: the move under the bird left the colliders' version as it was
            Assert.Equal(0, BirdAgent.GroundRayCount - rays);
            Assert.False(underBird, "the bird's own terrain was taken as ground");
            Assert.True(back, "the terrain put back was refused");
        });
    }
    [Fact]
    public void A_kept_probe_column_under_a_terrain_moved_under_the_bird_is_refused_as_a_fresh_ray_refuses_it()
    {
        OnMap((engine, area) =>
        {
            var bird = Assert.IsType<BirdAgent>(area.GetSpawnedBird(0));
            var start = KeepOpenTerrainColumn(bird, area);
            // a point off the step's facet, asked as the look-ahead asks it: its ray keeps the probe's column
            bird.terrainColumnHeld = true;
            var ahead = start;
            long answers = BirdAgent.probeColumnAnswerCount;
            for (int k = 1; k <= 40 && BirdAgent.probeColumnAnswerCount == answers; k++)
            {
                ahead = start + new Vector3(0.37f * k, 0f, 0.21f * k);
                bird.TryGetBirdGroundSurfaceYNear(ahead, start.y, 0f, out _);
                bird.TryGetBirdGroundSurfaceYNear(ahead + new Vector3(0.02f, 0f, 0.01f), start.y, 0f, out _);
            }
            Assert.True(BirdAgent.probeColumnAnswerCount > answers, "no probe column kept");
            var next = ahead + new Vector3(0.02f, 0f, 0.01f);
            long rays = BirdAgent.GroundRayCount;
            answers = BirdAgent.probeColumnAnswerCount;
            Assert.True(bird.TryGetBirdGroundSurfaceYNear(next, start.y, 0f, out float open), "open terrain refused");
            var terrain = EngineObject.FindFirstObjectByType<TerrainHeightfield>()!;
            var parent = terrain.Transform.Parent;
            terrain.Transform.SetParent(bird.Transform, worldPositionStays: true);
            bool underBird = bird.TryGetBirdGroundSurfaceYNear(next, start.y, 0f, out _);
            terrain.Transform.SetParent(parent, worldPositionStays: true);
            bool back = bird.TryGetBirdGroundSurfaceYNear(next, start.y, 0f, out float again);
            // all three from the probe's column: the move under the bird left the colliders' version as it was
            Assert.Equal(0, BirdAgent.GroundRayCount - rays);
            Assert.Equal(3, BirdAgent.probeColumnAnswerCount - answers);
            Assert.False(underBird, "the bird's own terrain was taken as ground");
            Assert.True(back, "the terrain put back was refused");
            Assert.Equal(open, again);
        });
    }
}
