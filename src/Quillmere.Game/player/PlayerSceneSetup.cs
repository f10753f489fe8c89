/*
 * Assembles the playable character in code: Build opens an engine batch, and BuildParts goes
 * through spawn, body, camera, HUD and behaviours in dependency order before returning the
 * references. BuildHud creates the controls with empty click actions and passes them back in a
 * private bundle, which BuildParts hands to the player controller and the camera modes. The spawn
 * heading is given to the model pivot and the camera yaw pivot, not to the root, in line with the
 * position saver, which restores facing through the controller. StartOverride is the only state
 * that outlives a call and must be set before Build.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Content.Models;
using Quillmere.Game.Roster;
using Quillmere.Game.Transport;

namespace Quillmere.Game.Player;

/// <summary>
/// Puts the player into the game scene: the farmer on a character controller at the map's spawn anchor, the
/// main camera on the player's camera pivots with the camera modes, and the on-screen controls (the joystick
/// bottom left, the look area over the right half, the camera buttons top right and the bird-camera controls).
/// </summary>
public static class PlayerSceneSetup
{
    public const string PlayerName = "Player";
    public const string PlayerTag = "Player";
    public const string SpawnAnchorName = "Anchor_PlayerSpawn";
    public const string HudCanvasName = "PlayerHudCanvas";
    public const int HudSortingOrder = 5;

    /// <summary>Eye height of the camera pivots above the feet.</summary>
    public const float CameraPivotHeight = 1.55f;
    /// <summary>Where the third-person camera hangs from the pitch pivot.</summary>
    public static readonly Vector3 ThirdPersonCameraOffset = new(0f, 0.35f, -4.2f);
    /// <summary>
    /// Degrees set on the pitch pivot; the camera hangs from that pivot at an offset, so this
    /// swings it around eye height as well as tilting it.
    /// </summary>
    public const float StartPitch = 12f;

    private static readonly Color LookAreaColor = new(0f, 0f, 0f, 0f);
    private static readonly Color StickBase = new(1f, 1f, 1f, 0.22f);
    private static readonly Color StickKnob = new(1f, 1f, 1f, 0.6f);
    private static readonly Color ButtonColor = new(0.23f, 0.16f, 0.1f, 0.72f);

    /// <summary>
    /// Fills the action argument of UiKit.Button; the camera buttons get no behaviour here and are
    /// passed to PlayerCameraModeController instead.
    /// </summary>
    private static readonly Action NoAction = static () => { };

    /// <summary>
    /// Builds the player, camera and controls. The spawn is the "Anchor_PlayerSpawn" under <paramref name="map"/>
    /// (else the one in the loaded scene, else the layout's spawn point). The bird camera shows the birds of
    /// <paramref name="flock"/> (else of the flock it finds in the scene) named from <paramref name="catalog"/>.
    /// </summary>
    /// <summary>Test only (a host flag): where the player starts, x, z and heading, instead of the spawn anchor.</summary>
    public static (float X, float Z, float Yaw)? StartOverride { get; set; }

    /// <summary>
    /// A null catalog becomes BirdCatalogData.Catalog, while a null flock is passed on unchanged to
    /// the camera modes. Each call creates a new player and HUD without looking for existing ones.
    /// </summary>
    public static PlayerSceneObjects Build(Transform? map = null, IBirdCameraFlock? flock = null, BirdDefinitionCatalog? catalog = null)
    {
        // Held in a local so that the batch is closed on the same runtime that opened it.
        var runtime = EngineRuntime.Current;
        // every creation call waits until the parts are wired, also outside a scene build
        runtime.BeginBatch();
        // The finally closes the batch even when building throws; otherwise the runtime would stay
        // in batch mode and keep holding creation calls back.
        try { return BuildParts(map, flock, catalog ?? BirdCatalogData.Catalog); }
        finally { runtime.EndBatch(); }
    }

    private static PlayerSceneObjects BuildParts(Transform? map, IBirdCameraFlock? flock, BirdDefinitionCatalog catalog)
    {
        // Resolved first because the root, both heading pivots and the map guard take their values
        // from it.
        FindSpawn(map, out var spawn, out float spawnYaw);

        var player = new GameObject(PlayerName) { Tag = PlayerTag, Layer = GameLayers.Player };
        player.Transform.Position = spawn;
        var cc = player.AddComponent<CharacterController>();
        // Height 1.8 around a centre at 0.9 spans 0 to 1.8, so the root's origin is at the feet.
        // Change height and centre together, or the player sinks or floats.
        cc.Height = 1.8f;
        cc.Radius = 0.3f;
        cc.Center = new Vector3(0f, 0.9f, 0f);
        cc.StepOffset = 0.35f;
        cc.SlopeLimit = 50f;
        // Starts from all layers and clears five bits. The player's own layer has to go because
        // the model beneath the root is on it; birds, triggers, ignore-raycast and UI objects do
        // not block walking either.
        cc.CollisionMask = Physics.AllLayers & ~(LayerMask.Of(GameLayers.Player) | LayerMask.Of(GameLayers.Bird)
            | LayerMask.Of(GameLayers.Trigger) | LayerMask.Of(LayerMask.IgnoreRaycast) | LayerMask.Of(LayerMask.UI));

        var modelPivot = new GameObject("ModelPivot", player.Transform) { Layer = GameLayers.Player };
        // Facing lives on this pivot while the root stays unrotated, so the body can turn without
        // dragging the camera pivots, which are its siblings.
        modelPivot.Transform.LocalRotation = Quaternion.Euler(0f, spawnYaw, 0f);
        var model = new GameObject(HumanoidModel.ObjectName, modelPivot.Transform) { Layer = GameLayers.Player };
        HumanoidModel.Build(model);
        // This bone must exist, since the first-person point hangs from it; the renderer loop
        // further down tolerates missing bones.
        var head = HumanoidModel.FindBone(model, "Head")!;
        // Parented to the head bone, so the first-person view follows the head when it is
        // animated.
        var eyes = new GameObject("FirstPersonCameraPoint", head);
        eyes.Transform.LocalPosition = new Vector3(0f, 0.125f, 0.1f);

        var yawPivot = new GameObject("CameraYawPivot", player.Transform);
        // Yaw and pitch sit on separate nested pivots, so each turns about one axis and the view
        // never rolls. The yaw matches the model's, so the camera starts out looking the way the
        // player faces.
        yawPivot.Transform.SetLocalPositionAndRotation(new Vector3(0f, CameraPivotHeight, 0f), Quaternion.Euler(0f, spawnYaw, 0f));
        var pitchPivot = new GameObject("CameraPitchPivot", yawPivot.Transform);
        pitchPivot.Transform.LocalRotation = Quaternion.Euler(StartPitch, 0f, 0f);
        var cameraObject = new GameObject(GameMapBuilder.MainCameraName, pitchPivot.Transform) { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = ThirdPersonCameraOffset;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClip = 0.1f;
        camera.FarClip = 600f;
        camera.BackgroundColor = RenderSettings.SkyHorizon;
        cameraObject.AddComponent<AudioListener>(); // world sounds are heard where the view is
        cameraObject.AddComponent<CGMotorRideCameraController>();

        // Has to come before the controller, the hand tools and the camera modes, which all take
        // objects from this bundle.
        var hud = BuildHud(out var controls);

        var controller = player.AddComponent<MobilePlayerController>();
        controller.joystick = controls.Joystick;
        controller.lookArea = controls.LookArea;
        controller.modelPivot = modelPivot.Transform;
        controller.cameraYawPivot = yawPivot.Transform;
        controller.cameraPitchPivot = pitchPivot.Transform;
        controller.legacyAnimation = model.GetComponent<Animation>();
        var tools = HandToolsSetup.Build(player, modelPivot.Transform, model, controller, controls.OnFoot.Transform);

        // loadOnStart keeps its default of true, so a saved place that can be read and is on the
        // map replaces the spawn at Start. The spawn stands when there is no such record.
        var save = player.AddComponent<PlayerPositionSaveSystem>();
        save.placeValidator = GameMapLayout.IsOnMap;
        var guard = player.AddComponent<PlayerMapGuard>();
        // The same test as the saver's validator. If the two differed, the saver could restore a
        // place from which the guard would at once send the player back.
        guard.isOnMap = GameMapLayout.IsOnMap;
        guard.spawnPosition = spawn;
        guard.spawnYaw = spawnYaw;
        player.AddComponent<CGMotorMountSystem>();

        var modes = player.AddComponent<PlayerCameraModeController>();
        modes.playerController = controller;
        modes.playerCamera = camera;
        modes.firstPersonCameraPoint = eyes.Transform;
        modes.cameraModeButton = controls.ModeButton;
        modes.enterBirdCameraButton = controls.EnterBirdButton;
        modes.exitBirdCameraButton = controls.ExitBirdButton;
        modes.previousBirdButton = controls.PreviousButton;
        modes.nextBirdButton = controls.NextButton;
        modes.birdIndexText = controls.IndexText;
        modes.birdNameText = controls.NameText;
        modes.birdCameraLookArea = controls.BirdLookArea;
        // These three roots must agree with the state BuildHud leaves them in: on-foot active,
        // motor and bird camera inactive.
        modes.normalCanvasRoot = controls.OnFoot;
        modes.motorCanvasRoot = controls.Motor;
        modes.birdCameraCanvasRoot = controls.BirdCamera;
        modes.birdArea = flock;
        modes.birdCatalog = catalog;
        // The first-person point is at the head, so these meshes would block the view. A bone that
        // is missing or has no MeshRenderer is skipped.
        foreach (var bone in (string[])["Head", "Neck"])
        {
            if (HumanoidModel.FindBone(model, bone)?.GameObject.GetComponent<MeshRenderer>() is { } r)
                modes.hideRenderersInFirstPerson.Add(r);
        }

        return new PlayerSceneObjects
        {
            Player = player,
            Controller = controller,
            PositionSave = save,
            MapGuard = guard,
            CameraModes = modes,
            Camera = camera,
            Model = model,
            Hud = hud,
            Joystick = controls.Joystick,
            LookArea = controls.LookArea,
            BirdLookArea = controls.BirdLookArea,
            CameraModeButton = controls.ModeButton,
            EnterBirdCameraButton = controls.EnterBirdButton,
            ExitBirdCameraButton = controls.ExitBirdButton,
            PreviousBirdButton = controls.PreviousButton,
            NextBirdButton = controls.NextButton,
            Tools = tools,
        };
    }

    /// <summary>The spawn anchor's place and heading, standing on the ground.</summary>
    private static void FindSpawn(Transform? map, out Vector3 position, out float yaw)
    {
        // Looks under the map's "Anchors" child first, then through the scene by bare name; a null
        // map goes straight to the second search.
        var anchor = map?.Find("Anchors/" + SpawnAnchorName) ?? GameObject.Find(SpawnAnchorName)?.Transform;
        if (StartOverride is { } start)
        {
            // The zero height is only a filler, replaced below for every branch. An override of
            // (12, -3, 90) over ground at 1.5 gives position (12, 1.52, -3) and yaw 90.
            position = new Vector3(start.X, 0f, start.Z);
            yaw = start.Yaw;
        }
        else if (anchor is not null && EngineObject.Exists(anchor))
        {
            // Only x and z survive from the anchor; raising or lowering it in the map does not
            // move the spawn.
            position = anchor.Position;
            yaw = anchor.EulerAngles.y;
        }
        else
        {
            position = GameMapLayout.PlayerSpawn;
            yaw = 0f;
        }
        // a hair above the ground, so the first move settles onto it
        position.y = GameMapLayout.SurfaceHeight(position.x, position.z) + 0.02f;
    }

    // ---- the on-screen controls ----

    private sealed class Controls
    {
        public required GameObject OnFoot, Motor, BirdCamera;
        public required MobileJoystick Joystick;
        public required MobileLookArea LookArea, BirdLookArea;
        public required Button ModeButton, EnterBirdButton, ExitBirdButton, PreviousButton, NextButton;
        public required Text IndexText, NameText;
    }

    private static Canvas BuildHud(out Controls controls)
    {
        var canvas = UiKit.CreateCanvas(HudCanvasName, HudSortingOrder);
        var root = canvas.Transform;

        // on foot: the look area first, so the stick and the buttons lie over it
        var onFoot = Stretched(root, "OnFootControls");
        var look = Area(onFoot.Transform, "LookArea");
        // Area has already stretched the rectangle over the whole parent; moving the left anchor
        // to the middle leaves the right half, 960 to 1920 on a canvas 1920 wide.
        look.GetRect().AnchorMin = new Vector2(0.5f, 0f);
        look.GetRect().AnchorMax = Vector2.One;
        var lookArea = look.AddComponent<MobileLookArea>();
        var joystick = BuildJoystick(onFoot.Transform);
        // Shares its height with the exit button, which is under the bird-camera root; the two
        // roots are not active together at the start.
        var enter = CameraButton(onFoot.Transform, "BirdCameraButton", -250f);

        var motor = Stretched(root, "MotorControls");
        motor.SetActive(false);

        var birdCamera = Stretched(root, "BirdCameraControls");
        // Covers the full screen, as this mode has no joystick to leave room for. It is created
        // before the buttons so that they lie over it.
        var birdLook = Area(birdCamera.Transform, "BirdLookArea");
        birdLook.GetRect().Stretch();
        var birdLookArea = birdLook.AddComponent<MobileLookArea>();
        var exit = CameraButton(birdCamera.Transform, "ExitBirdCameraButton", -250f);
        var info = UiKit.Panel(birdCamera.Transform, "BirdInfo", ButtonColor, 28);
        info.Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(640f, 150f));
        // The starting text stands until the label is written through the camera modes'
        // birdIndexText.
        var index = UiKit.Label(info, "BirdIndexText", "0 / 0", 34f, Palette.White);
        index.GameObject.GetRect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(300f, 48f));
        var name = UiKit.Label(info, "BirdNameText", "-", 44f, Palette.White, bold: true);
        name.GameObject.GetRect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(420f, 70f));
        // Long bird names shrink from 44 down to 22 to fit the 420-wide box; the maximum equals
        // the size the label was created with.
        name.AutoSize = true;
        name.MaxFontSize = 44f;
        name.MinFontSize = 22f;
        var previous = UiKit.Button(birdCamera.Transform, "PreviousBirdButton", "<", ButtonColor, NoAction, 64f);
        // With widths centred on their offsets, the info panel reaches 320 from the middle and
        // this button begins at 420 - 75 = 345, which leaves a gap of 25 on either side.
        previous.GameObject.GetRect().Place(new Vector2(0.5f, 0f), new Vector2(-420f, 75f), new Vector2(150f, 110f));
        var next = UiKit.Button(birdCamera.Transform, "NextBirdButton", ">", ButtonColor, NoAction, 64f);
        next.GameObject.GetRect().Place(new Vector2(0.5f, 0f), new Vector2(420f, 75f), new Vector2(150f, 110f));
        birdCamera.SetActive(false);

        // the mode button serves every mode, so it lives outside the three roots
        // below the currency bar that runs along the top edge
        var mode = CameraButton(root, "CameraModeButton", -140f);

        // The labels are assigned after the component is added, which relies on the open batch:
        // OnEnable writes the captions once and skips null labels, so running it at this point
        // would leave the buttons blank until the locale changed.
        var texts = canvas.GameObject.AddComponent<PlayerHudTexts>();
        texts.cameraModeLabel = LabelOf(mode);
        texts.enterBirdCameraLabel = LabelOf(enter);
        texts.exitBirdCameraLabel = LabelOf(exit);

        controls = new Controls
        {
            OnFoot = onFoot, Motor = motor, BirdCamera = birdCamera,
            Joystick = joystick, LookArea = lookArea, BirdLookArea = birdLookArea,
            ModeButton = mode, EnterBirdButton = enter, ExitBirdButton = exit, PreviousButton = previous, NextButton = next,
            IndexText = index, NameText = name,
        };
        return canvas;
    }

    /// <summary>
    /// Carries no Image, so the root groups its controls without taking pointers itself.
    /// </summary>
    private static GameObject Stretched(Transform parent, string name)
    {
        var go = UiObjects.Create(name, parent);
        go.GetRect().Stretch();
        return go;
    }

    /// <summary>An invisible rectangle that takes pointers.</summary>
    private static GameObject Area(Transform parent, string name)
    {
        var go = UiObjects.Create(name, parent);
        // The image is what pointers hit, so it must stay although its alpha is 0.
        go.AddComponent<Image>().Color = LookAreaColor;
        go.GetRect().Stretch();
        return go;
    }

    private static MobileJoystick BuildJoystick(Transform parent)
    {
        var area = UiObjects.Create("Joystick", parent);
        area.GetRect().Place(Vector2.Zero, new Vector2(90f, 90f), new Vector2(380f, 380f));
        var image = area.AddComponent<Image>();
        image.Sprite = ProceduralSprites.Circle(256);
        image.Color = StickBase;
        var knob = UiObjects.Create("Knob", area.Transform);
        // A 160 knob centred in a 380 base can move (380 - 160) / 2 = 110 before its edge meets
        // the rim.
        knob.GetRect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160f, 160f));
        var knobImage = knob.AddComponent<Image>();
        knobImage.Sprite = ProceduralSprites.Circle(128);
        knobImage.Color = StickKnob;
        // Lets touches on the knob reach the base, where the MobileJoystick component sits.
        knobImage.RaycastTarget = false;
        var stick = area.AddComponent<MobileJoystick>();
        stick.handle = knob.GetRect();
        return stick;
    }

    /// <summary>
    /// Anchored to the top right corner. Callers use y values of -140 and -250; at 92 high, that
    /// step of 110 leaves 18 between the rows. The caption starts empty and is filled in by
    /// PlayerHudTexts.
    /// </summary>
    private static Button CameraButton(Transform parent, string name, float y)
    {
        var button = UiKit.Button(parent, name, "", ButtonColor, NoAction, 38f);
        button.GameObject.GetRect().Place(new Vector2(1f, 1f), new Vector2(-40f, y), new Vector2(330f, 92f));
        return button;
    }

    /// <summary>
    /// Relies on UiKit.Button creating a child named "Label"; without it this line throws and the
    /// build stops.
    /// </summary>
    private static Text LabelOf(Button button) => button.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
}
