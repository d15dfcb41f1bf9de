using Playhost;
using QorPlay.Catalog;
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.SatchelModel.Catalog;

namespace Vantor.Battle;

/// <summary>
/// A whole game catalog held as an asset, for a battle started without the backend's catalog: the extracted
/// definitions and collections, the global values and the equipment options in stored form. The catalog is built on
/// first use, once per asset.
/// </summary>
public sealed class SatchelCachedCatalog : CatalogAsset<ISatchelDefinitionCatalog>
{
    public SatchelDefinitionCatalog.Definitions definitions = Empty;
    public SatchelDefinitionCatalog.Collections collections = new([], new ValuesCollectionDefinition([]), [], []);
    public VariantValue[] globalValues = [];
    public List<EquipmentOptionVariantValue>? equipmentOptionVariantValues;

    private static readonly SatchelDefinitionCatalog.Definitions Empty = new([], [], [], [], [], [], [], [], [], [], [], [], default, default, default);

    private ISatchelDefinitionCatalog? _catalogInstance;

    /// <summary>
    /// An asset of a catalog's extracted definitions: its global values and option values move into stored form, on
    /// copies of the equipment, so the catalog it came from is left as it was.
    /// </summary>
    public static SatchelCachedCatalog FromDefinitions(in SatchelDefinitionCatalog.Definitions definitions, in SatchelDefinitionCatalog.Collections collections)
    {
        var asset = new SatchelCachedCatalog
        {
            globalValues = [.. (collections.GlobalValues.Values ?? []).Select(VariantValue.FromValue)],
        };
        var source = definitions.EquipmentDefinitionItems ?? [];
        var equipment = new EquipmentDefinition[source.Length];
        for (var i = 0; i < equipment.Length; i++)
        {
            var item = source[i];
            var options = new EquipmentOptionEntry[item.EquipmentOptions.Length];
            for (var o = 0; o < options.Length; o++)
            {
                options[o] = asset.Strip(item.Id, string.Empty, item.EquipmentOptions[o]);
            }

            var actions = new EquipmentActionDefinition[item.EquipmentActions.Length];
            for (var a = 0; a < actions.Length; a++)
            {
                var action = item.EquipmentActions[a];
                var actionOptions = new EquipmentOptionEntry[action.Options.Length];
                for (var o = 0; o < actionOptions.Length; o++)
                {
                    actionOptions[o] = asset.Strip(item.Id, action.Id, action.Options[o]);
                }

                actions[a] = action with { Options = actionOptions };
            }

            equipment[i] = item with { EquipmentOptions = options, EquipmentActions = actions };
        }

        asset.definitions = definitions with { EquipmentDefinitionItems = equipment };
        asset.collections = collections with { GlobalValues = new ValuesCollectionDefinition([]) };
        return asset;
    }

    /// <summary>An asset of the whole extracted catalog.</summary>
    public static SatchelCachedCatalog FromCatalog(SatchelDefinitionCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        return FromDefinitions(catalog.GetDefinitions(), catalog.GetCollections());
    }

    /// <summary>The built catalog; built on the first call and kept until the asset is edited.</summary>
    public override ISatchelDefinitionCatalog GetInstance()
    {
        if (_catalogInstance is not null)
        {
            return _catalogInstance;
        }

        var equipment = definitions.EquipmentDefinitionItems ?? [];
        for (var i = 0; i < equipment.Length; i++)
        {
            ref readonly var item = ref equipment[i];
            var options = item.EquipmentOptions;
            for (var o = 0; o < options.Length; o++)
            {
                options[o] = options[o] with { Value = GetOptionVariantValues(item.Id, options[o].Id) };
            }

            foreach (var action in item.EquipmentActions)
            {
                var actionOptions = action.Options;
                for (var o = 0; o < actionOptions.Length; o++)
                {
                    actionOptions[o] = actionOptions[o] with { Value = GetOptionForEquipmentAction(item.Id, action.Id, actionOptions[o].Id) };
                }
            }
        }

        var stored = collections with { GlobalValues = new ValuesCollectionDefinition([.. globalValues.Select(static v => v.CreateValue())]) };
        _catalogInstance = new SatchelDefinitionCatalog(definitions, stored);
        return _catalogInstance;
    }

    /// <summary>The value of the item's own option, or none.</summary>
    public IVariantValue? GetOptionVariantValues(string equipmentId, EquipmentOption option) =>
        GetOptionForEquipmentAction(equipmentId, string.Empty, option);

    /// <summary>The value of the option of one of the item's actions (the item's own for an empty action id), or none.</summary>
    public IVariantValue? GetOptionForEquipmentAction(string equipmentId, string actionId, EquipmentOption option) =>
        TryGetVariantOption(equipmentId, actionId, option, out var found) ? found.VariantValue.CreateValue() : null;

    public bool TryGetVariantOption(string equipmentId, string actionId, EquipmentOption option, out EquipmentOptionVariantValue value)
    {
        if (equipmentOptionVariantValues is { } list)
        {
            foreach (var entry in list)
            {
                if (entry.OptionId == option && string.Equals(entry.EquipmentId, equipmentId, StringComparison.Ordinal)
                    && string.Equals(entry.ActionId ?? string.Empty, actionId ?? string.Empty, StringComparison.Ordinal))
                {
                    value = entry;
                    return true;
                }
            }
        }

        value = default;
        return false;
    }

    public void AddOrUpdateEquipmentVariantOption(EquipmentOptionVariantValue value)
    {
        var list = equipmentOptionVariantValues ??= [];
        for (var i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (entry.OptionId == value.OptionId && string.Equals(entry.EquipmentId, value.EquipmentId, StringComparison.Ordinal)
                && string.Equals(entry.ActionId ?? string.Empty, value.ActionId ?? string.Empty, StringComparison.Ordinal))
            {
                list[i] = value;
                return;
            }
        }

        list.Add(value);
    }

    /// <summary>An edit of the asset drops the built catalog.</summary>
    public void OnValidate() => _catalogInstance = null;

    private EquipmentOptionEntry Strip(string equipmentId, string actionId, EquipmentOptionEntry entry)
    {
        if (entry.Value is { } stored)
        {
            AddOrUpdateEquipmentVariantOption(new EquipmentOptionVariantValue(equipmentId, entry.Id, actionId, VariantValue.FromValue(stored)));
        }

        return entry with { Value = null };
    }
}

/// <summary>The stored value of one equipment option; an empty action id is the item's own option.</summary>
public record struct EquipmentOptionVariantValue(string EquipmentId, EquipmentOption OptionId, string ActionId, VariantValue VariantValue);
