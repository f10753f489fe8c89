/*
 * Runs the inventory screen inside a built menu and checks its bird cards against the stored
 * registry. A test first stores birds through Own, then opens the menu with OpenInventory, works
 * the card's buttons with Tap, Hold or Press and Release, and reads back both the card's texts and
 * BirdInventorySaveSystem. The registry is static state shared by test and screen, so what a test
 * writes there directly also reaches the cards. Birds and nests are stored before the menu opens,
 * so that the first drawing already includes them.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

/// <summary>
/// The registry, the nest store and the selected locale are static, and xUnit does not run tests of
/// one collection in parallel, so these tests cannot change each other's state midway.
/// </summary>
[Collection("ProcessWide")]
public sealed class InventoryScreenTests : RosterMenuTestBase
{
    /// <summary>
    /// Without arguments the catalog holds posta and misiri, which gives tests an unowned species
    /// beside the owned one. The market is switched off so that the inventory is the screen in use,
    /// and one frame runs before the menu is returned.
    /// </summary>
    private Menu OpenInventory(params BirdDefinition[] birds)
    {
        var menu = BuildMenu(Catalog(birds.Length > 0 ? birds : [Species("posta"), Species("misiri")]));
        menu.market.GameObject.SetActive(false);
        Step();
        return menu;
    }

    private static string Text(Component card, string name) => Find<Text>(card, name).Value;

    /// <summary>Owned and active birds of one species, stored as an earlier run left them.</summary>
    private static void Own(string id, int owned, int active)
    {
        BirdInventorySaveSystem.AddBirds(id, owned);
        // Added birds start out stored, so activation takes one call per bird. The int.MaxValue
        // limit keeps capacity from refusing any of them.
        for (int i = 0; i < active; i++) BirdInventorySaveSystem.TryIncreaseActiveCount(id, int.MaxValue);
    }

    /// <summary>
    /// Minus needs an active bird and plus needs a stored one. With 3 owned and 3 active nothing is
    /// left to activate, so plus is off; with 3 and 1 both work. Selling stays possible in all
    /// three cases, even when all birds are active.
    /// </summary>
    [Theory]
    [InlineData(2, 0, "2X", "Aktif: 0", false, true)]
    [InlineData(3, 3, "3X", "Aktif: 3", true, false)]
    [InlineData(3, 1, "3X", "Aktif: 1", true, true)]
    public void A_card_shows_its_counts_and_enables_its_steppers(int owned, int active, string count, string caption, bool minus, bool plus)
    {
        Own("posta", owned, active);
        var menu = OpenInventory();
        var card = Card(menu, "posta");

        Assert.Equal(count, Text(card, "Count"));
        Assert.Equal(caption, Text(card, "ActiveText"));
        Assert.Equal(minus, card.activeMinusButton!.Interactable);
        Assert.Equal(plus, card.activePlusButton!.Interactable);
        Assert.True(card.sellButton!.Interactable);
        Assert.False(Card(menu, "misiri").GameObject.ActiveSelf); // none owned: hidden
    }

    [Fact]
    public void Selling_the_last_bird_hides_the_card_and_buying_one_shows_it_again()
    {
        Own("posta", 1, 0);
        var menu = OpenInventory();
        var card = Card(menu, "posta");
        Assert.True(card.GameObject.ActiveSelf);

        Tap(card.sellButton!);
        Assert.True(menu.sell.IsOpen);
        Tap(menu.sell.confirmSellButton!);
        Assert.False(card.GameObject.ActiveSelf);
        // Misiri was not owned to begin with, so hiding posta leaves no visible card at all.
        Assert.Equal(0, menu.inventory.VisibleCardCount);

        // The bird is added straight to the registry and no frame is stepped before the check, so
        // the hidden card must react to the registry's change itself.
        BirdInventorySaveSystem.AddBirds("posta", 1);
        Assert.True(card.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_card_kept_while_unowned_stays_visible_with_every_button_off_and_its_favourite_cannot_change()
    {
        var menu = OpenInventory();
        var card = Card(menu, "misiri");
        card.hideWhenZero = false;
        card.GameObject.SetActive(true);
        card.Refresh();

        Assert.True(card.GameObject.ActiveSelf);
        Assert.False(card.sellButton!.Interactable);
        Assert.False(card.favoriteButton!.Interactable);
        Assert.False(card.activeMinusButton!.Interactable);
        Assert.False(card.activePlusButton!.Interactable);
        // Calling the handler directly goes past the disabled button, which proves that the
        // handler refuses an unowned species on its own.
        card.HandleFavoriteClicked();
        Assert.False(BirdInventorySaveSystem.IsFavorite("misiri"));
    }

    [Fact]
    public void The_favourite_mark_toggles_through_the_registry()
    {
        Own("posta", 1, 0);
        var menu = OpenInventory();
        var card = Card(menu, "posta");
        Assert.Same(RosterIcons.FavoriteOff, card.favoriteIcon!.Sprite);

        Tap(card.favoriteButton!);

        Assert.True(BirdInventorySaveSystem.IsFavorite("posta"));
        Assert.Same(RosterIcons.FavoriteOn, card.favoriteIcon.Sprite);
    }

    /// <summary>
    /// Region and letter case do not matter: ar-SA reads as Arabic and EN-us as English. German and
    /// no locale at all fall back to the Turkish caption.
    /// </summary>
    [Theory]
    [InlineData("ar-SA", "النشط: 1")]
    [InlineData("EN-us", "Active: 1")]
    [InlineData("de", "Aktif: 1")]
    [InlineData(null, "Aktif: 1")]
    public void The_active_caption_follows_the_language_rule_and_a_locale_change_redraws_it(string? locale, string caption)
    {
        Own("posta", 2, 1);
        var menu = OpenInventory();
        // Going through English first makes the second call a real change of locale for the other
        // rows, with the card already drawn.
        UseLocale("en");
        UseLocale(locale);
        Assert.Equal(caption, Text(Card(menu, "posta"), "ActiveText"));
    }

    [Fact]
    public void Holding_plus_one_second_at_60_fps_activates_four_birds_and_a_tap_one()
    {
        Own("posta", 10, 0);
        var menu = OpenInventory();
        var card = Card(menu, "posta");

        // A held button repeats, so 60 frames give four steps. The 10 frame hold further down ends
        // before a repeat is due and adds one, from 4 to 5.
        Hold(card.activePlusButton!, 60);
        Assert.Equal(4, BirdInventorySaveSystem.GetActiveCount("posta"));
        Step(2);

        Hold(card.activePlusButton!, 10);
        Assert.Equal(5, BirdInventorySaveSystem.GetActiveCount("posta"));
        Assert.Equal("Aktif: 5", Text(card, "ActiveText"));
    }

    [Fact]
    public void A_hold_that_meets_the_full_capacity_stops_after_one_warning()
    {
        Own("posta", 10, 0);
        var menu = OpenInventory();
        menu.capacity.SetCapacity(2);
        var card = Card(menu, "posta");
        int warnings = 0;
        string lastShown = "";

        // The button stays down for 120 frames, well past the moment when both places are taken.
        Press(card.activePlusButton!);
        for (int i = 0; i < 120; i++)
        {
            // Comparing the toast before and after the frame counts its appearances, not the
            // frames it stays up. The message is read at that moment because the toast may be gone
            // when the loop ends.
            bool before = menu.toast.IsShowing;
            Step();
            if (!before && menu.toast.IsShowing) { warnings++; lastShown = menu.toast.messageText!.Value; }
        }
        Release(card.activePlusButton!);
        Step();

        Assert.Equal(2, BirdInventorySaveSystem.GetActiveCount("posta"));
        Assert.Equal(1, warnings);
        Assert.Equal(RosterTexts.TurkishCapacityFullMessage, lastShown);
        Assert.False(card.PlusStepper!.IsRepeating);
    }

    [Fact]
    public void A_nest_bird_is_shown_apart_and_the_minus_button_never_stores_it()
    {
        Own("posta", 2, 1);
        // The instance id is generated when the bird is added, so it has to be read back from the
        // stored JSON. Single holds because posta is the one species stored here.
        var first = RecordJson.FromJson<BirdInventoryData>(Store.GetString(BirdInventorySaveSystem.Key))!.birds.Single().instances[0].instanceId;
        var nest = BirdBreedingNestSaveSystem.GetOrCreate("nest")!;
        nest.stage = BirdBreedingNestStage.FlyingToNest;
        nest.femaleInstanceId = first;
        var menu = OpenInventory();
        var card = Card(menu, "posta");

        Assert.Equal("Yuvada: 1", Text(card, "NestText"));
        Assert.True(card.nestCountText!.GameObject.ActiveSelf);
        // One bird is active and it is the one in the nest, so there is nothing minus could store.
        // Of the 2 owned birds the nest bird cannot be sold either, which leaves 1 sellable.
        Assert.False(card.activeMinusButton!.Interactable);
        Tap(card.activeMinusButton);
        Assert.Equal(1, BirdInventorySaveSystem.GetActiveCount("posta"));
        Assert.Equal(1, BirdInventorySaveSystem.GetSellableCount("posta"));
    }

    [Fact]
    public void A_card_without_a_species_has_its_buttons_off()
    {
        var menu = OpenInventory();
        var card = Card(menu, "posta");
        // Refresh must cope with a null species and switch the buttons off instead of throwing.
        card.bird = null;
        card.Refresh();
        Assert.False(card.activePlusButton!.Interactable);
        Assert.False(card.sellButton!.Interactable);
    }
}
