/*
 * Builds the yard's buildings and props as trees of game objects out of boxes, cylinders and
 * extruded profiles. A public method makes a root with Group, fills a MeshBuilder, turns it into a
 * visible child through Part or Show, and returns the root; the methods keep no shared state and
 * can be called in any order. The builder's Color is running state: it applies to the shapes added
 * after it, so moving a shape past a colour change recolours it. Colliders are separate calls that
 * repeat the mesh dimensions, so a size changed in one must be changed in the other. Floors,
 * perches and roofs go on GroundLayer, walls and doors on ObstacleLayer.
 */
using Quillmere.Engine;
using Quillmere.Game.Content.Meshes;
using static Quillmere.Game.Content.Map.MapKit;

namespace Quillmere.Game.Content.Map;

/// <summary>The buildings and yard furniture. Each builds in its own space: origin on the ground, front towards -Z.</summary>
internal static class MapBuildings
{
    // ---- the starter coop: a 4 × 3 m shed, 2.6 m at the front, a lean-to tin roof ----

    public const float CoopWidth = 4f, CoopDepth = 3f, CoopFrontHeight = 2.6f, CoopBackHeight = 2.2f;
    /// <summary>
    /// Height of the walking surface above the coop's origin. The doorway is measured from here and
    /// not from the ground, so its top edge is at 0.15 + 2.0 = 2.15 m, and the door hinges and the
    /// inside furniture start from it too.
    /// </summary>
    public const float CoopFloorTop = 0.15f;
    public const float CoopDoorWidth = 1.2f, CoopDoorHeight = 2.0f;
    /// <summary>
    /// Wall thickness, shared by the drawn walls and their colliders. Walls are centred on the
    /// nominal width and depth, so half of it, 4 cm, stands outside and half inside.
    /// </summary>
    private const float Wall = 0.08f;

    /// <summary>
    /// Builds shell, inside furniture, walkable floor, two door leaves and roof. The leaves, the
    /// floor and the roof are objects of their own because they need their own pivot, tilt or
    /// layer; the rest is merged into one shell mesh.
    /// </summary>
    public static GameObject StarterCoop(Transform parent, Vector3 position, float yaw)
    {
        var coop = Group(parent, "StarterCoop", position, yaw);
        coop.Layer = ObstacleLayer;
        // Half sizes, since the origin is in the middle of the plan: hw = 2, hd = 1.5 and door =
        // 0.6.
        float hw = CoopWidth * 0.5f, hd = CoopDepth * 0.5f, door = CoopDoorWidth * 0.5f;

        var b = new MeshBuilder();
        // blocks under the floor and the walls; vertical battens mark the boards
        b.Color = Stone;
        // Three columns by two rows, with j stepping from -1 straight to 1, so the six blocks sit
        // near the front and back edges and none along the middle.
        for (int i = -1; i <= 1; i++)
        for (int j = -1; j <= 1; j += 2)
            b.Box(new Vector3(i * (hw - 0.2f), 0.05f, j * (hd - 0.2f)), new Vector3(0.3f, 0.1f, 0.3f));
        b.Color = Plank;
        // A front panel fills the space from the corner to the doorway: its centre is the
        // midpoint, -(2 + 0.6) / 2 = -1.3, and its width 2 - 0.6 = 1.4, so it runs from -2 to
        // -0.6.
        b.Box(new Vector3(-(hw + door) * 0.5f, CoopFrontHeight * 0.5f, -hd), new Vector3(hw - door, CoopFrontHeight, Wall));
        b.Box(new Vector3((hw + door) * 0.5f, CoopFrontHeight * 0.5f, -hd), new Vector3(hw - door, CoopFrontHeight, Wall));
        float lintel = CoopFloorTop + CoopDoorHeight;
        // Closes the front above the doorway, from 2.15 up to 2.6: 0.45 m tall, centred at 2.375.
        b.Box(new Vector3(0f, (lintel + CoopFrontHeight) * 0.5f, -hd), new Vector3(CoopDoorWidth, CoopFrontHeight - lintel, Wall));
        b.Box(new Vector3(0f, CoopBackHeight * 0.5f, hd), new Vector3(CoopWidth, CoopBackHeight, Wall));
        // The side wall's outline, with X holding depth (Z) and Y holding height. It starts at the
        // front foot, goes to the back foot and returns over the top, the same corner order as the
        // gable outlines further down; keep that order when editing it. The top edge falls from
        // 2.6 to 2.2.
        Span<Vector2> side = [new(-hd, 0f), new(hd, 0f), new(hd, CoopBackHeight), new(-hd, CoopFrontHeight)];
        ExtrudeAcrossX(b, side, -hw - Wall * 0.5f, -hw + Wall * 0.5f);
        ExtrudeAcrossX(b, side, hw - Wall * 0.5f, hw + Wall * 0.5f);
        b.Color = WoodDark;
        for (float x = -hw + 0.25f; x < hw; x += 0.5f)
        {
            // Battens fall at ±0.25, ±0.75, ±1.25 and ±1.75. Those at ±0.25 are within 0.65 of the
            // middle and are skipped, or they would hang across the doorway.
            if (MathF.Abs(x) < door + 0.05f) continue;
            b.Box(new Vector3(x, CoopFrontHeight * 0.5f, -hd - Wall * 0.5f - 0.01f), new Vector3(0.05f, CoopFrontHeight, 0.02f));
        }
        // door frame, the landing board and the bird trap up on the front
        b.Box(new Vector3(-door - 0.04f, lintel * 0.5f, -hd - 0.06f), new Vector3(0.08f, lintel, 0.06f));
        b.Box(new Vector3(door + 0.04f, lintel * 0.5f, -hd - 0.06f), new Vector3(0.08f, lintel, 0.06f));
        b.Box(new Vector3(0f, lintel + 0.04f, -hd - 0.06f), new Vector3(CoopDoorWidth + 0.16f, 0.08f, 0.06f));
        b.Color = Shadow;
        // The dark panel only suggests an opening: the wall behind it is unbroken. It is set just
        // proud of the boards so that it is not buried in them.
        b.Box(new Vector3(1.35f, 2.2f, -hd - 0.045f), new Vector3(0.7f, 0.25f, 0.02f));
        b.Color = WoodLight;
        b.Box(new Vector3(1.35f, 2.05f, -hd - 0.2f), new Vector3(0.9f, 0.04f, 0.36f));
        // inside: nest boxes along the back wall and a perch shelf along the left
        b.Color = WoodLight;
        for (int row = 0; row < 2; row++)
        {
            // The two shelf boards come out at 0.65 and 1.10 m. Five dividers 0.7 m apart, from
            // -1.1 to 1.7, split a board into four nests.
            float y = CoopFloorTop + 0.5f + row * 0.45f;
            b.Box(new Vector3(0.3f, y, hd - 0.25f), new Vector3(2.8f, 0.03f, 0.42f));
            for (int col = 0; col <= 4; col++)
                b.Box(new Vector3(-1.1f + col * 0.7f, y + 0.2f, hd - 0.25f), new Vector3(0.03f, 0.4f, 0.42f));
        }
        // Three shelf levels at 0.85, 1.30 and 1.75 m, with the long side running front to back.
        for (int k = 0; k < 3; k++)
            b.Box(new Vector3(-hw + 0.2f, CoopFloorTop + 0.7f + k * 0.45f, -0.2f), new Vector3(0.3f, 0.03f, 1.8f));
        Part(coop.Transform, "Coop_Shell", b);

        // the nest boxes and the perch shelf stand solid from the floor up, so nobody walks into them
        var furniture = Furniture(coop.Transform, "Coop_Furniture");
        // Tops of the furniture, worked out from the loops above: the upper nest board at 1.10
        // plus a 0.4 divider gives 1.5, and the top perch shelf at 1.75 plus half its 0.03
        // thickness gives 1.765. Changing the spacing or number of rows means changing these sums.
        float nestTop = CoopFloorTop + 0.95f + 0.4f, shelfTop = CoopFloorTop + 0.7f + 2f * 0.45f + 0.015f;
        // The extra 0.03 in the width takes in the half thickness of the two end dividers that
        // sticks out past the 2.8 m boards.
        BoxCollider(furniture, new Vector3(0.3f, (CoopFloorTop + nestTop) * 0.5f, hd - 0.25f), new Vector3(2.83f, nestTop - CoopFloorTop, 0.42f));
        BoxCollider(furniture, new Vector3(-hw + 0.2f, (CoopFloorTop + shelfTop) * 0.5f, -0.2f), new Vector3(0.3f, shelfTop - CoopFloorTop, 1.8f));

        // walls for the birds to steer around; the doorway stays open
        BoxCollider(coop, new Vector3(-(hw + door) * 0.5f, CoopFrontHeight * 0.5f, -hd), new Vector3(hw - door, CoopFrontHeight, Wall));
        BoxCollider(coop, new Vector3((hw + door) * 0.5f, CoopFrontHeight * 0.5f, -hd), new Vector3(hw - door, CoopFrontHeight, Wall));
        // Solid only above the doorway, from 2.15 m up. What closes the opening below is the
        // collider on the door leaves, which moves with them.
        BoxCollider(coop, new Vector3(0f, (lintel + CoopFrontHeight) * 0.5f, -hd), new Vector3(CoopDoorWidth, CoopFrontHeight - lintel, Wall));
        BoxCollider(coop, new Vector3(0f, CoopBackHeight * 0.5f, hd), new Vector3(CoopWidth, CoopBackHeight, Wall));
        BoxCollider(coop, new Vector3(-hw, CoopFrontHeight * 0.5f, 0f), new Vector3(Wall, CoopFrontHeight, CoopDepth));
        BoxCollider(coop, new Vector3(hw, CoopFrontHeight * 0.5f, 0f), new Vector3(Wall, CoopFrontHeight, CoopDepth));

        // the floor birds walk on, with named spots for feeders, nests and the like
        var floor = new GameObject("CoopFloor", coop.Transform) { Layer = GroundLayer };
        // The object sits at the walking surface and its slab hangs beneath it, centred 0.04 down
        // and 0.08 thick. Local height zero is therefore the top of the floor, and children can be
        // placed on it with Y = 0.
        floor.Transform.LocalPosition = new Vector3(0f, CoopFloorTop, 0f);
        var fb = new MeshBuilder { Color = WoodLight };
        // Reduced by one wall thickness so that the slab ends at the inner faces: 4 - 0.08 = 3.92
        // m wide between the side walls.
        fb.Box(new Vector3(0f, -0.04f, 0f), new Vector3(CoopWidth - Wall, 0.08f, CoopDepth - Wall));
        fb.Color = Wood;
        for (float z = -hd + 0.3f; z < hd; z += 0.3f)
            fb.Box(new Vector3(0f, 0.001f, z), new Vector3(CoopWidth - Wall - 0.02f, 0.002f, 0.012f));
        Show(floor, fb, "CoopFloor");
        BoxCollider(floor, new Vector3(0f, -0.04f, 0f), new Vector3(CoopWidth - Wall, 0.08f, CoopDepth - Wall));
        // Spots are numbered from 1 along X and then front to back: 1 to 3 at Z = -0.7, 4 to 6 at
        // Z = 0.3. Code that looks them up by name depends on this order.
        int spot = 1;
        for (int row = 0; row < 2; row++)
        for (int col = 0; col < 3; col++)
        {
            var s = new GameObject("FloorSpot_" + spot++.ToString(System.Globalization.CultureInfo.InvariantCulture), floor.Transform);
            s.Transform.LocalPosition = new Vector3(-1.2f + col * 1.2f, 0f, -0.7f + row * 1.0f);
        }

        // the door pair, each leaf turning on its own hinge at the edge of the doorway
        DoorLeaf(coop.Transform, "DoorLeft", new Vector3(-door, CoopFloorTop, -hd - Wall * 0.5f), +1f);
        DoorLeaf(coop.Transform, "DoorRight", new Vector3(door, CoopFloorTop, -hd - Wall * 0.5f), -1f);

        // the lean-to tin roof: a slab sloping down to the back, somewhere to land
        float drop = CoopFrontHeight - CoopBackHeight;
        // The pitch that takes the roof from front height to back height over the depth: atan(0.4
        // / 3) is about 7.6 degrees. A positive turn about X lowers the +Z end, which is the back.
        float slope = MathF.Atan2(drop, CoopDepth) * Mathf.Rad2Deg;
        // The slab is measured along the slope, so the depth is divided by the cosine: about 3.03
        // m, plus 0.5 for the overhang. Using the plain depth would leave the tilted roof slightly
        // short.
        var roofSize = new Vector3(CoopWidth + 0.5f, 0.06f, CoopDepth / MathF.Cos(slope * Mathf.Deg2Rad) + 0.5f);
        var roof = new GameObject("Roof_Coop", coop.Transform) { Layer = GroundLayer };
        // Centred at the mean of the two wall heights and raised by 0.03, half the slab's
        // thickness, so that its underside rests roughly on the wall tops.
        roof.Transform.SetLocalPositionAndRotation(new Vector3(0f, (CoopFrontHeight + CoopBackHeight) * 0.5f + 0.03f, 0f), Quaternion.Euler(slope, 0f, 0f));
        var rb = new MeshBuilder { Color = Tin };
        rb.Box(Vector3.Zero, roofSize);
        Strips(rb, roofSize, 14, Tin, TinDark, alongX: false);
        Show(roof, rb, "Roof_Coop");
        BoxCollider(roof, Vector3.Zero, roofSize);
        return coop;
    }

    /// <summary>A door leaf hanging on a hinge at its object's origin; <paramref name="side"/> +1 extends to +X, -1 to -X.</summary>
    private static void DoorLeaf(Transform coop, string name, Vector3 hinge, float side)
    {
        var leaf = new GameObject(name, coop) { Layer = ObstacleLayer };
        leaf.Transform.LocalPosition = hinge;
        // Clearance taken off the doorway: the leaf is 0.59 by 1.98 m, which leaves 2 cm between
        // the two leaves and 2 cm under the lintel.
        float w = CoopDoorWidth * 0.5f - 0.01f, h = CoopDoorHeight - 0.02f;
        // The shapes are offset sideways from the origin instead of centred on it, so turning the
        // object swings the leaf about its edge. Multiplying X by side mirrors the leaf for the
        // other hinge.
        var centre = new Vector3(side * w * 0.5f, h * 0.5f, -0.03f);
        var b = new MeshBuilder { Color = Wood };
        b.Box(centre, new Vector3(w, h, 0.045f));
        b.Color = WoodDark;
        // a Z brace and rails on the outside
        b.Box(centre + new Vector3(0f, h * 0.38f, -0.03f), new Vector3(w - 0.04f, 0.09f, 0.02f));
        b.Box(centre + new Vector3(0f, -h * 0.38f, -0.03f), new Vector3(w - 0.04f, 0.09f, 0.02f));
        // The brace climbs from the bottom at the hinge edge to the top at the free edge. As both
        // ends use side, the two doors mirror each other.
        Beam(b, centre + new Vector3(-side * (w * 0.5f - 0.06f), -h * 0.36f, -0.03f), centre + new Vector3(side * (w * 0.5f - 0.06f), h * 0.36f, -0.03f), 0.02f, 0.08f);
        b.Color = Galvanised;
        // The two hinge plates sit by the pivot; the upright handle below goes 0.08 m from the
        // free edge.
        b.Box(new Vector3(side * 0.02f, h * 0.2f, -0.04f), new Vector3(0.1f, 0.03f, 0.02f));
        b.Box(new Vector3(side * 0.02f, h * 0.8f, -0.04f), new Vector3(0.1f, 0.03f, 0.02f));
        b.Box(new Vector3(side * (w - 0.08f), h * 0.5f, -0.06f), new Vector3(0.03f, 0.14f, 0.03f));
        Show(leaf, b, name);
        // Attached to the leaf itself and not to the coop, so the solid part follows the door as
        // it turns.
        BoxCollider(leaf, centre, new Vector3(w, h, 0.05f));
    }

    // ---- the aviary: wire panels on thin posts, eight perch bars inside ----

    public const float AviaryWidth = 5f, AviaryDepth = 4f, AviaryHeight = 3f;

    /// <summary>
    /// Draws the frame in one mesh and the wire in another because the wire takes its own material,
    /// then adds the roof and the perches as separate landing surfaces.
    /// </summary>
    public static GameObject Aviary(Transform parent, Vector3 position, float yaw)
    {
        var aviary = Group(parent, "Aviary", position, yaw);
        aviary.Layer = ObstacleLayer;
        float hw = AviaryWidth * 0.5f, hd = AviaryDepth * 0.5f, h = AviaryHeight;

        var frame = new MeshBuilder { Color = MetalGreen };
        for (int i = 0; i <= 4; i++)
        {
            // Five posts 1.25 m apart, corners included. The side loop below therefore runs over 1
            // and 2 only, giving posts at Z of about -0.67 and 0.67 without doubling the corners.
            float x = -hw + i * AviaryWidth / 4f;
            frame.Box(new Vector3(x, h * 0.5f, -hd), new Vector3(0.07f, h, 0.07f));
            frame.Box(new Vector3(x, h * 0.5f, hd), new Vector3(0.07f, h, 0.07f));
        }
        for (int i = 1; i < 3; i++)
        {
            float z = -hd + i * AviaryDepth / 3f;
            frame.Box(new Vector3(-hw, h * 0.5f, z), new Vector3(0.07f, h, 0.07f));
            frame.Box(new Vector3(hw, h * 0.5f, z), new Vector3(0.07f, h, 0.07f));
        }
        foreach (float y in (ReadOnlySpan<float>)[0.05f, 1.2f, h])
        {
            frame.Box(new Vector3(0f, y, -hd), new Vector3(AviaryWidth, 0.05f, 0.05f));
            frame.Box(new Vector3(0f, y, hd), new Vector3(AviaryWidth, 0.05f, 0.05f));
            frame.Box(new Vector3(-hw, y, 0f), new Vector3(0.05f, 0.05f, AviaryDepth));
            frame.Box(new Vector3(hw, y, 0f), new Vector3(0.05f, 0.05f, AviaryDepth));
        }
        // Starts at 1 and stops before 4 because the outer two bars would coincide with the top
        // rails already added on the sides.
        for (int i = 1; i < 4; i++) frame.Box(new Vector3(-hw + i * AviaryWidth / 4f, h, 0f), new Vector3(0.05f, 0.05f, AviaryDepth));
        // the wire door on the front, a gravel floor, a feeder and a drinker
        frame.Box(new Vector3(-0.45f, 1.0f, -hd - 0.04f), new Vector3(0.05f, 2.0f, 0.05f));
        frame.Box(new Vector3(0.45f, 1.0f, -hd - 0.04f), new Vector3(0.05f, 2.0f, 0.05f));
        frame.Box(new Vector3(0f, 2.0f, -hd - 0.04f), new Vector3(0.95f, 0.05f, 0.05f));
        frame.Color = Gravel;
        frame.Box(new Vector3(0f, 0.015f, 0f), new Vector3(AviaryWidth - 0.1f, 0.03f, AviaryDepth - 0.1f));
        frame.Color = Galvanised;
        frame.Cylinder(new Vector3(1.6f, 0.03f, -1.2f), 0.22f, 0.12f, 8);
        // The feeder's upper tube starts at 0.15, exactly where the 0.12 m tray standing on the
        // 0.03 m gravel ends.
        frame.Cylinder(new Vector3(1.6f, 0.15f, -1.2f), 0.08f, 0.35f, 6);
        frame.Color = WoodLight;
        frame.Box(new Vector3(-1.4f, 0.12f, -1.1f), new Vector3(0.9f, 0.18f, 0.3f));
        Part(aviary.Transform, "Aviary_Frame", frame);

        var panels = new MeshBuilder { Color = Color32.White };
        const float t = 0.01f;
        panels.Box(new Vector3(0f, h * 0.5f, -hd), new Vector3(AviaryWidth, h, t));
        panels.Box(new Vector3(0f, h * 0.5f, hd), new Vector3(AviaryWidth, h, t));
        panels.Box(new Vector3(-hw, h * 0.5f, 0f), new Vector3(t, h, AviaryDepth));
        panels.Box(new Vector3(hw, h * 0.5f, 0f), new Vector3(t, h, AviaryDepth));
        Part(aviary.Transform, "Aviary_Wire", panels, Wire);
        // The wall colliders are 5 cm thick where the drawn wire is 1 cm. The front one spans the
        // full width, so the door posts drawn there are decoration and not an opening.
        BoxCollider(aviary, new Vector3(0f, h * 0.5f, -hd), new Vector3(AviaryWidth, h, 0.05f));
        BoxCollider(aviary, new Vector3(0f, h * 0.5f, hd), new Vector3(AviaryWidth, h, 0.05f));
        BoxCollider(aviary, new Vector3(-hw, h * 0.5f, 0f), new Vector3(0.05f, h, AviaryDepth));
        BoxCollider(aviary, new Vector3(hw, h * 0.5f, 0f), new Vector3(0.05f, h, AviaryDepth));

        // the wire top doubles as a roof the birds can sit on
        var top = new GameObject("Roof_Aviary", aviary.Transform) { Layer = GroundLayer };
        // Raising the object to the top of the frame lets the mesh and the collider both be
        // centred on its origin.
        top.Transform.LocalPosition = new Vector3(0f, h, 0f);
        var tb = new MeshBuilder { Color = Color32.White };
        tb.Box(Vector3.Zero, new Vector3(AviaryWidth, t, AviaryDepth));
        Show(top, tb, "Roof_Aviary", Wire);
        BoxCollider(top, Vector3.Zero, new Vector3(AviaryWidth, 0.05f, AviaryDepth));

        // eight perch bars: a low and a high row along the back, short ones on the sides
        Span<Vector3> perches =
        [
            new(-1.4f, 1.0f, 1.3f), new(0f, 1.0f, 1.3f), new(1.4f, 1.0f, 1.3f),
            new(-0.7f, 1.8f, 1.5f), new(0.7f, 1.8f, 1.5f),
            new(-2.1f, 1.5f, -0.2f), new(2.1f, 1.5f, -0.2f), new(0f, 2.4f, 0.4f),
        ];
        for (int i = 0; i < perches.Length; i++)
        {
            // Entries 5 and 6 of the list are the bars by the side walls. The test goes by
            // position, so inserting or reordering perches means updating it.
            bool side = i is 5 or 6;
            float length = side ? 1.2f : 1.1f;
            var perch = new GameObject("Perch_" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), aviary.Transform) { Layer = GroundLayer };
            // A perch lies along its own Z axis. The side bars keep that direction, while the
            // others are turned by 90 degrees to lie along the back wall.
            perch.Transform.SetLocalPositionAndRotation(perches[i], Quaternion.Euler(0f, side ? 0f : 90f, 0f));
            var pb = new MeshBuilder { Color = WoodLight };
            // Cylinders grow upwards from their base, so this one is tipped onto +Z and started
            // half a length back, which centres the bar on the object. The push must end before
            // the end brackets are added, as they are given in the untilted space.
            using (pb.Push(new Vector3(0f, 0f, -length * 0.5f), Quaternion.Euler(90f, 0f, 0f)))
                pb.Cylinder(Vector3.Zero, 0.025f, length, 6);
            pb.Color = WoodDark;
            pb.Box(new Vector3(0f, -0.02f, -length * 0.5f), new Vector3(0.04f, 0.04f, 0.04f));
            pb.Box(new Vector3(0f, -0.02f, length * 0.5f), new Vector3(0.04f, 0.04f, 0.04f));
            Show(perch, pb, perch.Name);
            BoxCollider(perch, Vector3.Zero, new Vector3(0.05f, 0.05f, length));
        }
        return aviary;
    }

    // ---- the farmhouse: whitewashed walls, blue windows, a tiled gable roof ----

    public static GameObject Farmhouse(Transform parent, Vector3 position, float yaw)
    {
        // The body is a single solid extrusion with no interior; the door and windows are shapes
        // laid on its surface.
        var house = Group(parent, "Farmhouse", position, yaw);
        house.Layer = ObstacleLayer;
        const float hw = 4f, hd = 3f, wall = 3f, ridge = 4.7f;
        var b = new MeshBuilder { Color = Whitewash };
        // The peak stops 0.1 m below the ridge, at 4.6, to stay under the roof slabs that meet
        // there.
        Span<Vector2> gable = [new(-hd, 0f), new(hd, 0f), new(hd, wall), new(0f, ridge - 0.1f), new(-hd, wall)];
        ExtrudeAcrossX(b, gable, -hw, hw);
        b.Color = Stone;
        // The stone base is 0.1 m larger than the walls both ways, so it stands 5 cm proud all
        // round instead of sharing their faces.
        b.Box(new Vector3(0f, 0.3f, 0f), new Vector3(2f * hw + 0.1f, 0.6f, 2f * hd + 0.1f));
        // the front: a door with a step and two windows; more windows round the sides and back
        b.Color = WoodDark;
        b.Box(new Vector3(0.6f, 1.05f, -hd - 0.04f), new Vector3(1.0f, 2.1f, 0.06f));
        b.Color = Stone;
        b.Box(new Vector3(0.6f, 0.08f, -hd - 0.35f), new Vector3(1.5f, 0.16f, 0.6f));
        foreach (var (x, z, facingX) in (ReadOnlySpan<(float, float, bool)>)[(-2.3f, -hd, false), (2.5f, -hd, false), (-2f, hd, false), (2f, hd, false), (-hw, 0f, true), (hw, 0f, true)])
            Window(b, new Vector3(x, 1.7f, z), facingX);
        b.Color = Whitewash;
        // The chimney runs from 4.2 to 5.6 m. Its foot starts below the ridge so that it meets the
        // falling roof behind it, and the cap begins at 5.6.
        b.Box(new Vector3(2.2f, ridge + 0.2f, 0.8f), new Vector3(0.6f, 1.4f, 0.6f));
        b.Color = TerracottaDark;
        b.Box(new Vector3(2.2f, ridge + 0.95f, 0.8f), new Vector3(0.75f, 0.1f, 0.75f));
        Part(house.Transform, "Farmhouse_Walls", b);
        BoxCollider(house, new Vector3(0f, wall * 0.5f, 0f), new Vector3(2f * hw, wall, 2f * hd));
        // A second box, half as deep as the house, stands in for the triangular gable, which a box
        // cannot follow.
        BoxCollider(house, new Vector3(0f, (wall + ridge) * 0.5f, 0f), new Vector3(2f * hw, ridge - wall, hd));
        GableRoof(house.Transform, "Roof_Farmhouse", 2f * hw + 0.7f, hd + 0.45f, wall, ridge, Terracotta, TerracottaDark);
        return house;
    }

    /// <summary>
    /// Adds one window centred on the wall plane; facingX swaps width and depth for the end walls.
    /// It leaves the builder's colour at Stone, so the caller has to set its own colour before
    /// adding more shapes.
    /// </summary>
    private static void Window(MeshBuilder b, Vector3 centre, bool facingX)
    {
        var frame = facingX ? new Vector3(0.08f, 1.1f, 0.9f) : new Vector3(0.9f, 1.1f, 0.08f);
        // Frame, glass and centre bar are 0.08, 0.10 and 0.12 m deep, so each stands 1 cm further
        // out than the one before and stays visible.
        var glass = facingX ? new Vector3(0.1f, 0.9f, 0.7f) : new Vector3(0.7f, 0.9f, 0.1f);
        var sill = facingX ? new Vector3(0.2f, 0.06f, 1.0f) : new Vector3(1.0f, 0.06f, 0.2f);
        b.Color = WindowBlue;
        b.Box(centre, frame);
        b.Color = Glass;
        b.Box(centre, glass);
        b.Color = WindowBlue;
        b.Box(centre, facingX ? new Vector3(0.12f, 0.9f, 0.05f) : new Vector3(0.05f, 0.9f, 0.12f));
        b.Color = Stone;
        // The sill is 0.06 m high, so a drop of 0.58 puts its top at 0.55 below centre, right at
        // the frame's lower edge.
        b.Box(centre - new Vector3(0f, 0.58f, 0f), sill);
    }

    /// <summary>Two sloping slabs meeting at a ridge along X: "name_S" (front, -Z) and "name_N", each a landing roof.</summary>
    private static void GableRoof(Transform parent, string name, float length, float halfSpan, float eaves, float ridge, Color32 tile, Color32 tileDark)
    {
        // Here eaves is the height at halfSpan, which callers pass with the overhang included, and
        // not the height above the wall. For the farmhouse, rise 1.7 over run 3.45 gives a pitch
        // of about 26 degrees and a slab about 3.85 m long.
        float rise = ridge - eaves;
        float run = halfSpan;
        float slope = MathF.Atan2(rise, run) * Mathf.Rad2Deg;
        float slant = MathF.Sqrt(rise * rise + run * run);
        var size = new Vector3(length, 0.1f, slant);
        for (int s = 0; s < 2; s++)
        {
            // Picks the side of the ridge. The same sign moves the slab and tilts it, so the outer
            // edge is the low one on both sides; flipping only one of the two would turn the roof
            // into a valley.
            float dir = s == 0 ? -1f : 1f;
            var go = new GameObject(name + (s == 0 ? "_S" : "_N"), parent) { Layer = GroundLayer };
            // slab centre halfway down the slope, a little above the walls
            go.Transform.SetLocalPositionAndRotation(new Vector3(0f, eaves + rise * 0.5f + 0.06f, dir * run * 0.5f), Quaternion.Euler(dir * slope, 0f, 0f));
            var b = new MeshBuilder { Color = tile };
            b.Box(Vector3.Zero, size);
            Strips(b, size, 10, tile, tileDark, alongX: true);
            Show(go, b, go.Name);
            BoxCollider(go, Vector3.Zero, size);
        }
    }

    // ---- the auction hall: open at the front, benches facing the seller's table ----

    public static GameObject AuctionHall(Transform parent, Vector3 position, float yaw)
    {
        var hall = Group(parent, "AuctionHall", position, yaw);
        hall.Layer = ObstacleLayer;
        const float hw = 6f, hd = 4f, wall = 3.6f, ridge = 5.2f;
        var b = new MeshBuilder { Color = Ochre };
        b.Box(new Vector3(0f, wall * 0.5f, hd), new Vector3(2f * hw, wall, 0.2f));
        Span<Vector2> gable = [new(-hd, 0f), new(hd, 0f), new(hd, wall), new(0f, ridge - 0.1f), new(-hd, wall)];
        ExtrudeAcrossX(b, gable, -hw - 0.1f, -hw + 0.1f);
        ExtrudeAcrossX(b, gable, hw - 0.1f, hw + 0.1f);
        b.Color = WoodDark;
        // Five posts, inset 0.15 m from the ends and 2.925 m apart, carry the open front.
        for (int i = 0; i <= 4; i++) b.Box(new Vector3(-hw + 0.15f + i * (2f * hw - 0.3f) / 4f, wall * 0.5f, -hd), new Vector3(0.25f, wall, 0.25f));
        b.Box(new Vector3(0f, wall - 0.15f, -hd), new Vector3(2f * hw, 0.3f, 0.3f));
        // the sign over the front
        b.Color = WindowBlue;
        b.Box(new Vector3(0f, wall + 0.45f, -hd - 0.05f), new Vector3(4.2f, 0.8f, 0.08f));
        b.Color = Paint;
        b.Box(new Vector3(0f, wall + 0.45f, -hd - 0.1f), new Vector3(3.6f, 0.12f, 0.02f));
        // floor, benches in two blocks and the seller's table on a low stage at the front
        b.Color = Concrete;
        b.Box(new Vector3(0f, 0.05f, 0f), new Vector3(2f * hw, 0.1f, 2f * hd));
        for (int row = 0; row < 3; row++)
        for (int side = -1; side <= 1; side += 2)
        {
            // Bench blocks centred at ±2.6 and 3.4 m wide leave a 1.8 m aisle down the middle.
            // Rows stand at Z = 0.4, 1.6 and 2.8, and the collider loop further down repeats these
            // numbers.
            var c = new Vector3(side * 2.6f, 0f, 0.4f + row * 1.2f);
            b.Color = Wood;
            b.Box(c + new Vector3(0f, 0.48f, 0f), new Vector3(3.4f, 0.06f, 0.4f));
            b.Color = WoodDark;
            b.Box(c + new Vector3(-1.5f, 0.25f, 0f), new Vector3(0.08f, 0.45f, 0.35f));
            b.Box(c + new Vector3(1.5f, 0.25f, 0f), new Vector3(0.08f, 0.45f, 0.35f));
        }
        b.Color = Wood;
        b.Box(new Vector3(0f, 0.2f, -2.6f), new Vector3(4f, 0.2f, 1.4f));
        b.Color = WoodLight;
        // Things are stacked exactly: the stage top is at 0.3, the table goes from there to 1.2,
        // and the baskets start at 1.2.
        b.Box(new Vector3(0f, 0.75f, -2.5f), new Vector3(2.2f, 0.9f, 0.6f));
        b.Color = Galvanised;
        for (int k = 0; k < 3; k++) b.Box(new Vector3(-0.7f + k * 0.7f, 1.35f, -2.5f), new Vector3(0.5f, 0.3f, 0.4f)); // show baskets
        Part(hall.Transform, "AuctionHall_Body", b);
        // the floor slab to stand on, the benches and the stage to step up on
        var furniture = Furniture(hall.Transform, "AuctionHall_Furniture");
        BoxCollider(furniture, new Vector3(0f, 0.05f, 0f), new Vector3(2f * hw, 0.1f, 2f * hd));
        // The bench colliders reach from the ground to the seat top at 0.51, so the space under a
        // seat is solid as well.
        for (int row = 0; row < 3; row++)
        for (int side = -1; side <= 1; side += 2)
            BoxCollider(furniture, new Vector3(side * 2.6f, 0.255f, 0.4f + row * 1.2f), new Vector3(3.4f, 0.51f, 0.4f));
        BoxCollider(furniture, new Vector3(0f, 0.15f, -2.6f), new Vector3(4f, 0.3f, 1.4f));
        BoxCollider(hall, new Vector3(0f, wall * 0.5f, hd), new Vector3(2f * hw, wall, 0.2f));
        BoxCollider(hall, new Vector3(-hw, wall * 0.5f, 0f), new Vector3(0.2f, wall, 2f * hd));
        BoxCollider(hall, new Vector3(hw, wall * 0.5f, 0f), new Vector3(0.2f, wall, 2f * hd));
        // Covers only the beam, from 3.3 to 3.6 m, which leaves the front open to walk through
        // below it.
        BoxCollider(hall, new Vector3(0f, wall - 0.15f, -hd), new Vector3(2f * hw, 0.3f, 0.3f));
        GableRoof(hall.Transform, "Roof_AuctionHall", 2f * hw + 0.6f, hd + 0.5f, wall, ridge, RoofRed, TerracottaDark);
        return hall;
    }

    // ---- the feed stall: a counter under a striped awning, sacks behind ----

    public static GameObject FeedStall(Transform parent, Vector3 position, float yaw)
    {
        var stall = Group(parent, "FeedStall", position, yaw);
        stall.Layer = ObstacleLayer;
        var b = new MeshBuilder { Color = Wood };
        b.RoundedBox(new Vector3(0f, 0.5f, 0f), new Vector3(2.6f, 1.0f, 0.7f), 0.04f);
        b.Color = WoodLight;
        b.RoundedBox(new Vector3(0f, 1.03f, -0.05f), new Vector3(2.8f, 0.06f, 0.85f), 0.02f);
        b.Color = WoodDark;
        foreach (var x in (ReadOnlySpan<float>)[-1.4f, 1.4f])
        {
            b.Box(new Vector3(x, 1.2f, -0.4f), new Vector3(0.1f, 2.4f, 0.1f));
            b.Box(new Vector3(x, 1.05f, 1.2f), new Vector3(0.1f, 2.1f, 0.1f));
        }
        b.Box(new Vector3(0f, 1.1f, 1.25f), new Vector3(2.8f, 1.2f, 0.05f));
        b.Box(new Vector3(0f, 0.6f, 1.0f), new Vector3(2.6f, 0.04f, 0.45f));
        // sacks of grain on the shelf and the ground, a scale on the counter
        b.Color = Burlap;
        b.IcoEllipsoid(new Vector3(-0.8f, 0.35f, 0.7f), new Vector3(0.3f, 0.35f, 0.25f), 1, null);
        b.IcoEllipsoid(new Vector3(-0.15f, 0.35f, 0.75f), new Vector3(0.28f, 0.33f, 0.24f), 1, null);
        // This sack lies on the shelf: its centre at 0.82 less its 0.2 radius gives 0.62, the
        // shelf's upper face. The others rest on or just above the ground.
        b.IcoEllipsoid(new Vector3(0.8f, 0.82f, 1.0f), new Vector3(0.22f, 0.2f, 0.18f), 1, null);
        b.Color = Hay;
        b.IcoEllipsoid(new Vector3(0.55f, 0.35f, 0.7f), new Vector3(0.3f, 0.32f, 0.25f), 1, null);
        b.Color = Galvanised;
        b.Cylinder(new Vector3(0.8f, 1.06f, -0.1f), 0.18f, 0.05f, 8);
        b.Box(new Vector3(0.8f, 1.2f, -0.1f), new Vector3(0.08f, 0.25f, 0.08f));
        Part(stall.Transform, "FeedStall_Body", b);
        BoxCollider(stall, new Vector3(0f, 0.55f, 0f), new Vector3(2.8f, 1.1f, 0.85f));
        BoxCollider(stall, new Vector3(0f, 1.1f, 1.25f), new Vector3(2.8f, 2.2f, 0.1f));
        // the sacks between the counter and the back wall
        BoxCollider(Furniture(stall.Transform, "FeedStall_Furniture"), new Vector3(0f, 0.5f, 0.8f), new Vector3(2.6f, 1.0f, 0.75f));

        // One size serves the mesh, the stripes and the collider, which keeps them matched under
        // the shared tilt.
        var size = new Vector3(3.2f, 0.05f, 2.2f);
        var awning = new GameObject("Roof_FeedStall", stall.Transform) { Layer = GroundLayer };
        awning.Transform.SetLocalPositionAndRotation(new Vector3(0f, 2.35f, 0.4f), Quaternion.Euler(-12f, 0f, 0f));
        var ab = new MeshBuilder { Color = Paint };
        ab.Box(Vector3.Zero, size);
        Strips(ab, size, 8, AwningRed, Paint, alongX: false);
        Show(awning, ab, "Roof_FeedStall");
        BoxCollider(awning, Vector3.Zero, size);
        return stall;
    }

    // ---- small things: the water tap, the parking pad, the kennel ----

    public static GameObject WaterTap(Transform parent, Vector3 position, float yaw)
    {
        var tap = Group(parent, "WaterTap", position, yaw);
        tap.Layer = ObstacleLayer;
        var b = new MeshBuilder { Color = WoodDark };
        b.Box(new Vector3(0f, 0.55f, 0.15f), new Vector3(0.12f, 1.1f, 0.12f));
        b.Color = Galvanised;
        b.Cylinder(new Vector3(0f, 0f, 0.15f), 0.025f, 0.95f, 6);
        // Tips an upright cylinder towards -Z, so the spout leaves the pipe at Z = 0.15 and ends
        // at -0.05, above the trough. The nozzle box after it is placed in the untilted space
        // again.
        using (b.Push(new Vector3(0f, 0.92f, 0.15f), Quaternion.Euler(-90f, 0f, 0f)))
            b.Cylinder(Vector3.Zero, 0.025f, 0.2f, 6);
        b.Box(new Vector3(0f, 0.88f, -0.05f), new Vector3(0.05f, 0.08f, 0.05f));
        b.Color = AwningRed;
        b.Box(new Vector3(0f, 0.97f, -0.03f), new Vector3(0.12f, 0.03f, 0.03f));
        // a stone trough under the spout
        b.Color = Stone;
        b.Box(new Vector3(0f, 0.04f, -0.1f), new Vector3(0.9f, 0.08f, 0.5f));
        b.Box(new Vector3(0f, 0.18f, -0.33f), new Vector3(0.9f, 0.22f, 0.05f));
        b.Box(new Vector3(0f, 0.18f, 0.13f), new Vector3(0.9f, 0.22f, 0.05f));
        b.Box(new Vector3(-0.43f, 0.18f, -0.1f), new Vector3(0.05f, 0.22f, 0.5f));
        b.Box(new Vector3(0.43f, 0.18f, -0.1f), new Vector3(0.05f, 0.22f, 0.5f));
        Part(tap.Transform, "WaterTap_Body", b);
        var w = new MeshBuilder { Color = Color32.White };
        // The water's surface is at 0.25 m, 4 cm below the trough's rim at 0.29. It is a separate
        // mesh because it uses the water material.
        w.Box(new Vector3(0f, 0.24f, -0.1f), new Vector3(0.8f, 0.02f, 0.42f));
        Part(tap.Transform, "WaterTap_Water", w, MapKit.Water);
        BoxCollider(tap, new Vector3(0f, 0.55f, 0.15f), new Vector3(0.14f, 1.1f, 0.14f));
        // The trough is one solid block up to 0.3 m, its hollow included.
        BoxCollider(tap, new Vector3(0f, 0.15f, -0.1f), new Vector3(0.9f, 0.3f, 0.5f));
        return tap;
    }

    /// <summary>
    /// A flat pad marked on both sides and at the back, open towards -Z. Unlike the other builders
    /// it does not put its root on ObstacleLayer, and it adds no box colliders; its mesh goes on
    /// GroundLayer.
    /// </summary>
    public static GameObject MotorParking(Transform parent, Vector3 position, float yaw)
    {
        var pad = Group(parent, "MotorParking", position, yaw);
        var b = new MeshBuilder { Color = Concrete };
        b.Box(new Vector3(0f, 0.03f, 0f), new Vector3(3f, 0.06f, 2.2f));
        b.Color = Paint;
        // The paint is 4 mm thick and starts at 0.06, the top of the concrete, so it lies on the
        // pad without sharing its surface.
        b.Box(new Vector3(-1.4f, 0.062f, 0f), new Vector3(0.08f, 0.004f, 2.1f));
        b.Box(new Vector3(1.4f, 0.062f, 0f), new Vector3(0.08f, 0.004f, 2.1f));
        b.Box(new Vector3(0f, 0.062f, 1.0f), new Vector3(2.9f, 0.004f, 0.08f));
        // a wheel stop at the back
        b.Color = Stone;
        b.Box(new Vector3(0f, 0.1f, 0.85f), new Vector3(0.9f, 0.1f, 0.15f));
        Part(pad.Transform, "MotorParking_Pad", b, layer: GroundLayer);
        return pad;
    }

    /// <summary>
    /// A small solid gable whose entrance is a dark panel on the front face. The bowl and the worn
    /// patch are only drawn; the single collider covers the body up to the ridge at 1.1 m.
    /// </summary>
    public static GameObject Kennel(Transform parent, Vector3 position, float yaw)
    {
        var kennel = Group(parent, "Kennel", position, yaw);
        kennel.Layer = ObstacleLayer;
        var b = new MeshBuilder { Color = WoodLight };
        Span<Vector2> gable = [new(-0.55f, 0f), new(0.55f, 0f), new(0.55f, 0.7f), new(0f, 1.1f), new(-0.55f, 0.7f)];
        ExtrudeAcrossX(b, gable, -0.5f, 0.5f);
        b.Color = Shadow;
        b.Box(new Vector3(0f, 0.3f, -0.555f), new Vector3(0.45f, 0.55f, 0.02f));
        b.Color = RoofRed;
        // The 36 degrees follow from the outline: the top climbs 0.4 over a 0.55 half depth. That
        // slope is about 0.68 m long, so a 0.78 board leaves some overhang. The other half uses
        // the opposite sign and Z.
        using (b.Push(new Vector3(0f, 0.92f, -0.3f), Quaternion.Euler(-36f, 0f, 0f)))
            b.Box(Vector3.Zero, new Vector3(1.15f, 0.05f, 0.78f));
        using (b.Push(new Vector3(0f, 0.92f, 0.3f), Quaternion.Euler(36f, 0f, 0f)))
            b.Box(Vector3.Zero, new Vector3(1.15f, 0.05f, 0.78f));
        b.Color = AwningRed;
        b.Frustum(new Vector3(0.6f, 0f, -0.7f), 0.14f, 0.17f, 0.08f, 10);
        // a patch of worn ground in front
        b.Color = new Color32(150, 126, 90, 255);
        b.Cylinder(new Vector3(0f, 0f, -1.1f), 1.1f, 0.02f, 10, caps: true);
        Part(kennel.Transform, "Kennel_Body", b);
        BoxCollider(kennel, new Vector3(0f, 0.55f, 0f), new Vector3(1.0f, 1.1f, 1.1f));
        return kennel;
    }
}
