/*
 * Checks how a hand-placed carry item remembers its pose, and whether it was used up, under its
 * manual id. A repeating save stages the pose while the item rests, and pausing the engine flushes
 * it. The tests therefore move the sack, step, pause, and read the record through Saved. Others
 * put a record into the store first and then create the sack, because the pose is applied when the
 * item starts.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World.Care;

[Collection("ProcessWide")]
public sealed class CarryItemPoseTests : CareTestBase
{
    private const string Id = "test_sack";
    private const string Key = BirdCarryItemPoseSave.KeyPrefix + "manual:" + Id;

    /// <summary>
    /// The id is padded with blanks to show that the key uses the trimmed form. The body is
    /// kinematic because there is no ground here: gravity would otherwise move the sack away from
    /// the expected pose.
    /// </summary>
    private static GameObject Sack(Vector3 at)
    {
        var go = CareSupplyData.PlaceDesignerSack(" " + Id + " ", at, 0f);
        go.GetComponent<Rigidbody>()!.IsKinematic = true;
        return go;
    }

    /// <summary>
    /// Crashes the store first, so it returns flushed data only and throws staged changes away.
    /// Null means that nothing is stored under the key.
    /// </summary>
    private BirdCarryItemPoseData? Saved()
    {
        Store.SimulateCrash();
        string text = Store.GetString(Key);
        return text.Length == 0 ? null : RecordJson.FromJson<BirdCarryItemPoseData>(text);
    }

    [Fact]
    public void A_designer_item_is_saved_under_its_trimmed_id_where_it_was_put_and_not_while_it_is_held()
    {
        var sack = Sack(new Vector3(1f, 0f, 1f));
        Step();
        Assert.Equal(Key, sack.GetComponent<BirdCarryItemPoseSave>()!.SaveKey);
        sack.Transform.Position = new Vector3(2f, 0f, 3f);
        // Long enough for the repeating save to stage the new place, which the pause then flushes.
        Step(50);
        Engine.SetPaused(true);
        Assert.Equal((2f, 3f), (Saved()!.px, Saved()!.pz));

        Engine.SetPaused(false);
        var item = sack.GetComponent<BirdRefillItem>()!;
        // While the item is held the repeating save must skip it, so the pause below still finds x
        // = 2 and not 7.
        item.PrepareForHeldState();
        sack.Transform.Position = new Vector3(7f, 1f, 7f);
        Step(60);
        Engine.SetPaused(true);
        Assert.Equal(2f, Saved()!.px);
        Engine.SetPaused(false);

        item.RestoreFromHeldState();
        sack.Transform.Position = new Vector3(5f, 0f, 5f);
        Step(50);
        // the repeating save runs again after the resume: it has staged the new place without a flush
        Assert.Equal(5f, RecordJson.FromJson<BirdCarryItemPoseData>(Store.GetString(Key))!.px);
        Engine.SetPaused(true);
        Assert.Equal(5f, Saved()!.px);
    }

    /// <summary>
    /// One usable record, then one without a pose, one with NaN for x, and one cut off in the
    /// middle. The last three must leave the sack at (1, 0, 1), where the scene put it.
    /// </summary>
    public static TheoryData<string, Vector3> Records => new()
    {
        // stored text, where the item stands after the start
        { "{\"schemaVersion\":1,\"hasPose\":true,\"px\":4,\"py\":0,\"pz\":4,\"rx\":0,\"ry\":0,\"rz\":0,\"rw\":0,\"usedUp\":false}", new Vector3(4f, 0f, 4f) },
        { "{\"schemaVersion\":1,\"hasPose\":false,\"px\":4,\"py\":0,\"pz\":4}", new Vector3(1f, 0f, 1f) },
        { "{\"schemaVersion\":1,\"hasPose\":true,\"px\":NaN,\"py\":0,\"pz\":4}", new Vector3(1f, 0f, 1f) },
        { "{\"hasPose\":true,", new Vector3(1f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_saved_pose_is_applied_with_a_unit_rotation_and_a_broken_one_leaves_the_scene_pose(string stored, Vector3 expected)
    {
        Store.SetString(Key, stored);
        Store.Flush();
        var sack = Sack(new Vector3(1f, 0f, 1f));
        Step();
        Assert.Equal(expected, sack.Transform.Position);
        // The usable record stores the rotation 0, 0, 0, 0, which has no length and can't be
        // normalized, so the sack has to end up with the identity's w of 1.
        Assert.Equal(Quaternion.Identity.w, sack.Transform.Rotation.w, 4);
    }

    [Fact]
    public void A_pose_that_is_not_a_number_is_never_written()
    {
        var sack = Sack(new Vector3(1f, 0f, 1f));
        Step();
        var save = sack.GetComponent<BirdCarryItemPoseSave>()!;
        // Saves a good pose first, so the check can tell a refused NaN from a record that was
        // never written.
        save.SaveNow();
        sack.Transform.Position = new Vector3(float.NaN, 0f, 1f);
        save.SaveNow();
        Engine.SetPaused(true);
        Assert.Equal(1f, Saved()!.px);
    }

    [Fact]
    public void An_unreadable_record_is_kept_aside_before_the_first_save_replaces_it()
    {
        Store.SetString(Key, "{\"hasPose\":true,");
        Store.Flush();
        var sack = Sack(new Vector3(1f, 0f, 1f));
        Step();
        sack.Transform.Position = new Vector3(3f, 0f, 1f);
        sack.GetComponent<BirdCarryItemPoseSave>()!.SaveNow();
        // The broken text is copied unchanged to a second key, so the new save does not destroy
        // the only copy.
        Assert.Equal("{\"hasPose\":true,", Store.GetString(Key + "_unreadable"));
        Assert.Equal(3f, Saved()!.px);
    }

    [Fact]
    public void A_designer_sack_poured_into_a_trough_is_saved_used_up_and_does_not_come_back()
    {
        var sack = Sack(new Vector3(1f, 0f, 1f)).GetComponent<BirdRefillItem>()!;
        var trough = Trough(BirdResourceType.Food, 0f);
        var holder = new GameObject("Hand").AddComponent<BirdRefillItemHolder>();
        Step();
        Assert.True(holder.SetHeldItem(sack));
        Assert.True(holder.TryRefill(trough));
        Step();
        Assert.True(Saved()!.usedUp);

        Restart();
        // Places the sack again, as loading the scene would; the used up mark must then remove it
        // within two steps.
        Sack(new Vector3(1f, 0f, 1f));
        Step(2);
        Assert.DoesNotContain(EngineObject.FindObjectsByType<BirdRefillItem>(), EngineObject.Exists);
        Assert.True(Saved()!.usedUp);
    }

    [Fact]
    public void A_bought_item_never_writes_a_pose_key_of_its_own()
    {
        var counter = Counter(Vector3.Zero);
        var sack = Buy(counter, CareSupplyData.FeedSack);
        // Gives a bought item the pose component on purpose. Its position belongs in the shop's
        // list of loose items, and a second record under a pose key would compete with it.
        var save = sack.GameObject.AddComponent<BirdCarryItemPoseSave>();
        Step(60);
        sack.Transform.Position = new Vector3(6f, 0f, 6f);
        save.SaveNow();
        Engine.SetPaused(true);
        Store.SimulateCrash();
        Assert.DoesNotContain(Store.Keys, k => k.StartsWith(BirdCarryItemPoseSave.KeyPrefix, StringComparison.Ordinal));
        Assert.Equal(6f, Assert.Single(StoredItems(Store)).positionX);
    }

    [Fact]
    public void The_scene_path_lists_each_object_with_its_place_among_its_siblings()
    {
        var root = new GameObject("R");
        new GameObject("A", root.Transform);
        new GameObject("B", root.Transform);
        var c = new GameObject("C", root.Transform);
        // C is the third child, hence [2]. Only the end is compared, because the root's index
        // depends on what else is in the scene.
        Assert.EndsWith("R[" + root.Transform.GetSiblingIndex() + "]/C[2]", BirdCarryItemPoseSave.HierarchyPath(c.Transform));
    }
}
