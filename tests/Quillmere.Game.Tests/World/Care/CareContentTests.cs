/*
 * Loads the real game scene, lets it run three frames, and checks that it holds one feed counter,
 * one tap, and designer items that are not shop goods.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World.Care;

[Collection("ProcessWide")]
public sealed class CareContentTests : CareTestBase
{
    [Fact]
    public void The_game_scene_has_one_counter_one_tap_and_designer_items_each_with_its_own_manual_id()
    {
        GameBootstrap.Register();
        SceneManager.LoadScene(GameBootstrap.GameSceneName);
        Step(3);
        Assert.Equal(1, BirdFeedShopController.ActiveShopCount);
        Assert.Equal(1, BirdWaterTapController.ActiveTapCount);
        var designed = EngineObject.FindObjectsByType<BirdCarryItemPoseSave>(includeInactive: true);
        Assert.NotEmpty(designed);
        // Saves use the trimmed id, so "a" and " a " would share one stored pose and must count as
        // duplicates.
        var ids = designed.Select(d => d.manualSaveId.Trim()).ToList();
        Assert.All(ids, id => Assert.NotEqual("", id));
        Assert.Equal(ids.Count, ids.Distinct(StringComparer.Ordinal).Count());
        Assert.All(designed, d => Assert.Null(d.GetComponent<WorldLooseShopItem>()));
    }
}
