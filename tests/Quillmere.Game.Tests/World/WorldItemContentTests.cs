/*
 * Checks the shipped catalogue itself instead of made-up items, so a bad content entry fails here.
 * Items walks the filled slots, one test instantiates both templates of each placeable item on
 * offer, and the other checks ids, prices, categories and currencies across the whole list.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

/// <summary>The shipped world items: nothing is sold that can never be placed.</summary>
[Collection("ProcessWide")]
public sealed class WorldItemContentTests
{
    private static IEnumerable<WorldItemDefinition> Items()
    {
        var catalog = WorldItemCatalogData.Catalog;
        for (int i = 0; i < catalog.ItemCount; i++)
            if (catalog.GetItem(i) is { } item) yield return item;
    }

    [Fact]
    public void Every_placeable_market_item_has_world_and_preview_templates_whose_roots_are_placed_objects()
    {
        // Instantiating templates needs a running engine; this one lasts only for the test.
        using var engine = EngineRuntime.CreateNew();
        var offered = Items().Where(i => i.ShowInMarket && i.IsPlaceable).ToList();
        // Without this check an empty list would skip the loop and the test would pass having
        // checked nothing.
        Assert.NotEmpty(offered);
        foreach (var item in offered)
        {
            foreach (var template in new[] { item.WorldPrefab, item.PreviewPrefab })
            {
                Assert.True(template is not null, item.ItemId + " lacks a template");
                var root = EngineObject.Instantiate(template);
                // The component must sit on the root, because code that places an item asks the
                // new root for it and does not search the children.
                Assert.True(root.GetComponent<WorldPlacedObject>() is not null, template.Name + " has no placed object on its root");
                Assert.NotEmpty(root.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
            }
            // The checks above would also pass if one template served both roles; this rules that
            // out.
            Assert.NotSame(item.WorldPrefab, item.PreviewPrefab);
        }
    }

    [Fact]
    public void The_catalogue_offers_the_starter_kinds_with_unique_lower_case_ids_and_real_prices()
    {
        var items = Items().ToList();
        var ids = items.Select(i => i.ItemId).ToList();
        Assert.Equal(ids.Count, ids.Distinct(StringComparer.Ordinal).Count());
        // Lower-case letters and underscores only: lookup is case-sensitive, so one fixed spelling
        // keeps ids easy to match.
        Assert.All(ids, id => Assert.Matches("^[a-z_]+$", id));
        Assert.All(items, i => Assert.True(i.BuyPrice > 0, i.ItemId));
        foreach (var category in new[] { WorldItemCategory.Coop, WorldItemCategory.Aviary, WorldItemCategory.Feeder, WorldItemCategory.Waterer })
            Assert.Contains(items, i => i.Category == category);
        foreach (string piece in new[] { WorldItemCatalogData.FloorPieceId, WorldItemCatalogData.WallPieceId, WorldItemCatalogData.RoofPieceId, WorldItemCatalogData.DoorPieceId })
            Assert.NotNull(WorldItemCatalogData.Catalog.FindById(piece));
        // every currency is in use, so the market's three spends are reachable from the shipped catalogue
        Assert.Equal(3, items.Select(i => i.BuyCurrency).Distinct().Count());
        // A limit of 1 means a second feed trough is refused while one is still in the bag.
        Assert.Equal(1, WorldItemCatalogData.Catalog.FindById(WorldItemCatalogData.FeedTroughId)!.MaxBagStack);
    }
}
