using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Catalogs;

namespace Veltrix.Receipts.BattlePass.Description;

/// <summary>Reads every season blueprint of a catalog and checks that no two seasons run at once.</summary>
public static class BattleSeasonsCollectionParser
{
    /// <summary>Reading stops once more errors than this are collected: a broken catalog is not read to its end.</summary>
    internal const int ErrorLimit = 4;

    private static readonly string OverlapProperty =
        Constants.Catalog.Season.StartAtAttr.Value + "; " + Constants.Catalog.Season.EndAtAttr.Value;

    public static Validated<BattleSeasonsCollection> Parse(ICatalog catalog)
    {
        Ensure.NotNull(catalog, nameof(catalog));
        var seasons = new List<BattleSeasonDescription>();
        List<ValidationError>? errors = null;
        foreach (var blueprint in catalog.FindItemBlueprints(Constants.Catalog.SeasonTag))
        {
            var season = BattleSeasonDescriptionParser.Parse(blueprint, catalog).DropErrorsTo(ref errors);
            if (season.IsSuccess)
                seasons.Add(season.Value);
            else if (errors!.Count > ErrorLimit)
                return errors;
        }

        if (errors is not null)
            return errors;

        var sorted = seasons.OrderBy(static season => season.ActivityPeriod.Start).ToList();
        CheckOverlaps(sorted, ref errors);
        return errors is null ? new BattleSeasonsCollection(sorted) : errors;
    }

    // Each season is compared with the earlier one that ends latest: a long season can overlap more than its
    // neighbour, and only that one can reach furthest.
    private static void CheckOverlaps(List<BattleSeasonDescription> sorted, ref List<ValidationError>? errors)
    {
        BattleSeasonDescription? latestEnding = null;
        foreach (var season in sorted)
        {
            if (latestEnding is not null)
            {
                var earlier = latestEnding.ActivityPeriod;
                var later = season.ActivityPeriod;
                if (earlier.Start < later.End && later.Start < earlier.End)
                {
                    ValidationErrorBuilder.AddError(
                        ref errors,
                        OverlapProperty,
                        "Battle season activity period overlaps with " + latestEnding.Id.Value,
                        season.Location);
                }
            }

            if (latestEnding is null || season.ActivityPeriod.End > latestEnding.ActivityPeriod.End)
                latestEnding = season;
        }
    }
}
