namespace Vantor.Game;

/// <summary>The addresses the game's art registers its sprite maps and chest-opening frames at, where the views load them.</summary>
public static class ArtMaps
{
    public const string ItemsMap = "Art/Maps/Items";
    public const string CurrenciesMap = "Art/Maps/Currencies";
    public const string ChestsMap = "Art/Maps/Chests";
    public const string RewardsMap = "Art/Maps/Rewards";
    public const string CharactersMap = "Art/Maps/Characters";
    public const string ShopMap = "Art/Maps/Shop";

    public const string LootBoxPage = "Art/LootBox/Page";
    public const string LootBoxBody = "Art/LootBox/Body";
    public const string LootBoxLid = "Art/LootBox/Lid";
    public const string LootBoxGlow = "Art/LootBox/Glow";

    /// <summary>
    /// The picture of a thing whose kind the caller does not know (a reward's id): a currency, a chest by its id or view
    /// id, an item, a character; none before the game draws its art or for a thing it has no picture of.
    /// </summary>
    public static Playhost.Sprite? Thing(string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return null;
        }

        foreach (var (map, key) in new[] { (CurrenciesMap, id), (ChestsMap, "chest/" + id), (ChestsMap, id), (ItemsMap, id), (CharactersMap, id) })
        {
            // The maps fall back to the unknown item's picture; only a thing's own picture counts here.
            if (Playhost.Resources.Load<global::Utility.SpriteMapAsset>(map) is { } sprites && sprites.TryGetIndex(key, out var index))
            {
                return sprites.GetValueByIndex(index);
            }
        }

        return null;
    }

    /// <summary>The shop art's pack icon of an amount: the larger packs of the sample draw the larger piles.</summary>
    public static string PackOf(string currency, int amount) =>
        "pack/" + (currency == "hard" ? "hard-" : "soft-") + (amount >= (currency == "hard" ? 80 : 5000) ? 3 : amount >= (currency == "hard" ? 10 : 1000) ? 2 : 1);
}
