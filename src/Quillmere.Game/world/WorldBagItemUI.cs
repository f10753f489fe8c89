/*
 * Draws one bag card and passes its button clicks on. The controller calls Initialize once the
 * card is built, then Refresh on every bag change; the card reads its count from
 * WorldBagSaveSystem and keeps no copy. A click goes to the controller's TryUseItem, and any
 * change in count returns through that same refresh.
 */
using System.Globalization;
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.World;

/// <summary>One item in the bag panel, shown while the bag holds at least one unit of it.</summary>
public sealed class WorldBagItemUI : Behaviour
{
    public Text? itemNameText;
    public Text? categoryText;
    public Text? countText;
    public Text? useButtonText;
    public Image? iconImage;
    public Button? useButton;

    private WorldBagController? controller;
    private WorldItemDefinition? item;
    private bool listenerAdded;
    private readonly Action useHandler;

    public WorldBagItemUI() => useHandler = HandleUseClicked;

    public WorldItemDefinition? Item => item;

    public void Initialize(WorldBagController owner, WorldItemDefinition definition)
    {
        controller = owner;
        item = definition;
        // The flag keeps a repeated Initialize from adding the handler twice, which would use two
        // units per click.
        if (!listenerAdded && useButton is not null)
        {
            useButton.OnClick.AddListener(useHandler);
            listenerAdded = true;
        }
        Refresh();
    }

    public void Refresh()
    {
        int count = item is null ? 0 : WorldBagSaveSystem.GetCount(item);
        // The comparison binds before !=, so this reads ActiveSelf != (count > 0): an active card
        // at count 0 is hidden, and at 1 left alone.
        if (GameObject.ActiveSelf != count > 0) GameObject.SetActive(count > 0);
        // A hidden card keeps its old texts; they are rewritten when the count rises again.
        if (item is null || count == 0) return;
        if (itemNameText is not null) itemNameText.Value = item.DisplayName;
        if (categoryText is not null) categoryText.Value = WorldMarketItemUI.GetCategoryLabel(item.Category);
        if (countText is not null) countText.Value = "ADET: " + count.ToString(CultureInfo.InvariantCulture) + " X";
        if (iconImage is not null)
        {
            iconImage.Sprite = item.Icon;
            iconImage.Enabled = item.Icon is not null;
        }
        if (useButtonText is not null) useButtonText.Value = item.IsPlaceable ? "YERLEŞTİR" : "KULLAN";
        // Only None disables the button; TryUseItem can still refuse a click.
        if (useButton is not null) useButton.Interactable = item.UseMode != WorldItemUseMode.None;
    }

    public void HandleUseClicked()
    {
        if (controller is not null && item is not null) controller.TryUseItem(item);
    }

    protected override void OnDestroy()
    {
        if (listenerAdded && useButton is not null) useButton.OnClick.RemoveListener(useHandler);
        listenerAdded = false;
    }
}
