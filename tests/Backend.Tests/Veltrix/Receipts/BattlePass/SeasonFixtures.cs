/*
 * Builds the season and level blueprints, and the catalog around them, that the battle pass tests
 * parse. Optional arguments left out produce no key at all, so a test can create a missing
 * attribute as easily as a wrong one.
 */
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;
using static Backend.Tests.Veltrix.Receipts.ReceiptFixtures;

namespace Backend.Tests.Veltrix.Receipts.BattlePass;

/// <summary>Season and level blueprints; every level rewards "box", premium rewards are "premium-box".</summary>
internal static class SeasonFixtures
{
    public static ItemBlueprint Season(string id, DateTimeOffset? start, DateTimeOffset? end = null, TimeSpan? duration = null, params IReadonlyBundle[] inlineLevels)
    {
        var own = new DetachedBundle();
        if (start is { } from)
            own.Set("schedule/start_at", from);
        if (end is { } to)
            own.Set("schedule/end_at", to);
        if (duration is { } length)
            own.Set("schedule/duration", length);
        if (inlineLevels.Length > 0)
        {
            // The first inline level shares the season's own bundle, so its keys are copied next
            // to the schedule; the others follow as separate bundles.
            foreach (var (path, value) in inlineLevels[0])
                own.Set(path, value);
        }

        return Blueprint(id, ["battle_season"], [own.ToReadonly(), .. inlineLevels.Skip(1)]);
    }

    /// <summary>
    /// The tag is what ties a level to its season, so it must be the season's id in lower case.
    /// </summary>
    public static ItemBlueprint Level(string id, string season, int points, bool repeated = false, bool premium = false) =>
        Blueprint(id, [season], LevelBundle(points, repeated, premium));

    public static IReadonlyBundle LevelBundle(int points, bool repeated = false, bool premium = false)
    {
        var bundle = new DetachedBundle();
        bundle.Set("points", points);
        bundle.Set("reward/regular", "box");
        if (repeated)
            bundle.Set("repeated", true);
        if (premium)
            bundle.Set("reward/premium", "premium-box");
        return bundle.ToReadonly();
    }

    /// <summary>
    /// Both boxes named by the levels are present, so their rewards resolve.
    /// </summary>
    public static ICatalog SeasonCatalog(params ItemBlueprint[] blueprints) =>
        Catalog(blueprints, [Box("box"), Box("premium-box", gold: 50)]);
}
