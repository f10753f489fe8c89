/*
 * Checks how a feeding or drinking trough gives out, refills, shows and stores its level and its
 * pose. The tests build a trough through one helper, drive its public calls, then read Prefs and
 * the store's flush counter directly to see what was written and when. Tests of a second run quit
 * the engine, restart it and build a trough with the same id, so what comes back can be traced to
 * the stored keys. A trough's id is therefore what ties its runs together.
 */
using Quillmere.Engine;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.Flock;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. These tests share
/// static state such as Prefs and the engine clock, so running them side by side would mix their
/// writes and flush counts.
/// </summary>
[Collection("ProcessWide")]
public sealed class BirdResourceContainerTests : FlockTestBase
{
    /// <summary>
    /// The object is inactive while its fields are set, so the container first wakes at
    /// SetActive(true) with its id, type and setup in place. Adding it to an active object would
    /// let it load under the wrong id and starting level.
    /// </summary>
    private static BirdResourceContainer Trough(string name = "Trough", BirdResourceType type = BirdResourceType.Food, string id = "t1",
        Action<BirdResourceContainer>? setup = null)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var trough = go.AddComponent<BirdResourceContainer>();
        trough.resourceType = type;
        trough.persistentId = id;
        setup?.Invoke(trough);
        go.SetActive(true);
        return trough;
    }

    /// <summary>
    /// Spelled out here so the tests look at the stored entry itself. It has to match the key the
    /// container writes, or the reads below find nothing.
    /// </summary>
    private static string LevelKey(string id) => "BirdResource_v47_" + id + "_AmountPercent";

    /// <summary>
    /// A full request takes 100 / servings points: 5 points with 20 servings, so 100 falls to 95.
    /// With only 2.5 left the trough empties and returns 2.5 / 5 = 0.5. A request of 2 is cut to 1,
    /// and 0 servings act as 1, so one bite takes it all. The version goes up by one only when
    /// something was served.
    /// </summary>
    [Theory]
    [InlineData(100f, 1f, 20, 95f, 1f)]
    [InlineData(2.5f, 1f, 20, 0f, 0.5f)]
    [InlineData(100f, 0.3f, 20, 98.5f, 0.3f)]
    [InlineData(100f, 2f, 20, 95f, 1f)]
    [InlineData(100f, 1f, 0, 0f, 1f)]
    [InlineData(100f, 0.5f, 1, 50f, 0.5f)]
    [InlineData(100f, 0f, 20, 100f, 0f)]
    [InlineData(0f, 1f, 20, 0f, 0f)]
    public void A_bite_takes_its_share_of_a_serving_and_returns_what_was_given(float level, float request, int servings, float after, float served)
    {
        var t = Trough(setup: c => { c.startingAmountPercent = level; c.fullBirdServings = servings; });
        int version = t.Version;
        Assert.Equal(served, t.ConsumeCare(request), 4);
        Assert.Equal(after, t.CurrentPercent, 3);
        Assert.Equal(served > 0f ? version + 1 : version, t.Version);
    }

    [Theory]
    [InlineData(0.0001f, false)]
    [InlineData(0.0002f, true)]
    public void Has_resource_needs_more_than_a_ten_thousandth(float level, bool has)
        => Assert.Equal(has, Trough(setup: c => c.startingAmountPercent = level).HasResource);

    [Fact]
    public void Bites_are_written_every_quarter_point_and_always_on_empty()
    {
        // With 1000 servings a bite takes 0.1 points. After one bite the stored value is still
        // 100; by the third the level is 99.7, 0.3 away from it, and has been written. The last
        // bite asks for 0.1 of the 0.05 left, so the level reaches zero and is stored at once.
        // None of these writes may flush, hence the unchanged flush count.
        var t = Trough(setup: c => c.fullBirdServings = 1000);
        int flushes = Store.FlushCount;
        Assert.Equal(100f, Prefs.GetFloat(LevelKey("t1")));
        t.ConsumeCare(1f); // 99.9
        Assert.Equal(100f, Prefs.GetFloat(LevelKey("t1")));
        t.ConsumeCare(1f);
        t.ConsumeCare(1f); // 99.7
        Assert.Equal(99.7f, Prefs.GetFloat(LevelKey("t1")), 3);
        t.SetAmountPercent(0.05f);
        t.ConsumeCare(1f);
        Assert.Equal(0f, Prefs.GetFloat(LevelKey("t1")));
        Assert.Equal(flushes, Store.FlushCount);
    }

    /// <summary>
    /// The trough holds food, so water adds nothing. From 40, a refill of 100 is capped and reports
    /// the 60 really added. A level of 99.999 already counts as full and a negative amount is
    /// refused; both leave the level alone and cause no flush.
    /// </summary>
    [Theory]
    [InlineData(BirdResourceType.Water, 40f, 100f, 0f, 40f)]
    [InlineData(BirdResourceType.Food, 40f, 100f, 60f, 100f)]
    [InlineData(BirdResourceType.Food, 99.999f, 10f, 0f, 99.999f)]
    [InlineData(BirdResourceType.Food, 40f, -5f, 0f, 40f)]
    public void Refills_take_only_the_right_kind_below_full_and_flush(BirdResourceType refill, float level, float amount, float added, float after)
    {
        var t = Trough(setup: c => c.startingAmountPercent = level);
        int flushes = Store.FlushCount;
        Assert.Equal(added, t.TryRefill(refill, amount), 3);
        Assert.Equal(after, t.CurrentPercent, 3);
        Assert.Equal(added > 0f ? flushes + 1 : flushes, Store.FlushCount);
    }

    [Fact]
    public void The_save_id_falls_back_to_scene_object_and_type_and_a_stored_non_number_counts_as_missing()
    {
        // A blank id counts as none, so the scene, object name and type make up the id. Renaming
        // such an object would change its key and lose its stored level.
        var unnamed = Trough("Yemlik", BirdResourceType.Water, id: " ");
        Assert.Equal("Scene_Yemlik_Water", unnamed.PersistentId);
        Assert.Equal("SULUK", unnamed.DisplayName);

        // NaN under the key must not become the level: the starting amount is used and written
        // over it.
        Prefs.SetFloat(LevelKey("broken"), float.NaN);
        var broken = Trough(id: "broken", setup: c => c.startingAmountPercent = 70f);
        Assert.Equal(70f, broken.CurrentPercent);
        Assert.Equal(70f, Prefs.GetFloat(LevelKey("broken")));
    }

    [Fact]
    public void Level_and_pose_come_back_in_the_next_run_and_a_broken_pose_is_ignored()
    {
        var t = Trough(setup: c => c.startingAmountPercent = 100f);
        t.Transform.SetPositionAndRotation(new Vector3(3f, 0f, 4f), Quaternion.Euler(0f, 30f, 0f));
        t.ConsumeCare(1f);
        Engine.Quit();
        Restart();
        using var next = EngineRuntime.CreateNew();
        // Built with no level or pose of its own, so the 95 and the position can only come from
        // the store.
        var back = Trough();
        Assert.Equal(95f, back.CurrentPercent, 3);
        Assert.True((back.Transform.Position - new Vector3(3f, 0f, 4f)).Magnitude < 1e-4f);

        // One record cannot be parsed and the other parses to a position that is not a number.
        // Either way the trough stays where it was built, and at least one warning is logged.
        Prefs.SetString("BirdResourceTransform_v99_bad", "{not json");
        Prefs.SetString("BirdResourceTransform_v99_nan", "{\"position\":{\"x\":\"NaN\",\"y\":0,\"z\":0}}");
        var bad = Trough(id: "bad");
        var nan = Trough(id: "nan");
        Assert.Equal(Vector3.Zero, bad.Transform.Position);
        Assert.Equal(Vector3.Zero, nan.Transform.Position);
        Assert.Contains(Messages(LogLevel.Warning), m => m.StartsWith("BirdResourceContainer: Son konum kaydi okunamadi: ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unmoved_trough_keeps_its_stored_pose_to_the_bit_over_many_starts()
    {
        const string PoseKey = "BirdResourceTransform_v99_t1";
        // The turned and scaled parent makes world and local poses differ. Converting between them
        // rounds, so a trough that loaded and saved through that conversion could drift a little
        // at each start.
        Transform Shed()
        {
            var shed = new GameObject("shed").Transform;
            shed.SetPositionAndRotation(new Vector3(0.3f, 0.1f, -2.7f), Quaternion.Euler(0f, 41.7f, 0f));
            shed.LocalScale = new Vector3(1.3f, 1.3f, 1.3f);
            return shed;
        }
        var first = Trough(setup: c => c.Transform.SetParent(Shed(), false));
        first.Transform.SetPositionAndRotation(new Vector3(3.1f, 0.2f, 4.7f), Quaternion.Euler(0f, 33.3f, 0f));
        first.SaveCurrentState(true);
        string saved = Prefs.GetString(PoseKey);

        // Each round loads the pose in a new engine and saves it again. Comparing the text
        // exactly, not within a tolerance, catches even a last-bit change that would add up over
        // many starts.
        for (int start = 0; start < 5; start++)
        {
            Engine.Quit();
            Restart();
            using var next = EngineRuntime.CreateNew();
            Trough(setup: c => c.Transform.SetParent(Shed(), false));
            BirdResourceSaveRegistry.SaveAllAndFlushOncePerFrame();
            Assert.Equal(saved, Prefs.GetString(PoseKey));
        }
    }

    [Theory]
    [InlineData(20_000f, 0f, 0f)]
    [InlineData(0f, -1e30f, 0f)]
    [InlineData(0f, 0f, 3e38f)]
    public void A_pose_far_outside_any_map_counts_as_none(float x, float y, float z)
    {
        // The record is well formed and finite but out of range. The trough keeps the position
        // given in setup, the next save replaces the record, and no warning is logged.
        Prefs.SetString("BirdResourceTransform_v99_far", RecordJson.ToJson(new WorldTransformSaveData { position = new Vector3(x, y, z) }));
        var far = Trough(id: "far", setup: c => c.Transform.Position = new Vector3(2f, 0f, 1f));

        Assert.Equal(new Vector3(2f, 0f, 1f), far.Transform.Position);
        far.SaveCurrentState(true);
        Assert.Equal(new Vector3(2f, 0f, 1f), RecordJson.FromJson<WorldTransformSaveData>(Prefs.GetString("BirdResourceTransform_v99_far"))!.position);
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void After_a_permanent_delete_nothing_of_the_trough_is_written()
    {
        var t = Trough();
        // After the delete, each path that could write is tried: a bite, a forced save, the save
        // of all troughs and the destruction of the object, which gets a frame to take effect. A
        // key that came back would revive the deleted trough in the next run.
        t.DeletePersistentSavePermanently();
        t.ConsumeCare(1f);
        t.SaveCurrentState(true);
        BirdResourceSaveRegistry.SaveAllAndFlushOncePerFrame();
        EngineObject.Destroy(t.GameObject);
        Engine.Step(1, Dt);
        Assert.False(Prefs.HasKey(LevelKey("t1")));
        Assert.False(Prefs.HasKey("BirdResourceTransform_v99_t1"));
    }

    [Fact]
    public void Two_troughs_paused_in_the_same_frame_flush_once()
    {
        Trough(id: "a");
        Trough(id: "b");
        // A frame passes before the count is read, so flushes from building the troughs are left
        // out.
        Engine.Step(1, Dt);
        int before = Store.FlushCount;
        Engine.SetPaused(true);
        Assert.Equal(before + 1, Store.FlushCount);
    }

    /// <summary>
    /// The first and last visuals are kept for exactly empty and exactly full. Even 0.001 shows the
    /// first partial step and 99.9 still shows the third, so a nearly full trough does not look
    /// full.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.001f, 1)]
    [InlineData(50f, 2)]
    [InlineData(99.9f, 3)]
    [InlineData(100f, 4)]
    public void Five_fill_visuals_show_empty_three_partial_steps_and_full(float level, int shown)
    {
        var visuals = Enumerable.Range(0, 5).Select(i => new GameObject("Fill" + i)).ToArray();
        var t = Trough(setup: c => { c.fillStateObjects = visuals; c.startingAmountPercent = level; });
        Assert.Equal(shown, t.ActiveFillObjectIndex);
        for (int i = 0; i < visuals.Length; i++) Assert.Equal(i == shown, visuals[i].ActiveSelf);
    }
}
