using Quillmere.Engine;
using static Quillmere.Game.Content.Map.GameMapLayout;

namespace Quillmere.Game.Content.Map;

/// <summary>
/// Builds the one rural map of the game scene: ground, yard, buildings, trees, the sun and the sky. Ground and
/// roofs are on "Zemin1" (where birds walk and land), walls, fences and trunks on "KusEngel" (what birds avoid),
/// the invisible edge walls and the furniture on the player-only layer.
/// Later features find their places through the "Anchor_*" objects.
/// </summary>
public static class GameMapBuilder
{
    public const string RootName = "Map";
    public const string MainCameraName = "Main Camera";

    public static readonly string[] AnchorNames =
    [
        "Anchor_PlayerSpawn", "Anchor_StarterCoop", "Anchor_CoopDoor", "Anchor_CoopFloor", "Anchor_Aviary",
        "Anchor_FeedCounter", "Anchor_WaterTap", "Anchor_AuctionHall", "Anchor_AuctionSellerZone",
        "Anchor_MotorParking", "Anchor_KennelSpot", "Anchor_GatheringRoof",
    ];

    /// <summary>Builds the map under a new root "Map" and sets the day's light and sky.</summary>
    public static GameObject Build()
    {
        var map = new GameObject(RootName);
        var t = map.Transform;

        MapNature.Terrain(t);
        MapNature.Edge(t);
        MapNature.Paths(t);
        MapNature.DistantHills(t);
        MapNature.Trees(t);
        MapNature.Fences(t);
        MapNature.HayBales(t);

        var coop = MapBuildings.StarterCoop(t, StarterCoop, StarterCoopYaw);
        var aviary = MapBuildings.Aviary(t, Aviary, AviaryYaw);
        var house = MapBuildings.Farmhouse(t, Farmhouse, FarmhouseYaw);
        var hall = MapBuildings.AuctionHall(t, AuctionHall, AuctionHallYaw);
        var stall = MapBuildings.FeedStall(t, FeedCounter, FeedCounterYaw);
        var tap = MapBuildings.WaterTap(t, WaterTap, WaterTapYaw);
        var parking = MapBuildings.MotorParking(t, MotorParking, MotorParkingYaw);
        var kennel = MapBuildings.Kennel(t, Kennel, KennelYaw);

        var anchors = MapKit.Group(t, "Anchors", Vector3.Zero);
        MapKit.Anchor(anchors.Transform, "Anchor_PlayerSpawn", PlayerSpawn, 0f);
        MapKit.Anchor(anchors.Transform, "Anchor_StarterCoop", StarterCoop, StarterCoopYaw);
        MapKit.Anchor(anchors.Transform, "Anchor_CoopDoor", coop.Transform.TransformPoint(new Vector3(0f, 0f, -MapBuildings.CoopDepth * 0.5f - 0.8f)), StarterCoopYaw);
        MapKit.Anchor(anchors.Transform, "Anchor_CoopFloor", coop.Transform.TransformPoint(new Vector3(0f, MapBuildings.CoopFloorTop, 0.1f)), StarterCoopYaw);
        MapKit.Anchor(anchors.Transform, "Anchor_Aviary", aviary.Transform.Position, AviaryYaw);
        MapKit.Anchor(anchors.Transform, "Anchor_FeedCounter", stall.Transform.TransformPoint(new Vector3(0f, 0f, -1.3f)), FeedCounterYaw);
        MapKit.Anchor(anchors.Transform, "Anchor_WaterTap", tap.Transform.TransformPoint(new Vector3(0f, 0f, -0.9f)), WaterTapYaw);
        MapKit.Anchor(anchors.Transform, "Anchor_AuctionHall", hall.Transform.TransformPoint(new Vector3(0f, 0.1f, 1.0f)), AuctionHallYaw);
        MapKit.Anchor(anchors.Transform, "Anchor_AuctionSellerZone", hall.Transform.TransformPoint(new Vector3(0f, 0.3f, -2.6f)), AuctionHallYaw + 180f);
        MapKit.Anchor(anchors.Transform, "Anchor_MotorParking", parking.Transform.TransformPoint(new Vector3(0f, 0.06f, 0f)), MotorParkingYaw);
        MapKit.Anchor(anchors.Transform, "Anchor_KennelSpot", kennel.Transform.TransformPoint(new Vector3(0f, 0f, -1.2f)), KennelYaw);
        MapKit.Anchor(anchors.Transform, "Anchor_GatheringRoof", house.Transform.TransformPoint(new Vector3(0f, 4.78f, 0f)), FarmhouseYaw);

        CreateSun(t);
        ApplyDaylight();
        return map;
    }

    /// <summary>A warm afternoon sun from the south-west, high enough for soft short shadows.</summary>
    private static void CreateSun(Transform parent)
    {
        var sun = new GameObject("Sun", parent);
        sun.Transform.LocalRotation = Quaternion.Euler(48f, 35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = new Color(1f, 0.95f, 0.84f);
        light.Intensity = 1.1f;
    }

    /// <summary>A clear rural day: deep blue overhead, a hazy horizon, fog only far out.</summary>
    public static void ApplyDaylight()
    {
        RenderSettings.AmbientColor = new Color(0.52f, 0.55f, 0.6f);
        RenderSettings.SkyTop = new Color(0.33f, 0.57f, 0.88f);
        RenderSettings.SkyHorizon = new Color(0.84f, 0.9f, 0.94f);
        RenderSettings.FogColor = new Color(0.8f, 0.87f, 0.92f);
        RenderSettings.Fog = true;
        RenderSettings.FogStart = 90f;
        RenderSettings.FogEnd = 330f;
    }

    /// <summary>
    /// The main camera ("Main Camera", tagged "MainCamera") with the free-look controls and the scene's ears, looking
    /// over the coop and the aviary from the player's spawn.
    /// </summary>
    public static GameObject CreateCamera(Transform? parent = null)
    {
        var go = new GameObject(MainCameraName, parent) { Tag = "MainCamera" };
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClip = 0.1f;
        camera.FarClip = 600f;
        camera.BackgroundColor = RenderSettings.SkyHorizon;
        // the ears of the world's sounds: without them the birds' voices and wings are silent
        go.AddComponent<AudioListener>();
        var look = go.AddComponent<FreeLookCamera>();
        look.SetView(FreeLookCamera.StartPosition, FreeLookCamera.StartTarget);
        return go;
    }
}
