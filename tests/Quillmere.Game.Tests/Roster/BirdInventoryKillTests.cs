/*
 * Checks that an added bird survives its process being killed: a probe runs twice against the same
 * directory, then the test opens the database left behind and reads the inventory from it.
 */
using Quillmere.Engine;
using Quillmere.Engine.Tests;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

[Collection("ProcessWide")]
public sealed class BirdInventoryKillTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quillmere-birds-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        RuntimeHooks.RunResets();
        Prefs.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_bird_added_just_before_kill_9_is_there_on_the_next_start()
    {
        CrashProbe.RunAndKill("addbird", dir, "yerli");
        CrashProbe.RunAndKill("addbird", dir, "yerli");

        using var store = SqlitePreferenceStore.Open(Path.Combine(dir, "prefs.db"));
        Prefs.Use(store);
        // Clears inventory state held in memory from earlier tests, so that the counts below come
        // from the opened store.
        RuntimeHooks.RunResets();
        Assert.Equal(2, BirdInventorySaveSystem.GetCount("yerli"));
        // The second run started from the first one's bird: care slots 0 and 1 are taken.
        Assert.Equal(2, BirdInventorySaveSystem.GetCareSaveIndexUpperBound());
        Prefs.Reset();
    }
}
