/*
 * Exercises the saving of bird places through the static BirdLocationSaveSystem, which holds them
 * in memory and stores them as JSON text under one key of the Store shared with the test base.
 * Setters change memory, Commit writes the text and can flush it, and Restart drops whatever was
 * not flushed, so the order set, commit, restart decides what a test sees. Loading happens on a
 * read after text has been planted with Stored. The last tests cover the aviary keys and the
 * lookups that lead from a stored place back to an aviary and perch.
 */
using Quillmere.Engine;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Tests.Flock;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because the save
/// system is static and its state would otherwise be shared between running tests.
/// </summary>
[Collection("ProcessWide")]
public sealed class BirdLocationSaveSystemTests : FlockTestBase
{
    private const string Key = BirdLocationSaveSystem.Key;
    private const string KeyScene = "FlockTests.LocationKeys";

    /// <summary>
    /// A rotation other than the identity, so that one lost or reset on the way through the store
    /// would show up.
    /// </summary>
    private static readonly Quaternion Turned = Quaternion.Euler(0f, 90f, 0f);

    /// <summary>
    /// Plants raw text behind the save system's back. It has to run before the first read in a
    /// test, since that read is what loads the text, and the flush makes it survive Restart.
    /// </summary>
    private void Stored(string json)
    {
        Store.SetString(Key, json);
        Store.Flush();
    }

    /// <summary>
    /// Folds a place into one comparable string, such as "ConstructedIndoor:#-1@1,1,1" for a place
    /// with an empty aviary key and slot -1. The rotation is left out, so tests that care about it
    /// must check it separately. Invariant formatting keeps the decimal point the same under any
    /// culture.
    /// </summary>
    private static string Describe(string id)
    {
        if (!BirdLocationSaveSystem.TryGet(id, out var e)) return "none";
        return FormattableString.Invariant($"{e.locationType}:{e.aviaryKey}#{e.aviarySlotNumber}@{e.worldPosition.x},{e.worldPosition.y},{e.worldPosition.z}");
    }

    [Fact]
    public void Places_are_written_on_commit_in_the_stored_schema()
    {
        // The padded id and key must come out trimmed, and the rotation of length 2 must be stored
        // with w = 1.
        BirdLocationSaveSystem.SetManualAviary(" b1 ", " scene:GameScene:Yard[4]/Aviary[1] ", 3, new Vector3(1.5f, 2f, -3f), new Quaternion(0f, 0f, 0f, 2f));
        BirdLocationSaveSystem.SetConstructedIndoor("b2", new Vector3(4f, 0f, 5f), Quaternion.Identity);
        Assert.False(Store.HasKey(Key));

        BirdLocationSaveSystem.Commit(flushToDisk: false);

        // The whole text is compared, so field order, number format and the numeric location types
        // 1 and 2 are all fixed here. Changing any of them changes the format that existing saves
        // are read from.
        Assert.Equal(
            "{\"schemaVersion\":1,\"birds\":["
            + "{\"birdInstanceId\":\"b1\",\"locationType\":1,\"aviaryKey\":\"scene:GameScene:Yard[4]/Aviary[1]\",\"aviarySlotNumber\":3,"
            + "\"worldPosition\":{\"x\":1.5,\"y\":2,\"z\":-3},\"worldRotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}},"
            + "{\"birdInstanceId\":\"b2\",\"locationType\":2,\"aviaryKey\":\"\",\"aviarySlotNumber\":-1,"
            + "\"worldPosition\":{\"x\":4,\"y\":0,\"z\":5},\"worldRotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}]}",
            Store.GetString(Key));
        Assert.False(BirdLocationSaveSystem.IsDirty);
    }

    [Fact]
    public void Commit_flushes_only_when_asked_and_then_even_with_nothing_to_write()
    {
        BirdLocationSaveSystem.SetConstructedIndoor("b1", Vector3.One, Turned);
        BirdLocationSaveSystem.Commit(false);
        // The text was written but not flushed, so the restart loses it and the bird has to be set
        // again below.
        Restart();
        Assert.Equal("none", Describe("b1"));

        BirdLocationSaveSystem.SetConstructedIndoor("b1", Vector3.One, Turned);
        BirdLocationSaveSystem.Commit(true);
        int flushes = Store.FlushCount;
        int writes = Store.WriteCount;
        // Nothing has changed since the previous commit, so the flush count rises by one while the
        // write count stays put.
        BirdLocationSaveSystem.Commit(true);
        Assert.Equal(flushes + 1, Store.FlushCount);
        Assert.Equal(writes, Store.WriteCount);

        Restart();
        Assert.Equal("ConstructedIndoor:#-1@1,1,1", Describe("b1"));
        Assert.True(BirdLocationSaveSystem.TryGet("b1", out var e));
        // Compared by angle, with a tolerance in degrees, because the components pass through
        // normalisation and text.
        Assert.True(Quaternion.Angle(Turned, e.worldRotation) < 0.01f);
    }

    [Fact]
    public void Loading_walks_from_the_last_entry_and_rewrites_what_it_dropped()
    {
        // The last entry wins: " b1 " trims to b1 and hides the first b1, giving x = 9 instead of
        // 1. The others fall out for location type 0, a blank id, a null entry, a NaN position and
        // an infinite rotation.
        Stored("{\"schemaVersion\":1,\"birds\":["
               + "{\"birdInstanceId\":\"b1\",\"locationType\":2,\"worldPosition\":{\"x\":1,\"y\":0,\"z\":0}},"
               + "{\"birdInstanceId\":\"b2\",\"locationType\":0,\"worldPosition\":{\"x\":2,\"y\":0,\"z\":0}},"
               + "{\"birdInstanceId\":\"  \",\"locationType\":2},"
               + "null,"
               + "{\"birdInstanceId\":\"b3\",\"locationType\":2,\"worldPosition\":{\"x\":\"NaN\",\"y\":0,\"z\":0}},"
               + "{\"birdInstanceId\":\"b4\",\"locationType\":2,\"worldRotation\":{\"x\":\"Infinity\",\"y\":0,\"z\":0,\"w\":1}},"
               + "{\"birdInstanceId\":\" b1 \",\"locationType\":1,\"aviaryKey\":\" k \",\"aviarySlotNumber\":2,\"worldPosition\":{\"x\":9,\"y\":0,\"z\":0},\"worldRotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0}}"
               + "]}");

        Assert.Equal("ManualAviary:k#2@9,0,0", Describe("b1"));
        Assert.Equal(1, BirdLocationSaveSystem.Count);
        foreach (var gone in new[] { "b2", "b3", "b4" }) Assert.Equal("none", Describe(gone));
        Assert.True(BirdLocationSaveSystem.TryGet("b1", out var kept));
        // An all-zero rotation does not cost the entry its place, unlike the infinite one of b4;
        // it is replaced by the identity.
        Assert.Equal(Quaternion.Identity, kept.worldRotation);

        // the repair replaced the stored text without a flush of its own
        Restart();
        // Reading Count loads the list, and repairs it again if the restart brought the old text
        // back, so it must come before the checks on the stored text.
        Assert.Equal(1, BirdLocationSaveSystem.Count);
        Assert.Contains("\"birdInstanceId\":\"b1\"", Store.GetString(Key));
        Assert.DoesNotContain("b2", Store.GetString(Key));
    }

    [Fact]
    public void A_clean_stored_list_is_not_rewritten()
    {
        // Position, rotation, key and slot are absent, which counts neither as damage nor as a
        // reason to rewrite the text.
        const string json = "{\"schemaVersion\":1,\"birds\":[{\"birdInstanceId\":\"b1\",\"locationType\":2}]}";
        Stored(json);
        // Taken after Stored, whose own write would otherwise be counted.
        int writes = Store.WriteCount;

        Assert.Equal(1, BirdLocationSaveSystem.Count);
        Assert.Equal(writes, Store.WriteCount);
        Assert.Equal(json, Store.GetString(Key));
    }

    /// <summary>
    /// Each row gives the input x, y, z, w and then the expected result. (0, 3, 0, 4) has length 5
    /// and becomes (0, 0.6, 0, 0.8), while a length of 0.000001 is too short to divide by and
    /// yields the identity, as NaN does.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, 2f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 3f, 0f, 4f, 0f, 0.6f, 0f, 0.8f)]
    [InlineData(0.000001f, 0f, 0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(float.NaN, 0f, 0f, 1f, 0f, 0f, 0f, 1f)]
    public void Rotations_are_normalised_and_degenerate_ones_become_the_identity(float x, float y, float z, float w, float ex, float ey, float ez, float ew)
    {
        var q = BirdLocationSaveSystem.NormalizeRotation(new Quaternion(x, y, z, w));
        Assert.Equal(ex, q.x, 5);
        Assert.Equal(ey, q.y, 5);
        Assert.Equal(ez, q.z, 5);
        Assert.Equal(ew, q.w, 5);
    }

    /// <summary>
    /// Each row breaks one precondition of a perch: a non-blank id, a non-blank key, and a slot
    /// number of at least 1.
    /// </summary>
    [Theory]
    [InlineData("", "k", 1)]
    [InlineData("b1", " ", 1)]
    [InlineData("b1", "k", 0)]
    [InlineData("b1", "k", -4)]
    public void Setting_a_perch_with_a_blank_id_or_key_or_no_slot_number_changes_nothing(string id, string key, int slot)
    {
        BirdLocationSaveSystem.SetManualAviary(id, key, slot, Vector3.Zero, Quaternion.Identity);
        // The id is valid here, so the infinite position alone must make this setter refuse.
        BirdLocationSaveSystem.SetConstructedIndoor("b1", new Vector3(float.PositiveInfinity, 0f, 0f), Quaternion.Identity);

        Assert.Equal(0, BirdLocationSaveSystem.Count);
        Assert.False(BirdLocationSaveSystem.IsDirty);
    }

    /// <summary>
    /// A non-blank key decides for a perch whatever persistIndoor says, and slot 0 is raised to 1.
    /// Without a key, persistIndoor selects the indoor pose, and if that is false too the stored
    /// place is removed.
    /// </summary>
    [Theory]
    [InlineData("k", 0, false, "ManualAviary:k#1@1,2,3")]
    [InlineData("k", 1, true, "ManualAviary:k#1@1,2,3")]
    [InlineData("k", 5, false, "ManualAviary:k#5@1,2,3")]
    [InlineData("", 5, true, "ConstructedIndoor:#-1@1,2,3")]
    [InlineData(null, 0, false, "none")]
    public void A_live_bird_keeps_a_perch_else_an_enclosure_pose_else_nothing(string? key, int slotNumber, bool persistIndoor, string expected)
    {
        // An earlier place at the origin lets the "none" case prove a removal, and lets the other
        // cases prove that the old position was replaced.
        BirdLocationSaveSystem.SetConstructedIndoor("b1", Vector3.Zero, Quaternion.Identity);

        BirdLocationSaveSystem.SaveLivePlace("b1", key, slotNumber, persistIndoor, new Vector3(1f, 2f, 3f), Turned);

        Assert.Equal(expected, Describe("b1"));
    }

    [Theory]
    [InlineData("same place", false)]
    [InlineData("moved", true)]
    [InlineData("other perch", true)]
    [InlineData("enclosure pose", true)]
    public void Saving_a_place_again_marks_the_store_changed_only_when_the_place_changed(string change, bool dirty)
    {
        var at = new Vector3(1f, 2f, 3f);
        BirdLocationSaveSystem.SetManualAviary("b1", "k", 2, at, Turned);
        // Clears the dirty flag, so its value at the end comes from the second save alone.
        BirdLocationSaveSystem.Commit(true);
        Assert.False(BirdLocationSaveSystem.IsDirty);

        switch (change)
        {
            // The padded id trims to the same bird, so this must compare equal and not add a
            // second entry.
            case "same place": BirdLocationSaveSystem.SetManualAviary(" b1 ", "k", 2, at, Turned); break;
            // A shift of 0.001 already counts as a move; the comparison has no tolerance that
            // wide.
            case "moved": BirdLocationSaveSystem.SetManualAviary("b1", "k", 2, at + Vector3.Up * 0.001f, Turned); break;
            case "other perch": BirdLocationSaveSystem.SetManualAviary("b1", "k", 3, at, Turned); break;
            case "enclosure pose": BirdLocationSaveSystem.SetConstructedIndoor("b1", at, Turned); break;
        }

        Assert.Equal(dirty, BirdLocationSaveSystem.IsDirty);
    }

    [Fact]
    public void Remove_and_ClearAll()
    {
        BirdLocationSaveSystem.SetConstructedIndoor("b1", Vector3.Zero, Quaternion.Identity);
        BirdLocationSaveSystem.SetConstructedIndoor("b2", Vector3.Zero, Quaternion.Identity);
        BirdLocationSaveSystem.Commit(true);

        // Blank and unknown ids report false; a padded id is trimmed before the lookup.
        Assert.False(BirdLocationSaveSystem.Remove(" "));
        Assert.False(BirdLocationSaveSystem.Remove("nobody"));
        Assert.True(BirdLocationSaveSystem.Remove(" b1 "));
        Assert.Equal(1, BirdLocationSaveSystem.Count);
        Assert.True(BirdLocationSaveSystem.IsDirty);

        int flushes = Store.FlushCount;
        // Deletes the key and flushes by itself, with no Commit, even though the removal of b1 was
        // still pending.
        BirdLocationSaveSystem.ClearAll();
        Assert.Equal(flushes + 1, Store.FlushCount);
        Assert.False(Store.HasKey(Key));
        Assert.Equal(0, BirdLocationSaveSystem.Count);
        // Both birds were flushed earlier, so they would come back here if the deletion had not
        // reached the disk.
        Restart();
        Assert.Equal(0, BirdLocationSaveSystem.Count);
    }

    /// <summary>
    /// The second text is valid JSON, but an array where an object is expected, and is treated the
    /// same way.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    public void Unreadable_text_logs_a_warning_starts_empty_and_is_kept_until_something_is_written(string bad)
    {
        Stored(bad);

        Assert.Equal(0, BirdLocationSaveSystem.Count);
        // Only the start of the message is matched, and the log entry exists because reading Count
        // above triggered the load.
        Assert.Contains(Messages(LogLevel.Warning), m => m.StartsWith("BirdLocationSaveSystem: Kayıt okunamadı, yeni kayıt başlatılıyor. ", StringComparison.Ordinal));
        // An empty list that was never changed is not dirty, so even a flushing commit must leave
        // the bad text in place.
        BirdLocationSaveSystem.Commit(true);
        Assert.Equal(bad, Store.GetString(Key));

        BirdLocationSaveSystem.SetConstructedIndoor("b1", Vector3.Zero, Quaternion.Identity);
        BirdLocationSaveSystem.Commit(true);
        // The first real write moves the unreadable text to a key of its own instead of losing it.
        Assert.Equal(bad, Store.GetString(Key + "_unreadable"));
        Restart();
        Assert.Equal(1, BirdLocationSaveSystem.Count);
    }

    // ---- aviary keys and lookups ----

    [Fact]
    public void Aviary_keys_follow_the_scene_path_or_the_placed_object()
    {
        GameObject? yard = null, aviary = null, placedRoot = null, placedAviary = null;
        SceneManager.RegisterScene(KeyScene, _ =>
        {
            // The four fillers take root indices 0 to 3, which makes Yard 4 and PlacedCoop 5. Gate
            // likewise pushes the yard's Aviary to index 1, so a wrong index cannot pass as zero.
            for (int i = 0; i < 4; i++) new GameObject("Filler" + i);
            yard = new GameObject("Yard");
            new GameObject("Gate", yard.Transform);
            aviary = new GameObject("Aviary", yard.Transform);
            placedRoot = new GameObject("PlacedCoop");
            var body = new GameObject("Body", placedRoot.Transform);
            placedAviary = new GameObject("Aviary", body.Transform);
        });
        SceneManager.LoadScene(KeyScene);
        Engine.RunFrame(Dt);

        Assert.Equal("scene:" + KeyScene + ":Yard[4]/Aviary[1]", BirdLocationSaveSystem.GetAviaryPersistentKey(aviary!.Transform, null, null));
        // The path starts below the placed root, whose own name and index are left out, and the
        // placement id is trimmed.
        Assert.Equal("placed:p-7:Body[0]/Aviary[0]", BirdLocationSaveSystem.GetAviaryPersistentKey(placedAviary!.Transform, placedRoot!.Transform, " p-7 "));
        // Asking for the root itself leaves the path after the last colon empty.
        Assert.Equal("placed:p-7:", BirdLocationSaveSystem.GetAviaryPersistentKey(placedRoot.Transform, placedRoot.Transform, "p-7"));
        // a blank placement id falls back to the scene path
        Assert.Equal("scene:" + KeyScene + ":PlacedCoop[5]/Body[0]/Aviary[0]", BirdLocationSaveSystem.GetAviaryPersistentKey(placedAviary.Transform, placedRoot.Transform, " "));
        Assert.Equal("", BirdLocationSaveSystem.GetAviaryPersistentKey(null, null, "p"));
    }

    private sealed class Perch(int slotNumber)
    {
        public readonly int slotNumber = slotNumber;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(2, -1)]
    [InlineData(0, -1)]
    [InlineData(-1, -1)]
    public void Perches_are_found_by_slot_number_with_numbers_below_2_counted_as_1(int slotNumber, int expectedIndex)
    {
        // Index 0 is null and skipped. The perch numbered 0 counts as 1, so a search for 1 stops
        // at index 1 before reaching the real 1 at index 3, and a search for 3 gives index 2. The
        // number searched for is not raised, so 0 and -1 find nothing.
        var perches = new List<Perch?> { null, new(0), new(3), new(1), new(3) };
        Assert.Equal(expectedIndex, BirdLocationSaveSystem.FindAviarySlotIndexByNumber(perches, p => p.slotNumber, slotNumber));
    }

    [Fact]
    public void The_first_present_active_aviary_with_the_trimmed_key_is_found()
    {
        var inactive = new GameObject("A0").AddComponent<Camera>();
        inactive.GameObject.SetActive(false);
        var destroyed = new GameObject("A1").AddComponent<Camera>();
        EngineObject.Destroy(destroyed.GameObject);
        var first = new GameObject("A2").AddComponent<Camera>();
        var second = new GameObject("A3").AddComponent<Camera>();
        // The key selector below returns "k" for every camera, so only presence, active state and
        // list order decide the match.
        var list = new List<Camera?> { null, inactive, destroyed, first, second };

        Assert.True(BirdLocationSaveSystem.TryFindAviaryByPersistentKey(list, _ => "k", " k ", out var found));
        Assert.Same(first, found);
        // A blank key is refused outright, and the next check shows that the comparison is
        // case-sensitive.
        Assert.False(BirdLocationSaveSystem.TryFindAviaryByPersistentKey(list, _ => "k", "  ", out _));
        Assert.False(BirdLocationSaveSystem.TryFindAviaryByPersistentKey(list, _ => "k", "K", out _));
    }
}
