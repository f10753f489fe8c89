namespace Quillmere.Engine;

/// <summary>
/// The process-wide preference store the game talks to. Starts on an in-memory store; the host
/// switches it to the on-disk one at startup with <see cref="Use"/>.
/// Writes that belong together (a purchase charges the wallet and adds the bird) go inside
/// <see cref="BeginOperation"/>: the stores' flushes wait for its commit, which writes everything in one
/// flush, so a crash keeps all of it or none. Main thread only.
/// </summary>
public static class Prefs
{
    private static volatile IPreferenceStore store = new MemoryPreferenceStore();
    private static PrefsOperation? open;
    private static int failedFlushes;

    public static IPreferenceStore Store => store;

    /// <summary>True once any flush of this run has failed (the host exits non-zero at the end).</summary>
    public static bool AnyFlushFailed => failedFlushes > 0;

    public static int FailedFlushCount => failedFlushes;

    /// <summary>The operation whose commit the flushes are waiting for, or null.</summary>
    public static PrefsOperation? CurrentOperation => open;

    /// <summary>
    /// Raised after a failed operation put its keys back: whoever keeps a copy of stored values in memory
    /// reloads it. Survives <see cref="Reset"/>; static stores subscribe once, components while they live.
    /// </summary>
    public static event Action? Reverted;

    /// <summary>Switches the backend. The previous store is not disposed: its owner does that.</summary>
    public static void Use(IPreferenceStore newStore)
    {
        ArgumentNullException.ThrowIfNull(newStore);
        store = newStore;
    }

    /// <summary>Back to a fresh, empty in-memory store, no open operation and no failed flush.</summary>
    public static void Reset()
    {
        store = new MemoryPreferenceStore();
        open = null;
        failedFlushes = 0;
    }

    public static int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);
    public static bool HasKey(string key) => store.HasKey(key);

    public static void SetInt(string key, int value)
    {
        open?.Remember(store, key);
        store.SetInt(key, value);
    }

    public static void SetFloat(string key, float value)
    {
        open?.Remember(store, key);
        store.SetFloat(key, value);
    }

    public static void SetString(string key, string? value)
    {
        open?.Remember(store, key);
        store.SetString(key, value);
    }

    /// <summary>
    /// Sets a text given as characters, copied by the store, so the caller may reuse its buffer. A text equal
    /// to the stored one is left alone (an open operation does not count it as its write) and answers false.
    /// </summary>
    public static bool SetStringIfChanged(string key, ReadOnlySpan<char> value)
    {
        if (open is not null)
        {
            if (store.TryGetValue(key, out var old) && old.Kind == PreferenceKind.String && old.String.AsSpan().SequenceEqual(value)) return false;
            open.Remember(store, key);
        }
        return store.SetStringIfChanged(key, value);
    }

    public static void DeleteKey(string key)
    {
        open?.Remember(store, key);
        store.DeleteKey(key);
    }

    public static void DeleteAll()
    {
        if (open is not null)
            foreach (string key in store.Keys) open.Remember(store, key);
        store.DeleteAll();
    }

    /// <summary>
    /// Writes what changed since the last flush. Inside an operation it only asks for the commit's flush and
    /// answers true. A failed flush keeps its changes for the next one and is counted.
    /// </summary>
    public static bool Flush()
    {
        if (open is not null)
        {
            open.FlushRequested = true;
            return true;
        }
        return FlushStore();
    }

    /// <summary>
    /// Opens an operation; one already open is joined instead (its commit decides). Commit it, or dispose
    /// it, which commits what is left.
    /// </summary>
    public static PrefsOperation BeginOperation(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (open is not null) return new PrefsOperation(name, open);
        open = new PrefsOperation(name, null);
        return open;
    }

    private static bool FlushStore()
    {
        if (store.Flush()) return true;
        failedFlushes++;
        return false;
    }

    internal static bool CommitOuter(PrefsOperation op)
    {
        if (!ReferenceEquals(open, op)) return true; // reset under it: nothing of it is left to write
        open = null;
        if (!op.FlushRequested && !op.HasWrites) return true;
        if (FlushStore()) return true;

        // Put back what the operation wrote; writes made before it stay pending for the next flush.
        op.Revert(store);
        Logger.LogError("Prefs: could not save the " + op.Name + "; its changes were undone.");
        SafeEvents.Raise(Reverted, nameof(Prefs));
        return false;
    }
}

/// <summary>
/// A group of preference writes that is saved in one flush, or undone in memory when that flush fails.
/// </summary>
public sealed class PrefsOperation : IDisposable
{
    private readonly PrefsOperation? outer;
    private readonly Dictionary<string, PreferenceValue?> before = new(StringComparer.Ordinal);
    private bool done;
    private bool succeeded = true;

    internal PrefsOperation(string name, PrefsOperation? outer)
    {
        Name = name;
        this.outer = outer;
    }

    public string Name { get; }

    /// <summary>True when this scope joined one that was already open.</summary>
    public bool IsNested => outer is not null;

    /// <summary>True once a commit of this scope failed and its writes were undone.</summary>
    public bool Failed => !succeeded;

    internal bool FlushRequested { get; set; }

    internal bool HasWrites => before.Count > 0;

    /// <summary>
    /// Saves the operation's writes in one flush. False when the flush failed: the keys it wrote are back
    /// to their earlier values and <see cref="Prefs.Reverted"/> has been raised. A nested scope hands its
    /// writes to the outer one and answers true. A second call answers the first one's result.
    /// </summary>
    public bool Commit()
    {
        if (done) return succeeded;
        done = true;
        if (outer is not null) return true;
        succeeded = Prefs.CommitOuter(this);
        return succeeded;
    }

    public void Dispose() => Commit();

    internal void Remember(IPreferenceStore store, string key)
    {
        if (before.ContainsKey(key)) return;
        before[key] = store.TryGetValue(key, out var value) ? value : null;
    }

    internal void Revert(IPreferenceStore store)
    {
        foreach (var (key, value) in before)
        {
            if (value is { } v) store.SetValue(key, v);
            else store.DeleteKey(key);
        }
    }
}
