/*
 * Serves the meta definitions of one catalog version by blueprint, by registry or as one whole
 * record. The constructor takes a finished Definitions record, keeps it and builds one registry
 * from each of its three item arrays; the later calls only read those four fields. A blueprint
 * stands for a position: GetDefinition turns it into an index and hands out a reference to that
 * array element. The order in which the extraction filled an array is therefore what ties a
 * blueprint to its definition.
 */
using QorPlay.Catalog;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel.MetaDefinitions;
using Veltrix.Receipts.BattlePass.Description;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>The meta definitions by blueprint: characters and equipment (numbered as the battle's) and in-app products.</summary>
public interface ISatchelMetaDefinitions :
    IDefinitionProvider<CharacterBlueprint, CharacterMetaDefinition>,
    IRegistryProvider<CharacterBlueprint>,
    IDefinitionProvider<EquipmentBlueprint, EquipmentMetaDefinition>,
    IRegistryProvider<EquipmentBlueprint>,
    IDefinitionProvider<InAppProductBlueprint, InAppProductsMetaDefinition>,
    IRegistryProvider<InAppProductBlueprint>;

/// <summary>The meta game's layer over one catalog version; immutable after construction.</summary>
public sealed class SatchelMetaDefinitions : ISatchelMetaDefinitions
{
    private readonly Definitions _definitions;
    private readonly Registry<CharacterBlueprint> _registryCharacterBlueprint;
    private readonly Registry<EquipmentBlueprint> _registryEquipmentBlueprint;
    private readonly Registry<InAppProductBlueprint> _registryInAppProductBlueprint;

    /// <summary>Fails on a repeated id within one of the three kinds.</summary>
    public SatchelMetaDefinitions(in Definitions definitions)
    {
        // Copies the record but not what it refers to: the three arrays are still the ones the
        // caller passed in, so they must not be written to or reordered afterwards.
        _definitions = definitions;
        // Each registry is built from the same array that GetDefinition indexes, which keeps ids
        // and positions in step; filtering or sorting only one of the two would pair a blueprint
        // with another item's definition.
        _registryCharacterBlueprint = Registry<CharacterBlueprint>.Register(definitions.CharacterMetaDefinitionItems);
        _registryEquipmentBlueprint = Registry<EquipmentBlueprint>.Register(definitions.EquipmentMetaDefinitionItems);
        _registryInAppProductBlueprint = Registry<InAppProductBlueprint>.Register(definitions.InAppProductsMetaDefinitionItems);
    }

    /// <summary>
    /// Hands out a reference to the field, because copying a record of more than twenty members on
    /// each property read would be wasteful.
    /// </summary>
    public ref readonly Definitions GetDefinitions() => ref _definitions;

    /// <summary>
    /// The registry comes back through an out parameter since overloads cannot differ by return
    /// type alone; a caller has to name the registry's type, as "out var" would fit all three
    /// overloads.
    /// </summary>
    public void GetRegistry(out Registry<CharacterBlueprint> registry) => registry = _registryCharacterBlueprint;

    public void GetRegistry(out Registry<EquipmentBlueprint> registry) => registry = _registryEquipmentBlueprint;

    public void GetRegistry(out Registry<InAppProductBlueprint> registry) => registry = _registryInAppProductBlueprint;

    /// <summary>
    /// A blueprint whose index is 2 gets the third element, which the extraction read from the
    /// third item tagged "character". The result refers into the array and is not a copy.
    /// </summary>
    public ref readonly CharacterMetaDefinition GetDefinition(CharacterBlueprint blueprint) =>
        ref DefinitionArrays.At(_definitions.CharacterMetaDefinitionItems, blueprint.ToIndex());

    public ref readonly EquipmentMetaDefinition GetDefinition(EquipmentBlueprint blueprint) =>
        ref DefinitionArrays.At(_definitions.EquipmentMetaDefinitionItems, blueprint.ToIndex());

    public ref readonly InAppProductsMetaDefinition GetDefinition(InAppProductBlueprint blueprint) =>
        ref DefinitionArrays.At(_definitions.InAppProductsMetaDefinitionItems, blueprint.ToIndex());

    /// <summary>The three per-item kinds and every meta configuration, in the fixed order of their extraction.</summary>
    public record struct Definitions(
        CharacterMetaDefinition[] CharacterMetaDefinitionItems,
        EquipmentMetaDefinition[] EquipmentMetaDefinitionItems,
        InAppProductsMetaDefinition[] InAppProductsMetaDefinitionItems,
        RateUsConfig RateUsConfig,
        ProfileCreationSettings ProfileCreationSettings,
        MatchmakingSettings MatchmakingSettings,
        OnboardingDefinition OnboardingDefinition,
        LegalDefinition LegalDefinition,
        BattleSeasonsCollection? BattleSeasonsCollection,
        ChestsConfig ChestsConfig,
        GachaProbabilitiesConfig GachaProbabilitiesConfig,
        TavernConfig TavernConfig,
        PlayerProgressionMetaDefinition PlayerProgressionMetaDefinition,
        AdsPlacementsConfig AdsPlacementsConfig,
        LocalBattlesConfig LocalBattlesConfig,
        DailyDealsConfig DailyDealsConfig,
        QuestsProgressionConfig QuestsProgressionConfig,
        QuestDescriptionConfig QuestDescriptionConfig,
        MigrationSettings MigrationSettings,
        CurrenciesShopConfig CurrenciesShopConfig,
        CustomOffersConfig CustomOffersConfig,
        SatchelProgressionSettings SatchelProgressionSettings,
        LeaderboardDescriptionConfig LeaderboardDescriptionConfig);
}
