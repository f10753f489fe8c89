/*
 * Starts scenes through the engine and checks which bird purchase tasks the task system offers
 * there and what they pay. Both tests go through Start, which swaps the task clock for the now
 * field and steps one frame before handing back the live instance. From then on time passes for
 * the tasks only when a test moves now forward and steps the engine.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

/// <summary>The task system as the shipped scenes build it, on a fresh save, refreshed by the clock.</summary>
[Collection("ProcessWide")]
public sealed class ShippedSceneTaskTests : RosterScreenTestBase
{
    private long now = DateTime.UtcNow.Ticks;

    public ShippedSceneTaskTests() => GameBootstrap.Register();

    /// <summary>Starts the scene; the start-up resets put the device clock back, so the test clock is set after.</summary>
    private BirdTaskSystem Start(string scene)
    {
        Engine.Start(scene);
        BirdTaskSystem.UtcNowTicks = () => now;
        Step();
        return BirdTaskSystem.Instance!;
    }

    [Theory]
    [InlineData(GameBootstrap.MainMenuScene)]
    [InlineData(GameBootstrap.GameSceneName)]
    public void Specific_bird_tasks_are_offered_and_priced_from_the_species_buy_price(string scene)
    {
        var system = Start(scene);
        var seen = new List<BirdTaskEntry>();
        for (int refresh = 0; refresh < 40; refresh++)
        {
            for (int i = 0; i < system.TaskCount; i++)
                if (system.GetTask(i) is { type: BirdTaskType.SpecificBirdPurchase } task) seen.Add(task);
            // Task time jumps 61 minutes per turn while the engine advances 0.3 s, so 40 turns
            // cover 2440 minutes. Gathering over many refreshes matters because one batch may hold
            // no task of this type.
            now += TimeSpan.FromMinutes(61).Ticks;
            Engine.Step(1, 0.3f); // past the next deadline check
        }

        Assert.NotEmpty(seen);
        foreach (var task in seen)
        {
            var species = BirdCatalogData.Catalog.FindById(task.birdId);
            Assert.NotNull(species);
            BirdTaskSystem.GetRewardRange(task.type, task.target, species, out int min, out int max);
            Assert.InRange(task.rewardCoins, min, max);
        }
    }

    [Fact]
    public void Five_Misiri_pay_from_720_to_1100_in_the_shipped_menu()
    {
        var system = Start(GameBootstrap.MainMenuScene);
        var misiri = BirdCatalogData.Catalog.FindById("misiri");
        BirdTaskSystem.GetRewardRange(BirdTaskType.SpecificBirdPurchase, 5, misiri, out int min, out int max);
        Assert.Equal((720, 1100), (min, max));
        // The computed reward is the low end of the range checked above, 720 of 720 to 1100.
        int reward = system.CalculateReward(BirdTaskType.SpecificBirdPurchase, 5, "misiri", null);
        Assert.Equal(720, reward);
    }
}
