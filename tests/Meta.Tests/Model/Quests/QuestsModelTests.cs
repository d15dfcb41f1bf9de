/*
 * Checks how a player's quests collect progression steps, keep missed rewards, reset a group and
 * run their scripts. A test builds a player from attributes and money with the shared helpers,
 * calls the quests model, then reads the profile, the wallet or the returned value. Two kinds of
 * call behave differently: the reward getters leave the profile as it was and hand back what is to
 * be stored, while the save, reset and hook calls change the player themselves. A recorder stands
 * at the analytics end, so a test can also prove that nothing was reported.
 */
using Vantor.Meta.Model;
using Vantor.Meta.Model.Quests;
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Domain.Model;
using Veltrix.Receipts.Quests;
using static Meta.Tests.Model.Quests.QuestWorld;
using static TestSupport.MetaPlayers;

namespace Meta.Tests.Model.Quests;

public sealed class QuestsModelTests
{
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The rows assume a player who has received step 1 and holds 30 points. The daily progression
    /// has steps 0 to 2, so -1 and 3 sit just outside both ends, and step 2 is a valid index that
    /// costs more than 30.
    /// </summary>
    public static TheoryData<string, int, string> RefusedSteps => new()
    {
        { "daily", 1, "reward 1 for progression = daily has already been received" },
        { "daily", 2, "not enough currency for step 2 for progression = daily" },
        { "daily", -1, "wrong step index = -1 for progression = daily" },
        { "daily", 3, "wrong step index = 3 for progression = daily" },
        { "weekly", 0, "there is no progression with id = weekly" },
    };

    [Theory]
    [MemberData(nameof(RefusedSteps))]
    public void A_step_is_refused_before_anything_is_stored(string progression, int index, string message)
    {
        var player = Mutable(Bundle(("quest-progression/daily", new[] { 1 })), money: Money((DailyPoints, 30)));
        var analytics = new RecordingAnalytics();

        var error = Assert.Throws<ArgumentException>(() => player.Quests.GetQuestProgressionReward(progression, index, analytics.Sink));

        // Only the start is compared, because ArgumentException adds the parameter name to its
        // message when one is set.
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
        Assert.Equal([1], player.Profile.PlayerQuestProgressionData.GetData("daily"));
        Assert.Empty(analytics.Actions);
    }

    [Fact]
    public void A_collectable_step_gives_its_reward_and_the_list_to_store_and_keeps_the_points()
    {
        var player = Mutable(Bundle(("quest-progression/daily", new[] { 1 })), money: Money((DailyPoints, 30)));
        var analytics = new RecordingAnalytics();

        var step = player.Quests.GetQuestProgressionReward("daily", 0, analytics.Sink);

        // The new step goes to the end, so the list keeps the order of collection: 1 was there, 0
        // is added, giving 1, 0 and not a sorted list.
        Assert.Equal([1, 0], step.Received);
        Assert.Equal("step-a", step.LootBoxId);
        // The profile still holds only step 1: storing the returned list is left to the caller.
        Assert.Equal([1], player.Profile.PlayerQuestProgressionData.GetData("daily"));
        Assert.Equal(30, player.Wallet.GetCurrencyAmount(DailyPoints));
        Assert.Equal(("quest_progression", "step-a"), Transaction(step.Movement));
    }

    [Fact]
    public void A_step_reward_follows_the_level_recorded_for_its_progression()
    {
        var fresh = Mutable(money: Money((DailyPoints, 30)));
        var veteran = Mutable(Bundle(("rating", 500)), money: Money((DailyPoints, 30)));
        // The level is fixed at this call: rating 500 is recorded as level 3, and the later reward
        // is read from that record. The fresh player has no record and counts as level 1.
        veteran.Quests.SaveAdditionalAttributes([Group(veteran, "daily-board")]);

        Assert.Equal(1, fresh.Profile.PlayerQuestProgressionData.GetLevel("daily"));
        Assert.Equal("step-b", fresh.Quests.GetQuestProgressionReward("daily", 1, new RecordingAnalytics().Sink).LootBoxId);
        Assert.Equal(3, veteran.Profile.PlayerQuestProgressionData.GetLevel("daily"));
        Assert.Equal("step-b-high", veteran.Quests.GetQuestProgressionReward("daily", 1, new RecordingAnalytics().Sink).LootBoxId);
    }

    [Fact]
    public void Missed_rewards_are_the_collectable_steps_not_collected_appended_in_step_order()
    {
        // With 30 points steps 0 and 1 are in reach. Step 0 has been received, so step 1 alone is
        // missed, and it lands behind the "old" entry already stored.
        var player = Mutable(Bundle(("quest-progression/daily", new[] { 0 }), ("quest-progression/missed-rewards", new[] { "old" })), money: Money((DailyPoints, 30)));

        player.Quests.SaveMissedProgressionRewards(Group(player, "daily-board"));

        Assert.Equal(["old", "step-b"], player.Profile.PlayerQuestProgressionData.MissedRewards);
    }

    [Fact]
    public void Without_a_collectable_step_or_a_progression_nothing_is_recorded_or_withdrawn()
    {
        // Five points are below the first step's price, so the daily group has nothing to record
        // here.
        var player = Mutable(money: Money((DailyPoints, 5)));

        player.Quests.SaveMissedProgressionRewards(Group(player, "daily-board"));
        player.Quests.SaveMissedProgressionRewards(Group(player, "season-board"));
        player.Quests.ResetQuestGroupProgress(Group(player, "season-board"));

        Assert.False(player.Profile.HasAttribute(PlayerQuestProgressionData.MissedRewardsPath));
        Assert.Equal(5, player.Wallet.GetCurrencyAmount(DailyPoints));
        // The same reset that left the 5 points alone for the season group takes them for the
        // daily one, so the withdrawal depends on the group having a progression.
        player.Quests.ResetQuestGroupProgress(Group(player, "daily-board"));
        Assert.Equal(0, player.Wallet.GetCurrencyAmount(DailyPoints));
    }

    [Fact]
    public void Missed_rewards_come_out_as_fixed_content_in_order_skipping_ids_without_a_loot_box()
    {
        var player = Mutable(Bundle(("quest-progression/missed-rewards", new[] { "step-c", "gone", "step-a" })));
        var analytics = new RecordingAnalytics();

        var missed = player.Quests.GetQuestProgressionMissedReward(analytics.Sink);

        // Each box is flattened to its id and its first currency's maximum, so one comparison
        // covers order, the skipped "gone" and the amounts.
        Assert.Equal(["step-c 40", "step-a 10"], missed.LootBoxes.Select(static box => box.LootBoxId.Value + " " + box.Currency[0].MaxAmount));
        Assert.Equal(("quest_compensation", "quest_compensation"), Transaction(missed.Movement));
        // Reading the missed rewards does not empty the stored list, and even the id without a
        // loot box stays in it.
        Assert.Equal(["step-c", "gone", "step-a"], player.Profile.PlayerQuestProgressionData.MissedRewards);
        Assert.Same(MissedQuestRewards.None.LootBoxes, Mutable().Quests.GetQuestProgressionMissedReward(analytics.Sink).LootBoxes);
    }

    [Fact]
    public void The_hook_runs_the_scripts_once_until_a_new_game_and_a_first_generation_starts_the_progression_anew()
    {
        var player = Mutable(money: Money((DailyPoints, 30), (Currencies.Hard, 100)));
        var quests = player.Quests;

        quests.UpdateQuestsHook(new RecordingAnalytics().Sink, Now);
        Assert.Equal(
            [("win-one", QuestState.Active, 0), ("spend-hard", QuestState.Active, 0)],
            States(player, "daily-board"));
        // The board's first generation: its collectable steps are kept as missed, its points cleared, its level recorded.
        Assert.Equal(["step-a", "step-b"], player.Profile.PlayerQuestProgressionData.MissedRewards);
        Assert.Equal(0, player.Wallet.GetCurrencyAmount(DailyPoints));
        Assert.True(player.Profile.HasAttribute(PlayerQuestProgressionData.LevelPath("daily")));

        // Spending alone does not move a counter: without a new game the second hook leaves the
        // scripts unrun and the counter at 0.
        player.Wallet.Withdraw(50, Currencies.Hard, out _);
        quests.UpdateQuestsHook(new RecordingAnalytics().Sink, Now);
        Assert.Equal(0, States(player, "daily-board")[1].Counter);

        // A game id not seen before clears the updated mark, which lets the next hook run the
        // scripts. The 50 hard spent earlier is counted then, since the amount is 100 down to 50.
        quests.QuestsCounterContext.SetGameContext("game-1", "p-1", new SatchelGameStatistics { BattleModeId = "duel" }, default);
        Assert.False(quests.QuestsCounterContext.QuestsUpdated);
        quests.UpdateQuestsHook(new RecordingAnalytics().Sink, Now);
        Assert.Equal(
            [("win-one", QuestState.CanCollect, 1), ("spend-hard", QuestState.CanCollect, 50)],
            States(player, "daily-board"));
        Assert.True(quests.QuestsCounterContext.QuestsUpdated);
    }

    [Fact]
    public void Season_groups_are_found_by_the_season_tag()
    {
        var quests = ReadOnly().Quests;

        Assert.Equal(["season-board"], quests.GetBattleSeasonGroups("spring").Select(static g => g.Id.Value));
        Assert.Empty(quests.GetBattleSeasonGroups("autumn"));
    }

    /// <summary>
    /// Reduces a movement to its type and transaction names; a null movement fails the type
    /// assertion rather than passing as empty.
    /// </summary>
    internal static (string Type, string Transaction) Transaction(Veltrix.Domain.Analytics.IResourceMovementAnalyticsAction? movement)
    {
        var transaction = Assert.IsType<Veltrix.Domain.Analytics.ResourceMovement>(movement).Transaction;
        return (transaction.Type, transaction.Transaction);
    }

    /// <summary>
    /// Single throws when the id is absent or doubled, so a wrong group name cannot give an empty
    /// result.
    /// </summary>
    private static QuestGroupDescription Group(Player player, string id) =>
        player.Quests.Collection.Groups.Single(g => g.Id.Value == id).Description;

    private static (string Id, QuestState State, int Counter)[] States(Player player, string group) =>
        [.. player.Quests.Collection.Groups.Single(g => g.Id.Value == group).Quests.Select(static q => (q.Id.Value, q.State, q.CounterValue))];
}
