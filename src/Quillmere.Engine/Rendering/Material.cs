/*
 * Holds surface settings in two layers: a material that several renderers can share, and a block
 * of overrides for a single renderer. Both keep floats and colours in dictionaries keyed by
 * property name, and a read of an unset name gives 0 or white instead of throwing. Nothing here
 * merges the two layers, so code that draws has to ask the block what it holds and otherwise take
 * the material's value.
 */
namespace Quillmere.Engine;

public enum ShadingModel : byte { Lit, Unlit }

/// <summary>How a surface is drawn. Shared between renderers; per-renderer changes go in a property block.</summary>
public sealed class Material
{
    public const string BaseColorProperty = "_BaseColor";
    public const string ColorProperty = "_Color";

    /// <summary>
    /// Ordinal keys make names case-sensitive: "_Glow" and "_glow" are separate entries.
    /// </summary>
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public Material(string name, Color color, ShadingModel shading = ShadingModel.Lit)
    {
        Name = name;
        Color = color;
        Shading = shading;
    }

    public string Name { get; set; }

    /// <summary>The base colour ("_BaseColor" and "_Color" both address it).</summary>
    public Color Color { get; set; }

    public ShadingModel Shading { get; set; }

    /// <summary>Drawn after opaque geometry, back to front, blended by alpha.</summary>
    public bool Transparent { get; set; }

    public bool DoubleSided { get; set; }

    /// <summary>Optional texture (e.g. a feather pattern); uses the mesh's UVs.</summary>
    public UI.Texture2D? Texture { get; set; }

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public bool HasFloat(string name) => floats.ContainsKey(name);

    public void SetColor(string name, Color value)
    {
        // Both base names write the property, so they never enter the dictionary; GetColor must
        // make the same test or it would miss them.
        if (name is BaseColorProperty or ColorProperty) Color = value;
        else colors[name] = value;
    }

    public Color GetColor(string name)
        => name is BaseColorProperty or ColorProperty ? Color : colors.TryGetValue(name, out var c) ? c : Color.White;
}

/// <summary>Per-renderer overrides by property name. Setting one keeps the others.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public bool IsEmpty => floats.Count == 0 && colors.Count == 0;

    public void SetFloat(string name, float value) => floats[name] = value;
    public void SetInt(string name, int value) => floats[name] = value;
    /// <summary>
    /// Stored under the exact name: unlike in Material, "_BaseColor" and "_Color" are two
    /// independent entries here.
    /// </summary>
    public void SetColor(string name, Color value) => colors[name] = value;

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    /// <summary>
    /// The cast drops the fraction, so a stored 2.9 reads as 2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;

    /// <summary>
    /// Tells a stored 0 from an unset name, which GetFloat cannot.
    /// </summary>
    public bool HasFloat(string name) => floats.ContainsKey(name);
    public bool HasColor(string name) => colors.ContainsKey(name);

    /// <summary>
    /// On a miss the out value is default(Color), not the white that GetColor returns.
    /// </summary>
    public bool TryGetColor(string name, out Color color) => colors.TryGetValue(name, out color);
    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);

    public void Clear()
    {
        floats.Clear();
        colors.Clear();
    }

    public void CopyFrom(MaterialPropertyBlock other)
    {
        // Clearing first makes this a replacement: names that the other block lacks do not
        // survive.
        Clear();
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
    }
}
