/*
 * Answers what a player has reached in one leaderboard and pays out its rewards. State is not
 * cached: the properties read the bundle on each access, and the collect methods write their
 * progress back to it. Both collect methods follow the same path: check the conditions, find the
 * reward in the player's pool, open its loot box on the inventory and wallet, then mark it
 * collected. Refusals are thrown as InvalidOperationException, and the mark comes last so that a
 * failed opening leaves the reward collectable.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Leaderboards;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Wallets;
using Keys = Veltrix.Receipts.Leaderboards.Constants.Inventory;

namespace Veltrix.Receipts.Leaderboards;

/// <summary>
/// The player's state in one leaderboard, read from its item (the backend writes pool, group and score), and the two
/// reward rules: a milestone once the score reaches it, the position reward once the leaderboard has ended.
/// </summary>
public sealed class PlayerLeaderboard
{
    private readonly InventoryUnion _inventory;
    private readonly WalletUnion _wallet;

    public PlayerLeaderboard(LeaderboardDescription description, InventoryUnion inventory, WalletUnion wallet, BundleUnion bundle)
    {
        Description = Ensure.NotNull(description, nameof(description));
        _inventory = Ensure.NotNull(inventory, nameof(inventory));
        _wallet = Ensure.NotNull(wallet, nameof(wallet));
        Bundle = Ensure.NotNull(bundle, nameof(bundle));
    }

    /// <summary>Score descending, ties to the earlier score update; a new object each time, as orderings are built in place.</summary>
    public static LeaderboardSorting Sorting => LeaderboardSorting.ByScore().Desc().ThenByScoreUpdatedAt().Asc();

    public LeaderboardDescription Description { get; }

    public InventoryUnion Inventory => _inventory;

    public WalletUnion Wallet => _wallet;

    /// <summary>The item's attributes, or a bundle standing in for an item not made yet.</summary>
    public BundleUnion Bundle { get; }

    public LeaderboardId Id => Description.Id;

    public Option<string> PoolId => Bundle.GetStringOptional(Keys.PoolIdAttr);

    public Option<string> GroupId => Bundle.GetStringOptional(Keys.GroupIdAttr);

    /// <summary>
    /// A missing score reads as 0, so a player without an item yet counts as having no score.
    /// </summary>
    public int Score => Bundle.GetInt(Keys.ScoreAttr, 0);

    /// <summary>The group's presence, whatever its kind, means the player takes part.</summary>
    public bool IsGroupAssigned => Bundle.GetOptional(Keys.GroupIdAttr).IsExists;

    /// <summary>In collection order.</summary>
    public int[] CollectedMilestoneRewards => Bundle.GetIntArray(Keys.CollectedMilestones, []);

    public bool IsPositionRewardCollected => Bundle.GetBool(Keys.PositionCollected, false);

    /// <summary>
    /// The start is included and the end is not, so at the exact end time the leaderboard is
    /// inactive and position rewards open up.
    /// </summary>
    public bool IsActive(DateTime now) => Description.Enabled && Description.StartsAt <= now && now < Description.EndsAt;

    /// <summary>
    /// The milestone must equal one configured in the player's pool; a score of 250 doesn't make
    /// 200 collectable unless a reward names 200. Each call pays one milestone.
    /// </summary>
    public LootBoxUnionOpeningResult CollectMilestoneReward(
        IAnalytics analytics,
        int milestone,
        ILootBoxOpenResolver resolver,
        CurrencySource? currencySource = null,
        IResourceMovementAnalyticsAction? resourceMovement = null)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        var score = Score;
        // A score equal to the milestone is enough.
        if (score < milestone)
            throw Refused("Milestone is not reached: leaderboard={0}, milestone={1}, currentScore={2}", Id.Value, milestone, score);
        var collected = CollectedMilestoneRewards;
        if (Array.IndexOf(collected, milestone) >= 0)
            throw Refused("Milestone is already collected: leaderboard={0}, milestone={1}", Id.Value, milestone);
        var reward = FindReward(static (reward, milestone) => reward.Milestone.Match(milestone), milestone)
            ?? throw Refused("Milestone reward not found: leaderboard={0}, milestone={1}", Id.Value, milestone);

        // Opened before the milestone is recorded: if this throws, the bundle is unchanged and the
        // player can try again.
        var opened = _inventory.OpenLootBox(
            reward.Reward.Id,
            _wallet,
            currencySource,
            resolver,
            resourceMovement ?? analytics.TrackLeaderboardMilestoneResourceMovement(Id, milestone));
        // Appends to a new array, which keeps collection order: 100, 300 and then 200 are stored
        // as 100, 300, 200.
        int[] updated = [.. collected, milestone];
        Bundle.Set(Keys.CollectedMilestones, updated);
        return opened;
    }

    /// <summary>
    /// Pays once per leaderboard, for the final position within the player's group. The position is
    /// fetched from the leaderboard service on the first call that passes the checks and is read
    /// from the bundle afterwards.
    /// </summary>
    public LootBoxUnionOpeningResult CollectPositionReward(
        ILeaderboards coreLeaderboards,
        IAnalytics analytics,
        DateTime now,
        ILootBoxOpenResolver resolver,
        CurrencySource? currencySource = null,
        IResourceMovementAnalyticsAction? resourceMovement = null)
    {
        ArgumentNullException.ThrowIfNull(coreLeaderboards);
        ArgumentNullException.ThrowIfNull(analytics);
        if (Score == 0)
            throw new InvalidOperationException("Reward is not allowed to players with zero score");
        var collected = IsPositionRewardCollected;
        // -1 stands for no stored position. It is read ahead of the checks so that the refusal
        // below can name it.
        var position = Bundle.GetInt(Keys.ReachedPosition, -1);
        if (collected)
            throw Refused("Position reward is already collected: leaderboard={0}, position={1}", Id.Value, position);
        if (!IsGroupAssigned)
            throw Refused("Player is not a participant of leaderboard {0}", Id.Value);
        // Must come before the position is fetched: a standing taken during the run would be
        // stored as the final one.
        if (now < Description.EndsAt)
            throw Refused("Leaderboard hasn't finished yet: leaderboard={0}", Id.Value);
        if (position == -1)
        {
            // Stored at once and never asked again, also when a later step refuses.
            position = coreLeaderboards.GetPosition(Id, GroupId.Value, Sorting).Position;
            Bundle.Set(Keys.ReachedPosition, position);
        }

        // A stored position of 4 matches a reward listing 4, 5, 6; a position that no reward lists
        // is refused.
        var reward = FindReward(static (reward, position) => reward.Positions.Contains(position), position)
            ?? throw Refused("Position reward not found: leaderboard={0}, position={1}", Id.Value, position);
        var opened = _inventory.OpenLootBox(
            reward.Reward.Id,
            _wallet,
            currencySource,
            resolver,
            resourceMovement ?? analytics.TrackLeaderboardPositionResourceMovement(Id));
        // Set only after the loot box has opened, and from then on the check near the top refuses
        // further calls.
        Bundle.Set(Keys.PositionCollected, true);
        return opened;
    }

    // Fails with "There is no pool id assigned to player" before looking.
    private LeaderboardReward? FindReward(Func<LeaderboardReward, int, bool> matches, int value)
    {
        if (!PoolId.TryGetValue(out var pool))
            throw new InvalidOperationException("There is no pool id assigned to player");
        // Searches in blueprint order and returns the first match. A pool the configuration has no
        // rewards for yields an empty list, so the result is null and the caller words the
        // refusal.
        foreach (var reward in Description.GetRewardsForPool(new PoolId(pool)))
        {
            if (matches(reward, value))
                return reward;
        }

        return null;
    }

    /// <summary>
    /// Formats with the invariant culture, so numbers in the message don't vary with the server's
    /// locale.
    /// </summary>
    private static InvalidOperationException Refused(string format, params object[] values) =>
        new(string.Format(CultureInfo.InvariantCulture, format, values));
}
