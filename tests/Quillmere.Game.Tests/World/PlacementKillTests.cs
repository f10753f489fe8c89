/*
 * Runs the "place" scenario in a process that gets killed, then opens the database left in a
 * temporary folder and checks that the placement record, the emptied bag entry and the trough's
 * level were stored.
 */
using Quillmere.Engine;
using Quillmere.Engine.Tests;
using Quillmere.Game.Content;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

[Collection("ProcessWide")]
public sealed class PlacementKillTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quillmere-place-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        RuntimeHooks.RunResets();
        Prefs.Reset();
        // The test's own store is disposed by then; an IOException, such as a folder that never
        // came to exist, does not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_process_killed_right_after_a_confirm_has_the_record_and_the_bag_count_stored()
    {
        CrashProbe.RunAndKill("place", dir);

        using var store = SqlitePreferenceStore.Open(Path.Combine(dir, "prefs.db"));
        var placements = RecordJson.FromJson<WorldPlacementData>(store.GetString(WorldPlacementSaveSystem.SaveKey, "{}"))!;
        var record = Assert.Single(placements.placements)!;
        Assert.Equal(WorldItemCatalogData.FeedTroughId, record.itemId);
        Assert.Matches("^[0-9a-f]{32}$", record.placementId);
        // Using the one trough leaves its entry at count 0 rather than dropping it.
        Assert.Equal("{\"schemaVersion\":1,\"items\":[{\"itemId\":\"yemlik\",\"count\":0}]}", store.GetString(WorldBagSaveSystem.SaveKey, ""));
        // the new trough's own level is stored with them
        Assert.Equal(100f, store.GetFloat(BirdResourceContainer.SavePrefix + "WorldPlacedResource_" + record.placementId + "_Food_AmountPercent", -1f));
    }
}
