using Quillmere.Engine;
using Quillmere.Game.Content.Meshes;

namespace Quillmere.Game.Content.Models;

/// <summary>
/// The per-bone meshes of one palette, built once and shared by every pigeon wearing it. Colours are baked
/// into the vertices, so every pigeon draws with the one shared feather material.
/// </summary>
public sealed class PigeonMeshSet
{
    private readonly Mesh?[] meshes = new Mesh?[PigeonRig.BoneCount];

    internal PigeonMeshSet(PigeonPalette palette) => Palette = palette;

    public PigeonPalette Palette { get; }

    /// <summary>The bone's mesh, or null for the bare root.</summary>
    public Mesh? this[PigeonBone bone]
    {
        get => meshes[(int)bone];
        internal set => meshes[(int)bone] = value;
    }

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var m in meshes) n += m is null ? 0 : m.TriangleIndexCount / 3;
            return n;
        }
    }
}

/// <summary>Builds and caches the pigeon's low-poly parts.</summary>
public static class PigeonMeshes
{
    private static readonly Dictionary<PigeonPalette, PigeonMeshSet> cache = new();
    private static readonly object gate = new();
    private static Material? feathers;

    private static readonly Color32 PiedWhite = new(244, 242, 236, 255);
    private static readonly Color32 Cere = new(236, 230, 218, 255);

    /// <summary>The lit white material every pigeon part draws with (colours come from the vertices).</summary>
    public static Material Feathers => feathers ??= new Material("PigeonFeathers", Color.White);

    public static PigeonMeshSet For(PigeonPalette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        lock (gate)
        {
            if (!cache.TryGetValue(palette, out var set))
            {
                set = Build(palette);
                cache.Add(palette, set);
            }
            return set;
        }
    }

    /// <summary>Number of palettes built so far (for tests and the debug overlay).</summary>
    public static int CachedCount
    {
        get { lock (gate) return cache.Count; }
    }

    private readonly record struct Feathering(Color32 Body, Color32 Wing, Color32 Bars, Color32 Neck, Color32 Sheen, Color32 Head, Color32 Tail);

    private static Feathering FeathersOf(PigeonPalette p)
    {
        if (p.Pattern == PigeonPattern.White)
            return new Feathering(p.Body, p.Body, p.WingBars, p.Body, p.NeckSheen, p.Body, p.Body);
        return new Feathering(p.Body, p.Wing, p.WingBars, p.Neck, p.NeckSheen, p.Head, p.Tail);
    }

    private static PigeonMeshSet Build(PigeonPalette p)
    {
        var f = FeathersOf(p);
        var set = new PigeonMeshSet(p);
        string id = string.IsNullOrEmpty(p.Name) ? "custom" : p.Name;
        var b = new MeshBuilder();
        bool pied = p.Pattern == PigeonPattern.Pied;

        // body: a plump egg, fuller at the breast, a little nose-up
        b.Clear();
        b.Color = f.Body;
        b.FacePaint = pied ? (c, _, col) => Speckle(c, 0.3f) ? PiedWhite : col : null;
        using (b.Push(new Vector3(0f, 0f, -0.005f), Quaternion.Euler(-10f, 0f, 0f)))
            b.IcoEllipsoid(Vector3.Zero, new Vector3(0.058f, 0.056f, 0.1f), 1, u => 1f + 0.1f * MathF.Max(0f, u.z) * MathF.Max(0f, 0.5f - u.y));
        set[PigeonBone.Body] = Finish(b, "pigeon_body_" + id);

        // neck: the iridescent band alternates green and purple facets around it
        b.Clear();
        var neck = f.Neck;
        var sheen = f.Sheen;
        var head = pied ? PiedWhite : f.Head;
        var body = f.Body;
        b.FacePaint = (_, n, _) =>
        {
            if (n.y > 0.7f) return head;
            if (n.y < -0.55f) return body;
            int bin = (int)MathF.Floor((MathF.Atan2(n.z, n.x) + MathF.PI) / (MathF.PI * 2f / 7f) + n.y * 2f);
            return (bin & 1) == 0 ? neck : sheen;
        };
        using (b.Push(new Vector3(0f, 0.02f, 0.006f), Quaternion.Euler(15f, 0f, 0f)))
            b.Ellipsoid(Vector3.Zero, new Vector3(0.03f, 0.04f, 0.031f), 7, 4);
        set[PigeonBone.Neck] = Finish(b, "pigeon_neck_" + id);

        // head: round, with a short beak, the pale cere over it and two bright eyes
        b.Clear();
        b.Color = head;
        b.IcoSphere(new Vector3(0f, 0.012f, 0.006f), 0.026f, 1);
        b.Color = p.Beak;
        using (b.Push(new Vector3(0f, 0.006f, 0.027f), Quaternion.Euler(95f, 0f, 0f)))
            b.Cone(Vector3.Zero, 0.0065f, 0.024f, 4);
        b.Color = Cere;
        b.IcoEllipsoid(new Vector3(0f, 0.012f, 0.03f), new Vector3(0.006f, 0.004f, 0.006f), 0, null);
        b.Color = p.Eye;
        b.IcoSphere(new Vector3(-0.0205f, 0.018f, 0.014f), 0.0055f, 0);
        b.IcoSphere(new Vector3(0.0205f, 0.018f, 0.014f), 0.0055f, 0);
        set[PigeonBone.Head] = Finish(b, "pigeon_head_" + id);

        // tail: a fan, wider towards the tip; barred and chequered birds carry a dark band at the end
        b.Clear();
        bool banded = p.Pattern is PigeonPattern.Barred or PigeonPattern.Checkered;
        float fan = Math.Clamp(p.TailFan, 0.5f, 3f);
        using (b.Push(Vector3.Zero, Quaternion.Euler(fan > 1.3f ? 40f : -6f, 0f, 0f)))
        {
            Slab(b, [0f, 0.45f, 0.82f, 1f], [0f, 0.35f, 0.65f, 1f],
                (u, v) =>
                {
                    float half = 0.016f + u * 0.026f * fan;
                    float curve = 0.004f * (1f - 4f * (v - 0.5f) * (v - 0.5f)) * u;
                    return new Vector3((v - 0.5f) * 2f * half, -curve, -0.115f * u);
                },
                (u, v) => 0.004f * MathF.Sin(MathF.PI * v) * (1f - 0.5f * u) + 0.0005f,
                Vector3.Up,
                (i, _) => banded && i == 2 ? f.Bars : pied && i == 1 ? PiedWhite : f.Tail);
        }
        set[PigeonBone.Tail] = Finish(b, "pigeon_tail_" + id);

        // wings, modelled spread: span along -X, leading edge towards +Z; the right ones are mirror images
        b.Clear();
        UpperWing(b, p, f);
        set[PigeonBone.WingLeftUpper] = Finish(b, "pigeon_wingL_upper_" + id);
        b.Clear();
        using (b.Push(Vector3.Zero, Quaternion.Identity, new Vector3(-1f, 1f, 1f))) UpperWing(b, p, f);
        set[PigeonBone.WingRightUpper] = Finish(b, "pigeon_wingR_upper_" + id);
        b.Clear();
        LowerWing(b, p, f);
        set[PigeonBone.WingLeftLower] = Finish(b, "pigeon_wingL_lower_" + id);
        b.Clear();
        using (b.Push(Vector3.Zero, Quaternion.Identity, new Vector3(-1f, 1f, 1f))) LowerWing(b, p, f);
        set[PigeonBone.WingRightLower] = Finish(b, "pigeon_wingR_lower_" + id);

        // legs: short pink shanks with three toes forward and one back, reaching the ground
        b.Clear();
        b.Color = p.Legs;
        Leg(b);
        set[PigeonBone.LegLeft] = Finish(b, "pigeon_leg_" + id);
        set[PigeonBone.LegRight] = set[PigeonBone.LegLeft];
        return set;
    }

    private static Mesh Finish(MeshBuilder b, string name)
    {
        b.FacePaint = null;
        return b.ToMesh(name);
    }

    private static void UpperWing(MeshBuilder b, PigeonPalette p, Feathering f)
    {
        var pattern = p.Pattern;
        // chord rows from the leading edge: coverts, first bar, gap, second bar, trailing flight feathers
        float[] rows = [0f, 0.42f, 0.56f, 0.7f, 0.84f, 1f];
        Slab(b, [0f, 0.35f, 0.7f, 1f], rows,
            (u, v) =>
            {
                float x = -PigeonRig.UpperWingLength * u;
                float lead = 0.03f - 0.008f * u;
                float trail = -0.062f + 0.016f * u;
                return new Vector3(x, 0f, lead + (trail - lead) * v);
            },
            (u, v) => 0.0065f * MathF.Sin(MathF.PI * v) * (1f - 0.45f * u) + 0.0008f,
            Vector3.Up,
            (i, j) => pattern switch
            {
                PigeonPattern.Barred => j is 1 or 3 ? f.Bars : f.Wing,
                PigeonPattern.Checkered => j < 4 && ((i + j) & 1) == 0 ? f.Bars : f.Wing,
                PigeonPattern.Pied => Speckle(new Vector3(i, j, 1f), 0.35f) ? PiedWhite : f.Wing,
                _ => f.Wing,
            });
    }

    private static void LowerWing(MeshBuilder b, PigeonPalette p, Feathering f)
    {
        // the primaries darken towards the tips on barred and chequered birds
        var tip = p.Pattern is PigeonPattern.Barred or PigeonPattern.Checkered ? (Color32)Color.Lerp(f.Wing, f.Bars, 0.55f) : (Color32)f.Wing;
        Slab(b, [0f, 0.4f, 0.75f, 1f], [0f, 0.5f, 1f],
            (u, v) =>
            {
                float x = -PigeonRig.LowerWingLength * u;
                float lead = 0.022f - 0.01f * u * u;
                float trail = -0.046f + 0.04f * u * u;
                return new Vector3(x, 0f, lead + (trail - lead) * v);
            },
            (u, v) => 0.005f * MathF.Sin(MathF.PI * v) * (1f - 0.8f * u) + 0.0006f,
            Vector3.Up,
            (i, j) => i == 2 ? tip : p.Pattern == PigeonPattern.Pied && Speckle(new Vector3(i, j, 2f), 0.35f) ? PiedWhite : f.Wing);
    }

    private static void Leg(MeshBuilder b)
    {
        float hip = PigeonRig.BodyHeight + PigeonRig.RestPositions[(int)PigeonBone.LegLeft].y; // bone height above the ground
        b.Frustum(new Vector3(0f, -hip + 0.006f, 0f), 0.0045f, 0.006f, hip - 0.006f, 4, caps: false);
        var ankle = new Vector3(0f, -hip + 0.004f, 0f);
        Span<Vector3> toes = [new(0f, -0.08f, 1f), new(0.55f, -0.08f, 0.85f), new(-0.55f, -0.08f, 0.85f), new(0f, -0.05f, -1f)];
        for (int i = 0; i < toes.Length; i++)
        {
            float length = i == 3 ? 0.018f : 0.028f;
            using (b.Push(ankle, Quaternion.FromToRotation(Vector3.Up, toes[i].Normalized)))
                b.Cone(Vector3.Zero, 0.0032f, length, 3, cap: false);
        }
    }

    /// <summary>
    /// A thin closed lens over a (u, v) grid: <paramref name="mid"/> gives the middle surface, <paramref name="half"/>
    /// the half thickness along <paramref name="up"/>. Each cell takes its own colour (the underside may differ);
    /// every edge is closed.
    /// </summary>
    internal static void Slab(MeshBuilder b, float[] uBreaks, float[] vBreaks, Func<float, float, Vector3> mid,
        Func<float, float, float> half, Vector3 up, Func<int, int, Color32> cellColor, Func<int, int, Color32>? undersideColor = null)
    {
        undersideColor ??= cellColor;
        Vector3 Top(float u, float v) => mid(u, v) + up * half(u, v);
        Vector3 Bottom(float u, float v) => mid(u, v) - up * half(u, v);
        int nu = uBreaks.Length - 1, nv = vBreaks.Length - 1;
        for (int i = 0; i < nu; i++)
        for (int j = 0; j < nv; j++)
        {
            float u0 = uBreaks[i], u1 = uBreaks[i + 1], v0 = vBreaks[j], v1 = vBreaks[j + 1];
            b.Color = cellColor(i, j);
            b.AddQuad(Top(u0, v0), Top(u1, v0), Top(u1, v1), Top(u0, v1), up);
            b.Color = undersideColor(i, j);
            b.AddQuad(Bottom(u0, v0), Bottom(u1, v0), Bottom(u1, v1), Bottom(u0, v1), -up);
        }
        // close both ends; the leading and trailing edges are closed where the thickness fades out
        for (int end = 0; end < 2; end++)
        {
            float u = end == 0 ? 0f : 1f;
            var outward = end == 0 ? mid(0f, 0.5f) - mid(0.1f, 0.5f) : mid(1f, 0.5f) - mid(0.9f, 0.5f);
            for (int j = 0; j < nv; j++)
            {
                float v0 = vBreaks[j], v1 = vBreaks[j + 1];
                b.Color = cellColor(end == 0 ? 0 : nu - 1, j);
                b.AddQuad(Top(u, v0), Top(u, v1), Bottom(u, v1), Bottom(u, v0), outward);
            }
        }
        // the lens keeps a sliver of thickness at its edges: seal the leading and trailing strips
        for (int i = 0; i < nu; i++)
        {
            float u0 = uBreaks[i], u1 = uBreaks[i + 1];
            for (int edge = 0; edge < 2; edge++)
            {
                float v = edge == 0 ? 0f : 1f;
                var outward = edge == 0 ? mid(0.5f * (u0 + u1), 0f) - mid(0.5f * (u0 + u1), 0.1f) : mid(0.5f * (u0 + u1), 1f) - mid(0.5f * (u0 + u1), 0.9f);
                b.Color = cellColor(i, edge == 0 ? 0 : nv - 1);
                b.AddQuad(Top(u0, v), Top(u1, v), Bottom(u1, v), Bottom(u0, v), outward);
            }
        }
    }

    /// <summary>A fixed pseudo-random choice per place, so pied patches are the same on every bird of a palette.</summary>
    internal static bool Speckle(Vector3 p, float share)
    {
        unchecked
        {
            uint h = (uint)(int)MathF.Round(p.x * 997f) * 73856093u ^ (uint)(int)MathF.Round(p.y * 991f) * 19349663u ^ (uint)(int)MathF.Round(p.z * 983f) * 83492791u;
            h ^= h >> 13;
            h *= 0x5bd1e995u;
            h ^= h >> 15;
            return (h & 0xFFFF) < share * 65536f;
        }
    }
}
