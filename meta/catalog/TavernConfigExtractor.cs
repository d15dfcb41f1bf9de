/*
 * Reads the rating scale, the taverns and their rating bands from the catalog into a TavernConfig.
 * The root overload goes through the tavern items, has the second overload read each with its
 * bands, and gathers the bands of all taverns into one list besides. Both collections are sorted
 * at the end, because the lookups in TavernConfigExtensions compare each entry with its neighbour
 * to find the range that holds a rating.
 */
using System.Text.Json;
using QorPlay.Catalog.Extraction;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Veltrix.Domain.Model.Bundles;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>The rating scale and the taverns with their bands, a band belonging to the tavern its id begins with.</summary>
public static class TavernConfigExtractor
{
    public static readonly BundlePath RatingMinKey = "Rating/Min";
    public static readonly BundlePath RatingMaxKey = "Rating/Max";
    public static readonly BundlePath NumberAttr = "Number";
    public static readonly BundlePath RatingMinAttr = "RatingMin";
    public static readonly BundlePath RatingVictoryAttr = "RatingVictory";
    public static readonly BundlePath RatingDefeatAttr = "RatingDefeat";
    public static readonly BundlePath RatingDrawAttr = "RatingDraw";
    public static readonly BundlePath MaxWaitingTimeAttr = "MaxMMWaitingTime";
    public static readonly BundlePath BaseDeviationDownAttr = "BaseDeviationDown";
    public static readonly BundlePath BaseDeviationUpAttr = "BaseDeviationUp";
    public static readonly BundlePath WindowExpandDownAttr = "WindowExpandDown";
    public static readonly BundlePath WindowExpandUpAttr = "WindowExpandUp";
    public static readonly BundlePath WindowExpandTimeAttr = "WindowExpandTime";
    public static readonly BundlePath TavernDeviationAttr = "TavernDeviation";
    public static readonly BundlePath LocalBattlesOnlyAttr = "LocalBattlesOnly";

    /// <param name="root">The root cursor, on the catalog's settings.</param>
    public static void Extract(CatalogExtractor root, out TavernConfig config)
    {
        // The ends of the scale are only stored; the lookups by rating go by the starts of taverns
        // and bands.
        root.Extract(RatingMinKey, out int min);
        root.Extract(RatingMaxKey, out int max);
        var items = root.Catalog.FindItemBlueprints(ItemTags.TavernTag);
        var taverns = new TavernDefinition[items.Count];
        // Every band ends up in two places: in its tavern, in catalog order, and in this list,
        // sorted by start. With starts 0, 100 and 300 in the sorted list, a rating of 150 lies
        // between the second and third and so belongs to the band starting at 100.
        var bands = new List<TavernRatingDefinition>();
        for (var i = 0; i < taverns.Length; i++)
        {
            Extract(root.WrapItem(items[i]), out taverns[i]);
            for (var b = 0; b < taverns[i].RatingDefinitions.Length; b++)
                bands.Add(taverns[i].RatingDefinitions[b]);
        }

        // Stable sorts: equal numbers and equal starts keep their catalog order.
        config = new TavernConfig(
            min,
            max,
            default,
            taverns.OrderBy(static t => t.Number).ToArray(),
            bands.OrderBy(static b => b.MinRating).ToArray());
    }

    /// <param name="cursor">A cursor on the tavern's item.</param>
    public static void Extract(CatalogExtractor cursor, out TavernDefinition tavern)
    {
        cursor.Extract(NumberAttr, out byte number);
        // The underscore keeps similar ids apart: "tavern1" takes "tavern1_rating_a" but not
        // "tavern10_rating_a", where a "0" follows instead.
        var prefix = cursor.Id + "_rating";
        var bands = new List<TavernRatingDefinition>();
        // Bands are kept in catalog order and are not sorted here. The first one's minimum rating
        // counts as the start of the tavern, so the catalog has to list a tavern's lowest band
        // first.
        foreach (var item in cursor.Catalog.FindItemBlueprints(ItemTags.TavernRatingConfigTag))
        {
            if (item.Id.Value.StartsWith(prefix, StringComparison.Ordinal))
                bands.Add(ExtractBand(cursor.WrapItem(item)));
        }

        tavern = new TavernDefinition(cursor.Id, number, bands.ToArray());
    }

    private static TavernRatingDefinition ExtractBand(CatalogExtractor cursor)
    {
        cursor.Extract(RatingMinAttr, out int minRating);
        cursor.Extract(RatingVictoryAttr, out int victory);
        cursor.Extract(RatingDefeatAttr, out int defeat);
        cursor.Extract(RatingDrawAttr, out int draw);
        // The longest wait defaults to 5 seconds, and the time between window expansions further
        // down to 1 second.
        cursor.Extract(MaxWaitingTimeAttr, out TimeSpan maxWaiting, TimeSpan.FromSeconds(5));
        cursor.Extract(BaseDeviationDownAttr, out int baseDown);
        cursor.Extract(BaseDeviationUpAttr, out int baseUp);
        cursor.Extract(WindowExpandDownAttr, out int expandDown);
        cursor.Extract(WindowExpandUpAttr, out int expandUp);
        cursor.Extract(WindowExpandTimeAttr, out TimeSpan expandTime, TimeSpan.FromSeconds(1));
        // A faulty schedule yields an empty one and an error on the cursor, so the rest of the
        // band is still read.
        var deviations = ExtractDeviations(cursor);
        cursor.Extract(LocalBattlesOnlyAttr, out bool localOnly);
        return new TavernRatingDefinition(
            minRating, victory, defeat, draw, maxWaiting, expandTime, baseDown, baseUp, expandDown, expandUp, deviations, localOnly);
    }

    private static TavernDeviation[] ExtractDeviations(CatalogExtractor cursor)
    {
        cursor.Extract(TavernDeviationAttr, out string? text, string.Empty);
        // A missing or empty attribute means no steps and is no error.
        if (string.IsNullOrEmpty(text))
            return [];
        try
        {
            // The text is a JSON array such as [{"Period":5,"Down":10,"Up":20}], which gives one
            // step. Names are matched by exact case, so "period" would be skipped and leave Period
            // at 0. The JSON text null deserializes to null and becomes an empty array.
            return JsonSerializer.Deserialize<TavernDeviation[]>(text) ?? [];
        }
        catch (JsonException e)
        {
            // Reached by malformed JSON and by values of the wrong type, such as a text for
            // Period. The message repeats the raw text so that the entry can be found in the
            // catalog.
            cursor.RegisterError(
                TavernDeviationAttr,
                "Can't deserialize tavern deviation, error = " + e.Message + " json = `" + text + "`\n" + e.StackTrace);
            return [];
        }
    }
}
