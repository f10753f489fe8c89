/*
 * Fills one market card from an item definition and passes clicks on its buy button to the market
 * controller. Initialize must run first: it stores the controller and item, hooks the button once
 * and calls Refresh, the one place that writes the card's texts, icon and button state. A click
 * compares the bag count before and after the purchase attempt, and only a rise leads to sound.
 * The audio source is static, so cards share it until it is destroyed or the runtime reset clears
 * the reference.
 */
using System.Globalization;
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.World;

/// <summary>
/// One world item on offer in the world market: name, category, description, price, bag count, icon and a
/// buy button. A purchase that adds a unit plays the purchase sound on one source shared by every market,
/// kept across scene loads. Its labels are fixed Turkish texts in every language.
/// </summary>
public sealed class WorldMarketItemUI : Behaviour
{
    public const string SharedAudioObjectName = "WorldMarket_SharedAudioSource";

    public Text? itemNameText;
    public Text? categoryText;
    public Text? descriptionText;
    public Text? priceText;
    public Text? bagCountText;
    public Image? iconImage;
    public Button? buyButton;
    public AudioClip? purchaseSuccessSound;
    public float purchaseSoundVolume = 1f;

    private static AudioSource? sharedAudioSource;
    private WorldGameMarketController? controller;
    private WorldItemDefinition? item;
    private bool listenerAdded;
    /// <summary>
    /// Held in a field so that RemoveListener gets the same delegate that AddListener was given.
    /// </summary>
    private readonly Action buyHandler;

    public WorldMarketItemUI() => buyHandler = HandleBuyClicked;

    public WorldItemDefinition? Item => item;

    public void Initialize(WorldGameMarketController owner, WorldItemDefinition definition)
    {
        controller = owner;
        item = definition;
        // Initialize may run again with another item; without the flag the button would hold two
        // listeners and one click would buy twice.
        if (!listenerAdded && buyButton is not null)
        {
            buyButton.OnClick.AddListener(buyHandler);
            listenerAdded = true;
        }
        Refresh();
    }

    public void Refresh()
    {
        if (item is null) return;
        if (itemNameText is not null) itemNameText.Value = item.DisplayName;
        if (categoryText is not null) categoryText.Value = GetCategoryLabel(item.Category);
        if (descriptionText is not null) descriptionText.Value = item.Description ?? "";
        // Invariant digits carry no group separators: a price of 1250 in Gold reads "1250 Gold".
        if (priceText is not null) priceText.Value = Digits(item.BuyPrice) + " " + GetCurrencyLabel(item.BuyCurrency);
        if (bagCountText is not null) bagCountText.Value = "Çantada : " + Digits(WorldBagSaveSystem.GetCount(item)) + " X";
        if (iconImage is not null)
        {
            iconImage.Sprite = item.Icon;
            // Without an icon the image is switched off, so no empty picture is drawn.
            iconImage.Enabled = item.Icon is not null;
        }
        // Only ShowInMarket decides this; whether the purchase goes through is left to the
        // controller at click time.
        if (buyButton is not null) buyButton.Interactable = item.ShowInMarket;
    }

    public void HandleBuyClicked()
    {
        if (controller is null || item is null) return;
        int before = WorldBagSaveSystem.GetCount(item);
        controller.TryPurchase(item);
        // The bag count is the proof of success: going from 2 to 3 plays the sound, staying at 2
        // is silent.
        if (WorldBagSaveSystem.GetCount(item) > before) PlayPurchaseSound();
    }

    private void PlayPurchaseSound()
    {
        if (purchaseSuccessSound is null) return;
        SharedAudioSource().PlayOneShot(purchaseSuccessSound, purchaseSoundVolume);
    }

    /// <summary>The one source every market plays on, found or made on first use and kept across scene loads.</summary>
    public static AudioSource SharedAudioSource()
    {
        // A destroyed source still leaves a non-null reference, so both checks are needed before
        // reusing it.
        if (sharedAudioSource is not null && !sharedAudioSource.IsDestroyed) return sharedAudioSource;
        var host = GameObject.Find(SharedAudioObjectName);
        if (host is null)
        {
            host = new GameObject(SharedAudioObjectName);
            EngineObject.DontDestroyOnLoad(host);
        }
        var source = host.GetComponent<AudioSource>() ?? host.AddComponent<AudioSource>();
        // Applied to a found source as well as a new one. Volume stays at 1 so that the card's
        // purchaseSoundVolume, passed to PlayOneShot, sets the loudness.
        source.PlayOnAwake = false;
        source.Loop = false;
        source.SpatialBlend = 0f;
        source.Volume = 1f;
        source.Pitch = 1f;
        sharedAudioSource = source;
        return source;
    }

    /// <summary>
    /// Drops only the reference; the next request looks the host up by name again before making
    /// one.
    /// </summary>
    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetRuntimeState() => sharedAudioSource = null;

    protected override void OnDestroy()
    {
        if (listenerAdded && buyButton is not null) buyButton.OnClick.RemoveListener(buyHandler);
        listenerAdded = false;
    }

    private static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The category caption shared by the bag and market cards; unknown values read as "Diğer".</summary>
    public static string GetCategoryLabel(WorldItemCategory category) => category switch
    {
        WorldItemCategory.Coop => "Kümes",
        WorldItemCategory.Aviary => "Yuvalık",
        WorldItemCategory.Feeder => "Yemlik",
        WorldItemCategory.Waterer => "Suluk",
        WorldItemCategory.Feed => "Yem",
        WorldItemCategory.Water => "Su",
        _ => "Diğer",
    };

    public static string GetCurrencyLabel(WorldItemCurrency currency) => currency switch
    {
        WorldItemCurrency.Gold => "Gold",
        WorldItemCurrency.Star => "Star",
        _ => "Coins",
    };
}
