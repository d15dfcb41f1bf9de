/*
 * Builds leaderboards and the blueprints that configure them: targets, pools with subgroups, and
 * rewards. A shared tag ties these blueprints together, and a board finds them through its
 * config_tag or, without one, through its own id. BoardCatalog joins boards, blueprints and two
 * loot boxes into the catalog that the tests parse.
 */
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Leaderboards;
using static Backend.Tests.Veltrix.Receipts.ReceiptFixtures;

namespace Backend.Tests.Veltrix.Receipts.Leaderboards;

/// <summary>Leaderboards of one week in March 2026 and their configuration blueprints; rewards grant "box" unless told.</summary>
internal static class LeaderboardFixtures
{
    public static readonly DateTime Start = new(2026, 3, 2, 0, 0, 0, DateTimeKind.Utc);
    public static readonly DateTime End = new(2026, 3, 9, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Without a tag the attributes stay empty, so the configuration has to be tagged with the
    /// board's id.
    /// </summary>
    public static Leaderboard Board(string id, int groupSize = 50, string? configTag = null, bool enabled = true) =>
        new(new LeaderboardId(id), Start, End, enabled, groupSize, configTag is null ? ReadonlyBundle.Empty : Bundle(("config_tag", configTag)));

    public static ItemBlueprint Target(string id, string tag) => Blueprint(id, [tag], Bundle(("points_source", "wins"), ("goal", 30)));

    /// <summary>A pool; each subgroup is "id:size".</summary>
    public static ItemBlueprint Pool(string id, string tag, params string[] subgroups) =>
        Blueprint(
            id,
            [tag],
            [
                Bundle(("condition", "true")),
                .. subgroups.Select(static subgroup => Bundle(
                    ("subgroup_id", subgroup.Split(':')[0]), ("size", int.Parse(subgroup.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture)), ("condition", "p.level > 1"))),
            ]);

    /// <summary>
    /// A null argument leaves its key out, which lets a test ask for a reward without pool, score,
    /// positions or box.
    /// </summary>
    public static ItemBlueprint Reward(string id, string tag, string? pool, int? milestone = null, int[]? positions = null, string? box = "box")
    {
        var bundle = new DetachedBundle();
        if (pool is not null)
            bundle.Set("pool_id", pool);
        // Only null is skipped, so a milestone of 0 is written and reaches validation.
        if (milestone is { } score)
            bundle.Set("milestone", score);
        if (positions is not null)
            bundle.Set("position", positions);
        if (box is not null)
            bundle.Set("reward", box);
        return Blueprint(id, [tag], bundle.ToReadonly());
    }

    /// <summary>A whole configuration under the tag: a target, a pool "main" and a reward for position 1.</summary>
    public static ItemBlueprint[] Config(string tag) =>
        [Target(tag + "-target", tag), Pool("main", tag), Reward(tag + "-first", tag, "main", positions: [1])];

    /// <summary>
    /// Only "box" and "big-box" exist, so any other reward id fails as not found.
    /// </summary>
    public static ICatalog BoardCatalog(IEnumerable<Leaderboard> boards, params ItemBlueprint[] blueprints) =>
        Catalog(blueprints, [Box("box"), Box("big-box", gold: 100)], boards);
}
