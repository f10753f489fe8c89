using Quillmere.Engine;

namespace Quillmere.Game.Content.Models;

/// <summary>How the palette's colours are laid over the feathers.</summary>
public enum PigeonPattern
{
    /// <summary>Wings in one colour.</summary>
    Plain,
    /// <summary>Two dark bars across each wing.</summary>
    Barred,
    /// <summary>The wing shield chequered with the bar colour.</summary>
    Checkered,
    /// <summary>White patches over the body, wings and head.</summary>
    Pied,
    /// <summary>All white feathers; beak, eyes and legs keep their colours.</summary>
    White,
}

/// <summary>
/// The colours of one kind of pigeon. Equal palettes share meshes, so keep them as the static instances below
/// where possible. <paramref name="TailFan"/> widens the tail (fantails carry a big upright fan).
/// </summary>
public sealed record PigeonPalette(
    Color Body,
    Color Wing,
    Color WingBars,
    Color Neck,
    Color NeckSheen,
    Color Head,
    Color Tail,
    Color Beak,
    Color Eye,
    Color Legs,
    PigeonPattern Pattern,
    string Name = "",
    float TailFan = 1f);

/// <summary>Example palettes of common Turkish breeds, picked by species id.</summary>
public static class PigeonPalettes
{
    private static Color C(string hex) => Color.FromHex(hex);

    private static readonly Color Pink = C("#D8707C");
    private static readonly Color Orange = C("#E0782A");
    private static readonly Color Pearl = C("#E9DFC8");
    private static readonly Color Horn = C("#D9C9B0");
    private static readonly Color DarkBill = C("#4A4148");

    /// <summary>The everyday blue-bar pigeon of the village roofs.</summary>
    public static readonly PigeonPalette Yerli = new(
        C("#8C95A8"), C("#A3ABBC"), C("#2E2E36"), C("#4E8C6C"), C("#80508E"), C("#7F889C"), C("#6F778A"),
        DarkBill, Orange, Pink, PigeonPattern.Barred, "yerli");

    /// <summary>The tumbler: warm red with white patches.</summary>
    public static readonly PigeonPalette Taklaci = new(
        C("#B2623C"), C("#C0774A"), C("#7C3A20"), C("#9A4A34"), C("#C47A52"), C("#B8684A"), C("#A5583A"),
        Horn, Orange, Pink, PigeonPattern.Pied, "taklaci");

    /// <summary>The roller: dark chequered feathers with a green-purple neck.</summary>
    public static readonly PigeonPalette Donek = new(
        C("#3C3C44"), C("#4A4A54"), C("#1E1E24"), C("#2E5E4E"), C("#5E3E72"), C("#36363E"), C("#2E2E36"),
        Horn, Orange, Pink, PigeonPattern.Checkered, "donek");

    /// <summary>The homer: blue chequer, bred to find its way back.</summary>
    public static readonly PigeonPalette Posta = new(
        C("#7E879A"), C("#8C96A9"), C("#3A3E4A"), C("#4A8266"), C("#7A4A88"), C("#737C90"), C("#5E6678"),
        DarkBill, C("#D8552A"), Pink, PigeonPattern.Checkered, "posta");

    /// <summary>"Butterfly": a white bird with fawn, barred wings.</summary>
    public static readonly PigeonPalette Kelebek = new(
        C("#F2EFE8"), C("#CFA468"), C("#8A5A2C"), C("#EDE6DA"), C("#D8C2A8"), C("#F4F1EA"), C("#EDE8DE"),
        Horn, Orange, Pink, PigeonPattern.Barred, "kelebek");

    /// <summary>The Egyptian: cream with ash-red bars and a golden sheen.</summary>
    public static readonly PigeonPalette Misiri = new(
        C("#DCCBA6"), C("#D6BE92"), C("#A46E3A"), C("#CDB48A"), C("#D49A6A"), C("#D8C6A2"), C("#C9B48C"),
        Horn, Pearl, Pink, PigeonPattern.Barred, "misiri");

    /// <summary>The sultan's pigeon: white with a black tail.</summary>
    public static readonly PigeonPalette Hunkari = new(
        C("#EEEDEA"), C("#E8E7E3"), C("#BDBDBD"), C("#E6E4DF"), C("#CFCAD8"), C("#F2F1EE"), C("#2A2A30"),
        Horn, C("#3A2A22"), Pink, PigeonPattern.Plain, "hunkari");

    /// <summary>The fantail: all white with a big fan.</summary>
    public static readonly PigeonPalette Tavus = new(
        C("#F6F6F2"), C("#F2F2EE"), C("#E4E4DE"), C("#F3F3EF"), C("#E8E4EE"), C("#F8F8F4"), C("#F4F4F0"),
        C("#E7C9B4"), C("#3A2A22"), Pink, PigeonPattern.White, "tavus", TailFan: 1.9f);

    /// <summary>Every example palette, in a fixed order.</summary>
    public static IReadOnlyList<PigeonPalette> All { get; } = [Yerli, Taklaci, Donek, Posta, Kelebek, Misiri, Hunkari, Tavus];

    /// <summary>The palette for a species id (ASCII or Turkish spelling, any case); the village pigeon for an unknown id.</summary>
    public static PigeonPalette ForSpecies(string? id)
    {
        if (string.IsNullOrWhiteSpace(id)) return Yerli;
        var key = id.Trim();
        foreach (var (alias, palette) in Aliases)
            if (string.Equals(alias, key, StringComparison.OrdinalIgnoreCase)) return palette;
        return Yerli;
    }

    private static readonly (string alias, PigeonPalette palette)[] Aliases =
    [
        ("yerli", Yerli),
        ("taklaci", Taklaci), ("taklacı", Taklaci),
        ("donek", Donek), ("dönek", Donek),
        ("posta", Posta),
        ("kelebek", Kelebek),
        ("misiri", Misiri), ("mısırı", Misiri),
        ("hunkari", Hunkari), ("hünkari", Hunkari), ("hünkâri", Hunkari),
        ("tavus", Tavus),
    ];
}
