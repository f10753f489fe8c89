/*
 * Checks when UIButtonSoundManager plays a sound for a pressed button, counting one-shots on an
 * audio source. Manager wakes the component with its elements already in place, and Element
 * describes which buttons share the click sound and whether a refused spend cancels it. Plain
 * buttons sound inside the press, while purchase buttons wait a frame so that a refusal by the
 * wallet can still silence them. The last test repeats this in the real main menu, where the
 * speaker belongs to the scene.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;
using Quillmere.Game.Services;
using Quillmere.Game.Tests.Roster;

namespace Quillmere.Game.Tests.Services;

[Collection("ProcessWide")]
public sealed class ButtonSoundTests : RosterScreenTestBase
{
    private readonly CurrencyManager wallet;
    private readonly AudioSource source;

    public ButtonSoundTests()
    {
        wallet = new GameObject("Wallet").AddComponent<CurrencyManager>();
        source = new GameObject("Speaker").AddComponent<AudioSource>();
    }

    private static Button MakeButton(string name) => UiObjects.Create(name).AddComponent<Button>();

    // Made inactive so the elements are in place before it wakes, as a scene build does it.
    private static UIButtonSoundManager Manager(params SoundElement[] elements)
    {
        var go = new GameObject("Sounds");
        go.SetActive(false);
        var manager = go.AddComponent<UIButtonSoundManager>();
        manager.elements.AddRange(elements);
        go.SetActive(true);
        return manager;
    }

    /// <summary>
    /// The list may hold null buttons, as a scene with an unassigned slot would; the manager has to
    /// skip them.
    /// </summary>
    private SoundElement Element(bool purchase, params Button?[] buttons) => new()
    {
        sound = SoundLibrary.ButtonClick,
        audioSource = source,
        buttons = buttons.ToList(),
        cancelIfInsufficientFunds = purchase,
    };

    [Fact]
    public void A_plain_button_plays_in_the_frame_of_the_click_and_one_listed_twice_plays_twice()
    {
        var button = MakeButton("Tile");
        // Two elements list the same button, so it gets two handlers and two sounds; the null
        // entry adds nothing.
        Manager(Element(false, button, null), Element(false, button));

        button.Press();

        // No frame is stepped after the press, so the sounds must have been played by the click
        // handlers themselves.
        Assert.Equal(2, source.OneShotCount);
    }

    /// <summary>
    /// The wallet can pay 10 but not 5000. Each price runs with the spend before and after the
    /// manager's handler, since the result must not depend on listener order.
    /// </summary>
    [Theory]
    // the spend's amount, whether the spend runs before the manager's handler, whether the sound plays
    [InlineData(10, true, true)]
    [InlineData(10, false, true)]
    [InlineData(5000, true, false)]
    [InlineData(5000, false, false)]
    public void A_purchase_button_plays_a_frame_later_and_never_for_a_refused_spend(int price, bool spendFirst, bool plays)
    {
        var buy = MakeButton("Buy");
        void Spend() => wallet.TrySpendCoins(price);
        if (spendFirst) buy.OnClick.AddListener(Spend);
        Manager(Element(true, buy));
        if (!spendFirst) buy.OnClick.AddListener(Spend);
        Step();

        buy.Press();
        // Silent even when the spend succeeds: at this point a later listener could still be
        // refused, so the decision waits for the next frame.
        Assert.Equal(0, source.OneShotCount);
        Step();

        Assert.Equal(plays ? 1 : 0, source.OneShotCount);
    }

    [Fact]
    public void While_the_manager_is_disabled_refused_spends_are_not_noted()
    {
        var manager = Manager();
        Step();
        manager.Enabled = false;

        wallet.TrySpendGold(999);
        // -999 is what the field holds before any refusal is noted; it has nothing to do with the
        // 999 gold asked for, which is simply more than the wallet has.
        Assert.Equal(-999, manager.lastInsufficientFrame);
        manager.Enabled = true;
        wallet.TrySpendGold(999);

        // No frame passes between the refused spend and this check, so the noted frame is the
        // current one.
        Assert.Equal(Time.FrameCount, manager.lastInsufficientFrame);
    }

    [Fact]
    public void An_element_without_a_sound_or_a_source_is_silent_and_logs_nothing()
    {
        var button = MakeButton("Tile");
        // The first element lacks a sound and the second lacks a source, so each gap is covered on
        // the same button.
        Manager(new SoundElement { audioSource = source, buttons = [button] }, new SoundElement { sound = SoundLibrary.ButtonClick, buttons = [button] });

        button.Press();
        Step();

        Assert.Equal(0, source.OneShotCount);
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Destroying_the_manager_takes_its_handlers_off_and_leaves_the_others()
    {
        var button = MakeButton("Tile");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var manager = Manager(Element(false, button));
        // One listener is the test's own counter and the other is the manager's.
        Assert.Equal(2, button.OnClick.ListenerCount);

        EngineObject.Destroy(manager.GameObject);
        Step();
        button.Press();

        // One listener left, one click counted, no sound: the manager removed its own handler and
        // not the whole list.
        Assert.Equal((1, 1, 0), (button.OnClick.ListenerCount, clicks, source.OneShotCount));
    }

    [Fact]
    public void In_the_menu_a_tile_clicks_and_a_market_purchase_the_player_cannot_pay_is_silent()
    {
        // online, so the offline notice (a headless device has no network) never covers the market's buttons
        PlatformServices.Use(null, null, null, null, null, ConnectivityMode.Online);
        // The connectivity mode is shared by the process, so it is set back even when an assertion
        // inside fails.
        try { MenuClicks(); }
        finally { PlatformServices.Use(null, null, null, null, null, ConnectivityMode.Real); }
    }

    private void MenuClicks()
    {
        GameBootstrap.Register();
        Engine.Start(GameBootstrap.MainMenuScene);
        Step(2);
        var speaker = GameObject.Find("MenuServices")!.GetComponent<AudioSource>()!;

        Tap(GameObject.Find("MarketTile")!.GetComponent<Button>()!);
        Assert.Equal(1, speaker.OneShotCount);
        // Stop also brings the one-shot count back to zero, so each following check counts from a
        // fresh start.
        speaker.Stop();
        // Picks a bird that costs more than 1000 coins, or more than 5 in the other currency,
        // which this new player cannot pay. The button must be interactable, or the tap would be
        // silent for the wrong reason.
        var buy = EngineObject.FindObjectsByType<BirdMarketItemUI>().First(i => i.buyButton!.Interactable && i.Bird!.BuyPrice > (i.Bird.BuyCurrency == BirdTradeCurrency.Coins ? 1000 : 5)).buyButton!;
        Tap(buy);
        // A purchase sound comes a frame after the tap, so checking without stepping would pass
        // for any purchase.
        Step(2);
        Assert.Equal(0, speaker.OneShotCount);
        // the shortage popup that opened over the market is closed first
        Tap(GameObject.Find("ShortageClose")!.GetComponent<Button>()!);
        // Clears the count of whatever the popup's close button played.
        speaker.Stop();

        var affordable = EngineObject.FindObjectsByType<BirdMarketItemUI>().First(i => i.buyButton!.Interactable && i.Bird!.BuyPrice <= (i.Bird.BuyCurrency == BirdTradeCurrency.Coins ? 1000 : 5)).buyButton!;
        Tap(affordable);
        Step(2);
        Assert.Equal(1, speaker.OneShotCount);
    }
}
