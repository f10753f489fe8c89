namespace Quillmere.Engine;

/// <summary>
/// Preferences held in memory only. Keeps a snapshot of the last flush so tests can
/// <see cref="SimulateCrash"/> and see exactly what a real crash would keep.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly object gate = new();
    private Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);
    private Dictionary<string, PreferenceValue> flushed = new(StringComparer.Ordinal);

    /// <summary>Every Set, DeleteKey and DeleteAll call.</summary>
    public int WriteCount { get; private set; }

    /// <summary>Every Flush call (including the one Dispose makes).</summary>
    public int FlushCount { get; private set; }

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

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            WriteCount++;
            values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            WriteCount++;
            values.Clear();
        }
    }

    public void Flush()
    {
        lock (gate)
        {
            FlushCount++;
            flushed = new Dictionary<string, PreferenceValue>(values, StringComparer.Ordinal);
        }
    }

    /// <summary>Throws away everything changed since the last flush, as a kill would.</summary>
    public void SimulateCrash()
    {
        lock (gate)
        {
            values = new Dictionary<string, PreferenceValue>(flushed, StringComparer.Ordinal);
        }
    }

    public void Dispose() => Flush();

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            WriteCount++;
            values[key] = value;
        }
    }
}
