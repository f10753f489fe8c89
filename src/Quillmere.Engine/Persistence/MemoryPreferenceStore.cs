namespace Quillmere.Engine;

/// <summary>
/// Preferences held in memory only. Keeps a snapshot of the last flush so tests can
/// <see cref="SimulateCrash"/> and see exactly what a real crash would keep, and can be told to fail its
/// flushes as a full or read-only disk would. A flush carries only the keys changed since the last one into
/// the snapshot, so a game with thousands of keys flushes without copying them all. A text set as characters
/// is kept in the key's own buffer (and in the snapshot's), reused by the next such text, and becomes a string
/// only when read; so a record saved again and again makes no new string.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly object gate = new();
    private Dictionary<string, Slot> values = new(StringComparer.Ordinal);
    private Dictionary<string, Slot> flushed = new(StringComparer.Ordinal);
    // keys set or deleted since the last flush that kept anything, and whether everything was deleted first
    private readonly HashSet<string> pending = new(StringComparer.Ordinal);
    private bool clearPending;

    /// <summary>Every Set, DeleteKey and DeleteAll call, and every text that <see cref="SetStringIfChanged"/> changed.</summary>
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
        lock (gate) return values.TryGetValue(key, out var slot) && slot.Kind == PreferenceKind.Int ? slot.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var slot) && slot.Kind == PreferenceKind.Float ? slot.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var slot) && slot.Kind == PreferenceKind.String ? slot.Text : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    public void SetString(string key, string? value) => Set(key, PreferenceValue.Of(value));

    public bool SetStringIfChanged(string key, ReadOnlySpan<char> value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var slot) && slot.Kind == PreferenceKind.String && slot.Chars.SequenceEqual(value)) return false;
        }
        Writing?.Invoke(key);
        lock (gate)
        {
            WriteCount++;
            SlotFor(values, key).SetChars(value);
            pending.Add(key);
        }
        return true;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public bool TryGetValue(string key, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var slot))
            {
                value = slot.Value;
                return true;
            }
            value = default;
            return false;
        }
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
                if (values.TryGetValue(key, out var slot)) SlotFor(flushed, key).CopyFrom(slot);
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
            copy.values = Copy(flushed);
            copy.flushed = Copy(flushed);
        }
        return copy;
    }

    /// <summary>Throws away everything changed since the last flush, as a kill would.</summary>
    public void SimulateCrash()
    {
        lock (gate)
        {
            values = Copy(flushed);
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
            SlotFor(values, key).Set(value);
            pending.Add(key);
        }
    }

    private static Slot SlotFor(Dictionary<string, Slot> map, string key)
    {
        if (!map.TryGetValue(key, out var slot)) map[key] = slot = new Slot();
        return slot;
    }

    // every slot belongs to one map, so a text buffer is never shared between the values and the snapshot
    private static Dictionary<string, Slot> Copy(Dictionary<string, Slot> map)
    {
        var copy = new Dictionary<string, Slot>(map.Count, StringComparer.Ordinal);
        foreach (var (key, slot) in map)
        {
            var own = new Slot();
            own.CopyFrom(slot);
            copy[key] = own;
        }
        return copy;
    }

    /// <summary>One key's value. A text is a string, or characters in the slot's buffer until first read.</summary>
    private sealed class Slot
    {
        public PreferenceKind Kind;
        public int Int;
        public float Float;
        private string? text;
        private char[] buffer = [];
        private int length;

        public string Text => text ??= new string(buffer, 0, length);

        public ReadOnlySpan<char> Chars => text is not null ? text.AsSpan() : buffer.AsSpan(0, length);

        public PreferenceValue Value => Kind switch
        {
            PreferenceKind.Int => PreferenceValue.Of(Int),
            PreferenceKind.Float => PreferenceValue.Of(Float),
            _ => PreferenceValue.Of(Text),
        };

        public void Set(PreferenceValue value)
        {
            (Kind, Int, Float) = (value.Kind, value.Int, value.Float);
            text = value.String;
            length = 0;
        }

        public void SetChars(ReadOnlySpan<char> value)
        {
            (Kind, Int, Float) = (PreferenceKind.String, 0, 0f);
            // room to spare, so a text growing by a digit keeps its buffer
            if (buffer.Length < value.Length) buffer = new char[Math.Max(value.Length + value.Length / 2, buffer.Length * 2)];
            value.CopyTo(buffer);
            length = value.Length;
            text = null;
        }

        public void CopyFrom(Slot other)
        {
            if (other.Kind == PreferenceKind.String && other.text is null)
            {
                SetChars(other.Chars);
                return;
            }
            (Kind, Int, Float) = (other.Kind, other.Int, other.Float);
            text = other.text;
            length = 0;
        }
    }
}
