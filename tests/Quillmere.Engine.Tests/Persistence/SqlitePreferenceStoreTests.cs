/*
 * Tests SqlitePreferenceStore on real files in a temporary directory. The store answers reads from
 * memory and writes pending changes to a prefs table on Flush or Dispose; the tests confirm this
 * by opening the file again or by looking at it through Side, a connection that bypasses the
 * store. Others damage the file, remove its folder or limit its size, and check that the store
 * goes on working, logs the problem and keeps its changes for a later flush. Log sinks are
 * process-wide, so the constructor installs a capturing sink and Dispose resets them.
 */
using Microsoft.Data.Sqlite;

namespace Quillmere.Engine.Tests;

[Collection("ProcessWide")]
public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly TempDirectory temp = new();
    private readonly CapturingLogSink log = new();

    public SqlitePreferenceStoreTests()
    {
        Logger.ResetSinks();
        Logger.RemoveSink(Logger.DefaultSink);
        Logger.AddSink(log);
    }

    public void Dispose()
    {
        Logger.ResetSinks();
        temp.Dispose();
    }

    private string DbPath => temp.File("prefs.db");

    /// <summary>
    /// Has to run on the store's own connection: total_changes() counts the rows changed through
    /// that connection since it was opened, so edits made through Side do not show up. The store
    /// must be connected.
    /// </summary>
    private static long TotalChanges(SqlitePreferenceStore store)
    {
        using var cmd = store.Connection!.CreateCommand();
        cmd.CommandText = "SELECT total_changes()";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Pooling is off so that disposing the connection really closes the file; a pooled handle
    /// could keep it open while a test reads or replaces it. The caller disposes the connection.
    /// </summary>
    private static SqliteConnection Side(string path)
    {
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        conn.Open();
        return conn;
    }

    private static void Execute(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    [Fact]
    public void FlushWritesOnlyWhatChangedAndNothingWhenClean()
    {
        using var store = SqlitePreferenceStore.Open(DbPath);
        for (int i = 0; i < 50; i++) store.SetInt("k" + i, i);
        store.Flush();
        // One statement for each of the 50 new keys.
        Assert.Equal(50, store.LastFlushStatements);

        // Tamper behind the store's back: a rewrite of clean keys would undo this.
        using (var side = Side(DbPath))
            Execute(side, "UPDATE prefs SET i = 999 WHERE key = 'k0'");

        long before = TotalChanges(store);
        // Of the three calls, k1 is a real change, k2 sets the value it already has and k3 is a
        // delete, which makes two statements and two changed rows.
        store.SetInt("k1", 100);
        store.SetInt("k2", 2); // same value as stored: not a change
        store.DeleteKey("k3");
        store.Flush();
        Assert.Equal(before + 2, TotalChanges(store));
        Assert.Equal(2, store.LastFlushStatements);

        long afterFirst = TotalChanges(store);
        // Nothing is pending now, so this flush must not touch a row.
        store.Flush();
        Assert.Equal(afterFirst, TotalChanges(store));

        using var check = Side(DbPath);
        Assert.Equal(999L, Scalar(check, "SELECT i FROM prefs WHERE key = 'k0'"));
        Assert.Equal(100L, Scalar(check, "SELECT i FROM prefs WHERE key = 'k1'"));
        Assert.Equal(0L, Scalar(check, "SELECT count(*) FROM prefs WHERE key = 'k3'"));
    }

    [Fact]
    public void FlushingAChangedLongTextAllocatesLittleBeyondItsBytes()
    {
        string first = new('a', 100_000), second = new('b', 100_000);
        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            // Warms up statements and buffers. The rounds store first, second, first, so setting
            // second afterwards is a real change of the same length.
            for (int i = 0; i < 3; i++)
            {
                store.SetString("record", i % 2 == 0 ? first : second);
                store.SetInt("count", i);
                store.Flush();
            }

            store.SetString("record", second);
            store.SetInt("count", 7);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(store.Flush());
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // the text's 100,000 bytes go to SQLite once; statements and working buffers are not made again
            Assert.InRange(allocated, 100_000, 116_000);
        }
        using var reopened = SqlitePreferenceStore.Open(DbPath);
        Assert.Equal(second, reopened.GetString("record"));
        Assert.Equal(7, reopened.GetInt("count"));
    }

    [Fact]
    public void ConnectionIsDurableWal()
    {
        using var store = SqlitePreferenceStore.Open(DbPath);
        Assert.Equal("wal", Scalar(store.Connection!, "PRAGMA journal_mode"));
        // 2 is SQLite's FULL level, which in WAL mode syncs the log at each commit, so a flushed
        // value also survives a power loss.
        Assert.Equal(2L, Scalar(store.Connection!, "PRAGMA synchronous"));
    }

    [Fact]
    public void CrashKeepsFlushedValuesAndLosesUnflushedOnes()
    {
        string crashDir = Path.Combine(temp.Path, "after-crash");
        Directory.CreateDirectory(crashDir);
        var store = SqlitePreferenceStore.Open(DbPath);
        try
        {
            store.SetInt("flushed", 1);
            store.SetString("changed", "before");
            store.Flush();
            // Stays pending until after the copies are made; the crashed file must still say
            // "before".
            store.SetString("changed", "after");
            store.SetInt("unflushed", 2);

            // The database and its WAL as they are now are what a kill -9 leaves on disk.
            File.Copy(DbPath, Path.Combine(crashDir, "prefs.db"));
            // The flushed rows may still be only in the WAL, so copying the database file alone
            // could lose them.
            Assert.True(File.Exists(DbPath + "-wal"));
            File.Copy(DbPath + "-wal", Path.Combine(crashDir, "prefs.db-wal"));
        }
        finally
        {
            // Runs after the copies, because Dispose flushes and would write the pending values to
            // the original file.
            store.Dispose();
        }

        using var recovered = SqlitePreferenceStore.Open(Path.Combine(crashDir, "prefs.db"));
        Assert.Equal(1, recovered.GetInt("flushed"));
        Assert.Equal("before", recovered.GetString("changed"));
        Assert.False(recovered.HasKey("unflushed"));
        // Recovering from a leftover WAL is normal, so it must not log anything.
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void DisposeFlushes()
    {
        // No Flush call here: only the Dispose at the end of the using can have saved the name.
        using (var store = SqlitePreferenceStore.Open(DbPath))
            store.SetString("name", "Ada");
        using var again = SqlitePreferenceStore.Open(DbPath);
        Assert.Equal("Ada", again.GetString("name"));
    }

    /// <summary>
    /// Each name selects a case in WriteUnreadable; "truncated" and "corrupt pages" share its
    /// default branch.
    /// </summary>
    public static TheoryData<string> UnreadableFiles => new() { "random bytes", "foreign table", "wrong columns", "truncated", "corrupt pages" };

    private void WriteUnreadable(string kind)
    {
        switch (kind)
        {
            case "random bytes":
            {
                var bytes = new byte[8192];
                // The fixed seed gives the same bytes on each run.
                new Random(1234).NextBytes(bytes);
                File.WriteAllBytes(DbPath, bytes);
                break;
            }
            // A healthy SQLite database, but without a prefs table, so it is not the store's own
            // and must be kept, not added to.
            case "foreign table":
                using (var side = Side(DbPath))
                {
                    Execute(side, "CREATE TABLE birds(name TEXT)");
                    Execute(side, "INSERT INTO birds VALUES ('Ada')");
                }
                break;
            case "wrong columns":
                using (var side = Side(DbPath))
                    Execute(side, "CREATE TABLE prefs(name TEXT, value TEXT)");
                break;
            default:
            {
                string source = temp.File("source.db");
                using (var side = Side(source))
                {
                    Execute(side, "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, i INTEGER, f REAL, s TEXT)");
                    // 2000 rows of 200 characters make about 400,000 bytes, so the file spans many
                    // pages and can be damaged well behind its header. Kind 3 marks a text value.
                    Execute(side, "WITH RECURSIVE n(x) AS (SELECT 1 UNION ALL SELECT x + 1 FROM n WHERE x < 2000) "
                        + "INSERT INTO prefs SELECT 'key' || x, 3, NULL, NULL, printf('%0200d', x) FROM n");
                }
                byte[] bytes = File.ReadAllBytes(source);
                if (kind == "truncated")
                {
                    // The first half keeps the header, so the file still looks like a database but
                    // lacks pages it refers to.
                    bytes = bytes[..(bytes.Length / 2)];
                }
                else
                {
                    // Overwrites bytes 12288 to 24575, the fourth to sixth blocks of 4096, and
                    // leaves the header and schema at the start as they were.
                    for (int i = 4096 * 3; i < 4096 * 6; i++) bytes[i] = (byte)(i * 31);
                }
                File.WriteAllBytes(DbPath, bytes);
                break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void UnreadableFileIsMovedAsideUntouchedAndStoreStartsEmpty(string kind)
    {
        WriteUnreadable(kind);
        // Read before Open, to prove later that the moved file is the same byte for byte.
        byte[] original = File.ReadAllBytes(DbPath);
        // A fixed time makes the name of the moved file predictable: 8:30:00 becomes 083000.
        var now = new DateTime(2026, 12, 26, 8, 30, 0);
        string aside = DbPath + ".unreadable-20261226-083000";

        using (var store = SqlitePreferenceStore.Open(DbPath, now))
        {
            Assert.True(store.IsConnected);
            // The damaged databases did hold key1, so this shows that rows are not partly rescued
            // into the new store.
            Assert.False(store.HasKey("key1"));
            store.SetInt("fresh", 5);
        }

        Assert.Equal(original, File.ReadAllBytes(aside));
        var (level, message) = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, level);
        Assert.StartsWith("Prefs: ", message, StringComparison.Ordinal);
        Assert.Contains(DbPath, message, StringComparison.Ordinal);
        Assert.Contains(aside, message, StringComparison.Ordinal);

        using var reopened = SqlitePreferenceStore.Open(DbPath, now);
        Assert.Equal(5, reopened.GetInt("fresh"));
        // The second open finds a good file, so the single warning from the first remains the only
        // entry.
        Assert.Single(log.Entries);
    }

    [Fact]
    public void SecondUnreadableFileInTheSameSecondGetsACounterAndCompanionsMoveAlong()
    {
        var now = new DateTime(2026, 12, 26, 8, 30, 0);
        string stem = DbPath + ".unreadable-20261226-083000";
        // Takes the name the store would choose first, so the moved file gets "-2" and this one
        // must stay as it is.
        File.WriteAllText(stem, "an earlier casualty");
        File.WriteAllText(DbPath, "not a database at all, just some text that is long enough to fill a header page......");
        // The companion has to follow its database under the same new name; left behind, it would
        // sit next to the fresh file as if it were its log.
        File.WriteAllText(DbPath + "-wal", "wal bytes");

        using (SqlitePreferenceStore.Open(DbPath, now)) { }

        Assert.Equal("an earlier casualty", File.ReadAllText(stem));
        Assert.StartsWith("not a database", File.ReadAllText(stem + "-2"), StringComparison.Ordinal);
        Assert.Equal("wal bytes", File.ReadAllText(stem + "-2-wal"));
    }

    /// <summary>
    /// The number says how many names are taken. With 1 only the plain name is, so the next is
    /// "-2"; with 3 the plain name, "-2" and "-3" are, so it is "-4".
    /// </summary>
    [Theory]
    [InlineData(0, "/d/prefs.db.unreadable-20260102-030405")]
    [InlineData(1, "/d/prefs.db.unreadable-20260102-030405-2")]
    [InlineData(3, "/d/prefs.db.unreadable-20260102-030405-4")]
    public void AsideNameCountsUpWhileTaken(int taken, string expected)
    {
        var existing = new HashSet<string>(StringComparer.Ordinal) { "/d/prefs.db.unreadable-20260102-030405" };
        // Does not run for 0 or 1, where the plain name in the set is enough; for 0 the next line
        // removes that too.
        for (int n = 2; n <= taken; n++) existing.Add("/d/prefs.db.unreadable-20260102-030405-" + n);
        if (taken == 0) existing.Clear();

        string name = SqlitePreferenceStore.AsideName("/d/prefs.db", new DateTime(2026, 1, 2, 3, 4, 5), existing.Contains);

        Assert.Equal(expected, name);
    }

    [Fact]
    public void PathThatCannotBeOpenedIsLeftAloneAndTheStoreStillWorksInMemory()
    {
        string dirAsDb = temp.File("iam-a-folder");
        // A folder at the path cannot be opened as a database. Unlike an unreadable file it must
        // not be moved aside, which the search for "*unreadable*" confirms.
        Directory.CreateDirectory(dirAsDb);

        using var store = SqlitePreferenceStore.Open(dirAsDb);
        store.SetInt("a", 1);
        store.Flush();

        Assert.False(store.IsConnected);
        Assert.Equal(1, store.GetInt("a"));
        Assert.True(Directory.Exists(dirAsDb));
        Assert.Empty(Directory.GetFileSystemEntries(temp.Path, "*unreadable*"));
        Assert.All(log.Entries, e => Assert.Equal(LogLevel.Error, e.Level));
        // The check above also passes on an empty log, so this one proves that an error was
        // reported at all.
        Assert.NotEmpty(log.Entries);
    }

    [Fact]
    public void FullDiskLogsAnErrorAndKeepsChangesForTheNextFlush()
    {
        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            store.SetInt("small", 1);
            store.Flush();
            // Capping the database at its present page count makes the next write that needs a new
            // page fail as if the disk were full; 100,000 characters need far more than one page.
            long pages = (long)Scalar(store.Connection!, "PRAGMA page_count")!;
            Execute(store.Connection!, "PRAGMA max_page_count = " + pages);

            store.SetString("big", new string('x', 100_000));
            store.SetInt("small", 2);
            Assert.False(store.Flush());

            var (level, message) = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Error, level);
            Assert.StartsWith("Prefs: ", message, StringComparison.Ordinal);
            // The failed flush does not roll memory back: the new value is readable and stays
            // pending.
            Assert.Equal(2, store.GetInt("small"));

            Execute(store.Connection!, "PRAGMA max_page_count = 1000000");
            // Nothing is set again before this flush, so it can only write what the failed one
            // left pending.
            Assert.True(store.Flush());
            Assert.Single(log.Entries);
        }
        using var reopened = SqlitePreferenceStore.Open(DbPath);
        Assert.Equal(100_000, reopened.GetString("big").Length);
        Assert.Equal(2, reopened.GetInt("small"));
    }

    [Fact]
    public void RemovedFileIsRecreatedWithEverythingAndAFailedRecreateIsRetried()
    {
        string dir = temp.File("data");
        string path = Path.Combine(dir, "prefs.db");
        // The test does not create the folder itself, so Open has to.
        using (var store = SqlitePreferenceStore.Open(path))
        {
            store.SetInt("old", 1);
            store.Flush();

            // Folder gone and a file in its way: the flush cannot succeed yet.
            Directory.Delete(dir, true);
            File.WriteAllText(dir, "in the way");
            store.SetInt("new", 2);
            store.Flush();
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error);

            File.Delete(dir);
            // The way is free again, so this flush creates the file anew. It must also write
            // "old", which was no longer pending but vanished with the first file.
            store.Flush();
            Assert.True(File.Exists(path));
        }
        using var reopened = SqlitePreferenceStore.Open(path);
        Assert.Equal(1, reopened.GetInt("old"));
        Assert.Equal(2, reopened.GetInt("new"));
    }

    /// <summary>
    /// Texts a careless round trip would damage: NULs, where C strings end, at the start, in the
    /// middle and at the end, control characters, and surrogates without a partner, which UTF-8
    /// cannot express and usual encoders turn into U+FFFD.
    /// </summary>
    public static TheoryData<string> ExactTexts => new()
    {
        "\0",
        new string('a', 511) + "\0" + "b",
        string.Concat(Enumerable.Repeat("ğ\0ş", 300)),
        "\0" + new string('x', 100_000) + "\0",
        "\u0001\u001f\u007f\r\n\t" + new string('\0', 600),
        "cut in an emoji \uD83D",
        "\uDE00 low first, then a pair \uD83D\uDE00 and a high one alone \uD800\0" + new string('y', 600),
    };

    /// <summary>
    /// With discovery enumeration off the texts are supplied when the test runs, so NULs and lone
    /// surrogates do not pass through test-case serialization first.
    /// </summary>
    [Theory]
    [MemberData(nameof(ExactTexts), DisableDiscoveryEnumeration = true)]
    public void TextsAndKeysWithNulsComeBackWholeFromANewStoreOnTheFile(string text)
    {
        // Guards the test data: a replacement character here would mean the text was damaged
        // before it reached the store.
        Assert.DoesNotContain('\uFFFD', text);
        // Cut at its NUL this key would be just "k", so reading it back proves that keys are kept
        // whole too.
        string longKey = "k\0" + new string('q', 600);
        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            store.SetString("text", text);
            store.SetString(longKey, text);
            store.SetString("gone\0" + new string('z', 600), "x");
            store.Flush();
            // The delete has to match the whole key, including what follows the NUL; otherwise the
            // row stays and the count below is 3.
            store.DeleteKey("gone\0" + new string('z', 600));
            store.Flush();
        }
        using var reopened = SqlitePreferenceStore.Open(DbPath);
        Assert.Equal(text, reopened.GetString("text"));
        Assert.Equal(text, reopened.GetString(longKey));
        Assert.Equal(2, reopened.Keys.Count);
        // The value must still be stored as SQLite text and not as a blob, whatever characters it
        // holds.
        Assert.Equal("text", Scalar(reopened.Connection!, "SELECT typeof(s) FROM prefs WHERE key = 'text'"));
    }

    [Fact]
    public void TextRowsWrittenBeforeAsTextStillRead()
    {
        using (var conn = Side(DbPath))
        {
            Execute(conn, "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, i INTEGER, f REAL, s TEXT)");
            // Rows made by hand with plain SQL text, including a NUL added by char(0) and a NULL
            // in the text column.
            Execute(conn, "INSERT INTO prefs VALUES('name', 3, NULL, NULL, 'Kuş ğüşİ'), ('nul', 3, NULL, NULL, 'a' || char(0) || 'b'), ('empty', 3, NULL, NULL, NULL)");
        }
        using var store = SqlitePreferenceStore.Open(DbPath);
        Assert.Equal("Kuş ğüşİ", store.GetString("name"));
        Assert.Equal("a\0b", store.GetString("nul"));
        // The row exists, so its NULL reads as an empty text and the caller's default is not used.
        Assert.Equal("", store.GetString("empty", "default"));
    }

    [Fact]
    public void FlushAfterDisposeNeverThrows()
    {
        var store = SqlitePreferenceStore.Open(DbPath);
        store.Dispose();
        // Setting a value after Dispose still works in memory; the flush cannot save it and logs a
        // warning instead of throwing. The second Dispose must be harmless as well.
        store.SetInt("late", 1);
        store.Flush();
        store.Dispose();
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning);
    }
}
