/*
 * Picks a live bird from the flock and keeps the player camera orbiting it. TrySetBirdCamera fills
 * the bird list, switches the mode and canvases, locks the player's movement and selects a random
 * entry; selecting derives yaw, pitch and distance from that bird's camera point and snaps the
 * camera there. From then on LateUpdate runs BirdCameraStep, which replaces a lost bird, turns
 * drag into target angles, and eases focus, angles and camera towards their goals. Awake must have
 * run first, and leaving goes through ExitBirdCameraMode so that the movement lock and canvases
 * are given back.
 */
using System.Globalization;
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Engine.UI;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Player;

// The bird orbit camera: follows one live bird on real time, orbiting it by the bird look area's drag.
public sealed partial class PlayerCameraModeController
{
    /// <summary>One bird the camera may show, with the point its camera starts from.</summary>
    public readonly struct BirdCameraEntry(BirdAgent bird, Transform cameraPoint)
    {
        public BirdAgent Bird { get; } = bird;
        public Transform CameraPoint { get; } = cameraPoint;
    }

    // ---- settings ----

    /// <summary>The flock whose spawned birds the camera shows; the scene's flock manager when unset.</summary>
    public IBirdCameraFlock? birdArea;
    public BirdDefinitionCatalog? birdCatalog;
    public MobileLookArea? birdCameraLookArea;
    public Button? previousBirdButton;
    public Button? nextBirdButton;
    public Button? enterBirdCameraButton;
    public Button? exitBirdCameraButton;
    public Text? birdIndexText;
    public Text? birdNameText;
    public float birdCameraFieldOfView = 70f;
    public float birdCameraNearClipPlane = 0.03f;
    /// <summary>
    /// Yaw turned by a drag across the full screen width; the vertical setting below does the same
    /// for pitch over the full screen height.
    /// </summary>
    public float birdHorizontalLookDegrees = 300f;
    public float birdVerticalLookDegrees = 160f;
    /// <summary>
    /// The two pitch limits may be set in either order, because ClampBirdPitch sorts them on use.
    /// </summary>
    public float birdMinimumPitch = -75f;
    public float birdMaximumPitch = 75f;
    public bool birdInvertVerticalLook;
    public bool birdInvertHorizontalOrbit;
    /// <summary>Offset from the bird's camera point, in the point's own space, where the camera starts.</summary>
    public Vector3 birdCameraLocalPositionOffset;
    /// <summary>
    /// Used only when the bird's camera point lies within 0.05 of the focus and so gives no usable
    /// direction.
    /// </summary>
    public float birdFallbackOrbitDistance = 2.2f;
    public float birdMinimumOrbitDistance = 0.35f;
    public float birdMaximumOrbitDistance = 8f;
    public float birdFocusSmoothTime = 0.065f;
    public float birdCameraPositionSmoothTime = 0.11f;
    public float birdOrbitAngleSmoothTime = 0.055f;
    /// <summary>Per second.</summary>
    public float birdLookRotationSharpness = 18f;
    /// <summary>A bird that jumps farther than this in one frame is followed without a sweep.</summary>
    public float birdTeleportSnapDistance = 12f;
    /// <summary>What the orbit stays above: the ground, floors and roofs (and the solid furniture).</summary>
    public int birdCameraGroundMask = LayerMask.Of(GameLayers.BirdGround) | LayerMask.Of(LayerMask.Default);
    /// <summary>How far above the floor under the bird, and the ground under itself, the orbiting camera keeps.</summary>
    public float birdCameraGroundClearance = 0.15f;

    // ---- state ----

    // room for an ordinary flock, so a refill does not grow it
    private readonly List<BirdCameraEntry> birdCameraBirds = new(256);
    /// <summary>
    /// An index into birdCameraBirds, or -1 when nothing is selected or the shown bird has dropped
    /// out of the list. The bird and its point are held separately below because a refill can move
    /// or remove the entry.
    /// </summary>
    private int selectedBirdIndex = -1;
    private BirdAgent? selectedBird;
    private Transform? selectedBirdCameraPoint;
    /// <summary>
    /// Drag moves only the target, the current value is what places the camera, and the velocity is
    /// SmoothDamp's memory between frames. A jump must set target and current together and zero the
    /// velocity, or the orbit drifts after it. Pitch works the same way.
    /// </summary>
    private float birdOrbitYawTarget, birdOrbitYawCurrent, birdOrbitYawVelocity;
    private float birdOrbitPitchTarget, birdOrbitPitchCurrent, birdOrbitPitchVelocity;
    private float birdOrbitDistance = 2.2f;
    private float birdFocusHeightOffset;
    private Vector3 birdSmoothedFocusPosition, birdFocusVelocity, birdCameraPositionVelocity;
    /// <summary>
    /// False until InitializeBirdOrbitFromPoint has succeeded for the selected bird; BirdCameraStep
    /// does not smooth anything before that.
    /// </summary>
    private bool birdOrbitStateInitialized;
    private Random random = new();

    /// <summary>
    /// This is the working list itself, not a copy: a refresh clears and refills it under anyone
    /// holding it.
    /// </summary>
    public IReadOnlyList<BirdCameraEntry> BirdCameraBirds => birdCameraBirds;

    public int SelectedBirdIndex => selectedBirdIndex;

    public BirdAgent? SelectedBird => selectedBird;

    public float BirdOrbitDistance => birdOrbitDistance;

    /// <summary>
    /// The smoothed angle the camera uses now, which lags behind the drag's target.
    /// </summary>
    public float BirdOrbitYaw => birdOrbitYawCurrent;

    public float BirdOrbitPitch => birdOrbitPitchCurrent;

    public Vector3 BirdFocusPosition => birdSmoothedFocusPosition;

    /// <summary>Seeds the random pick of the first bird (tests and replays).</summary>
    public void SeedBirdPicks(int seed) => random = new Random(seed);

    // ---- entering, leaving, stepping ----

    /// <summary>The enter button.</summary>
    public void EnterBirdCamera() => TrySetBirdCamera();

    public bool SetBirdCamera() => TrySetBirdCamera();

    /// <summary>Switches to the bird camera on a random live bird; false (and no change) without one.</summary>
    public bool TrySetBirdCamera()
    {
        // The mode change relies on what Awake stores: the camera's home pose and the original
        // visibility of the hidden body parts.
        if (!initialized) return false;
        // The list is refilled and checked before the mode, lock or canvases are touched, so a
        // failed entry leaves the player in the present view.
        RefreshBirdCameraList();
        if (birdCameraBirds.Count == 0)
        {
            Logger.LogWarning("PlayerCameraModeController: Kus kamerasi icin uygun kus bulunamadi. Canli kus prefablarinda BirdCameraPoint componentli bir point oldugunu ve Bird Area referansini kontrol et.");
            return false;
        }

        currentMode = ViewMode.BirdCamera;
        if (playerController is not null)
        {
            playerController.firstPersonMode = false;
            // the player stands still while the camera is away
            playerController.SetMovementLock(this, true);
        }
        // Entry can come straight from first person, where the listed body parts are hidden, so
        // they get their original visibility back here.
        ApplyFirstPersonVisibility(hidden: false);
        SetRootActive(normalCanvasRoot, false);
        SetRootActive(motorCanvasRoot, false);
        SetRootActive(birdCameraCanvasRoot, true);
        SelectBirdByIndex(random.Next(birdCameraBirds.Count), resetLook: true);
        return true;
    }

    public void PreviousBird() => StepBird(-1);

    public void NextBird() => StepBird(1);

    private void StepBird(int step)
    {
        if (currentMode != ViewMode.BirdCamera) return;
        // The list is refilled here only when empty, so a step can land on a bird that has died
        // since the last refresh. The next BirdCameraStep then finds it ineligible, refills the
        // list and picks another.
        if (birdCameraBirds.Count == 0) RefreshBirdCameraList();
        int count = birdCameraBirds.Count;
        if (count == 0) return;
        bool valid = selectedBirdIndex >= 0 && selectedBirdIndex < count;
        // The remainder wraps the step around the list. C# keeps the sign, so it can be negative:
        // with 5 birds, stepping back from index 0 gives -1, and adding the count gives 4.
        int index = (valid ? selectedBirdIndex + step : step) % count;
        if (index < 0) index += count;
        SelectBirdByIndex(index, resetLook: true);
    }

    /// <summary>Shows the list entry at the index (clamped); with <paramref name="resetLook"/> the orbit starts afresh.</summary>
    public void SelectBirdByIndex(int index, bool resetLook)
    {
        if (birdCameraBirds.Count == 0) return;
        // Clamping also covers an index that was chosen before the list shrank.
        index = Math.Clamp(index, 0, birdCameraBirds.Count - 1);
        var entry = birdCameraBirds[index];
        selectedBirdIndex = index;
        selectedBird = entry.Bird;
        selectedBirdCameraPoint = entry.CameraPoint;
        if (resetLook) birdOrbitStateInitialized = false;
        RefreshBirdLabels();
        InitializeBirdOrbitFromPoint(snapCamera: true);
    }

    /// <summary>Leaves the bird camera: forgets the bird, gives back the movement lock, hides its controls.</summary>
    private void ExitBirdCameraMode(bool restoreGameplayCanvases)
    {
        // The caller must set currentMode itself; this only undoes the bird camera's own state.
        // The camera's pose and lens are not restored here either: they snap or blend back in the
        // mode that follows.
        selectedBirdIndex = -1;
        selectedBird = null;
        selectedBirdCameraPoint = null;
        birdOrbitYawTarget = birdOrbitYawCurrent = birdOrbitYawVelocity = 0f;
        birdOrbitPitchTarget = birdOrbitPitchCurrent = birdOrbitPitchVelocity = 0f;
        birdFocusHeightOffset = 0f;
        birdFocusVelocity = birdCameraPositionVelocity = Vector3.Zero;
        birdOrbitDistance = MathF.Max(birdFallbackOrbitDistance, 0.1f);
        birdOrbitStateInitialized = false;
        RestoreMovementLock();
        SetRootActive(birdCameraCanvasRoot, false);
        if (restoreGameplayCanvases) RestoreGameplayCanvases();
    }

    /// <summary>
    /// Releases the lock under the same owner, this, that TrySetBirdCamera took it with. OnDisable
    /// calls it too, without leaving the mode.
    /// </summary>
    private void RestoreMovementLock()
    {
        if (playerController is not null && EngineObject.Exists(playerController)) playerController.SetMovementLock(this, false);
    }

    // ---- the list ----

    private IBirdCameraFlock? Flock
    {
        get
        {
            // A destroyed scene object can still be a non-null reference, so existence is tested
            // apart from null. The adapter is not itself tested as a component, so the area it
            // wraps is checked instead; a dead reference is dropped and searched for again below.
            if ((birdArea is Component c && !Exists(c)) || (birdArea is BirdAreaCameraFlock a && !Exists(a.Area))) birdArea = null;
            if (birdArea is null)
            {
                // the scene's flock manager, found when the camera first needs it
                birdArea = FindFirstObjectByType<IBirdCameraFlock>();
                // A scene without its own IBirdCameraFlock falls back to a BirdArea wrapped in an
                // adapter, which is then kept in birdArea for later calls.
                if (birdArea is null && FindFirstObjectByType<BirdArea>() is { } area) birdArea = new BirdAreaCameraFlock(area);
            }
            return birdArea;
        }
    }

    private bool IsEligible(BirdAgent? bird)
    {
        // Being present and active is not enough: the flock must also report the bird alive, and
        // without a flock no bird is eligible.
        if (bird is null || !Exists(bird) || !bird.GameObject.ActiveInHierarchy) return false;
        var flock = Flock;
        return flock is not null && flock.IsBirdAlive(bird);
    }

    /// <summary>Refills the list from the flock's registry, keeping the shown bird's place when it is still there.</summary>
    public void RefreshBirdCameraList()
    {
        birdCameraBirds.Clear();
        var flock = Flock;
        if (flock is not null)
        {
            int n = flock.SpawnedBirdCount;
            for (int i = 0; i < n; i++)
            {
                var bird = flock.GetSpawnedBird(i);
                if (!IsEligible(bird)) continue;
                var point = flock.FindCameraPoint(bird!);
                // A bird without a camera point is left out, since the orbit could not be started
                // from it.
                if (point is null || !Exists(point)) continue;
                birdCameraBirds.Add(new BirdCameraEntry(bird!, point));
            }
        }
        // Becomes -1 when the shown bird is gone, while selectedBird keeps its reference;
        // BirdCameraStep then chooses a replacement.
        selectedBirdIndex = IndexOf(selectedBird);
    }

    private int IndexOf(BirdAgent? bird)
    {
        if (bird is null) return -1;
        for (int i = 0; i < birdCameraBirds.Count; i++)
            if (birdCameraBirds[i].Bird == bird) return i;
        return -1;
    }

    // ---- labels ----

    private void RefreshBirdLabels()
    {
        bool none = birdCameraBirds.Count == 0 || selectedBirdIndex < 0;
        if (birdIndexText is not null)
        {
            birdIndexText.Value = none
                ? "0 / 0"
                : (selectedBirdIndex + 1).ToString(CultureInfo.InvariantCulture) + " / " + birdCameraBirds.Count.ToString(CultureInfo.InvariantCulture);
        }
        if (birdNameText is not null) birdNameText.Value = BirdDisplayName(selectedBird);
    }

    /// <summary>The name the bird camera shows for a bird.</summary>
    public string BirdDisplayName(BirdAgent? bird)
    {
        if (bird is null || !Exists(bird)) return "-";
        var flock = Flock;
        if (flock is not null && flock.TryGetOwnedBirdIdentity(bird, out string speciesId, out _, out _))
        {
            // Without a catalog entry the species id itself is shown with its underscores as
            // spaces, so "grey_parrot" would read "grey parrot".
            var definition = birdCatalog?.FindById(speciesId);
            return definition is not null ? definition.DisplayName : (speciesId ?? "").Replace("_", " ", StringComparison.Ordinal);
        }
        // A bird the flock holds no identity for is named after its object, less the suffix that
        // instantiating a prefab adds.
        string name = bird.GameObject.Name.Replace("(Clone)", "", StringComparison.Ordinal).Trim();
        return name.Length > 0 ? name : "Kus";
    }

    // ---- the orbit ----

    private float ClampBirdPitch(float pitch) => Math.Clamp(pitch, MathF.Min(birdMinimumPitch, birdMaximumPitch), MathF.Max(birdMinimumPitch, birdMaximumPitch));

    private void InitializeBirdOrbitFromPoint(bool snapCamera)
    {
        var bird = selectedBird;
        var point = selectedBirdCameraPoint;
        var flock = Flock;
        // Any missing piece leaves the orbit uninitialized instead of half set; BirdCameraStep
        // tries once more and leaves the bird camera if that fails too.
        if (cameraTransform is null || playerCamera is null || bird is null || !Exists(bird) || point is null || !Exists(point) || flock is null)
        {
            birdOrbitStateInitialized = false;
            return;
        }

        var root = bird.Transform.Position;
        // The height is measured once here and then kept, so later frames follow the bird's root
        // plus a fixed offset. With the root at y 1.0 and the selection position at 1.3 the offset
        // stays 0.3.
        birdFocusHeightOffset = flock.GetSelectionPosition(bird).y - root.y;
        var focus = root + Vector3.Up * birdFocusHeightOffset;
        var start = point.TransformPoint(birdCameraLocalPositionOffset);
        var v = focus - start;
        float g = v.Magnitude;
        // Math.Clamp throws when its minimum exceeds its maximum, so the upper bound is raised to
        // at least the lower one, whatever the settings hold.
        float lower = MathF.Max(birdMinimumOrbitDistance, 0.05f);
        float upper = MathF.Max(birdMaximumOrbitDistance, lower);
        if (g < 0.05f)
        {
            // the anchor sits on the bird: start behind it and a little above
            float d = Math.Clamp(birdFallbackOrbitDistance, lower, upper);
            // Only the heading counts, so the bird's forward is flattened; a bird pointing
            // straight up or down leaves almost nothing to normalize, and world forward stands in.
            // With d = 2.2 the start is 2.2 behind the focus and 0.33 above it, about 2.22 away.
            var h = bird.Transform.Forward;
            h.y = 0f;
            h = h.SqrMagnitude <= 0.0001f ? Vector3.Forward : h.Normalized;
            start = focus - h * d + Vector3.Up * (0.15f * d);
            v = focus - start;
            g = v.Magnitude;
        }
        // A point outside the limits keeps its direction but not its distance: the camera starts
        // on the same line, nearer or farther.
        birdOrbitDistance = Math.Clamp(g, lower, upper);

        var look = v.SqrMagnitude <= 0.000001f ? Quaternion.Identity : Quaternion.LookRotation(v, Vector3.Up);
        var euler = look.EulerAngles;
        float yaw = euler.y;
        // Euler angles may come as 0 to 360, so a pitch of 350 is read as -10. Unconverted, it
        // would be clamped to the default maximum of 75.
        float pitch = ClampBirdPitch(euler.x > 180f ? euler.x - 360f : euler.x);
        birdOrbitYawTarget = birdOrbitYawCurrent = yaw;
        birdOrbitPitchTarget = birdOrbitPitchCurrent = pitch;
        birdOrbitYawVelocity = birdOrbitPitchVelocity = 0f;
        birdSmoothedFocusPosition = focus;
        birdFocusVelocity = birdCameraPositionVelocity = Vector3.Zero;
        birdOrbitStateInitialized = true;

        if (!snapCamera) return;
        var direction = Quaternion.Euler(pitch, yaw, 0f) * Vector3.Forward;
        // The position is rebuilt from the clamped angles and distance rather than taken from the
        // point, so the first smoothed frame continues from the same orbit.
        var position = KeepAboveGround(focus - direction * birdOrbitDistance, focus);
        cameraTransform.Position = position;
        // When camera and focus coincide there is no direction to look in, so the old rotation
        // stays.
        if ((focus - position).SqrMagnitude > 0.000001f) cameraTransform.Rotation = Quaternion.LookRotation(focus - position, Vector3.Up);
        playerCamera.FieldOfView = birdCameraFieldOfView;
        playerCamera.NearClip = birdCameraNearClipPlane;
    }

    /// <summary>
    /// Lifts an orbit position out from under the floor the bird stands on and the ground below the camera, so
    /// an orbit from below shows the bird from its own floor's level rather than the floor's underside.
    /// </summary>
    private Vector3 KeepAboveGround(Vector3 position, Vector3 focus)
    {
        // A NaN or infinite position is handed back as it came, before any raycast uses it.
        if (!position.IsFinite || !focus.IsFinite) return position;
        float clearance = MathF.Max(birdCameraGroundClearance, 0f);
        // With no hit below this stays at negative infinity, and the position is returned
        // unchanged. With the floor at y 0 and a clearance of 0.15, an orbit position at y -1 is
        // raised to 0.15; x and z are kept.
        float lowest = float.NegativeInfinity;
        // the floor under the bird, then the ground under the camera, both seen from the bird's height
        if (Physics.Raycast(focus, Vector3.Down, out var floor, 4f, birdCameraGroundMask, QueryTriggerInteraction.Ignore))
            lowest = floor.Point.y + clearance;
        // Starting this ray at the bird's height keeps a roof above the bird from being taken for
        // the ground under the camera.
        var above = new Vector3(position.x, focus.y, position.z);
        if (Physics.Raycast(above, Vector3.Down, out var ground, 50f, birdCameraGroundMask, QueryTriggerInteraction.Ignore))
            lowest = MathF.Max(lowest, ground.Point.y + clearance);
        if (position.y < lowest) position.y = lowest;
        return position;
    }

    private void ReadBirdCameraLookInput()
    {
        if (birdCameraLookArea is null) return;
        var d = birdCameraLookArea.ConsumeDelta();
        if (d == Vector2.Zero || !d.IsFinite) return;
        float w = MathF.Max(Screen.Width, 1);
        float h = MathF.Max(Screen.Height, 1);
        // Dividing by the screen size makes the turn depend on the share of the screen dragged,
        // not on pixels: 192 of 1920 pixels at 300 degrees turns the yaw by 30.
        float yawChange = birdHorizontalLookDegrees * d.x / w;
        birdOrbitYawTarget = MobilePlayerController.WrapYaw(birdInvertHorizontalOrbit ? birdOrbitYawTarget - yawChange : birdOrbitYawTarget + yawChange);
        float pitchChange = birdVerticalLookDegrees * d.y / h;
        // The target itself is clamped, so dragging on past a limit stores no excess that would
        // have to be dragged back first.
        birdOrbitPitchTarget = ClampBirdPitch(birdInvertVerticalLook ? birdOrbitPitchTarget + pitchChange : birdOrbitPitchTarget - pitchChange);
    }

    private void BirdCameraStep()
    {
        if (!IsEligible(selectedBird) || selectedBirdCameraPoint is null || !Exists(selectedBirdCameraPoint))
        {
            var previous = selectedBird;
            RefreshBirdCameraList();
            if (birdCameraBirds.Count == 0)
            {
                ExitBirdCameraToThirdPerson();
                return;
            }
            // The same bird can still be listed when only its camera point was lost; it is then
            // selected again with the point just found. Otherwise a random bird takes over.
            int again = IndexOf(previous);
            SelectBirdByIndex(again >= 0 ? again : random.Next(birdCameraBirds.Count), resetLook: true);
            if (selectedBird is null)
            {
                ExitBirdCameraToThirdPerson();
                return;
            }
        }

        if (!birdOrbitStateInitialized)
        {
            InitializeBirdOrbitFromPoint(snapCamera: true);
            if (!birdOrbitStateInitialized)
            {
                ExitBirdCameraToThirdPerson();
                return;
            }
        }

        ReadBirdCameraLookInput();
        // Unscaled time keeps the orbit moving while the game's time scale is zero. The upper
        // bound makes a 0.3 s hitch count as 0.05 s, and the lower one keeps the smoothing from
        // getting a zero step.
        float dt = Math.Clamp(Time.UnscaledDeltaTime, 0.0001f, 0.05f);

        var bird = selectedBird!;
        var focusGoal = bird.Transform.Position + Vector3.Up * birdFocusHeightOffset;
        float snap = MathF.Max(birdTeleportSnapDistance, 1f);
        // Squared lengths are compared to avoid a root: the default 12 becomes 144. On a jump the
        // velocities are cleared as well, since they belong to the motion before it.
        if ((focusGoal - birdSmoothedFocusPosition).SqrMagnitude > snap * snap)
        {
            birdSmoothedFocusPosition = focusGoal;
            birdFocusVelocity = birdCameraPositionVelocity = Vector3.Zero;
        }
        else
        {
            birdSmoothedFocusPosition = Vector3.SmoothDamp(birdSmoothedFocusPosition, focusGoal, ref birdFocusVelocity, MathF.Max(birdFocusSmoothTime, 0.005f), dt);
        }

        float angleSmooth = MathF.Max(birdOrbitAngleSmoothTime, 0.005f);
        // The angle version turns the short way round, so going from 350 to 10 covers 20 degrees
        // instead of 340. Pitch never wraps and uses the plain version.
        birdOrbitYawCurrent = Mathf.SmoothDampAngle(birdOrbitYawCurrent, birdOrbitYawTarget, ref birdOrbitYawVelocity, angleSmooth, dt);
        birdOrbitPitchCurrent = ClampBirdPitch(Mathf.SmoothDamp(birdOrbitPitchCurrent, birdOrbitPitchTarget, ref birdOrbitPitchVelocity, angleSmooth, dt));

        var cam = cameraTransform!;
        var direction = Quaternion.Euler(birdOrbitPitchCurrent, birdOrbitYawCurrent, 0f) * Vector3.Forward;
        var goal = KeepAboveGround(birdSmoothedFocusPosition - direction * birdOrbitDistance, birdSmoothedFocusPosition);
        // The goal is already above ground, but the smoothed path towards it can still cut through
        // a rise, so the result is checked again.
        cam.Position = KeepAboveGround(
            Vector3.SmoothDamp(cam.Position, goal, ref birdCameraPositionVelocity, MathF.Max(birdCameraPositionSmoothTime, 0.005f), dt),
            birdSmoothedFocusPosition);
        var toFocus = birdSmoothedFocusPosition - cam.Position;
        if (toFocus.SqrMagnitude > 0.000001f)
        {
            // The exponential makes the turn nearly independent of frame rate: at sharpness 18 and
            // 1/60 s, k is 1 - e^-0.3, about 0.26 of the remaining angle.
            float k = 1f - MathF.Exp(-MathF.Max(birdLookRotationSharpness, 1f) * dt);
            cam.Rotation = Quaternion.Slerp(cam.Rotation, Quaternion.LookRotation(toFocus, Vector3.Up), k);
        }
        // Written every step, so a changed lens setting shows at once.
        playerCamera!.FieldOfView = birdCameraFieldOfView;
        playerCamera.NearClip = birdCameraNearClipPlane;
    }
}
