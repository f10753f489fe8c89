/*
 * Checks how a catalogue finds its items and how a definition cleans its raw fields. The tests
 * fill the lower-case fields with bad values and read the matching properties, which trim, clamp
 * or replace them on reading. Lookup relies on those trimmed ids, and the label tests at the end
 * cover enum values that have no name of their own. The static definitions are shared between
 * tests, so no test may change them.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

public sealed class WorldItemCatalogTests
{
    private static readonly WorldItemDefinition Padded = new("padded") { itemId = "  yemlik\t" };
    private static readonly WorldItemDefinition Second = new("second") { itemId = "yemlik" };
    private static readonly WorldItemDefinition Blank = new("blank") { itemId = "   " };
    /// <summary>
    /// The empty slot and the blank item stand before the two matches, so a lookup has to step over
    /// both. Padded is at index 2 and Second at 3, under the same trimmed id.
    /// </summary>
    private static readonly WorldItemCatalog Catalog = new() { items = [null, Blank, Padded, Second] };

    /// <summary>
    /// The expected value is the definition's name, since both matches share one id and only the
    /// name tells which was returned.
    /// </summary>
    [Theory]
    [InlineData("yemlik", "padded")]    // stored padded, found trimmed; the earlier of two wins
    [InlineData(" yemlik  ", "padded")]
    [InlineData("Yemlik", null)]        // letter case matters
    [InlineData("   ", null)]           // a blank query never finds the blank item
    [InlineData(null, null)]
    [InlineData("suluk", null)]
    public void FindById_matches_trimmed_ids_ordinally(string? query, string? expected)
        => Assert.Equal(expected, Catalog.FindById(query)?.Name);

    [Fact]
    public void Slots_and_a_missing_array()
    {
        // The count includes the empty slot: four slots, three definitions. An index below zero or
        // past the end gives null instead of throwing.
        Assert.Equal(4, Catalog.ItemCount);
        Assert.Null(Catalog.GetItem(0));
        Assert.Same(Padded, Catalog.GetItem(2));
        Assert.Null(Catalog.GetItem(-1));
        Assert.Null(Catalog.GetItem(4));
        var none = new WorldItemCatalog { items = null };
        Assert.Equal(0, none.ItemCount);
        Assert.Null(none.GetItem(0));
        Assert.Null(none.FindById("yemlik"));
    }

    [Fact]
    public void Ids_names_prices_and_stacks_are_read_trimmed_and_clamped()
    {
        Assert.Equal("yemlik", Padded.ItemId);
        Assert.Equal("", Blank.ItemId);
        Assert.False(Blank.HasValidId);
        Assert.True(Padded.HasValidId);

        // A display name of white space falls back to the name given to the constructor, and
        // negative numbers read as 0.
        var item = new WorldItemDefinition("WorldItem_asset") { displayName = "  \t", buyPrice = -10, maxBagStack = -3 };
        Assert.Equal("WorldItem_asset", item.DisplayName);
        Assert.Equal(0, item.BuyPrice);
        Assert.Equal(0, item.MaxBagStack);
        Assert.Equal("Yemlik", new WorldItemDefinition { displayName = " Yemlik " }.DisplayName);
        Assert.Equal("", new WorldItemDefinition { itemId = null }.ItemId);
    }

    /// <summary>
    /// Finite steps are held between 1 and 180 degrees. Infinity is not treated as a very large
    /// number: it reads as 90, not 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(500f, 180f)]
    [InlineData(45f, 45f)]
    [InlineData(float.NaN, 90f)]
    [InlineData(float.PositiveInfinity, 90f)]
    [InlineData(float.NegativeInfinity, 90f)]
    public void The_rotation_step_is_clamped_and_a_non_finite_one_reads_as_the_default(float stored, float read)
        => Assert.Equal(read, new WorldItemDefinition { rotationStepDegrees = stored }.RotationStepDegrees);

    [Fact]
    public void Footprints_and_offsets_are_raised_and_non_finite_parts_read_as_the_defaults()
    {
        // Each axis is raised to at least 0.1 on its own, so 0 and -2 both become 0.1 while 5
        // stays.
        Assert.Equal(new Vector3(0.1f, 5f, 0.1f), new WorldItemDefinition { placementFootprintSize = new Vector3(0f, 5f, -2f) }.PlacementFootprintSize);
        var broken = new WorldItemDefinition
        {
            placementFootprintSize = new Vector3(float.NaN, float.PositiveInfinity, 3f),
            placementFootprintCenter = new Vector3(float.NaN, 0.5f, float.NegativeInfinity),
            placementYOffset = float.NaN,
        };
        // Only the broken axes are replaced: the finite 3 survives beside the defaults 4 and 2, as
        // does the 0.5 in the centre.
        Assert.Equal(new Vector3(4f, 2f, 3f), broken.PlacementFootprintSize);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), broken.PlacementFootprintCenter);
        Assert.Equal(0f, broken.PlacementYOffset);
        Assert.Equal(0.25f, new WorldItemDefinition { placementYOffset = 0.25f }.PlacementYOffset);
    }

    [Theory]
    [InlineData(WorldItemCategory.Coop, "Kümes")]
    [InlineData(WorldItemCategory.Aviary, "Yuvalık")]
    [InlineData(WorldItemCategory.Feeder, "Yemlik")]
    [InlineData(WorldItemCategory.Waterer, "Suluk")]
    [InlineData(WorldItemCategory.Feed, "Yem")]
    [InlineData(WorldItemCategory.Water, "Su")]
    [InlineData(WorldItemCategory.Other, "Diğer")]
    [InlineData((WorldItemCategory)9, "Diğer")]
    public void Category_labels(WorldItemCategory category, string label)
        => Assert.Equal(label, WorldMarketItemUI.GetCategoryLabel(category));

    /// <summary>
    /// The undefined value 7 is labelled as coins, which agrees with the market charging an unknown
    /// currency in coins.
    /// </summary>
    [Theory]
    [InlineData(WorldItemCurrency.Coins, "Coins")]
    [InlineData(WorldItemCurrency.Gold, "Gold")]
    [InlineData(WorldItemCurrency.Star, "Star")]
    [InlineData((WorldItemCurrency)7, "Coins")]
    public void Currency_labels(WorldItemCurrency currency, string label)
        => Assert.Equal(label, WorldMarketItemUI.GetCurrencyLabel(currency));
}
