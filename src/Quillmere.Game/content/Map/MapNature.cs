/*
 * Builds the outdoor scenery as objects under a given parent: terrain, path ribbons, edge walls,
 * hills, trees, fences and hay bales. The methods do not call one another; each gathers its shapes
 * in a MeshBuilder or adds bare colliders, and returns the finished object. GameMapLayout supplies
 * the ground heights, path lines and yard bounds, so the pieces agree on where the ground is
 * without sharing state here. Scattered pieces draw from generators with fixed seeds, so adding,
 * removing or reordering a draw moves everything drawn after it. Layers decide who meets a
 * collider: ground and obstacle layers for birds, the player-only layer for map edge and bales.
 */
using Quillmere.Engine;
using Quillmere.Game.Content.Meshes;
using Quillmere.Game.World;
using static Quillmere.Game.Content.Map.MapKit;

namespace Quillmere.Game.Content.Map;

/// <summary>The ground, the trees, the fences and the far hills.</summary>
internal static class MapNature
{
    /// <summary>
    /// The drawn mesh, the mesh collider and the TerrainHeightfield must describe one surface, so
    /// the same corner, size, cell counts and height function go to both the builder and Configure.
    /// Change them together, or things will float above or sink into the ground that is drawn.
    /// </summary>
    public static GameObject Terrain(Transform parent)
    {
        var go = new GameObject("Terrain", parent) { Layer = GroundLayer };
        var b = new MeshBuilder();
        float size = GameMapLayout.HalfSize * 2f;
        b.Heightfield(new Vector2(-GameMapLayout.HalfSize, -GameMapLayout.HalfSize), new Vector2(size, size), GameMapLayout.TerrainCells, GameMapLayout.TerrainCells,
            GameMapLayout.HeightAt, GameMapLayout.GroundColor);
        var r = Show(go, b, "Terrain");
        r.CastShadows = false;
        var collider = go.AddComponent<MeshCollider>();
        // The collider takes the very mesh the renderer shows, so Show has to run first.
        collider.SharedMesh = r.Mesh;
        go.AddComponent<TerrainHeightfield>().Configure(collider, new Vector2(-GameMapLayout.HalfSize, -GameMapLayout.HalfSize), new Vector2(size, size),
            GameMapLayout.TerrainCells, GameMapLayout.TerrainCells, GameMapLayout.HeightAt);
        // the only ground objects are placed on: roofs share the birds' ground layer with it
        go.AddComponent<Quillmere.Game.World.WorldPlacementGround>();
        return go;
    }

    /// <summary>The dirt paths as ribbons laid just over the ground facets, crisper than the terrain grid could draw them.</summary>
    public static GameObject Paths(Transform parent)
    {
        var b = new MeshBuilder();
        const float step = 1.25f;
        var lines = GameMapLayout.Paths;
        for (int li = 0; li < lines.Length; li++)
        {
            var line = lines[li];
            float lift = 0.04f + 0.006f * li; // crossing paths never share a height
            Vector3 prevLeft = default, prevRight = default;
            bool started = false;
            for (int si = 0; si + 1 < line.Length; si++)
            {
                var a = line[si];
                var c = line[si + 1];
                var dir = (c - a).Normalized;
                // Rounding up keeps a cut no longer than the step: a 4 m leg gives ceil(3.2) = 4
                // cuts of 1 m. The minimum of one keeps a zero-length leg from dividing by zero
                // below.
                int steps = Math.Max(1, (int)MathF.Ceiling((c - a).Magnitude / step));
                // Only a path's first leg starts at 0. A later leg's start is the last point of
                // the leg before, whose two edges are still in prevLeft and prevRight, so it goes
                // on from 1.
                for (int k = started ? 1 : 0; k <= steps; k++)
                {
                    var p = Vector2.Lerp(a, c, (float)k / steps);
                    // at a bend use the average direction so the ribbon has no gap
                    var side = dir;
                    if (k == steps && si + 2 < line.Length) side = (dir + (line[si + 2] - c).Normalized).Normalized;
                    // A quarter turn of the direction, where y stands for world z. Heading along
                    // +z, (0, 1) becomes (-1, 0), so the left edge lies towards -x. At a
                    // right-angled bend the averaged direction narrows the ribbon to about 0.71 of
                    // its width.
                    var n = new Vector2(-side.y, side.x) * GameMapLayout.PathHalfWidth;
                    var left = OnGround(p + n, lift);
                    var right = OnGround(p - n, lift);
                    if (started)
                    {
                        // worn and bare patches that come and go along the path, not a shade per step
                        float shade = 1f + (GameMapLayout.SmoothNoise(p.x, p.y, 5f) - 0.5f) * 0.12f;
                        var dirt = GameMapLayout.Dirt;
                        // Shade can rise above 1, so each channel is capped at 255 before the cast
                        // to byte.
                        b.Color = new Color32((byte)Math.Min(255f, dirt.r * shade), (byte)Math.Min(255f, dirt.g * shade), (byte)Math.Min(255f, dirt.b * shade), 255);
                        b.AddQuad(prevLeft, left, right, prevRight, Vector3.Up);
                    }
                    // The two edges are kept even when no quad was drawn, since the first
                    // cross-section only gives the next one something to join.
                    prevLeft = left;
                    prevRight = right;
                    started = true;
                }
            }
        }
        var go = Part(parent, "Paths", b);
        go.GetComponent<MeshRenderer>()!.CastShadows = false;
        return go;

        static Vector3 OnGround(Vector2 p, float lift) => new(p.x, GameMapLayout.SurfaceHeight(p.x, p.y) + lift, p.y);
    }

    /// <summary>
    /// Invisible walls along the playable square, so nobody walks off the terrain's edge (the lane runs out to it).
    /// </summary>
    public static GameObject Edge(Transform parent)
    {
        var go = Group(parent, "MapEdge", Vector3.Zero);
        // Group has copied the parent's layer, so it is replaced here to keep the walls out of the
        // birds' probes.
        go.Layer = PlayerBlockLayer;
        const float thick = 2f, bottom = -20f, top = 80f;
        // Moving the centre out by half the thickness puts the inner face exactly on the playable
        // limit: for a half size of 95 the wall would be centred at 96 and fill 95 to 97.
        float at = GameMapLayout.PlayableHalfSize + thick * 0.5f;
        // Each wall reaches the outer faces of its neighbours, so they overlap at the corners and
        // leave no gap.
        float length = 2f * (GameMapLayout.PlayableHalfSize + thick);
        var centreY = (bottom + top) * 0.5f;
        BoxCollider(go, new Vector3(0f, centreY, -at), new Vector3(length, top - bottom, thick));
        BoxCollider(go, new Vector3(0f, centreY, at), new Vector3(length, top - bottom, thick));
        BoxCollider(go, new Vector3(-at, centreY, 0f), new Vector3(thick, top - bottom, length));
        BoxCollider(go, new Vector3(at, centreY, 0f), new Vector3(thick, top - bottom, length));
        return go;
    }

    /// <summary>Far hills beyond the map edge, so the world does not stop at a line. No colliders.</summary>
    public static GameObject DistantHills(Transform parent)
    {
        var b = new MeshBuilder();
        var rng = new UniformRandom(7);
        for (int i = 0; i < 22; i++)
        {
            // The slots are about 16.4° apart and the jitter is at most about 4.6° either way, so
            // the hills keep their order round the ring and cannot bunch up in one place.
            float angle = i / 22f * MathF.PI * 2f + rng.Range(-0.08f, 0.08f);
            float dist = rng.Range(150f, 210f);
            // Centres lie 6 below zero, so only the upper part shows: vertical radii of 14 to 30
            // put the tops near 8 to 24, before the surface ripple.
            var c = new Vector3(MathF.Cos(angle) * dist, -6f, MathF.Sin(angle) * dist);
            var radii = new Vector3(rng.Range(40f, 70f), rng.Range(14f, 30f), rng.Range(30f, 50f));
            var tint = Color32.Lerp(new Color32(98, 142, 84, 255), new Color32(132, 160, 150, 255), rng.Value);
            b.Color = tint;
            // Turning by minus the angle points local X away from the map's centre, so the first
            // radius (40 to 70) is the hill's depth and the third (30 to 50) its width along the
            // ring.
            using (b.Push(c, Quaternion.Euler(0f, -angle * Mathf.Rad2Deg, 0f)))
                b.IcoEllipsoid(Vector3.Zero, radii, 1, u => 1f + 0.08f * MathF.Sin(u.x * 7f + i) * MathF.Cos(u.z * 5f));
        }
        var go = Part(parent, "DistantHills", b);
        go.GetComponent<MeshRenderer>()!.CastShadows = false;
        return go;
    }

    // ---- trees ----

    private enum TreeKind { Round, Poplar, Fruit }

    /// <summary>
    /// Position is the foot of the trunk in the trees' own space and Yaw is in degrees. Scale sizes
    /// both the drawn tree and its collider.
    /// </summary>
    private readonly record struct TreeSpot(Vector3 Position, TreeKind Kind, float Scale, float Yaw);

    /// <summary>Tree spots: poplars along the lane, an orchard, a few shade trees in the yard and some scattered on the hills.</summary>
    private static List<TreeSpot> TreeSpots()
    {
        var spots = new List<TreeSpot>();
        var rng = new UniformRandom(2024);
        // Runs from z = -94 to -38, giving eight pairs. The second row is shifted by 4, half the
        // spacing, so the trees stand staggered across the lane.
        for (float z = -94f; z < -30f; z += 8f)
        {
            spots.Add(new TreeSpot(Ground(-5f + rng.Range(-0.4f, 0.4f), z), TreeKind.Poplar, rng.Range(0.9f, 1.15f), rng.Range(0f, 360f)));
            spots.Add(new TreeSpot(Ground(6.5f + rng.Range(-0.4f, 0.4f), z + 4f), TreeKind.Poplar, rng.Range(0.9f, 1.15f), rng.Range(0f, 360f)));
        }
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 4; col++)
            spots.Add(new TreeSpot(Ground(-62f + col * 6f + rng.Range(-0.5f, 0.5f), -44f + row * 6f + rng.Range(-0.5f, 0.5f)), TreeKind.Fruit, rng.Range(0.85f, 1.1f), rng.Range(0f, 360f)));
        // shade in the yard: a walnut by the farmhouse, one behind the coop, one by the hall
        spots.Add(new TreeSpot(new Vector3(-30f, 0f, 6f), TreeKind.Round, 1.35f, 20f));
        // The yard trees take height 0 directly instead of asking Ground, so they rely on the yard
        // being level at zero.
        spots.Add(new TreeSpot(new Vector3(-14f, 0f, 15f), TreeKind.Round, 1.0f, 140f));
        spots.Add(new TreeSpot(new Vector3(33f, 0f, 10f), TreeKind.Round, 1.15f, 260f));
        int placed = 0, guard = 0;
        // The guard ends the search after 2000 tries, so a crowded map gets fewer than 30
        // scattered trees rather than an endless loop.
        while (placed < 30 && guard++ < 2000)
        {
            float x = rng.Range(-92f, 92f), z = rng.Range(-92f, 92f);
            if (GameMapLayout.InYard(x, z, 6f) || GameMapLayout.DistanceToPaths(x, z) < 6f) continue;
            bool crowded = false;
            // Compares squared distances on the ground plane, 64 being 8 squared. The list already
            // holds the poplars, orchard and yard trees, so scattered trees keep clear of those as
            // well as of each other.
            foreach (var s in spots)
                if ((new Vector2(s.Position.x, s.Position.z) - new Vector2(x, z)).SqrMagnitude < 64f) { crowded = true; break; }
            if (crowded) continue;
            spots.Add(new TreeSpot(Ground(x, z), TreeKind.Round, rng.Range(0.8f, 1.3f), rng.Range(0f, 360f)));
            placed++;
        }
        return spots;
    }

    /// <summary>
    /// Sinks the foot 5 cm so that the trunk's open base does not show on a slope.
    /// </summary>
    private static Vector3 Ground(float x, float z) => new(x, GameMapLayout.SurfaceHeight(x, z) - 0.05f, z);

    /// <summary>All trees in one mesh; each trunk gets its own collider object under "TreeTrunks".</summary>
    public static GameObject Trees(Transform parent)
    {
        var group = Group(parent, "Trees", Vector3.Zero);
        var trunks = Group(group.Transform, "TreeTrunks", Vector3.Zero);
        trunks.Layer = ObstacleLayer;
        var b = new MeshBuilder();
        var spots = TreeSpots();
        for (int i = 0; i < spots.Count; i++)
        {
            var s = spots[i];
            float k = s.Scale;
            float trunkHeight, trunkRadius;
            // The pushed scale reaches only the drawn shapes. The collider is made outside this
            // scope, so its sizes are multiplied by k by hand.
            using (b.Push(s.Position, Quaternion.Euler(0f, s.Yaw, 0f), new Vector3(k, k, k)))
            {
                // Each case must set trunkHeight and trunkRadius for the collider below. They are
                // set apart from the drawn trunk's sizes, so a change to one does not follow in
                // the other.
                switch (s.Kind)
                {
                    case TreeKind.Poplar:
                        trunkHeight = 1.6f; trunkRadius = 0.16f;
                        b.Color = new Color32(112, 92, 70, 255);
                        b.Frustum(Vector3.Zero, 0.18f, 0.1f, 2.4f, 6, caps: false);
                        b.Color = new Color32(88, 146, 68, 255);
                        b.IcoEllipsoid(new Vector3(0f, 5.2f, 0f), new Vector3(1.1f, 4.2f, 1.1f), 1, u => 1f + 0.07f * MathF.Sin(u.y * 9f + i));
                        break;
                    case TreeKind.Fruit:
                        trunkHeight = 1.1f; trunkRadius = 0.12f;
                        b.Color = new Color32(118, 88, 62, 255);
                        b.Frustum(Vector3.Zero, 0.14f, 0.09f, 1.5f, 6, caps: false);
                        b.Color = new Color32(104, 160, 70, 255);
                        b.IcoEllipsoid(new Vector3(0f, 2.1f, 0f), new Vector3(1.6f, 1.2f, 1.6f), 1, u => 1f + 0.1f * MathF.Sin(u.x * 6f + i) * MathF.Cos(u.z * 5f));
                        b.Color = new Color32(214, 84, 66, 255);
                        for (int f = 0; f < 5; f++)
                        {
                            // Steps of 1.3 radians spread five fruits over most of the circle, and
                            // adding i starts each tree's ring at a different angle.
                            float a = f * 1.3f + i;
                            b.IcoSphere(new Vector3(MathF.Cos(a) * 1.45f, 1.8f + 0.25f * MathF.Sin(a * 2f), MathF.Sin(a) * 1.45f), 0.09f, 0);
                        }
                        break;
                    default:
                        trunkHeight = 2.0f; trunkRadius = 0.22f;
                        b.Color = new Color32(108, 80, 56, 255);
                        b.Frustum(Vector3.Zero, 0.28f, 0.16f, 2.8f, 7, caps: false);
                        b.Color = new Color32(70, 130, 56, 255);
                        b.IcoEllipsoid(new Vector3(0f, 3.6f, 0f), new Vector3(2.3f, 1.8f, 2.2f), 1, u => 1f + 0.09f * MathF.Sin(u.x * 5f + i) * MathF.Cos(u.y * 4f));
                        b.Color = new Color32(88, 148, 62, 255);
                        b.IcoEllipsoid(new Vector3(0.9f, 4.5f, 0.5f), new Vector3(1.5f, 1.2f, 1.5f), 1, null);
                        b.Color = new Color32(60, 116, 50, 255);
                        b.IcoEllipsoid(new Vector3(-1.0f, 3.2f, -0.6f), new Vector3(1.3f, 1.0f, 1.3f), 1, null);
                        break;
                }
            }
            var trunk = new GameObject("Trunk_" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), trunks.Transform) { Layer = ObstacleLayer };
            trunk.Transform.LocalPosition = s.Position;
            var capsule = trunk.AddComponent<CapsuleCollider>();
            capsule.Radius = trunkRadius * k;
            // trunkHeight is half the capsule's height and also its centre, so the capsule starts
            // at the foot. A poplar at scale 1 gets 1.6 × 2 = 3.2, from 0 up to 3.2, well into the
            // crown.
            capsule.Height = trunkHeight * 2f * k;
            capsule.Center = new Vector3(0f, trunkHeight * k, 0f);
        }
        Show(group, b, "Trees");
        return group;
    }

    // ---- fences around the yard, and hay bales in the fields ----

    /// <summary>Post-and-rail fence round the yard with a gap where the lane comes in; one object per stretch.</summary>
    public static GameObject Fences(Transform parent)
    {
        var group = Group(parent, "Fences", Vector3.Zero);
        // Set before the gate is built, because Part takes its layer from this object.
        group.Layer = ObstacleLayer;
        float x0 = GameMapLayout.YardMinX, x1 = GameMapLayout.YardMaxX, z0 = GameMapLayout.YardMinZ, z1 = GameMapLayout.YardMaxZ;
        // Half the opening: the fence stops at x = -2.6 and starts again at 2.6, leaving 5.2
        // between the post centres.
        const float gap = 2.6f;
        // The stretches run round the yard in one direction, and Stretch puts its rails on a side
        // that depends on it. Swapping a stretch's ends would move its rails from the outside to
        // the yard side.
        Stretch(group.Transform, "Fence_South_W", new Vector3(x0, 0f, z0), new Vector3(-gap, 0f, z0));
        Stretch(group.Transform, "Fence_South_E", new Vector3(gap, 0f, z0), new Vector3(x1, 0f, z0));
        Stretch(group.Transform, "Fence_East", new Vector3(x1, 0f, z0), new Vector3(x1, 0f, z1));
        Stretch(group.Transform, "Fence_North", new Vector3(x1, 0f, z1), new Vector3(x0, 0f, z1));
        Stretch(group.Transform, "Fence_West", new Vector3(x0, 0f, z1), new Vector3(x0, 0f, z0));
        // gate posts either side of the lane
        var gb = new MeshBuilder { Color = WoodDark };
        gb.Box(new Vector3(-gap, 0.8f, z0), new Vector3(0.2f, 1.6f, 0.2f));
        gb.Box(new Vector3(gap, 0.8f, z0), new Vector3(0.2f, 1.6f, 0.2f));
        gb.Color = Wood;
        gb.Box(new Vector3(-gap + 0.9f, 1.0f, z0 - 0.9f), new Vector3(1.8f, 0.1f, 0.06f));
        var gate = Part(group.Transform, "Fence_GatePosts", gb);
        // These colliders repeat the three boxes drawn above, so a change to one set has to be
        // made in the other.
        BoxCollider(gate, new Vector3(-gap, 0.8f, z0), new Vector3(0.2f, 1.6f, 0.2f));
        BoxCollider(gate, new Vector3(gap, 0.8f, z0), new Vector3(0.2f, 1.6f, 0.2f));
        BoxCollider(gate, new Vector3(-gap + 0.9f, 1.0f, z0 - 0.9f), new Vector3(1.8f, 0.1f, 0.06f));
        return group;
    }

    /// <summary>
    /// Needs two different points, as the direction is divided by the length. Both ends should
    /// share a height, because posts and collider are placed from that line and do not ask for the
    /// ground's height.
    /// </summary>
    private static void Stretch(Transform parent, string name, Vector3 from, Vector3 to)
    {
        var go = new GameObject(name, parent) { Layer = ObstacleLayer };
        var b = new MeshBuilder();
        var d = to - from;
        float length = d.Magnitude;
        // Counts the spaces, not the posts: 11 m gives ceil(4.4) = 5 spaces of 2.2 m, and the
        // loop's <= then sets 6 posts.
        int posts = Math.Max(1, (int)MathF.Ceiling(length / 2.5f));
        for (int i = 0; i <= posts; i++)
        {
            var p = from + d * ((float)i / posts);
            b.Color = (i & 1) == 0 ? WoodDark : Wood;
            b.Box(p + new Vector3(0f, 0.55f, 0f), new Vector3(0.12f, 1.1f, 0.12f));
        }
        // Offsets the rails 7 cm sideways. A post reaches 6 cm from the line and a rail is 4 cm
        // thick, so the rail bites 1 cm into the post and stands proud of it.
        var side = Vector3.Cross(Vector3.Up, d / length) * 0.07f;
        b.Color = WoodLight;
        Beam(b, from + new Vector3(0f, 0.45f, 0f) + side, to + new Vector3(0f, 0.45f, 0f) + side, 0.04f, 0.1f);
        b.Color = Plank;
        Beam(b, from + new Vector3(0f, 0.9f, 0f) + side, to + new Vector3(0f, 0.9f, 0f) + side, 0.04f, 0.1f);
        Show(go, b, name);
        // a box collider is aligned with its object, so the stretch's collider sits on a child turned along it
        var holder = new GameObject(name + "_Collider", go.Transform) { Layer = ObstacleLayer };
        holder.Transform.SetLocalPositionAndRotation((from + to) * 0.5f + new Vector3(0f, 0.55f, 0f), Quaternion.LookRotation(d / length, Vector3.Up));
        // LookRotation turned the holder's Z along the stretch, so the length goes in Z. The one
        // box also closes the spaces between the rails.
        BoxCollider(holder, Vector3.Zero, new Vector3(0.2f, 1.1f, length));
    }

    /// <summary>
    /// Draws the bales into one mesh, then adds the colliders in a second pass. They hang under the
    /// object that Part creates, which needs the finished mesh, so the places are kept in a list
    /// until then.
    /// </summary>
    public static GameObject HayBales(Transform parent)
    {
        var b = new MeshBuilder();
        var rng = new UniformRandom(99);
        var solids = new List<(Vector3 At, float Yaw)>();
        int made = 0, guard = 0;
        while (made < 10 && guard++ < 500)
        {
            float x = rng.Range(-85f, 85f), z = rng.Range(-85f, 85f);
            if (GameMapLayout.InYard(x, z, 8f) || GameMapLayout.DistanceToPaths(x, z) < 5f) continue;
            var c = GameMapLayout.GroundColor(x, z, GameMapLayout.HeightAt(x, z), 0f);
            // The field is recognised by the red of its ground colour, so changing the ground
            // palette can move the bales or leave fewer of them.
            if (c.r < 190) continue; // only on the stubble and wheat fields
            // The bale's radius is 0.6 but its centre is only 0.55 up, so it settles 5 cm into the
            // ground.
            var at = new Vector3(x, GameMapLayout.SurfaceHeight(x, z) + 0.55f, z);
            float yaw = rng.Range(0f, 180f);
            solids.Add((at, yaw));
            // The 90° roll lays the upright cylinder on its side before the yaw turns it.
            using (b.Push(at, Quaternion.Euler(0f, yaw, 90f)))
            {
                b.Color = Hay;
                b.Cylinder(new Vector3(0f, -0.6f, 0f), 0.6f, 1.2f, 9);
                b.Color = new Color32(196, 168, 88, 255);
                // Starts 1 cm lower and is 2 cm longer than the bale, so it shows as a darker disc
                // at both ends without sharing a face with it.
                b.Cylinder(new Vector3(0f, -0.61f, 0f), 0.45f, 1.22f, 9);
            }
            made++;
        }
        var bales = Part(parent, "HayBales", b);
        // each bale lies on its side, its axis along its own X
        for (int i = 0; i < solids.Count; i++)
        {
            var solid = Furniture(bales.Transform, "HayBale_" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Uses the yaw without the roll, so the box below has its length in X. The position is
            // a world one while the mesh used it as local, so the two match when the parent sits
            // unturned at the world origin.
            solid.Transform.SetPositionAndRotation(solids[i].At, Quaternion.Euler(0f, solids[i].Yaw, 0f));
            BoxCollider(solid, Vector3.Zero, new Vector3(1.22f, 1.1f, 1.2f));
        }
        return bales;
    }
}
