/*
 * Loads one complete stored save and checks that the game's own stores read back each kind of
 * record in it. LoadFixture fills the preference store, makes the static stores reload and fixes
 * the task clock. The single test then walks from the bird registry through cages, nests, places,
 * needs and tasks to the player and troughs. Ids found early, such as t1, t2 and w1, are reused
 * later to prove that separate stores still refer to the same birds. It ends by comparing the
 * preferences with their loaded values, so reading must not alter them.
 */
using Quillmere.Engine;
using Quillmere.Game.Flock;
using Quillmere.Game.Player;
using Quillmere.Game.Roster;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.Roster;

/// <summary>A whole save left by an earlier build: every store must still find every record in it.</summary>
[Collection("ProcessWide")]
public sealed class SavedGameFixtureTests : TaskTestBase
{
    /// <summary>
    /// Both ids must match the text in the fixture file; they link the pair, their chick and the
    /// nest residents.
    /// </summary>
    private const string Male = "adultmale0000000000000000000000a";
    private const string Female = "adultfemale00000000000000000000b";

    /// <summary>The fixture's preferences, typed, as a fresh start would find them.</summary>
    private Dictionary<string, string> LoadFixture()
    {
        // The store is filled first, then the resets drop cached state so the next read comes from
        // these preferences. The clock is set last, so no reset hook can replace it.
        var values = SavedGameFixture.Load(Store);
        RuntimeHooks.RunResets();
        BirdTaskSystem.UtcNowTicks = () => Now;
        return values;
    }

    /// <summary>
    /// Reads the current text through Prefs, unlike the snapshot taken at the start of the test.
    /// </summary>
    private static string Stored(string key) => Prefs.GetString(key);

    [Fact]
    public void A_save_from_before_the_store_change_loads_with_every_record()
    {
        // Two snapshots are taken before any store is used: typed values for the final comparison,
        // and raw texts to parse for ids and the task batch.
        var typed = LoadFixture();
        var before = Store.Keys.ToDictionary(k => k, k => Store.GetString(k, "\0"));

        // registry: species, counts, favourite, names, pair, parents
        var species = Enumerable.Range(0, BirdInventorySaveSystem.GetSpeciesEntryCount()).Select(BirdInventorySaveSystem.GetSpeciesIdAt).ToArray();
        // Order matters here: the counts and active counts below are listed by the same species
        // positions.
        Assert.Equal(["posta", "yerli", "kelebek", "misiri", "taklaci", "tavus"], species);
        Assert.Equal([3, 1, 3, 2, 2, 1], species.Select(BirdInventorySaveSystem.GetCount));
        Assert.Equal([2, 1, 0, 0, 2, 1], species.Select(BirdInventorySaveSystem.GetActiveCount));
        Assert.True(BirdInventorySaveSystem.IsFavorite("misiri"));
        Assert.True(BirdInventorySaveSystem.TryGetBirdIdentity(Male, out var male));
        Assert.Equal(Female, male.MateInstanceId);
        // The chick's id is not a constant, so it is read from the raw record: the third instance
        // of the first species, which is "posta" with its 3 birds.
        string chickId = RecordJson.FromJson<BirdInventoryData>(before[BirdInventorySaveSystem.Key])!.birds[0].instances[2].instanceId;
        Assert.True(BirdInventorySaveSystem.ContainsBirdInstance("posta", chickId));
        Assert.True(BirdInventorySaveSystem.TryGetBirdIdentity(chickId, out var chick));
        Assert.Equal(("Yavru", Male, Female), (chick.CustomName, chick.FatherInstanceId, chick.MotherInstanceId));
        // Active birds are addressed by species and position. Their ids are kept for the cage and
        // location checks further down.
        Assert.True(BirdInventorySaveSystem.TryGetActiveBirdIdentity("taklaci", 0, out string t1, out _));
        Assert.True(BirdInventorySaveSystem.TryGetActiveBirdIdentity("taklaci", 1, out string t2, out _));
        Assert.True(BirdInventorySaveSystem.TryGetActiveBirdIdentity("tavus", 0, out string w1, out int w1Care));
        Assert.True(BirdInventorySaveSystem.TryGetBirdIdentity(t1, out var b1));
        Assert.True(BirdInventorySaveSystem.TryGetBirdIdentity(t2, out var b2));
        // The second name holds a non-ASCII letter and quotation marks, so it also proves that
        // JSON escaping survives.
        Assert.Equal(("Pamuk", "Kömür \"2\""), (b1.CustomName, b2.CustomName));
        // The bound of 12 equals the sum of the six species counts, 3+1+3+2+2+1.
        Assert.Equal(12, BirdInventorySaveSystem.GetCareSaveIndexUpperBound());

        // cage birds, won cages, sold cages
        Assert.Equal(3, BirdCageBirdSaveSystem.Count);
        // A slot that can't be read throws with its index, which tells more than a failed
        // comparison of the whole array.
        var cageBirds = Enumerable.Range(0, 3).Select(i => BirdCageBirdSaveSystem.TryGetAt(i, out var s) ? s : throw new Xunit.Sdk.XunitException("slot " + i)).ToArray();
        // Each tuple is cage id, slot, bird id and care index. The first two must name the active
        // "taklaci" birds found above.
        Assert.Equal(
            [("scene:GameScene:Cage[0]", 0, t1, 7), ("scene:GameScene:Cage[0]", 2, t2, 8), ("placed:p1:Cage[1]", 1, "k-inst", 3)],
            cageBirds.Select(s => (s.CagePersistentId, s.SlotIndex, s.BirdInstanceId, s.CareSaveIndex)));
        Assert.Equal(2, BirdAuctionOwnedCageSaveSystem.Count);
        Assert.True(BirdAuctionOwnedCageSaveSystem.TryGetAt(0, out var won));
        Assert.Equal(("tavus", w1, w1Care), (won.BirdId, won.BirdInstanceId, won.CareSaveIndex));
        Assert.True(BirdAuctionOwnedCageSaveSystem.ContainsCageId(won.CageId));
        // A won cage without a bird keeps its record, with an empty bird id and a care index of
        // -1.
        Assert.True(BirdAuctionOwnedCageSaveSystem.TryGetAt(1, out var emptied));
        Assert.Equal(("", -1), (emptied.BirdInstanceId, emptied.CareSaveIndex));
        // The bird in the first won cage counts as reserved, while an id held by neither cage does
        // not.
        Assert.True(BirdAuctionOwnedCageSaveSystem.IsBirdReserved(w1));
        Assert.False(BirdAuctionOwnedCageSaveSystem.IsBirdReserved("h-inst"));
        Assert.True(BirdCagePermanentRemovalSaveSystem.IsRemoved("scene:GameScene:OldCage[3]"));
        Assert.True(BirdCagePermanentRemovalSaveSystem.IsRemoved("loose:abc"));

        // breeding nests
        Assert.True(BirdBreedingNestSaveSystem.IsBirdResident(Male));
        Assert.True(BirdBreedingNestSaveSystem.IsBirdResident(Female));
        var nest = BirdBreedingNestSaveSystem.GetOrCreate("nest-a")!;
        // The finish time lies 90 minutes after the start, and the food level keeps its fraction.
        Assert.Equal((BirdBreedingNestStage.Breeding, Start, Start + Minutes(90), 62.5f), (nest.stage, nest.startedUtcTicks, nest.finishUtcTicks, nest.maleFood));
        Assert.Equal(BirdBreedingNestStage.Empty, BirdBreedingNestSaveSystem.GetOrCreate("nest-b")!.stage);

        // places
        Assert.Equal(3, BirdLocationSaveSystem.Count);
        Assert.True(BirdLocationSaveSystem.TryGet(t1, out var perch));
        Assert.Equal((BirdSavedLocationType.ManualAviary, "scene:GameScene:Aviary[2]", 3, new Vector3(6.25f, 1.5f, 8.125f)),
            (perch.locationType, perch.aviaryKey, perch.aviarySlotNumber, perch.worldPosition));
        Assert.True(BirdLocationSaveSystem.TryGet(t2, out var loose));
        Assert.Equal((BirdSavedLocationType.ConstructedIndoor, new Vector3(-8.5f, 0.02f, 6.75f)), (loose.locationType, loose.worldPosition));
        Assert.True(BirdLocationSaveSystem.TryGet("k-inst", out var placed));
        Assert.Equal(("placed:p1:Aviary[0]", 1), (placed.aviaryKey, placed.aviarySlotNumber));

        // needs
        Assert.True(BirdNeedSaveSystem.TryLoadBird("GameScene_Birds", 0, out float food, out float water, out float health, out bool dead));
        // The values are food, water, health and the dead flag. The second bird is dead although
        // its health is 35, so the flag must be read by itself and not worked out from health.
        Assert.Equal((80f, 70.5f, 100f, false), (food, water, health, dead));
        Assert.True(BirdNeedSaveSystem.TryLoadBird("GameScene_Birds", 1, out food, out water, out health, out dead));
        Assert.Equal((10f, 0f, 35f, true), (food, water, health, dead));

        // tasks: the stored batch is the one in play
        var storedTasks = RecordJson.FromJson<BirdTaskSaveData>(before[BirdTaskSystem.SaveKey])!;
        // Creating the system must take up the stored batch: same task ids in the same order, and
        // the same batch id in the preferences afterwards.
        var tasks = CreateSystem();
        Assert.Equal(storedTasks.tasks.Select(t => t.instanceId), Enumerable.Range(0, tasks.TaskCount).Select(i => tasks.GetTask(i)!.instanceId));
        Assert.Equal(storedTasks.batchId, RecordJson.FromJson<BirdTaskSaveData>(Stored(BirdTaskSystem.SaveKey))!.batchId);

        // the player and the troughs
        var playerGo = new GameObject("player");
        var player = playerGo.AddComponent<PlayerPositionSaveSystem>();
        // With loading on start switched off, only the explicit call below can move the player.
        player.loadOnStart = false;
        Assert.True(player.LoadSavedPosition());
        Assert.Equal(new Vector3(4.5f, 0.02f, -11.25f), playerGo.Transform.Position);
        foreach (var (id, type, position, level) in new[]
                 {
                     ("GameScene_Feed_Food", BirdResourceType.Food, new Vector3(15f, 0f, -6f), 97.5f),
                     ("WorldPlacedResource_p7_Water", BirdResourceType.Water, new Vector3(-3.2f, 0f, 2.8f), 97.5f),
                 })
        {
            // The id and type must be set before the creation calls run, so the batch stays open
            // until both are in place. Position and level are then checked without stepping a
            // frame.
            Engine.BeginBatch();
            var trough = new GameObject(id).AddComponent<BirdResourceContainer>();
            trough.persistentId = id;
            trough.resourceType = type;
            Engine.EndBatch();
            Assert.Equal(position, trough.Transform.Position);
            Assert.Equal(level, trough.CurrentPercent);
        }

        // nothing was set aside or lost on the way
        Assert.DoesNotContain(Store.Keys, k => k.EndsWith("_unreadable", StringComparison.Ordinal));
        // Relies on the log levels being ordered by severity, so errors fail this as well as
        // warnings.
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
        // The task record is left out because its text may be written again when the system
        // starts; its batch id was checked above. Other values must match in both kind and
        // content.
        foreach (var (key, value) in typed)
            if (key != BirdTaskSystem.SaveKey) Assert.Equal(value, SavedGameFixture.Typed(Store, key));
    }
}
