using Quillmere.Engine;

namespace Quillmere.Game.Content.Map;

/// <summary>
/// Where everything on the rural map is, and the shape and colour of its ground. The map spans 200 m × 200 m
/// around the origin; the yard in the middle is flat at height 0, the hills rise gently towards the edges.
/// </summary>
public static class GameMapLayout
{
    public const float HalfSize = 100f;
    /// <summary>Inside this radius the ground is exactly flat.</summary>
    public const float FlatRadius = 42f;
    public const float HillRadius = 95f;
    /// <summary>The player walks inside this square: walls stand along its edge, short of the terrain's own edge.</summary>
    public const float PlayableHalfSize = HalfSize - 2f;
    /// <summary>How far under the ground surface a player still counts as on the map (the controller's skin and steps).</summary>
    public const float BelowGroundTolerance = 1f;
    /// <summary>Higher than any roof; a place above this is not somewhere a walker can be.</summary>
    public const float AboveGroundLimit = 60f;

    // the fenced yard
    public const float YardMinX = -34f, YardMaxX = 36f, YardMinZ = -24f, YardMaxZ = 32f;

    public static readonly Vector3 PlayerSpawn = new(0f, 0f, -12f);
    public static readonly Vector3 StarterCoop = new(-8f, 0f, 6f);
    public static readonly Vector3 Aviary = new(6f, 0f, 8f);
    public static readonly Vector3 FeedCounter = new(15f, 0f, -6f);
    public static readonly Vector3 WaterTap = new(-3.2f, 0f, 2.8f);
    public static readonly Vector3 Farmhouse = new(-22f, 0f, 18f);
    public static readonly Vector3 AuctionHall = new(24f, 0f, 22f);
    public static readonly Vector3 MotorParking = new(7f, 0f, -15f);
    public static readonly Vector3 Kennel = new(-17f, 0f, -5f);

    // headings (degrees about Y) that turn each building's front towards the middle of the yard
    public const float StarterCoopYaw = -24f;
    public const float AviaryYaw = 17f;
    public const float FeedCounterYaw = 75f;
    public const float WaterTapYaw = -10f;
    public const float FarmhouseYaw = -48f;
    public const float AuctionHallYaw = 45f;
    public const float MotorParkingYaw = 0f;
    public const float KennelYaw = -100f;

    /// <summary>Dirt paths as polylines on the ground (x, z).</summary>
    public static readonly Vector2[][] Paths =
    [
        // the lane in from the south, to the middle of the yard
        [new(0f, -100f), new(1.5f, -60f), new(0f, -30f), new(0f, -12f), new(0f, -2f)],
        // to the coop door
        [new(0f, -2f), new(-4f, 0.5f), new(-7f, 3.6f)],
        // to the aviary door
        [new(0f, -2f), new(3.5f, 2.5f), new(5.4f, 5.6f)],
        // to the feed stall and the parking
        [new(0f, -2f), new(8f, -4.5f), new(13.4f, -5.8f)],
        [new(0f, -12f), new(7f, -13.8f)],
        // to the auction hall
        [new(3.5f, 2.5f), new(13f, 11f), new(20.5f, 18.3f)],
        // the farm track
        [new(-4f, 0.5f), new(-13f, 9f), new(-19.3f, 15.5f)],
    ];

    public const float PathHalfWidth = 1.3f;

    /// <summary>Ground height at (x, z): flat in the yard, rolling hills beyond.</summary>
    public static float HeightAt(float x, float z)
    {
        float r = MathF.Sqrt(x * x + z * z);
        float rise = Smooth((r - FlatRadius) / (HillRadius - FlatRadius));
        if (rise <= 0f) return 0f;
        float hills = 3.2f
                      + 2.2f * MathF.Sin(x * 0.045f + 0.6f) * MathF.Cos(z * 0.038f - 0.4f)
                      + 1.1f * MathF.Sin(x * 0.11f - z * 0.07f)
                      + 0.5f * MathF.Cos(x * 0.23f + z * 0.19f);
        float lane = Smooth(1f - DistanceToPaths(x, z) / 8f); // the lane keeps to the valley floor
        return MathF.Max(0f, hills * rise * (1f - 0.7f * lane));
    }

    /// <summary>Cells of the terrain grid along each side.</summary>
    public const int TerrainCells = 80;

    public const float TerrainCellSize = 2f * HalfSize / TerrainCells;

    /// <summary>
    /// The height of the ground as built: the facet of the terrain mesh under (x, z), which lies a little off
    /// <see cref="HeightAt"/> between grid points. Put things on the ground with this.
    /// </summary>
    public static float SurfaceHeight(float x, float z)
    {
        float fx = (Math.Clamp(x, -HalfSize, HalfSize) + HalfSize) / TerrainCellSize;
        float fz = (Math.Clamp(z, -HalfSize, HalfSize) + HalfSize) / TerrainCellSize;
        int ix = Math.Min((int)fx, TerrainCells - 1), iz = Math.Min((int)fz, TerrainCells - 1);
        float u = fx - ix, v = fz - iz;
        float x0 = -HalfSize + ix * TerrainCellSize, z0 = -HalfSize + iz * TerrainCellSize, x1 = x0 + TerrainCellSize, z1 = z0 + TerrainCellSize;
        float ha = HeightAt(x0, z0), hb = HeightAt(x0, z1), hc = HeightAt(x1, z1), hd = HeightAt(x1, z0);
        // the same diagonals as the mesh: a-c in even cells, b-d in odd ones
        if (((ix + iz) & 1) == 0)
            return v >= u ? ha + u * (hc - hb) + v * (hb - ha) : ha + u * (hd - ha) + v * (hc - hd);
        return u + v <= 1f ? ha + u * (hd - ha) + v * (hb - ha) : hc + (1f - u) * (hb - hc) + (1f - v) * (hd - hc);
    }

    /// <summary>
    /// Whether a walker can be at <paramref name="p"/>: inside the playable square (a little slack for the walls'
    /// thickness), not under the ground and not high in the sky. Saved places and the live player are held to it.
    /// </summary>
    public static bool IsOnMap(Vector3 p)
    {
        if (!p.IsFinite) return false;
        const float edge = PlayableHalfSize + 0.5f;
        if (MathF.Abs(p.x) > edge || MathF.Abs(p.z) > edge) return false;
        float ground = SurfaceHeight(p.x, p.z);
        return p.y >= ground - BelowGroundTolerance && p.y <= ground + AboveGroundLimit;
    }

    /// <summary>Distance on the ground to the nearest path centre line.</summary>
    public static float DistanceToPaths(float x, float z)
    {
        var p = new Vector2(x, z);
        float best = float.PositiveInfinity;
        foreach (var line in Paths)
            for (int i = 0; i + 1 < line.Length; i++)
                best = MathF.Min(best, DistanceToSegment(p, line[i], line[i + 1]));
        return best;
    }

    public static bool InYard(float x, float z, float margin = 0f)
        => x > YardMinX - margin && x < YardMaxX + margin && z > YardMinZ - margin && z < YardMaxZ + margin;

    private static readonly Color32[] FieldColours =
    [
        new(111, 174, 78, 255), // meadow
        new(84, 146, 64, 255), // clover
        new(168, 192, 88, 255), // young wheat
        new(216, 192, 96, 255), // ripe wheat
        new(158, 122, 82, 255), // ploughed
        new(128, 170, 70, 255), // pasture
        new(196, 176, 90, 255), // stubble
    ];

    private static readonly Color32 YardGrass = new(126, 182, 88, 255);
    /// <summary>The colour of the dirt paths (laid as ribbons over the ground).</summary>
    public static readonly Color32 Dirt = new(164, 128, 86, 255);
    private static readonly Color32 Hedge = new(70, 120, 56, 255);

    /// <summary>The colour of a ground facet: yard grass, dirt paths, a patchwork of fields, greener hillsides.</summary>
    public static Color32 GroundColor(float x, float z, float height, float steepness)
    {
        // a slow, smooth wash over the grass: a random shade per facet reads as a noisy patchwork
        float jitter = (SmoothNoise(x, z, 16f) - 0.5f) * 0.06f;
        if (InYard(x, z)) return Shade(YardGrass, jitter);

        const float cell = 24f;
        float fx = (x + HalfSize) / cell, fz = (z + HalfSize) / cell;
        // thin hedgerows between the fields
        float ex = fx - MathF.Floor(fx), ez = fz - MathF.Floor(fz);
        if (ex < 0.04f || ez < 0.04f) return Shade(Hedge, jitter);
        var field = FieldColours[(int)(Hash(MathF.Floor(fx), MathF.Floor(fz)) * FieldColours.Length) % FieldColours.Length];
        // higher and steeper ground gets darker grass
        float darken = MathF.Min(0.18f, height * 0.012f + steepness * 0.4f);
        return Shade(field, jitter - darken);
    }

    private static Color32 Shade(Color32 c, float amount)
    {
        float k = 1f + amount;
        return new Color32(ToByte(c.r * k), ToByte(c.g * k), ToByte(c.b * k), 255);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    /// <summary><see cref="Hash"/> on a lattice of <paramref name="cell"/> metres, eased in between: continuous, in [0, 1).</summary>
    internal static float SmoothNoise(float x, float z, float cell)
    {
        float fx = x / cell, fz = z / cell;
        float ix = MathF.Floor(fx), iz = MathF.Floor(fz);
        float u = fx - ix, v = fz - iz;
        u = u * u * (3f - 2f * u);
        v = v * v * (3f - 2f * v);
        float near = Hash(ix, iz) + (Hash(ix + 1f, iz) - Hash(ix, iz)) * u;
        float far = Hash(ix, iz + 1f) + (Hash(ix + 1f, iz + 1f) - Hash(ix, iz + 1f)) * u;
        return near + (far - near) * v;
    }

    /// <summary>A fixed value in [0, 1) per integer cell.</summary>
    internal static float Hash(float a, float b)
    {
        unchecked
        {
            uint h = (uint)(int)a * 374761393u + (uint)(int)b * 668265263u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.SqrMagnitude;
        float t = len2 > 0f ? Mathf.Clamp01(Vector2.Dot(p - a, ab) / len2) : 0f;
        return (p - (a + ab * t)).Magnitude;
    }

    private static float Smooth(float t)
    {
        t = Mathf.Clamp01(t);
        return t * t * (3f - 2f * t);
    }
}
