/*
 * Builds the whole map in a new engine for each test and inspects the result through objects found
 * by name, their layers and colliders, and rays cast into the physics world. Most positions are
 * converted into the local space of the coop, hall or aviary first, so those checks hold wherever
 * the building stands and however it is turned. Expected sizes and heights come largely from
 * GameMapLayout and MapBuildings, the rest are literal limits. Tests that cast rays must build the
 * map first and then sync transforms, since no engine frame runs in between.
 */
using Quillmere.Engine;
using Quillmere.Game.Content.Map;

namespace Quillmere.Game.Tests.Content;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because objects, layers and render settings are reached through static members.
/// </summary>
[Collection("ProcessWide")]
public sealed class GameMapTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    /// <summary>
    /// Field initializers run before this body, so the new engine already exists when the resets
    /// run.
    /// </summary>
    public GameMapTests() => RuntimeHooks.RunResets();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Resolved once for the class, not once per test; the layer test pins the two results to 8 and
    /// 9.
    /// </summary>
    private static readonly int Ground = LayerMask.NameToLayer("Zemin1");
    private static readonly int Obstacle = LayerMask.NameToLayer("KusEngel");

    /// <summary>
    /// Turns a missing object into a failure that names it, instead of a null dereference further
    /// on.
    /// </summary>
    private static GameObject Find(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no object {name}");

    /// <summary>
    /// Counts the object itself plus all its descendants by recursion: a leaf gives 1, a parent
    /// with two leaves gives 3.
    /// </summary>
    private static int CountObjects(Transform t)
    {
        int n = 1;
        foreach (var c in t.Children) n += CountObjects(c);
        return n;
    }

    [Fact]
    public void BuildsWithEveryAnchorInsideTheYardAndAFewHundredObjects()
    {
        var map = GameMapBuilder.Build();
        Assert.Equal("Map", map.Name);
        foreach (var name in GameMapBuilder.AnchorNames)
        {
            var anchor = Find(name);
            Assert.True(anchor.Transform.IsChildOf(map.Transform), name);
            var p = anchor.Transform.Position;
            Assert.True(GameMapLayout.InYard(p.x, p.z), $"{name} at {p} is outside the yard");
            // Allows a centimetre below zero for rounding, and up to 6 m for anchors that are not
            // at ground level.
            Assert.True(p.y >= -0.01f && p.y < 6f, $"{name} at {p} floats or sinks");
        }
        // The count includes the map root itself. The upper limit makes a change that multiplies
        // the objects fail here.
        Assert.InRange(CountObjects(map.Transform), 60, 450);
        Assert.NotNull(map.GetComponentInChildren<Light>());
        Assert.Equal(new Color(0.33f, 0.57f, 0.88f), RenderSettings.SkyTop);

        // the anchors sit where they say: the coop door in front of the coop, the seller's zone inside the hall
        var coop = Find("StarterCoop").Transform;
        // The coop's front faces local -z, so a door anchor in front of it lies beyond minus half
        // the depth.
        Assert.True(coop.InverseTransformPoint(Find("Anchor_CoopDoor").Transform.Position).z < -MapBuildings.CoopDepth * 0.5f);
        var floorSpot = coop.InverseTransformPoint(Find("Anchor_CoopFloor").Transform.Position);
        Assert.True(MathF.Abs(floorSpot.x) < 1.5f && MathF.Abs(floorSpot.z) < 1.2f);
        var hall = Find("AuctionHall").Transform;
        var seller = hall.InverseTransformPoint(Find("Anchor_AuctionSellerZone").Transform.Position);
        Assert.True(MathF.Abs(seller.x) < 6f && MathF.Abs(seller.z) < 4f);
    }

    [Theory]
    [InlineData(-20f)]
    [InlineData(0f)]
    [InlineData(25f)]
    public void TheYardGrassShadeChangesOnlyGentlyFromOneFacetToTheNext(float z)
    {
        // Walks one row of grass from x = -32 in steps of one terrain cell, comparing each colour
        // with the one before it.
        var previous = GameMapLayout.GroundColor(-32f, z, 0f, 0f);
        for (float x = -32f + GameMapLayout.TerrainCellSize; x < 34f; x += GameMapLayout.TerrainCellSize)
        {
            var c = GameMapLayout.GroundColor(x, z, 0f, 0f);
            // The largest difference in any one channel counts, not the sum: (100, 120, 80)
            // followed by (103, 118, 80) is a step of 3 and passes.
            int step = Math.Max(Math.Abs(c.r - previous.r), Math.Max(Math.Abs(c.g - previous.g), Math.Abs(c.b - previous.b)));
            Assert.True(step <= 4, $"the grass jumps by {step} between x={x - GameMapLayout.TerrainCellSize} and x={x}");
            previous = c;
        }
    }

    [Fact]
    public void GroundAndRoofsAreOnTheBirdGroundLayerAndWallsOnTheObstacleLayer()
    {
        var map = GameMapBuilder.Build();
        Assert.Equal(8, Ground);
        Assert.Equal(9, Obstacle);
        var terrain = Find("Terrain");
        Assert.Equal(Ground, terrain.Layer);
        Assert.True(terrain.GetComponent<MeshCollider>()!.TriangleCount > 1000);

        var roofs = new List<GameObject>();
        foreach (var t in map.GetComponentsInChildren<Transform>())
            if (t.Name.StartsWith("Roof_", StringComparison.Ordinal)) roofs.Add(t.GameObject);
        // Without a minimum count, the check on all roofs below would pass on an empty list, for
        // example after the name prefix changed.
        Assert.True(roofs.Count >= 6, $"only {roofs.Count} roofs");
        Assert.All(roofs, r =>
        {
            Assert.Equal(Ground, r.Layer);
            Assert.NotNull(r.GetComponent<BoxCollider>());
        });

        foreach (var name in (string[])["StarterCoop", "Aviary", "Farmhouse", "AuctionHall", "FeedStall", "Kennel", "DoorLeft", "DoorRight"])
        {
            var go = Find(name);
            Assert.Equal(Obstacle, go.Layer);
            Assert.NotNull(go.GetComponent<BoxCollider>());
        }
        foreach (var fence in Find("Fences").GetComponentsInChildren<BoxCollider>()) Assert.Equal(Obstacle, fence.GameObject.Layer);
        Assert.All(Find("TreeTrunks").GetComponentsInChildren<CapsuleCollider>(), c => Assert.Equal(Obstacle, c.GameObject.Layer));
        // Keeps the layer check above from passing on an empty list of trunks.
        Assert.True(Find("TreeTrunks").GetComponentsInChildren<CapsuleCollider>().Count >= 30);
    }

    [Theory]
    [InlineData(0f, -5f)] // yard
    [InlineData(-40f, -70f)] // the southern fields
    [InlineData(80f, 60f)] // the hills
    [InlineData(-90f, 85f)]
    [InlineData(33.3f, -71.7f)] // off the grid, both diagonals
    [InlineData(-61.1f, 47.6f)]
    public void ADownwardRayOnBirdGroundHitsTheTerrainAtItsHeight(float x, float z)
    {
        GameMapBuilder.Build();
        // The colliders were only just created and no frame has run, so their transforms are
        // pushed to physics before the ray is cast.
        Physics.SyncTransforms();
        // The ray runs from y = 60 down to y = -40, and the mask limits it to the ground layer.
        Assert.True(Physics.Raycast(new Vector3(x, 60f, z), Vector3.Down, out var hit, 100f, LayerMask.GetMask("Zemin1")));
        Assert.Equal("Terrain", hit.GameObject.Name);
        // SurfaceHeight must match the collider to a centimetre, also between grid points, while
        // HeightAt below may differ from it by up to 0.3 m.
        Assert.True(MathF.Abs(GameMapLayout.SurfaceHeight(x, z) - hit.Point.y) < 0.01f, $"ground at {hit.Point.y}, expected {GameMapLayout.SurfaceHeight(x, z)}");
        Assert.True(MathF.Abs(GameMapLayout.HeightAt(x, z) - hit.Point.y) < 0.3f);
        // An upward part above 0.8 means the slope is less than about 37 degrees.
        Assert.True(hit.Normal.y > 0.8f);
    }

    [Fact]
    public void RaysFindTheCoopRoofTheAviaryWireAndPerchesAndTheDoorway()
    {
        GameMapBuilder.Build();
        Physics.SyncTransforms();
        var coop = Find("StarterCoop").Transform;
        int ground = LayerMask.GetMask("Zemin1"), obstacles = LayerMask.GetMask("KusEngel");

        // Masked to the ground layer, so the obstacle-layer walls cannot answer in place of the
        // roof.
        Assert.True(Physics.Raycast(coop.Position + new Vector3(0f, 20f, 0f), Vector3.Down, out var hit, 30f, ground));
        Assert.Equal("Roof_Coop", hit.GameObject.Name);
        // The roof slopes between the back and front wall heights; the extra 0.2 m leaves room for
        // its thickness.
        Assert.InRange(hit.Point.y, MapBuildings.CoopBackHeight, MapBuildings.CoopFrontHeight + 0.2f);

        // through the doorway a bird reaches the coop floor; beside it the wall stops it
        var outside = coop.TransformPoint(new Vector3(0.3f, 1f, -3f));
        // The start point is 0.3 m right of the doorway's middle, so the right leaf is the one
        // that must stop the ray.
        Assert.True(Physics.Raycast(outside, coop.Forward, out var door, 2.5f, obstacles));
        Assert.Equal("DoorRight", door.GameObject.Name);
        // At x = 1.4 the same kind of ray passes beside the doorway and must meet the wall, whose
        // collider belongs to the coop object itself.
        Assert.True(Physics.Raycast(coop.TransformPoint(new Vector3(1.4f, 1f, -3f)), coop.Forward, out var wall, 3f, obstacles));
        Assert.Equal("StarterCoop", wall.GameObject.Name);
        Find("DoorLeft").SetActive(false);
        Find("DoorRight").SetActive(false);
        // Repeats the doorway ray with both leaves inactive; a hit now would mean that the wall
        // collider covers the opening.
        Assert.False(Physics.Raycast(outside, coop.Forward, 2.5f, obstacles), "the open doorway is blocked");

        var aviary = Find("Aviary").Transform;
        Assert.True(Physics.Raycast(aviary.Position + new Vector3(0f, 20f, 0f), Vector3.Down, out var top, 30f, ground));
        Assert.Equal("Roof_Aviary", top.GameObject.Name);
        for (int i = 1; i <= 8; i++)
        {
            var perch = Find("Perch_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var local = aviary.InverseTransformPoint(perch.Transform.Position);
            Assert.True(MathF.Abs(local.x) < MapBuildings.AviaryWidth * 0.5f && MathF.Abs(local.z) < MapBuildings.AviaryDepth * 0.5f && local.y is > 0.5f and < 3f, $"Perch_{i} at {local}");
            // Starts 0.4 m above the perch, well below the roof, and ends 0.1 m under the perch's
            // position, so only something right at the perch can be hit. The mask also proves that
            // perches count as ground.
            Assert.True(Physics.Raycast(perch.Transform.Position + new Vector3(0f, 0.4f, 0f), Vector3.Down, out var onPerch, 0.5f, ground));
            Assert.Same(perch, onPerch.GameObject);
        }
        Assert.True(Find("Aviary_Wire").GetComponent<MeshRenderer>()!.Material!.Transparent);
    }

    [Fact]
    public void CoopDoorLeavesSwingOnTheirHingesAndTheFloorHasNamedSpots()
    {
        GameMapBuilder.Build();
        var coop = Find("StarterCoop").Transform;
        // The side is the sign of local x: the left hinge sits at minus half the door width, the
        // right one at plus half.
        foreach (var (name, side) in (ReadOnlySpan<(string, float)>)[("DoorLeft", -1f), ("DoorRight", 1f)])
        {
            var leaf = Find(name).Transform;
            var hinge = coop.InverseTransformPoint(leaf.Position);
            Assert.Equal(side * MapBuildings.CoopDoorWidth * 0.5f, hinge.x, 3);
            var closed = coop.InverseTransformPoint(leaf.GameObject.GetComponent<MeshRenderer>()!.WorldBounds.Center);
            // The leaf's middle must be nearer the centre line than its hinge, which shows that it
            // reaches inwards across the opening.
            Assert.True(MathF.Abs(closed.x) < MathF.Abs(hinge.x), $"{name} hangs outside its doorway");
            // swung a quarter turn outwards, the leaf stands out in front of the wall
            leaf.LocalRotation = Quaternion.Euler(0f, side < 0f ? 90f : -90f, 0f);
            // Bounds are read again after the turn. The left leaf reaches towards +x and +90
            // degrees swings that to -z, out of the coop; the right leaf reaches towards -x and so
            // needs -90.
            var open = coop.InverseTransformPoint(leaf.GameObject.GetComponent<MeshRenderer>()!.WorldBounds.Center);
            Assert.True(open.z < hinge.z - 0.2f, $"{name} opens inwards or not at all: {open}");
            // Compared to one decimal only, because the leaf's thickness shifts its middle
            // slightly off the hinge line.
            Assert.Equal(hinge.x, open.x, 1);
        }

        var floor = Find("CoopFloor");
        Assert.Equal(Ground, floor.Layer);
        Assert.True(floor.Transform.ChildCount >= 4);
        foreach (var spot in floor.Transform.Children)
        {
            Assert.StartsWith("FloorSpot_", spot.Name, StringComparison.Ordinal);
            var local = coop.InverseTransformPoint(spot.Position);
            Assert.True(MathF.Abs(local.x) < MapBuildings.CoopWidth * 0.5f && MathF.Abs(local.z) < MapBuildings.CoopDepth * 0.5f);
            // The spots lie on the floor's top surface, within the rounding of three decimals.
            Assert.Equal(MapBuildings.CoopFloorTop, local.y, 3);
        }
    }
}
