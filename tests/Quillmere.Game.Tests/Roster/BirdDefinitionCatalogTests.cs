/*
 * Tests the bird species catalogue at three levels. Small hand-made definitions check lookup,
 * indexing and the tidying of raw fields; the shipped catalogue is then checked for consistent
 * ids, prices and currencies. The nested class starts an engine and instantiates each species
 * prefab to check its components and flight abilities. Only that nested class needs the
 * "ProcessWide" collection, as the outer tests work on plain objects.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Models;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

public sealed class BirdDefinitionCatalogTests
{
    /// <summary>
    /// First and Second have the same id once trimmed, and only the earlier one carries the spaces.
    /// A lookup that compared raw text would wrongly return Second.
    /// </summary>
    private static readonly BirdDefinition First = new("first") { birdId = "  taklaci " };
    private static readonly BirdDefinition Second = new("second") { birdId = "taklaci" };
    private static readonly BirdDefinition Upper = new("upper") { birdId = "Yerli" };
    private static readonly BirdDefinition Blank = new("blank") { birdId = "   " };

    /// <summary>
    /// The order matters to the tests: null is at index 0, Blank at 1, First at 2, Second at 3 and
    /// Upper at 4. The null and blank entries make a lookup step over unusable elements.
    /// </summary>
    private static readonly BirdDefinitionCatalog Catalog = new() { birds = [null, Blank, First, Second, Upper] };

    [Theory]
    [InlineData("taklaci", "first")]     // stored with spaces, found without, earlier of two wins
    [InlineData(" taklaci\t", "first")]
    [InlineData("Yerli", "upper")]
    [InlineData("yerli", null)]          // letter case matters
    [InlineData("", null)]               // a blank query never finds the blank species
    [InlineData("   ", null)]
    [InlineData(null, null)]
    [InlineData("posta", null)]
    public void FindById_matches_trimmed_ids_ordinally(string? query, string? expectedName)
        => Assert.Equal(expectedName, Catalog.FindById(query)?.Name);

    [Fact]
    public void Indexing_and_a_missing_array()
    {
        // Count is the array length, so the null and blank entries are included and valid indexes
        // run from 0 to 4. Out-of-range indexes and a null array give null or zero instead of
        // throwing.
        Assert.Equal(5, Catalog.Count);
        Assert.Null(Catalog.GetAt(0));
        Assert.Same(First, Catalog.GetAt(2));
        Assert.Null(Catalog.GetAt(-1));
        Assert.Null(Catalog.GetAt(5));
        var none = new BirdDefinitionCatalog { birds = null };
        Assert.Equal(0, none.Count);
        Assert.Null(none.GetAt(0));
        Assert.Null(none.FindById("taklaci"));
    }

    [Fact]
    public void Properties_read_tidied_values_and_validation_writes_them()
    {
        // The raw fields are read through the properties before OnValidate runs, so the tidying
        // must happen on each read and not depend on validation.
        var d = new BirdDefinition("AssetName") { birdId = " a ", displayName = "  ", rarityName = "", buyPrice = -5, sellPrice = -1 };
        Assert.Equal("a", d.BirdId);
        Assert.True(d.HasValidId);
        Assert.Equal("AssetName", d.DisplayName);
        Assert.Equal("-", d.RarityName);
        Assert.Equal(0, d.BuyPrice);
        Assert.Equal(0, d.SellPrice);

        var fresh = new BirdDefinition();
        Assert.Equal(("bird_id", "Kuş", "Sıradan", 1000, 400), (fresh.BirdId, fresh.DisplayName, fresh.RarityName, fresh.BuyPrice, fresh.SellPrice));
        Assert.Equal((BirdTradeCurrency.Coins, BirdTradeCurrency.Coins), (fresh.BuyCurrency, fresh.SellCurrency));

        // Validation trims and clamps the fields but does not store the fallbacks: displayName
        // becomes "", while the DisplayName property showed "AssetName" for the blank field.
        d.OnValidate();
        Assert.Equal(("a", "", "", 0, 0), (d.birdId, d.displayName, d.rarityName, d.buyPrice, d.sellPrice));
    }

    [Fact]
    public void The_shipped_catalogue()
    {
        var birds = Enumerable.Range(0, BirdCatalogData.Catalog.Count).Select(i => BirdCatalogData.Catalog.GetAt(i)!).ToList();

        Assert.InRange(birds.Count, 6, 12);
        Assert.Equal(birds.Count, birds.Select(b => b.BirdId).Distinct(StringComparer.Ordinal).Count());
        foreach (var b in birds)
        {
            Assert.Matches("^[a-z]+$", b.BirdId);
            // Finding the same object by its own id proves that no earlier entry hides it.
            Assert.Same(b, BirdCatalogData.Catalog.FindById(b.BirdId));
            Assert.NotNull(b.BirdPrefab);
            Assert.Equal(b.BuyCurrency, b.SellCurrency);
            // The sale price must lie between 30 and 50 percent of the purchase price, with the
            // lower bound cut down and the upper rounded up. A price of 1005 allows 301 to 503.
            Assert.InRange(b.SellPrice, (int)(b.BuyPrice * 0.3), (int)Math.Ceiling(b.BuyPrice * 0.5));
            Assert.False(string.IsNullOrWhiteSpace(b.DisplayName));
        }
        Assert.Contains(birds, b => b.BuyCurrency == BirdTradeCurrency.Gold);

        var starter = BirdCatalogData.StarterBird;
        Assert.Equal(BirdTradeCurrency.Coins, starter.BuyCurrency);
        Assert.Equal("Sıradan", starter.RarityName);
        // The starter must cost as little as the cheapest species sold for coins. Species sold for
        // gold are left out, since their prices are in another currency.
        Assert.Equal(birds.Where(b => b.BuyCurrency == BirdTradeCurrency.Coins).Min(b => b.BuyPrice), starter.BuyPrice);
    }

    [Collection("ProcessWide")]
    public sealed class Templates : IDisposable
    {
        /// <summary>
        /// xUnit builds a new instance of the class for each test, so each test gets its own engine
        /// and Dispose ends it.
        /// </summary>
        private readonly EngineRuntime engine = EngineRuntime.CreateNew();

        public void Dispose() => engine.Dispose();

        [Fact]
        public void Every_species_template_makes_an_agent_with_the_pigeon_of_its_palette()
        {
            // Collected over all species because no single bird has to show each ability. The
            // catalogue as a whole needs one that flips, one that can do the donek, and one that
            // does neither.
            var flags = new List<(bool Flip, bool Donek)>();
            for (int i = 0; i < BirdCatalogData.Catalog.Count; i++)
            {
                var species = BirdCatalogData.Catalog.GetAt(i)!;
                var bird = EngineObject.Instantiate(species.BirdPrefab!);
                var agent = bird.GetComponent<BirdAgent>();
                Assert.NotNull(agent);
                Assert.NotNull(bird.Transform.Find(PigeonModel.ObjectName));
                Assert.NotNull(bird.GetComponentInChildren<Animation>());
                // Ties the catalogue's icon colour to the palette looked up by species id, so
                // changing one without the other fails here.
                Assert.Equal(PigeonPalettes.ForSpecies(species.BirdId).Body, species.IconColor);
                flags.Add((agent.CanPerformFlip, agent.CanPerformDonek));
            }
            Assert.Contains(flags, f => f.Flip);
            Assert.Contains(flags, f => f.Donek);
            Assert.Contains(flags, f => !f.Flip && !f.Donek);
        }
    }
}
