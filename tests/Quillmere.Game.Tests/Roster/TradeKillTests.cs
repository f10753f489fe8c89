/*
 * Kills a trading process after random delays and checks that the saved wallet and bird registry
 * still balance. The five runs use the same directory, which Dispose deletes after the store has
 * been closed.
 */
using Quillmere.Engine;
using Quillmere.Engine.Tests;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

[Collection("ProcessWide")]
public sealed class TradeKillTests : IDisposable
{
    // the probe's species: bought and sold for 100 coins, from a first-run wallet of 1000
    private const int Price = 100, StartingCoins = 1000;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quillmere-trade-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        RuntimeHooks.RunResets();
        Prefs.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Killing_a_process_that_buys_and_sells_never_leaves_the_wallet_out_of_balance_with_the_registry()
    {
        // The fixed seed repeats the same delays on each test run, though not the exact point the
        // process has reached.
        var random = new Random(11);
        int everBought = 0;
        for (int run = 0; run < 5; run++)
        {
            CrashProbe.RunAndKillAfter(TimeSpan.FromMilliseconds(random.Next(30, 300)), "trade", dir);

            using var store = SqlitePreferenceStore.Open(Path.Combine(dir, "prefs.db"));
            int coins = store.GetInt(CurrencyManager.CoinsKey, StartingCoins);
            var registry = RecordJson.FromJson<BirdInventoryData>(store.GetString(BirdInventorySaveSystem.Key, "{}"))!;
            int birds = registry.birds.Find(e => e.birdId == "probe")?.instances.Count ?? 0;
            everBought = registry.identityRecords.Count(r => r.speciesId == "probe");
            // A bird held stands for 100 coins spent, so 3 birds must go with 700 coins.
            Assert.True(coins + birds * Price == StartingCoins,
                $"after kill {run + 1}: {coins} coins and {birds} birds at {Price} do not add up to {StartingCoins}");
        }
        // An untouched store also balances, at 1000 coins and 0 birds, so this proves that trades
        // were really saved.
        Assert.True(everBought > 0, "the probe never traded");
    }
}
