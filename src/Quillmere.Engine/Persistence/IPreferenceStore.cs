namespace Quillmere.Engine;

/// <summary>
/// Small typed key/value settings. A value keeps its type: reading it with another type's getter
/// returns the default. Keys are opaque strings. Changes are durable only after <see cref="Flush"/>.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    /// <summary>Null is stored as "".</summary>
    void SetString(string key, string? value);

    /// <summary>
    /// Sets a text given as characters, which the store copies (the caller may reuse its buffer); reading it
    /// back gives an equal string. A text equal to the stored one changes nothing and answers false.
    /// </summary>
    bool SetStringIfChanged(string key, ReadOnlySpan<char> value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// Makes every change so far durable. False when the write failed: the changes stay pending, so the
    /// next flush tries again with all of them. Nothing to write answers true.
    /// </summary>
    bool Flush();

    /// <summary>The value with its type, so a write can be put back exactly.</summary>
    bool TryGetValue(string key, out PreferenceValue value);

    void SetValue(string key, PreferenceValue value);

    /// <summary>A snapshot of the current keys.</summary>
    IReadOnlyCollection<string> Keys { get; }
}

public enum PreferenceKind
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>One stored value and its type.</summary>
public readonly struct PreferenceValue : IEquatable<PreferenceValue>
{
    public readonly PreferenceKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? String;

    private PreferenceValue(PreferenceKind kind, int i, float f, string? s)
    {
        Kind = kind;
        Int = i;
        Float = f;
        String = s;
    }

    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, value, 0f, null);
    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, 0, value, null);
    public static PreferenceValue Of(string? value) => new(PreferenceKind.String, 0, 0f, value ?? "");

    // Floats compare by bits so NaN equals itself and -0 differs from 0.
    public bool Equals(PreferenceValue other) =>
        Kind == other.Kind && Int == other.Int
        && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float)
        && string.Equals(String, other.String, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is PreferenceValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, Int, BitConverter.SingleToInt32Bits(Float), String);
}

internal static class PreferenceMap
{
    public static int GetInt(Dictionary<string, PreferenceValue> map, string key, int defaultValue) =>
        map.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public static float GetFloat(Dictionary<string, PreferenceValue> map, string key, float defaultValue) =>
        map.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    public static string GetString(Dictionary<string, PreferenceValue> map, string key, string defaultValue) =>
        map.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.String! : defaultValue;
}
