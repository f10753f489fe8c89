/*
 * Exercises operations on the static Prefs facade, which group writes between BeginOperation and
 * Commit, flush them together and put them back when that flush fails. Most tests run on a
 * MemoryPreferenceStore whose FailFlushes switch makes flushes fail, then compare what Prefs reads
 * back with CrashCopy, which holds flushed values only. Prefs and Logger are process-wide, so the
 * constructor resets both before installing its own store and sink, and Dispose undoes that. The
 * last test uses a SQLite store instead, to get a real failure from the file system.
 */
namespace Quillmere.Engine.Tests;

[Collection("ProcessWide")]
public sealed class PrefsOperationTests : IDisposable
{
    private readonly MemoryPreferenceStore store = new();
    private readonly CapturingLogSink log = new();
    /// <summary>
    /// Counts Prefs.Reverted events: a failed commit raises one however many keys it undoes, a
    /// failed plain flush none.
    /// </summary>
    private int reverted;
    /// <summary>
    /// Kept in a field because Dispose must unsubscribe the same delegate; a second lambda would
    /// not equal the subscribed one.
    /// </summary>
    private readonly Action onReverted;

    public PrefsOperationTests()
    {
        Prefs.Reset();
        Prefs.Use(store);
        Logger.ResetSinks();
        Logger.RemoveSink(Logger.DefaultSink);
        Logger.AddSink(log);
        onReverted = () => reverted++;
        Prefs.Reverted += onReverted;
    }

    public void Dispose()
    {
        Prefs.Reverted -= onReverted;
        Logger.ResetSinks();
        Prefs.Reset();
    }

    [Fact]
    public void Flushes_inside_an_operation_and_a_nested_one_wait_for_one_flush_at_the_outer_commit()
    {
        var seen = new List<MemoryPreferenceStore>();
        // Takes a crash copy at each Writing call, so the check after the commit can see what was
        // durable at that moment.
        store.Writing = _ => seen.Add(store.CrashCopy());
        using (var op = Prefs.BeginOperation("purchase"))
        {
            Prefs.SetInt("coins", 900);
            // Returns true although nothing is flushed yet: inside an operation the request is
            // left to the outer commit.
            Assert.True(Prefs.Flush());
            using (var inner = Prefs.BeginOperation("grant"))
            {
                Assert.True(inner.IsNested);
                Prefs.SetString("birds", "[1]");
                Prefs.Flush();
                // A nested commit succeeds without flushing, so the count checked next is still 0.
                Assert.True(inner.Commit());
            }
            Assert.Equal(0, store.FlushCount);
            Assert.True(op.Commit());
        }

        Assert.Equal(1, store.FlushCount);
        Assert.All(seen, s => Assert.Equal(0, s.Count));
        var after = store.CrashCopy();
        Assert.Equal(900, after.GetInt("coins"));
        Assert.Equal("[1]", after.GetString("birds"));
        Assert.Null(Prefs.CurrentOperation);
    }

    [Fact]
    public void An_equal_text_set_as_characters_is_no_write_of_the_operation_and_a_changed_one_is_put_back_exactly()
    {
        // Goes straight to the store and is flushed, so the count taken below is a baseline
        // without pending writes.
        store.SetString("record", "{\"n\":1}");
        store.Flush();
        int flushes = store.FlushCount;
        using (var op = Prefs.BeginOperation("unchanged"))
        {
            // Equal text reports false and leaves the operation without writes, so its commit
            // succeeds with no flush.
            Assert.False(Prefs.SetStringIfChanged("record", "{\"n\":1}"));
            Assert.True(op.Commit());
        }
        Assert.Equal(flushes, store.FlushCount);

        store.FailFlushes = true;
        char[] buffer = "{\"n\":2}".ToCharArray();
        using (var op = Prefs.BeginOperation("failing"))
        {
            Assert.True(Prefs.SetStringIfChanged("record", buffer));
            Assert.True(Prefs.SetStringIfChanged("added", buffer));
            Assert.False(op.Commit());
        }

        // The changed key gets its old text back, while the key that did not exist before is
        // removed instead of being left empty.
        Assert.Equal("{\"n\":1}", Prefs.GetString("record"));
        Assert.False(Prefs.HasKey("added"));
        Assert.Equal(1, reverted);
    }

    [Fact]
    public void Disposing_an_uncommitted_operation_commits_it_and_one_without_writes_does_not_flush()
    {
        using (Prefs.BeginOperation("refused")) { }
        Assert.Equal(0, store.FlushCount);

        // Nobody calls Commit here; leaving the using does it, which takes the flush count from 0
        // to 1.
        using (Prefs.BeginOperation("sale")) Prefs.SetInt("coins", 5);
        Assert.Equal(1, store.FlushCount);
        Assert.Equal(5, store.CrashCopy().GetInt("coins"));
    }

    [Fact]
    public void A_failed_commit_puts_back_only_the_keys_it_wrote_keeps_earlier_pending_writes_and_is_reported()
    {
        Prefs.SetInt("coins", 1000);
        Prefs.SetFloat("volume", 0.5f);
        Prefs.Flush();
        Prefs.SetString("autosave", "pending"); // written before the operation, not flushed yet
        store.FailFlushes = true;

        var op = Prefs.BeginOperation("purchase");
        Prefs.SetInt("coins", 900);
        // Written twice on purpose: the undo has to return to 1000, the value before the
        // operation, and not to the 900 in between.
        Prefs.SetInt("coins", 800);
        Prefs.SetString("birds", "[1]");
        Prefs.DeleteKey("volume");
        Prefs.Flush();
        Assert.False(op.Commit());

        Assert.True(op.Failed);
        // Committing a failed operation again stays false and undoes nothing more, as the single
        // revert shows.
        Assert.False(op.Commit());
        Assert.Equal(1, reverted);
        Assert.True(Prefs.AnyFlushFailed);
        Assert.Equal(1000, Prefs.GetInt("coins"));
        Assert.False(Prefs.HasKey("birds"));
        Assert.Equal(0.5f, Prefs.GetFloat("volume"));
        // This write came before the operation, so the undo leaves it in memory and the next good
        // flush saves it.
        Assert.Equal("pending", Prefs.GetString("autosave"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "Prefs: could not save the purchase; its changes were undone.");

        store.FailFlushes = false;
        Assert.True(Prefs.Flush());
        var disk = store.CrashCopy();
        Assert.Equal(1000, disk.GetInt("coins"));
        Assert.Equal("pending", disk.GetString("autosave"));
        Assert.False(disk.HasKey("birds"));
    }

    [Fact]
    public void DeleteAll_inside_a_failed_operation_is_undone_too()
    {
        Prefs.SetInt("a", 1);
        Prefs.SetString("b", "x");
        Prefs.Flush();
        store.FailFlushes = true;
        using (var op = Prefs.BeginOperation("reset"))
        {
            Prefs.DeleteAll();
            Prefs.SetInt("c", 3);
            Assert.False(op.Commit());
        }
        // DeleteAll counts as a write of every key it removed, so a and b return, while c goes
        // because it was new.
        Assert.Equal(1, Prefs.GetInt("a"));
        Assert.Equal("x", Prefs.GetString("b"));
        Assert.False(Prefs.HasKey("c"));
    }

    [Fact]
    public void A_failed_plain_flush_is_counted_and_keeps_its_values_for_the_next_flush()
    {
        Assert.False(Prefs.AnyFlushFailed);
        store.FailFlushes = true;
        Prefs.SetInt("position", 7);
        Assert.False(Prefs.Flush());
        Assert.Equal(1, Prefs.FailedFlushCount);
        // Without an operation there is nothing to undo, so the value stays in memory and waits
        // for the next flush.
        Assert.Equal(0, reverted);
        Assert.Equal(7, Prefs.GetInt("position"));
        Assert.False(store.CrashCopy().HasKey("position"));

        store.FailFlushes = false;
        Assert.True(Prefs.Flush());
        Assert.Equal(7, store.CrashCopy().GetInt("position"));
        // Still true after a successful flush: it tells that a flush has failed, not that the
        // latest one did.
        Assert.True(Prefs.AnyFlushFailed);
    }

    [Fact]
    public void A_sqlite_file_replaced_by_a_folder_fails_the_commit_and_the_operation_is_undone()
    {
        using var temp = new TempDirectory();
        string path = temp.File("prefs.db");
        using var sqlite = SqlitePreferenceStore.Open(path);
        Prefs.Use(sqlite);
        Prefs.SetInt("coins", 1000);
        Assert.True(Prefs.Flush());

        // The companions go too, so nothing of the old database is left on disk; the folder
        // created next then blocks the path.
        foreach (string suffix in (string[])["", "-wal", "-shm"])
            if (File.Exists(path + suffix)) File.Delete(path + suffix);
        Directory.CreateDirectory(path);

        using (var op = Prefs.BeginOperation("sale"))
        {
            Prefs.SetInt("coins", 1400);
            Prefs.Flush();
            Assert.False(op.Commit());
        }
        Assert.Equal(1000, Prefs.GetInt("coins"));
        Assert.Equal(1, reverted);
        Assert.True(Prefs.AnyFlushFailed);
    }
}
