/*
 * Handles the battle season commands together with leaderboard milestones, viewed points and quest
 * progression rewards. Most handlers take the time from EconomyBackend.Now, find their season or
 * leaderboard through SeasonBackend, which refuses an unknown one, and then change the player.
 * Grants that may pay season points run inside PayingPoints, which updates the season before and
 * after them. Season rewards are collected by two routes, a BattleSeasons built for the request or
 * the player's own player.BattleSeasons, and the paired handlers differ in that choice. Quest
 * progression steps go through CollectedProgressionStepHandling, which records a step before
 * opening its loot box.
 */
using System.Globalization;
using Vantor.Foundation.Meta.Utils;
using Vantor.Meta.Model;
using Vantor.Meta.Model.BattleSeason;
using Vantor.Meta.Model.Commands.BattleSeason;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.Commands.Leaderboards;
using Vantor.Meta.Model.Commands.Quests;
using Vantor.Meta.Model.Leaderboards;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Commands;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Receipts.BattlePass;
using Veltrix.Receipts.Leaderboards;
using Veltrix.Sandbox;
using Season = Veltrix.Receipts.BattlePass.Model.BattleSeason;

namespace Vantor.Meta.Backend;

/// <summary>The battle-season, leaderboard and quest-progression records on a backend.</summary>
public static class SeasonBackend
{
    public static void Register(HandlersConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        config
            .RegisterCommandHandler<BuyNextBattleSeasonLevelCommandHandler, BuyNextBattleSeasonLevelCommand>()
            .RegisterCommandHandler<CollectBattleSeasonRewardCommandHandler, CollectBattleSeasonRewardCommand>()
            .RegisterCommandHandler<CollectSatchelBattleSeasonRewardCommandHandler, CollectSatchelBattleSeasonRewardCommand>()
            .RegisterCommandHandler<CollectBattleSeasonAllRewardsCommandHandler, CollectBattleSeasonAllRewardsCommand>()
            .RegisterCommandHandler<CollectSatchelBattleSeasonAllRewardsCommandHandler, CollectSatchelBattleSeasonAllRewardsCommand>()
            .RegisterCommandHandler<MarkBattleSeasonAsReadCommandHandler, MarkBattleSeasonAsReadCommand>()
            .RegisterCommandHandler<SaveBattleSeasonPopupShowCommandHandler, SaveBattleSeasonPopupShowCommand>()
            .RegisterCommandHandler<CheatGrantBattlePassCommandHandler, CheatGrantBattlePassCommand>()
            .RegisterCommandHandler<CheatClearBattleSeasonCommandHandler, CheatClearBattleSeasonCommand>()
            .RegisterCommandHandler<GrantLeaderboardMilestoneRewardCommandHandler, GrantLeaderboardMilestoneRewardCommand>()
            .RegisterCommandHandler<UpdateViewedLeaderboardsPointsCommandHandler, UpdateViewedLeaderboardsPointsCommand>()
            .RegisterCommandHandler<CollectQuestProgressionRewardCommandHandler, CollectQuestProgressionRewardCommand>()
            .RegisterCommandHandler<CollectMissedQuestRewardsCommandHandler, CollectMissedQuestRewardsCommand>();
    }

    /// <summary>
    /// Runs a grant that may pay season points. A season due now starts first, as starting drops the points held; then
    /// the points held reach the season's levels, which only the season's update derives from them.
    /// </summary>
    internal static T PayingPoints<T>(Player player, IAnalytics analytics, DateTime now, Func<T> grant)
    {
        player.BattleSeasons.Update(now, analytics);
        var granted = grant();
        // This is not in a finally block: when the grant throws, the exception leaves at once and
        // this second update doesn't run.
        player.BattleSeasons.Update(now, analytics);
        return granted;
    }

    /// <summary>
    /// Wraps the action in a function with a dummy result, so both overloads share one order of
    /// update, grant, update.
    /// </summary>
    internal static void PayingPoints(Player player, IAnalytics analytics, DateTime now, Action grant) =>
        PayingPoints(player, analytics, now, () =>
        {
            grant();
            return true;
        });

    /// <summary>The season the record names, which must be the one active now.</summary>
    internal static Season ActiveSeason(Player player, string? seasonId, DateTime now)
    {
        // No active season and a different id end in the same refusal. The comparison is
        // case-sensitive, so an id that differs only in case is refused as well.
        if (!player.BattleSeasons.GetActiveSeason(now).TryGetValue(out var active) || !string.Equals(active.Id.Value, seasonId, StringComparison.Ordinal))
            throw new InvalidRequestException(string.Format(CultureInfo.InvariantCulture, "season {0} is not the active season", seasonId));
        return active;
    }

    /// <summary>In level order, the regular and then (with the pass) the premium rewards every reached level still holds.</summary>
    internal static void CollectAll(Season season, Action<int, bool> collect)
    {
        // The level handed to collect is the position in this list, counted from zero.
        var levels = season.GetLevelsProgress();
        for (var level = 0; level < levels.Count; level++)
        {
            // A level with two uncollected regular rewards and one premium calls collect with
            // (level, false) twice and then (level, true) once. The bound is read again on each
            // pass, so the loop relies on counts that don't fall while collect runs: a count going
            // from 2 to 1 after the first call would end the loop with one reward left.
            for (var i = 0; i < levels[level].UncollectedRegularRewardCount; i++)
                collect(level, false);
            for (var i = 0; i < levels[level].UncollectedPremiumRewardCount; i++)
                collect(level, true);
        }
    }

    /// <summary>
    /// Finds the player's leaderboard by id, ignoring case, unlike the season lookup above. The
    /// first match wins, and an id that matches none is refused, so callers never receive null.
    /// </summary>
    internal static PlayerLeaderboard Leaderboard(Player player, string? id)
    {
        foreach (var leaderboard in player.Leaderboards.Leaderboards)
        {
            if (string.Equals(leaderboard.Id.Value, id, StringComparison.OrdinalIgnoreCase))
                return leaderboard;
        }

        throw new InvalidRequestException("leaderboard " + id + " is not the player's");
    }
}

public sealed class BuyNextBattleSeasonLevelCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<BuyNextBattleSeasonLevelCommand>
{
    public void Handle(ICommandContext context, BuyNextBattleSeasonLevelCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        var now = EconomyBackend.Now(context);
        // The season running now starts first, so the bought points count in it.
        player.BattleSeasons.Update(now, analytics);
        // This instance is separate from player.BattleSeasons, so state its manager holds has to
        // be carried over by hand further down.
        var seasons = new BattleSeasons(player);
        var active = seasons.GetActiveSeason(now);
        if (!active.IsExists)
            throw new InvalidRequestException("there is no active battle season");
        // Read before the purchase, so the amount granted is that of the level being bought,
        // whatever BuyNextLevel changes.
        var points = active.NextLevelPointPrice();
        seasons.BuyNextLevel(analytics, now);
        // The points are granted to the raw wallet here, marked as paid; they become levels only
        // with the update at the end.
        player.Wallet.RawWallet.GrantBattleSeasonPoints(points, CurrencySource.Paid);
        // The bought points reach their levels as paid ones.
        player.BattleSeasons.Manager.HasPaidPoints = seasons.Manager.HasPaidPoints;
        // Must come after both the grant and the copied flag, because this update is the step that
        // derives levels from the points.
        player.BattleSeasons.Update(now, analytics);
    }
}

public sealed class CollectBattleSeasonRewardCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<CollectBattleSeasonRewardCommand>
{
    public void Handle(ICommandContext context, CollectBattleSeasonRewardCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(command);
        // The season id is passed on without the ActiveSeason check, so whether the season and
        // level can be collected is left to CollectReward. A missing id is passed as an empty
        // string instead of null.
        new BattleSeasons(player).CollectReward(command.SeasonId ?? string.Empty, command.Level, command.IsPremium, analytics, EconomyBackend.Now(context));
    }
}

public sealed class CollectSatchelBattleSeasonRewardCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<CollectSatchelBattleSeasonRewardCommand>
{
    public void Handle(ICommandContext context, CollectSatchelBattleSeasonRewardCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(command);
        // Takes the same arguments as the handler above but collects through the player's own
        // BattleSeasons instance.
        player.BattleSeasons.CollectReward(command.SeasonId ?? string.Empty, command.Level, command.IsPremium, analytics, EconomyBackend.Now(context));
    }
}

public sealed class CollectBattleSeasonAllRewardsCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<CollectBattleSeasonAllRewardsCommand>
{
    public void Handle(ICommandContext context, CollectBattleSeasonAllRewardsCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(command);
        var now = EconomyBackend.Now(context);
        // An id that isn't the active season's is refused here, before any reward is collected.
        var season = SeasonBackend.ActiveSeason(player, command.SeasonId, now);
        var seasons = new BattleSeasons(player);
        // One BattleSeasons instance serves the whole run, and the same moment is used for each
        // reward, so a season can't end by the clock between two of them.
        SeasonBackend.CollectAll(season, (level, premium) => seasons.CollectReward(season.Id.Value, level, premium, analytics, now));
    }
}

public sealed class CollectSatchelBattleSeasonAllRewardsCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<CollectSatchelBattleSeasonAllRewardsCommand>
{
    public void Handle(ICommandContext context, CollectSatchelBattleSeasonAllRewardsCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(command);
        var now = EconomyBackend.Now(context);
        var season = SeasonBackend.ActiveSeason(player, command.SeasonId, now);
        // The season's progress decides which rewards are asked for, and the player's own
        // BattleSeasons collects them one at a time.
        SeasonBackend.CollectAll(season, (level, premium) => player.BattleSeasons.CollectReward(season.Id.Value, level, premium, analytics, now));
    }
}

public sealed class MarkBattleSeasonAsReadCommandHandler(Player player) : ICommandHandler<MarkBattleSeasonAsReadCommand>
{
    public void Handle(ICommandContext context, MarkBattleSeasonAsReadCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(command);
        var season = SeasonBackend.ActiveSeason(player, command.SeasonId, EconomyBackend.Now(context));
        // Marks the id of the season that was found active, so a late request for an ended season
        // can't mark it as read.
        player.Profile.BattleSeasonData.MarkAsRead(season.Id.Value);
    }
}

public sealed class SaveBattleSeasonPopupShowCommandHandler(Player player) : ICommandHandler<SaveBattleSeasonPopupShowCommand>
{
    public void Handle(ICommandContext context, SaveBattleSeasonPopupShowCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(command);
        var now = EconomyBackend.Now(context);
        var season = SeasonBackend.ActiveSeason(player, command.SeasonId, now);
        // A show within the catalog's end time (in hours) of the season's end counts as one at its end.
        var endHours = new BattleSeasons(player).PopupShowEndTime;
        // With an end time of 24 hours, a show 10 hours or exactly 24 hours before the end counts
        // as ending, and one 30 hours before doesn't. An end time of zero or less turns this off.
        var ending = endHours > 0 && season.Description.ActivityPeriod.End - now <= TimeSpan.FromHours(endHours);
        player.Profile.BattleSeasonData.SavePopupShow(season.Id.Value, now, ending);
    }
}

public sealed class CheatGrantBattlePassCommandHandler(Player player) : ICommandHandler<CheatGrantBattlePassCommand>
{
    public void Handle(ICommandContext context, CheatGrantBattlePassCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        // No season id comes with the command; the season is left for GrantBattlePass to find from
        // the current time.
        new BattleSeasons(player).GrantBattlePass(EconomyBackend.Now(context));
    }
}

public sealed class CheatClearBattleSeasonCommandHandler(Player player) : ICommandHandler<CheatClearBattleSeasonCommand>
{
    /// <summary>
    /// Needs neither the time nor anything from the command.
    /// </summary>
    public void Handle(ICommandContext context, CheatClearBattleSeasonCommand command) => new BattleSeasons(player).Clear();
}

public sealed class GrantLeaderboardMilestoneRewardCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<GrantLeaderboardMilestoneRewardCommand>
{
    public void Handle(ICommandContext context, GrantLeaderboardMilestoneRewardCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(command);
        // Looked up outside PayingPoints, so an unknown leaderboard is refused before the season
        // is updated.
        var leaderboard = SeasonBackend.Leaderboard(player, command.LeaderboardId);
        // A milestone's loot box may hold season points, hence the wrapper: the update after the
        // grant lets them reach their levels within this command.
        SeasonBackend.PayingPoints(player, analytics, EconomyBackend.Now(context),
            () => leaderboard.CollectMilestone(command.Milestone, new SatchelLootBoxResolver(player), analytics, null));
    }
}

public sealed class UpdateViewedLeaderboardsPointsCommandHandler(Player player) : ICommandHandler<UpdateViewedLeaderboardsPointsCommand>
{
    public void Handle(ICommandContext context, UpdateViewedLeaderboardsPointsCommand command)
    {
        // The command's contents aren't read: the viewed points are updated on each of the
        // player's leaderboards.
        foreach (var leaderboard in player.Leaderboards.Leaderboards)
            leaderboard.UpdateLeaderboardViewedPoints();
    }
}

public sealed class CollectQuestProgressionRewardCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<CollectQuestProgressionRewardCommand>
{
    public void Handle(ICommandContext context, CollectQuestProgressionRewardCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(context);
        var id = command.ProgressionId ?? string.Empty;
        // The lambda returns a value and so binds to the generic overload; the loot box result
        // comes back from it and is dropped here.
        SeasonBackend.PayingPoints(player, analytics, EconomyBackend.Now(context),
            () => CollectedProgressionStepHandling.Collect(player, analytics, id, command.StepIndex));
    }
}

public sealed class CollectMissedQuestRewardsCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<CollectMissedQuestRewardsCommand>
{
    public void Handle(ICommandContext context, CollectMissedQuestRewardsCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        SeasonBackend.PayingPoints(player, analytics, EconomyBackend.Now(context), () =>
        {
            // Fetched inside the grant, so the season has already been brought up to now. The
            // boxes below share the movement returned here, which keeps their income under one
            // analytics event.
            var missed = player.Quests.GetQuestProgressionMissedReward(analytics);
            // Unlike level rewards, these boxes are granted with uniqueContent off. An empty list
            // grants nothing and still reaches the clearing below.
            foreach (var lootBox in missed.LootBoxes)
                LootBoxExtension.GrantStrictLootBoxReward(player, lootBox, missed.Movement, uniqueContent: false);
            // Cleared only after the loop, so an exception while granting a box skips this step.
            player.Profile.PlayerQuestProgressionData.ClearMissedRewards();
        });
    }
}

/// <summary>
/// Turns one step of a quest progression into its opened reward, for
/// CollectQuestProgressionRewardCommandHandler, which calls it inside PayingPoints so that season
/// points in the box are counted.
/// </summary>
internal static class CollectedProgressionStepHandling
{
    /// <summary>Collects the step, stores it as received and opens its reward.</summary>
    public static LootBoxUnionOpeningResult Collect(Player player, IAnalytics analytics, string progressionId, int index)
    {
        Vantor.Meta.Model.Quests.CollectedProgressionStep step;
        try
        {
            // A progression id or index rejected with an ArgumentException, or a type derived from
            // it, becomes a refused request; other exceptions pass through unchanged.
            step = player.Quests.GetQuestProgressionReward(progressionId, index, analytics);
        }
        catch (ArgumentException e)
        {
            // .NET appends the parameter's name to the message of such an exception. Splitting
            // there turns "Unknown step (Parameter 'index')" into "Unknown step", and a message
            // without that suffix stays whole.
            throw new InvalidRequestException(e.Message.Split(" (Parameter", 2)[0]);
        }

        // The received state is stored before the box is opened, so the step is already on record
        // when its contents are granted.
        player.Profile.PlayerQuestProgressionData.SaveData(progressionId, step.Received);
        // The step's movement goes to both the resolver and the opening, so what either of them
        // tracks belongs to the same analytics event.
        return player.Inventory.RawInventory.OpenLootBox(
            LootBoxId.ValueOf(step.LootBoxId), player.Wallet.RawWallet, CurrencySource.LootBox, new SatchelLootBoxResolver(player, step.Movement), step.Movement);
    }
}
