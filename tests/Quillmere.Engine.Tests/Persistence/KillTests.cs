/*
 * Runs a probe process twice against one folder and kills it each time, then opens the database
 * here to see that the flushed value is there and the unflushed one is not.
 */
namespace Quillmere.Engine.Tests.Persistence;

public sealed class KillTests
{
    [Fact]
    public void FlushedValueSurvivesKillNineAndUnflushedDoesNot()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quillmere-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            CrashProbe.RunAndKill("prefs", dir, "Kill_v1_Key", "kept ğüşİ");
            CrashProbe.RunAndKill("unflushed", dir, "Kill_v1_Lost", "gone");
            using var store = SqlitePreferenceStore.Open(Path.Combine(dir, "prefs.db"));
            Assert.Equal("kept ğüşİ", store.GetString("Kill_v1_Key"));
            Assert.False(store.HasKey("Kill_v1_Lost"));
        }
        finally
        {
            // A failed clean-up is ignored so that it does not hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
