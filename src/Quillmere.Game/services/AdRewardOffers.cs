using System.Globalization;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Services;

/// <summary>What an ad offer grants. Stored as the byte value: never renumber.</summary>
public enum AdRewardType : byte
{
    Coins = 0,
    Gold = 1,
    Ticket = 2,
    Bird = 3,
}

/// <summary>
/// Binding to the run's ad manager and its readiness event, shared by the offer button and the shortage
/// popup: bound when enabled, before the first frame and before every watch request.
/// </summary>
public abstract class AdOfferBase : Behaviour
{
    public RewardedAdManager? adManager;
    private Action<bool>? readyHandler;

    protected override void OnEnable()
    {
        Bind();
        Refresh();
    }

    protected override void Start()
    {
        Bind();
        Refresh();
    }

    protected override void OnDisable()
    {
        if (adManager is not null && readyHandler is not null) adManager.RewardedReadyChanged -= readyHandler;
        adManager = null;
    }

    protected void Bind()
    {
        var live = RewardedAdManager.Instance;
        if (ReferenceEquals(live, adManager) && live is not null) return;
        if (adManager is not null && readyHandler is not null) adManager.RewardedReadyChanged -= readyHandler;
        adManager = live;
        readyHandler ??= _ => Refresh();
        if (live is not null) live.RewardedReadyChanged += readyHandler;
    }

    protected bool AdReady => Exists(adManager) && adManager.IsRewardedReady;

    protected abstract void Refresh();

    /// <summary>Shows the ad; the reward goes to <paramref name="grant"/>, which must not depend on this component still being there.</summary>
    protected void ShowAd(Button? button, Action grant)
    {
        Bind();
        if (!Exists(adManager))
        {
            Logger.LogWarning(GetType().Name + ": RewardedAdManager bulunamadı.");
            return;
        }
        if (Exists(button)) button.Interactable = false;
        bool shown = adManager.ShowRewarded(grant, why =>
        {
            Logger.LogWarning("Rewarded reklam gösterilemedi: " + why);
            if (!IsDestroyed) Refresh();
        });
        if (!shown) Refresh();
    }

    /// <summary>The first wallet of the scene, when the one given is gone.</summary>
    protected static CurrencyManager? SceneWallet(CurrencyManager? given) =>
        Exists(given) ? given : FindFirstObjectByType<CurrencyManager>();
}

/// <summary>
/// A button that offers a fixed reward for watching an ad. It is offered only while an ad is ready and the
/// reward can be paid: a wallet for currencies, a species with an id and room for every bird.
/// </summary>
public sealed class AdRewardOfferButton : AdOfferBase
{
    public const string GrantFailed = "AdRewardOfferButton: Reklam tamamlandı ama ödül uygulanamadı. Inspector ayarlarını kontrol et.";

    public AdRewardType rewardType = AdRewardType.Coins;
    public int rewardAmount = 1;
    public BirdDefinition? birdDefinition;
    public Button? watchAdButton;
    public Text? titleText;
    public Text? rewardText;
    public Image? rewardIcon;
    public CurrencyManager? currencyManager;
    public event Action? RewardGranted;

    private int Amount => Math.Max(1, rewardAmount);

    protected override void Awake()
    {
        watchAdButton ??= GetComponent<Button>();
        DrawTexts();
    }

    protected override void OnEnable()
    {
        watchAdButton?.OnClick.AddListener(WatchAd);
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        watchAdButton?.OnClick.RemoveListener(WatchAd);
        base.OnDisable();
    }

    private void DrawTexts()
    {
        int n = Amount;
        string number = n.ToString(CultureInfo.InvariantCulture);
        string title = rewardType switch
        {
            AdRewardType.Coins => "+" + number + " COINS",
            AdRewardType.Gold => "+" + number + " GOLD",
            AdRewardType.Ticket => "+" + number + " TICKET",
            AdRewardType.Bird => birdDefinition?.DisplayName ?? "KUŞ",
            _ => "+" + number + " ÖDÜL",
        };
        string reward = rewardType == AdRewardType.Bird && n != 1 ? "REKLAM İZLE  +" + number : "REKLAM İZLE VE KAZAN";
        if (Exists(titleText)) titleText.Value = title;
        if (Exists(rewardText)) rewardText.Value = reward;
        if (rewardType == AdRewardType.Bird && Exists(rewardIcon))
        {
            rewardIcon.Sprite = birdDefinition?.Icon;
            rewardIcon.Enabled = rewardIcon.Sprite is not null;
        }
    }

    /// <summary>True when the reward could be paid now, whole.</summary>
    public bool CanPay()
    {
        switch (rewardType)
        {
            case AdRewardType.Coins or AdRewardType.Gold or AdRewardType.Ticket:
                return SceneWallet(currencyManager) is not null;
            case AdRewardType.Bird:
                return birdDefinition is { HasValidId: true } bird && Amount <= BirdInventorySaveSystem.MaxBirdsCreatedPerOperation
                    && BirdInventorySaveSystem.CanAddBirds(bird.BirdId, Amount);
            default:
                return false;
        }
    }

    protected override void Refresh()
    {
        if (Exists(watchAdButton)) watchAdButton.Interactable = RewardedAdManager.Instance is { IsRewardedReady: true } && CanPay();
    }

    public void WatchAd()
    {
        if (!CanPay())
        {
            Logger.LogWarning(GrantFailed);
            Refresh();
            return;
        }
        // the reward is fixed when the ad starts; it is paid even if this button is gone by then
        var type = rewardType;
        int n = Amount;
        var bird = birdDefinition;
        ShowAd(watchAdButton, () => Grant(type, n, bird));
    }

    private void Grant(AdRewardType type, int n, BirdDefinition? bird)
    {
        bool paid = false;
        switch (type)
        {
            case AdRewardType.Coins or AdRewardType.Gold or AdRewardType.Ticket:
                var wallet = SceneWallet(currencyManager);
                if (wallet is null) break;
                if (!IsDestroyed) currencyManager = wallet;
                if (type == AdRewardType.Coins) wallet.AddCoins(n);
                else if (type == AdRewardType.Gold) wallet.AddGold(n);
                else wallet.AddTicket(n);
                paid = true;
                break;
            case AdRewardType.Bird:
                // all the birds or none: a partial add is not a paid reward
                paid = bird is { HasValidId: true } && BirdInventorySaveSystem.CanAddBirds(bird.BirdId, n)
                    && n <= BirdInventorySaveSystem.MaxBirdsCreatedPerOperation && BirdInventorySaveSystem.AddBirds(bird.BirdId, n);
                break;
        }
        if (!paid) Logger.LogError(GrantFailed);
        if (IsDestroyed) return;
        if (paid) SafeEvents.Raise(RewardGranted, nameof(AdRewardOfferButton));
        Refresh();
    }
}

/// <summary>
/// Opens whenever a spend fails for lack of money, names the missing amount and offers a fixed amount of the
/// missing currency for an ad. Sits on an object that stays active; its panel is shown and hidden.
/// </summary>
public sealed class InsufficientCurrencyAdPopup : AdOfferBase
{
    public GameObject? panel;
    public Text? titleText;
    public Text? descriptionText;
    public Button? watchAdButton;
    public Button? closeButton;
    public AudioSource? audioSource;
    public AudioClip? insufficientSound;
    public int coinsPerAd = 2500;
    public int goldPerAd = 3;
    public int ticketPerAd = 1;

    private CurrencyShortageInfo currentShortage;
    private bool hasShortage;
    private readonly Action<CurrencyShortageInfo> shortageHandler;
    private readonly Action<Locale?> localeHandler;

    public InsufficientCurrencyAdPopup()
    {
        shortageHandler = OnShortage;
        localeHandler = _ => DrawTexts();
    }

    public bool HasShortage => hasShortage;

    protected override void Awake()
    {
        if (Exists(panel)) panel.SetActive(false);
    }

    protected override void OnEnable()
    {
        watchAdButton?.OnClick.AddListener(WatchAd);
        closeButton?.OnClick.AddListener(Close);
        CurrencyManager.AnyInsufficientFunds += shortageHandler;
        Localization.SelectedLocaleChanged += localeHandler;
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        watchAdButton?.OnClick.RemoveListener(WatchAd);
        closeButton?.OnClick.RemoveListener(Close);
        CurrencyManager.AnyInsufficientFunds -= shortageHandler;
        Localization.SelectedLocaleChanged -= localeHandler;
        base.OnDisable();
    }

    private void OnShortage(CurrencyShortageInfo info)
    {
        Bind();
        currentShortage = info;
        hasShortage = true;
        DrawTexts();
        if (Exists(audioSource) && insufficientSound is not null) audioSource.PlayOneShot(insufficientSound);
        if (Exists(panel)) panel.SetActive(true);
        Refresh();
    }

    private int PerAd(GameCurrencyType type) => type switch
    {
        GameCurrencyType.Coins => Math.Max(1, coinsPerAd),
        GameCurrencyType.Gold => Math.Max(1, goldPerAd),
        GameCurrencyType.Ticket => Math.Max(1, ticketPerAd),
        _ => 1,
    };

    private void DrawTexts()
    {
        if (!hasShortage) return;
        var type = currentShortage.CurrencyType;
        string missing = Math.Max(1, currentShortage.RequiredAmount - currentShortage.CurrentAmount).ToString(CultureInfo.InvariantCulture);
        string offered = PerAd(type).ToString(CultureInfo.InvariantCulture);
        string name = type switch
        {
            GameCurrencyType.Coins => LanguageRule.Choose("COINS", "COINS", "عملة"),
            GameCurrencyType.Gold => LanguageRule.Choose("GOLD", "GOLD", "ذهب"),
            GameCurrencyType.Ticket => LanguageRule.Choose("TICKET", "TICKET", "تذكرة"),
            _ => LanguageRule.Choose("PARA", "CURRENCY", "نقود"),
        };
        if (Exists(titleText))
            titleText.Value = LanguageRule.Choose(missing + " " + name + " EKSİK!", missing + " " + name + " MISSING!", "ينقصك " + missing + " " + name + "!");
        if (Exists(descriptionText))
            descriptionText.Value = LanguageRule.Choose("Reklam izleyerek " + offered + " " + name + " kazanabilirsiniz.",
                "Watch an ad to earn " + offered + " " + name + ".", "يمكنك الحصول على " + offered + " " + name + " بمشاهدة إعلان.");
    }

    protected override void Refresh()
    {
        if (Exists(watchAdButton)) watchAdButton.Interactable = AdReady;
    }

    public void WatchAd()
    {
        if (!hasShortage) return;
        // what is paid is fixed when the ad starts: a later shortage or a closed popup does not change or drop it
        var source = currentShortage.Source;
        var type = currentShortage.CurrencyType;
        int amount = PerAd(type);
        ShowAd(watchAdButton, () => Grant(source, type, amount));
    }

    private void Grant(CurrencyManager? source, GameCurrencyType type, int amount)
    {
        var wallet = SceneWallet(source);
        if (wallet is not null)
        {
            if (type == GameCurrencyType.Ticket) wallet.AddTicket(amount);
            else if (type == GameCurrencyType.Gold) wallet.AddGold(amount);
            else wallet.AddCoins(amount);
        }
        else Logger.LogError(nameof(InsufficientCurrencyAdPopup) + ": no wallet in the scene for the ad reward of " + amount + " " + type + ".");
        if (!IsDestroyed) Close();
    }

    public void Close()
    {
        hasShortage = false;
        if (Exists(panel)) panel.SetActive(false);
    }

    /// <summary>Closes the popup when it is open; true when it was.</summary>
    public bool CloseIfOpen()
    {
        bool open = Exists(panel) && panel.ActiveSelf;
        Close();
        return open;
    }
}

/// <summary>
/// The main menu's offer popup: closed on the very first visit of the menu, open on every later one; it
/// switches between the offer panel and the reward shop.
/// </summary>
public sealed class MainMenuRewardOfferPopup : Behaviour
{
    public const string FirstMainMenuSeenKey = "RewardOfferPopup_FirstMainMenuSeen_v1";

    public GameObject? offerPanel;
    public GameObject? rewardShopPanel;
    public Button? showRewardsButton;
    public Button? closeOfferButton;
    public Button? closeRewardShopButton;

    protected override void Awake() => HideBoth();

    protected override void OnEnable()
    {
        showRewardsButton?.OnClick.AddListener(OpenRewardShop);
        closeOfferButton?.OnClick.AddListener(CloseOffer);
        closeRewardShopButton?.OnClick.AddListener(CloseRewardShop);
    }

    protected override void OnDisable()
    {
        showRewardsButton?.OnClick.RemoveListener(OpenRewardShop);
        closeOfferButton?.OnClick.RemoveListener(CloseOffer);
        closeRewardShopButton?.OnClick.RemoveListener(CloseRewardShop);
    }

    protected override void Start()
    {
        if (Prefs.GetInt(FirstMainMenuSeenKey, 0) != 0)
        {
            OpenOffer();
            return;
        }
        using (var op = Prefs.BeginOperation("first menu visit"))
        {
            Prefs.SetInt(FirstMainMenuSeenKey, 1);
            Prefs.Flush();
        }
        HideBoth();
    }

    public bool IsOfferOpen => Exists(offerPanel) && offerPanel.ActiveSelf;
    public bool IsRewardShopOpen => Exists(rewardShopPanel) && rewardShopPanel.ActiveSelf;

    public void OpenOffer()
    {
        SetActive(rewardShopPanel, false);
        SetActive(offerPanel, true);
    }

    public void OpenRewardShop()
    {
        SetActive(offerPanel, false);
        SetActive(rewardShopPanel, true);
    }

    public void CloseOffer() => SetActive(offerPanel, false);

    public void CloseRewardShop() => SetActive(rewardShopPanel, false);

    /// <summary>Closes the reward shop, else the offer; true when one was open.</summary>
    public bool CloseTop()
    {
        if (IsRewardShopOpen) { CloseRewardShop(); return true; }
        if (IsOfferOpen) { CloseOffer(); return true; }
        return false;
    }

    private void HideBoth()
    {
        SetActive(offerPanel, false);
        SetActive(rewardShopPanel, false);
    }

    private static void SetActive(GameObject? panel, bool on)
    {
        if (Exists(panel)) panel.SetActive(on);
    }
}

/// <summary>
/// Opens the consent service's privacy options. The component stays on an always-active parent and shows or
/// hides its button child, so hiding the button never stops it listening.
/// </summary>
public sealed class AdPrivacyOptionsButton : Behaviour
{
    public Button? privacyButton;
    public bool hideWhenNotRequired = true;
    public RewardedAdManager? manager;
    private readonly Action<bool> requiredHandler;

    public AdPrivacyOptionsButton() => requiredHandler = _ => Refresh();

    protected override void Awake()
    {
        privacyButton ??= GetComponent<Button>();
        if (privacyButton is not null && privacyButton.GameObject == GameObject)
            Logger.LogWarning(nameof(AdPrivacyOptionsButton) + ": the button should be a child, or hiding it stops this component.");
    }

    protected override void OnEnable()
    {
        privacyButton?.OnClick.AddListener(OpenPrivacyOptions);
        Bind();
        Refresh();
    }

    protected override void Start()
    {
        Bind();
        Refresh();
    }

    protected override void OnDisable()
    {
        privacyButton?.OnClick.RemoveListener(OpenPrivacyOptions);
        if (manager is not null) manager.PrivacyOptionsRequiredChanged -= requiredHandler;
        manager = null;
    }

    private void Bind()
    {
        var live = RewardedAdManager.Instance;
        if (ReferenceEquals(live, manager) && live is not null) return;
        if (manager is not null) manager.PrivacyOptionsRequiredChanged -= requiredHandler;
        manager = live;
        if (live is not null) live.PrivacyOptionsRequiredChanged += requiredHandler;
    }

    public bool Required => Exists(manager) && manager.PrivacyOptionsRequired;

    private void Refresh()
    {
        if (!Exists(privacyButton)) return;
        bool required = Required;
        if (hideWhenNotRequired) privacyButton.GameObject.SetActive(required);
        else privacyButton.Interactable = required;
    }

    public void OpenPrivacyOptions()
    {
        if (Exists(manager)) manager.ShowPrivacyOptionsForm();
    }
}
