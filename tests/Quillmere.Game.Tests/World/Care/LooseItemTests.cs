/*
 * Checks how loose shop items are recorded in the store: loading and repairing a record, binding
 * an item to its entry, and which pose is kept. Some tests write raw JSON under SaveKey and then
 * use WorldLooseShopSaveSystem, others buy items from a counter and disturb them. Restart followed
 * by StoredItems is the usual proof, since it reads what reached the store and not what is still
 * in memory.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World.Care;

[Collection("ProcessWide")]
public sealed class LooseItemTests : CareTestBase
{
    private const string A = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", B = "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb";

    /// <summary>
    /// Builds one entry as JSON text; doubled braces stand for literal ones. The cases pass whole
    /// numbers for x, so no decimal separator ever enters the text.
    /// </summary>
    private static string Entry(string id, string product, float x = 0f)
        => $"{{\"instanceId\":\"{id}\",\"productId\":\"{product}\",\"positionX\":{x},\"positionY\":0,\"positionZ\":0,\"rotationX\":0,\"rotationY\":0,\"rotationZ\":0,\"rotationW\":1,\"hasReusableWaterState\":false,\"waterFilled\":false}}";

    /// <summary>
    /// In the first row id A comes twice, with x 1 and x 3; the later one wins and keeps its place,
    /// giving B, A with x 2, 3. In the second a blank product is dropped and a padded one trimmed.
    /// The third has nothing to drop but an old schema number, which alone causes a rewrite; the
    /// last needs no repair and must not be written.
    /// </summary>
    public static TheoryData<string, string[], float[], bool> Repairs => new()
    {
        // stored text, ids that survive, their x, rewritten at once
        { $"{{\"schemaVersion\":1,\"items\":[{Entry(A, "YemPaketi", 1)},{Entry(B, "YemPaketi", 2)},{Entry(A, "YemPaketi", 3)}]}}", [B, A], [2f, 3f], true },
        { $"{{\"schemaVersion\":1,\"items\":[{Entry(A, "  ")},{Entry(B, " YemPaketi ")}]}}", [B], [0f], true },
        { "{\"schemaVersion\":0,\"items\":[]}", [], [], true },
        { "{\"schemaVersion\":1,\"items\":[]}", [], [], false },
    };

    [Theory]
    [MemberData(nameof(Repairs))]
    public void Loading_drops_blank_and_repeated_entries_and_writes_back_only_a_repaired_record(string stored, string[] ids, float[] xs, bool rewritten)
    {
        Store.SetString(WorldLooseShopSaveSystem.SaveKey, stored);
        Store.Flush();
        // Taken after the test's own flush, so a higher count later can only come from the
        // loading.
        int flushes = Store.FlushCount;

        // Asking for the count is what makes the save system load the text, so it has to come
        // before the flush check.
        Assert.Equal(ids.Length, WorldLooseShopSaveSystem.Count);
        Assert.Equal(rewritten, Store.FlushCount > flushes);
        Restart();
        var saved = StoredItems(Store);
        Assert.Equal(ids, saved.Select(e => e.instanceId));
        Assert.Equal(xs, saved.Select(e => e.positionX));
        Assert.All(saved, e => Assert.Equal("YemPaketi", e.productId));
        Assert.Contains("\"schemaVersion\":1", Store.GetString(WorldLooseShopSaveSystem.SaveKey));
    }

    [Fact]
    public void An_unreadable_text_is_kept_aside_before_the_first_new_item_overwrites_it()
    {
        Store.SetString(WorldLooseShopSaveSystem.SaveKey, "{\"items\":[");
        Store.Flush();
        var counter = Counter(Vector3.Zero);

        // The purchase makes the system load the broken text and then save over it; the copy under
        // the "_unreadable" key must exist by then.
        Buy(counter, CareSupplyData.FeedSack);
        Restart();

        Assert.Equal("{\"items\":[", Store.GetString(WorldLooseShopSaveSystem.SaveKey + "_unreadable"));
        Assert.Single(StoredItems(Store));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("WorldLooseShopSaveSystem: Kayit okunamadi. ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bound_item_keeps_one_entry_and_after_removal_for_good_ignores_everything()
    {
        var go = new GameObject("Sack");
        var loose = go.AddComponent<WorldLooseShopItem>();
        Assert.False(loose.InitializeNew("   "));
        Assert.False(loose.IsInitialized);
        Assert.True(loose.InitializeNew(" YemPaketi "));
        // A second call on a bound item reports success but changes nothing: the product stays
        // "YemPaketi", trimmed, and there is still one entry.
        Assert.True(loose.InitializeNew("Other"));
        Assert.Equal(1, WorldLooseShopSaveSystem.Count);
        Assert.Matches("^[0-9a-f]{32}$", loose.InstanceId);
        Assert.Equal("YemPaketi", loose.ProductId);

        loose.RemovePermanently();
        Assert.Equal(0, WorldLooseShopSaveSystem.Count);
        Assert.False(loose.InitializeNew("YemPaketi"));
        // After removal, binding, dropping and removing again must all leave the store alone; a
        // drop that saved the new position would bring the entry back.
        go.Transform.Position = new Vector3(5f, 0f, 0f);
        loose.NotifyDropped();
        loose.RemovePermanently();
        Assert.Equal("", loose.InstanceId);
        Assert.False(loose.IsInitialized);
        Restart();
        Assert.Empty(StoredItems(Store));
    }

    [Fact]
    public void An_item_held_when_disabled_keeps_its_last_resting_pose_and_a_lying_one_saves_where_it_lies()
    {
        var counter = Counter(Vector3.Zero, c => c.dropSpreadRadius = 0f);
        var sack = Buy(counter, CareSupplyData.FeedSack);
        var can = Buy(counter, CareSupplyData.WaterCan);
        // The resting place is noted before the sack is taken up; (9, 9, 9) below is a held
        // position and must not reach the record.
        var rest = sack.Transform.Position;

        sack.PrepareForHeldState();
        sack.Transform.Position = new Vector3(9f, 9f, 9f);
        can.Transform.Position = new Vector3(-3f, 0.5f, 2f);
        // Disabling is the moment of saving: the held sack keeps its old pose, the lying can
        // writes its present one.
        sack.GameObject.SetActive(false);
        can.GameObject.SetActive(false);
        Restart();

        var saved = StoredItems(Store);
        // Records keep the order of purchase, so index 0 is the sack and index 1 the can.
        Assert.Equal(rest, new Vector3(saved[0].positionX, saved[0].positionY, saved[0].positionZ));
        Assert.Equal(new Vector3(-3f, 0.5f, 2f), new Vector3(saved[1].positionX, saved[1].positionY, saved[1].positionZ));
    }

    [Fact]
    public void A_non_finite_pose_is_refused_and_the_entry_keeps_its_last_one()
    {
        var counter = Counter(Vector3.Zero, c => c.dropSpreadRadius = 0f);
        var sack = Buy(counter, CareSupplyData.FeedSack);
        string id = sack.GetComponent<WorldLooseShopItem>()!.InstanceId;

        // One NaN component is enough to refuse the whole update, and likewise one infinite
        // component of the rotation below.
        Assert.False(WorldLooseShopSaveSystem.TryUpdateTransformAndState(id, new Vector3(float.NaN, 0f, 0f), Quaternion.Identity, false, false, true));
        Assert.False(WorldLooseShopSaveSystem.TryAddNew("YemPaketi", Vector3.Zero, new Quaternion(float.PositiveInfinity, 0f, 0f, 1f), false, false, out _));
        Restart();
        var saved = Assert.Single(StoredItems(Store));
        // A single entry shows that the refused add left nothing behind, and the height of 1.08 is
        // still the one from the purchase, so the refused update did not touch it.
        Assert.Equal(1.08f, saved.positionY, 4);
    }
}
