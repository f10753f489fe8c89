namespace Quillmere.Engine;

/// <summary>
/// The process-wide preference store the game talks to. Starts on an in-memory store; the host
/// switches it to the on-disk one at startup with <see cref="Use"/>.
/// </summary>
public static class Prefs
{
    private static volatile IPreferenceStore store = new MemoryPreferenceStore();

    public static IPreferenceStore Store => store;

    /// <summary>Switches the backend. The previous store is not disposed: its owner does that.</summary>
    public static void Use(IPreferenceStore newStore)
    {
        ArgumentNullException.ThrowIfNull(newStore);
        store = newStore;
    }

    /// <summary>Back to a fresh, empty in-memory store.</summary>
    public static void Reset() => store = new MemoryPreferenceStore();

    public static int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => store.SetInt(key, value);
    public static void SetFloat(string key, float value) => store.SetFloat(key, value);
    public static void SetString(string key, string? value) => store.SetString(key, value);
    public static bool HasKey(string key) => store.HasKey(key);
    public static void DeleteKey(string key) => store.DeleteKey(key);
    public static void DeleteAll() => store.DeleteAll();
    public static void Flush() => store.Flush();
}
