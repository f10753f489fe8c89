using Quillmere.Engine;

namespace Quillmere.Game.Flock;

/// <summary>
/// How a spawned bird's starting needs are chosen: fresh birds draw food and water from a range,
/// saved birds lose a little of each once per application run.
/// </summary>
public sealed class BirdNeedSpawnSettings
{
    /// <summary>Food and water of a bird without saved needs, percent (x low, y high).</summary>
    public Vector2 initialNeedLevelPercentRange = new(50f, 100f);

    /// <summary>Health of a bird without saved needs, percent.</summary>
    public float initialHealthPercent = 100f;

    /// <summary>Raw range of the once-per-run decrease, percent.</summary>
    public Vector2 offlineNeedDecreasePercentRange = new(10f, 25f);

    /// <summary>Scale of the once-per-run decrease; used clamped to 0.1..1.</summary>
    public float offlineNeedDecreaseMultiplier = 0.333f;

    public bool applyOfflineNeedDecrease = true;

    /// <summary>Brings both ranges to x in 0..100 and y in x..100, and the health to 0..100.</summary>
    public void Validate()
    {
        initialNeedLevelPercentRange = ValidRange(initialNeedLevelPercentRange, 50f, 100f);
        offlineNeedDecreasePercentRange = ValidRange(offlineNeedDecreasePercentRange, 10f, 25f);
        initialHealthPercent = float.IsFinite(initialHealthPercent) ? Math.Clamp(initialHealthPercent, 0f, 100f) : 100f;
        if (!float.IsFinite(offlineNeedDecreaseMultiplier)) offlineNeedDecreaseMultiplier = 0.333f;
    }

    private static Vector2 ValidRange(Vector2 range, float defaultLow, float defaultHigh)
    {
        float x = float.IsFinite(range.x) ? Math.Clamp(range.x, 0f, 100f) : defaultLow;
        float y = float.IsFinite(range.y) ? Math.Clamp(range.y, x, 100f) : Math.Max(x, defaultHigh);
        return new Vector2(x, y);
    }
}
