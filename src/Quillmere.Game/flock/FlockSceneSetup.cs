using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Content.Meshes;
using Quillmere.Game.Player;
using Quillmere.Game.World;

namespace Quillmere.Game.Flock;

/// <summary>
/// Puts the flock's world onto the built map: the flock manager with its ground and settings, the
/// starter coop's door pair with its passage points, volume and floor, the shared open/close buttons,
/// the standalone aviary with its numbered perches and its registrar, the bird hand's perch panel for
/// that aviary, the roofs as gathering surfaces, and a feed and a water trough in front of the coop.
/// </summary>
public static class FlockSceneSetup
{
    /// <summary>Places on the map's starter coop floor.</summary>
    public const int StarterCoopRoom = 20;
    /// <summary>Perches of the map's aviary.</summary>
    public const int StarterAviaryPerches = 8;
    /// <summary>
    /// The housing a fresh save starts with: exactly the room of the map's own coop and aviary, so taking them
    /// away and putting them back can never change it.
    /// </summary>
    public const int StarterHousingCapacity = StarterCoopRoom + StarterAviaryPerches;

    public const string FlockObjectName = "Flock";
    public const string BirdParentName = "Birds";
    public const string DoorObjectName = "CoopDoor";
    public const string CoopVolumeName = "CoopVolume";
    public const string FeedTroughName = "FeedTrough";
    public const string WaterTroughName = "WaterTrough";
    public const string FeedTroughId = "starter_coop_feed";
    public const string WaterTroughId = "starter_coop_water";
    public const string DoorCanvasName = "CoopDoorCanvas";
    public const string RoofPrefix = "Roof_";
    public const string AviaryPanelCanvasName = "AviaryPanelCanvas";
    public const string AviarySlotPanelName = "AviarySlotPanel";

    /// <summary>The yard the birds live in: the fenced rectangle of the map.</summary>
    public static readonly Vector3 GroundCentre = new(
        (GameMapLayout.YardMinX + GameMapLayout.YardMaxX) * 0.5f, 0f, (GameMapLayout.YardMinZ + GameMapLayout.YardMaxZ) * 0.5f);

    public static readonly Vector2 GroundSize = new(
        GameMapLayout.YardMaxX - GameMapLayout.YardMinX - 2f, GameMapLayout.YardMaxZ - GameMapLayout.YardMinZ - 2f);

    /// <summary>
    /// Builds everything under the map and returns the flock manager. The coop door needs someone to
    /// stand near it: the player when given (or found by the tag "Player"), else the look-around camera.
    /// </summary>
    public static BirdArea Build(GameObject map, Transform? player = null)
    {
        ArgumentNullException.ThrowIfNull(map);
        var root = map.Transform;

        // creation calls wait until everything is wired, also when built outside a scene load
        var runtime = EngineRuntime.Current;
        runtime.BeginBatch();
        try
        {
            return BuildInBatch(root, player);
        }
        finally
        {
            runtime.EndBatch();
        }
    }

    private static BirdArea BuildInBatch(Transform root, Transform? player)
    {
        var coop = root.Find("StarterCoop") ?? throw new InvalidOperationException("FlockSceneSetup: the map has no StarterCoop.");
        var aviaryObject = root.Find("Aviary") ?? throw new InvalidOperationException("FlockSceneSetup: the map has no Aviary.");

        var flock = new GameObject(FlockObjectName, root);
        flock.Transform.Position = GroundCentre;
        var birds = new GameObject(BirdParentName, flock.Transform);

        var buttons = CreateDoorButtons();
        var doorWatcher = player ?? GameObject.FindWithTag("Player")?.Transform ?? GameObject.Find(GameMapBuilder.MainCameraName)?.Transform;
        var door = SetUpCoopDoor(coop, buttons, doorWatcher);
        SetUpCoopFloor(coop, door);
        var aviary = SetUpAviary(aviaryObject);
        SetUpGatheringSurfaces(root);
        var feed = CreateTrough(coop, FeedTroughName, FeedTroughId, BirdResourceType.Food, new Vector3(-1.9f, 0f, -2.5f));
        var water = CreateTrough(coop, WaterTroughName, WaterTroughId, BirdResourceType.Water, new Vector3(1.9f, 0f, -2.5f));

        var area = flock.AddComponent<BirdArea>();
        area.birdCatalog = BirdCatalogData.Catalog;
        area.birdParent = birds.Transform;
        area.groundSize = GroundSize;
        area.edgePadding = 1.5f;
        area.coopDoor = door;
        area.homeAviary = aviary;
        area.startingAviaries = [aviary];
        area.foodPoints = UsePoints(feed);
        area.waterPoints = UsePoints(water);
        if (player is not null) area.SetPlayer(player);

        // built with the scene, so it only registers: its room is part of the stored capacity already
        var registrar = aviaryObject.GameObject.AddComponent<BirdAviaryRuntimeRegistrar>();
        registrar.birdArea = area;
        registrar.aviary = aviary;
        if (player is not null) AddBirdHand(player, area, aviary);
        return area;
    }

    // ---- the coop ----

    private static KumesKapiUIReferansi CreateDoorButtons()
    {
        var canvas = UiKit.CreateCanvas(DoorCanvasName, sortingOrder: 20);
        var holder = canvas.GameObject.AddComponent<KumesKapiUIReferansi>();
        var open = UiKit.Button(canvas.Transform, "CoopDoorOpen", LanguageRule.Choose("Kapıyı Aç", "Open door", "افتح الباب"), Palette.Leaf, static () => { }, 40);
        open.GameObject.GetRect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(360f, 110f), new Vector2(0.5f, 0f));
        var close = UiKit.Button(canvas.Transform, "CoopDoorClose", LanguageRule.Choose("Kapıyı Kapat", "Close door", "أغلق الباب"), Palette.Accent, static () => { }, 40);
        close.GameObject.GetRect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(360f, 110f), new Vector2(0.5f, 0f));
        holder.acButonu = open;
        holder.kapatButonu = close;
        open.GameObject.SetActive(false);
        close.GameObject.SetActive(false);
        return holder;
    }

    private static KumesKapiKontrolu SetUpCoopDoor(Transform coop, KumesKapiUIReferansi buttons, Transform? watcher)
    {
        float hd = MapBuildings.CoopDepth * 0.5f;
        float floorTop = MapBuildings.CoopFloorTop;
        // the door object faces out of the coop, so its forward is the way out
        var doorObject = new GameObject(DoorObjectName, coop);
        doorObject.Transform.SetLocalPositionAndRotation(new Vector3(0f, 0f, -hd), Quaternion.Euler(0f, 180f, 0f));
        var door = doorObject.AddComponent<KumesKapiKontrolu>();

        door.oyuncu = watcher;
        door.acButonu = buttons.acButonu;
        door.kapatButonu = buttons.kapatButonu;
        door.etkilesimNoktasi = Point(coop, "CoopDoorInteraction", new Vector3(0f, 0f, -hd - 0.8f));
        door.sagKapi = coop.Find("DoorRight");
        door.solKapi = coop.Find("DoorLeft");
        // both leaves swing out to the front
        door.sagKapiAcikRotation = new Vector3(0f, -100f, 0f);
        door.solKapiAcikRotation = new Vector3(0f, 100f, 0f);
        door.baslangictaAcik = true;
        door.kaliciKapiId = KumesKapiKontrolu.DefaultDoorId;

        door.kusKapiMerkezNoktasi = Point(coop, "BirdDoorCentre", new Vector3(0f, floorTop, -hd));
        door.kusIceriBeklemeMerkezi = Point(coop, "BirdWaitInside", new Vector3(0f, floorTop, -hd + 0.75f));
        door.kusDisariBeklemeMerkezi = Point(coop, "BirdWaitOutside", new Vector3(0f, 0f, -hd - 1.3f));
        door.kusIceriTemizlenmeNoktasi = Point(coop, "BirdClearInside", new Vector3(0f, floorTop, -hd + 0.45f));
        door.kusDisariTemizlenmeNoktasi = Point(coop, "BirdClearOutside", new Vector3(0f, 0f, -hd - 0.7f));
        door.kusGecisKoridorGenisligi = MapBuildings.CoopDoorWidth * 0.9f;

        // the interior as a box; it describes the coop and takes no part in the physics
        var volumeObject = new GameObject(CoopVolumeName, coop) { Layer = GameLayers.Trigger };
        var volume = volumeObject.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = new Vector3(0f, (floorTop + MapBuildings.CoopFrontHeight) * 0.5f, 0f);
        volume.Size = new Vector3(MapBuildings.CoopWidth - 0.16f, MapBuildings.CoopFrontHeight - floorTop, MapBuildings.CoopDepth - 0.16f);
        volume.Enabled = false;
        door.kusKumesIciHacmi = volume;
        return door;
    }

    private static BirdCoopFloorArea SetUpCoopFloor(Transform coop, KumesKapiKontrolu door)
    {
        var floorObject = coop.Find("CoopFloor") ?? throw new InvalidOperationException("FlockSceneSetup: the coop has no CoopFloor.");
        var floor = floorObject.GameObject.AddComponent<BirdCoopFloorArea>();
        floor.floorSurface = floorObject.GameObject.GetComponent<BoxCollider>();
        floor.coopDoor = door;
        floor.birdCapacity = StarterCoopRoom;
        floor.edgePadding = 0.35f;
        return floor;
    }

    // ---- the aviary ----

    private static BirdAviary SetUpAviary(Transform aviaryObject)
    {
        float hd = MapBuildings.AviaryDepth * 0.5f;
        for (int n = 1; n <= StarterAviaryPerches; n++)
        {
            var bar = aviaryObject.Find("Perch_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (bar is null) continue;
            var perch = bar.GameObject.AddComponent<BirdAviarySlotPoint>();
            perch.slotNumber = n;
            // sit on top of the bar, facing the aviary's front
            var sit = new GameObject("SitPoint", bar);
            sit.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
            sit.Transform.Rotation = aviaryObject.Rotation * Quaternion.Euler(0f, 180f, 0f);
            perch.sitPoint = sit.Transform;
            // birds come in through the wire door on the front and settle from just outside it
            var local = bar.LocalPosition;
            perch.approachPoint = Point(aviaryObject, "Approach_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vector3(Mathf.Clamp(local.x * 0.15f, -0.3f, 0.3f), 1.3f + 0.1f * local.y, -hd - 0.9f));
        }
        var aviary = aviaryObject.GameObject.AddComponent<BirdAviary>();
        aviary.interactionPoint = Point(aviaryObject, "AviaryInteraction", new Vector3(0f, 0f, -hd - 0.6f));
        aviary.autoFindSlots = true;
        return aviary;
    }

    /// <summary>
    /// The bird hand on the player with its buttons, the carry rig and the perch panel: one button per
    /// perch of the aviary the player stands at.
    /// </summary>
    private static void AddBirdHand(Transform player, BirdArea area, BirdAviary aviary)
    {
        var canvas = UiKit.CreateCanvas(AviaryPanelCanvasName, sortingOrder: 15);
        var panel = UiKit.Panel(canvas.Transform, AviarySlotPanelName, new Color(0.12f, 0.09f, 0.06f, 0.86f));
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(560f, 640f));
        var container = UiObjects.Create("AviarySlotButtons", panel);
        container.GetRect().Stretch(30, 120, 30, 30);
        var grid = container.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(240f, 110f);
        grid.Spacing = new Vector2(20f, 15f);

        var hand = BirdHandSceneSetup.Build(player.GameObject, canvas.Transform, area, panel.GameObject, container.Transform, CreateSlotButton);
        hand.homeAviary = aviary;
        panel.GameObject.SetActive(false);
        hand.PrepareAviarySlotButtons(aviary);
    }

    private static BirdAviarySlotButton CreateSlotButton(Transform container)
    {
        var button = UiKit.Pressable<Button>(container, "AviarySlotButton", Palette.Leaf, null, cornerRadius: 20, shadowDepth: 4f);
        var slot = button.GameObject.AddComponent<BirdAviarySlotButton>();
        slot.button = button;
        slot.slotNumberText = UiKit.Label(button.Transform, "SlotNumber", "", 52, Palette.White, TextAnchor.MiddleLeft, bold: true);
        slot.slotNumberText.GameObject.GetRect().Stretch(24, 10, 130, 10);
        slot.statusText = UiKit.FittedLabel(button.Transform, "Status", "", 34, 20, Palette.White, TextAnchor.MiddleRight);
        slot.statusText.GameObject.GetRect().Stretch(80, 10, 20, 10);
        return slot;
    }

    // ---- roofs ----

    private static void SetUpGatheringSurfaces(Transform root)
    {
        var boxes = root.GameObject.GetComponentsInChildren<BoxCollider>(includeInactive: true);
        foreach (var box in boxes)
        {
            var go = box.GameObject;
            if (!go.Name.StartsWith(RoofPrefix, StringComparison.Ordinal) || go.GetComponent<BirdGatheringArea>() is not null) continue;
            go.AddComponent<BirdGatheringArea>().surfaceCollider = box;
        }
    }

    // ---- troughs ----

    private static BirdResourceContainer CreateTrough(Transform coop, string name, string id, BirdResourceType type, Vector3 localPosition)
    {
        const float length = 0.9f, width = 0.32f, height = 0.22f;
        var go = new GameObject(name, coop);
        go.Transform.SetLocalPositionAndRotation(localPosition, Quaternion.Identity);
        var b = new MeshBuilder { Color = type == BirdResourceType.Water ? MapKit.Galvanised : MapKit.WoodDark };
        b.Box(new Vector3(0f, 0.02f, 0f), new Vector3(length, 0.04f, width));
        b.Box(new Vector3(0f, height * 0.5f, -width * 0.5f), new Vector3(length, height, 0.03f));
        b.Box(new Vector3(0f, height * 0.5f, width * 0.5f), new Vector3(length, height, 0.03f));
        b.Box(new Vector3(-length * 0.5f, height * 0.5f, 0f), new Vector3(0.03f, height, width));
        b.Box(new Vector3(length * 0.5f, height * 0.5f, 0f), new Vector3(0.03f, height, width));
        MapKit.Show(go, b, name);
        MapKit.BoxCollider(go, new Vector3(0f, height * 0.5f, 0f), new Vector3(length, height, width));

        // four fill visuals: empty, low, half, full
        var fills = new GameObject?[4];
        for (int i = 1; i < fills.Length; i++)
        {
            var fill = new GameObject("Fill_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), go.Transform);
            float level = height * (0.25f + 0.25f * i);
            var fb = new MeshBuilder { Color = type == BirdResourceType.Water ? new Color32(96, 160, 210, 255) : MapKit.Hay };
            fb.Box(new Vector3(0f, level * 0.5f, 0f), new Vector3(length - 0.06f, level, width - 0.06f));
            MapKit.Show(fill, fb, fill.Name, type == BirdResourceType.Water ? MapKit.Water : null);
            fills[i] = fill;
        }

        // one bird on each side of the trough
        Point(go.Transform, "UsePoint_1", new Vector3(-0.22f, 0f, -0.42f), 0f);
        Point(go.Transform, "UsePoint_2", new Vector3(0.22f, 0f, 0.42f), 180f);

        var trough = go.AddComponent<BirdResourceContainer>();
        trough.resourceType = type;
        trough.persistentId = id;
        trough.fillStateObjects = fills;
        trough.resourceInteractionPoint = Point(go.Transform, "Interaction", new Vector3(0f, 0f, -0.9f));
        return trough;
    }

    private static Transform?[] UsePoints(BirdResourceContainer trough)
    {
        var list = new List<Transform?>();
        foreach (var child in trough.Transform.Children)
            if (child.GameObject.Name.StartsWith("UsePoint_", StringComparison.Ordinal)) list.Add(child);
        return [.. list];
    }

    private static Transform Point(Transform parent, string name, Vector3 localPosition, float yaw = 0f)
    {
        var go = new GameObject(name, parent);
        go.Transform.SetLocalPositionAndRotation(localPosition, Quaternion.Euler(0f, yaw, 0f));
        return go.Transform;
    }
}
