using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using Quillmere.Game.Content.Models;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Content;

/// <summary>
/// The species shipped with the game. Ids are ASCII and lower case: saves, recipes and auctions keep
/// them, so never rename one. Sell prices are about 40 % of the buy price, in the same currency.
/// </summary>
public static class BirdCatalogData
{
    /// <summary>The cheapest common breed; every new player gets one.</summary>
    public const string StarterBirdId = "yerli";

    private static readonly Lazy<BirdDefinitionCatalog> catalog = new(Build);

    public static BirdDefinitionCatalog Catalog => catalog.Value;

    public static BirdDefinition StarterBird => Catalog.FindById(StarterBirdId)!;

    /// <summary>A live bird of the species: the agent on the root, the procedural pigeon of its palette below.</summary>
    public static ObjectTemplate SpeciesTemplate(string birdId, bool canPerformFlip, bool canPerformDonek)
    {
        var palette = PigeonPalettes.ForSpecies(birdId);
        return new DelegateTemplate("Bird_" + birdId, root =>
        {
            var agent = root.AddComponent<BirdAgent>();
            agent.canPerformFlip = canPerformFlip;
            agent.canPerformDonek = canPerformDonek;
            BirdLegacyAnimation.AddToPigeon(PigeonModel.Create(palette, root.Transform));
            var voice = root.AddComponent<AudioSource>();
            voice.SpatialBlend = 1f;
            voice.MinDistance = 1.5f;
            voice.MaxDistance = 25f;
            agent.birdAudioSource = voice;
            agent.idleLoopClip = SoundLibrary.PigeonCoo;
            agent.takeoffClip = SoundLibrary.WingFlaps;
            agent.wingLoopClip = SoundLibrary.WingFlapLoop;
            // the bird camera starts here, behind the bird and a little above it, 2.2 m out as its orbit is
            BirdCameraPoint.AttachTo(root, new Vector3(0f, 0.7f, -2.085f));
        });
    }

    private static BirdDefinitionCatalog Build() => new()
    {
        birds =
        [
            Species("yerli", "Yerli Güvercin", "Sıradan", BirdTradeCurrency.Coins, 250, 100),
            Species("kelebek", "Kelebek", "Sıradan", BirdTradeCurrency.Coins, 400, 160),
            Species("taklaci", "Taklacı", "Nadir", BirdTradeCurrency.Coins, 600, 240, flip: true),
            Species("posta", "Posta Güvercini", "Nadir", BirdTradeCurrency.Coins, 900, 360),
            Species("misiri", "Mısıri", "Nadir", BirdTradeCurrency.Coins, 1200, 480),
            Species("donek", "Dönek", "Epik", BirdTradeCurrency.Coins, 1800, 720, flip: true, donek: true),
            Species("tavus", "Beyaz Tavus", "Epik", BirdTradeCurrency.Gold, 8, 3),
            Species("hunkari", "Hünkari", "Efsanevi", BirdTradeCurrency.Gold, 15, 6),
        ],
    };

    private static BirdDefinition Species(string id, string displayName, string rarity, BirdTradeCurrency currency, int buy, int sell,
        bool flip = false, bool donek = false) => new("BirdDefinition_" + id)
    {
        birdId = id,
        displayName = displayName,
        rarityName = rarity,
        birdPrefab = SpeciesTemplate(id, flip, donek),
        buyCurrency = currency,
        buyPrice = buy,
        sellCurrency = currency,
        sellPrice = sell,
        iconColor = PigeonPalettes.ForSpecies(id).Body,
    };
}
