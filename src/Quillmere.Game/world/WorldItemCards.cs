using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>Builds one card per catalogue slot for the bag and the market; empty slots stay empty.</summary>
internal static class WorldItemCards
{
    /// <summary>The cards, or an empty array with the owner's error when a part is missing.</summary>
    public static T?[] Build<T>(string owner, WorldItemCatalog? catalog, Transform? container,
        Func<Transform, WorldItemDefinition, T>? factory, Action<T, WorldItemDefinition> bind) where T : Component
    {
        if (catalog is null || container is null || factory is null)
        {
            Logger.LogError(owner + ": Catalog, Item Container ve Item Prefab atanmalı.");
            return [];
        }
        var cards = new T?[catalog.ItemCount];
        for (int i = 0; i < cards.Length; i++)
        {
            if (catalog.GetItem(i) is not { } item) continue;
            var card = factory(container, item);
            bind(card, item);
            cards[i] = card;
        }
        return cards;
    }
}
