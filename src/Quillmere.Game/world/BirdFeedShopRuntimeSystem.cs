/*
 * Runs the shop screen from a timed scan: Update looks for the nearest counter in reach, closes
 * the panel when there is none, and shows the open button or the panel to match. Two fields drive
 * what is visible, nearestShop and shopPanelOpen. Opening and buying test the range again, since
 * the last scan may be out of date. Button listeners, card bindings and the movement lock are
 * taken while the screen is enabled and given back in OnDisable and OnDestroy, with flags that
 * make repeated calls harmless.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Player;
using Quillmere.Game.Roster;

namespace Quillmere.Game.World;

/// <summary>
/// The feed shop's screen: shows the open button while a counter is within reach, opens the panel of product
/// cards, and buys: gold is spent, the counter makes the product, and the gold comes back when it cannot.
/// Its texts are fixed Turkish texts. Timers count real time, so it works while the game is paused.
/// </summary>
public sealed class BirdFeedShopRuntimeSystem : Behaviour
{
    public bool autoResolveMissingReferences = true;
    public string openShopButtonObjectName = "YemciAcButton";
    public string shopPanelObjectName = "YemciPanel";
    public string closeShopButtonObjectName = "YemciKapatButton";
    public float referenceRetryInterval = 1f;
    public Transform? playerTransform;
    public MobilePlayerController? playerController;
    public CurrencyManager? currencyManager;
    public Button? openShopButton;
    public Text? openShopButtonText;
    public GameObject? shopPanel;
    public Button? closeShopButton;
    public string openShopButtonLabel = "YEMCI";
    public string notEnoughGoldMessage = "YETERLI GOLD YOK.";
    public string productSetupErrorMessage = "URUN HAZIR DEGIL.";
    public string shopSetupErrorMessage = "YEMCI HAZIR DEGIL.";
    public FloatingWarningUI? warningUI;
    /// <summary>
    /// Read only when the panel opens; a lock already taken is released on closing whatever this
    /// says by then.
    /// </summary>
    public bool lockMovementWhilePanelOpen;
    public float scanInterval = 0.1f;

    /// <summary>
    /// Result of the latest scan, null when no counter is in reach. It can be up to one scan
    /// interval old, so actions test the distance again before they rely on it.
    /// </summary>
    private BirdFeedShopController? nearestShop;
    private readonly List<BirdFeedShopProductUI> productCards = new();
    private float scanTimer;
    /// <summary>
    /// Counts down only while a needed reference is missing, and keeps its remainder otherwise.
    /// </summary>
    private float referenceRetryTimer;
    private bool openButtonListenerInstalled;
    private bool closeButtonListenerInstalled;
    private bool shopPanelOpen;
    /// <summary>
    /// True only while this screen holds a lock on playerController, so each lock is matched by one
    /// release.
    /// </summary>
    private bool movementLockApplied;

    public BirdFeedShopController? NearestShop => nearestShop;
    public bool IsShopPanelOpen => shopPanelOpen;

    protected override void Awake()
    {
        Resolve();
        PrepareScreen();
    }

    protected override void OnEnable()
    {
        Resolve();
        // OnDisable removed the listeners and emptied the card list, so both are set up again each
        // time the screen is enabled.
        InstallButtons();
        BindCards();
        // Zero timers make the first Update scan at once, and retry at once if a reference is
        // missing.
        scanTimer = referenceRetryTimer = 0f;
        nearestShop = null;
        shopPanelOpen = false;
        RefreshVisibility();
    }

    protected override void Start()
    {
        PrepareScreen();
        BindCards();
    }

    protected override void OnDisable()
    {
        shopPanelOpen = false;
        // Update stops with the component, so a lock left on here would keep the player from
        // moving with nothing to release it.
        ReleaseMovementLock();
        UiVisibility.Set(shopPanel, false);
        RemoveButtons();
        UnbindCards();
        nearestShop = null;
        UiVisibility.Set(openShopButton?.GameObject, false);
    }

    protected override void OnDestroy()
    {
        RemoveButtons();
        UnbindCards();
        ReleaseMovementLock();
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        // The close button and the warning display are not tested here: their absence alone starts
        // no retry, but Resolve looks for them too when one of these four is missing.
        if (!Exists(playerTransform) || !Exists(currencyManager) || !Exists(openShopButton) || !Exists(shopPanel))
        {
            referenceRetryTimer -= dt;
            if (autoResolveMissingReferences && referenceRetryTimer <= 0f)
            {
                // An interval of 0 becomes 0.25, at most about four scene searches a second
                // instead of one per frame.
                referenceRetryTimer = AtLeast(referenceRetryInterval, 0.25f);
                Resolve();
                // Installs listeners on buttons just found and hides button and panel;
                // RefreshVisibility shows the right one again at the next due scan.
                PrepareScreen();
                BindCards();
            }
        }
        scanTimer -= dt;
        if (scanTimer > 0f) return;
        scanTimer = AtLeast(scanInterval, 0.05f);
        Scan();
        // Walking out of reach closes the panel for good: coming back shows the open button, not
        // the panel.
        if (shopPanelOpen && nearestShop is null) ClosePanelState();
        RefreshVisibility();
    }

    public void OpenShopPanel()
    {
        if (!Exists(nearestShop) || !Exists(playerTransform)) return;
        // The player may have moved since the last scan. A new scan can pick another counter, and
        // opening then goes on with that one.
        if (!nearestShop.IsPlayerInRange(playerTransform.Position))
        {
            Scan();
            if (nearestShop is null)
            {
                RefreshVisibility();
                return;
            }
        }
        if (!nearestShop.HasValidSetup(out string reason))
        {
            Logger.LogError(reason);
            Warn(shopSetupErrorMessage);
            return;
        }
        shopPanelOpen = true;
        // Binding again on each opening picks up cards added to the panel meanwhile and refreshes
        // their names and prices.
        BindCards();
        ApplyMovementLock();
        RefreshVisibility();
    }

    public void CloseShopPanel()
    {
        ClosePanelState();
        RefreshVisibility();
    }

    public void PurchaseProduct(BirdFeedShopProductUI? card)
    {
        // A click counts only while the panel is open, so a card's listener cannot buy from a
        // closed shop.
        if (!shopPanelOpen || card is null || !Exists(nearestShop) || !Exists(playerTransform)) return;
        var shop = nearestShop;
        if (!shop.IsPlayerInRange(playerTransform.Position))
        {
            Scan();
            if (nearestShop is null)
            {
                ClosePanelState();
                RefreshVisibility();
                return;
            }
            // Another counter is in reach, so the purchase continues there, and its setup is the
            // one checked below.
            shop = nearestShop;
        }
        if (!shop.HasValidSetup(out string reason))
        {
            Logger.LogError(reason);
            Warn(shopSetupErrorMessage);
            return;
        }
        // Checked before any gold is touched, so a card without a product needs no refund.
        var template = card.ProductPrefab;
        if (template is null)
        {
            Logger.LogError($"BirdFeedShopRuntimeSystem: \"{card.DisplayName}\" kartinin urun sablonu atanmamis.");
            Warn(productSetupErrorMessage);
            return;
        }
        // One more search at the moment of purchase, as the timed retry may not have come round
        // yet.
        if (!Exists(currencyManager)) Resolve();
        if (!Exists(currencyManager))
        {
            Warn(shopSetupErrorMessage);
            return;
        }
        // Read once, so the refund below equals the amount spent even if the card's price changes
        // in between.
        int price = card.PriceGold;
        // the spend and the new loose item land in one flush; a failed spawn gives the gold back in the same one
        using var op = Prefs.BeginOperation("feed purchase");
        // Leaves before Commit when the gold is short; nothing has been spawned or refunded at
        // this point.
        if (!currencyManager.TrySpendGold(price))
        {
            Warn(notEnoughGoldMessage);
            return;
        }
        // Both must hold: the counter reports success and the object really exists. Anything else
        // counts as a failed spawn and is refunded.
        bool spawned = shop.TrySpawnPurchasedProduct(template, out var product) && Exists(product);
        if (!spawned) currencyManager.AddGold(price);
        // Commit stands first in the condition so that it also runs after a failed spawn, where it
        // records spend and refund together. With a price of 5, that is 5 off and 5 back on.
        if (!op.Commit() && spawned)
        {
            // the store put the gold and the item list back: the object must not outlive its record
            Destroy(product);
            // Makes the warning below cover a failed commit as well as a failed spawn.
            spawned = false;
        }
        if (!spawned) Warn(productSetupErrorMessage);
    }

    private void Scan()
    {
        // Cleared first, so a missing player leaves no counter in reach rather than an old one.
        nearestShop = null;
        if (!Exists(playerTransform)) return;
        // Each counter's own distance is passed along, so reach may differ between counters. The
        // static lambdas capture nothing and so create no garbage on each scan.
        nearestShop = ReachScan.Nearest(playerTransform.Position, BirdFeedShopController.ActiveShopCount, BirdFeedShopController.GetActiveShopAt,
            static s => s.InteractionPosition, static s => s.InteractionDistance);
    }

    private void ClosePanelState()
    {
        shopPanelOpen = false;
        ReleaseMovementLock();
        UiVisibility.Set(shopPanel, false);
    }

    private void RefreshVisibility()
    {
        bool near = nearestShop is not null;
        // Button and panel exclude each other: near a counter exactly one is wanted, away from it
        // neither.
        UiVisibility.Set(openShopButton?.GameObject, near && !shopPanelOpen);
        UiVisibility.Set(shopPanel, near && shopPanelOpen);
    }

    private void ApplyMovementLock()
    {
        if (!lockMovementWhilePanelOpen || movementLockApplied) return;
        if (!Exists(playerController) && Exists(playerTransform)) playerController = playerTransform.GetComponent<MobilePlayerController>();
        // Without a controller the panel still opens, only unlocked; the flag stays false, so
        // closing has nothing to release.
        if (!Exists(playerController)) return;
        playerController.SetMovementLock(this, true);
        movementLockApplied = true;
    }

    /// <summary>Gives back only this screen's own lock: one another feature holds (the bird camera) stays.</summary>
    private void ReleaseMovementLock()
    {
        if (!movementLockApplied) return;
        if (Exists(playerController)) playerController.SetMovementLock(this, false);
        movementLockApplied = false;
    }

    private void Warn(string message)
    {
        if (Exists(warningUI)) warningUI.ShowMessage(message);
        else Logger.LogWarning(message);
    }

    private void Resolve()
    {
        // With automatic lookup off, the scene is not searched; player transform and controller
        // are only derived from each other.
        if (!autoResolveMissingReferences)
        {
            if (!Exists(playerTransform) && Exists(playerController)) playerTransform = playerController.Transform;
            if (!Exists(playerController) && Exists(playerTransform)) playerController = playerTransform.GetComponentInParent<MobilePlayerController>();
            return;
        }
        if (!Exists(playerController)) playerController = FindFirstObjectByType<MobilePlayerController>();
        // With no controller in the scene, the object carrying the item holder stands for the
        // player, which is enough to measure distance.
        if (!Exists(playerTransform))
            playerTransform = Exists(playerController) ? playerController.Transform : FindFirstObjectByType<BirdRefillItemHolder>()?.Transform;
        if (!Exists(currencyManager)) currencyManager = FindFirstObjectByType<CurrencyManager>();
        if (!Exists(warningUI)) warningUI = FindFirstObjectByType<FloatingWarningUI>();
        if (!Exists(openShopButton)) openShopButton = NamedButton(openShopButtonObjectName);
        if (!Exists(closeShopButton)) closeShopButton = NamedButton(closeShopButtonObjectName);
        if (!Exists(shopPanel) && !string.IsNullOrWhiteSpace(shopPanelObjectName))
        {
            // Inactive objects are included because the panel is normally hidden when it is looked
            // up. The first exact, case-sensitive match is taken.
            foreach (var t in FindObjectsByType<Transform>(includeInactive: true))
            {
                if (string.Equals(t.Name, shopPanelObjectName, StringComparison.Ordinal)) { shopPanel = t.GameObject; break; }
            }
        }
        if (!Exists(openShopButtonText) && Exists(openShopButton)) openShopButtonText = openShopButton.GetComponentInChildren<Text>(includeInactive: true);
    }

    private static Button? NamedButton(string name)
    {
        foreach (var b in FindObjectsByType<Button>(includeInactive: true))
        {
            if (string.Equals(b.Name, name, StringComparison.Ordinal)) return b;
        }
        return null;
    }

    private void PrepareScreen()
    {
        InstallButtons();
        if (Exists(openShopButtonText)) openShopButtonText.Value = openShopButtonLabel;
        UiVisibility.Set(openShopButton?.GameObject, false);
        UiVisibility.Set(shopPanel, false);
    }

    private void InstallButtons()
    {
        // The flag is set only once the button exists, so calling this again after a later Resolve
        // adds the missing listener without doubling the other.
        if (!openButtonListenerInstalled && Exists(openShopButton))
        {
            openShopButton.OnClick.AddListener(OpenShopPanel);
            openButtonListenerInstalled = true;
        }
        if (!closeButtonListenerInstalled && Exists(closeShopButton))
        {
            closeShopButton.OnClick.AddListener(CloseShopPanel);
            closeButtonListenerInstalled = true;
        }
    }

    private void RemoveButtons()
    {
        if (openButtonListenerInstalled) openShopButton?.OnClick.RemoveListener(OpenShopPanel);
        if (closeButtonListenerInstalled) closeShopButton?.OnClick.RemoveListener(CloseShopPanel);
        openButtonListenerInstalled = closeButtonListenerInstalled = false;
    }

    private void BindCards()
    {
        if (!Exists(shopPanel)) return;
        // Comes before the list is refilled, or a card that has left the panel would drop out of
        // the list with its listener still attached.
        UnbindCards();
        shopPanel.GetComponentsInChildren(productCards, includeInactive: true);
        foreach (var card in productCards) card.Bind(this);
    }

    private void UnbindCards()
    {
        foreach (var card in productCards)
        {
            if (card is not null) card.Unbind();
        }
        productCards.Clear();
    }

    /// <summary>
    /// NaN needs its own test, since Math.Max would return it: a NaN scan timer would scan every
    /// frame, and a NaN retry timer would never reach zero.
    /// </summary>
    private static float AtLeast(float value, float min) => float.IsNaN(value) ? min : Math.Max(min, value);

}
