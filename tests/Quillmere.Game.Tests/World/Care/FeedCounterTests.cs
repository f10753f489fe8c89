/*
 * Checks the feed counter's two jobs: working out where bought goods appear, and bringing saved
 * goods back after a restart. Purchases go through Buy and land in the loose item record, while
 * StoreItem writes such a record directly to stand for an earlier run. A counter restores when it
 * starts, so the record has to be in the store before the counter is created. Afterwards the tests
 * look for exactly one live item, or for none where no template fits.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World.Care;

[Collection("ProcessWide")]
public sealed class FeedCounterTests : CareTestBase
{
    /// <summary>
    /// The drop point made by Counter is 1 high, and the counter adds 0.08 above it.
    /// </summary>
    private static readonly Vector3 Base = new(0f, 1.08f, 0f);

    /// <summary>
    /// The ring is 0.14 + 0.065 * (n mod 5): drop 3 gives 0.335, and drop 5 is back at 0.14. It
    /// does not land on drop 0, because its angle is 687.54 degrees, which is 327.54 after a full
    /// turn.
    /// </summary>
    [Theory]
    [InlineData(0, 0.14f)]
    [InlineData(1, 0.205f)]
    [InlineData(2, 0.27f)]
    [InlineData(3, 0.335f)]
    [InlineData(4, 0.4f)]
    [InlineData(5, 0.14f)]
    public void Drops_spiral_out_over_five_rings_a_golden_angle_apart(int n, float ring)
    {
        var counter = Counter(Vector3.Zero);
        var (p, _) = counter.DropPose(n);
        var offset = p - Base;
        Assert.Equal(0f, offset.y, 4);
        Assert.Equal(ring, offset.Magnitude, 4);
        double angle = n * 137.50777 * Math.PI / 180.0;
        Assert.Equal((float)(Math.Cos(angle) * ring), offset.x, 4);
        Assert.Equal((float)(Math.Sin(angle) * ring), offset.z, 4);
    }

    /// <summary>
    /// The yaw is n * 47, wrapped at 360: drop 7 gives 329, and drop 8 gives 376, so 16.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 47f)]
    [InlineData(2, 94f)]
    [InlineData(7, 329f)]
    [InlineData(8, 16f)]
    public void Each_drop_turns_a_further_47_degrees_about_the_drop_points_up(int n, float yaw)
    {
        var counter = Counter(Vector3.Zero);
        Assert.Equal(yaw, counter.DropPose(n).Rotation.EulerAngles.y, 2);
    }

    [Fact]
    public void A_tiny_spread_drops_exactly_above_the_drop_point_and_without_a_drop_point_nothing_spawns()
    {
        // A radius this small counts as no spread, so even drop 3, normally 0.335 out, stays on
        // the axis.
        var tight = Counter(Vector3.Zero, c => c.dropSpreadRadius = 0.001f);
        Assert.Equal(Base, tight.DropPose(3).Position);
        // With no drop point a purchase must fail as a whole: no object is handed out and no entry
        // is saved.
        var broken = Counter(Vector3.Zero, withDropPoint: false);
        Assert.False(broken.HasValidSetup(out string reason));
        Assert.Equal("Yemci: Drop Point atanmamis.", reason);
        Assert.False(broken.TrySpawnPurchasedProduct(CareSupplyData.FeedSack, out var none));
        Assert.Null(none);
        Assert.Equal(0, WorldLooseShopSaveSystem.Count);
    }

    [Fact]
    public void A_bought_sack_is_saved_under_its_template_name_and_comes_back_once_however_many_counters_restore()
    {
        var counter = Counter(Vector3.Zero);
        var sack = Buy(counter, CareSupplyData.FeedSack);
        string id = sack.GetComponent<WorldLooseShopItem>()!.InstanceId;
        // The saved id is the template's name, which a later run needs to find the template again.
        Assert.Equal(CareSupplyData.FeedSackId, Assert.Single(StoredItems(Store)).productId);
        Restart();

        Counter(Vector3.Zero);
        Counter(new Vector3(5f, 0f, 0f));
        Step();
        // Two counters have restored by now, and this third is asked once more by hand. An
        // instance id that is already live must not be spawned again.
        Counter(Vector3.Zero).RestoreSavedItems();
        var back = Assert.Single(EngineObject.FindObjectsByType<WorldLooseShopItem>());
        Assert.Equal(id, back.InstanceId);
    }

    /// <summary>
    /// Call it before creating a counter. The reset at the end clears static state, so the record
    /// is read afresh from the store. The rotation is stored as given, which lets a test save one
    /// that is not of unit length.
    /// </summary>
    private void StoreItem(string product, Vector3 at, Quaternion rotation, bool can = false, bool filled = false)
    {
        var e = new WorldLooseShopItemEntry
        {
            instanceId = "cccccccccccccccccccccccccccccccc", productId = product,
            positionX = at.x, positionY = at.y, positionZ = at.z,
            rotationX = rotation.x, rotationY = rotation.y, rotationZ = rotation.z, rotationW = rotation.w,
            hasReusableWaterState = can, waterFilled = filled,
        };
        Store.SetString(WorldLooseShopSaveSystem.SaveKey, RecordJson.ToJson(new WorldLooseShopItemData { items = [e] }));
        Store.Flush();
        RuntimeHooks.RunResets();
    }

    /// <summary>
    /// The rows cover a match that ignores case, a match through a legacy id, and two ids that
    /// match nothing. For those the saved can flag decides: EskiBidon falls back to the water can,
    /// Unknown to the feed sack.
    /// </summary>
    public static TheoryData<string, bool, string> Products => new()
    {
        // saved product id, saved as a can, the template it comes back from
        { "yempaketi", false, CareSupplyData.FeedSackId },
        { "OldFeedSack", false, CareSupplyData.FeedSackId },
        { "EskiBidon", true, CareSupplyData.WaterCanId },
        { "Unknown", false, CareSupplyData.FeedSackId },
    };

    [Theory]
    [MemberData(nameof(Products))]
    public void A_saved_product_comes_back_from_the_template_its_id_names_ignoring_case_or_from_the_first_of_its_kind(string product, bool can, string template)
    {
        StoreItem(product, new Vector3(1f, 0.5f, 1f), Quaternion.Identity, can, filled: true);
        var counter = Counter(Vector3.Zero, c => c.persistentProductPrefabs[0].legacyProductIds = ["OldFeedSack"]);
        Step();
        var back = Assert.Single(EngineObject.FindObjectsByType<WorldLooseShopItem>());
        Assert.Equal(template, back.Name);
        Assert.Equal(new Vector3(1f, 0.5f, 1f), back.Transform.Position);
        // The record says filled in every row, but only a can may come back holding water.
        Assert.Equal(can, back.GetComponent<BirdRefillItem>()!.IsReusableWaterContainer && back.GetComponent<BirdRefillItem>()!.HasWater);
        // Restoring must not use up drop numbers, so the next purchase still gets the pose of drop
        // 0.
        Assert.Equal(0, counter.spawnSequence);
    }

    [Fact]
    public void A_saved_can_with_no_can_template_is_skipped_with_a_warning_and_stays_saved()
    {
        StoreItem("EskiBidon", new Vector3(1f, 0.5f, 1f), Quaternion.Identity, can: true, filled: true);
        // Keeps only the first template, the feed sack, so nothing here can stand in for a can.
        Counter(Vector3.Zero, c => c.persistentProductPrefabs = [c.persistentProductPrefabs[0]]);
        Step();
        Assert.Empty(EngineObject.FindObjectsByType<WorldLooseShopItem>());
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("EskiBidon"));
        Restart();
        // Skipping leaves the entry alone, water included, so a later run that has a can template
        // could still restore it.
        var kept = Assert.Single(StoredItems(Store));
        Assert.True(kept.waterFilled);
    }

    /// <summary>
    /// The last row is 3 below the ground height of 0 set in the test, so the item counts as fallen
    /// through.
    /// </summary>
    public static TheoryData<float, float, bool> LostPositions => new()
    {
        // saved x and y, comes back at the counter's drop pose instead
        { 1f, 0.5f, false },
        { float.NaN, 0.5f, true },
        { 1f, -3f, true },
    };

    [Theory]
    [MemberData(nameof(LostPositions))]
    public void A_restored_item_gets_a_unit_rotation_and_one_that_fell_through_or_is_not_a_number_lands_at_the_drop_pose(float x, float y, bool lost)
    {
        // A w of 2 is not a unit rotation and must come back as 1.
        StoreItem(CareSupplyData.FeedSackId, new Vector3(x, y, 1f), new Quaternion(0f, 0f, 0f, 2f));
        var counter = Counter(Vector3.Zero, c => c.groundHeight = (_, _) => 0f);
        Step();
        var back = Assert.Single(EngineObject.FindObjectsByType<WorldLooseShopItem>());
        // Drop 0 lies on the first ring at angle 0, so a lost item appears at (0.14, 1.08, 0).
        var expected = lost ? counter.DropPose(0).Position : new Vector3(x, y, 1f);
        Assert.Equal(expected, back.Transform.Position);
        Assert.Equal(1f, back.Transform.Rotation.w, 4);
        // The corrected position has to be saved too, or the next start would find the lost one
        // again.
        Restart();
        var saved = Assert.Single(StoredItems(Store));
        Assert.Equal(expected.y, saved.positionY, 4);
        Assert.Equal(expected.x, saved.positionX, 4);
    }

    [Fact]
    public void Every_product_the_counter_sells_carries_a_refill_item_and_a_loose_item()
    {
        Assert.NotEmpty(CareSupplyData.Products);
        // Both components are needed: Buy reads the refill item, and the loose item carries the
        // instance id used for saving.
        foreach (var (name, template) in CareSupplyData.Products)
        {
            var go = EngineObject.Instantiate(template);
            Assert.True(go.GetComponent<BirdRefillItem>() is not null, name);
            Assert.True(go.GetComponent<WorldLooseShopItem>() is not null, name);
        }
    }
}
