using Quillmere.Engine;
using Quillmere.Game.Content.Meshes;
using Quillmere.Game.Flock;
using Quillmere.Game.World;
using static Quillmere.Game.Content.Map.MapKit;

namespace Quillmere.Game.Content.Models;

/// <summary>
/// What makes a placed coop or aviary real housing: the coop's floor places, its door pair with the
/// passage points and interior box, the aviary's perches, and on both the registrar with its placement
/// adapter, which add the object's room once when the player places it. Built in the same local space as
/// the models (origin on the ground at the footprint's centre, front towards -Z).
/// </summary>
internal static class PlacedHousingParts
{
    /// <summary>Resting places on a placed coop's floor.</summary>
    public const int CoopRoom = 12;
    /// <summary>Perches of a placed aviary.</summary>
    public const int AviaryPerches = 4;

    public const float CoopHalfWidth = 1.5f, CoopHalfDepth = 1.25f, CoopWallHeight = 2.2f, CoopFloorTop = 0.1f;
    public const float CoopDoorHalfWidth = 0.5f, CoopDoorHeight = 1.9f, CoopWall = 0.08f;
    public const float AviaryHalfWidth = 1f, AviaryPerchHeight = 1.2f;

    public static void Coop(GameObject root)
    {
        const float hw = CoopHalfWidth, hd = CoopHalfDepth, h = CoopWallHeight, door = CoopDoorHalfWidth, wall = CoopWall;
        var t = root.Transform;

        // walls the birds steer round (the doorway stays open); the root's footprint box is for placement only
        var shell = new GameObject("CoopWalls", t) { Layer = ObstacleLayer };
        BoxCollider(shell, new Vector3(-(hw + door) * 0.5f, h * 0.5f, -hd), new Vector3(hw - door, h, wall));
        BoxCollider(shell, new Vector3((hw + door) * 0.5f, h * 0.5f, -hd), new Vector3(hw - door, h, wall));
        BoxCollider(shell, new Vector3(0f, (CoopDoorHeight + h) * 0.5f, -hd), new Vector3(2 * door, h - CoopDoorHeight, wall));
        BoxCollider(shell, new Vector3(0f, h * 0.5f, hd), new Vector3(2 * hw, h, wall));
        BoxCollider(shell, new Vector3(-hw, h * 0.5f, 0f), new Vector3(wall, h, 2 * hd));
        BoxCollider(shell, new Vector3(hw, h * 0.5f, 0f), new Vector3(wall, h, 2 * hd));

        var floorObject = new GameObject("CoopFloor", t) { Layer = GroundLayer };
        floorObject.Transform.LocalPosition = new Vector3(0f, CoopFloorTop, 0f);
        var floorBox = BoxCollider(floorObject, new Vector3(0f, -0.04f, 0f), new Vector3(2 * hw - 2 * wall, 0.08f, 2 * hd - 2 * wall));

        var left = Leaf(t, "DoorLeft", new Vector3(-door, CoopFloorTop, -hd - wall * 0.5f), +1f);
        var right = Leaf(t, "DoorRight", new Vector3(door, CoopFloorTop, -hd - wall * 0.5f), -1f);

        var volumeObject = new GameObject("CoopVolume", t) { Layer = GameLayers.Trigger };
        var volume = volumeObject.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = new Vector3(0f, (CoopFloorTop + h) * 0.5f, 0f);
        volume.Size = new Vector3(2 * hw - 0.16f, h - CoopFloorTop, 2 * hd - 0.16f);
        volume.Enabled = false;

        // the door sits on the root so the flock finds it above the coop's aviary
        var coopDoor = root.AddComponent<KumesKapiKontrolu>();
        coopDoor.sagKapi = right;
        coopDoor.solKapi = left;
        coopDoor.sagKapiAcikRotation = new Vector3(0f, -100f, 0f);
        coopDoor.solKapiAcikRotation = new Vector3(0f, 100f, 0f);
        coopDoor.baslangictaAcik = true;
        coopDoor.etkilesimNoktasi = Point(t, "CoopDoorInteraction", new Vector3(0f, 0f, -hd - 0.8f));
        coopDoor.kusKapiMerkezNoktasi = Point(t, "BirdDoorCentre", new Vector3(0f, CoopFloorTop, -hd));
        coopDoor.kusIceriBeklemeMerkezi = Point(t, "BirdWaitInside", new Vector3(0f, CoopFloorTop, -hd + 0.6f));
        coopDoor.kusDisariBeklemeMerkezi = Point(t, "BirdWaitOutside", new Vector3(0f, 0f, -hd - 1.3f));
        coopDoor.kusIceriTemizlenmeNoktasi = Point(t, "BirdClearInside", new Vector3(0f, CoopFloorTop, -hd + 0.4f));
        coopDoor.kusDisariTemizlenmeNoktasi = Point(t, "BirdClearOutside", new Vector3(0f, 0f, -hd - 0.7f));
        coopDoor.kusGecisKoridorGenisligi = 2 * door * 0.9f;
        coopDoor.kusKumesIciHacmi = volume;

        var floor = floorObject.AddComponent<BirdCoopFloorArea>();
        floor.floorSurface = floorBox;
        floor.coopDoor = coopDoor;
        floor.birdCapacity = CoopRoom;
        floor.edgePadding = 0.3f;

        // a coop's aviary has no perches: its floor is its room
        var aviary = root.AddComponent<BirdAviary>();
        aviary.interactionPoint = coopDoor.etkilesimNoktasi;
        aviary.autoFindSlots = true;
        Register(root, aviary, floor);
    }

    public static void Aviary(GameObject root)
    {
        var t = root.Transform;
        for (int n = 1; n <= AviaryPerches; n++)
        {
            float x = -0.6f + (n - 1) * 0.4f;
            var bar = new GameObject("Perch_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), t);
            bar.Transform.LocalPosition = new Vector3(x, AviaryPerchHeight, 0f);
            var perch = bar.AddComponent<BirdAviarySlotPoint>();
            perch.slotNumber = n;
            var sit = new GameObject("SitPoint", bar.Transform);
            sit.Transform.SetLocalPositionAndRotation(new Vector3(0f, 0.03f, 0f), Quaternion.Euler(0f, 180f, 0f));
            perch.sitPoint = sit.Transform;
            perch.approachPoint = Point(t, "Approach_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vector3(x * 0.25f, AviaryPerchHeight + 0.2f, -AviaryHalfWidth - 0.9f));
        }
        var aviary = root.AddComponent<BirdAviary>();
        aviary.interactionPoint = Point(t, "AviaryInteraction", new Vector3(0f, 0f, -AviaryHalfWidth - 0.6f));
        aviary.autoFindSlots = true;
        Register(root, aviary, null);
    }

    private static void Register(GameObject root, BirdAviary aviary, BirdCoopFloorArea? floor)
    {
        var registrar = root.AddComponent<BirdAviaryRuntimeRegistrar>();
        registrar.aviary = aviary;
        registrar.coopFloorArea = floor;
        root.AddComponent<BirdHousingPlacementAdapter>().registrar = registrar;
    }

    /// <summary>A door leaf on a hinge at its object's origin; <paramref name="side"/> +1 extends to +X, -1 to -X.</summary>
    private static Transform Leaf(Transform parent, string name, Vector3 hinge, float side)
    {
        var leaf = new GameObject(name, parent) { Layer = ObstacleLayer };
        leaf.Transform.LocalPosition = hinge;
        leaf.AddComponent<MeshFilter>().Mesh = side > 0f ? leftLeaf.Value : rightLeaf.Value;
        leaf.AddComponent<MeshRenderer>().Material = Lit;
        return leaf.Transform;
    }

    // built once, shared by every placed coop
    private static readonly Lazy<Mesh> leftLeaf = new(() => LeafMesh(+1f));
    private static readonly Lazy<Mesh> rightLeaf = new(() => LeafMesh(-1f));

    private static Mesh LeafMesh(float side)
    {
        float w = CoopDoorHalfWidth - 0.01f, h = CoopDoorHeight - CoopFloorTop - 0.02f;
        var centre = new Vector3(side * w * 0.5f, h * 0.5f, -0.03f);
        var b = new MeshBuilder { Color = WoodDark };
        b.Box(centre, new Vector3(w, h, 0.04f));
        b.Color = Wood;
        b.Box(centre + new Vector3(0f, h * 0.35f, -0.025f), new Vector3(w - 0.04f, 0.08f, 0.02f));
        b.Box(centre + new Vector3(0f, -h * 0.35f, -0.025f), new Vector3(w - 0.04f, 0.08f, 0.02f));
        return b.ToMesh(side > 0f ? "PlacedCoop_DoorLeft" : "PlacedCoop_DoorRight");
    }

    private static Transform Point(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        return go.Transform;
    }
}
