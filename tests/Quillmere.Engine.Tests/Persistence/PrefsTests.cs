/*
 * Checks that the static Prefs facade starts on a memory store and passes reads, writes, deletes
 * and flushes to the store that Use installs. That state is process-wide, so Dispose resets it
 * after each test.
 */
namespace Quillmere.Engine.Tests;

[Collection("ProcessWide")]
public sealed class PrefsTests : IDisposable
{
    public void Dispose() => Prefs.Reset();

    [Fact]
    public void StartsOnAMemoryStoreAndForwardsToTheStoreInUse()
    {
        Prefs.Reset();
        Assert.IsType<MemoryPreferenceStore>(Prefs.Store);

        var store = new MemoryPreferenceStore();
        Prefs.Use(store);
        Prefs.SetInt("volume", 7);
        Prefs.SetFloat("zoom", 1.5f);
        Prefs.SetString("name", "Ada");
        Prefs.DeleteKey("zoom");
        Prefs.Flush();

        Assert.Same(store, Prefs.Store);
        Assert.Equal(7, store.GetInt("volume"));
        Assert.False(store.HasKey("zoom"));
        Assert.Equal("Ada", Prefs.GetString("name"));
        // The key was deleted above, so the caller's default comes back and not 1.5.
        Assert.Equal(-1f, Prefs.GetFloat("zoom", -1f));
        Assert.True(Prefs.HasKey("volume"));
        Assert.Equal(1, store.FlushCount);

        Prefs.DeleteAll();
        Assert.Equal(0, store.Count);
    }

    [Fact]
    public void UseRejectsNull() => Assert.Throws<ArgumentNullException>(() => Prefs.Use(null!));
}
