namespace Quillmere.Engine;

/// <summary>
/// The 32 object layers and their names. A mask has bit N set for layer N; queries take a mask and skip colliders
/// whose object's layer bit is clear. The engine names only its own layers (below); the game names the rest at
/// start-up with <see cref="SetNames"/>.
/// </summary>
public static class LayerMask
{
    public const int AllLayers = ~0;

    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    private static readonly string[] Names = CreateNames();

    private static string[] CreateNames()
    {
        var n = new string[32];
        Array.Fill(n, "");
        NameEngineLayers(n);
        return n;
    }

    private static void NameEngineLayers(string[] n)
    {
        n[Default] = "Default";
        n[TransparentFX] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water";
        n[UI] = "UI";
    }

    /// <summary>
    /// The names of every layer but the engine's own: layers not listed become unnamed. Idempotent, so a second
    /// start-up with the same names changes nothing. A duplicate name, an engine layer or an out-of-range layer
    /// throws and leaves the names as they were.
    /// </summary>
    public static void SetNames(params (int layer, string name)[] layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        var next = new string[32];
        Array.Fill(next, "");
        NameEngineLayers(next);
        var engine = (string[])next.Clone();
        foreach (var (layer, name) in layers)
        {
            if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layers), "A layer is 0 to 31.");
            if (engine[layer].Length > 0)
                throw new ArgumentException($"LayerMask: layer {Text(layer)} is the engine's \"{engine[layer]}\".", nameof(layers));
            if (string.IsNullOrWhiteSpace(name)) continue;
            int existing = Array.IndexOf(next, name);
            if (existing >= 0 && existing != layer)
                throw new ArgumentException($"LayerMask: \"{name}\" already names layer {Text(existing)}.", nameof(layers));
            next[layer] = name;
        }
        next.CopyTo(Names, 0);
    }

    private static string Text(int layer) => layer.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The layer with this exact name (ordinal, case-sensitive), or -1 for a blank or unknown name.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return -1;
        for (int i = 0; i < Names.Length; i++)
            if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The layer's name; empty for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        if (names is null) return 0;
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names an empty layer, renames one, or clears it with a blank name. Names are unique.</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "A layer is 0 to 31.");
        if (string.IsNullOrWhiteSpace(name))
        {
            Names[layer] = "";
            return;
        }
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != layer)
            throw new ArgumentException($"LayerMask: \"{name}\" already names layer {Text(existing)}.", nameof(name));
        Names[layer] = name;
    }

    /// <summary>Mask with only this layer's bit; 0 for an invalid layer.</summary>
    public static int Of(int layer) => layer is >= 0 and < 32 ? 1 << layer : 0;

    public static bool Contains(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}
