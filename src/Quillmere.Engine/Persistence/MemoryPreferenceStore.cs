namespace Quillmere.Engine;

/// <summary>
/// Preferences held in memory only. Keeps a snapshot of the last flush so tests can
/// <see cref="SimulateCrash"/> and see exactly what a real crash would keep, and can be told to fail its
/// flushes as a full or read-only disk would. A flush carries only the keys changed since the last one into
/// the snapshot, so a game with thousands of keys flushes without copying them all.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly object gate = new();
    private Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);
    private Dictionary<string, PreferenceValue> flushed = new(StringComparer.Ordinal);
    // keys set or deleted since the last flush that kept anything, and whether everything was deleted first
    private readonly HashSet<string> pending = new(StringComparer.Ordinal);
    private bool clearPending;

    /// <summary>Every Set, DeleteKey and DeleteAll call.</summary>
    public int WriteCount { get; private set; }

    /// <summary>Every Flush call (including the one Dispose makes).</summary>
    public int FlushCount { get; private set; }

    /// <summary>While true, every flush fails and keeps nothing, as a full disk would.</summary>
    public bool FailFlushes { get; set; }

    /// <summary>Called with the key before each Set and DeleteKey takes effect (tests crash the store here).</summary>
    public Action<string>? Writing { get; set; }

    /// <summary>A snapshot of the current keys.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (gate) return values.Keys.ToArray();
        }
    }

    public int Count
    {
        get
        {
            lock (gate) return values.Count;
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

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Writing?.Invoke(key);
        lock (gate)
        {
            WriteCount++;
            values.Remove(key);
            pending.Add(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            WriteCount++;
            values.Clear();
            pending.Clear();
            clearPending = true;
        }
    }

    public bool Flush()
    {
        lock (gate)
        {
            FlushCount++;
            if (FailFlushes) return false;
            if (clearPending) flushed.Clear();
            foreach (string key in pending)
            {
                if (values.TryGetValue(key, out var value)) flushed[key] = value;
                else flushed.Remove(key);
            }
            pending.Clear();
            clearPending = false;
            return true;
        }
    }

    /// <summary>What a process killed at this moment would find on its next start: the last flush.</summary>
    public MemoryPreferenceStore CrashCopy()
    {
        var copy = new MemoryPreferenceStore();
        lock (gate)
        {
            copy.values = new Dictionary<string, PreferenceValue>(flushed, StringComparer.Ordinal);
            copy.flushed = new Dictionary<string, PreferenceValue>(flushed, StringComparer.Ordinal);
        }
        return copy;
    }

    /// <summary>Throws away everything changed since the last flush, as a kill would.</summary>
    public void SimulateCrash()
    {
        lock (gate)
        {
            values = new Dictionary<string, PreferenceValue>(flushed, StringComparer.Ordinal);
            pending.Clear();
            clearPending = false;
        }
    }

    public void Dispose() => Flush();

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Writing?.Invoke(key);
        lock (gate)
        {
            WriteCount++;
            values[key] = value;
            pending.Add(key);
        }
    }
}
