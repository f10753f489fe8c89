/*
 * Draws one market card from its bird definition and passes taps on the buy button to the
 * controller that owns it. The controller calls Initialize while collecting its cards and Refresh
 * when the wallet or the stored birds change, so the card itself listens only to its button. Price
 * checks, charging and feedback stay in the controller.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Roster;

/// <summary>One species on offer in the market: name, rarity, price, picture, owned count and a buy button.</summary>
public sealed class BirdMarketItemUI : Behaviour
{
    public BirdDefinition? bird;
    public Text? birdNameText;
    public Text? rarityText;
    public Text? priceText;
    public Image? birdImage;
    public Button? buyButton;
    public Text? ownedCountText;
    public GameObject? coinsIcon;
    public GameObject? goldIcon;

    private BirdMarketController? controller;
    private bool listenerAdded;
    private readonly Action buyHandler;

    public BirdMarketItemUI() => buyHandler = HandleBuyClicked;

    /// <summary>The species offered; the task system reads it from every card, hidden ones included.</summary>
    public BirdDefinition? Bird => bird;

    public void Initialize(BirdMarketController owner)
    {
        controller = owner;
        // A repeated Initialize must not add the handler again, or one tap would buy two birds.
        if (!listenerAdded && buyButton is not null)
        {
            buyButton.OnClick.AddListener(buyHandler);
            listenerAdded = true;
        }
        Refresh();
    }

    public void Refresh()
    {
        // A card without a species only has its button disabled; its texts and pictures keep what
        // they last showed.
        if (bird is null)
        {
            if (buyButton is not null) buyButton.Interactable = false;
            return;
        }
        if (birdNameText is not null) birdNameText.Value = bird.DisplayName;
        if (rarityText is not null) RosterTexts.ApplyFixed(rarityText, RosterTexts.RarityCaption + bird.RarityName);
        if (priceText is not null) priceText.Value = RosterTexts.MarketPrice(bird.BuyPrice);
        // The definition's own icon wins; the lookup by id runs only when that icon is null.
        if (birdImage is not null) birdImage.Sprite = bird.Icon ?? Content.RosterIcons.Species(bird.BirdId);
        if (ownedCountText is not null) ownedCountText.Value = RosterTexts.CountX(BirdInventorySaveSystem.GetCount(bird.BirdId));
        bool gold = bird.BuyCurrency == BirdTradeCurrency.Gold;
        SetShown(coinsIcon, !gold);
        SetShown(goldIcon, gold);
        // the balance is not consulted here: an unaffordable purchase is refused at the tap
        if (buyButton is not null) buyButton.Interactable = bird.HasValidId;
    }

    public void HandleBuyClicked()
    {
        if (controller is not null && bird is not null) controller.TryPurchase(bird);
    }

    protected override void OnDestroy()
    {
        if (listenerAdded && buyButton is not null) buyButton.OnClick.RemoveListener(buyHandler);
        listenerAdded = false;
    }

    /// <summary>
    /// Skips SetActive when the object is already in the wanted state. The sell panel uses it for
    /// its currency icons too.
    /// </summary>
    internal static void SetShown(GameObject? go, bool shown)
    {
        if (go is not null && !go.IsDestroyed && go.ActiveSelf != shown) go.SetActive(shown);
    }
}
