/*
 * Checks how a player's leaderboard items turn into ratings, viewed scores and rewards. The tests
 * build a player over the shared catalog, where the board "weekly" adds a minimum of 1000 and
 * "monthly" has none, and call the leaderboard code at a fixed time. Both boards run from
 * BoardStart to BoardEnd, so the time passed in helps decide whether an item counts as active. The
 * reward tests use a mutable player, because collecting changes the wallet and the leaderboard
 * item.
 */
using Vantor.Meta.Model.Leaderboards;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Receipts.Leaderboards;
using static Meta.Tests.Model.Quests.QuestWorld;
using static TestSupport.MetaPlayers;

namespace Meta.Tests.Model.Quests;

public sealed class LeaderboardRulesTests
{
    /// <summary>
    /// Two days into the seven-day run of both boards, so the clock is not what makes an item
    /// inactive here.
    /// </summary>
    private static readonly DateTime Running = BoardStart.AddDays(2);

    private static ItemSnapshot Board(int id, string leaderboard, params (string Path, Veltrix.Domain.Model.Bundles.BundleValue Value)[] attributes) =>
        Item(id, leaderboard, [("__type", "leaderboard"), .. attributes]);

    public static TheoryData<string, ItemSnapshot[], DateTime, int> Ratings => new()
    {
        { "no group assigned: not active", [Board(11, "weekly", ("score", 35))], Running, -1 },
        { "the minimum score plus the own score", [Board(11, "weekly", ("score", 35), ("group", "g-1"))], Running, 1035 },
        { "two active: the first in collection order", [Board(11, "weekly", ("score", 35), ("group", "g-1")), Board(12, "monthly", ("score", 9), ("group", "g-2"))], Running, 1035 },
        { "the first one not active: the next", [Board(12, "monthly", ("score", 9), ("group", "g-2"))], Running, 9 },
        { "at the end none runs", [Board(11, "weekly", ("score", 35), ("group", "g-1"))], BoardEnd, -1 },
        { "no leaderboard item at all", [], Running, -1 },
    };

    [Theory]
    [MemberData(nameof(Ratings))]
    public void The_rating_comes_from_the_first_active_leaderboard(string name, ItemSnapshot[] items, DateTime now, int rating)
    {
        _ = name;
        var player = ReadOnly(items: items);

        // The -1 for "none active" stays distinct from 0, which an active board without a minimum
        // can really give.
        Assert.Equal(rating, PlayerLeaderboardExtensions.GetFirstLeaderboardRating(player.Leaderboards, now));
    }

    [Theory]
    [InlineData(35, 1035)]
    [InlineData(0, 350)]
    public void The_battle_rating_is_the_leaderboard_rating_unless_it_is_not_positive(int score, int rating)
    {
        // The monthly board has no minimum score, so its own score is its rating.
        var items = new[] { Item(4, "knight", ("level", 3)), Board(11, score > 0 ? "weekly" : "monthly", ("score", score), ("group", "g-1")) };
        // The profile's rating of 350 is the fallback: monthly with score 0 rates 0, which is not
        // positive, while weekly with 35 rates 1000 + 35.
        var player = ReadOnly(Bundle(("character", 4), ("rating", 350)), items);

        Assert.Equal(rating, player.GetSatchelPlayerParameters(Running).PlayerRating);
    }

    [Fact]
    public void The_viewed_score_is_the_own_score_without_the_minimum()
    {
        var player = Mutable(items: [Board(11, "weekly", ("score", 35), ("group", "g-1"))]);
        var weekly = Weekly(player);

        var before = PlayerLeaderboardExtensions.GetLeaderboardViewedScore(weekly.Bundle);
        weekly.UpdateLeaderboardViewedPoints();

        // An untouched board reads 0, the update stores the bare 35 rather than 1035, and a null
        // bundle reads 0 instead of throwing.
        Assert.Equal((0, 35, 0), (before, PlayerLeaderboardExtensions.GetLeaderboardViewedScore(weekly.Bundle), PlayerLeaderboardExtensions.GetLeaderboardViewedScore(null)));
    }

    [Theory]
    [InlineData(99, 0, false)]
    [InlineData(100, 7, true)]
    public void A_milestone_pays_once_the_score_reaches_it(int score, int soft, bool collected)
    {
        var player = Mutable(items: [Board(11, "weekly", ("score", score), ("group", "g-1"), ("pool", "arena-all"))]);
        var weekly = Weekly(player);
        var analytics = new RecordingAnalytics().Sink;

        weekly.CollectMilestone(100, new SatchelLootBoxResolver(player), analytics, null);
        // The repeat must pay nothing: at 100 the prize of 7 soft is granted once, so the wallet
        // ends at 7 and not 14. At 99 neither call pays or marks the milestone.
        var again = weekly.CollectMilestone(100, new SatchelLootBoxResolver(player), analytics, null);

        Assert.Same(LootBoxUnionOpeningResult.Empty, again);
        Assert.Equal((soft, collected), (player.Wallet.GetCurrencyAmount(Vantor.Meta.Model.Currencies.Soft), weekly.IsMilestoneCollected(100)));
    }

    [Fact]
    public void A_collected_position_reward_answers_empty_without_asking_the_leaderboards()
    {
        var player = Mutable(items: [Board(11, "weekly", ("score", 35), ("group", "g-1"), ("pool", "arena-all"), ("position_collected", true))]);

        // The null stands where the leaderboards go: the collected flag has to be checked before
        // they are used.
        var result = Weekly(player).CollectPosition(null!, new RecordingAnalytics().Sink, BoardEnd, new SatchelLootBoxResolver(player), null);

        Assert.Same(LootBoxUnionOpeningResult.Empty, result);
    }

    private static PlayerLeaderboard Weekly(Player player) => player.Leaderboards.Leaderboards.Single(static l => l.Id.Value == "weekly");
}
