using System.Text.Json;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Roster;

/// <summary>A whole save written by an earlier build (every record store filled), as typed preferences.</summary>
public static class SavedGameFixture
{
    private static readonly string FixturePath = Path.Combine(AppContext.BaseDirectory, "Fixtures", "save-before-store-change.json");

    /// <summary>Puts every preference of the save in the store, flushed, and returns them as "kind:value" by key.</summary>
    public static Dictionary<string, string> Load(MemoryPreferenceStore store)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(File.ReadAllText(FixturePath));
        foreach (var p in doc.RootElement.GetProperty("ints").EnumerateObject()) store.SetInt(p.Name, p.Value.GetInt32());
        foreach (var p in doc.RootElement.GetProperty("floats").EnumerateObject()) store.SetFloat(p.Name, p.Value.GetSingle());
        foreach (var p in doc.RootElement.GetProperty("strings").EnumerateObject()) store.SetString(p.Name, p.Value.GetString());
        store.Flush();
        foreach (string key in store.Keys) values[key] = Typed(store, key);
        return values;
    }

    /// <summary>The value under the key with its kind, so an int 1 never equals a float 1.</summary>
    public static string Typed(MemoryPreferenceStore store, string key)
    {
        if (!store.HasKey(key)) return "missing";
        if (store.GetInt(key, 1) == store.GetInt(key, 2)) return "int:" + store.GetInt(key);
        if (store.GetFloat(key, 1f).Equals(store.GetFloat(key, 2f))) return "float:" + store.GetFloat(key).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        return "string:" + store.GetString(key);
    }
}
