/*
 * Serves preferences from a dictionary and mirrors its changes into one SQLite table. Opening runs
 * in a fixed order: Validate inspects the file read-only, MoveAside renames it if its content is
 * bad, then Connect prepares the database and Load fills the dictionary. Setters and deletes touch
 * only the dictionary and note the key in a dirty set; Flush and Dispose go through FlushLocked,
 * which replays those keys in a transaction. If opening fails, the store has no connection and
 * works from memory. If the file vanishes later, Reconnect builds a new one from the dictionary.
 * One lock guards this shared state.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Quillmere.Engine;

/// <summary>
/// Preferences in a SQLite file. Reads come from memory (loaded once at open); Flush writes only
/// what changed since the last flush, in one durable transaction. Values set but not flushed are
/// lost on a crash; a flushed value never is. An unreadable file is moved aside, never
/// overwritten, and the store starts empty. Nothing here throws into the game once open.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    // SQLite result codes we act on (primary codes; extended codes carry them in the low byte).
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>
    /// IF NOT EXISTS lets Connect run this on each open, for a new file and an existing one alike.
    /// A row uses only the value columns its kind needs and leaves the others NULL.
    /// </summary>
    private const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, i INTEGER, f REAL, s TEXT)";

    // Texts travel as UTF-8 bytes with their length (unpaired surrogates kept, see Wtf8) and become TEXT
    // inside SQLite: a text parameter of 512 or more UTF-16 units would be cut at its first U+0000.
    private const string UpsertSql =
        "INSERT INTO prefs(key, kind, i, f, s) VALUES(CAST($key AS TEXT), $kind, $i, $f, CAST($s AS TEXT)) "
        + "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, i = excluded.i, f = excluded.f, s = excluded.s";

    /// <summary>
    /// CheckSchema requires these names to be present; extra columns in the table are tolerated. A
    /// column added here makes older files without it count as unreadable, so Open would move them
    /// aside.
    /// </summary>
    private static readonly string[] ExpectedColumns = ["key", "kind", "i", "f", "s"];

    /// <summary>
    /// Guards the dictionary, the dirty set, the connection with its commands, and the flags.
    /// FlushLocked, PrepareCommands, DropCommands and Reconnect take no lock themselves and rely on
    /// the caller holding it.
    /// </summary>
    private readonly object gate = new();
    private readonly Dictionary<string, PreferenceValue> values;
    /// <summary>
    /// Keys whose row may differ from memory. The set doesn't say what happened to a key: at flush
    /// time a key still in the dictionary is upserted and one no longer there is deleted.
    /// </summary>
    private readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    private SqliteConnection? connection;
    // the flush's two statements, prepared once per connection and kept, so a flush neither builds nor parses them again
    private SqliteCommand? upsert;
    private SqliteCommand? delete;
    /// <summary>
    /// These belong to the two commands above: PrepareCommands sets them together with the commands
    /// and DropCommands nulls them together.
    /// </summary>
    private SqliteParameter? pKey, pKind, pInt, pFloat, pString, pDeleteKey;
    /// <summary>
    /// Means the table must be emptied before the dirty keys are written. Set "a", DeleteAll, set
    /// "b" therefore flushes as one DELETE of all rows and one upsert of "b", which is two
    /// statements.
    /// </summary>
    private bool deleteAllPending;
    /// <summary>
    /// True from the moment the file is found missing until a new connection is open. It tells a
    /// connection that is null for now, and worth retrying, from one that was never opened.
    /// </summary>
    private bool reconnectPending;
    private bool disposed;

    /// <summary>
    /// A null connection gives a memory-only store: reads and writes work as usual, but a flush
    /// with changes returns false.
    /// </summary>
    private SqlitePreferenceStore(string databasePath, SqliteConnection? connection, Dictionary<string, PreferenceValue> values)
    {
        DatabasePath = databasePath;
        this.connection = connection;
        this.values = values;
    }

    public string DatabasePath { get; }

    /// <summary>False when the file could not be opened at all; the store then lives in memory only.</summary>
    public bool IsConnected
    {
        get
        {
            lock (gate) return connection is not null;
        }
    }

    /// <summary>Rows written or deleted by the last flush that did any work (for tests and diagnostics).</summary>
    internal int LastFlushStatements { get; private set; }

    internal SqliteConnection? Connection => connection;

    /// <summary>Opens (or creates) the store at <paramref name="databasePath"/>.</summary>
    public static SqlitePreferenceStore Open(string databasePath) => Open(databasePath, DateTime.Now);

    internal static SqlitePreferenceStore Open(string databasePath, DateTime now)
    {
        // These two lines sit outside the try blocks, so a null, empty or malformed path throws to
        // the caller, while later failures to open end in a memory-only store.
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        string path = Path.GetFullPath(databasePath);
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e)
        {
            Logger.LogError("Prefs: could not create the folder for " + path + ": " + e.Message + "; preferences will not be saved this session.");
            return new SqlitePreferenceStore(path, null, NewMap());
        }

        // This has to come before Connect, which switches the journal mode and creates the table
        // and so would write to a file that may be damaged or belong to something else.
        string? problem = Validate(path, out bool unreadable);
        if (problem is not null && !unreadable)
        {
            // Locked, no permission, an I/O error: the file may be fine, so leave it alone.
            Logger.LogError("Prefs: could not open " + path + " (" + problem + "); preferences will not be saved this session.");
            return new SqlitePreferenceStore(path, null, NewMap());
        }
        // A problem that reaches this point is bad content, since the branch above has returned
        // for the rest. Once the file is renamed, the path is free and Connect creates a fresh
        // database there.
        if (problem is not null)
        {
            string? aside = MoveAside(path, now, out string? moveError);
            if (aside is null)
            {
                Logger.LogError("Prefs: " + path + " is unreadable (" + problem + ") and could not be moved aside (" + moveError + "); preferences will not be saved this session.");
                return new SqlitePreferenceStore(path, null, NewMap());
            }
            Logger.LogWarning("Prefs: " + path + " was unreadable (" + problem + "); moved it to " + aside + " and started with empty preferences.");
        }

        try
        {
            var conn = Connect(path);
            // Validate has already done a trial load with logging off, so skipped rows are
            // reported once, here.
            var map = Load(conn, log: true);
            return new SqlitePreferenceStore(path, conn, map);
        }
        catch (Exception e)
        {
            Logger.LogError("Prefs: could not open " + path + " (" + e.Message + "); preferences will not be saved this session.");
            return new SqlitePreferenceStore(path, null, NewMap());
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return PreferenceMap.GetInt(values, key, defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return PreferenceMap.GetFloat(values, key, defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return PreferenceMap.GetString(values, key, defaultValue);
    }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    public void SetString(string key, string? value) => Set(key, PreferenceValue.Of(value));

    public bool SetStringIfChanged(string key, ReadOnlySpan<char> value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Compares characters in place, so an unchanged text costs no new string. The kind is
            // checked first: a stored int 5 is not the text "5" and gets replaced. True means the
            // memory changed, not that anything was saved.
            if (values.TryGetValue(key, out var old) && old.Kind == PreferenceKind.String && old.String.AsSpan().SequenceEqual(value)) return false;
            // the flush sends texts from strings anyway, so a changed one becomes its string here
            values[key] = PreferenceValue.Of(value.ToString());
            dirty.Add(key);
            return true;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public bool TryGetValue(string key, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out value);
    }

    public void SetValue(string key, PreferenceValue value) => Set(key, value);

    public IReadOnlyCollection<string> Keys
    {
        get
        {
            // The copy is taken under the lock, so a caller can enumerate it while setting or
            // deleting keys.
            lock (gate) return values.Keys.ToArray();
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // A key not in memory needs no DELETE. A key that was set and removed between two
            // flushes stays dirty, and its DELETE then simply matches no row.
            if (values.Remove(key)) dirty.Add(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            // Earlier changes are dropped because emptying the table covers them. Keys set after
            // this call become dirty again and are written after the table is emptied.
            dirty.Clear();
            deleteAllPending = true;
        }
    }

    public bool Flush()
    {
        lock (gate) return FlushLocked();
    }

    /// <summary>Flushes and closes the file.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            // Must run before disposed is set, because FlushLocked refuses to write once it is. A
            // failed flush returns false instead of throwing, so the file is still closed.
            FlushLocked();
            disposed = true;
            try
            {
                // The commands were created on this connection, so they go first.
                DropCommands();
                connection?.Dispose();
            }
            catch (Exception e)
            {
                Logger.LogError("Prefs: closing " + DatabasePath + " failed: " + e.Message);
            }
            connection = null;
        }
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Writing the value it already has leaves the key as clean (or dirty) as it was.
            if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
            values[key] = value;
            dirty.Add(key);
        }
    }

    private bool FlushLocked()
    {
        // Tested before the disposed and connection checks, so a flush with nothing to write
        // succeeds even on a closed or memory-only store.
        if (dirty.Count == 0 && !deleteAllPending) return true;
        if (disposed)
        {
            Logger.LogWarning("Prefs: flush after the store was closed; " + dirty.Count.ToString(CultureInfo.InvariantCulture) + " changes were not saved.");
            return false;
        }
        // Reached when opening failed. The keys stay dirty, so each further flush reports them
        // again.
        if (connection is null && !reconnectPending)
        {
            Logger.LogError("Prefs: " + DatabasePath + " is not open; " + dirty.Count.ToString(CultureInfo.InvariantCulture) + " changes kept in memory only.");
            return false;
        }
        try
        {
            // The existence check runs on each flush with work to do, because an open connection
            // can go on accepting writes after its file is deleted, without any error.
            if (reconnectPending || !File.Exists(DatabasePath)) Reconnect();
            if (connection is null) return false;
            int statements = 0;
            // If anything throws before Commit, disposing the transaction rolls it back, so the
            // file keeps its previous state and never holds half a flush.
            using (var tx = connection.BeginTransaction())
            {
                // Has to precede the upserts, or it would erase the rows just written.
                if (deleteAllPending)
                {
                    using var clear = connection.CreateCommand();
                    clear.Transaction = tx;
                    clear.CommandText = "DELETE FROM prefs";
                    clear.ExecuteNonQuery();
                    statements++;
                }
                if (dirty.Count > 0)
                {
                    var (upsert, delete) = PrepareCommands(connection);
                    // The commands outlive a flush but each transaction is new, and
                    // Microsoft.Data.Sqlite rejects a command whose Transaction is not the
                    // connection's current one.
                    upsert.Transaction = tx;
                    delete.Transaction = tx;
                    // Non-null here because PrepareCommands stores the commands only after all six
                    // parameters exist.
                    SqliteParameter pKey = this.pKey!, pKind = this.pKind!, pInt = this.pInt!, pFloat = this.pFloat!, pString = this.pString!, pDeleteKey = this.pDeleteKey!;

                    foreach (string key in dirty)
                    {
                        if (values.TryGetValue(key, out var v))
                        {
                            pKey.Value = Wtf8.Encode(key);
                            pKind.Value = KindBox(v.Kind);
                            switch (v.Kind)
                            {
                                case PreferenceKind.Int:
                                    pInt.Value = v.Int;
                                    pFloat.Value = DBNull.Value;
                                    pString.Value = DBNull.Value;
                                    break;
                                // For example, 1f is stored as i = 1065353216 and f = 1.0, and
                                // Load rebuilds the value from i alone. Editing f by hand
                                // therefore changes nothing.
                                case PreferenceKind.Float:
                                    // The bits go in i so the value comes back exactly (SQLite turns NaN into
                                    // NULL and may drop the sign of zero); f is there for people reading the file.
                                    pInt.Value = BitConverter.SingleToInt32Bits(v.Float);
                                    // NaN is written as NULL explicitly; its bits are still in i,
                                    // so it survives the round trip.
                                    pFloat.Value = float.IsNaN(v.Float) ? DBNull.Value : (double)v.Float;
                                    pString.Value = DBNull.Value;
                                    break;
                                // Handles texts, matching the fallback in KindBox. Each case
                                // assigns all three value parameters, because they are reused and
                                // would otherwise carry over the previous row's data.
                                default:
                                    pInt.Value = DBNull.Value;
                                    pFloat.Value = DBNull.Value;
                                    pString.Value = Wtf8.Encode(v.String!);
                                    break;
                            }
                            upsert.ExecuteNonQuery();
                        }
                        else
                        {
                            pDeleteKey.Value = Wtf8.Encode(key);
                            delete.ExecuteNonQuery();
                        }
                        // Counts statements run, not rows affected: clearing the whole table adds
                        // one, and so does a DELETE that matches nothing.
                        statements++;
                    }
                }
                tx.Commit();
            }
            // Reached only after Commit has returned. Clearing any earlier would lose the record
            // of what to retry if the commit failed.
            dirty.Clear();
            deleteAllPending = false;
            LastFlushStatements = statements;
            return true;
        }
        catch (Exception e)
        {
            // Everything stays dirty, so the next flush tries again with all of it.
            Logger.LogError("Prefs: could not save preferences to " + DatabasePath + ": " + e.Message);
            return false;
        }
    }

    private (SqliteCommand Upsert, SqliteCommand Delete) PrepareCommands(SqliteConnection conn)
    {
        // Reused until DropCommands runs, which Reconnect does before it replaces the connection;
        // commands kept past that point would still target the old file.
        if (upsert is not null && delete is not null) return (upsert, delete);
        DropCommands();
        var up = conn.CreateCommand();
        up.CommandText = UpsertSql;
        pKey = up.Parameters.Add("$key", SqliteType.Blob);
        pKind = up.Parameters.Add("$kind", SqliteType.Integer);
        pInt = up.Parameters.Add("$i", SqliteType.Integer);
        pFloat = up.Parameters.Add("$f", SqliteType.Real);
        pString = up.Parameters.Add("$s", SqliteType.Blob);
        var del = conn.CreateCommand();
        del.CommandText = "DELETE FROM prefs WHERE key = CAST($key AS TEXT)";
        pDeleteKey = del.Parameters.Add("$key", SqliteType.Blob);
        // Assigned last, so the early return above can't hand out commands whose parameters are
        // only partly set up.
        upsert = up;
        delete = del;
        return (up, del);
    }

    private void DropCommands()
    {
        upsert?.Dispose();
        delete?.Dispose();
        upsert = null;
        delete = null;
        pKey = pKind = pInt = pFloat = pString = pDeleteKey = null;
    }

    /// <summary>
    /// Parameter values are objects, so boxing the kinds once avoids an allocation per row. These
    /// integers are what the kind column holds, which makes the enum's numeric values part of the
    /// file format: renumbering them would misread existing files.
    /// </summary>
    private static readonly object IntKindBox = (int)PreferenceKind.Int, FloatKindBox = (int)PreferenceKind.Float, StringKindBox = (int)PreferenceKind.String;

    private static object KindBox(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => IntKindBox,
        PreferenceKind.Float => FloatKindBox,
        _ => StringKindBox,
    };

    // The file was deleted under us: writes would go to the unlinked file and vanish. Start a new
    // file and write everything we hold; if that fails, the next flush tries again.
    private void Reconnect()
    {
        // Runs once per disappearance. On a retry the flag is still set and the keys are already
        // dirty, along with any changed since, so only the connecting below is repeated.
        if (!reconnectPending)
        {
            Logger.LogWarning("Prefs: " + DatabasePath + " disappeared; writing all preferences to a new file.");
            reconnectPending = true;
            // Makes the new table equal to memory even if another file with rows of its own has
            // turned up at the path.
            deleteAllPending = true;
            foreach (string key in values.Keys) dirty.Add(key);
            var old = connection;
            // The field is cleared before the old connection is disposed, so if Dispose throws the
            // store is already in its pending state and the next flush carries on from there.
            connection = null;
            DropCommands();
            old?.Dispose();
        }
        string? dir = Path.GetDirectoryName(DatabasePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        connection = Connect(DatabasePath);
        // Not reached if Connect throws; FlushLocked catches that, and the flag stays set for the
        // next attempt.
        reconnectPending = false;
    }

    /// <summary>
    /// Ordinal comparison keeps "Volume" and "volume" apart, as SQLite's default comparison of the
    /// key column does.
    /// </summary>
    private static Dictionary<string, PreferenceValue> NewMap() => new(StringComparer.Ordinal);

    private static string ConnectionString(string path, SqliteOpenMode mode) =>
        new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // Without pooling, Dispose really closes the file, so it can be moved aside or copied.
            Pooling = false,
        }.ToString();

    private static SqliteConnection Connect(string path)
    {
        var conn = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            conn.Open();
            // WAL mode is the source of the -wal and -shm files that MoveAside has to take along.
            Execute(conn, "PRAGMA journal_mode=WAL");
            // Makes each commit wait until its log is synced to disk, which the promise about
            // flushed values rests on. The setting belongs to the connection and not the file, so
            // it is applied on every connect.
            Execute(conn, "PRAGMA synchronous=FULL");
            Execute(conn, CreateTableSql);
            return conn;
        }
        catch
        {
            // Releases the file when any step of the setup fails, since the caller never receives
            // the connection.
            conn.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Checks an existing file without writing to it. Returns null when it is usable (or absent),
    /// else the reason; <paramref name="unreadable"/> says the content itself is bad.
    /// </summary>
    private static string? Validate(string path, out bool unreadable)
    {
        unreadable = false;
        // A missing file is no problem: Connect will create it.
        if (!File.Exists(path)) return null;
        try
        {
            using var conn = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
            conn.Open();
            using (var check = conn.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                using var reader = check.ExecuteReader();
                string? first = reader.Read() ? reader.GetString(0) : null;
                // A healthy database answers with the single row "ok". Any other text, no row at
                // all, or a second row counts as damage.
                if (!string.Equals(first, "ok", StringComparison.Ordinal) || reader.Read())
                {
                    unreadable = true;
                    return "integrity check failed: " + (first ?? "no answer");
                }
            }
            string? schemaProblem = CheckSchema(conn);
            if (schemaProblem is not null)
            {
                unreadable = true;
                return schemaProblem;
            }
            // A trial run whose result is discarded: it brings out data that can't be read while
            // Open can still move the file aside.
            _ = Load(conn, log: false);
            return null;
        }
        catch (SqliteException e)
        {
            // Extended codes reduce to their primary one, for example 267 & 0xFF = 11, which is
            // corruption. A code such as 5 (busy) leaves unreadable false, so Open doesn't touch
            // the file.
            int primary = e.SqliteErrorCode & 0xFF;
            unreadable = primary is SqliteCorrupt or SqliteNotADatabase;
            return e.Message;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            // A stored value that can't be converted to the type asked for is a fault of the
            // content, not of access, so the file may be moved aside.
            unreadable = true;
            return "unexpected data: " + e.Message;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    private static string? CheckSchema(SqliteConnection conn)
    {
        int tables = 0;
        using (var list = conn.CreateCommand())
        {
            // The escape makes the underscore literal, so only names starting with "sqlite_" are
            // left out. Unescaped, it would match any character and also hide a table called
            // "sqliteXdata".
            list.CommandText = "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite!_%' ESCAPE '!'";
            tables = Convert.ToInt32(list.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        // SQLite ignores case in column names, so the lookup does too. The value records whether
        // the column is part of the primary key.
        var columns = new Dictionary<string, bool>(StringComparer.OrdinalIgnoreCase);
        using (var info = conn.CreateCommand())
        {
            info.CommandText = "SELECT name, pk FROM pragma_table_info('prefs')";
            using var reader = info.ExecuteReader();
            while (reader.Read()) columns[reader.GetString(0)] = reader.GetInt64(1) > 0;
        }
        // No columns means there is no prefs table. That is fine in a database without tables,
        // where Connect adds it, but one holding other tables is not a preference file and is
        // rejected.
        if (columns.Count == 0)
            return tables == 0 ? null : "no prefs table";
        foreach (string name in ExpectedColumns)
            if (!columns.ContainsKey(name)) return "prefs table has no column " + name;
        // The upsert's ON CONFLICT(key) clause needs a uniqueness constraint on key to work at
        // all.
        if (!columns["key"]) return "prefs.key is not the primary key";
        return null;
    }

    private static Dictionary<string, PreferenceValue> Load(SqliteConnection conn, bool log)
    {
        var map = NewMap();
        bool hasTable;
        using (var exists = conn.CreateCommand())
        {
            exists.CommandText = "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'prefs'";
            hasTable = Convert.ToInt64(exists.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
        }
        // Happens during Validate for a database that is still empty, where the SELECT below would
        // fail.
        if (!hasTable) return map;

        int skipped = 0;
        using var select = conn.CreateCommand();
        // read as bytes so a text holding U+0000 comes back whole, whichever way it was written
        select.CommandText = "SELECT CAST(key AS BLOB), kind, i, CAST(s AS BLOB) FROM prefs";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            string key = Wtf8.Decode(reader.IsDBNull(0) ? [] : reader.GetFieldValue<byte[]>(0));
            long kind = reader.GetInt64(1);
            bool hasInt = !reader.IsDBNull(2);
            long i = hasInt ? reader.GetInt64(2) : 0;
            // Rows that fit no case are skipped but stay in the file, since a flush touches only
            // dirty keys unless everything is being deleted. An int row with i = 3000000000, for
            // instance, is beyond int.MaxValue and is skipped rather than truncated.
            switch (kind)
            {
                case (long)PreferenceKind.Int when hasInt && i is >= int.MinValue and <= int.MaxValue:
                    map[key] = PreferenceValue.Of((int)i);
                    break;
                case (long)PreferenceKind.Float when hasInt && i is >= int.MinValue and <= int.MaxValue:
                    map[key] = PreferenceValue.Of(BitConverter.Int32BitsToSingle((int)i));
                    break;
                case (long)PreferenceKind.String:
                    // A text row with NULL in s loads as an empty string instead of being skipped.
                    map[key] = PreferenceValue.Of(reader.IsDBNull(3) ? "" : Wtf8.Decode(reader.GetFieldValue<byte[]>(3)));
                    break;
                default:
                    skipped++;
                    break;
            }
        }
        if (skipped > 0 && log)
            Logger.LogWarning("Prefs: skipped " + skipped.ToString(CultureInfo.InvariantCulture) + " unrecognised rows in the preference file.");
        return map;
    }

    private static void Execute(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Renames the file and its -wal/-shm companions; returns the new name, or null on failure.</summary>
    private static string? MoveAside(string path, DateTime now, out string? error)
    {
        error = null;
        // The companion names are tested too, because a leftover -wal beside the new name would be
        // taken for the moved file's own log.
        string aside = AsideName(path, now, static p => File.Exists(p) || File.Exists(p + "-wal") || File.Exists(p + "-shm") || Directory.Exists(p));
        try
        {
            // The main file goes first: if this fails nothing has been renamed, and Open falls
            // back to memory only.
            File.Move(path, aside);
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
        // The companions belong with the main file; without them the old data may be incomplete.
        foreach (string suffix in (ReadOnlySpan<string>)["-wal", "-shm", "-journal"])
        {
            try
            {
                // A companion that can't be moved only causes a warning, as the main file already
                // has its new name and the caller needs to learn it.
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            }
            catch (Exception e)
            {
                Logger.LogWarning("Prefs: could not move " + path + suffix + " to " + aside + suffix + ": " + e.Message);
            }
        }
        return aside;
    }

    /// <summary>"prefs.db.unreadable-20261226-083000", then "-2", "-3"... while the name is taken.</summary>
    internal static string AsideName(string path, DateTime now, Func<string, bool> taken)
    {
        // The stamp is only as fine as a second, so two files set aside within the same second
        // rely on the numbered suffixes below.
        string stem = path + ".unreadable-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        if (!taken(stem)) return stem;
        for (int n = 2; ; n++)
        {
            string candidate = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (!taken(candidate)) return candidate;
        }
    }
}
