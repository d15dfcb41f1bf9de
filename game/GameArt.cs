/*
 * Turns a satchel catalog into drawn sprites and registers them as resources, with maps that lead
 * from a string key to a sprite or a colour. The catalog overload of Register runs the whole path:
 * the input methods reduce definitions to small art records, BakedArt draws them, the second
 * overload registers that art and its maps, and the sets drawn by separate recipes follow. The
 * second overload can also be called alone with art already baked, and then the tavern, lobby
 * frame, leaderboard, social and comics maps are not registered. The class holds no art itself;
 * the results live in Resources under the addresses below.
 */
using Playhost;
using Utility;
using Vantor.Battle.ViewDefinitions;
using Vantor.Content.Art;
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Definitions;
using Color = Playhost.Color;
using Vantor.Meta.Model.SatchelModel.Catalog;

namespace Vantor.Game;

/// <summary>
/// Draws the catalog's art and keeps it where the styles configuration's style asset finds it: the sprites under
/// "Art/" (the lobby's under "Art/Currencies/", "Art/Chests/", "Art/Rewards/" and "Art/Characters/"), and the sprite,
/// colour and icon-settings maps over them under "Art/Maps/".
/// </summary>
public static class GameArt
{
    /// <summary>
    /// The addresses taken from ArtMaps are aliases, so a change there moves both the registration
    /// and the readers of either name. The literal ones are defined here alone.
    /// </summary>
    public const string ItemsMap = ArtMaps.ItemsMap;
    public const string ChipsMap = "Art/Maps/Chips";
    public const string EmojiMap = "Art/Maps/Emoji";
    public const string HudMap = "Art/Maps/Hud";
    public const string SeasonMap = "Art/Maps/Season";
    public const string RarityMap = "Art/Maps/Rarity";
    public const string TeamMap = "Art/Maps/Team";
    public const string IconsMap = "Art/Maps/Icons";
    public const string CurrenciesMap = ArtMaps.CurrenciesMap;
    public const string ChestsMap = ArtMaps.ChestsMap;
    public const string RewardsMap = ArtMaps.RewardsMap;
    public const string CharactersMap = ArtMaps.CharactersMap;
    public const string ShopMap = ArtMaps.ShopMap;
    public const string TavernsMap = "Art/Maps/Taverns";
    public const string LobbyFramesMap = "Art/Maps/LobbyFrames";
    public const string LeaderboardsMap = "Art/Maps/Leaderboards";
    public const string SocialMap = "Art/Maps/Social";

    private static readonly Trace Trace = Trace.WithPrefix(nameof(GameArt));

    /// <summary>The bake's inputs from a catalog: every item, status effect and emoji with a view.</summary>
    public static (ItemArt[] Items, EffectArt[] Effects, string[] Emoji) Inputs(SatchelDefinitionCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ref readonly var definitions = ref catalog.GetDefinitions();
        // A definition with an empty view id has nothing to be drawn under and is left out. The
        // rarity travels as its enum name, so renaming a member changes what the bake receives.
        var items = definitions.EquipmentDefinitionItems.Where(static e => e.ViewId.Length > 0)
            .Select(static e => new ItemArt(e.ViewId, e.Id, e.Rarity.ToString())).ToArray();
        // The third argument is true for a buff only; any other effect type goes in as false. The
        // four actions are passed by enum name, as the rarity is above.
        var effects = definitions.StatusEffectDefinitionItems.Where(static e => e.ViewId.Length > 0)
            .Select(static e => new EffectArt(e.ViewId, e.Id, e.EffectType == StatusEffectType.Buff, e.PeriodicAction.ToString(), e.SingleAction.ToString(),
                e.HitAction.ToString(), e.HitRevengeAction.ToString()))
            .ToArray();
        // Emoji are keyed by their id and pass without a view filter, unlike the items and
        // effects.
        return (items, effects, [.. definitions.EmojiDefinitionItems.Select(static e => e.Id)]);
    }

    /// <summary>
    /// The lobby's inputs: the catalog's currencies and the ones the lobby names, every chest with a view (guaranteed
    /// chests marked with a lock, temporary ones with an hourglass) and every character. A catalog without the meta
    /// game's configurations gives the named currencies and the characters only.
    /// </summary>
    public static LobbyArt LobbyInputs(SatchelDefinitionCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var characters = catalog.GetDefinitions().CharacterDefinitionItems
            .Select(static c => new CharacterArt(c.Id, c.Rarity.ToString())).ToArray();
        // The named currencies come first and the catalog's are appended, so a currency found in
        // both is in the list twice until the Distinct at the end.
        var currencies = new List<string>(Vantor.Meta.Model.Currencies.All.Select(static c => c.Name));
        var chests = new List<ChestArt>();
        // Chests and further currencies come only from a catalog that also implements the server
        // interface. For any other, the chest list stays empty and the rest is still returned.
        if (catalog is ISatchelServerCatalog server)
        {
            currencies.AddRange(server.RawCatalog.Currencies.Select(static c => c.Currency.Name));
            var config = server.ChestsConfig;
            // Adds a chest under its own type name and with no mark. A chest without a view id is
            // skipped, so an unset chest in the configuration adds nothing.
            void Plain(in Vantor.Meta.Model.Catalog.ChestDefinition chest)
            {
                if (!string.IsNullOrEmpty(chest.ViewId))
                {
                    chests.Add(new ChestArt(chest.ViewId, chest.Type.ToString(), string.Empty));
                }
            }

            Plain(config.BattleChest);
            Plain(config.VictoryChest);
            Plain(config.AdsChest);
            for (var i = 0; i < config.ShopChests.Length; i++)
                Plain(config.ShopChests[i]);
            for (var i = 0; i < config.CommonChests.Length; i++)
                Plain(config.CommonChests[i]);
            for (var i = 0; i < config.TemporaryChests.Length; i++)
                Marked(config.TemporaryChests[i].ViewId, "Temporary", "hourglass");
            for (var i = 0; i < config.GuaranteedChests.Length; i++)
                Marked(config.GuaranteedChests[i].ViewId, "Guaranteed", "lock");
            for (var i = 0; i < config.GuaranteedContentChests.Length; i++)
                Marked(config.GuaranteedContentChests[i].ViewId, "Guaranteed", "lock");

            // Adds a chest whose type label and mark are chosen by the calling loop, not read from
            // the definition. Both guaranteed lists use the same label and lock, so they differ by
            // view id alone.
            void Marked(string? viewId, string type, string mark)
            {
                if (!string.IsNullOrEmpty(viewId))
                    chests.Add(new ChestArt(viewId, type, mark));
            }
        }

        // Distinct compares ordinally: "Gold", "Gems", "Gold" becomes "Gold", "Gems", while "gold"
        // would stay as a separate entry. Chests are not reduced this way, so two that share a
        // view id are both passed on.
        return new LobbyArt([.. currencies.Distinct(StringComparer.Ordinal)], chests, characters);
    }

    /// <summary>The trophy road's taverns: the catalog's, in their order; none without the meta game's configuration.</summary>
    public static TavernArt[] TavernInputs(SatchelDefinitionCatalog catalog)
    {
        var taverns = catalog is ISatchelServerCatalog server ? server.TavernConfig.Taverns : default;
        var inputs = new TavernArt[taverns.Length];
        for (var i = 0; i < inputs.Length; i++)
            inputs[i] = new TavernArt(taverns[i].Id, taverns[i].Number);
        return inputs;
    }

    /// <summary>Bakes the catalog's art and registers it with its maps.</summary>
    public static BakedArt Register(SatchelDefinitionCatalog catalog)
    {
        var (items, effects, emoji) = Inputs(catalog);
        var art = BakedArt.Bake(items, effects, emoji, LobbyInputs(catalog));
        Register(art);
        // Avatar view ids go in unfiltered, so an empty one reaches the recipes too.
        CollectionRecipes.Register(catalog.GetDefinitions().AvatarDefinitionItems.Select(static a => a.ViewId));
        Resources.Register(TavernsMap, Sprites("Taverns", TrophyRoadRecipes.Bake(TavernInputs(catalog)), null));
        Resources.Register(LobbyFramesMap, Sprites("LobbyFrames", LobbyFrameRecipes.Bake(), null));
        Resources.Register(LeaderboardsMap, Sprites("Leaderboards", LeaderboardRecipes.Bake(LeaderboardRecipes.SampleStyles), null));
        Resources.Register(SocialMap, Sprites("Social", SocialRecipes.Bake(), null));
        Resources.Register(ComicsView.ArtMap, Sprites("Comics", ComicsRecipes.Bake(), null));
        // The lobby figure is the sum of four groups: 8 currencies, 5 chests, 4 rewards and 6
        // characters are logged as 23 lobby icons. Sets drawn by the separate recipes are not
        // counted.
        Trace.Info(FormattableString.Invariant(
            $"art drawn in {art.BakeTime.TotalMilliseconds:0} ms: {art.Items.Count} items, {art.Chips.Count} chips, {art.Emoji.Count} emoji, {art.Currencies.Count + art.Chests.Count + art.Rewards.Count + art.Characters.Count} lobby icons on a {art.Atlas.Width} x {art.Atlas.Height} page"));
        return art;
    }

    /// <summary>Registers baked art and the maps over it.</summary>
    public static void Register(BakedArt art)
    {
        ArgumentNullException.ThrowIfNull(art);
        art.Register();
        // The last argument is the map's fallback sprite. The currency, chest, reward and
        // character maps share the unknown item's, while a map given null has no substitute for a
        // missing key.
        Resources.Register(ItemsMap, Sprites("Items", art.Items, art.UnknownItem));
        Resources.Register(ChipsMap, Sprites("Chips", art.Chips, art.UnknownChip));
        Resources.Register(EmojiMap, Sprites("Emoji", art.Emoji, art.UnknownEmoji));
        Resources.Register(HudMap, Sprites("Hud", art.Hud, null));
        // The season map is a subset of the HUD's sprites and keeps the full keys: "season/x" is
        // found under that same key in both maps, not under "x".
        Resources.Register(SeasonMap, Sprites("Season", art.Hud.Where(static p => p.Key.StartsWith("season/", StringComparison.Ordinal)).ToDictionary(), null));
        Resources.Register(CurrenciesMap, Sprites("Currencies", art.Currencies, art.UnknownItem));
        Resources.Register(ChestsMap, Sprites("Chests", art.Chests, art.UnknownItem));
        Resources.Register(RewardsMap, Sprites("Rewards", art.Rewards, art.UnknownItem));
        Resources.Register(CharactersMap, Sprites("Characters", art.Characters, art.UnknownItem));
        // The shop's sprites are not part of the baked art passed in, so each call of this method
        // draws them again.
        Resources.Register(ShopMap, Sprites("Shop", Vantor.Content.Art.ShopRecipes.Bake(), null));
        var rarity = DataAsset.CreateInstance<ColorMapAsset>();
        rarity.Name = "Rarity";
        // Keys are the enum names in lower case, so a member named Epic is looked up as "epic".
        // The invariant culture keeps them the same on every machine's language setting.
        foreach (var value in Enum.GetValues<Rarity>())
        {
            rarity.Add(new ColorMapAsset.Entry { key = value.ToString().ToLowerInvariant(), value = SatchelViewTemplates.RarityColor(value) });
        }

        Resources.Register(RarityMap, rarity);
        var team = DataAsset.CreateInstance<ColorMapAsset>();
        team.Name = "Team";
        team.Add(new ColorMapAsset.Entry { key = "self", value = new Color(0.35f, 0.85f, 0.45f, 1) });
        team.Add(new ColorMapAsset.Entry { key = "ally", value = new Color(0.35f, 0.6f, 1, 1) });
        team.Add(new ColorMapAsset.Entry { key = "hostile", value = new Color(0.95f, 0.3f, 0.3f, 1) });
        Resources.Register(TeamMap, team);
        var icons = DataAsset.CreateInstance<SpriteDefaultSettingsMap>();
        icons.Name = "Icons";
        // An icon's frame is its own size in canvas units, about its centre.
        var cell = art.UnknownItem.Size * (Image.ReferencePixelsPerUnit / BakedArt.PixelsPerUnit);
        // The map gets no entries here, only this fallback, sized from the unknown item's sprite.
        // With 100 reference pixels and 50 baked pixels per unit, for example, a size of 2 becomes
        // 4.
        icons.fallback = new SpriteDefaultSettingsMap.DefaultSettings { size = cell, pivot = new Vector2(0.5f, 0.5f) };
        Resources.Register(IconsMap, icons);
        // The chest-opening frames, where the loot box views load them.
        var (page, body, lid, glow) = LootBoxRecipes.Bake();
        Resources.Register(ArtMaps.LootBoxPage, page);
        Resources.Register(ArtMaps.LootBoxBody, body);
        Resources.Register(ArtMaps.LootBoxLid, lid);
        Resources.Register(ArtMaps.LootBoxGlow, glow);
    }

    private static SpriteMapAsset Sprites(string name, IReadOnlyDictionary<string, Sprite> sprites, Sprite? fallback)
    {
        var map = DataAsset.CreateInstance<SpriteMapAsset>();
        map.Name = name;
        map.fallback = fallback;
        map.checkSingleAtlas = true;
        // Sorting by ordinal key makes the entry order independent of how the dictionary
        // enumerates: "b", "B", "a" is stored as "B", "a", "b".
        map.entries = [.. sprites.OrderBy(static p => p.Key, StringComparer.Ordinal).Select(static p => new SpriteMapAsset.Entry { key = p.Key, value = p.Value })];
        return map;
    }
}
