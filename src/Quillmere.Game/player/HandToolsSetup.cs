/*
 * Assembles both hand tools once the farmer's model and the on-foot controls exist, and polls the
 * keyboard for them afterwards. Build finds the right arm's bones, makes a rig, a hand-held model
 * and a controller for each tool, links the two controllers to each other, then creates the
 * buttons and hands them to the controllers. The models and the hold and close buttons start
 * hidden, which matches tools that are put away. HandToolKeys reaches the buttons through the
 * controllers, so a key press obeys the same visibility as a touch. Meshes and materials are made
 * on first use and shared by later builds.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Meshes;
using Quillmere.Game.Content.Models;

namespace Quillmere.Game.Player;

/// <summary>What <see cref="HandToolsSetup.Build"/> made.</summary>
public sealed class HandTools
{
    public required BirdStickController Stick { get; init; }
    public required BirdDrillController Lamp { get; init; }
    public required Button StickEquipButton { get; init; }
    /// <summary>
    /// A plain object rather than a Button: the hold pad reacts to press and release through
    /// BirdStickHoldButton, not to clicks. The lamp's operate pad is the same.
    /// </summary>
    public required GameObject StickSwingButton { get; init; }
    public required Button StickCloseButton { get; init; }
    public required Button LampEquipButton { get; init; }
    public required GameObject LampOperateButton { get; init; }
    public required Button LampCloseButton { get; init; }
}

/// <summary>
/// The stick and the signal lamp on the farmer: both controllers on the player, their arm rigs and goal points
/// under the model pivot (so they turn with the farmer), the tool models in the right hand, and their buttons
/// on the right edge of the on-foot controls, with the keys that mirror them.
/// </summary>
public static class HandToolsSetup
{
    public const string StickEquipName = "StickEquipButton";
    public const string StickSwingName = "StickSwingButton";
    public const string StickCloseName = "StickCloseButton";
    public const string LampEquipName = "LampEquipButton";
    public const string LampOperateName = "LampOperateButton";
    public const string LampCloseName = "LampCloseButton";

    private static readonly Color ButtonColor = new(0.23f, 0.16f, 0.1f, 0.72f);
    private static readonly Color HoldColor = new(0.55f, 0.3f, 0.1f, 0.85f);
    private static readonly Color Wood = new(0.48f, 0.31f, 0.15f, 1f);
    private static readonly Color Metal = new(0.25f, 0.27f, 0.3f, 1f);
    private static readonly Color Glass = new(1f, 0.9f, 0.45f, 1f);

    // the hand's goal turn in the farmer's frame: fingers forward and a little down
    private static readonly Quaternion HandGoal = Quaternion.FromToRotation(Vector3.Down, new Vector3(0f, -0.5f, 1f).Normalized);

    /// <summary>
    /// Filled on first use by the properties at the end of the class and kept for later builds, so
    /// changing one of these meshes or materials changes it on every tool that uses it.
    /// </summary>
    private static Mesh? stickMesh, lampBodyMesh, lampFrontMesh;
    private static Material? woodMaterial, metalMaterial, glassMaterial;

    public static HandTools Build(GameObject player, Transform modelPivot, GameObject model, MobilePlayerController controller, Transform controls)
    {
        // Looked up once for both rigs. The target stays unset here; Chain makes each rig a copy
        // with its own.
        var arm = new BirdArmIKChain
        {
            upperArm = HumanoidModel.FindBone(model, "RightUpperArm"),
            forearm = HumanoidModel.FindBone(model, "RightForearm"),
            hand = HumanoidModel.FindBone(model, "RightHand"),
        };
        // The model must have a RightHand bone, because both tools are parented to it.
        var hand = arm.hand!;
        var fingers = FingerBones(model);

        // ---- stick ----
        var stickRigObject = new GameObject("StickRig", modelPivot) { Layer = player.Layer };
        var stickRig = stickRigObject.AddComponent<BirdStickIKRig>();
        // The arm's target and the hold target are one and the same transform, so moving it moves
        // both.
        stickRig.rightArm = Chain(arm, Target(stickRigObject.Transform, "StickHold", new Vector3(0.26f, 1.12f, 0.38f)));
        stickRig.waistTarget = Target(stickRigObject.Transform, "StickWaist", new Vector3(0.24f, 0.98f, 0.08f));
        stickRig.holdTarget = stickRig.rightArm.target;
        // The two swing points lie on either side of the hold point: x = 0.46 and x = -0.08 around
        // 0.26.
        stickRig.swingTargetA = Target(stickRigObject.Transform, "StickSwingA", new Vector3(0.46f, 1.2f, 0.34f));
        stickRig.swingTargetB = Target(stickRigObject.Transform, "StickSwingB", new Vector3(-0.08f, 1.2f, 0.4f));
        stickRig.fingerBones = fingers;
        var stick = InHand(hand, "StickModel", Euler(-50f), StickMesh, WoodMaterial);
        stickRig.stickObject = stick;
        var tip = new GameObject("StickTip", stick.Transform);
        // Matches the far end of the stick mesh, which starts at -0.1 and is 1.05 long: -0.1 +
        // 1.05 = 0.95. Change both together, or the scare source leaves the tip.
        tip.Transform.LocalPosition = new Vector3(0f, 0f, 0.95f);

        var stickController = player.AddComponent<BirdStickController>();
        stickController.stickRig = stickRig;
        stickController.playerController = controller;
        stickController.scareSource = tip.Transform;

        // ---- lamp ----
        var lampRigObject = new GameObject("LampRig", modelPivot) { Layer = player.Layer };
        var lampRig = lampRigObject.AddComponent<BirdDrillIKRig>();
        lampRig.waistTarget = Target(lampRigObject.Transform, "LampWaist", new Vector3(0.24f, 0.98f, 0.08f));
        lampRig.forwardTarget = Target(lampRigObject.Transform, "LampForward", new Vector3(0.2f, 1.3f, 0.48f));
        // As with the stick, the arm's target is the forward point itself, not a copy, so that
        // point has to be made first.
        lampRig.rightArm = Chain(arm, lampRig.forwardTarget);
        lampRig.bodyMotionReference = HumanoidModel.FindBone(model, "Chest");
        lampRig.bodyMotionRoot = modelPivot;
        lampRig.aimPivot = arm.upperArm;
        lampRig.aimSpace = modelPivot;
        lampRig.fingerBones = fingers;
        var lamp = InHand(hand, "LampModel", Quaternion.Identity, LampBodyMesh, MetalMaterial);
        lampRig.drillObject = lamp;
        // A separate child, so the controller can turn the front without turning the lamp body;
        // the same transform is also the signal source.
        var front = new GameObject("LampFront", lamp.Transform);
        // The body box is centred at 0.03 and 0.18 deep, so its front face lies at 0.03 + 0.09 =
        // 0.12, where this part begins.
        front.Transform.LocalPosition = new Vector3(0f, 0f, 0.12f);
        front.AddComponent<MeshFilter>().Mesh = LampFrontMesh;
        front.AddComponent<MeshRenderer>().Material = GlassMaterial;

        var lampController = player.AddComponent<BirdDrillController>();
        lampController.drillRig = lampRig;
        lampController.playerController = controller;
        lampController.stickController = stickController;
        lampController.rotatingPart = front.Transform;
        lampController.signalSource = front.Transform;
        // Each controller refers to the other, so this link has to wait until the lamp's
        // controller exists.
        stickController.drillController = lampController;

        // ---- buttons, bottom right above the look area ----
        var stickEquip = ToolButton(controls, StickEquipName, "SOPA", new Vector2(-40f, 300f));
        var stickSwing = HoldButton(controls, StickSwingName, "SALLA", new Vector2(-40f, 300f));
        // Set directly, as the component's own lookup in Awake searches only its parents and runs
        // only when no controller is set.
        stickSwing.AddComponent<BirdStickHoldButton>().controller = stickController;
        var stickClose = ToolButton(controls, StickCloseName, "SOPAYI KALDIR", new Vector2(-40f, 480f));
        var lampEquip = ToolButton(controls, LampEquipName, "IŞILDAK", new Vector2(-400f, 300f));
        var lampOperate = HoldButton(controls, LampOperateName, "IŞIK VER", new Vector2(-400f, 300f));
        lampOperate.AddComponent<BirdDrillHoldButton>().controller = lampController;
        var lampClose = ToolButton(controls, LampCloseName, "IŞILDAĞI KALDIR", new Vector2(-400f, 480f));
        stickController.equipButton = stickEquip;
        stickController.swingHoldButtonObject = stickSwing;
        stickController.closeButton = stickClose;
        lampController.equipButton = lampEquip;
        lampController.operateHoldButtonObject = lampOperate;
        lampController.closeButton = lampClose;
        // Only the equip buttons stay visible at the start, in step with the tool models that
        // InHand leaves inactive.
        stickSwing.SetActive(false);
        stickClose.GameObject.SetActive(false);
        lampOperate.SetActive(false);
        lampClose.GameObject.SetActive(false);

        var keys = player.AddComponent<HandToolKeys>();
        keys.stick = stickController;
        keys.lamp = lampController;

        return new HandTools
        {
            Stick = stickController, Lamp = lampController,
            StickEquipButton = stickEquip, StickSwingButton = stickSwing, StickCloseButton = stickClose,
            LampEquipButton = lampEquip, LampOperateButton = lampOperate, LampCloseButton = lampClose,
        };
    }

    /// <summary>
    /// Copies the bone references into a new chain, so giving one rig its target does not redirect
    /// the other rig's arm.
    /// </summary>
    private static BirdArmIKChain Chain(BirdArmIKChain bones, Transform? target) =>
        new() { upperArm = bones.upperArm, forearm = bones.forearm, hand = bones.hand, target = target };

    private static Transform Target(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name, parent);
        // Positions are local to the rig under the model pivot, and each goal point carries the
        // same hand turn. InHand relies on that turn, so a point with another rotation would tilt
        // the tool held there.
        go.Transform.SetLocalPositionAndRotation(local, HandGoal);
        return go.Transform;
    }

    private static Quaternion Euler(float pitch) => Quaternion.Euler(pitch, 0f, 0f);

    /// <summary>A tool under the hand bone, turned so that it lies in the farmer's frame as <paramref name="inFarmerFrame"/> once the hand has its goal turn.</summary>
    private static GameObject InHand(Transform hand, string name, Quaternion inFarmerFrame, Mesh mesh, Material material)
    {
        var go = new GameObject(name, hand) { Layer = hand.GameObject.Layer };
        // Undoes the hand's goal turn in advance: once the hand stands at HandGoal, HandGoal *
        // Inverse(HandGoal) * inFarmerFrame leaves just inFarmerFrame. The offset of -0.06 runs
        // along the hand's down axis, which HandGoal points along the fingers.
        go.Transform.SetLocalPositionAndRotation(new Vector3(0f, -0.06f, 0f), Quaternion.Inverse(HandGoal) * inFarmerFrame);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = material;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Gives ten entries, from RightThumbProximal and RightThumbDistal through to the little
    /// finger. The order matters, because the grip capture in HandToolParts pairs poses with bones
    /// by index; it skips a bone that is missing. Both rigs share the array.
    /// </summary>
    private static Transform?[] FingerBones(GameObject model)
    {
        var bones = new List<Transform?>();
        foreach (var finger in (string[])["Thumb", "Index", "Middle", "Ring", "Little"])
        foreach (var part in (string[])["Proximal", "Distal"])
            bones.Add(HumanoidModel.FindBone(model, "Right" + finger + part));
        return bones.ToArray();
    }

    private static Button ToolButton(Transform parent, string name, string caption, Vector2 at)
    {
        // The empty action makes a press do nothing until a listener is added to the button's
        // OnClick.
        var button = UiKit.Button(parent, name, caption, ButtonColor, static () => { }, 34f);
        // Anchor and pivot are both the bottom right corner, so a position gives the button's own
        // corner: x = -40 leaves 40 to the right edge.
        button.GameObject.GetRect().Place(new Vector2(1f, 0f), at, new Vector2(320f, 92f), new Vector2(1f, 0f));
        return button;
    }

    /// <summary>A press-and-hold pad: an image that takes the pointer, with its caption.</summary>
    private static GameObject HoldButton(Transform parent, string name, string caption, Vector2 at)
    {
        var rect = UiKit.Panel(parent, name, HoldColor, 28);
        rect.Place(new Vector2(1f, 0f), at, new Vector2(320f, 150f), new Vector2(1f, 0f));
        var label = UiKit.Label(rect, "Label", caption, 40f, Palette.White, bold: true);
        label.GameObject.GetRect().Stretch(12, 8, 12, 8);
        return rect.GameObject;
    }

    private static Mesh StickMesh => stickMesh ??= BuildMesh("HandTool_Stick", b =>
    {
        // The cylinder is built along y, and the quarter turn lays it along z, the axis on which
        // the tip is placed.
        using (b.Push(Vector3.Zero, Quaternion.Euler(90f, 0f, 0f))) b.Cylinder(new Vector3(0f, -0.1f, 0f), 0.018f, 1.05f, 8);
    });

    private static Mesh LampBodyMesh => lampBodyMesh ??= BuildMesh("HandTool_LampBody", b =>
    {
        b.Box(new Vector3(0f, 0f, 0.03f), new Vector3(0.1f, 0.1f, 0.18f));
        // The handle reaches from -0.13 up to -0.03 and the body's underside is at -0.05, so the
        // two overlap by 0.02 and show no gap.
        b.Box(new Vector3(0f, -0.08f, 0f), new Vector3(0.035f, 0.1f, 0.04f));
    });

    private static Mesh LampFrontMesh => lampFrontMesh ??= BuildMesh("HandTool_LampFront", b =>
    {
        // Turned like the stick, so the disc's axis is the lamp's forward axis.
        using (b.Push(Vector3.Zero, Quaternion.Euler(90f, 0f, 0f))) b.Cylinder(Vector3.Zero, 0.07f, 0.03f, 12);
        b.Box(new Vector3(0f, 0f, 0.02f), new Vector3(0.02f, 0.12f, 0.01f));
    });

    private static Mesh BuildMesh(string name, Action<MeshBuilder> draw)
    {
        var b = new MeshBuilder();
        draw(b);
        return b.ToMesh(name);
    }

    private static Material WoodMaterial => woodMaterial ??= new Material("HandToolWood", Wood);
    private static Material MetalMaterial => metalMaterial ??= new Material("HandToolMetal", Metal);
    private static Material GlassMaterial => glassMaterial ??= new Material("HandToolGlass", Glass);
}

/// <summary>
/// Desktop keys for the hand tools, each doing what its on-screen button does and only while that button is
/// shown: Z takes the stick out or puts it away, X held swings it; C takes the lamp out or puts it away, F held operates it.
/// </summary>
public sealed class HandToolKeys : Behaviour
{
    public BirdStickController? stick;
    public BirdDrillController? lamp;
    /// <summary>
    /// True while a hold begun by the key is running. The end calls below are sent only for such a
    /// hold, so an idle key does not cut off a press on the on-screen pad.
    /// </summary>
    private bool swingByKey, operateByKey;

    /// <summary>
    /// Tests the whole hierarchy, so hiding the controls above a button disables its key too.
    /// </summary>
    private static bool Shown(GameObject? go) => Exists(go) && go.ActiveInHierarchy;

    /// <summary>
    /// A button must also be interactable; a hold pad has no such state, so the other overload
    /// checks visibility alone.
    /// </summary>
    private static bool Shown(Button? button) => Exists(button) && button.GameObject.ActiveInHierarchy && button.IsInteractable();

    protected override void Update()
    {
        if (Exists(stick))
        {
            if (Input.GetKeyDown(KeyCode.Z))
            {
                // The else keeps one press to one action: a successful equip may reveal the close
                // button at once, and a second separate test would then put the tool straight
                // back.
                if (Shown(stick.equipButton)) stick.TryEquip();
                else if (Shown(stick.closeButton)) stick.CloseStick();
            }
            // Ends on release of the key, and also when the swing has stopped by other means;
            // otherwise the flag would stay set and block the next press. Visibility is not asked
            // here, so a hold can end after its pad is hidden.
            if (swingByKey && (!Input.GetKey(KeyCode.X) || !stick.IsSwinging))
            {
                swingByKey = false;
                stick.EndSwing();
            }
            else if (!swingByKey && Input.GetKeyDown(KeyCode.X) && Shown(stick.swingHoldButtonObject))
            {
                stick.BeginSwing();
                // A refused swing leaves the flag false, so no EndSwing follows. Keeping the key
                // down does not try again, since GetKeyDown answers only in the frame of the
                // press.
                swingByKey = stick.IsSwinging;
            }
        }
        // Handled apart from the stick, so either tool's keys work when the other controller is
        // missing.
        if (Exists(lamp))
        {
            if (Input.GetKeyDown(KeyCode.C))
            {
                if (Shown(lamp.equipButton)) lamp.TryEquip();
                else if (Shown(lamp.closeButton)) lamp.CloseDrill();
            }
            // Same rule as for the swing: releasing the key or the lamp stopping by itself clears
            // the flag and ends the hold once.
            if (operateByKey && (!Input.GetKey(KeyCode.F) || !lamp.IsOperating))
            {
                operateByKey = false;
                lamp.EndOperate();
            }
            else if (!operateByKey && Input.GetKeyDown(KeyCode.F) && Shown(lamp.operateHoldButtonObject))
            {
                lamp.BeginOperate();
                // Taken from the controller's state after the call, not from the key, so it
                // records what the lamp accepted.
                operateByKey = lamp.IsOperating;
            }
        }
    }
}
