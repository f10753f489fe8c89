using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Engine.UI;
using Quillmere.Game.Roster;
using Quillmere.Game.Transport;

namespace Quillmere.Game.Player;

/// <summary>
/// Decides where the player camera is, once per frame after the animation: third person (the camera's scene
/// pose under the player's camera pivots), first person (at a head point, listed body parts hidden, the player
/// controller in first-person mode) or the bird orbit camera (orbiting one of the player's live birds, with its
/// own look area and buttons to step through the others). In third person it yields to the motorcycle ride
/// camera while that one wants the camera. It also swaps the on-foot, motorcycle and bird-camera controls.
/// </summary>
public sealed partial class PlayerCameraModeController : Behaviour
{
    public enum ViewMode : byte
    {
        ThirdPerson = 0,
        FirstPerson = 1,
        BirdCamera = 2,
    }

    // ---- settings ----

    /// <summary>Defaults to the same object's.</summary>
    public MobilePlayerController? playerController;
    /// <summary>Defaults to the first camera among the children.</summary>
    public Camera? playerCamera;
    public CGMotorRideCameraController? motorRideCameraController;
    public CGMotorMountSystem? motorMountSystem;
    /// <summary>Head point for first person; first person is refused without it.</summary>
    public Transform? firstPersonCameraPoint;
    public Button? cameraModeButton;
    public float firstPersonFieldOfView = 65f;
    public float firstPersonNearClipPlane = 0.03f;
    /// <summary>Blend time into first and third person; 0 or less snaps.</summary>
    public float transitionDuration = 0.12f;
    /// <summary>World-space offset added to the head point.</summary>
    public Vector3 firstPersonPositionOffset;
    public List<MeshRenderer?> hideRenderersInFirstPerson = new();
    public List<GameObject?> hideObjectsInFirstPerson = new();
    public GameObject? normalCanvasRoot;
    public GameObject? motorCanvasRoot;
    public GameObject? birdCameraCanvasRoot;
    public bool startInFirstPerson;
    /// <summary>Radius of the sphere swept from the camera pivot to the third-person pose.</summary>
    public float thirdPersonCollisionRadius = 0.2f;
    /// <summary>How far short of the first hit the pulled-in camera stops.</summary>
    public float thirdPersonCollisionMargin = 0.05f;
    /// <summary>Pulled in closer than this, the camera rises over the farmer's head and looks down at it.</summary>
    public float thirdPersonMinimumDistance = 0.9f;
    /// <summary>How high over the pulled-in place the camera rises when the farmer stands right against a wall.</summary>
    public float thirdPersonMaximumLift = 1.0f;
    /// <summary>What pulls the third-person camera in: everything but the player, the birds, triggers and the UI.</summary>
    public int thirdPersonCollisionMask = Physics.AllLayers & ~(LayerMask.Of(GameLayers.Player) | LayerMask.Of(GameLayers.Bird)
        | LayerMask.Of(GameLayers.Trigger) | LayerMask.Of(LayerMask.IgnoreRaycast) | LayerMask.Of(LayerMask.UI));

    // ---- state ----

    private ViewMode currentMode = ViewMode.ThirdPerson;
    private bool initialized;
    private Transform? cameraTransform;
    private Transform? originalCameraParent;
    private Vector3 thirdPersonLocalPosition;
    private Quaternion thirdPersonLocalRotation = Quaternion.Identity;
    private float thirdPersonFieldOfView;
    private float thirdPersonNearClipPlane;
    private bool[] originalRendererEnabled = [];
    private bool[] originalObjectActive = [];

    private readonly Action cycleCameraMode, enterBirdCamera, exitBirdCamera, previousBird, nextBird;

    public PlayerCameraModeController()
    {
        cycleCameraMode = CycleCameraMode;
        enterBirdCamera = EnterBirdCamera;
        exitBirdCamera = ExitBirdCameraToThirdPerson;
        previousBird = PreviousBird;
        nextBird = NextBird;
    }

    public ViewMode CurrentMode => currentMode;

    public bool IsInitialized => initialized;

    /// <summary>True in first person and the bird camera: the motorcycle ride camera keeps its hands off then.</summary>
    public bool BlocksMotorCameraControl => currentMode is ViewMode.FirstPerson or ViewMode.BirdCamera;

    /// <summary>Brings edited settings into range.</summary>
    public void OnValidate()
    {
        transitionDuration = MathF.Max(transitionDuration, 0f);
        firstPersonFieldOfView = Math.Clamp(firstPersonFieldOfView, 30f, 120f);
        birdCameraFieldOfView = Math.Clamp(birdCameraFieldOfView, 30f, 120f);
        firstPersonNearClipPlane = Math.Clamp(firstPersonNearClipPlane, 0.01f, 0.2f);
        birdCameraNearClipPlane = Math.Clamp(birdCameraNearClipPlane, 0.01f, 0.2f);
        birdHorizontalLookDegrees = MathF.Max(birdHorizontalLookDegrees, 1f);
        birdVerticalLookDegrees = MathF.Max(birdVerticalLookDegrees, 1f);
        birdMinimumOrbitDistance = MathF.Max(birdMinimumOrbitDistance, 0.05f);
        birdMaximumOrbitDistance = MathF.Max(birdMaximumOrbitDistance, birdMinimumOrbitDistance);
        birdFallbackOrbitDistance = Math.Clamp(birdFallbackOrbitDistance, birdMinimumOrbitDistance, birdMaximumOrbitDistance);
        birdTeleportSnapDistance = MathF.Max(birdTeleportSnapDistance, 1f);
        birdFocusSmoothTime = Math.Clamp(birdFocusSmoothTime, 0.005f, 0.5f);
        birdCameraPositionSmoothTime = Math.Clamp(birdCameraPositionSmoothTime, 0.005f, 0.5f);
        birdOrbitAngleSmoothTime = Math.Clamp(birdOrbitAngleSmoothTime, 0.005f, 0.35f);
        birdLookRotationSharpness = MathF.Max(birdLookRotationSharpness, 1f);
        if (birdMinimumPitch > birdMaximumPitch) (birdMinimumPitch, birdMaximumPitch) = (birdMaximumPitch, birdMinimumPitch);
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        playerController ??= GetComponent<MobilePlayerController>();
        playerCamera ??= GetComponentInChildren<Camera>(includeInactive: true);
        motorRideCameraController ??= GetComponentInChildren<CGMotorRideCameraController>(includeInactive: true);
        motorMountSystem ??= GetComponent<CGMotorMountSystem>();

        if (playerCamera is not null)
        {
            cameraTransform = playerCamera.Transform;
            originalCameraParent = cameraTransform.Parent;
            thirdPersonLocalPosition = cameraTransform.LocalPosition;
            thirdPersonLocalRotation = cameraTransform.LocalRotation;
            thirdPersonFieldOfView = playerCamera.FieldOfView;
            thirdPersonNearClipPlane = playerCamera.NearClip;
        }
        else
        {
            Logger.LogError("PlayerCameraModeController: Player Camera bulunamadi.");
        }

        originalRendererEnabled = new bool[hideRenderersInFirstPerson.Count];
        for (int i = 0; i < originalRendererEnabled.Length; i++)
            originalRendererEnabled[i] = hideRenderersInFirstPerson[i] is { } r && Exists(r) && r.Enabled;
        originalObjectActive = new bool[hideObjectsInFirstPerson.Count];
        for (int i = 0; i < originalObjectActive.Length; i++)
            originalObjectActive[i] = hideObjectsInFirstPerson[i] is { } o && Exists(o) && o.ActiveSelf;

        SetRootActive(birdCameraCanvasRoot, false);
        initialized = true;
    }

    protected override void Start()
    {
        if (startInFirstPerson) SetFirstPerson();
        else SetThirdPerson(true);
    }

    protected override void OnEnable()
    {
        Bind(cameraModeButton, cycleCameraMode);
        Bind(enterBirdCameraButton, enterBirdCamera);
        Bind(exitBirdCameraButton, exitBirdCamera);
        Bind(previousBirdButton, previousBird);
        Bind(nextBirdButton, nextBird);
    }

    protected override void OnDisable()
    {
        Unbind(cameraModeButton, cycleCameraMode);
        Unbind(enterBirdCameraButton, enterBirdCamera);
        Unbind(exitBirdCameraButton, exitBirdCamera);
        Unbind(previousBirdButton, previousBird);
        Unbind(nextBirdButton, nextBird);
        if (currentMode != ViewMode.BirdCamera) return;
        // the mode stays, but the player must not be left locked
        RestoreMovementLock();
        SetRootActive(birdCameraCanvasRoot, false);
    }

    private static void Bind(Button? button, Action listener)
    {
        if (button is null) return;
        button.OnClick.RemoveListener(listener);
        button.OnClick.AddListener(listener);
    }

    private static void Unbind(Button? button, Action listener) => button?.OnClick.RemoveListener(listener);

    protected override void LateUpdate()
    {
        if (!initialized || cameraTransform is null || playerCamera is null) return;
        switch (currentMode)
        {
            case ViewMode.ThirdPerson:
                if (motorRideCameraController is not null && motorRideCameraController.ShouldOwnCameraNow) return;
                BlendThirdPerson(BlendFactor(Time.DeltaTime));
                break;
            case ViewMode.FirstPerson:
                BlendFirstPerson(BlendFactor(Time.DeltaTime));
                break;
            case ViewMode.BirdCamera:
                BirdCameraStep();
                break;
        }
    }

    // ---- mode changes ----

    /// <summary>The camera-mode button: third → first person, first → third (blended), bird camera → third.</summary>
    public void CycleCameraMode()
    {
        switch (currentMode)
        {
            case ViewMode.ThirdPerson: SetFirstPerson(); break;
            case ViewMode.FirstPerson: SetThirdPerson(false); break;
            default: ExitBirdCameraToThirdPerson(); break;
        }
    }

    public void SetFirstPerson()
    {
        if (!initialized) return;
        if (firstPersonCameraPoint is null)
        {
            Logger.LogWarning("PlayerCameraModeController: First Person Camera Point atanmamis.");
            return;
        }
        if (currentMode == ViewMode.BirdCamera) ExitBirdCameraMode(restoreGameplayCanvases: true);
        currentMode = ViewMode.FirstPerson;
        playerController?.SetFirstPersonMode(true);
        ApplyFirstPersonVisibility(hidden: true);
    }

    public void SetThirdPerson() => SetThirdPerson(false);

    public void ForceThirdPersonImmediate() => SetThirdPerson(true);

    public void SetThirdPerson(bool immediate)
    {
        if (!initialized) return;
        if (currentMode == ViewMode.BirdCamera) ExitBirdCameraMode(restoreGameplayCanvases: true);
        currentMode = ViewMode.ThirdPerson;
        if (playerController is not null) playerController.firstPersonMode = false;
        ApplyFirstPersonVisibility(hidden: false);
        if (immediate) PutCameraBackNow();
    }

    /// <summary>The exit button: leaves the bird camera to third person at once.</summary>
    public void ExitBirdCameraToThirdPerson()
    {
        if (!initialized) return;
        // the controls come back as the mount says, the same way every other way out of the bird camera does
        if (currentMode == ViewMode.BirdCamera) ExitBirdCameraMode(restoreGameplayCanvases: true);
        currentMode = ViewMode.ThirdPerson;
        if (playerController is not null) playerController.firstPersonMode = false;
        ApplyFirstPersonVisibility(hidden: false);
        PutCameraBackNow();
    }

    private void ApplyFirstPersonVisibility(bool hidden)
    {
        for (int i = 0; i < hideRenderersInFirstPerson.Count; i++)
        {
            if (hideRenderersInFirstPerson[i] is not { } r || !Exists(r)) continue;
            r.Enabled = !hidden && i < originalRendererEnabled.Length && originalRendererEnabled[i];
        }
        for (int i = 0; i < hideObjectsInFirstPerson.Count; i++)
        {
            if (hideObjectsInFirstPerson[i] is not { } o || !Exists(o) || o == GameObject) continue;
            o.SetActive(!hidden && i < originalObjectActive.Length && originalObjectActive[i]);
        }
    }

    private static void SetRootActive(GameObject? root, bool active)
    {
        if (root is not null && Exists(root)) root.SetActive(active);
    }

    /// <summary>Shows the on-foot or the motorcycle controls as the mount says, and hides the bird-camera ones.</summary>
    private void RestoreGameplayCanvases()
    {
        bool mounted = motorMountSystem is not null && Exists(motorMountSystem) && motorMountSystem.IsMounted;
        bool dismounting = motorMountSystem is not null && Exists(motorMountSystem) && motorMountSystem.IsDismounting;
        SetRootActive(normalCanvasRoot, !mounted && !dismounting);
        SetRootActive(motorCanvasRoot, mounted);
        SetRootActive(birdCameraCanvasRoot, false);
    }

    // ---- first and third person ----

    private float BlendFactor(float dt)
    {
        if (transitionDuration <= 0f) return 1f;
        return Math.Clamp(1f - MathF.Exp(-5f * dt / MathF.Max(transitionDuration, 0.01f)), 0f, 1f);
    }

    private void ReattachCamera()
    {
        var t = cameraTransform!;
        if (originalCameraParent is not null && Exists(originalCameraParent) && t.Parent != originalCameraParent)
            t.SetParent(originalCameraParent, worldPositionStays: true);
    }

    private void BlendThirdPerson(float t)
    {
        ReattachCamera();
        var cam = cameraTransform!;
        if (t >= 1f)
        {
            PutCameraBackNow();
            return;
        }
        cam.SetLocalPositionAndRotation(
            Vector3.Lerp(cam.LocalPosition, thirdPersonLocalPosition, t),
            Quaternion.Slerp(cam.LocalRotation, thirdPersonLocalRotation, t));
        playerCamera!.FieldOfView = Mathf.Lerp(playerCamera.FieldOfView, thirdPersonFieldOfView, t);
        playerCamera.NearClip = Mathf.Lerp(playerCamera.NearClip, thirdPersonNearClipPlane, t);
        PullInFromObstacles();
    }

    /// <summary>
    /// Keeps the third-person camera out of walls and roofs: a sphere swept from the pivot it hangs from to its
    /// pose stops it just before the first hit, so the player stays in view. With nothing in between the pose
    /// stays as authored; once the way clears the blend carries it back out.
    /// </summary>
    private void PullInFromObstacles()
    {
        var cam = cameraTransform!;
        var pivot = cam.Parent;
        if (pivot is null) return;
        var from = pivot.Position;
        var offset = cam.Position - from;
        float length = offset.Magnitude;
        if (!(length > 1e-4f) || !float.IsFinite(length)) return;
        var direction = offset / length;
        float radius = MathF.Max(thirdPersonCollisionRadius, 0.01f);
        if (!Physics.SphereCast(from, radius, direction, out var hit, length, thirdPersonCollisionMask, QueryTriggerInteraction.Ignore)) return;
        float margin = MathF.Max(thirdPersonCollisionMargin, 0f);
        float reach = MathF.Max(hit.Distance - margin, 0f);
        var position = from + direction * reach;

        // right against a wall the camera would sit in the farmer's back: it rises over the head instead, as far
        // as the room above allows, and turns to look down at it, more the closer the wall
        float minimum = MathF.Min(MathF.Max(thirdPersonMinimumDistance, 0f), length);
        if (reach < minimum && minimum > 0f)
        {
            float closeness = 1f - reach / minimum;
            float lift = MathF.Max(thirdPersonMaximumLift, 0f) * closeness;
            if (lift > 0f && Physics.SphereCast(position, radius, Vector3.Up, out var above, lift, thirdPersonCollisionMask, QueryTriggerInteraction.Ignore))
                lift = MathF.Max(above.Distance - margin, 0f);
            position += Vector3.Up * lift;
            var toHead = from - position;
            if (toHead.SqrMagnitude > 0.0001f)
                cam.Rotation = Quaternion.Slerp(cam.Rotation, Quaternion.LookRotation(toHead, Vector3.Up), MathF.Min(1f, 2f * closeness));
        }
        cam.Position = position;
    }

    private void BlendFirstPerson(float t)
    {
        if (firstPersonCameraPoint is null || !Exists(firstPersonCameraPoint)) return;
        var cam = cameraTransform!;
        var goal = firstPersonCameraPoint.Position + firstPersonPositionOffset;
        cam.Position = t >= 1f ? goal : Vector3.Lerp(cam.Position, goal, t);
        // the view keeps following the player's camera pivots
        cam.LocalRotation = t >= 1f ? thirdPersonLocalRotation : Quaternion.Slerp(cam.LocalRotation, thirdPersonLocalRotation, t);
        playerCamera!.FieldOfView = t >= 1f ? firstPersonFieldOfView : Mathf.Lerp(playerCamera.FieldOfView, firstPersonFieldOfView, t);
        playerCamera.NearClip = t >= 1f ? firstPersonNearClipPlane : Mathf.Lerp(playerCamera.NearClip, firstPersonNearClipPlane, t);
    }

    private void PutCameraBackNow()
    {
        if (cameraTransform is null || playerCamera is null) return;
        ReattachCamera();
        cameraTransform.SetLocalPositionAndRotation(thirdPersonLocalPosition, thirdPersonLocalRotation);
        playerCamera.FieldOfView = thirdPersonFieldOfView;
        playerCamera.NearClip = thirdPersonNearClipPlane;
        PullInFromObstacles();
    }
}
