using System.Globalization;
using Vantor.Foundation;
using Vantor.Meta.Model;
using Vantor.Meta.Model.BattleSeason;
using Vantor.Meta.Model.Commands.BattleSeason;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.Commands.Leaderboards;
using Vantor.Meta.Model.Commands.Quests;
using Vantor.Meta.Model.Leaderboards;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Leaderboards;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Receipts.Leaderboards;
using Veltrix.Receipts.Quests;
using Veltrix.Sandbox;
using LeaderboardKeys = Veltrix.Receipts.Leaderboards.Constants.Inventory;
using PlayerQuest = Veltrix.Receipts.Quests.Quest<
    Vantor.Meta.Model.Quests.QuestDescription,
    Vantor.Meta.Model.Quests.QuestCounterScriptContext,
    Vantor.Meta.Model.Quests.QuestLifecycleScriptContext>;

namespace Vantor.Meta.Backend;

/// <summary>The quest, season-quest and remaining leaderboard records on a backend.</summary>
public static class QuestBackend
{
    /// <summary>The group a player is put in where the leaderboard item names none.</summary>
    public const string DefaultLeaderboardGroup = "g1";

    public static void Register(HandlersConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        config
            .RegisterCommandHandler<CollectQuestCommandHandler, CollectQuestCommand>()
            .RegisterCommandHandler<CollectSeasonQuestsCommandHandler, CollectSeasonQuestsCommand>()
            .RegisterCommandHandler<CheatQuestsCleanUpCommandHandler, CheatQuestsCleanUpCommand>()
            .RegisterCommandHandler<GrantLeaderboardPositionRewardCommandHandler, GrantLeaderboardPositionRewardCommand>()
            .RegisterCommandHandler<GrantLeaderboardMissedRewardCommandHandler, GrantLeaderboardMissedRewardCommand>()
            .RegisterCommandHandler<CheatAddLeaderboardPointsCommandHandler, CheatAddLeaderboardPointsCommand>();
    }

    /// <summary>Opens the quest's reward and marks it collected; a quest in any other state than CanCollect is refused.</summary>
    internal static void Collect(Player player, IAnalytics analytics, PlayerQuest quest)
    {
        if (quest.State != QuestState.CanCollect)
            throw new InvalidRequestException(string.Format(CultureInfo.InvariantCulture, "quest {0} can't be collected", quest.Id.Value));
        player.Inventory.RawInventory.OpenLootBox(
            quest.Description.Reward.Id, player.Wallet.RawWallet, CurrencySource.LootBox, new SatchelLootBoxResolver(player));
        quest.Collect(analytics);
    }

    /// <summary>The sign-in's season and quest steps: the season brought up to now, ended seasons' quests closed, then the quest scripts.</summary>
    internal static void Actualize(Player player, IAnalytics analytics, DateTime now)
    {
        // The first sign-in of a local day is a login to the quests; the date is kept only when the day changes.
        var profile = player.Profile;
        var today = LocalTime.Midnight(new DateTimeOffset(DateTime.SpecifyKind(now, DateTimeKind.Utc)));
        var newDay = profile.AuthDate < today.UtcDateTime;
        if (newDay)
            profile.AuthDate = now;
        player.Quests.QuestsCounterContext.SetAuthContext(newDay);
        player.BattleSeasons.Update(now, analytics);
        new BattleSeasons(player).CompleteSeasonQuests(now);
        player.Quests.UpdateQuestsHook(analytics, now);
    }

    /// <summary>
    /// Runs the quest scripts after a record's changes: the counters compare the player with the moment the root was
    /// built, with what the handler told the counter context. Season points the record paid reach their levels first.
    /// </summary>
    public static void RunQuests(Player player, IAnalytics analytics, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(player);
        player.BattleSeasons.Update(now, analytics);
        player.Quests.UpdateQuestsHook(analytics, now);
    }

    /// <summary>Hands a finished game to the quest counters and runs them; a game the context holds already counts once.</summary>
    public static void CountGame(
        Player player, IAnalytics analytics, DateTime now, string gameId, string playerId, GameStatistics statistics, SatchelPlayerStatistics result)
    {
        ArgumentNullException.ThrowIfNull(player);
        player.Quests.QuestsCounterContext.SetGameContext(gameId, playerId, statistics, result);
        player.BattleSeasons.Update(now, analytics);
        player.Quests.UpdateQuestsHook(analytics, now);
    }

    /// <summary>Runs an engine step whose refusal is the player's request at fault.</summary>
    internal static T Refusing<T>(Func<T> step)
    {
        try
        {
            return step();
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidRequestException(e.Message);
        }
    }
}

public sealed class CollectQuestCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<CollectQuestCommand>
{
    public void Handle(ICommandContext context, CollectQuestCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var id = command.QuestId;
        PlayerQuest? quest = null;
        foreach (var candidate in player.Quests.Collection.Quests)
        {
            if (string.Equals(candidate.Id.Value, id, StringComparison.Ordinal))
            {
                quest = candidate;
                break;
            }
        }

        if (quest is null)
            throw new InvalidRequestException(string.Format(CultureInfo.InvariantCulture, "quest {0} can't be collected", id));
        SeasonBackend.PayingPoints(player, analytics, EconomyBackend.Now(context), () => QuestBackend.Collect(player, analytics, quest));
    }
}

public sealed class CollectSeasonQuestsCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<CollectSeasonQuestsCommand>
{
    public void Handle(ICommandContext context, CollectSeasonQuestsCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(command);
        var now = EconomyBackend.Now(context);
        var season = SeasonBackend.ActiveSeason(player, command.SeasonId, now);
        // Collected first into a list: the group filter is evaluated lazily.
        var collectable = player.Quests.GetBattleSeasonGroups(season.Id.Value)
            .SelectMany(static group => group.Quests)
            .Where(static quest => quest.State == QuestState.CanCollect)
            .ToList();
        SeasonBackend.PayingPoints(player, analytics, now, () =>
        {
            foreach (var quest in collectable)
                QuestBackend.Collect(player, analytics, quest);
        });
    }
}

public sealed class CheatQuestsCleanUpCommandHandler(Player player) : ICommandHandler<CheatQuestsCleanUpCommand>
{
    public void Handle(ICommandContext context, CheatQuestsCleanUpCommand command)
    {
        // Quest and group states are items without a catalog blueprint, known by their type mark; the groups go too, so
        // the next update generates them anew instead of holding quests that no longer exist.
        var inventory = player.Inventory.RawInventory;
        var quest = QuestConstants.Catalog.Quest.Tag.Value;
        var group = QuestConstants.Catalog.Group.Tag.Value;
        var held = inventory.FindAllItems()
            .Where(item => item.Attributes.GetOptional(QuestConstants.Item.TypeAttr).TryGetValue(out var type)
                && type is BundleStringValue
                && (string.Equals(type.AsString(), quest, StringComparison.Ordinal) || string.Equals(type.AsString(), group, StringComparison.Ordinal)))
            .Select(static item => item.Id)
            .ToList();
        foreach (var id in held)
            inventory.WithdrawItem(id);
    }
}

public sealed class GrantLeaderboardPositionRewardCommandHandler(Player player, IAnalytics analytics, ILeaderboards leaderboards)
    : ICommandHandler<GrantLeaderboardPositionRewardCommand>
{
    public void Handle(ICommandContext context, GrantLeaderboardPositionRewardCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(command);
        var leaderboard = SeasonBackend.Leaderboard(player, command.LeaderboardId);
        var now = EconomyBackend.Now(context);
        SeasonBackend.PayingPoints(player, analytics, now,
            () => QuestBackend.Refusing(() => leaderboard.CollectPosition(leaderboards, analytics, now, new SatchelLootBoxResolver(player), null)));
    }
}

public sealed class GrantLeaderboardMissedRewardCommandHandler(Player player, IAnalytics analytics, ILeaderboards leaderboards)
    : ICommandHandler<GrantLeaderboardMissedRewardCommand>
{
    public void Handle(ICommandContext context, GrantLeaderboardMissedRewardCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(command);
        var leaderboard = SeasonBackend.Leaderboard(player, command.LeaderboardId);
        var now = EconomyBackend.Now(context);
        SeasonBackend.PayingPoints(player, analytics, now, () =>
        {
            if (leaderboard.PoolId.TryGetValue(out var pool))
            {
                foreach (var reward in leaderboard.Description.GetRewardsForPool(new PoolId(pool)))
                {
                    if (reward.Milestone.TryGetValue(out var milestone))
                        leaderboard.CollectMilestone(milestone, new SatchelLootBoxResolver(player), analytics, null);
                }
            }

            // Only a participant with a score has a position to be rewarded for.
            if (now >= leaderboard.Description.EndsAt && leaderboard.IsGroupAssigned && leaderboard.Score > 0)
                QuestBackend.Refusing(() => leaderboard.CollectPosition(leaderboards, analytics, now, new SatchelLootBoxResolver(player), null));
        });
    }
}

public sealed class CheatAddLeaderboardPointsCommandHandler(Player player, ILeaderboards leaderboards) : ICommandHandler<CheatAddLeaderboardPointsCommand>
{
    public void Handle(ICommandContext context, CheatAddLeaderboardPointsCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (command.Count < 0)
            throw new InvalidRequestException("leaderboard points can't be negative");
        var leaderboard = SeasonBackend.Leaderboard(player, command.Id);
        var collector = leaderboards as LeaderboardsCapacitor
            ?? throw new InvalidOperationException("The command's leaderboards collect no scores: " + leaderboards.GetType().Name + ".");
        // The backend's assignment: the first pool, and a group with room (the default one where nobody assigns).
        if (!leaderboard.PoolId.IsExists && leaderboard.Description.Config.Pools.Count > 0)
            leaderboard.Bundle.Set(LeaderboardKeys.PoolIdAttr, leaderboard.Description.Config.Pools[0].Id.Value);
        var group = leaderboard.GroupId.IsExists ? leaderboard.GroupId.Value : null;
        var held = leaderboard.Score;
        if (group is null)
        {
            var assigned = collector.AssignGroup(leaderboard.Id, leaderboard.Description.GroupSize);
            group = assigned ?? QuestBackend.DefaultLeaderboardGroup;
            leaderboard.Bundle.Set(LeaderboardKeys.GroupIdAttr, group);
            // A row the store kept for an entry the player's record lost (an earlier build withdrew it) holds its points.
            if (assigned is not null)
                held = Math.Max(held, collector.GetPosition(leaderboard.Id, group, PlayerLeaderboard.Sorting).Score);
        }

        var score = checked(held + command.Count);
        leaderboard.Bundle.Set(LeaderboardKeys.ScoreAttr, score);
        collector.SetScore(leaderboard.Id, group, score);
    }
}
