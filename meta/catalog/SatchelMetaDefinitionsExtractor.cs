/*
 * Builds the meta record of a catalog in one pass over a root cursor that the battle extraction
 * has already used. Extract first registers the lookups of the three item kinds, then reads their
 * items through Read, then runs one extractor for each configuration and finally gathers the
 * results by name. The root carries the shared state: the catalog, the registry of lookups and the
 * list of errors. Two steps depend on earlier results, as the currency shop needs the products and
 * the custom offers need both; the caller decides from the root's errors whether the record may be
 * used.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel.MetaDefinitions;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Items;
using Definitions = Vantor.Meta.Model.SatchelModel.Catalog.SatchelMetaDefinitions.Definitions;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>
/// Reads the meta layer: the meta side of characters and equipment (from the battle's tags, in the same order, so
/// one blueprint numbers both), the in-app products, then every configuration in its fixed order. A configuration
/// that fails puts its errors into the one list and leaves its value empty, so the rest is still read.
/// </summary>
public static class SatchelMetaDefinitionsExtractor
{
    /// <summary>
    /// This tag and the equipment tag must stay equal to those in
    /// SatchelDefinitionCatalogExtractor: the same tag selects the same items, and only then does
    /// one blueprint index mean the same character in both layers.
    /// </summary>
    public static readonly Tag CharacterBlueprintTag = "character";
    public static readonly Tag EquipmentBlueprintTag = "equipment";
    public static readonly Tag InAppProductBlueprintTag = "in_app_product";

    /// <summary>
    /// Declared here because the Action and Func delegates have no out parameters; it lets Read
    /// accept each kind's Extract method directly.
    /// </summary>
    private delegate void ItemExtractor<TDefinition>(CatalogExtractor cursor, out TDefinition definition);

    /// <param name="root">The root cursor, on the catalog's settings.</param>
    public static void Extract(CatalogExtractor root, out Definitions definitions)
    {
        definitions = default;
        // The three lookups are added before the first item is read, so a character's definition
        // can already refer to a piece of equipment or a product that is read later.
        var characters = root.Registry.AddLookup<CharacterBlueprint>(root.Catalog, CharacterBlueprintTag);
        var equipment = root.Registry.AddLookup<EquipmentBlueprint>(root.Catalog, EquipmentBlueprintTag);
        var products = root.Registry.AddLookup<InAppProductBlueprint>(root.Catalog, InAppProductBlueprintTag);
        var characterItems = Read<CharacterMetaDefinition>(root, characters, CharacterMetaDefinitionExtractor.Extract);
        var equipmentItems = Read<EquipmentMetaDefinition>(root, equipment, EquipmentMetaDefinitionExtractor.Extract);
        var productItems = Read<InAppProductsMetaDefinition>(root, products, InAppProductsMetaDefinitionExtractor.Extract);

        RateUsConfigExtractor.Extract(root, out var rateUs);
        ProfileCreationSettingsExtractor.Extract(root, out var profileCreation);
        MatchmakingSettingsExtractor.Extract(root, out var matchmaking);
        OnboardingDefinitionExtractor.Extract(root, out var onboarding);
        LegalDefinitionExtractor.Extract(root, out var legal);
        // Unlike its neighbours this extractor returns its value, which may be null; the record
        // keeps the null and SatchelServerDefinitionCatalog turns it into the empty collection.
        var battleSeasons = BattleSeasonsCollectionExtractor.Extract(root);
        ChestsConfigExtractor.Extract(root, out var chests);
        GachaProbabilitiesExtractor.Extract(root, out var probabilities);
        TavernConfigExtractor.Extract(root, out TavernConfig taverns);
        PlayerProgressionMetaDefinitionExtractor.Extract(root, out var levels);
        AdsPlacementsConfigExtractor.Extract(root, out var adsPlacements);
        LocalBattlesConfigExtractor.Extract(root, out var localBattles);
        DailyDealsExtractor.Extract(root, out DailyDealsConfig dailyDeals);
        QuestProgressionConfigExtractor.Extract(root, out var questProgression);
        QuestDescriptionCollectionExtractor.Extract(root, out var quests);
        MigrationSettingsExtractor.Extract(root, out var migration);
        // Takes the product definitions read above, so it cannot move ahead of them.
        CurrencyShopItemExtractor.Extract(root, productItems, out var currencyShop);
        // Needs the products and also the currency shop from the line before; keep these two calls
        // in this order.
        CustomOffersExtractor.Extract(root, out var offers, productItems, currencyShop);
        SatchelProgressionSettingsExtractor.Extract(root, out var progression);
        LeaderboardDescriptionCollectionExtractor.Extract(root, out var leaderboards);

        // Members are set by name, so their order here is free, but the compiler does not report
        // one that is left out: it would silently keep its default value. A new configuration
        // needs its parameter in the record, its extractor call above and its line here.
        definitions = new Definitions
        {
            CharacterMetaDefinitionItems = characterItems,
            EquipmentMetaDefinitionItems = equipmentItems,
            InAppProductsMetaDefinitionItems = productItems,
            RateUsConfig = rateUs,
            ProfileCreationSettings = profileCreation,
            MatchmakingSettings = matchmaking,
            OnboardingDefinition = onboarding,
            LegalDefinition = legal,
            BattleSeasonsCollection = battleSeasons,
            ChestsConfig = chests,
            GachaProbabilitiesConfig = probabilities,
            TavernConfig = taverns,
            PlayerProgressionMetaDefinition = levels,
            AdsPlacementsConfig = adsPlacements,
            LocalBattlesConfig = localBattles,
            DailyDealsConfig = dailyDeals,
            QuestsProgressionConfig = questProgression,
            QuestDescriptionConfig = quests,
            MigrationSettings = migration,
            CurrenciesShopConfig = currencyShop,
            CustomOffersConfig = offers,
            SatchelProgressionSettings = progression,
            LeaderboardDescriptionConfig = leaderboards,
        };
    }

    /// <summary>
    /// Turns the items of one kind into an array of the same length, with the definition of
    /// items[i] at index i. No item is skipped, even one with errors, since a gap would shift the
    /// later definitions away from their blueprints; no items give an empty array.
    /// </summary>
    private static TDefinition[] Read<TDefinition>(CatalogExtractor root, IReadOnlyList<ItemBlueprint> items, ItemExtractor<TDefinition> extract)
    {
        var definitions = new TDefinition[items.Count];
        for (var i = 0; i < definitions.Length; i++)
            extract(root.WrapItem(items[i]), out definitions[i]);
        return definitions;
    }
}
