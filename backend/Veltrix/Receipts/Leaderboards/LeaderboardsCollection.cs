/*
 * Builds the set of leaderboards for a catalog by joining each one to the configuration its tag
 * names. Parse reads a configuration through LeaderboardConfigParser the first time its tag
 * appears and reuses the result for later leaderboards. Each pairing is then checked against the
 * leaderboard's own group size. The outcome is all or nothing: a single error anywhere means the
 * errors are returned and the descriptions built so far are dropped.
 */
using System.Globalization;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Leaderboards;
using Keys = Veltrix.Receipts.Leaderboards.Constants.Catalog;

namespace Veltrix.Receipts.Leaderboards;

/// <summary>The leaderboards of one catalog version with their configurations, in catalog order.</summary>
public sealed class LeaderboardsCollection(IReadOnlyList<LeaderboardDescription> leaderboards)
{
    public static readonly LeaderboardsCollection Empty = new([]);

    public IReadOnlyList<LeaderboardDescription> Leaderboards { get; } = leaderboards;

    /// <summary>Every leaderboard of the catalog, or every error found; each configuration tag is read once.</summary>
    public static Validated<LeaderboardsCollection> Parse(ICatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        // A null value records a tag whose configuration failed, so its errors are not reported
        // again for the next leaderboard that uses it.
        var configs = new Dictionary<Tag, LeaderboardConfig?>();
        var descriptions = new List<LeaderboardDescription>(catalog.Leaderboards.Count);
        List<ValidationError>? errors = null;
        foreach (var leaderboard in catalog.Leaderboards)
        {
            // Without a usable tag there is nothing to look up, so the leaderboard is passed over.
            if (leaderboard.GetLeaderboardConfigTag(ref errors) is not { } tag)
                continue;
            if (!configs.TryGetValue(tag, out var config))
            {
                var parsed = LeaderboardConfigParser.Parse(catalog, tag).DropErrorsTo(ref errors);
                config = parsed.IsSuccess ? parsed.Value : null;
                configs.Add(tag, config);
            }

            if (config is not null)
                EnsureThatRewardPositionIsNotGreaterThanGroupSize(leaderboard, config, ref errors);
            // Once anything failed no description is made, but the later leaderboards are still checked.
            if (errors is null && config is not null)
                descriptions.Add(new LeaderboardDescription(leaderboard, config));
        }

        return errors is null ? new LeaderboardsCollection(descriptions) : errors;
    }

    // Checked per leaderboard: leaderboards sharing a configuration may differ in group size.
    private static void EnsureThatRewardPositionIsNotGreaterThanGroupSize(
        Leaderboard leaderboard, LeaderboardConfig config, ref List<ValidationError>? errors)
    {
        var message = string.Format(CultureInfo.InvariantCulture, "Position is greater than group size of leaderboard {0}", leaderboard.Id.Value);
        foreach (var (poolId, rewards) in config.RewardsInReadOrder)
        {
            if (config.FindPool(poolId) is not { } pool)
                continue;
            // Subgroups, when present, replace the group size as the limit: sizes 10 and 20 allow
            // position 30 and refuse 31, whatever the group size. Summing as long keeps large
            // sizes from overflowing int.
            var limit = pool.Subgroups.Count > 0 ? pool.Subgroups.Sum(static subgroup => (long)subgroup.Size) : leaderboard.GroupSize;
            foreach (var reward in rewards)
            {
                foreach (var position in reward.Positions)
                {
                    if (position > limit)
                        ValidationErrorBuilder.AddError(ref errors, Keys.RewardPosition.Value, message, reward.Location);
                }
            }
        }
    }
}
