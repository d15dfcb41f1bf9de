/*
 * Builds the rewarded-ad placements of a catalog from its tagged items. Extract wraps each
 * placement item in a cursor, reads its own attributes, then gathers its options and overrides
 * from separate items that are tied to it only by the start of their ids. A bad option is
 * registered as an error on that option's cursor rather than thrown, so reading goes on and the
 * placement is still built.
 */
using System.Collections.ObjectModel;
using System.Globalization;
using QorPlay.Catalog.Extraction;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Veltrix.Domain.Model.Bundles;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>
/// Reads every "ads_placement" item with its option items (id: the placement's id, "_option", anything) and its
/// overrides (id: the placement's id, "_override", anything).
/// </summary>
public static class AdsPlacementsConfigExtractor
{
    public static readonly BundlePath IsAvailableAttr = "IsAvailable";
    public static readonly BundlePath CurrencyAttr = "Currency";
    public static readonly BundlePath LootBoxIdAttr = "LootBoxId";
    public static readonly BundlePath CooldownAttr = "Cooldown";
    public static readonly BundlePath CooldownDeclineAttr = "CooldownDecline";
    public static readonly BundlePath OptionKeyAttr = "OptionKey";
    public static readonly BundlePath OptionValueAttr = "OptionValue";

    public static void Extract(CatalogExtractor root, out AdsPlacementsConfig config)
    {
        var items = root.Catalog.FindItemBlueprints(ItemTags.AdsPlacementTag);
        // One slot per tagged item, in the order the catalog returns them; of two placements with
        // the same id, FindAdsPlacement later answers the earlier one.
        var placements = new AdsPlacementDefinition[items.Count];
        for (var i = 0; i < placements.Length; i++)
        {
            var cursor = root.WrapItem(items[i]);
            cursor.Extract(IsAvailableAttr, out bool isAvailable);
            cursor.Extract(LootBoxIdAttr, out string? lootBoxId, string.Empty);
            cursor.Extract(CurrencyAttr, out Veltrix.Domain.Model.StackableItems.StackableItemId? currency);
            cursor.Extract(CooldownAttr, out TimeSpan cooldown);
            // Stays null when the attribute is absent, which keeps "no cooldown after a decline"
            // distinct from a cooldown of zero.
            TimeSpan? cooldownDecline = null;
            if (cursor.Bundle.GetOptional(CooldownDeclineAttr).IsExists)
            {
                cursor.Extract(CooldownDeclineAttr, out TimeSpan decline);
                cooldownDecline = decline;
            }

            var options = ExtractOptions(cursor);
            LootBoxOverrideExtraction.Extract(cursor, cursor.Id + "_override", ItemTags.AdsPlacementOverrideTag, out var overrides);
            placements[i] = new AdsPlacementDefinition(cursor.Id, isAvailable, currency, lootBoxId!, cooldown, cooldownDecline, options, overrides);
        }

        config = new AdsPlacementsConfig(placements);
    }

    // An option without a key, or with a key the placement already has, is registered at its own key and left out.
    private static ReadOnlyDictionary<string, int> ExtractOptions(CatalogExtractor placement)
    {
        // For the placement "lobby" the prefix is "lobby_option": "lobby_option_1" is taken,
        // "lobby2_option_1" and "Lobby_option_1" are not. An option item that fits no placement is
        // skipped without an error.
        var prefix = placement.Id + "_option";
        var options = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var item in placement.Catalog.FindItemBlueprints(ItemTags.AdsPlacementOptionTag))
        {
            if (!item.Id.Value.StartsWith(prefix, StringComparison.Ordinal))
                continue;
            var cursor = placement.WrapItem(item);
            cursor.Extract(OptionKeyAttr, out string? key);
            cursor.Extract(OptionValueAttr, out int value);
            // The null check must come first, since a dictionary throws on a null key. On a
            // duplicate, TryAdd leaves the earlier value in place.
            if (key is null)
                cursor.RegisterError(OptionKeyAttr, CatalogExtractorExtensions.MissingMessage);
            else if (!options.TryAdd(key, value))
                cursor.RegisterError(OptionKeyAttr, string.Format(CultureInfo.InvariantCulture, "Duplicate option key '{0}'", key));
        }

        return options.AsReadOnly();
    }
}
