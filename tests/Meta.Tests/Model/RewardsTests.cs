/*
 * Checks how game rewards are written to a bundle and read back, in the full scoreline form and in
 * the shorter bag battle form, and which defaults the small reward value types take. The two forms
 * carry different fields, so the tests pin down what is lost as well as what survives. Ada is the
 * common sample, and records compare by value, so one assertion covers all of a record's fields.
 */
using Vantor.Foundation;
using Vantor.Foundation.Meta.Game;
using Vantor.Meta.Model;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using static TestSupport.MetaPlayers;

namespace Meta.Tests.Model;

public sealed class RewardsTests
{
    /// <summary>
    /// The numbers and flags here differ from their defaults, so a field that is not carried shows
    /// up as 0 or false after reading.
    /// </summary>
    private static readonly SatchelPlayerStatistics Ada = new()
    {
        Id = 2, PlayerId = "p-2", PlayerName = "Ada", CharacterBlueprint = 4, IsLeaver = true, IsSurrender = true,
        Team = 1, Lives = 3, IsWinner = true, RoundBattleCount = 9, WindsCount = 6,
    };

    [Fact]
    public void A_scoreline_round_trip_gives_back_every_written_field_and_nothing_else()
    {
        // Validity is set to false on purpose: it is not carried, and reading gives earnings that
        // are valid, as the first expected argument shows.
        var rewards = new PlayerGameRewards(new PlayerEarnings(false, 1300, 1500, -12, "tavern-3", 3, 0.4), Ada, new PlayerQuestsProgress(["q1"]));

        var read = PlayerGameRewards.FromBundle(rewards.ToBundle());

        Assert.Equal(new PlayerEarnings(true, 1300, 1500, -12, "tavern-3", 3, 0.4), read.Earnings);
        // These three statistics fall back to their defaults because the bundle does not hold
        // them.
        Assert.Equal(Ada with { IsSurrender = false, RoundBattleCount = 0, WindsCount = 0 }, read.SatchelStatistics);
        Assert.Null(read.QuestsProgress);
    }

    [Fact]
    public void An_empty_scoreline_reads_valid_earnings_of_the_first_tavern_and_a_nameless_player_is_written_empty()
    {
        // With no keys at all the tavern number still reads as 1, not 0, and its id as an empty
        // text.
        var read = PlayerGameRewards.FromBundle(ReadonlyBundle.Empty);
        var nameless = new PlayerGameRewards(new PlayerEarnings(true, 0, 0, 0, "t", 1, 0), Ada with { PlayerName = null! }, null).ToBundle();

        Assert.Equal(new PlayerEarnings(true, 0, 0, 0, string.Empty, 1, 0), read.Earnings);
        Assert.Equal((0, null), (read.SatchelStatistics.Id, read.SatchelStatistics.PlayerId));
        Assert.Equal("", PlayerGameRewards.FromBundle(nameless).SatchelStatistics.PlayerName);
    }

    [Fact]
    public void Statistics_only_rewards_are_invalid_and_cannot_be_written_without_a_tavern()
    {
        // Built from statistics alone, the earnings have no tavern id, and writing fails on that
        // null before a bundle is returned.
        var rewards = new PlayerGameRewards(Ada);

        Assert.False(rewards.Earnings.IsValid);
        Assert.Equal("Argument can't be null. (Parameter 'str')", Assert.Throws<ArgumentNullException>(() => rewards.ToBundle()).Message);
    }

    [Fact]
    public void The_bag_battle_codec_carries_five_statistics_and_ignores_the_winner()
    {
        var written = new SatchelPlayerGameRewards(Ada).ToBundle();
        // The winner and character keys are offered but ignored, so both read as defaults.
        var read = SatchelPlayerGameRewards.FromBundle(Bundle(("Id", 2), ("PlayerId", "p-2"), ("Winner", true), ("Character", 4), ("Leaver", true)));

        // Keys come back in lower case; sorting them makes the check independent of bundle order.
        Assert.Equal(["id", "leaver", "playerid", "playername", "team"], ((ReadonlyBundle)written).ToDictionary().Keys.Select(static k => k.Value).Order(StringComparer.Ordinal));
        Assert.Equal((2, "p-2", true, false, 0), (read.SatchelStatistics.Id, read.SatchelStatistics.PlayerId, read.SatchelStatistics.IsLeaver, read.SatchelStatistics.IsWinner, read.SatchelStatistics.CharacterBlueprint));
        Assert.False(read.Earnings.IsValid);
    }

    [Fact]
    public void Reward_values_take_the_defaults_the_reward_builder_relies_on()
    {
        Stackable<Currency> fixedAmount = (Currencies.Soft, 5);
        // Bounds are kept as given, even with the first above the second: nothing swaps 3 and 1.
        Stackable<Currency> range = (Currencies.Soft, 3, 1);
        PrioritizedItem<string> chest = "chest-1";
        var thing = new Thing<int>(7);

        Assert.Equal((5, 5), (fixedAmount.MinAmount, fixedAmount.MaxAmount));
        Assert.Equal((3, 1), (range.MinAmount, range.MaxAmount));
        Assert.Equal(RewardPriority.Main, chest.Priority);
        Assert.Equal((7, 0, 0), (thing.Blueprint, thing.Rank, thing.Level));
        var (item, min, max) = range;
        Assert.Equal((Currencies.Soft, 3, 1), (item, min, max));
    }
}
