using System.Globalization;
using Quillmere.Engine;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Flock;

/// <summary>
/// Every owned bird's food, water, health and death flag, one preference key per value, keyed by the
/// bird's care index. Values are written as they come and reach the disk only on <see cref="Flush"/>.
/// Nothing is held in memory but the per-run guard of <see cref="BeginApplicationSession"/>.
/// </summary>
public static class BirdNeedSaveSystem
{
    public const string KeyPrefix = "BirdCareNeeds_v4_1_";
    public const string DefaultSaveId = "MainBirdFlock";

    /// <summary>The once-per-run decrease is halved on top of its multiplier.</summary>
    public const float V101OfflineNeedDecreaseMultiplier = 0.5f;

    private const float MissingLevel = 100f;

    private static readonly HashSet<string> openedSaveIds = new(StringComparer.Ordinal);

    /// <summary>Blank (also after trimming) becomes <see cref="DefaultSaveId"/>; anything else is trimmed.</summary>
    public static string NormalizeSaveId(string? saveId)
    {
        if (string.IsNullOrWhiteSpace(saveId)) return DefaultSaveId;
        return saveId.Trim();
    }

    public static string BirdKey(string? saveId, int birdIndex, string suffix)
        => KeyPrefix + NormalizeSaveId(saveId) + "_Bird_" + birdIndex.ToString(CultureInfo.InvariantCulture) + suffix;

    /// <summary>The five keys of one bird's record.</summary>
    public sealed class BirdKeys(string exists, string food, string water, string health, string dead)
    {
        public readonly string Exists = exists, Food = food, Water = water, Health = health, Dead = dead;
    }

    // keys are built once per bird and reused, so the periodic save makes no strings
    private static readonly Dictionary<string, SaveIdKeys> keysBySaveId = new(StringComparer.Ordinal);

    private sealed class SaveIdKeys(string count)
    {
        public readonly string Count = count;
        public readonly List<BirdKeys?> Birds = new();
    }

    private static SaveIdKeys KeysOf(string normalizedId)
    {
        if (!keysBySaveId.TryGetValue(normalizedId, out var keys))
            keysBySaveId[normalizedId] = keys = new SaveIdKeys(KeyPrefix + normalizedId + "_Count");
        return keys;
    }

    /// <summary>The keys of a bird's record, made on first use and kept for the run.</summary>
    public static BirdKeys KeysFor(string? saveId, int birdIndex)
    {
        string id = NormalizeSaveId(saveId);
        if (birdIndex is < 0 or > MaxCachedIndex) return BuildKeys(id, birdIndex);
        var list = KeysOf(id).Birds;
        while (list.Count <= birdIndex) list.Add(null);
        return list[birdIndex] ??= BuildKeys(id, birdIndex);
    }

    // care indices stay far below this; an odd one is served without growing the table
    private const int MaxCachedIndex = 1 << 16;

    private static BirdKeys BuildKeys(string id, int birdIndex) =>
        new(BirdKey(id, birdIndex, "_Exists"), BirdKey(id, birdIndex, "_Food"), BirdKey(id, birdIndex, "_Water"),
            BirdKey(id, birdIndex, "_Health"), BirdKey(id, birdIndex, "_Dead"));

    public static string CountKey(string? saveId) => KeysOf(NormalizeSaveId(saveId)).Count;

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetApplicationSessionGuard()
    {
        openedSaveIds.Clear();
        keysBySaveId.Clear();
    }

    /// <summary>True the first time an id is opened in this application run, false afterwards.</summary>
    public static bool BeginApplicationSession(string? saveId) => openedSaveIds.Add(NormalizeSaveId(saveId));

    /// <summary>
    /// True when the bird has a record. Missing or non-finite levels read as 100, all clamped to 0..100.
    /// Without a record: food 0, water 0, health 100, alive.
    /// </summary>
    public static bool TryLoadBird(string? saveId, int birdIndex, out float foodLevelPercent, out float waterLevelPercent, out float healthLevelPercent, out bool isDead)
    {
        string id = NormalizeSaveId(saveId);
        if (!Prefs.HasKey(BirdKey(id, birdIndex, "_Exists")))
        {
            foodLevelPercent = 0f;
            waterLevelPercent = 0f;
            healthLevelPercent = 100f;
            isDead = false;
            return false;
        }
        foodLevelPercent = ReadLevel(BirdKey(id, birdIndex, "_Food"));
        waterLevelPercent = ReadLevel(BirdKey(id, birdIndex, "_Water"));
        healthLevelPercent = ReadLevel(BirdKey(id, birdIndex, "_Health"));
        isDead = Prefs.GetInt(BirdKey(id, birdIndex, "_Dead"), 0) != 0;
        return true;
    }

    public static bool TryLoadBird(string? saveId, int birdIndex, out float foodLevelPercent, out float waterLevelPercent, out bool isDead)
        => TryLoadBird(saveId, birdIndex, out foodLevelPercent, out waterLevelPercent, out _, out isDead);

    public static bool TryLoadBird(string? saveId, int birdIndex, out float foodLevelPercent, out float waterLevelPercent)
        => TryLoadBird(saveId, birdIndex, out foodLevelPercent, out waterLevelPercent, out _, out _);

    /// <summary>Writes the whole record, levels clamped to 0..100. Not flushed.</summary>
    public static void SaveBird(string? saveId, int birdIndex, float foodLevelPercent, float waterLevelPercent, float healthLevelPercent, bool isDead)
    {
        var keys = KeysFor(saveId, birdIndex);
        Prefs.SetInt(keys.Exists, 1);
        Prefs.SetFloat(keys.Food, ClampLevel(foodLevelPercent));
        Prefs.SetFloat(keys.Water, ClampLevel(waterLevelPercent));
        Prefs.SetFloat(keys.Health, ClampLevel(healthLevelPercent));
        Prefs.SetInt(keys.Dead, isDead ? 1 : 0);
    }

    public static void SaveBird(string? saveId, int birdIndex, float foodLevelPercent, float waterLevelPercent, bool isDead)
        => SaveBird(saveId, birdIndex, foodLevelPercent, waterLevelPercent, 100f, isDead);

    public static void SaveBird(string? saveId, int birdIndex, float foodLevelPercent, float waterLevelPercent)
        => SaveBird(saveId, birdIndex, foodLevelPercent, waterLevelPercent, 100f, false);

    /// <summary>Raises the stored upper bound of care indices; never lowers it.</summary>
    public static void SaveBirdCount(string? saveId, int birdCount)
    {
        string key = CountKey(saveId);
        if (birdCount > Prefs.GetInt(key, 0)) Prefs.SetInt(key, birdCount);
    }

    public static void Flush() => Prefs.Flush();

    /// <summary>Deletes every record of the id and its count, reopens its session for this run and flushes.</summary>
    public static void Clear(string? saveId)
    {
        string id = NormalizeSaveId(saveId);
        string countKey = CountKey(id);
        int count = Prefs.GetInt(countKey, 0);
        for (int i = 0; i < count; i++)
        {
            Prefs.DeleteKey(BirdKey(id, i, "_Exists"));
            Prefs.DeleteKey(BirdKey(id, i, "_Food"));
            Prefs.DeleteKey(BirdKey(id, i, "_Water"));
            Prefs.DeleteKey(BirdKey(id, i, "_Health"));
            Prefs.DeleteKey(BirdKey(id, i, "_Dead"));
        }
        Prefs.DeleteKey(countKey);
        openedSaveIds.Remove(id);
        Prefs.Flush();
    }

    /// <summary>
    /// Starting needs of a bird the flock spawns. False when its record says it died. Without a record,
    /// food and water are drawn from the initial range and health is the initial health. With a record,
    /// the first spawn of the run lowers food and water once by a random amount, except for birds that
    /// live in a breeding nest; how long the game was closed does not matter.
    /// </summary>
    public static bool PreparePersistentBirdState(
        string? saveId,
        string? birdInstanceId,
        int careSaveIndex,
        bool firstOpenThisApplication,
        BirdNeedSpawnSettings settings,
        ref BirdFastRandom needSaveRandom,
        out float foodLevelPercent,
        out float waterLevelPercent,
        out float healthLevelPercent)
    {
        ArgumentNullException.ThrowIfNull(settings);
        bool hasRecord = TryLoadBird(saveId, careSaveIndex, out foodLevelPercent, out waterLevelPercent, out healthLevelPercent, out bool isDead);
        if (hasRecord && isDead) return false;

        if (!hasRecord)
        {
            healthLevelPercent = SafeClamp(settings.initialHealthPercent, 100f);
            var range = settings.initialNeedLevelPercentRange;
            foodLevelPercent = needSaveRandom.Range(range.x, range.y);
            waterLevelPercent = needSaveRandom.Range(range.x, range.y);
        }
        else if (firstOpenThisApplication && settings.applyOfflineNeedDecrease && !BirdBreedingNestSaveSystem.IsBirdResident(birdInstanceId))
        {
            float effective = OfflineDecreaseScale(settings.offlineNeedDecreaseMultiplier);
            var range = settings.offlineNeedDecreasePercentRange;
            foodLevelPercent -= needSaveRandom.Range(range.x, range.y) * effective;
            waterLevelPercent -= effective * needSaveRandom.Range(range.x, range.y);
        }

        foodLevelPercent = SafeClamp(foodLevelPercent, MissingLevel);
        waterLevelPercent = SafeClamp(waterLevelPercent, MissingLevel);
        healthLevelPercent = SafeClamp(healthLevelPercent, MissingLevel);
        return true;
    }

    /// <summary>The multiplier clamped to 0.1..1, halved.</summary>
    public static float OfflineDecreaseScale(float offlineNeedDecreaseMultiplier)
    {
        float m = float.IsFinite(offlineNeedDecreaseMultiplier) ? Math.Clamp(offlineNeedDecreaseMultiplier, 0.1f, 1f) : 0.1f;
        return m * V101OfflineNeedDecreaseMultiplier;
    }

    private static float ReadLevel(string key)
    {
        float v = Prefs.GetFloat(key, MissingLevel);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 100f) : MissingLevel;
    }

    // NaN would survive a clamp; a stored one counts as missing.
    private static float ClampLevel(float value) => SafeClamp(value, MissingLevel);

    private static float SafeClamp(float value, float whenNaN)
        => float.IsNaN(value) ? whenNaN : Math.Clamp(value, 0f, 100f);
}
