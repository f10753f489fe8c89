/*
 * Pins down the text that WorldPlacementSaveSystem writes and the rules by which it loads, repairs
 * and changes records. Entry and Root build JSON by hand, and tests compare it with the store
 * character by character. Stored plants a text and resets the static state, so the next call to
 * the save system loads it; OnDisk then shows what was really flushed. Runtime records and scene
 * records share one list but differ on removal: the former are deleted, the latter stay and are
 * marked as collected.
 */
using System.Text.RegularExpressions;
using Quillmere.Engine;
using Quillmere.Game.Tests.Flock;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

[Collection("ProcessWide")]
public sealed class WorldPlacementSaveSystemTests : FlockWorldTestBase
{
    private const string Key = WorldPlacementSaveSystem.SaveKey;
    private static readonly Quaternion Quarter = Quaternion.Euler(0f, 90f, 0f);

    /// <summary>
    /// Field order and number format must match the writer exactly, since whole texts are compared.
    /// The parts of pos and rot are pasted in unquoted, so a caller can pass "\"NaN\",0,0" to get a
    /// quoted non-finite number.
    /// </summary>
    private static string Entry(string id, string item = "yemlik", string pos = "1,2,3", string rot = "0,0,0,1", bool scene = false, bool collected = false)
    {
        string[] p = pos.Split(','), r = rot.Split(',');
        return $"{{\"placementId\":\"{id}\",\"itemId\":\"{item}\",\"positionX\":{p[0]},\"positionY\":{p[1]},\"positionZ\":{p[2]},"
            + $"\"rotationX\":{r[0]},\"rotationY\":{r[1]},\"rotationZ\":{r[2]},\"rotationW\":{r[3]},"
            + $"\"sceneSeed\":{(scene ? "true" : "false")},\"sceneCollected\":{(collected ? "true" : "false")}}}";
    }

    private static string Root(int schema, params string[] entries) => $"{{\"schemaVersion\":{schema},\"placements\":[{string.Join(",", entries)}]}}";

    /// <summary>
    /// The flush has to come before the reset and before any OnDisk call. Without it the simulated
    /// crash would drop the planted text, and the cases that expect no rewrite would compare
    /// against nothing.
    /// </summary>
    private void Stored(string text)
    {
        Store.SetString(Key, text);
        Store.Flush();
        RuntimeHooks.RunResets();
    }

    /// <summary>
    /// Reading this way has a side effect: writes that were not flushed are gone afterwards. A
    /// change that was made but not flushed therefore fails the comparison.
    /// </summary>
    private string OnDisk()
    {
        Store.SimulateCrash();
        return Store.GetString(Key);
    }

    private IEnumerable<string> Warnings => Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    private static List<WorldPlacementSnapshot> Collected()
    {
        var list = new List<WorldPlacementSnapshot>();
        WorldPlacementSaveSystem.Collect(list);
        return list;
    }

    [Fact]
    public void An_add_is_flushed_at_once_with_a_fresh_hex_id_and_a_throwing_listener_cannot_stop_it()
    {
        int told = 0;
        Action throwing = () => throw new InvalidOperationException("panel broke");
        Action counting = () => told++;
        // The throwing listener is subscribed first, so the counter reaches 1 only if the
        // exception does not cut off the listeners after it.
        WorldPlacementSaveSystem.Changed += throwing;
        WorldPlacementSaveSystem.Changed += counting;
        try
        {
            // The padded item id is stored trimmed, and the rotation with W 2 is scaled to unit
            // length, so the expected entry has "yemlik" and 0,0,0,1.
            Assert.True(WorldPlacementSaveSystem.TryAddPlacement(" yemlik ", new Vector3(1.25f, 0f, -2.5f), new Quaternion(0f, 0f, 0f, 2f), out string id));

            Assert.Matches("^[0-9a-f]{32}$", id);
            Assert.Equal(Root(2, Entry(id, pos: "1.25,0,-2.5")), OnDisk());
            Assert.Equal(1, told);
        }
        finally
        {
            // Changed is a static event, so handlers left on it would also run in later tests.
            WorldPlacementSaveSystem.Changed -= throwing;
            WorldPlacementSaveSystem.Changed -= counting;
        }
    }

    /// <summary>
    /// An old schema number, a repeated id, an unusable rotation or an empty record each cause a
    /// rewrite. Ids are compared trimmed, so "a" and " a " collide and the first one, at 1,2,3, is
    /// kept. A zero or non-finite rotation becomes the identity, and one of length 2 is normalised.
    /// </summary>
    public static TheoryData<string, string, string[]> Repairs => new()
    {
        // stored text, the text written back at once ("" when nothing is written), warnings
        { Root(1, Entry("a")), Root(2, Entry("a")), [] },
        { Root(2, Entry("a", pos: "1,2,3"), Entry(" a ", pos: "4,5,6")), Root(2, Entry("a")), [WorldPlacementSaveSystem.DuplicateWarning + "a"] },
        { Root(2, Entry("a", rot: "0,0,0,0")), Root(2, Entry("a")), [] },
        { Root(2, Entry("a", rot: "0,0,0,2")), Root(2, Entry("a")), [] },
        { Root(2, Entry("a", rot: "\"NaN\",0,0,1")), Root(2, Entry("a")), [] },
        { Root(2, Entry("a", rot: "0,\"Infinity\",0,0")), Root(2, Entry("a")), [] },
        { Root(2, "null", Entry("  "), Entry("b", item: " ")), Root(2), [] },
        // a unit rotation, padded ids and a bad position are not rewritten on their own
        { Root(2, Entry("a", rot: "0,0.70710677,0,0.70710677")), "", [] },
        { Root(2, Entry(" a ", item: " yemlik")), "", [] },
        { Root(2, Entry("n", pos: "\"NaN\",0,0")), "", [WorldPlacementSaveSystem.NonFinitePositionWarning + "n"] },
    };

    [Theory, MemberData(nameof(Repairs))]
    public void A_loaded_text_is_repaired_and_only_real_changes_are_written_back_at_once(string stored, string rewritten, string[] warnings)
    {
        Stored(stored);

        // Records are loaded on first use, so reading the count is enough to trigger the repair.
        _ = WorldPlacementSaveSystem.Count;

        // When no rewrite is expected, the store must still hold the planted text unchanged,
        // padding included.
        Assert.Equal(rewritten.Length == 0 ? stored : rewritten, OnDisk());
        Assert.Equal(warnings, Warnings);
    }

    [Fact]
    public void A_record_with_a_position_that_is_not_a_number_is_not_restored_but_kept_through_later_saves()
    {
        Stored(Root(2, Entry("n", pos: "1,\"Infinity\",0"), Entry("ok")));

        Assert.Equal(["ok"], Collected().Select(s => s.PlacementId));
        // Adding another record forces the whole text to be written again, which is where a
        // skipped record could get lost.
        Assert.True(WorldPlacementSaveSystem.TryAddPlacement("suluk", Vector3.Zero, Quaternion.Identity, out _));

        Assert.Contains(Entry("n", pos: "1,\"Infinity\",0"), OnDisk());
        // Loading, collecting and saving together report the bad record once.
        Assert.Single(Warnings);
    }

    [Fact]
    public void An_unreadable_text_is_kept_aside_before_the_first_new_write()
    {
        // Cut off in the middle of a record, so the text does not parse as JSON at all.
        const string broken = "{\"schemaVersion\":2,\"placements\":[{\"placementId\":";
        Stored(broken);

        Assert.True(WorldPlacementSaveSystem.TryAddPlacement("yemlik", Vector3.Zero, Quaternion.Identity, out string id));

        Assert.Equal(broken, Store.GetString(Key + "_unreadable"));
        // The new text starts from an empty list; nothing from the broken one is carried over.
        Assert.Equal(Root(2, Entry(id, pos: "0,0,0")), OnDisk());
        Assert.Single(Warnings, w => w.StartsWith("WorldPlacementSaveSystem: Dunya yerlesim kaydi okunamadi. ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first and third rows spoil the position, the second just the rotation, so one bad half
    /// is enough to refuse a pose. The third pairs it with a finite rotation that is not of unit
    /// length.
    /// </summary>
    public static TheoryData<float, float> NonFinite => new() { { float.NaN, 0f }, { 0f, float.PositiveInfinity }, { float.NegativeInfinity, 1f } };

    [Theory, MemberData(nameof(NonFinite))]
    public void A_pose_that_is_not_finite_is_never_written(float x, float rotationY)
    {
        // An existing record is needed so that TryUpdatePlacement fails because of the pose and
        // not because the id is unknown.
        Assert.True(WorldPlacementSaveSystem.TryAddPlacement("yemlik", Vector3.Zero, Quaternion.Identity, out string id));
        string before = OnDisk();
        var position = new Vector3(x, 0f, 0f);
        var rotation = new Quaternion(0f, rotationY, 0f, 1f);

        Assert.False(WorldPlacementSaveSystem.TryAddPlacement("suluk", position, rotation, out string none));
        Assert.False(WorldPlacementSaveSystem.TryUpdatePlacement(id, position, rotation));
        Assert.False(WorldPlacementSaveSystem.TryEnsureScenePlacement("scene_x", "suluk", position, rotation, out _, out _));

        Assert.Equal("", none);
        Assert.Equal(before, OnDisk());
    }

    [Fact]
    public void Updates_and_removes_find_trimmed_ids_and_refuse_unknown_or_collected_ones()
    {
        Assert.True(WorldPlacementSaveSystem.TryAddPlacement("yemlik", Vector3.Zero, Quaternion.Identity, out string id));
        Assert.True(WorldPlacementSaveSystem.TryEnsureScenePlacement(" scene_coop ", "kumes", Vector3.One, Quarter, out _, out _));

        Assert.True(WorldPlacementSaveSystem.TryUpdatePlacement(" " + id + " ", new Vector3(2f, 0f, 2f), Quarter));
        Assert.False(WorldPlacementSaveSystem.TryUpdatePlacement("missing", Vector3.Zero, Quaternion.Identity));
        Assert.False(WorldPlacementSaveSystem.TryRemovePlacement("  "));
        // Succeeds, but the scene record is marked rather than deleted, so the update that follows
        // is refused although the id still exists.
        Assert.True(WorldPlacementSaveSystem.TryRemovePlacement("scene_coop"));
        Assert.False(WorldPlacementSaveSystem.TryUpdatePlacement("scene_coop", Vector3.Zero, Quaternion.Identity));
        Assert.True(WorldPlacementSaveSystem.TryRemovePlacement(id));

        // The runtime record is gone entirely, while the scene record keeps its pose with
        // sceneCollected set. The 0.70710677 values are the sine and cosine of 45 degrees, half of
        // the quarter turn.
        Assert.Equal(Root(2, Entry("scene_coop", item: "kumes", pos: "1,1,1", rot: "0,0.70710677,0,0.70710677", scene: true, collected: true)), OnDisk());
    }

    [Fact]
    public void A_stable_scene_id_is_seeded_once_and_stays_with_its_item()
    {
        Assert.True(WorldPlacementSaveSystem.TryAddPlacement("yemlik", Vector3.Zero, Quaternion.Identity, out string runtimeId));
        // The zero quaternion is no rotation, so the record is seeded with the identity, whose W
        // is 1.
        Assert.True(WorldPlacementSaveSystem.TryEnsureScenePlacement("scene_coop", "kumes", Vector3.One, new Quaternion(0f, 0f, 0f, 0f), out var first, out bool collected));
        Assert.False(collected);
        Assert.Equal(Quaternion.Identity.w, first.Rotation.w);

        // The id already has a record, so the pose passed in is ignored and the stored one comes
        // back.
        Assert.True(WorldPlacementSaveSystem.TryEnsureScenePlacement("scene_coop", "kumes", new Vector3(9f, 9f, 9f), Quarter, out var again, out _));
        Assert.Equal(Vector3.One, again.Position);
        Assert.False(WorldPlacementSaveSystem.TryEnsureScenePlacement("scene_coop", "yuvalik", Vector3.One, Quaternion.Identity, out _, out _));
        // The item matches here, so the refusal comes from the id belonging to a record that was
        // added at run time.
        Assert.False(WorldPlacementSaveSystem.TryEnsureScenePlacement(runtimeId, "yemlik", Vector3.One, Quaternion.Identity, out _, out _));

        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Error));
        // The scene record is absent although it was not collected: Collect yields what the loader
        // should instantiate, and scene objects already stand in the scene.
        Assert.Equal([runtimeId], Collected().Select(s => s.PlacementId));
    }
}
