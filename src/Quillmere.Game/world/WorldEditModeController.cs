/*
 * Lets the player point at a placed object, then move it or collect it. Update paces
 * ScanLookTarget, which casts a ray through the centre of the view and passes the nearest
 * reachable object to SetCurrentTarget, or calls ClearCurrentTarget when there is none.
 * currentTarget and currentVisualPoints are set and cleared together, and the highlights and the
 * action panel follow them. The move and collect handlers act on the target as it stands at the
 * click, so both check the mode and the target again. Clicks reach them only after Wire has run
 * with the buttons present.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Roster;

namespace Quillmere.Game.World;

/// <summary>
/// Edit mode: while on, the placed object the camera's view centre meets within reach of the player is the
/// target, its highlights and an action panel (its name, move, collect) are shown. Move hands it to placement
/// mode; collect puts its unit back into the bag and removes it for good. The player is never locked.
/// </summary>
public sealed class WorldEditModeController : Behaviour
{
    public const string DefaultModeOffText = "YIKIM MODU: KAPALI";
    public const string DefaultModeOnText = "YIKIM MODU: ACIK";
    public const string DefaultBagFullMessage = "Cantada bu esya icin yer yok.";
    public const string DefaultCollectFailedMessage = "Esya cantaya alinamadi.";
    public const string DefaultMoveFailedMessage = "Esya tasima moduna alinamadi.";
    public const int RayHitCapacity = 48;

    public Transform? playerTransform;
    public Camera? editCamera;
    public WorldPlacementController? placementController;
    public Button? demolitionModeButton;
    public Text? demolitionModeButtonText;
    public GameObject? actionsRoot;
    public Text? targetNameText;
    public Button? moveButton, collectButton;
    public float interactionDistance = 4f;
    public int editTargetMask = Physics.AllLayers;
    public float maximumCameraRayDistance = 30f;
    public float scanInterval = 0.08f;
    public string modeOffText = DefaultModeOffText;
    public string modeOnText = DefaultModeOnText;
    public FloatingWarningUI? warningUI;
    public string bagFullMessage = DefaultBagFullMessage;
    public string collectFailedMessage = DefaultCollectFailedMessage;
    public string moveFailedMessage = DefaultMoveFailedMessage;

    /// <summary>
    /// Reused by every scan, so scanning allocates no array. Entries past the count returned by the
    /// raycast may be left from an earlier scan and must not be read.
    /// </summary>
    private readonly RaycastHit[] raycastHits = new RaycastHit[RayHitCapacity];
    private bool demolitionMode;
    private float scanTimer;
    private WorldPlacedObject? currentTarget;
    /// <summary>
    /// Collected once, when currentTarget becomes the target; a point added under it later gets no
    /// highlight until the object is targeted afresh.
    /// </summary>
    private WorldEditInteractionPoint[]? currentVisualPoints;
    private bool wired;
    private readonly Action toggleAction, moveAction, collectAction;
    private readonly Action<Locale?> localeHandler;

    public WorldEditModeController()
    {
        toggleAction = ToggleDemolitionMode;
        moveAction = MoveCurrentTarget;
        collectAction = CollectCurrentTarget;
        // Kept in a field because unsubscribing needs the same delegate. A second lambda written
        // in OnDisable would not match, and the handler would stay on the event.
        localeHandler = _ => OnLocaleChanged();
    }

    public bool IsDemolitionMode => demolitionMode;

    public WorldPlacedObject? CurrentTarget => Exists(currentTarget) ? currentTarget : null;

    /// <summary>
    /// A value of 0.2 gives 0.5, and NaN or infinity gives 4. Math.Max alone would pass NaN on, and
    /// the distance test in ScanLookTarget would then reject nothing.
    /// </summary>
    private float Reach => float.IsFinite(interactionDistance) ? Math.Max(interactionDistance, 0.5f) : 4f;

    protected override void Awake()
    {
        FindReferences();
        if (!Exists(placementController)) placementController = FindFirstObjectByType<WorldPlacementController>();
        if (!Exists(demolitionModeButtonText) && Exists(demolitionModeButton))
            demolitionModeButtonText = demolitionModeButton.GetComponentInChildren<Text>(includeInactive: true);
        Wire();
        // Brings the button text and the panel into the off state, whatever the scene left them
        // in.
        SetDemolitionMode(false);
    }

    /// <summary>Binds the buttons once; the scene calls it again when it sets them after creation.</summary>
    public void Wire()
    {
        // With no button present the call leaves wired false, so a later call can still bind. One
        // present button is enough to settle it, so assign the buttons together before calling.
        if (wired || (!Exists(demolitionModeButton) && !Exists(moveButton) && !Exists(collectButton))) return;
        wired = true;
        if (Exists(demolitionModeButton)) demolitionModeButton.OnClick.AddListener(toggleAction);
        if (Exists(moveButton)) moveButton.OnClick.AddListener(moveAction);
        if (Exists(collectButton)) collectButton.OnClick.AddListener(collectAction);
    }

    protected override void OnEnable()
    {
        Localization.SelectedLocaleChanged += localeHandler;
        // A zero timer lets the next Update scan at once if the mode is still on.
        scanTimer = 0f;
        RefreshModeButton();
        if (!demolitionMode) ClearCurrentTarget();
    }

    /// <summary>
    /// The mode itself is kept, so enabling the component again resumes editing; only the target,
    /// its highlights and the panel go.
    /// </summary>
    protected override void OnDisable()
    {
        Localization.SelectedLocaleChanged -= localeHandler;
        ClearCurrentTarget();
    }

    protected override void OnDestroy()
    {
        ClearCurrentTarget();
        if (!wired) return;
        wired = false;
        if (Exists(demolitionModeButton)) demolitionModeButton.OnClick.RemoveListener(toggleAction);
        if (Exists(moveButton)) moveButton.OnClick.RemoveListener(moveAction);
        if (Exists(collectButton)) collectButton.OnClick.RemoveListener(collectAction);
    }

    /// <summary>
    /// Update calls this every frame in edit mode, so a player or camera replaced during play is
    /// found again. A reference that still exists is kept and costs no search.
    /// </summary>
    private void FindReferences()
    {
        if (!Exists(playerTransform))
            playerTransform = (GameObject.FindWithTag("Player") ?? GameObject.Find("Player"))?.Transform;
        if (!Exists(editCamera)) editCamera = Camera.Main ?? FindFirstObjectByType<Camera>();
    }

    public void ToggleDemolitionMode() => SetDemolitionMode(!demolitionMode);

    /// <summary>
    /// Drops the target whichever way the mode goes, and even when it does not change. The zeroed
    /// timer makes the first Update after switching on scan without a wait.
    /// </summary>
    public void SetDemolitionMode(bool enabled)
    {
        ClearCurrentTarget();
        demolitionMode = enabled;
        scanTimer = 0f;
        RefreshModeButton();
        if (!enabled && Exists(actionsRoot)) actionsRoot.SetActive(false);
    }

    protected override void Update()
    {
        if (!demolitionMode) return;
        // An object being placed must not be a target at the same time, so the highlights and the
        // panel are dropped for as long as placement runs.
        if (Exists(placementController) && placementController.IsPlacing)
        {
            ClearCurrentTarget();
            return;
        }
        FindReferences();
        if (!Exists(playerTransform) || !Exists(editCamera))
        {
            ClearCurrentTarget();
            return;
        }
        // Unscaled time keeps the scans running while the time scale is zero.
        scanTimer -= Time.UnscaledDeltaTime;
        if (scanTimer > 0f) return;
        // The interval restarts in full and the overshoot is dropped. At 60 frames per second,
        // 0.08 runs out on the fifth frame (5 x 0.0167 = 0.083), which gives about 12 scans per
        // second.
        scanTimer = float.IsFinite(scanInterval) ? Math.Max(scanInterval, 0.02f) : 0.08f;
        ScanLookTarget();
    }

    /// <summary>The nearest placed object along the view centre's ray whose hit point the player can reach.</summary>
    public void ScanLookTarget()
    {
        if (!Exists(editCamera) || !Exists(playerTransform))
        {
            ClearCurrentTarget();
            return;
        }
        var ray = editCamera.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        float length = float.IsFinite(maximumCameraRayDistance) ? Math.Max(maximumCameraRayDistance, 1f) : 30f;
        // Trigger colliders count as hits, so an object can be picked by a trigger alone.
        int count = Physics.RaycastAll(ray, raycastHits, length, editTargetMask, QueryTriggerInteraction.Collide);
        float reach = Reach;
        var player = playerTransform.Position;
        WorldPlacedObject? best = null;
        // The loop relies on no order among the hits: it keeps the smallest distance seen, and the
        // first of two equal ones.
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            var hit = raycastHits[i];
            var collider = hit.Collider;
            if (collider is null || !collider.Enabled) continue;
            // The collider may sit on a child, so the placed object is sought up the parents. A
            // collider without one is skipped and does not end the search, so it does not hide an
            // object behind it.
            var placed = collider.GetComponentInParent<WorldPlacedObject>();
            if (!Exists(placed) || !placed.IsActiveAndEnabled || !placed.IsInitialized || placed.Definition is not { IsPlaceable: true } || placed.PlacementId.Length == 0) continue;
            // Reach is measured from the player to the point hit, while the nearest hit is chosen
            // by distance along the ray. With a reach of 4, a point 3 across and 3 ahead is
            // dropped (18 > 16); one exactly 4 away passes.
            if ((hit.Point - player).SqrMagnitude > reach * reach) continue;
            if (hit.Distance < bestDistance)
            {
                bestDistance = hit.Distance;
                best = placed;
            }
        }
        if (best is null) ClearCurrentTarget();
        else SetCurrentTarget(best);
    }

    private void SetCurrentTarget(WorldPlacedObject target)
    {
        if (!ReferenceEquals(target, currentTarget))
        {
            // The old points must be hidden before the array is replaced, because nothing else
            // refers to them afterwards.
            SetHighlights(false);
            currentTarget = target;
            currentVisualPoints = target.GetComponentsInChildren<WorldEditInteractionPoint>(includeInactive: true).ToArray();
        }
        // Repeated on every scan that finds the same target, so a highlight or panel switched off
        // elsewhere comes back with the next one.
        SetHighlights(true);
        ShowActions();
    }

    private void ClearCurrentTarget()
    {
        // Must come first: once the array is null, SetHighlights returns early and the highlights
        // would stay on.
        SetHighlights(false);
        currentVisualPoints = null;
        currentTarget = null;
        if (Exists(actionsRoot) && actionsRoot.ActiveSelf) actionsRoot.SetActive(false);
    }

    private void SetHighlights(bool visible)
    {
        if (currentVisualPoints is null) return;
        // Points can be destroyed while their object is the target, so each is checked before use.
        foreach (var point in currentVisualPoints)
            if (Exists(point)) point.SetNearObjectVisible(visible);
    }

    private void ShowActions()
    {
        if (!Exists(actionsRoot)) return;
        if (!demolitionMode || !Exists(currentTarget))
        {
            if (actionsRoot.ActiveSelf) actionsRoot.SetActive(false);
            return;
        }
        if (!actionsRoot.ActiveSelf) actionsRoot.SetActive(true);
        if (Exists(targetNameText))
            targetNameText.Value = currentTarget.Definition?.DisplayName ?? LanguageRule.Choose("Esya", "Item", "عنصر");
        if (Exists(moveButton)) moveButton.Interactable = true;
        if (Exists(collectButton)) collectButton.Interactable = true;
    }

    private void OnLocaleChanged()
    {
        RefreshModeButton();
        if (demolitionMode && Exists(currentTarget)) ShowActions();
    }

    private void RefreshModeButton()
    {
        if (!Exists(demolitionModeButtonText)) return;
        demolitionModeButtonText.Value = demolitionMode
            ? LanguageRule.Choose(modeOnText, "EDIT MODE: ON", "وضع التعديل: مفعّل")
            : LanguageRule.Choose(modeOffText, "EDIT MODE: OFF", "وضع التعديل: معطّل");
    }

    public void MoveCurrentTarget()
    {
        if (!demolitionMode || !Exists(currentTarget)) return;
        // ClearCurrentTarget empties the field before BeginMove runs, so the object is held in a
        // local.
        var target = currentTarget;
        if (!target.CanMovePlacement(out string reason))
        {
            ShowWarning(reason);
            return;
        }
        if (!Exists(placementController)) placementController = FindFirstObjectByType<WorldPlacementController>();
        if (!Exists(placementController))
        {
            ShowWarning(moveFailedMessage);
            return;
        }
        // Highlights and panel go before placement takes the object over. If BeginMove refuses, a
        // later scan can target the object again.
        ClearCurrentTarget();
        if (!placementController.BeginMove(target)) ShowWarning(moveFailedMessage);
    }

    public void CollectCurrentTarget()
    {
        if (!demolitionMode || !Exists(currentTarget)) return;
        var target = currentTarget;
        if (!target.CanCollectPlacement(out string reason))
        {
            ShowWarning(reason);
            return;
        }
        var item = target.Definition;
        // Asked separately from TryAdd so that a full bag gets its own message and any other
        // refusal the general one.
        if (!WorldBagSaveSystem.CanAdd(item, 1))
        {
            ShowWarning(bagFullMessage);
            return;
        }
        if (!WorldBagSaveSystem.TryAdd(item, 1))
        {
            ShowWarning(collectFailedMessage);
            return;
        }
        // The unit goes into the bag first, so a refused add leaves the object standing. If the
        // removal is refused, the unit is taken out again below: a bag of 2 goes to 3 and back to
        // 2.
        if (target.RemovePermanently())
        {
            ClearCurrentTarget();
            return;
        }
        WorldBagSaveSystem.TryRemove(item!.ItemId, 1);
        ShowWarning(collectFailedMessage);
    }

    /// <summary>
    /// Blank text shows nothing, so an object that refuses without giving a reason is refused
    /// silently.
    /// </summary>
    private void ShowWarning(string? text)
    {
        if (!Exists(warningUI) || string.IsNullOrWhiteSpace(text)) return;
        warningUI.ShowMessage(LocalizedWarning(text));
    }

    /// <summary>The controller's own three messages in the player's language; every other text (the objects' reasons) as it is.</summary>
    public string LocalizedWarning(string text)
    {
        // Compares with the fields' current values, so a message reworded in the scene is still
        // recognised. If two fields hold the same text, the earlier check decides the translation.
        if (string.Equals(text, bagFullMessage, StringComparison.Ordinal))
            return LanguageRule.Choose(text, "There is no room for this item in your bag.", "لا توجد مساحة لهذا العنصر في الحقيبة.");
        if (string.Equals(text, collectFailedMessage, StringComparison.Ordinal))
            return LanguageRule.Choose(text, "Could not collect the item into your bag.", "تعذّر وضع العنصر في الحقيبة.");
        if (string.Equals(text, moveFailedMessage, StringComparison.Ordinal))
            return LanguageRule.Choose(text, "Could not enter item move mode.", "تعذّر تفعيل وضع نقل العنصر.");
        return text;
    }
}
