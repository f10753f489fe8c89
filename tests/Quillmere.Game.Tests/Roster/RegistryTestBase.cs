using Quillmere.Engine;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

/// <summary>Builds stored registries the way an earlier run would have left them.</summary>
public abstract class RegistryTestBase : ReservationStoreTestBase
{
    protected static readonly long Now;

    // An explicit static constructor runs before the first test's body; a field initializer alone may run at the
    // field's first read, after the code under test has already stamped its own "now".
    static RegistryTestBase() => Now = DateTime.UtcNow.Ticks;

    /// <summary>A bird's record with a chosen sex and age (in real days) for pairing and family cases.</summary>
    protected static BirdIdentityRecord Bird(string id, string species, BirdSex sex, string father = "", string mother = "", double ageDays = 30)
    {
        var record = BirdGenetics.NewIdentityRecord(id, species, BirdAcquisitionOrigin.Purchased, Now);
        record.sex = sex;
        record.fatherInstanceId = father;
        record.motherInstanceId = mother;
        record.birthUtcTicks = Now - (long)(ageDays * TimeSpan.TicksPerDay);
        return record;
    }

    /// <summary>A registry owning <paramref name="owned"/> (all active, care indexes in order) and remembering <paramref name="departed"/>.</summary>
    protected static BirdInventoryData Registry(BirdIdentityRecord[] owned, params BirdIdentityRecord[] departed)
    {
        var data = new BirdInventoryData();
        foreach (var record in owned)
        {
            var entry = data.birds.Find(e => e.birdId == record.speciesId);
            if (entry is null) data.birds.Add(entry = new BirdInventoryEntryData { birdId = record.speciesId });
            entry.instances.Add(new BirdOwnedInstanceData { instanceId = record.instanceId, careSaveIndex = data.nextCareSaveIndex++ });
            entry.count = entry.activeCount = entry.instances.Count;
            data.identityRecords.Add(record);
        }
        data.identityRecords.AddRange(departed);
        return data;
    }

    protected void StoreRegistry(BirdInventoryData data) => Stored(BirdInventorySaveSystem.Key, RecordJson.ToJson(data));

    /// <summary>What is on disk after a crash right now.</summary>
    protected BirdInventoryData Flushed()
    {
        Store.SimulateCrash();
        return RecordJson.FromJson<BirdInventoryData>(Store.GetString(BirdInventorySaveSystem.Key))
            ?? throw new Xunit.Sdk.XunitException("nothing stored");
    }

    protected static List<string> Ids(BirdInventoryEntryData entry) => entry.instances.ConvertAll(i => i.instanceId);

    protected static bool IsGuidText(string id) => id.Length == 32 && id.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));

    protected IEnumerable<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
}
