using Vantor.Meta.Model.Quests;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Receipts.Leaderboards;
using Veltrix.Receipts.Quests;

namespace Vantor.Meta.Model.Catalog;

/// <summary>The catalog's quests and quest groups as the quest engine checked them; null when they failed.</summary>
public readonly record struct QuestDescriptionConfig(
    QuestDescriptionsCollection<QuestGroupDescription, QuestDescription, QuestCounterScriptContext, QuestLifecycleScriptContext>? Collection);

/// <summary>The catalog's leaderboards as the leaderboard engine read them; null when they failed.</summary>
public readonly record struct LeaderboardDescriptionConfig(LeaderboardsCollection? Collection);

public static class LeaderboardExtensions
{
    public static readonly BundlePath MinScoreAttr = "MinScore";

    /// <summary>The answer for an id no leaderboard has: never enabled, never running, no attributes and no rewards.</summary>
    public static readonly LeaderboardDescription DefaultLeaderboard = new(
        new Leaderboard(new LeaderboardId("(none)"), DateTime.MinValue, DateTime.MinValue, enabled: false, groupSize: 0, ReadonlyBundle.Empty),
        new LeaderboardConfig([], [], []));

    /// <summary>
    /// The first leaderboard of the id in collection order, else <see cref="DefaultLeaderboard"/>. Leaderboard ids are
    /// kept lower-cased, so the id's letter case does not matter.
    /// </summary>
    public static LeaderboardDescription GetLeaderboardById(this LeaderboardsCollection collection, string id)
    {
        ArgumentNullException.ThrowIfNull(collection);
        ArgumentNullException.ThrowIfNull(id);
        foreach (var leaderboard in collection.Leaderboards)
        {
            if (string.Equals(leaderboard.Id.Value, id, StringComparison.OrdinalIgnoreCase))
                return leaderboard;
        }

        return DefaultLeaderboard;
    }

    /// <summary>The score a player's rating in the leaderboard starts from: "MinScore", 0 when absent or not a whole number.</summary>
    public static int GetMinScore(this LeaderboardDescription leaderboard)
    {
        ArgumentNullException.ThrowIfNull(leaderboard);
        return leaderboard.Attributes.GetOptional(MinScoreAttr).TryGetValue(out var value) && value is BundleIntValue
            ? value.AsInt()
            : 0;
    }
}
