/*
 * Joins the battle's definitions and the meta layer of one catalog version into the object that
 * server code reads. The static Create and Read hand over to
 * SatchelServerDefinitionCatalogExtractor, which collects the data and calls the constructor only
 * when the catalog has no errors. The battle part goes to the base class, while the meta part is
 * wrapped in a SatchelMetaDefinitions. The configuration properties look their value up in that
 * wrapper's record on each read, so they hold no state of their own. Rarity prices are kept apart,
 * in an array that runs parallel to the rarities given to the base class.
 */
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel.Catalog.Extraction;
using Vantor.Meta.Model.SatchelModel.MetaDefinitions;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Receipts.BattlePass.Description;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>The game definitions of one catalog version with the meta configurations the lobby and the player model read.</summary>
public interface ISatchelServerCatalog : ISatchelDefinitionCatalog
{
    /// <summary>
    /// The catalog from which the definitions were extracted, for reading what they do not cover.
    /// </summary>
    ICatalog RawCatalog { get; }

    CatalogVersion Version { get; }

    /// <summary>
    /// Gives per-item meta definitions by blueprint; the configurations below come from the same
    /// extraction.
    /// </summary>
    ISatchelMetaDefinitions Meta { get; }

    /// <summary>The level prices of a rarity this catalog defines; another rarity fails as a missing key.</summary>
    SatchelRarityPriceDefinition GetRarityPriceDefinition(Rarity rarity);

    SatchelProgressionSettings ProgressionSettings { get; }

    /// <summary>
    /// Not null even when the catalog has no seasons: the implementation then returns the empty
    /// collection.
    /// </summary>
    BattleSeasonsCollection BattleSeasonsCollection { get; }

    ChestsConfig ChestsConfig { get; }

    RateUsConfig RateUs { get; }

    GachaProbabilitiesConfig GachaProbabilitiesConfig { get; }

    CustomOffersConfig Offers { get; }

    TavernConfig TavernConfig { get; }

    PlayerProgressionMetaDefinition PlayerProgression { get; }

    LeaderboardDescriptionConfig Leaderboards { get; }

    CurrenciesShopConfig CurrenciesShopConfig { get; }

    ProfileCreationSettings ProfileCreationSettings { get; }

    AdsPlacementsConfig AdsPlacementsConfig { get; }

    LocalBattlesConfig LocalBattles { get; }

    DailyDealsConfig DailyDealsConfig { get; }

    QuestsProgressionConfig QuestsProgressionConfig { get; }

    QuestDescriptionConfig Quests { get; }

    LegalDefinition LegalDefinition { get; }

    OnboardingDefinition OnboardingDefinition { get; }

    MatchmakingSettings MatchmakingSettings { get; }

    MigrationSettings MigrationSettings { get; }
}

/// <summary>The server catalog: the battle's catalog extended with the meta layer; never changed after construction.</summary>
public class SatchelServerDefinitionCatalog : SatchelDefinitionCatalog, ISatchelServerCatalog
{
    private readonly ICatalog _rawCatalog;
    private readonly CatalogVersion _catalogVersion;
    /// <summary>
    /// Indexed by a rarity's position among the extracted rarities, so it must have the same order
    /// and length as the rarities in the collections; sorting one without the other would give a
    /// rarity someone else's prices.
    /// </summary>
    private readonly SatchelRarityPriceDefinition[] _rarityPrices;
    private readonly SatchelMetaDefinitions _meta;

    /// <summary>
    /// The base constructor runs before the checks in this body, and it takes the definitions first
    /// and the collections second, the reverse of the order here.
    /// </summary>
    public SatchelServerDefinitionCatalog(
        ICatalog rawCatalog,
        in Collections collections,
        in Definitions definitions,
        in SatchelMetaDefinitions.Definitions metaDefinitions,
        SatchelRarityPriceDefinition[] rarityPrices)
        : base(definitions, collections)
    {
        _rawCatalog = rawCatalog ?? throw new ArgumentNullException(nameof(rawCatalog));
        // Read once, so Version stays the same for this object's lifetime; the null check on the
        // line above has to come first.
        _catalogVersion = rawCatalog.Version;
        _rarityPrices = rarityPrices ?? throw new ArgumentNullException(nameof(rarityPrices));
        // Builds the registries, so a repeated id among the characters, equipment or products
        // makes this constructor throw.
        _meta = new SatchelMetaDefinitions(metaDefinitions);
    }

    /// <summary>Extracts the server catalog of one catalog version; fails with every problem of the catalog at once.</summary>
    public static ISatchelServerCatalog Create(ICatalog catalog) => SatchelServerDefinitionCatalogExtractor.Create(catalog);

    /// <summary>As <see cref="Create"/>, but logs nothing: for a caller that reports the problems itself, once.</summary>
    public static ISatchelServerCatalog Read(ICatalog catalog) => SatchelServerDefinitionCatalogExtractor.Create(catalog, logged: false);

    /// <summary>
    /// Passes on the reference to the wrapper's record, so a property read below fetches one member
    /// without copying the whole record.
    /// </summary>
    private ref readonly SatchelMetaDefinitions.Definitions MetaRecord => ref _meta.GetDefinitions();

    public virtual ICatalog RawCatalog => _rawCatalog;

    public virtual CatalogVersion Version => _catalogVersion;

    /// <summary>
    /// Overriding this does not change the configuration properties below: they go through
    /// MetaRecord, which reads the private field.
    /// </summary>
    public virtual ISatchelMetaDefinitions Meta => _meta;

    /// <summary>
    /// Works in two steps: the map gives the rarity's position, then the price array is read there.
    /// A rarity that the catalog lists third has its prices at index 2.
    /// </summary>
    public virtual SatchelRarityPriceDefinition GetRarityPriceDefinition(Rarity rarity) => _rarityPrices[RarityMap[rarity]];

    public virtual SatchelProgressionSettings ProgressionSettings => MetaRecord.SatchelProgressionSettings;

    /// <summary>
    /// The only configuration with a fallback, because its extractor may return null; callers can
    /// go through the seasons without a null check.
    /// </summary>
    public virtual BattleSeasonsCollection BattleSeasonsCollection => MetaRecord.BattleSeasonsCollection ?? BattleSeasonsCollection.Empty;

    public virtual ChestsConfig ChestsConfig => MetaRecord.ChestsConfig;

    public virtual RateUsConfig RateUs => MetaRecord.RateUsConfig;

    public virtual GachaProbabilitiesConfig GachaProbabilitiesConfig => MetaRecord.GachaProbabilitiesConfig;

    public virtual CustomOffersConfig Offers => MetaRecord.CustomOffersConfig;

    public virtual TavernConfig TavernConfig => MetaRecord.TavernConfig;

    public virtual PlayerProgressionMetaDefinition PlayerProgression => MetaRecord.PlayerProgressionMetaDefinition;

    public virtual LeaderboardDescriptionConfig Leaderboards => MetaRecord.LeaderboardDescriptionConfig;

    public virtual CurrenciesShopConfig CurrenciesShopConfig => MetaRecord.CurrenciesShopConfig;

    public virtual ProfileCreationSettings ProfileCreationSettings => MetaRecord.ProfileCreationSettings;

    public virtual AdsPlacementsConfig AdsPlacementsConfig => MetaRecord.AdsPlacementsConfig;

    public virtual LocalBattlesConfig LocalBattles => MetaRecord.LocalBattlesConfig;

    public virtual DailyDealsConfig DailyDealsConfig => MetaRecord.DailyDealsConfig;

    public virtual QuestsProgressionConfig QuestsProgressionConfig => MetaRecord.QuestsProgressionConfig;

    public virtual QuestDescriptionConfig Quests => MetaRecord.QuestDescriptionConfig;

    public virtual LegalDefinition LegalDefinition => MetaRecord.LegalDefinition;

    public virtual OnboardingDefinition OnboardingDefinition => MetaRecord.OnboardingDefinition;

    public virtual MatchmakingSettings MatchmakingSettings => MetaRecord.MatchmakingSettings;

    public virtual MigrationSettings MigrationSettings => MetaRecord.MigrationSettings;
}
