/*
 * Builds a small working care scene in code, so tests can walk the player between counter, tap and
 * troughs without loading the game map. Build goes from ground and player to the carrying
 * components, the flock area, the HUD, and last the counter, tap and troughs. The order matters
 * because later parts take earlier ones as arguments. The returned rig holds references to the
 * live objects, and tests act on those directly.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Flock;
using Quillmere.Game.Player;
using Quillmere.Game.Roster;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World.Care;

/// <summary>
/// The real player with the game's care HUD on flat ground: a feed counter 10 m east, a tap 10 m west,
/// an empty food trough and an empty water trough 10 m north, 3 m apart, known to a flock manager.
/// </summary>
public sealed class CareRig
{
    /// <summary>
    /// Stations lie 10 m or more from the origin, so a player there has to be moved with StandAt to
    /// reach one.
    /// </summary>
    public static readonly Vector3 CounterAt = new(10f, 0f, 0f), TapAt = new(-10f, 0f, 0f);
    public static readonly Vector3 FoodTroughAt = new(0f, 0f, 10f), WaterTroughAt = new(3f, 0f, 10f);

    /// <summary>
    /// All of these are required, so a rig can't be created with a part forgotten: the compiler
    /// rejects an initializer that leaves one out.
    /// </summary>
    public required PlayerSceneObjects Player;
    public required MobilePlayerController Controller;
    public required MobileBirdInteractionController BirdHand;
    public required BirdRefillItemHolder Holder;
    public required BirdRefillPickupController Pickup;
    public required BirdResourcePanelController Troughs;
    public required BirdWaterTapRuntimeSystem Tap;
    public required CareScreens.Hud Hud;
    public required CurrencyManager Wallet;
    public required FloatingWarningUI Toast;
    public required BirdFeedShopController Counter;
    public required BirdResourceContainer FoodTrough, WaterTrough;

    public static CareRig Build()
    {
        var ground = new GameObject("Ground");
        // The box is 1 m high and centred at -0.5, which puts its top face at y = 0, the height of
        // the stations.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var player = PlayerSceneSetup.Build();
        var body = player.Player;
        var birdHand = body.AddComponent<MobileBirdInteractionController>();
        var anchor = new GameObject("ItemHoldAnchor", body.Transform);
        anchor.Transform.LocalPosition = new Vector3(0.3f, 1f, 0.3f);
        var holder = body.AddComponent<BirdRefillItemHolder>();
        holder.itemHoldAnchor = anchor.Transform;
        var pickup = body.AddComponent<BirdRefillPickupController>();
        pickup.playerTransform = player.Controller.ModelPivot;
        // Leaves out the player's own layer; otherwise the player's body could count as an
        // obstacle to the drop.
        pickup.dropBlockingMask = ~LayerMask.Of(Quillmere.Game.Content.GameLayers.Player);
        var troughs = body.AddComponent<BirdResourcePanelController>();

        var areaObject = new GameObject("Flock");
        // Inactive until spawnOnStart is off, so the area never starts with spawning enabled.
        areaObject.SetActive(false);
        var area = areaObject.AddComponent<BirdArea>();
        area.spawnOnStart = false;
        areaObject.SetActive(true);
        troughs.birdArea = area;

        var canvas = UiKit.CreateCanvas("CareTestCanvas");
        var services = new GameObject("Services");
        var wallet = RosterScreens.BuildCurrencyBar(canvas.Transform, services);
        var toast = RosterScreens.BuildToast(canvas.Transform);
        var tap = services.AddComponent<BirdWaterTapRuntimeSystem>();
        // Comes after wallet, toast, pickup, troughs and tap, since the HUD is wired to all five.
        var hud = CareScreens.Build(canvas.Transform, services, wallet, toast, pickup, troughs, tap);

        var counterObject = new GameObject("FeedCounter");
        // The counter is activated only once its drop point and product templates are set, because
        // it restores saved items from them when it starts.
        counterObject.SetActive(false);
        counterObject.Transform.Position = CounterAt;
        var drop = new GameObject("Drop", counterObject.Transform);
        drop.Transform.LocalPosition = new Vector3(0f, 0f, 0.8f);
        var counter = counterObject.AddComponent<BirdFeedShopController>();
        counter.dropPoint = drop.Transform;
        // Without spread or extra height, drops do not spiral out but appear at the drop point,
        // here (10, 0, 0.8).
        counter.dropSpreadRadius = 0f;
        counter.extraDropHeight = 0f;
        counter.persistentProductPrefabs = CareSupplyData.PersistentProducts();
        counterObject.SetActive(true);
        var tapPoint = new GameObject("Tap");
        tapPoint.Transform.Position = TapAt;
        tapPoint.AddComponent<BirdWaterTapController>();

        return new CareRig
        {
            Player = player, Controller = player.Controller, BirdHand = birdHand, Holder = holder, Pickup = pickup,
            Troughs = troughs, Tap = tap, Hud = hud, Wallet = wallet, Toast = toast, Counter = counter,
            FoodTrough = RigTrough(area, BirdResourceType.Food, FoodTroughAt),
            WaterTrough = RigTrough(area, BirdResourceType.Water, WaterTroughAt),
        };
    }

    /// <summary>
    /// The id is made from the type, "rig_Food" for example, so a second trough of the same type
    /// would share its saved level. The use point is registered by hand after activation and sits
    /// at the trough's own position. Each trough therefore offers the area exactly one place.
    /// </summary>
    private static BirdResourceContainer RigTrough(BirdArea area, BirdResourceType type, Vector3 at)
    {
        var go = new GameObject("Trough_" + type);
        go.SetActive(false);
        go.Transform.Position = at;
        var point = new GameObject("UsePoint", go.Transform);
        var trough = go.AddComponent<BirdResourceContainer>();
        trough.resourceType = type;
        trough.persistentId = "rig_" + type;
        trough.startingAmountPercent = 0f;
        go.SetActive(true);
        area.RegisterResourcePoints(trough, [point.Transform]);
        return trough;
    }

    /// <summary>Puts the player at a place, facing along +Z unless told.</summary>
    public void StandAt(Vector3 at, float yaw = 0f)
    {
        Player.Player.Transform.Position = at;
        // Facing goes through the controller, as writing a rotation to the transform would bypass
        // it.
        Controller.FaceWorldYaw(yaw);
    }

    /// <summary>
    /// False as well when only a parent is hidden, so an element inside a closed panel does not
    /// count as shown.
    /// </summary>
    public static bool Shown(Component c) => c.GameObject.ActiveInHierarchy;
}
