/*
 * Fills one shop card's texts from its settings and passes a click on its button to the shop
 * system it is bound to. Bind first refreshes the card, which also looks up missing parts by
 * object name, and then attaches the click listener; Unbind detaches it and forgets the owner.
 * Both may be called repeatedly, because listenerInstalled keeps a second listener from being
 * added, which would buy twice per click.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.World;

/// <summary>One card of the feed shop: the product's name, its gold price and the buy button.</summary>
public sealed class BirdFeedShopProductUI : Behaviour
{
    public string displayName = "Urun";
    public ObjectTemplate? productPrefab;
    public int priceGold = 5;
    public Button? purchaseButton;
    public Text? productNameText;
    public Text? priceText;
    public Text? purchaseButtonText;
    public string purchaseButtonObjectName = "SatinAlButton";
    public string productNameTextObjectName = "UrunAdiText";
    public string priceTextObjectName = "FiyatText";
    public string purchaseButtonLabel = "SATIN AL";
    public string priceSuffix = " GOLD";

    private BirdFeedShopRuntimeSystem? owner;
    /// <summary>
    /// Created once and kept, since RemoveListener has to get the same delegate that AddListener
    /// got. It reads owner at click time, so it still fits after a bind to another system.
    /// </summary>
    private Action? clickHandler;
    private bool listenerInstalled;

    public string DisplayName => string.IsNullOrWhiteSpace(displayName) ? GameObject.Name : displayName.Trim();
    public ObjectTemplate? ProductPrefab => productPrefab;
    /// <summary>
    /// A negative setting reads as 0, so -3 can never turn a purchase into a gain of gold.
    /// </summary>
    public int PriceGold => Math.Max(0, priceGold);

    protected override void Awake()
    {
        FixSuffix();
        FindParts();
    }

    protected override void OnDestroy() => Unbind();

    public void Bind(BirdFeedShopRuntimeSystem? system)
    {
        Refresh();
        // Placed after Refresh, so a repeated bind to the same system still renews the texts and
        // price.
        if (listenerInstalled && ReferenceEquals(owner, system)) return;
        Unbind();
        owner = system;
        if (system is null || !Exists(purchaseButton)) return;
        clickHandler ??= () => owner?.PurchaseProduct(this);
        purchaseButton.OnClick.AddListener(clickHandler);
        listenerInstalled = true;
    }

    public void Unbind()
    {
        if (listenerInstalled && clickHandler is not null && purchaseButton is not null) purchaseButton.OnClick.RemoveListener(clickHandler);
        listenerInstalled = false;
        owner = null;
    }

    public void Refresh()
    {
        FixSuffix();
        FindParts();
        if (Exists(productNameText)) productNameText.Value = DisplayName;
        if (Exists(priceText)) priceText.Value = PriceGold.ToString(System.Globalization.CultureInfo.InvariantCulture) + priceSuffix;
        if (Exists(purchaseButtonText)) purchaseButtonText.Value = purchaseButtonLabel;
        if (Exists(purchaseButton)) purchaseButton.Interactable = true;
    }

    /// <summary>Gold is the counter's only currency: a blank or coin suffix reads as gold.</summary>
    private void FixSuffix()
    {
        // " coins " trims to a match and becomes " GOLD", while " GEM" is kept with its leading
        // space, so a price of 5 shows as "5 GEM".
        string t = priceSuffix?.Trim() ?? "";
        if (t.Length == 0 || t.Equals("COIN", StringComparison.OrdinalIgnoreCase) || t.Equals("COINS", StringComparison.OrdinalIgnoreCase))
            priceSuffix = " GOLD";
    }

    private void FindParts()
    {
        purchaseButton ??= Named<Button>(purchaseButtonObjectName);
        productNameText ??= Named<Text>(productNameTextObjectName);
        priceText ??= Named<Text>(priceTextObjectName);
        // Runs after the button lookup above, because the label is searched among the button's own
        // children.
        if (purchaseButtonText is null && purchaseButton is not null) purchaseButtonText = purchaseButton.GetComponentInChildren<Text>(includeInactive: true);
    }

    private T? Named<T>(string name) where T : Component
    {
        foreach (var c in GameObject.GetComponentsInChildren<T>(includeInactive: true))
        {
            if (string.Equals(c.GameObject.Name, name, StringComparison.Ordinal)) return c;
        }
        return null;
    }
}
