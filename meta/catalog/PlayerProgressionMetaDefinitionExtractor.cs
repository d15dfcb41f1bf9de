using System.Globalization;
using QorPlay.Catalog.Extraction;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>
/// The level table: the levels sorted by required rating and checked to start at 0 and to rise, and against the
/// taverns, each of which must begin at exactly one level's rating. Problems are registered and the extraction goes
/// on; a table that fails its check is left empty.
/// </summary>
public static class PlayerProgressionMetaDefinitionExtractor
{
    public const string LevelsProperty = "player_progression";

    private const string RatingMin = "RatingMin";

    public static readonly BundlePath RatingAttr = "Rating";
    public static readonly BundlePath ViewIdAttr = "ViewId";
    public static readonly BundlePath RewardLootBoxAttr = "RewardLootBox";

    /// <param name="root">The root cursor, on the catalog's settings.</param>
    public static void Extract(CatalogExtractor root, out PlayerProgressionMetaDefinition progression)
    {
        var levels = new List<Level>();
        foreach (var item in root.Catalog.FindItemBlueprints(ItemTags.PlayerProgressionTag))
            levels.Add(ReadLevel(root, item));

        var tavernsByStart = new Dictionary<int, string>();
        foreach (var item in root.Catalog.FindItemBlueprints(ItemTags.TavernTag))
        {
            TavernConfigExtractor.Extract(root.WrapItem(item), out TavernDefinition tavern);
            if (tavern.RatingDefinitions.Length == 0)
            {
                Register(root, item, "Id", "Tavern {0} has no rating band: no item of tag tavern_rating_config is named {0}_rating", tavern.Id);
                continue;
            }

            var start = tavern.RatingDefinitions[0].MinRating;
            var band = FirstBand(root, tavern.Id);
            var count = levels.Count(level => level.RequiredRating == start);
            if (count == 0)
                Register(root, band, RatingMin, "There is no level for tavern {0} with min rating {1}", tavern.Id, start);
            else if (count > 1)
                Register(root, band, RatingMin, "There are too many levels for tavern {0} with min rating {1}", tavern.Id, start);
            // The first tavern keeps the rating; a second one beginning there is reported, not thrown.
            if (!tavernsByStart.TryAdd(start, tavern.Id))
                Register(root, band, RatingMin, "Tavern {0} begins at min rating {1}, as tavern {2} does", tavern.Id, start, tavernsByStart[start]);
        }

        if (levels.Count == 0)
            Register(root, LevelsProperty, "There are no player levels");

        // A stable sort, so a repeated rating is reported on the level listed later.
        var sorted = levels.OrderBy(static level => level.RequiredRating).ToArray();
        var valid = true;
        for (var i = 0; i < sorted.Length; i++)
        {
            if (i == 0 ? sorted[i].RequiredRating != 0 : sorted[i].RequiredRating <= sorted[i - 1].RequiredRating)
            {
                root.WrapItem(sorted[i].LevelBlueprint).RegisterError(
                    RatingAttr, i == 0 ? "Value must be 0 in first level" : "Value must be greater than previous");
                valid = false;
            }
        }

        if (!valid)
        {
            progression = new PlayerProgressionMetaDefinition([]);
            return;
        }

        var table = new PlayerLevelMetaDefinition[sorted.Length];
        for (var i = 0; i < table.Length; i++)
        {
            var level = sorted[i];
            table[i] = new PlayerLevelMetaDefinition(
                new LevelIndex(i + 1),
                i == table.Length - 1,
                level.RequiredRating,
                level.ViewId,
                level.RewardLootBox,
                tavernsByStart.TryGetValue(level.RequiredRating, out var tavern) ? tavern : null) { Compensation = level.Compensation };
        }

        progression = new PlayerProgressionMetaDefinition(table);
    }

    private static Level ReadLevel(CatalogExtractor root, ItemBlueprint item)
    {
        var cursor = root.WrapItem(item);
        cursor.Extract(RatingAttr, out int rating);
        cursor.Extract(ViewIdAttr, out string? viewId, string.Empty);
        cursor.Extract(RewardLootBoxAttr, out string? rewardId);
        StrictLootBox? reward = null;
        // A blank id names no loot box; it is reported as not found rather than made into an id.
        if (rewardId is not null)
        {
            if (!string.IsNullOrWhiteSpace(rewardId) && cursor.Catalog.FindLootBox(LootBoxId.ValueOf(rewardId)).TryGetValue(out var lootBox))
                reward = StrictLootBoxExtractor.Extract(cursor, lootBox);
            else
                cursor.RegisterError(RewardLootBoxAttr, "LootBox '" + rewardId + "' not found");
        }

        // The offers' compensation attributes: both or neither.
        var compensation = Veltrix.Receipts.Offers.OfferInGameCurrencyCompensation.Read(cursor.Bundle, cursor.ErrorLocation);
        if (compensation.IsFail)
        {
            foreach (var error in compensation.Errors)
                cursor.RegisterError(error);
        }

        return new Level(item, rating, viewId!, reward, compensation.IsSuccess && compensation.Value.TryGetValue(out var given) ? given : null);
    }

    private static void Register(CatalogExtractor root, string property, string format, params object[] args) =>
        Register(root, root.ErrorLocation, property, format, args);

    // A tavern begins at its first rating band's minimum: that band is the item that holds it.
    private static ItemBlueprint FirstBand(CatalogExtractor root, string tavernId) =>
        root.Catalog.FindItemBlueprints(ItemTags.TavernRatingConfigTag).First(i => i.Id.Value.StartsWith(tavernId + "_rating", StringComparison.Ordinal));

    private static void Register(CatalogExtractor root, IErrorLocation location, string property, string format, params object[] args) =>
        root.RegisterError(new ValidationError(property, string.Format(CultureInfo.InvariantCulture, format, args), location));

    /// <summary>A catalog level before the table is sorted and checked; its item is where its errors point.</summary>
    public sealed record Level(ItemBlueprint LevelBlueprint, int RequiredRating, string ViewId, StrictLootBox? RewardLootBox,
        Veltrix.Receipts.Offers.OfferInGameCurrencyCompensation? Compensation = null);
}
