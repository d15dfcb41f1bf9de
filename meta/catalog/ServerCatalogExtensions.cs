using QorPlay.Catalog;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel.Catalog;

namespace Vantor.Meta.Model.Utils;

/// <summary>The meta game's lookups on the server catalog.</summary>
public static class ServerCatalogExtensions
{
    public const string IsOfferPopupHiddenPath = "debug/hide-offer-popups";
    public const string IsChestPopupHiddenPath = "debug/hide-chest-popups";
    public const string IsLeaderboardEnabledPath = "leaderboards/is-enabled";
    public const string LeaderboardUnlockLevelPath = "leaderboards/unlock-level";

    private const int NoLeaderboardLevel = 255;

    /// <summary>The product of no id, SKU or price, given for a SKU no product has.</summary>
    public static readonly InAppProductsMetaDefinition DefaultAppProductsMetaDefinition = new(string.Empty, null, 0f);

    // Shared by every call; its callers all run on the main thread.
    private static readonly OrderedSet AllSpecializations = new();

    /// <summary>The first product, in blueprint order, whose SKU is exactly the one given; the empty product when none.</summary>
    public static ref readonly InAppProductsMetaDefinition GetProductBySku(this ISatchelServerCatalog catalog, string sku)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var meta = catalog.Meta;
        meta.GetRegistry(out Registry<InAppProductBlueprint> registry);
        foreach (var blueprint in registry.Blueprints)
        {
            ref readonly var product = ref meta.GetDefinition(blueprint);
            if (string.Equals(product.Sku, sku, StringComparison.Ordinal))
                return ref product;
        }

        return ref DefaultAppProductsMetaDefinition;
    }

    /// <summary>The characters of each specialization, in blueprint order; no specialization is the empty text.</summary>
    public static Dictionary<string, List<CharacterBlueprint>> GetSpecializationMap(this ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var map = new Dictionary<string, List<CharacterBlueprint>>(StringComparer.Ordinal);
        foreach (var blueprint in Characters(catalog))
        {
            var specialization = catalog.GetDefinition(blueprint).Specialization ?? string.Empty;
            if (!map.TryGetValue(specialization, out var list))
                map.Add(specialization, list = []);
            list.Add(blueprint);
        }

        return map;
    }

    /// <summary>Appends the characters' distinct specializations, in order of first appearance, without the empty one.</summary>
    public static void GetAllSpecializations(this ISatchelServerCatalog catalog, List<string> specializations)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(specializations);
        AllSpecializations.Clear();
        foreach (var blueprint in Characters(catalog))
            AllSpecializations.Add(catalog.GetDefinition(blueprint).Specialization ?? string.Empty);
        AllSpecializations.Remove(string.Empty);
        specializations.AddRange(AllSpecializations);
    }

    public static bool IsOfferPopupHidden(this ISatchelServerCatalog catalog) => Flag(catalog, IsOfferPopupHiddenPath);

    public static bool IsChestPopupHidden(this ISatchelServerCatalog catalog) => Flag(catalog, IsChestPopupHiddenPath);

    public static bool IsLeaderboardEnabled(this ISatchelServerCatalog catalog) => Flag(catalog, IsLeaderboardEnabledPath);

    /// <summary>The player level that opens the leaderboards; 255 when the catalog gives no integer for it.</summary>
    public static int LeaderboardUnlockLevel(this ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        return catalog.GlobalValues.TryGetValue<int>(LeaderboardUnlockLevelPath, out var level) ? level : NoLeaderboardLevel;
    }

    private static bool Flag(ISatchelServerCatalog catalog, string key)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        return catalog.GlobalValues.TryGetValue<bool>(key, out var flag) && flag;
    }

    private static BlueprintCollection<CharacterBlueprint> Characters(ISatchelServerCatalog catalog)
    {
        ((IRegistryProvider<CharacterBlueprint>)catalog).GetRegistry(out var registry);
        return registry.Blueprints;
    }

    private sealed class OrderedSet : System.Collections.ObjectModel.KeyedCollection<string, string>
    {
        public OrderedSet()
            : base(StringComparer.Ordinal)
        {
        }

        public new void Add(string item)
        {
            if (!Contains(item))
                base.Add(item);
        }

        protected override string GetKeyForItem(string item) => item;
    }
}
