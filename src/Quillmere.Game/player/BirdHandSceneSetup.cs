/*
 * Creates the farmer's bird-carrying setup at runtime: pose markers, arm chains, touch buttons and
 * the controller that uses them. Build looks up the model under the player, lets BuildRig place
 * the markers and bind the arm bones, then has AddHand attach the controller and fill in its
 * fields. The controller is added inside a runtime batch, and its references have to be assigned
 * before that batch ends. The buttons get no behaviour here; the controller receives them as
 * references.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Models;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Player;

/// <summary>
/// The bird hand's scene parts: the carry rig on the farmer (pose markers under the model pivot, so
/// they turn with the body, and one arm chain per arm) and the hand's buttons, bottom right.
/// </summary>
public static class BirdHandSceneSetup
{
    public const string TakeButtonName = "BirdTakeButton";
    public const string ReleaseButtonName = "BirdReleaseButton";
    public const string GroundReleaseButtonName = "BirdGroundReleaseButton";
    public const string PetButtonName = "BirdPetButton";
    public const string InfoButtonName = "BirdInfoButton";
    public const string SingleHandButtonName = "BirdSingleHandButton";
    public const string ShineButtonName = "BirdShineButton";
    public const string PlaceButtonName = "BirdPlaceInAviaryButton";
    public const string CloseAviaryPanelButtonName = "BirdCloseAviaryPanelButton";

    private static readonly Color ButtonColor = new(0.23f, 0.16f, 0.1f, 0.78f);
    /// <summary>
    /// Shared empty click handler: UiKit.Button is given one at creation, and what a press does is
    /// left to the code that later holds the button.
    /// </summary>
    private static readonly Action NoAction = static () => { };

    // The buttons sit bottom right in rows at 60, 180 and 420 (the info button in a third column); the row at
    // 300 is the stick's and the lamp's (their put-away buttons at 480 only show while a tool is out, when the
    // hand holds nothing).

    /// <summary>Adds the rig and the buttons and hands them to the hand; the perch panel and its buttons come from the caller.</summary>
    public static MobileBirdInteractionController Build(GameObject player, Transform hudCanvas, BirdArea? area,
        GameObject aviarySlotPanel, Transform aviarySlotButtonContainer, Func<Transform, BirdAviarySlotButton> slotButtonTemplate)
    {
        var pivot = player.Transform.Find("ModelPivot");
        var model = pivot?.Find(HumanoidModel.ObjectName)?.GameObject;
        BirdCarryIKRig? rig = null;
        Transform? perch = null;
        // Without a pivot or a model there is nothing to hang markers or bones on, so rig and
        // perch stay null and are passed on as null; the buttons and the controller are still
        // created.
        if (pivot is not null && model is not null) rig = BuildRig(pivot, model, out perch);

        // Anchored to the bottom right corner, so a negative x moves left and a positive y moves
        // up. Columns are 360 apart (-40, -400, -760), which leaves 30 between buttons 330 wide. A
        // button starts inactive and stays hidden until something shows it.
        Button Make(string name, string caption, Vector2 position)
        {
            var b = UiKit.Button(hudCanvas, name, caption, ButtonColor, NoAction, 36f);
            b.GameObject.GetRect().Place(new Vector2(1f, 0f), position, new Vector2(330f, 100f));
            b.GameObject.SetActive(false);
            return b;
        }

        // A child of the slot panel, so it appears and disappears with the panel and is not
        // deactivated here as the hand's buttons are.
        var close = UiKit.Button(aviarySlotPanel.Transform, CloseAviaryPanelButtonName, "KAPAT", ButtonColor, NoAction, 32f);
        close.GameObject.GetRect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(260f, 80f));

        // the hand's Awake waits until every partner is set
        var runtime = EngineRuntime.Current;
        runtime.BeginBatch();
        // The finally block runs even when AddHand throws, so a failure cannot leave the batch
        // open.
        try { return AddHand(player, area, rig, pivot, perch, Make, close, aviarySlotPanel, aviarySlotButtonContainer, slotButtonTemplate); }
        finally { runtime.EndBatch(); }
    }

    /// <summary>
    /// Call between BeginBatch and EndBatch, because the component is added first and its fields
    /// are filled afterwards. Make comes in as a delegate since it captures the canvas from Build.
    /// </summary>
    private static MobileBirdInteractionController AddHand(GameObject player, BirdArea? area, BirdCarryIKRig? rig, Transform? pivot, Transform? perch,
        Func<string, string, Vector2, Button> Make, Button close, GameObject aviarySlotPanel, Transform aviarySlotButtonContainer,
        Func<Transform, BirdAviarySlotButton> slotButtonTemplate)
    {
        var hand = player.AddComponent<MobileBirdInteractionController>();
        hand.birdArea = area;
        hand.carryRig = rig;
        hand.modelPivot = pivot;
        hand.perchPoint = perch;
        // Take and release occupy the same spot, so showing both at once would stack them.
        hand.takeButton = Make(TakeButtonName, "KUŞU AL", new Vector2(-40f, 60f));
        hand.releaseButton = Make(ReleaseButtonName, "UÇUR", new Vector2(-40f, 60f));
        hand.groundReleaseButton = Make(GroundReleaseButtonName, "YERE BIRAK", new Vector2(-40f, 180f));
        hand.placeInAviaryButton = Make(PlaceButtonName, "KÜMESE KOY", new Vector2(-40f, 420f));
        hand.birdInfoButton = Make(InfoButtonName, "KUŞ BİLGİSİ", new Vector2(-760f, 60f));
        hand.petButton = Make(PetButtonName, "SEV", new Vector2(-400f, 60f));
        hand.singleHandButton = Make(SingleHandButtonName, "TEK EL", new Vector2(-400f, 180f));
        hand.shineButton = Make(ShineButtonName, "PARLAT", new Vector2(-400f, 420f));
        hand.closeAviaryPanelButton = close;
        hand.aviarySlotPanel = aviarySlotPanel;
        hand.aviarySlotButtonContainer = aviarySlotButtonContainer;
        hand.aviarySlotButtonTemplate = slotButtonTemplate;
        return hand;
    }

    /// <summary>
    /// Position and angles are relative to the parent; leaving out localEuler gives an unrotated
    /// marker.
    /// </summary>
    private static Transform Marker(Transform parent, string name, Vector3 localPosition, Vector3 localEuler = default)
    {
        var go = new GameObject(name, parent);
        go.Transform.SetLocalPositionAndRotation(localPosition, Quaternion.Euler(localEuler));
        return go.Transform;
    }

    private static BirdCarryIKRig BuildRig(Transform pivot, GameObject model, out Transform perchPoint)
    {
        var markers = new GameObject("BirdCarryMarkers", pivot).Transform;
        // The driver is the moving part: the bird anchor and both hand targets are its children,
        // so moving it carries bird and hands together. It starts at the same position as
        // HoldPose.
        var driver = Marker(markers, "PoseDriver", new Vector3(0f, 1.1f, 0.38f));
        var rig = model.AddComponent<BirdCarryIKRig>();
        rig.poseDriver = driver;
        rig.holdPose = Marker(markers, "HoldPose", new Vector3(0f, 1.1f, 0.38f));
        rig.windupPose = Marker(markers, "WindupPose", new Vector3(0.05f, 1.3f, 0.12f), new Vector3(-20f, 0f, 0f));
        rig.throwPose = Marker(markers, "ThrowPose", new Vector3(0f, 1.55f, 0.6f), new Vector3(-35f, 0f, 0f));
        rig.groundReleasePose = Marker(markers, "GroundReleasePose", new Vector3(0f, 0.75f, 0.5f), new Vector3(30f, 0f, 0f));
        // Direction markers sit at their parent's origin and differ by rotation alone: +40 degrees
        // about x for the ground release, negative angles for the throw and the other releases.
        rig.groundReleaseDirection = Marker(markers, "GroundReleaseDirection", Vector3.Zero, new Vector3(40f, 0f, 0f));
        rig.throwDirection = Marker(markers, "ThrowDirection", Vector3.Zero, new Vector3(-30f, 0f, 0f));
        rig.birdHoldAnchor = Marker(driver, "BirdHoldAnchor", new Vector3(0f, -0.06f, 0.04f));
        rig.petTargetA = Marker(markers, "PetTargetA", new Vector3(0.08f, 1.24f, 0.32f), new Vector3(0f, 0f, 90f));
        rig.petTargetB = Marker(markers, "PetTargetB", new Vector3(0.02f, 1.24f, 0.48f), new Vector3(0f, 0f, 90f));
        // The bird point at height 1.72 lies 0.06 above the hand target at 1.66; move the two
        // together to keep the bird on the hand.
        rig.singleHandBirdPoint = Marker(markers, "SingleHandBirdPoint", new Vector3(0.32f, 1.72f, 0.34f));
        rig.singleHandRightHandTarget = Marker(markers, "SingleHandRightHandTarget", new Vector3(0.3f, 1.66f, 0.3f));
        // A and B, at x 0.18 and 0.45, lie on either side of the single-hand bird point at x 0.32
        // and share its height.
        rig.shineRightHandTargetA = Marker(markers, "ShineRightHandTargetA", new Vector3(0.18f, 1.72f, 0.32f));
        rig.shineRightHandTargetB = Marker(markers, "ShineRightHandTargetB", new Vector3(0.45f, 1.72f, 0.32f));
        rig.singleHandReleaseDirection = Marker(markers, "SingleHandReleaseDirection", Vector3.Zero, new Vector3(-25f, 0f, 0f));
        rig.shineReleaseDirection = Marker(markers, "ShineReleaseDirection", Vector3.Zero, new Vector3(-35f, 0f, 0f));
        rig.perchHandTarget = Marker(markers, "PerchHandTarget", new Vector3(0.32f, 1.5f, 0.3f));
        // Parented to the hand target, so the perch follows the hand. With the 0.06 offset it
        // starts at (0.32, 1.56, 0.3) in marker space.
        perchPoint = Marker(rig.perchHandTarget, "CompanionPerchPoint", new Vector3(0f, 0.06f, 0f));

        // arm refers to the rig's own arm object, so the assignments below change the rig itself.
        // sign mirrors the sides: the left target gets x -0.11 and roll +80, the right one x 0.11
        // and roll -80.
        foreach (var (arm, side, sign) in new[] { (rig.leftArm, "Left", -1f), (rig.rightArm, "Right", 1f) })
        {
            arm.upperArm = HumanoidModel.FindBone(model, side + "UpperArm");
            arm.forearm = HumanoidModel.FindBone(model, side + "Forearm");
            arm.hand = HumanoidModel.FindBone(model, side + "Hand");
            arm.target = Marker(driver, side + "HandTarget", new Vector3(0.11f * sign, 0f, -0.02f), new Vector3(0f, 0f, -80f * sign));
            // Parented to the markers and not to the driver, so the elbow's guide point stays out
            // to the side and behind the body while the hands move.
            arm.elbowPole = Marker(markers, side + "ElbowPole", new Vector3(0.55f * sign, 0.9f, -0.3f));
        }
        return rig;
    }
}
