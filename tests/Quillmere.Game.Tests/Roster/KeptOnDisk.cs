using Quillmere.Engine;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

/// <summary>The wallet and one species' bird count as a process killed at this moment would find them.</summary>
internal readonly record struct KeptOnDisk(int Coins, int Gold, int Tickets, int Birds)
{
    public static KeptOnDisk Read(MemoryPreferenceStore store, string species)
    {
        var disk = store.CrashCopy();
        var registry = RecordJson.FromJson<BirdInventoryData>(disk.GetString(BirdInventorySaveSystem.Key, "{}"));
        return new KeptOnDisk(disk.GetInt(CurrencyManager.CoinsKey), disk.GetInt(CurrencyManager.GoldKey),
            disk.GetInt(CurrencyManager.TicketKey), registry?.birds.Find(e => e.birdId == species)?.instances.Count ?? 0);
    }
}
