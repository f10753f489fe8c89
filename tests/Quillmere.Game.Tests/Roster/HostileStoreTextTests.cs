/*
 * Crosses nine stores with nine unusable texts into 81 cases for one theory. Each case loads a
 * saved game, puts the text under one store's key, resets static state, starts that store, makes
 * it save and then drops whatever was not flushed. Only after that are the warning, the copy and
 * the other keys checked. The start action keeps what it builds in fields of the test, so it must
 * run before the change action.
 */
using Quillmere.Engine;
using Quillmere.Game.Flock;
using Quillmere.Game.Player;
using Quillmere.Game.Roster;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.Roster;

/// <summary>
/// Every record store, inside a whole save, fed a text it cannot use: it starts, warns once, keeps that
/// text exactly under key + "_unreadable" and leaves every other key as it was.
/// </summary>
[Collection("ProcessWide")]
public sealed class HostileStoreTextTests : TaskTestBase
{
    /// <summary>
    /// Used both in the stored key and on the trough that StartTrough builds; if they differed, the
    /// trough would never read the hostile text.
    /// </summary>
    private const string TroughId = "GameScene_Feed_Food";

    /// <summary>
    /// Some are broken JSON, while 42, "hello" and [] parse well but are not the object a store
    /// expects. 1e999 is well formed yet beyond the range of a double.
    /// </summary>
    private static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal)
    {
        ["truncated"] = """{"schemaVersion":1,"entries":[{"cageId":"a""",
        ["array"] = "[]",
        ["number"] = "42",
        ["string"] = "\"hello\"",
        ["NaN"] = """{"x":NaN}""",
        ["Infinity"] = """{"x":Infinity,"y":-Infinity}""",
        ["overflow"] = """{"x":1e999,"schemaVersion":1e999}""",
        ["10 MB"] = "\"" + new string('q', 10 * 1024 * 1024) + "\"",
        ["control characters"] = "\u0001\u0002\u001b[2J{\"x\":\"\u0007\"}",
    };

    /// <summary>The key, how the store starts, and a change that makes it save.</summary>
    private static readonly Dictionary<string, (string Key, Action<HostileStoreTextTests> Start, Action<HostileStoreTextTests> Change)> Stores = new(StringComparer.Ordinal)
    {
        ["registry"] = (BirdInventorySaveSystem.Key, _ => BirdInventorySaveSystem.EnsureLoaded(), _ => BirdInventorySaveSystem.AddBirds("kelebek", 1)),
        ["cage birds"] = (BirdCageBirdSaveSystem.Key, t => _ = BirdCageBirdSaveSystem.Count, _ => BirdCageBirdSaveSystem.SaveSlot("scene:x", 0, "yerli", "b1", 0)),
        ["won cages"] = (BirdAuctionOwnedCageSaveSystem.Key, t => _ = BirdAuctionOwnedCageSaveSystem.Count, _ => BirdAuctionOwnedCageSaveSystem.CreateAndRegister("tavus", "w1", 0)),
        ["sold cages"] = (BirdCagePermanentRemovalSaveSystem.Key, _ => BirdCagePermanentRemovalSaveSystem.IsRemoved("scene:x"), _ => BirdCagePermanentRemovalSaveSystem.MarkRemoved("scene:x")),
        ["nests"] = (BirdBreedingNestSaveSystem.Key, _ => BirdBreedingNestSaveSystem.IsBirdResident("m"), _ => BirdBreedingNestSaveSystem.GetOrCreate("n")),
        ["places"] = (BirdLocationSaveSystem.Key, t => _ = BirdLocationSaveSystem.Count, _ =>
        {
            BirdLocationSaveSystem.SetConstructedIndoor("b1", new Vector3(1f, 0f, 1f), Quaternion.Identity);
            BirdLocationSaveSystem.Commit(true);
        }),
        ["tasks"] = (BirdTaskSystem.SaveKey, t => t.tasks = CreateSystem(), t => t.tasks!.Save()),
        ["player"] = (PlayerPositionSaveSystem.DefaultSaveKey, t => t.StartPlayer(), t =>
        {
            t.player!.Transform.Position = new Vector3(2f, 0f, 3f);
            t.player.SaveNow();
        }),
        ["trough pose"] = (BirdResourceContainer.TransformSavePrefix + TroughId, t => t.StartTrough(), t =>
        {
            t.trough!.Transform.Position = new Vector3(1f, 0f, 2f);
            t.trough.SaveCurrentState(true);
        }),
    };

    /// <summary>
    /// Null until the matching start action has run. xUnit makes a new instance for each case, so
    /// nothing carries over between stores.
    /// </summary>
    private BirdTaskSystem? tasks;
    private PlayerPositionSaveSystem? player;
    private BirdResourceContainer? trough;

    private void StartPlayer()
    {
        var go = new GameObject("player");
        go.Transform.Position = new Vector3(5f, 0f, 5f);
        player = go.AddComponent<PlayerPositionSaveSystem>();
        Step();
    }

    private void StartTrough()
    {
        // The batch holds the component back until EndBatch, so that its id and position are set
        // before it looks for its saved pose.
        Engine.BeginBatch();
        trough = new GameObject("trough").AddComponent<BirdResourceContainer>();
        trough.persistentId = TroughId;
        trough.Transform.Position = new Vector3(15f, 0f, -6f);
        Engine.EndBatch();
    }

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (string store in Stores.Keys)
            foreach (string text in Texts.Keys)
                data.Add(store, text);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_store_fed_hostile_text_starts_warns_once_and_keeps_it_aside_losing_nothing_else(string storeName, string textName)
    {
        var (key, start, change) = Stores[storeName];
        string text = Texts[textName];
        // Taken before the text is written, so it holds the values every other key must still have
        // at the end.
        var before = SavedGameFixture.Load(Store);
        Store.SetString(key, text);
        Store.Flush();
        // Clears what static stores already hold in memory, so that they read the store again and
        // meet the text.
        RuntimeHooks.RunResets();
        // Set after the resets, so that they cannot undo it.
        BirdTaskSystem.UtcNowTicks = () => Now;

        start(this);
        change(this);
        Store.SimulateCrash(); // only what was flushed counts

        // Counts errors as well as warnings, so a store that warns and then fails in a later step
        // does not pass.
        string warning = Assert.Single(Log.Entries, e => e.Level >= LogLevel.Warning).Message;
        Assert.Contains(key + "_unreadable", warning, StringComparison.Ordinal);
        // Compared with == inside Assert.True, so a failure prints this message and not the texts
        // themselves.
        Assert.True(text == Store.GetString(key + "_unreadable"), "the unreadable text was not kept exactly");
        // By now the change has saved a new object under the store's own key, in place of the text
        // moved aside.
        Assert.StartsWith("{", Store.GetString(key), StringComparison.Ordinal);
        // Walks only the keys the saved game had, so the added copy is not compared.
        foreach (var (other, value) in before)
            if (other != key) Assert.Equal(value, SavedGameFixture.Typed(Store, other));
    }
}
