using System.Globalization;
using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>One item of the starter bag and how many units of it.</summary>
public sealed class StarterReward
{
    public WorldItemDefinition? item;
    public int amount = 1;
}

/// <summary>
/// Puts the starter items into the bag once per grant version, one unit at a time, with the progress of
/// each item in the preference store, so an interrupted grant goes on where it stopped and never gives an
/// item twice. A unit's progress is set before the bag takes it, so the bag's own flush writes both.
/// </summary>
public sealed class WorldStarterBagRewards : Behaviour
{
    public const string Prefix = "WorldStarterBagRewards_";
    public const string DefaultGrantVersion = "starter_v1";
    private const string Owner = nameof(WorldStarterBagRewards);

    public string grantVersion = DefaultGrantVersion;
    public StarterReward?[]? rewards;
    public bool grantOnAwake = true;
    public bool logDetails = true;

    public string Version => string.IsNullOrWhiteSpace(grantVersion) ? DefaultGrantVersion : grantVersion.Trim();
    public string CompleteKey => Prefix + Version + "_COMPLETE";
    public string ItemKey(string itemId) => Prefix + Version + "_ITEM_" + itemId;

    protected override void Awake()
    {
        if (grantOnAwake) GrantIfNeeded();
    }

    public void GrantIfNeeded()
    {
        if (Prefs.GetInt(CompleteKey) == 1)
        {
            if (logDetails) Logger.Log(Owner + ": Başlangıç ödülleri daha önce verilmiş.");
            return;
        }
        if (rewards is null || rewards.Length == 0)
        {
            Logger.LogWarning(Owner + ": Rewards listesi boş.");
            return;
        }

        bool allDone = true;
        for (int j = 0; j < rewards.Length; j++)
        {
            var reward = rewards[j];
            var item = reward?.item;
            if (item is null || !item.HasValidId)
            {
                Logger.LogWarning(Owner + ": Element " + j.ToString(CultureInfo.InvariantCulture) + " geçersiz.");
                allDone = false;
                continue;
            }
            int target = Math.Max(1, reward!.amount);
            string key = ItemKey(item.ItemId);
            bool hadKey = Prefs.HasKey(key);
            int stored = Prefs.GetInt(key);
            int given = Math.Clamp(stored, 0, target);
            while (given < target)
            {
                Prefs.SetInt(key, given + 1);
                if (!WorldBagSaveSystem.TryAdd(item, 1))
                {
                    // the unit never reached the bag: its progress must not say it did
                    if (hadKey) Prefs.SetInt(key, stored);
                    else Prefs.DeleteKey(key);
                    Logger.LogWarning(Owner + ": " + item.DisplayName + " çantaya eklenemedi. Stack limitini kontrol et.");
                    break;
                }
                given++;
                hadKey = true;
                stored = given;
                if (logDetails)
                    Logger.Log("Başlangıç ödülü: " + item.DisplayName + " +1 (" + given.ToString(CultureInfo.InvariantCulture) + "/"
                        + target.ToString(CultureInfo.InvariantCulture) + ")");
            }
            if (given < target) allDone = false;
        }

        if (!allDone) return;
        Prefs.SetInt(CompleteKey, 1);
        Prefs.Flush();
        if (logDetails) Logger.Log(Owner + ": Tüm başlangıç ödülleri verildi.");
    }
}
