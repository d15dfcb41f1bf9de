/*
 * Turns a raw catalog into a finished server catalog or into the full list of its errors. Create
 * asks CatalogCache for the result, with ExtractCatalog as the factory, and converts a failed
 * result into a ValidationException. ExtractCatalog runs the battle and meta extractors on one
 * root cursor, then reads global values, rarities and battle modes, and last runs the checks that
 * span several items. These steps add their errors to the root's list, and only an empty list
 * leads to the catalog's constructor. The order matters, as later steps use the meta record and
 * the satchel modes gathered before them.
 */
using System.Globalization;
using QorPlay.Catalog.Extraction;
using Vantor.Foundation;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel.MetaDefinitions;
using Veltrix.Common.Logging;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Catalogs;

namespace Vantor.Meta.Model.SatchelModel.Catalog.Extraction;

/// <summary>
/// The entry of catalog extraction: one pass over the whole catalog that collects every problem, then a server
/// catalog when there was none. A catalog is accepted or refused as a whole.
/// </summary>
public static class SatchelServerDefinitionCatalogExtractor
{
    /// <summary>
    /// Names this result in CatalogCache.
    /// </summary>
    private const string CacheKey = "__cache_key";

    // The bag's sides are kept in bytes and a cell position addresses them; the shop cannot offer fewer than no items.
    private static readonly Dictionary<string, (int Min, int Max)> GlobalRanges = new(StringComparer.Ordinal)
    {
        ["bag/size-x"] = (0, byte.MaxValue),
        ["bag/size-y"] = (0, byte.MaxValue),
        ["bag/unlocked-size-x"] = (0, byte.MaxValue),
        ["bag/unlocked-size-y"] = (0, byte.MaxValue),
        ["bag/unlocked-pos-x"] = (0, byte.MaxValue),
        ["bag/unlocked-pos-y"] = (0, byte.MaxValue),
        ["shop/equipment-count"] = (0, int.MaxValue),
    };

    private static readonly ILog Log = LogManager.Create<ISatchelServerCatalog>();

    /// <summary>
    /// Kept in a field, so one delegate serves every call; the key argument is ignored because the
    /// catalog alone determines the result.
    /// </summary>
    private static readonly Func<ICatalog, string, Validated<ISatchelServerCatalog>> Factory = static (catalog, _) => ExtractCatalog(catalog);

    /// <summary>
    /// The server catalog of the catalog's version; throws "Can't create catalog" with every error when any, and logs
    /// them unless <paramref name="logged"/> is false (a caller that reports them itself).
    /// </summary>
    public static ISatchelServerCatalog Create(ICatalog catalog, bool logged = true)
    {
        try
        {
            // A refused catalog arrives as a failed result and not as an exception, so its
            // complete error list is at hand both for the log and for the exception below.
            var result = CatalogCache.Get(catalog, CacheKey, Factory);
            if (!result.IsFail)
                return result.Value;
            if (logged)
            {
                Log.Error("Cached catalog has errors: ");
                foreach (var error in result.Errors)
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} in {1} prop {2}", error.ErrorMessage, error.Location, error.PropertyName));
            }

            throw new ValidationException("Can't create catalog", result.Errors);
        }
        catch (Exception e) when (logged)
        {
            // The ValidationException thrown above passes here too, so a refused catalog logs its
            // error list first and this message last. The bare throw keeps the stack trace; with
            // logged false the filter skips this block altogether.
            Log.Error(e.Message);
            throw;
        }
    }

    internal static Validated<ISatchelServerCatalog> ExtractCatalog(ICatalog catalog)
    {
        // One registry and one error list serve the whole pass: references resolve across both
        // layers, and a single count at the end decides.
        var root = CatalogExtractor.FromCatalog(catalog, DefinitionRegistry.Create());
        SatchelDefinitionCatalogExtractor.Extract(root, out var definitions);
        SatchelMetaDefinitionsExtractor.Extract(root, out var meta);

        if (definitions.GameEventDefinitionItems.Length == 0)
            root.RegisterError(new ValidationError("GameEvents", "There should be at least 1 gameEvent"));

        var globalValues = new List<IVariantValue>();
        // Tells repeated ids apart by exact letter case, just as GlobalRanges is looked up.
        var globalIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in catalog.FindItemBlueprints(SatchelTags.GlobalValueTag))
        {
            var cursor = root.WrapItem(item);
            VariantValueExtractor.Extract(cursor, out var value);
            // Only whole numbers whose id is in the table are checked: "bag/size-x" with 300 lies
            // outside 0 to 255, while an unlisted id or a value of another type passes without a
            // range check.
            if (value is VariantValue<int> number && GlobalRanges.TryGetValue(cursor.Id, out var range))
                cursor.ValidateRange(VariantValueExtractor.ValueAttr, number.Value, range.Min, range.Max);
            // The values are found by id: a second one of an id would refuse the whole collection without saying where.
            if (!globalIds.Add(cursor.Id))
                cursor.RegisterError(new ValidationError("Id", "Duplicate global value '" + cursor.Id + "'", cursor.ErrorLocation));
            else if (value is not null)
                globalValues.Add(value);
        }

        var rarities = new List<RarityDefinition>();
        var rarityPrices = new List<SatchelRarityPriceDefinition>();
        var seenRarities = new HashSet<Rarity>();
        foreach (var item in catalog.FindItemBlueprints(ItemTags.RarityTag))
        {
            var cursor = root.WrapItem(item);
            // Needs the maximum grades from the meta record, so the meta extraction has to come
            // before this loop.
            SatchelRarityConfigExtractor.Extract(cursor, meta.SatchelProgressionSettings, out var rarity, out var prices);
            // A repeated rarity is reported but still added below, together with its prices, so
            // both lists keep equal length and order; the error stops the catalog from being built
            // with it.
            if (!seenRarities.Add(rarity.Id))
                cursor.RegisterError(new ValidationError("Id", "Duplicate rarity " + rarity.Id, cursor.ErrorLocation));
            rarities.Add(rarity);
            rarityPrices.Add(prices);
        }

        var sandboxes = new List<SandboxDefinition>();
        var satchels = new List<SatchelMatchDefinition>();
        foreach (var item in catalog.FindItemBlueprints(ItemTags.BattleModeTag))
        {
            var cursor = root.WrapItem(item);
            // The item is read here to learn its mode, which decides the further definition it
            // needs; modes other than these two add nothing to either list.
            BattleModeDefinitionExtractor.Extract(cursor, out var mode);
            if (mode.Mode == BattleMode.Sandbox)
            {
                SandboxMatchDefinitionExtractor.Extract(cursor, out var sandbox);
                sandboxes.Add(sandbox);
            }
            else if (mode.Mode == BattleMode.SatChel)
            {
                SatchelMatchDefinitionExtractor.Extract(cursor, out var satchel);
                satchels.Add(satchel);
            }
        }

        // These checks run after all the reading because they compare items with one another; they
        // report into the same root, so they must stay ahead of the error count.
        PlayableBattleValidation.Validate(root, catalog, satchels);
        ChestTreeValidation.Validate(root, catalog, meta.ChestsConfig);
        CatalogReferenceValidation.Validate(root, catalog, meta);

        // Everything below relies on this gate: past it, ids of global values and rarities are
        // known to be unique.
        if (root.Errors.Count > 0)
            return Validated<ISatchelServerCatalog>.Fail([.. root.Errors]);
        var collections = new SatchelDefinitionCatalog.Collections(
            [.. rarities], new ValuesCollectionDefinition(globalValues), [.. sandboxes], [.. satchels]);
        // Passes the prices in the order in which the rarities were gathered, which
        // GetRarityPriceDefinition depends on.
        return new SatchelServerDefinitionCatalog(catalog, collections, definitions, meta, [.. rarityPrices]);
    }
}
