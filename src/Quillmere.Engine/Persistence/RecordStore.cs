using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Quillmere.Engine;

/// <summary>What the last load found under a record store's key.</summary>
public enum RecordLoadResult
{
    /// <summary>No text, a blank one, or the text "null": a fresh record.</summary>
    Missing,
    /// <summary>The stored record was read.</summary>
    Read,
    /// <summary>The text could not be used; it waits to be kept under the side key and a fresh record stands in.</summary>
    Unreadable,
}

/// <summary>What a store's repair did to a record it had just loaded.</summary>
public enum RecordRepair
{
    /// <summary>Nothing worth writing now; the repaired form goes out with the next save.</summary>
    Unchanged,
    /// <summary>Write the repaired text now, without a flush.</summary>
    Write,
    /// <summary>Write the repaired text now and flush.</summary>
    Save,
}

/// <summary>
/// One JSON record under one preference key, held in memory once loaded. Loads lazily; a text that cannot
/// be used (not JSON, not an object, a number that is not finite, or refused by the store's own check) is
/// warned about once and kept, exactly as it was, under key + "_unreadable" in the same flush as the first
/// new write, while a fresh record stands in. A save writes and flushes, then raises <see cref="Changed"/>.
/// </summary>
public sealed class RecordStore<T> where T : class, new()
{
    public const string UnreadableSuffix = "_unreadable";

    private readonly string owner;
    private readonly string unreadableWarning;
    private readonly Func<T, RecordRepair>? repair;
    private readonly Func<T, string?>? check;
    private T? record;
    private string? unreadableText;
    // the stored text the record in memory was read from or last written as, in a buffer of our own
    private char[] synced = [];
    private int syncedLength;
    // the next text is written here, then trades places with the synced one: saving reuses both
    private char[] scratch = [];

    /// <param name="key">The preference key.</param>
    /// <param name="owner">Names the store in logs.</param>
    /// <param name="unreadableWarning">Start of the warning for a text that is not a readable record; the reason follows.</param>
    /// <param name="repair">Runs on every freshly loaded record (also a fresh one); rebuilds the store's indexes.</param>
    /// <param name="check">Refuses a record that was read but cannot be used: returns the whole warning line, or null.</param>
    public RecordStore(string key, string owner, string unreadableWarning, Func<T, RecordRepair>? repair = null, Func<T, string?>? check = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        Key = key;
        UnreadableKey = key + UnreadableSuffix;
        this.owner = owner;
        this.unreadableWarning = unreadableWarning;
        this.repair = repair;
        this.check = check;
        // a failed operation put some keys back: a record that no longer matches its key reads it again
        Prefs.Reverted += OnPrefsReverted;
    }

    private void OnPrefsReverted()
    {
        if (record is not null && !Prefs.GetString(Key, "").AsSpan().SequenceEqual(synced.AsSpan(0, syncedLength))) ReloadFromStore();
    }

    public string Key { get; }

    public string UnreadableKey { get; }

    public bool IsLoaded => record is not null;

    /// <summary>What the last load found; <see cref="RecordLoadResult.Missing"/> before any load.</summary>
    public RecordLoadResult LoadResult { get; private set; }

    /// <summary>Raised after every <see cref="Save"/>, once the flush is done.</summary>
    public event Action? Changed;

    /// <summary>The record, loaded (and repaired) on first use.</summary>
    public T Record => record ?? Load();

    /// <summary>Drops the record in memory, and any unreadable text not yet kept; the next use reads the store again.</summary>
    public void ReloadFromStore()
    {
        record = null;
        unreadableText = null;
        syncedLength = 0;
        LoadResult = RecordLoadResult.Missing;
    }

    /// <summary>
    /// Loads the record and builds now what its first write would build (the record's JSON shapes, this thread's
    /// writer, buffers as long as its text), so a save made in play allocates only for a record that grew.
    /// </summary>
    public void Prepare()
    {
        var current = Record;
        RecordJson.Prepare(current.GetType());
        RecordJson.ToJson(current, ref scratch);
        if (synced.Length < scratch.Length)
        {
            var grown = new char[scratch.Length];
            synced.AsSpan(0, syncedLength).CopyTo(grown);
            synced = grown;
        }
    }

    /// <summary>
    /// Puts the record's text in the preference store (an unreadable text first), without a flush. An unchanged
    /// text is not written again; a changed one goes to the store as characters from a reused buffer, not as a new string.
    /// </summary>
    public void Write()
    {
        var current = Record;
        if (unreadableText is not null)
        {
            Prefs.SetString(UnreadableKey, unreadableText);
            unreadableText = null;
        }
        int length = RecordJson.ToJson(current, ref scratch);
        Prefs.SetStringIfChanged(Key, scratch.AsSpan(0, length));
        (synced, scratch) = (scratch, synced);
        syncedLength = length;
        // a text that outgrew its buffer grows the other one now too, not in the next save
        if (scratch.Length < synced.Length) scratch = new char[synced.Length];
    }

    /// <summary>Writes, flushes, then raises <see cref="Changed"/>.</summary>
    public void Save()
    {
        Write();
        Prefs.Flush();
        SafeEvents.Raise(Changed, owner);
    }

    /// <summary>Forgets everything: a fresh record, the key deleted and flushed.</summary>
    public void DeleteStored()
    {
        record = NewRecord();
        unreadableText = null;
        syncedLength = 0;
        LoadResult = RecordLoadResult.Missing;
        Prefs.DeleteKey(Key);
        Prefs.Flush();
        SafeEvents.Raise(Changed, owner);
    }

    private T Load()
    {
        unreadableText = null;
        string text = Prefs.GetString(Key, "");
        if (synced.Length < text.Length) synced = new char[text.Length + text.Length / 2];
        text.CopyTo(synced);
        syncedLength = text.Length;
        T? read = null;
        LoadResult = RecordLoadResult.Missing;
        if (!IsBlank(text))
        {
            string? warning = Read(text, out read);
            if (warning is null && read is not null && check is not null) warning = check(read);
            if (warning is null && read is not null && HasNonFiniteNumber(text)) warning = unreadableWarning + "the stored text holds a number that is not finite.";
            if (warning is not null)
            {
                Logger.LogWarning($"{warning} It is kept under \"{UnreadableKey}\" when a new record is saved.");
                unreadableText = text;
                read = null;
                LoadResult = RecordLoadResult.Unreadable;
            }
            else if (read is not null)
            {
                LoadResult = RecordLoadResult.Read;
            }
        }

        var loaded = read ?? NewRecord();
        record = loaded;
        switch (repair?.Invoke(loaded) ?? RecordRepair.Unchanged)
        {
            case RecordRepair.Write:
                Write();
                break;
            case RecordRepair.Save:
                Write();
                Prefs.Flush();
                break;
        }
        return loaded;
    }

    private static T NewRecord() => new();

    /// <summary>Null and the record for a readable object, null and null for the text "null", else the warning.</summary>
    private string? Read(string text, out T? read)
    {
        read = null;
        try
        {
            read = RecordJson.FromJson<T>(text);
        }
        catch (RecordJsonException e)
        {
            return unreadableWarning + e.Message;
        }
        // the reader hands back an empty record for any other top value
        if (read is not null && !StartsWithObject(text))
        {
            read = null;
            return unreadableWarning + "the stored text is not a JSON object.";
        }
        return null;
    }

    private static bool IsBlank(string text)
    {
        foreach (char c in text)
            if (c is not (' ' or '\t' or '\n' or '\r')) return false;
        return true;
    }

    private static bool StartsWithObject(string text)
    {
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c) || c == '\uFEFF') continue;
            return c == '{';
        }
        return false;
    }

    /// <summary>
    /// The record reader takes bare NaN and Infinity and leaves out-of-range numbers alone; our writer
    /// never writes either, so such a text was damaged and must not be read as a quiet default.
    /// </summary>
    private static bool HasNonFiniteNumber(string text)
    {
        ReadOnlySpan<char> chars = text.AsSpan();
        if (chars.Length > 0 && chars[0] == '\uFEFF') chars = chars[1..];
        byte[] rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(chars));
        try
        {
            int length = Encoding.UTF8.GetBytes(chars, rented);
            var reader = new Utf8JsonReader(rented.AsSpan(0, length), RecordJsonReader.Options);
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.Number && (!reader.TryGetDouble(out double value) || !double.IsFinite(value))) return true;
            }
            return false;
        }
        catch (JsonException)
        {
            // well-formed for the record reader, so only its bare non-finite tokens can fail here
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
