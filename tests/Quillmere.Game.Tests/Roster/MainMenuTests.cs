/*
 * Starts the real main menu scene and checks what a player meets there: starting values,
 * navigation, languages, settings and layout. StartMenu sets the window size, starts the engine
 * and steps one frame, so stored settings, birds and the locale have to be in place before it is
 * called. Later steps give newly opened screens a frame before they are measured. The layout tests
 * turn rects and text lines into screen boxes and compare those with the window and with each
 * other.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

/// <summary>
/// The engine, screen size, locale and registry are process-wide, so these tests must not run
/// beside others that use them.
/// </summary>
[Collection("ProcessWide")]
public sealed class MainMenuTests : RosterScreenTestBase
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so registration has happened before any
    /// StartMenu call.
    /// </summary>
    public MainMenuTests() => GameBootstrap.Register();

    private MainMenuUI StartMenu(int width = 1920, int height = 1080)
    {
        // The size is set before the scene starts, so that the first layout is already made for
        // this window.
        Screen.SetSize(width, height);
        Engine.Start(GameBootstrap.MainMenuScene);
        Step();
        return EngineObject.FindFirstObjectByType<MainMenuUI>()!;
    }

    /// <summary>
    /// Looks the object up by its scene name. A renamed or missing object fails the test here with
    /// a null reference, so names in the scene and in these tests have to change together.
    /// </summary>
    private static T Named<T>(string name) where T : Component => GameObject.Find(name)!.GetComponent<T>()!;

    [Fact]
    public void A_new_player_sees_the_starting_wallet_and_the_starter_bird_in_the_roster()
    {
        StartMenu();

        Assert.Equal("1000", Named<Text>("CoinsText").Value);
        Assert.Equal("5", Named<Text>("GoldText").Value);
        Assert.Equal("1", Named<Text>("TicketText").Value);
        // The starter bird counts as active from the beginning, hence 1 of a capacity of 28.
        Assert.Equal("Toplam Aktif: 1 / 28", Named<Text>("RosterTotalText").Value);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(0.6f, Application.RenderScale);
    }

    [Fact]
    public void The_tiles_open_each_screen_and_its_close_button_comes_back()
    {
        var menu = StartMenu();

        Tap(Named<Button>("InventoryTile"));
        Assert.True(menu.IsInventoryOpen);
        Assert.True(GameObject.Find("InventoryCard_" + BirdCatalogData.StarterBirdId)!.ActiveSelf);
        Tap(menu.inventoryScreen!.Transform.Find("Sheet/Header/CloseButton")!.GetComponent<Button>()!);
        Assert.False(menu.IsInventoryOpen);

        Tap(Named<Button>("MarketTile"));
        Assert.True(menu.IsMarketOpen);
        Assert.Equal(BirdCatalogData.Catalog.Count, menu.market!.Items.Count);

        // Escape goes down before the frame runs, so the screen handles it within that step. It is
        // released again so that the settings part below does not run with the key held.
        Input.SetKeyDown(KeyCode.Escape, true);
        Step();
        Input.BeginFrame(); // what the host does before each frame
        Input.SetKeyDown(KeyCode.Escape, false);
        Assert.False(menu.IsMarketOpen);

        Tap(Named<Button>("SettingsTile"));
        Assert.True(menu.IsSettingsOpen);
        Tap(Named<Button>("Fps30"));
        Tap(Named<Button>("Scale11"));
        Assert.Equal(30, Application.TargetFrameRate);
        // The button named Scale11 sets a render scale of 0.9, so the expected number cannot be
        // read off its name.
        Assert.Equal(0.9f, Application.RenderScale);
        Assert.Equal("Render Scale: 0.9", Named<Text>("RenderScaleText").Value);
    }

    [Fact]
    public void The_inventory_shows_its_empty_state_only_when_no_card_is_visible()
    {
        var menu = StartMenu();
        menu.OpenInventory();
        Step();
        Assert.False(menu.inventoryEmptyState!.ActiveSelf);

        // The starter bird is the new player's one bird, so removing it hides the last card. No
        // frame is stepped in between: the empty state must follow the registry's change at once.
        BirdInventorySaveSystem.TryRemoveSellableBirds(BirdCatalogData.StarterBirdId, 1);
        Assert.True(menu.inventoryEmptyState.ActiveSelf);
    }

    /// <summary>The host selects the language of its --locale flag just before it starts the engine.</summary>
    [Theory]
    [InlineData("tr", "Oyna", "Envanter")]
    [InlineData("en", "Play", "Inventory")]
    [InlineData("ar", "العب", "المخزون")]
    public void A_language_selected_before_the_start_is_kept_and_shows_on_the_first_frame(string code, string play, string inventory)
    {
        // The locale is chosen before the engine starts, and StartMenu runs a single frame, so a
        // startup that reset the language or translated its labels later would fail here.
        Localization.SelectedLocale = Localization.GetLocale(code);
        StartMenu();

        Assert.Equal(code, Localization.SelectedLocale?.Code);
        Assert.Equal(play, GameObject.Find("PlayButton")!.Transform.Find("Label")!.GetComponent<Text>()!.Value);
        Assert.Equal(inventory, GameObject.Find("InventoryTile")!.Transform.Find("Label")!.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// In the last row 40 lies 5 from 45 but 10 from 30, so Fps45 lights, and 1.5 is beyond the
    /// largest scale on offer, so it falls to 0.9. That value belongs to two buttons, and without a
    /// tap in this run the third one, Scale09, is lit.
    /// </summary>
    public static TheoryData<int, float, string, string, string> SettingsCases() => new()
    {
        // stored frame rate (0 = none) and render scale (0 = none), taps, then the one lit choice of each row
        { 0, 0f, "", "Fps60", "Scale06" },                        // the defaults: 60 and 0.6 each have their choice
        { 0, 0f, "Fps120 Scale11", "Fps120", "Scale11" },         // the fourth scale choice sets 0.9 but lights alone
        { 0, 0f, "Scale11 Scale09", "Fps60", "Scale09" },
        { 0, 0f, "Scale09 Scale06", "Fps60", "Scale06" },
        { 500, 0.9f, "", "Fps500", "Scale09" },                   // a stored 0.9 is the third choice's after a restart
        { 40, 1.5f, "", "Fps45", "Scale09" },                     // a value no choice offers lights the nearest
    };

    [Theory]
    [MemberData(nameof(SettingsCases))]
    public void Settings_light_exactly_the_current_choice_of_each_row(int storedFps, float storedScale, string taps, string fps, string scale)
    {
        // A zero leaves the key unwritten, which is how a player without saved settings starts.
        // The values go into the store before StartMenu because the managers take them up at
        // startup.
        if (storedFps > 0) Store.SetInt(FPSManager.FpsLimitKey, storedFps);
        if (storedScale > 0f) Store.SetFloat(RenderScaleManager.RenderScaleKey, storedScale);
        var menu = StartMenu();
        menu.OpenSettings();
        Step();
        foreach (var name in taps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Tap(Named<Button>(name));
        // what is lit survives closing and opening the screen again
        menu.ShowHome();
        menu.OpenSettings();
        Step();

        // Comparing the whole list with a single name also fails when a second choice is lit or
        // none is.
        Assert.Equal([fps], LitChoices("FrameRateChoices"));
        Assert.Equal([scale], LitChoices("RenderScaleChoices"));
    }

    /// <summary>
    /// A choice counts as lit when its image has the colour RosterScreens.Go. Each child of the row
    /// needs an Image, or the lookup throws.
    /// </summary>
    private static string[] LitChoices(string row)
        => GameObject.Find(row)!.Transform.Children
            .Where(c => c.GameObject.GetComponent<Image>()!.Color == RosterScreens.Go)
            .Select(c => c.Name).ToArray();

    /// <summary>The window sizes a player is likely to have: two 4:3 ones and three 16:9 ones.</summary>
    public static TheoryData<int, int> WindowSizes() => new() { { 800, 600 }, { 1024, 768 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1440 } };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void The_sheets_lie_inside_the_window_and_the_home_card_clears_the_side_buttons(int width, int height)
    {
        // Birds of this species must be owned so that the sell panel opened below has something to
        // sell.
        BirdInventorySaveSystem.AddBirds("donek", 2);
        var menu = StartMenu(width, height);

        var card = ScreenBox(menu.homeRoot!.Transform.Find("Card")!);
        foreach (var side in new[] { "TasksButton", "WheelButton", "Dock" })
        {
            var button = ScreenBox(GameObject.Find(side)!.Transform);
            // Two boxes overlap when they cross on both axes. The comparisons are strict, so a
            // card ending at x 300 and a button starting at 300 merely touch and pass.
            bool overlap = card.x0 < button.x1 && button.x0 < card.x1 && card.y0 < button.y1 && button.y0 < card.y1;
            Assert.False(overlap, FormattableString.Invariant($"the home card {card} overlaps {side} {button} at {width}x{height}"));
        }

        menu.OpenInventory();
        Step();
        AssertInsideWindow("inventory", menu.inventoryScreen!.Transform.Find("Sheet")!, width, height);
        menu.sellPanel!.Open(BirdCatalogData.Catalog.FindById("donek"));
        Step();
        AssertInsideWindow("sell panel", menu.sellPanel.panelRoot!.Transform.Find("Sheet")!, width, height);
        menu.sellPanel.Close();
        menu.OpenMarket();
        Step();
        AssertInsideWindow("market", menu.marketScreen!.Transform.Find("Sheet")!, width, height);
        menu.OpenSettings();
        Step();
        AssertInsideWindow("settings", menu.settingsScreen!.Transform.Find("Sheet")!, width, height);
    }

    /// <summary>
    /// Corner 0 is the bottom left and corner 2 the top right, with y growing upwards, so the first
    /// pair holds the smaller values.
    /// </summary>
    private static (float x0, float y0, float x1, float y1) ScreenBox(Transform t)
    {
        var rect = (RectTransform)t;
        var bl = rect.GetScreenCorner(0);
        var tr = rect.GetScreenCorner(2);
        return (bl.x, bl.y, tr.x, tr.y);
    }

    private static void AssertInsideWindow(string screen, Transform sheet, int width, int height)
    {
        var box = ScreenBox(sheet);
        // Half a pixel of slack absorbs rounding in the layout: in an 800 wide window a right edge
        // of 800.4 passes and 800.6 fails.
        Assert.True(box.x0 >= -0.5f && box.y0 >= -0.5f && box.x1 <= width + 0.5f && box.y1 <= height + 0.5f,
            FormattableString.Invariant($"the {screen} sheet {box} leaves the {width}x{height} window"));
    }

    /// <summary>
    /// Three languages at three window sizes make nine cases. The null entry runs the menu with no
    /// locale selected.
    /// </summary>
    public static TheoryData<string?, int, int> LayoutCases()
    {
        var data = new TheoryData<string?, int, int>();
        foreach (var locale in new[] { null, "en", "ar" })
        {
            data.Add(locale, 800, 600);
            data.Add(locale, 1280, 720);
            data.Add(locale, 1920, 1080);
        }
        return data;
    }

    /// <summary>
    /// Every screen of the menu in every language at both window sizes: each text's lines stay inside its
    /// rect, and no two texts of what is on top overlap.
    /// </summary>
    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void No_text_overflows_or_overlaps_on_any_screen(string? locale, int width, int height)
    {
        UseLocale(locale);
        // Several owned species fill the inventory with cards, so that there are neighbouring
        // texts to compare.
        foreach (var (id, n) in new[] { ("yerli", 3), ("kelebek", 2), ("posta", 1), ("hunkari", 1), ("donek", 4) })
            BirdInventorySaveSystem.AddBirds(id, n);
        var menu = StartMenu(width, height);
        var topBar = new[] { GameObject.Find("CurrencyBar")!, GameObject.Find("RosterPill")! };

        CheckTexts("home", [menu.homeRoot!, .. topBar]);
        menu.OpenInventory();
        Step();
        CheckTexts("inventory", [menu.inventoryScreen!, .. topBar]);
        menu.sellPanel!.Open(BirdCatalogData.Catalog.FindById("donek"));
        Step();
        // The sell panel is checked without the top bar or the inventory, since it lies over them
        // and their texts may share its area.
        CheckTexts("sell panel", [menu.sellPanel.panelRoot!]);
        menu.OpenMarket();
        // Feedback is set by hand because an empty text is skipped by CheckTexts and its place
        // would go unmeasured.
        menu.market!.SetFeedback(RosterTexts.CouldNotAdd);
        Step();
        CheckTexts("market", [menu.marketScreen!, .. topBar]);
        menu.OpenSettings();
        Step();
        CheckTexts("settings", [menu.settingsScreen!, .. topBar]);
    }

    /// <summary>
    /// Works in two passes. The first measures each visible text's lines within its own rect and
    /// stores a box in screen pixels; the second compares all boxes pairwise. The roots share one
    /// list, so a screen's texts are also checked against those of the top bar.
    /// </summary>
    private static void CheckTexts(string screen, GameObject[] roots)
    {
        var boxes = new List<(string name, float x0, float y0, float x1, float y1)>();
        foreach (var root in roots)
        {
            foreach (var text in root.GetComponentsInChildren<Text>())
            {
                if (text.Value.Length == 0 || !text.IsActiveAndEnabled) continue;
                var rect = text.RectTransform;
                var local = rect.LocalRect;
                var tl = rect.GetScreenCorner(1);
                // Lines are measured in the rect's own units, so they need the factor to screen
                // pixels: a rect 200 units wide that covers 300 pixels gives 1.5. The lower bound
                // on the width prevents a division by zero.
                float scale = (rect.GetScreenCorner(2).x - tl.x) / MathF.Max(local.Width, 1e-3f);
                // Starting from the opposite extremes lets the first line with a width set all
                // four edges.
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                foreach (var line in text.GetLines())
                {
                    if (line.Width <= 0f) continue;
                    x0 = MathF.Min(x0, line.X);
                    x1 = MathF.Max(x1, line.X + line.Width);
                    y0 = MathF.Min(y0, line.Top);
                    y1 = MathF.Max(y1, line.Top + line.Height);
                }
                // Still reversed means that no line had any width, so there is nothing to compare.
                if (x0 > x1) continue;
                string name = screen + "/" + text.Name + " \"" + text.Value + "\"";
                // The check uses the lines' extent, not the rect's, with one unit of slack. A text
                // 203 wide in a rect of 200 fails.
                Assert.True(x0 >= -1f && x1 <= local.Width + 1f && y1 <= local.Height + 1f,
                    FormattableString.Invariant($"{name} overflows its rect: {x0:F0}..{x1:F0} of {local.Width:F0}, height {y1:F0} of {local.Height:F0}"));
                // Line positions count down from the rect's top while screen y grows upwards, so
                // the two vertical edges swap. With the top at 900, a scale of 1.5 and lines from
                // 0 to 20, the box runs from 870 to 900.
                boxes.Add((name, tl.x + x0 * scale, tl.y - y1 * scale, tl.x + x1 * scale, tl.y - y0 * scale));
            }
        }
        // Starting j after i compares each pair once and keeps a text from being compared with
        // itself.
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var a = boxes[i];
                var b = boxes[j];
                // Boxes must cross by more than half a pixel on both axes to count, so adjoining
                // texts with rounded edges pass.
                bool overlap = a.x0 < b.x1 - 0.5f && b.x0 < a.x1 - 0.5f && a.y0 < b.y1 - 0.5f && b.y0 < a.y1 - 0.5f;
                Assert.False(overlap, a.name + " overlaps " + b.name);
            }
    }
}
