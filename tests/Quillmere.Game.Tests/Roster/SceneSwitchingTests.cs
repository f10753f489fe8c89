/*
 * Exercises the components that switch between menu and game, and the two that apply the stored
 * frame rate and render scale. Scene tests call the load method, then Step to let the pending load
 * happen, so checks made before the step see what is done up front. Settings tests put a value in
 * the store, add the manager and step once to let it start. Several of them then simulate a crash,
 * which keeps only flushed values, to prove that the setting was really written.
 */
using System.Globalization;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Player;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

/// <summary>
/// Scenes, time scale, application settings and preferences are static, so these tests share an
/// xUnit collection, whose tests don't run in parallel with each other.
/// </summary>
[Collection("ProcessWide")]
public sealed class SceneSwitchingTests : RosterScreenTestBase
{
    private const string GameName = "SwitchTestGame", MenuName = "SwitchTestMenu";

    /// <summary>
    /// Runs after the base constructor has made the new engine. The builders create one root object
    /// each, enough for a switch to succeed.
    /// </summary>
    public SceneSwitchingTests()
    {
        SceneManager.RegisterScene(GameName, _ => new GameObject("GameRoot"));
        SceneManager.RegisterScene(MenuName, _ => new GameObject("MenuRoot"));
    }

    private static T Add<T>() where T : Behaviour, new() => new GameObject(typeof(T).Name).AddComponent<T>();

    [Fact]
    public void Entering_the_game_at_time_scale_0_runs_at_1_from_the_stored_registry()
    {
        // The text saved with 2 birds is put back after the count has reached 5. Getting 2 after
        // the load call therefore proves the registry was read from storage again.
        BirdInventorySaveSystem.AddBirds("yerli", 2);
        string stored = Store.GetString(BirdInventorySaveSystem.Key);
        BirdInventorySaveSystem.AddBirds("yerli", 3);
        Store.SetString(BirdInventorySaveSystem.Key, stored); // storage changed behind the cached copy
        Time.TimeScale = 0f;

        var go = Add<GoToGameScene>();
        go.gameSceneName = GameName;
        go.LoadGameScene();
        // Both the reload and the time scale take effect inside the call, before the frame that
        // changes scene.
        Assert.Equal(2, BirdInventorySaveSystem.GetCount("yerli"));
        Assert.Equal(1f, Time.TimeScale);
        Step();

        Assert.Equal(GameName, SceneManager.ActiveScene.Name);
        Assert.Contains(Log.Entries, e => e.Message == "GoToGameScene: GameScene yukleniyor. Aktif kus=0 | Sahip olunan kus=2");
    }

    [Fact]
    public void Leaving_the_game_saves_the_player_first_and_keeps_the_time_scale()
    {
        var order = new List<string>();
        // The saver notes the active scene at the moment it runs. A save made after the switch
        // would end in the menu scene's name.
        PlayerPositionSaveSystem.SetActiveSaver(() => order.Add("saved in " + SceneManager.ActiveScene.Name));
        Time.TimeScale = 0.25f;

        var go = Add<GoToMenuScene>();
        go.menuSceneName = MenuName;
        go.LoadMenuScene();
        Step();

        Assert.Equal(MenuName, SceneManager.ActiveScene.Name);
        Assert.Equal(["saved in "], order); // before the load, while the game scene was still there
        Assert.Equal(0.25f, Time.TimeScale);

        PlayerPositionSaveSystem.ResetRuntimeState();
        PlayerPositionSaveSystem.SaveActivePlayerNow(); // no active player: nothing happens
    }

    [Theory]
    [InlineData(true, "", "GoToGameScene: Oyun sahnesi adı boş.")]
    [InlineData(true, "   ", "GoToGameScene: Oyun sahnesi adı boş.")]
    [InlineData(false, "", "GoToMenuScene: Menü sahnesi adı boş.")]
    [InlineData(false, " \t", "GoToMenuScene: Menü sahnesi adı boş.")]
    public void A_blank_scene_name_is_logged_and_nothing_switches(bool toGame, string name, string error)
    {
        int saves = 0;
        PlayerPositionSaveSystem.SetActiveSaver(() => saves++);
        // A time scale of 0 shows whether a refused switch still sets it to 1, and the counter
        // shows whether it still saves the player.
        Time.TimeScale = 0f;

        if (toGame)
        {
            var go = Add<GoToGameScene>();
            go.gameSceneName = name;
            go.LoadGameScene();
        }
        else
        {
            var go = Add<GoToMenuScene>();
            go.menuSceneName = name;
            go.LoadMenuScene();
        }
        // A frame is given so that a wrongly queued load would have run before the checks.
        Step();

        Assert.Contains(error, Errors);
        Assert.Null(SceneManager.PendingLoad);
        Assert.Equal("", SceneManager.ActiveScene.Name);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0, saves);
    }

    // stored value (null: nothing stored) -> what is applied and written back
    [Theory]
    [InlineData(null, 60)]
    [InlineData(500, 500)]
    [InlineData(30, 30)]
    [InlineData(0, 60)]
    [InlineData(-5, 60)]
    public void The_frame_rate_limit_is_validated_applied_and_stored_at_start(int? stored, int applied)
    {
        if (stored is { } s) Store.SetInt(FPSManager.FpsLimitKey, s);
        // Starts at 1 so that the 0 checked below must come from the manager.
        Application.VSyncCount = 1;

        Add<FPSManager>();
        Step();

        Assert.Equal(applied, Application.TargetFrameRate);
        Assert.Equal(0, Application.VSyncCount);
        // Unflushed writes are lost here, so the value read next had been flushed, including the
        // default 60 that replaces a missing, zero or negative one.
        Store.SimulateCrash();
        Assert.Equal(applied, Store.GetInt(FPSManager.FpsLimitKey));
    }

    /// <summary>
    /// Values outside the range give the default and are not clamped: 2.5 becomes 0.6, not 2. The
    /// ends 0.25 and 2 are accepted. NaN has its own row because each ordered comparison with it is
    /// false, so a plain range test could let it through.
    /// </summary>
    [Theory]
    [InlineData(null, 0.6f)]
    [InlineData(0.9f, 0.9f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 2f)]
    [InlineData(0.1f, 0.6f)]
    [InlineData(2.5f, 0.6f)]
    [InlineData(float.NaN, 0.6f)]
    [InlineData(float.PositiveInfinity, 0.6f)]
    public void The_render_scale_is_validated_applied_and_stored_at_start(float? stored, float applied)
    {
        if (stored is { } s) Store.SetFloat(RenderScaleManager.RenderScaleKey, s);

        Add<RenderScaleManager>();
        Step();

        Assert.Equal(applied, Application.RenderScale);
        Store.SimulateCrash();
        Assert.Equal(applied, Store.GetFloat(RenderScaleManager.RenderScaleKey));
    }

    [Fact]
    public void The_choices_store_what_they_set_and_the_fourth_scale_choice_sets_0_9()
    {
        var fps = Add<FPSManager>();
        var scale = Add<RenderScaleManager>();
        Step();

        fps.FPS500();
        Assert.Equal(500, Store.GetInt(FPSManager.FpsLimitKey));
        fps.SetFPS(0); // refused as damage: the default instead
        Assert.Equal(60, Application.TargetFrameRate);
        // The last choices, 45 and 0.5, differ from the defaults 60 and 0.6, so a start that
        // ignored the store would fail below.
        fps.FPS45();

        scale.RenderScale11();
        Assert.Equal(0.9f, Application.RenderScale);
        Assert.Equal(0.9f, Store.GetFloat(RenderScaleManager.RenderScaleKey));
        scale.RenderScale05();

        // the next start applies what was chosen
        Store.SimulateCrash();
        // The new managers belong to the second engine's run, so that engine is stepped, not the
        // fixture's.
        var engine2 = EngineRuntime.CreateNew();
        Add<FPSManager>();
        Add<RenderScaleManager>();
        engine2.Step(1, Dt);
        Assert.Equal(45, Application.TargetFrameRate);
        Assert.Equal(0.5f, Application.RenderScale);
    }

    [Fact]
    public void The_scale_label_uses_a_dot_whatever_the_machine_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // The invariant culture is read-only, so a clone is changed to use a decimal comma.
        var commaCulture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        commaCulture.NumberFormat.NumberDecimalSeparator = ",";
        commaCulture.NumberFormat.NumberGroupSeparator = ".";
        try
        {
            CultureInfo.CurrentCulture = commaCulture;
            var label = UiObjects.Create("Label").AddComponent<Text>();
            // The label is assigned inside the batch so the manager already has it when it starts.
            var manager = Build(() =>
            {
                var m = Add<RenderScaleManager>();
                m.renderScaleText = label;
                return m;
            });
            Step();
            Assert.Equal("Render Scale: 0.6", label.Value);
            Assert.Contains(Log.Entries, e => e.Message == "Render Scale: 0.6");
            manager.RenderScale07();
            Assert.Equal("Render Scale: 0.7", label.Value);
            Assert.Equal("1.000 $", RosterTexts.MarketPrice(1000));
        }
        finally
        {
            // Restored even on failure, or the comma culture would reach later code on this
            // thread.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void The_readout_starts_high_and_settles_without_a_new_text_every_frame()
    {
        var label = UiObjects.Create("Fps").AddComponent<Text>();
        Build(() =>
        {
            var m = Add<FPSManager>();
            m.fpsText = label;
            return m;
        });

        Step();
        // The smoothed frame time starts near zero and takes in a tenth of each frame. One frame
        // gives 1/600 s, hence 600; after 200 frames the gap to 1/60 s is negligible.
        Assert.Equal("600 FPS", label.Value); // 1 / (0.1 * 1/60)
        Step(200);
        string settled = label.Value;
        Assert.Equal("60 FPS", settled);
        Step(10);
        // Compares the reference, since a new string with equal text would pass an equality check.
        Assert.Same(settled, label.Value);
    }
}
