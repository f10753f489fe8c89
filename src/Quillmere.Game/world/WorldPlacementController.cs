/*
 * Runs one placement session at a time, either for a new object from the bag or for one that
 * already stands. BeginPlacement or BeginMove fills the shared session fields and builds the
 * preview. From then on UpdatePreviewFromPointer turns the pointer position into a pose and a
 * validity, and the frame update, pointer input and rotation all go through it. ConfirmPlacement
 * runs it once more, then stores exactly that pose. A session ends in ResetPlacementState, which
 * clears the fields but neither destroys the preview nor shows a hidden object again, so those
 * steps must come first.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Roster;

namespace Quillmere.Game.World;

/// <summary>What placement mode is doing.</summary>
public enum PlacementOperation : byte
{
    None = 0,
    NewFromBag = 1,
    MoveExisting = 2,
}

/// <summary>
/// Placement mode: a tinted preview stands where the player's pointer meets the ground, snapped to a grid
/// and turned in yaw steps, green where the object may stand and red where not. Confirming a new placement
/// takes the unit from the bag, saves the record and creates the object; confirming a move saves the new
/// pose. The player keeps walking and looking meanwhile; the preview is re-aimed every frame.
/// </summary>
public sealed partial class WorldPlacementController : Behaviour
{
    public const string ValidText = "Yer uygun";
    public const string InvalidText = "Bu alana yerleştiremezsin";
    public const string InvalidPlacementText = "Bu noktaya yerleştiremezsin.";
    public const string ItemMissingText = "Bu eşya artık çantanda bulunmuyor.";
    public const string SaveFailedText = "Yerleştirme kaydedilemedi. Eşya çantanda kaldı.";
    public const string MoveNotSavedText = "Eşyanın yeni konumu kaydedilemedi. Eski yerine geri döndürüldü.";
    public const float DefaultGridSize = 0.25f;

    public Camera? placementCamera;
    public bool snapToGrid = true;
    public float gridSize = DefaultGridSize;
    public bool continuePlacementUntilCancelledOrEmpty = true;
    public Transform? runtimePlacedParent;
    public Transform? previewParent;
    public GameObject? controlsRoot;
    public Button? rotateButton, confirmButton, cancelButton;
    public Text? statusText;
    public string validPlacementText = ValidText;
    public string invalidPlacementText = InvalidText;
    public Color validPreviewColor = new(0.35f, 1f, 0.35f, 0.65f);
    public Color invalidPreviewColor = new(1f, 0.3f, 0.3f, 0.65f);
    public FloatingWarningUI? warningUI;
    public string invalidPlacementMessage = InvalidPlacementText;
    public string itemMissingMessage = ItemMissingText;
    /// <summary>R, Enter and Escape rotate, confirm and cancel while placing.</summary>
    public bool keyboardShortcuts = true;

    private PlacementOperation placementOperation;
    private WorldItemDefinition? currentItem;
    private GameObject? previewInstance;
    private MeshRenderer[] previewRenderers = [];
    /// <summary>
    /// Horizontal offset from the preview's root to the centre of its visible meshes, measured at
    /// yaw 0. UpdatePreviewFromPointer uses it to turn the object about its visible centre instead
    /// of its root.
    /// </summary>
    private Vector3 previewRotationPivotOffset;
    private MaterialPropertyBlock? propertyBlock;
    private Vector2 pointerScreenPosition;
    private bool hasPointer;
    private float currentYaw;
    /// <summary>
    /// The turn the player chose. currentResolvedRotation is what the support surface makes of it,
    /// and that is the one shown, checked and saved.
    /// </summary>
    private Quaternion currentRotation = Quaternion.Identity;
    private Quaternion currentResolvedRotation = Quaternion.Identity;
    private Vector3 currentPosition;
    private WorldBuildPiece? currentBuildPiece;
    /// <summary>
    /// Inactive instance of the item's world template, kept only to read components from its root.
    /// currentBuildPiece points into it, so both are dropped together in ResetPlacementState.
    /// </summary>
    private GameObject? stagedWorldCopy;
    private WorldPlacementSupportSurface? currentSupportSurface;
    private bool hasGroundHit;
    private bool currentPlacementValid;
    private bool lastVisualValidity;
    /// <summary>
    /// False means the preview's renderers have not been tinted yet, so lastVisualValidity must not
    /// be used to skip the tint.
    /// </summary>
    private bool visualStateInitialized;
    private Transform? inactivePreviewStaging;
    private WorldPlacedObject? movingObject;
    private Vector3 movingOriginalPosition;
    private Quaternion movingOriginalRotation = Quaternion.Identity;
    private bool wired;
    private readonly Action rotateAction, confirmAction, cancelAction;

    public WorldPlacementController()
    {
        rotateAction = RotateCurrent;
        confirmAction = ConfirmPlacement;
        cancelAction = CancelPlacement;
    }

    /// <summary>
    /// Needs a live preview as well as an item, so it turns false if the preview is destroyed from
    /// elsewhere.
    /// </summary>
    public bool IsPlacing => currentItem is not null && Exists(previewInstance);

    public WorldItemDefinition? CurrentItem => currentItem;

    public bool IsMovingExisting => placementOperation == PlacementOperation.MoveExisting && Exists(movingObject);

    public PlacementOperation Operation => placementOperation;

    public bool IsCurrentPlacementValid => currentPlacementValid;

    public Vector3 CurrentPosition => currentPosition;

    public Quaternion CurrentRotation => currentResolvedRotation;

    public float CurrentYaw => currentYaw;

    public GameObject? PreviewInstance => previewInstance;

    /// <summary>
    /// A grid size below 0.05 is raised to 0.05, which also keeps SnapToGrid from dividing by zero;
    /// NaN or infinity falls back to 0.25.
    /// </summary>
    private float GridStep => float.IsFinite(gridSize) ? Math.Max(gridSize, 0.05f) : DefaultGridSize;

    protected override void Awake()
    {
        if (!Exists(placementCamera)) placementCamera = Camera.Main;
        // Zones assigned beforehand win; the scene is searched only when the list is null or
        // empty.
        if (autoFindPlacementZones && (placementZones is null || placementZones.Length == 0))
            placementZones = FindObjectsByType<WorldPlacementZone>().ToArray();
        var staging = new GameObject("PlacementPreview_Staging", Transform);
        // Whatever is instantiated under this object stays inactive in the hierarchy, which
        // StageWorldCopy and CreatePreview rely on.
        staging.SetActive(false);
        inactivePreviewStaging = staging.Transform;
        Wire();
        SetControlsVisible(false);
    }

    protected override void OnDisable()
    {
        // A move hides the real object, so ending the session here is what brings it back when
        // this controller is disabled halfway.
        if (placementOperation != PlacementOperation.None || Exists(previewInstance)) CancelPlacement();
    }

    protected override void OnDestroy()
    {
        if (!wired) return;
        wired = false;
        if (Exists(rotateButton)) rotateButton.OnClick.RemoveListener(rotateAction);
        if (Exists(confirmButton)) confirmButton.OnClick.RemoveListener(confirmAction);
        if (Exists(cancelButton)) cancelButton.OnClick.RemoveListener(cancelAction);
    }

    /// <summary>Binds the three buttons once; the scene calls it again when it sets them after creation.</summary>
    public void Wire()
    {
        if (wired) return;
        // Returns before wired is set, so a call made with no buttons does not use up the single
        // binding. Once one button exists the binding counts as done, so assign all the buttons
        // before that call.
        if (!Exists(rotateButton) && !Exists(confirmButton) && !Exists(cancelButton)) return;
        wired = true;
        if (Exists(rotateButton)) rotateButton.OnClick.AddListener(rotateAction);
        if (Exists(confirmButton)) confirmButton.OnClick.AddListener(confirmAction);
        if (Exists(cancelButton)) cancelButton.OnClick.AddListener(cancelAction);
    }

    protected override void Update()
    {
        // Shortcuts come before the re-aim, so a key press and the preview agree within the same
        // frame.
        if (!IsPlacing) return;
        if (keyboardShortcuts)
        {
            if (Input.GetKeyDown(KeyCode.R)) RotateCurrent();
            if (Input.GetKeyDown(KeyCode.Escape))
            {
                CancelPlacement();
                return;
            }
            if (Input.GetKeyDown(KeyCode.Enter))
            {
                ConfirmPlacement();
                // A confirm may have ended the session, or kept it open for the next unit or after
                // a refusal; only an open one is re-aimed.
                if (!IsPlacing) return;
            }
        }
        UpdatePreviewFromPointer();
    }

    // ---- begin ----

    public bool BeginPlacement(WorldItemDefinition? item)
    {
        if (item is null || !item.HasValidId || !item.IsPlaceable) return false;
        // Checked before any running session is cancelled, so asking for an item the bag does not
        // hold leaves that session open.
        if (WorldBagSaveSystem.GetCount(item) <= 0)
        {
            Warn(itemMissingMessage);
            return false;
        }
        if (!HasPlaceableTemplates(item)) return false;
        // Must come before the new fields are set, because cancelling resets them all. It also
        // drops the copy staged by the template check, and StageBuildPiece then makes a new one.
        if (placementOperation != PlacementOperation.None || Exists(previewInstance)) CancelPlacement();
        currentItem = item;
        placementOperation = PlacementOperation.NewFromBag;
        currentBuildPiece = StageBuildPiece(item);
        currentSupportSurface = null;
        currentYaw = 0f;
        currentRotation = currentResolvedRotation = Quaternion.Identity;
        previewRotationPivotOffset = Vector3.Zero;
        if (!CreatePreview(item))
        {
            ResetPlacementState();
            return false;
        }
        pointerScreenPosition = ScreenCentre();
        hasPointer = true;
        SetControlsVisible(true);
        // Forces a tint on the new renderers even if the validity equals the last one shown.
        visualStateInitialized = false;
        UpdatePreviewFromPointer();
        return true;
    }

    public bool BeginMove(WorldPlacedObject? placedObject)
    {
        // Unlike BeginPlacement, this refuses while a session is running instead of cancelling it.
        if (placementOperation != PlacementOperation.None || !Exists(placedObject) || !placedObject.IsInitialized) return false;
        if (!placedObject.CanMovePlacement(out string reason))
        {
            Warn(reason);
            return false;
        }
        var item = placedObject.Definition;
        // The record id is required because confirming a move updates the stored record by that
        // id.
        if (item is null || !item.HasValidId || !item.IsPlaceable || item.PreviewPrefab is null || placedObject.PlacementId.Length == 0) return false;
        placementOperation = PlacementOperation.MoveExisting;
        movingObject = placedObject;
        movingOriginalPosition = placedObject.Transform.Position;
        movingOriginalRotation = placedObject.Transform.Rotation;
        currentItem = item;
        currentBuildPiece = StageBuildPiece(item);
        currentSupportSurface = null;
        // The remainder keeps the sign of its left side, so a yaw of -90 stays -90 and becomes 270
        // below. Only yaw is carried over; pitch and roll of the old pose do not reach the
        // preview.
        float yaw = movingOriginalRotation.EulerAngles.y % 360f;
        currentYaw = yaw < 0f ? yaw + 360f : yaw;
        currentRotation = currentResolvedRotation = Quaternion.Euler(0f, currentYaw, 0f);
        previewRotationPivotOffset = Vector3.Zero;
        if (!CreatePreview(item))
        {
            ResetPlacementState();
            return false;
        }
        // Hidden only once the preview exists, so a failed CreatePreview leaves the object visible
        // and untouched.
        placedObject.GameObject.SetActive(false);
        // Undoes the pivot correction and the item's height offset that UpdatePreviewFromPointer
        // adds, giving the point to aim at so that the preview starts near the object's old place.
        var aim = movingOriginalPosition - (previewRotationPivotOffset - currentRotation * previewRotationPivotOffset) - new Vector3(0f, item.PlacementYOffset, 0f);
        pointerScreenPosition = ScreenCentre();
        if (Exists(placementCamera))
        {
            var screen = placementCamera.WorldToScreenPoint(aim);
            // A point behind the camera has no usable screen position; the screen centre set above
            // is then kept.
            if (screen.z > 0f && float.IsFinite(screen.x) && float.IsFinite(screen.y)) pointerScreenPosition = new Vector2(screen.x, screen.y);
        }
        hasPointer = true;
        SetControlsVisible(true);
        visualStateInitialized = false;
        UpdatePreviewFromPointer();
        return true;
    }

    /// <summary>
    /// Logs only the first missing part. The world template is tested before its root, since no
    /// copy can be staged without it.
    /// </summary>
    private bool HasPlaceableTemplates(WorldItemDefinition item)
    {
        string? missing = item.WorldPrefab is null ? "world template"
            : item.PreviewPrefab is null ? "preview template"
            : !TemplateRootHasPlacedObject(item) ? "WorldPlacedObject on the world template's root"
            : null;
        if (missing is null) return true;
        Logger.LogError(nameof(WorldPlacementController) + ": " + item.DisplayName + " has no " + missing + ".");
        return false;
    }

    // templates are code here, so the root is read from a copy made under the inactive staging object
    private bool TemplateRootHasPlacedObject(WorldItemDefinition item)
    {
        var copy = StageWorldCopy(item);
        bool has = copy is not null && copy.GetComponent<WorldPlacedObject>() is not null;
        return has;
    }

    /// <summary>
    /// Holds at most one copy, owned by this controller: an old one is destroyed before it is
    /// replaced. Returns null when the item has no world template or the staging object does not
    /// exist yet, as before Awake.
    /// </summary>
    private GameObject? StageWorldCopy(WorldItemDefinition item)
    {
        if (item.WorldPrefab is null || !Exists(inactivePreviewStaging)) return null;
        if (Exists(stagedWorldCopy) && stagedWorldCopy.Name.StartsWith(item.WorldPrefab.Name, StringComparison.Ordinal)) return stagedWorldCopy;
        if (Exists(stagedWorldCopy)) Destroy(stagedWorldCopy);
        stagedWorldCopy = EngineObject.Instantiate(item.WorldPrefab, inactivePreviewStaging);
        return stagedWorldCopy;
    }

    /// <summary>The building piece on the item's world template root, read from an inactive copy (so it never counts as placed).</summary>
    public WorldBuildPiece? GetBuildPiece(WorldItemDefinition? item) => item is null ? null : StageWorldCopy(item)?.GetComponent<WorldBuildPiece>();

    private WorldBuildPiece? StageBuildPiece(WorldItemDefinition item) => GetBuildPiece(item);

    // ---- preview ----

    private bool CreatePreview(WorldItemDefinition item)
    {
        if (item.PreviewPrefab is null || !Exists(inactivePreviewStaging)) return false;
        // Created under the inactive staging object so that its behaviours can be switched off
        // before it enters the live scene.
        var preview = EngineObject.Instantiate(item.PreviewPrefab, inactivePreviewStaging);
        if (!Exists(preview)) return false;
        // Mesh renderers count as behaviours here and are left on, because they carry the picture
        // and the tint.
        foreach (var behaviour in preview.GetComponentsInChildren<Behaviour>(includeInactive: true))
            if (behaviour is not MeshRenderer) behaviour.Enabled = false;
        // Kinematic bodies without gravity stay where the pointer puts them instead of falling or
        // being pushed.
        foreach (var body in preview.GetComponentsInChildren<Rigidbody>(includeInactive: true))
        {
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        previewRenderers = preview.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
        preview.Transform.SetParent(Exists(previewParent) ? previewParent : null, worldPositionStays: true);
        // The preview must stand unrotated before its pivot is measured, since the correction
        // formula treats the offset as a yaw 0 value.
        preview.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        previewInstance = preview;
        previewRotationPivotOffset = VisualPivotOffset(preview);
        return true;
    }

    /// <summary>
    /// Joins the world bounds of the visible renderers and returns their centre relative to the
    /// root. With the root at 0 and meshes spanning x 0 to 2 and z 0 to 1, the result is (1, 0,
    /// 0.5). Height is left out because turning about the vertical axis does not change it.
    /// </summary>
    private Vector3 VisualPivotOffset(GameObject preview)
    {
        bool any = false;
        Bounds union = default;
        foreach (var r in previewRenderers)
        {
            if (!Exists(r) || !r.Enabled || !r.GameObject.ActiveInHierarchy) continue;
            var b = r.WorldBounds;
            // The first bounds replace the default value; growing the default instead would pull
            // the world origin into the union.
            if (!any) union = b;
            else union.Encapsulate(b);
            any = true;
        }
        if (!any) return Vector3.Zero;
        var root = preview.Transform.Position;
        return new Vector3(union.Center.x - root.x, 0f, union.Center.z - root.z);
    }

    /// <summary>The finger's screen position (pixels, origin bottom left); the preview follows at once.</summary>
    public void SetPointerScreenPosition(Vector2 screenPosition)
    {
        // A position that is not finite is dropped and the last good one stays in use.
        if (!float.IsFinite(screenPosition.x) || !float.IsFinite(screenPosition.y)) return;
        pointerScreenPosition = screenPosition;
        hasPointer = true;
        if (IsPlacing) UpdatePreviewFromPointer();
    }

    public void UpdatePreviewFromPointer()
    {
        if (placementOperation == PlacementOperation.None || !Exists(placementCamera) || !hasPointer || currentItem is null)
        {
            // Clearing the hit as well makes IsCurrentPlacementValid false, so a stale pose cannot
            // be confirmed.
            currentSupportSurface = null;
            hasGroundHit = false;
            SetPlacementValidity(false);
            return;
        }
        var ray = placementCamera.ScreenPointToRay(new Vector3(pointerScreenPosition.x, pointerScreenPosition.y, 0f));
        hasGroundHit = TryResolvePlacementHit(ray, out var hit, out var support);
        currentSupportSurface = support;
        // The button is blocked only when a building piece rests on a support that fixes its yaw;
        // other items can still be turned there.
        if (Exists(rotateButton)) rotateButton.Interactable = !(Exists(currentBuildPiece) && support is not null && support.LocksBuildPieceYaw);
        if (!hasGroundHit)
        {
            // The pose is not touched, so the preview stays at its last place and turns to the
            // invalid colour.
            SetPlacementValidity(false);
            return;
        }
        bool isPiece = Exists(currentBuildPiece);
        currentResolvedRotation = support is not null ? support.ResolvePlacementRotation(currentRotation, isPiece) : currentRotation;
        var point = support is not null ? support.ResolvePlacementPoint(hit.Point) : hit.Point;
        // A support that snaps to its centre dictates the exact point, so neither the grid nor the
        // pivot correction may shift it.
        bool free = support is null || !support.SnapToSurfaceCenter;
        if (snapToGrid && free) point = SnapToGrid(point, GridStep);
        // Added after snapping, which leaves Y alone, so the offsets keep their exact height.
        point.y += (support?.PlacementHeightOffset ?? 0f) + currentItem.PlacementYOffset;
        // Moves the root so that the visible centre stays put while turning. With an offset of (1,
        // 0, 0) and a yaw of 180 the turned offset is (-1, 0, 0), so the root moves by +2 and the
        // centre remains at +1, as at yaw 0.
        if (free) point += previewRotationPivotOffset - currentResolvedRotation * previewRotationPivotOffset;
        currentPosition = point;
        if (Exists(previewInstance)) previewInstance.Transform.SetPositionAndRotation(currentPosition, currentResolvedRotation);
        // Uses the final pose, after snapping and offsets, so what is checked is what
        // ConfirmPlacement saves. The blocking test runs only for a pose inside a zone.
        bool valid = IsInsideAnyPlacementZone(currentPosition, currentResolvedRotation) && !IsPlacementBlocked(currentPosition, currentResolvedRotation);
        SetPlacementValidity(valid);
    }

    /// <summary>X and Z to the nearest grid line (an exact half to the even one); Y is left alone.</summary>
    public static Vector3 SnapToGrid(Vector3 point, float grid)
    {
        float step = float.IsFinite(grid) ? Math.Max(grid, 0.05f) : DefaultGridSize;
        // With a step of 0.25, x 0.375 is 1.5 steps and x 0.625 is 2.5 steps; both round to 2 and
        // land on 0.5.
        return new Vector3(MathF.Round(point.x / step, MidpointRounding.ToEven) * step, point.y, MathF.Round(point.z / step, MidpointRounding.ToEven) * step);
    }

    public void RotateCurrent()
    {
        if (placementOperation == PlacementOperation.None || currentItem is null) return;
        currentYaw = NextYaw(currentYaw, currentItem.RotationStepDegrees);
        currentRotation = Quaternion.Euler(0f, currentYaw, 0f);
        // Re-aimed at once because a turn can change both the position and the validity.
        UpdatePreviewFromPointer();
    }

    /// <summary>One step on (clamped to 1..180 degrees), wrapped into [0, 360).</summary>
    public static float NextYaw(float yaw, float step)
    {
        float s = float.IsFinite(step) ? Math.Clamp(step, 1f, 180f) : WorldItemDefinition.DefaultRotationStepDegrees;
        float next = (float.IsFinite(yaw) ? yaw : 0f) + s;
        // One subtraction is enough: a yaw below 360 plus at most 180 stays below 540. For
        // example, 270 plus 90 gives 0.
        return next >= 360f ? next - 360f : next;
    }

    private void SetPlacementValidity(bool valid)
    {
        // No pose counts as valid without a ground hit, whatever the caller passes, so
        // hasGroundHit must be set before this call.
        currentPlacementValid = valid && hasGroundHit;
        if (Exists(confirmButton)) confirmButton.Interactable = currentPlacementValid;
        if (Exists(statusText)) statusText.Value = currentPlacementValid ? validPlacementText : invalidPlacementText;
        // The button and text are refreshed on each call, but the renderers only when the validity
        // flips or a new tint is due.
        if (visualStateInitialized && lastVisualValidity == currentPlacementValid) return;
        visualStateInitialized = true;
        lastVisualValidity = currentPlacementValid;
        propertyBlock ??= new MaterialPropertyBlock();
        var colour = currentPlacementValid ? validPreviewColor : invalidPreviewColor;
        foreach (var r in previewRenderers)
        {
            if (!Exists(r)) continue;
            // Reads the renderer's current block first, so that other overrides in it survive when
            // the colours are written back.
            r.GetPropertyBlock(propertyBlock);
            propertyBlock.SetColor(Material.BaseColorProperty, colour);
            propertyBlock.SetColor(Material.ColorProperty, colour);
            r.SetPropertyBlock(propertyBlock);
        }
    }

    // ---- confirm and cancel ----

    public void ConfirmPlacement()
    {
        if (placementOperation == PlacementOperation.None || currentItem is null) return;
        // Takes a fresh pose and validity, since the scene may have changed after the last frame's
        // check.
        UpdatePreviewFromPointer();
        if (!currentPlacementValid)
        {
            Warn(invalidPlacementMessage);
            return;
        }
        if (placementOperation == PlacementOperation.MoveExisting)
        {
            ConfirmMovePlacement();
            return;
        }
        var item = currentItem;
        // the unit leaving the bag, its record and what the new object writes (trough level, housing room) are one flush:
        // a crash between them would lose the unit or leave a record the bag still counts
        using var op = Prefs.BeginOperation("placement");
        // The unit leaves the bag before the record is written; each failure exit below that point
        // has to give it back.
        if (WorldBagSaveSystem.GetCount(item) <= 0 || !WorldBagSaveSystem.TryRemove(item.ItemId, 1))
        {
            Warn(itemMissingMessage);
            CancelPlacement();
            return;
        }
        var position = currentPosition;
        var rotation = currentResolvedRotation;
        if (!WorldPlacementSaveSystem.TryAddPlacement(item.ItemId, position, rotation, out string id))
        {
            // No record was written, so only the unit is returned. The session stays open and the
            // player can try again.
            WorldBagSaveSystem.TryAdd(item, 1);
            return;
        }
        var parent = Exists(runtimePlacedParent) ? runtimePlacedParent : null;
        var created = item.WorldPrefab is null ? null : EngineObject.Instantiate(item.WorldPrefab, position, rotation, parent);
        var placed = Exists(created) ? created.GetComponent<WorldPlacedObject>() : null;
        if (!Exists(placed))
        {
            // Undoes both earlier steps, since an object without this component cannot be tied to
            // its record.
            WorldPlacementSaveSystem.TryRemovePlacement(id);
            WorldBagSaveSystem.TryAdd(item, 1);
            if (Exists(created))
            {
                Destroy(created);
                Logger.LogError(nameof(WorldPlacementController) + ": the created " + item.DisplayName + " has no WorldPlacedObject.");
            }
            return;
        }
        // Gives the object its item and record id, and must run before the commit so that its own
        // writes are part of it.
        placed.InitializeNewPlacement(item, id);
        if (!op.Commit())
        {
            // the store and the bag are back as before; the object they no longer know goes too
            Destroy(created!);
            Warn(SaveFailedText);
            CancelPlacement();
            return;
        }
        // The next unit reuses the preview and the chosen yaw. The old result is cleared and
        // checked again, because the object just created now stands at that spot.
        if (continuePlacementUntilCancelledOrEmpty && WorldBagSaveSystem.GetCount(item) > 0)
        {
            currentSupportSurface = null;
            hasGroundHit = false;
            currentPlacementValid = false;
            visualStateInitialized = false;
            UpdatePreviewFromPointer();
            return;
        }
        DestroyPreview();
        ResetPlacementState();
    }

    private void ConfirmMovePlacement()
    {
        var moving = movingObject;
        if (!Exists(moving) || moving.PlacementId.Length == 0)
        {
            CancelPlacement();
            return;
        }
        // The record is updated before the object moves; if that fails, CancelPlacement shows the
        // object again at its old pose.
        if (!WorldPlacementSaveSystem.TryUpdatePlacement(moving.PlacementId, currentPosition, currentResolvedRotation))
        {
            Warn(MoveNotSavedText);
            CancelPlacement();
            return;
        }
        moving.Transform.SetPositionAndRotation(currentPosition, currentResolvedRotation);
        // Cleared before the object is activated, so a cancel from here on cannot put it back to
        // the old pose.
        movingObject = null;
        moving.GameObject.SetActive(true);
        // the record holds the new pose now; a trough's own pose key must not lag behind it across a crash
        foreach (var trough in moving.GetComponentsInChildren<BirdResourceContainer>(includeInactive: true)) trough.SaveCurrentState(flushToDisk: true);
        DestroyPreview();
        ResetPlacementState();
    }

    /// <summary>
    /// Ends either kind of session. A moved object gets its old pose back before it is shown; a new
    /// placement has nothing to return, as its unit leaves the bag only on confirm. With no session
    /// running it just resets the fields.
    /// </summary>
    public void CancelPlacement()
    {
        if (Exists(movingObject))
        {
            movingObject.Transform.SetPositionAndRotation(movingOriginalPosition, movingOriginalRotation);
            movingObject.GameObject.SetActive(true);
        }
        movingObject = null;
        DestroyPreview();
        ResetPlacementState();
    }

    private void DestroyPreview()
    {
        if (Exists(previewInstance)) Destroy(previewInstance);
        previewInstance = null;
    }

    /// <summary>
    /// Returns the fields to their idle values, except currentYaw, which each begin method sets
    /// itself. It only forgets the preview, so a live one must go through DestroyPreview first.
    /// </summary>
    private void ResetPlacementState()
    {
        previewInstance = null;
        currentItem = null;
        previewRenderers = [];
        currentBuildPiece = null;
        if (Exists(stagedWorldCopy)) Destroy(stagedWorldCopy);
        stagedWorldCopy = null;
        currentSupportSurface = null;
        currentRotation = currentResolvedRotation = Quaternion.Identity;
        previewRotationPivotOffset = Vector3.Zero;
        hasGroundHit = currentPlacementValid = visualStateInitialized = hasPointer = false;
        placementOperation = PlacementOperation.None;
        movingObject = null;
        // The last support may have locked the button, and no further re-aim would unlock it.
        if (Exists(rotateButton)) rotateButton.Interactable = true;
        SetControlsVisible(false);
    }

    private void SetControlsVisible(bool visible)
    {
        if (Exists(controlsRoot) && controlsRoot.ActiveSelf != visible) controlsRoot.SetActive(visible);
    }

    /// <summary>
    /// Middle of the camera's picture in pixels, such as (960, 540) for 1920 by 1080; the whole
    /// screen is used when there is no camera.
    /// </summary>
    private Vector2 ScreenCentre() => Exists(placementCamera)
        ? new Vector2(placementCamera.PixelWidth * 0.5f, placementCamera.PixelHeight * 0.5f)
        : new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);

    private void Warn(string message)
    {
        if (Exists(warningUI)) warningUI.ShowMessage(message);
    }
}
