/*
 * Checks that the game's layer names, locales and web user agent reach the engine's static
 * settings, both by a direct Register call and through an engine start. Each test first empties
 * settings, so that values left by earlier tests cannot make it pass.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;

namespace Quillmere.Game.Tests.Content;

[Collection("ProcessWide")]
public sealed class GameBootstrapTests : IDisposable
{
    /// <summary>
    /// The tests clear process-wide settings, so the game's values are registered again for
    /// whichever test follows.
    /// </summary>
    public void Dispose() => GameBootstrap.Register();

    [Fact]
    public void The_bootstrap_gives_the_engine_the_game_layers_locales_and_web_name()
    {
        LayerMask.SetNames();
        Localization.SetAvailableLocales();
        SystemHttpService.UserAgent = null;
        Assert.Equal(-1, LayerMask.NameToLayer(GameLayers.BirdGroundName)); // the engine alone knows none of them
        Assert.Null(Localization.GetLocale("tr"));

        GameBootstrap.Register();

        Assert.Equal("Quillmere/1.0", SystemHttpService.UserAgent);
        Assert.Equal(
            [(GameLayers.BirdGround, "Zemin1"), (GameLayers.BirdObstacle, "KusEngel"), (GameLayers.Player, "Player"), (GameLayers.Bird, "Bird"), (GameLayers.Trigger, "Trigger")],
            new[] { "Zemin1", "KusEngel", "Player", "Bird", "Trigger" }.Select(n => (LayerMask.NameToLayer(n), n)));
        Assert.Equal(["tr", "en", "ar"], Localization.AvailableLocales.Select(l => l.Code));
    }

    [Fact]
    public void A_start_up_names_them_again_after_a_test_cleared_them()
    {
        LayerMask.SetNames();
        Localization.SetAvailableLocales();
        using var engine = EngineRuntime.CreateNew();
        SceneManager.RegisterScene("BootstrapTests.Empty", static _ => { });
        // Register is not called here: starting the engine alone has to bring the names back.
        engine.Start("BootstrapTests.Empty");

        Assert.Equal(GameLayers.BirdObstacle, LayerMask.NameToLayer("KusEngel"));
        // The lookup ignores case: "AR" finds the locale whose code is "ar".
        Assert.Equal("ar", Localization.GetLocale("AR")?.Code);
    }
}
