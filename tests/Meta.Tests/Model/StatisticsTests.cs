/*
 * Checks battle counters, battle history, per-mode records, the win rate and team ids. Except for
 * the team ids, which need no player, each test builds a player from profile attributes and works
 * through its data objects. Edits are compared with the stored attribute or with a fresh read of
 * the profile. In these cases the bs/ keys hold the overall figures and the satchel/ keys those of
 * the SatChel mode.
 */
using Vantor.Foundation;
using Vantor.Meta.Model;
using Veltrix.Domain.Model.Bundles;
using static TestSupport.MetaPlayers;

namespace Meta.Tests.Model;

public sealed class StatisticsTests
{
    /// <summary>
    /// Each row gives a starting profile, one edit, the key to look at and its value afterwards;
    /// null means that the key must be absent. IncGamesCount raises the total for FfaAsync from 4
    /// to 5, while AddGamesCount with SatChel leaves the total unwritten.
    /// </summary>
    public static TheoryData<string, IReadonlyBundle, Action<PlayerBattleStatistics>, string, BundleValue?> Edits => new()
    {
        { "another mode raises the total only", Bundle(("bs/games_count", 4)), static s => s.IncGamesCount(BattleMode.FfaAsync), "bs/games_count", 5 },
        { "the bag mode raises both", Bundle(("satchel/games_count", 2)), static s => s.IncGamesCount(BattleMode.SatChel), "satchel/games_count", 3 },
        { "the bag mode raises both (total)", Bundle(("satchel/games_count", 2)), static s => s.IncGamesCount(BattleMode.SatChel), "bs/games_count", 1 },
        { "added games skip the total", Bundle(), static s => s.AddGamesCount(BattleMode.SatChel, 3), "bs/games_count", null },
        { "a mode without key adds nothing", Bundle(), static s => s.AddGamesCount(BattleMode.Sandbox, 3), "satchel/games_count", null },
        { "a local game of another mode is not kept", Bundle(), static s => s.SaveLocalGame(BattleMode.Sandbox, "g1"), "satchel/local_game_id", null },
        { "an equal history is not written again", Bundle(("bs/battles_history", """{"Items":{},"Results":[]}""")), static s => s.SetBattleHistory(new()), "bs/battles_history", """{"Items":{},"Results":[]}""" },
        { "a wipe empties the history", Bundle(("bs/battles_history", "{}")), static s => s.WipeBattleStatistics(), "bs/battles_history", "" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Games_counts_local_games_and_the_history_are_kept_per_mode_only_for_the_bag_mode(
        string what, IReadonlyBundle profile, Action<PlayerBattleStatistics> edit, string key, BundleValue? expected)
    {
        var player = Worlds.Mutable(profile);

        edit(player.Profile.BattleStatistics);

        var stored = player.Profile.RawProfile.Attributes.GetOptional(key);
        Assert.True(expected is null ? stored.IsEmpty : stored.TryGetValue(out var value) && value == expected, what + ": " + stored);
    }

    [Fact]
    public void The_history_keeps_the_latest_results_and_maps_and_an_unreadable_record_reads_empty()
    {
        var statistics = Worlds.ReadOnly(Bundle(("bs/battles_history", "not json"), ("satchel/games_stat", "{\"TotalCount\":"))).Profile.BattleStatistics;
        var history = statistics.GetBattleHistory();
        history.Results.AddRange([1, 0, 1]);

        // The last argument is the number of results kept: adding 0 to 1, 0, 1 gives 1, 0, 1, 0,
        // and the oldest is dropped, leaving 0, 1, 0. The maps work alike with a limit of 2, so m1
        // goes.
        statistics.AddResultToHistory(history, 0, 3);
        history.AddMap("m1", 2, "duel");
        history.AddMap("m2", 2, "duel");
        history.AddMap("m3", 2, "duel");

        Assert.Equal([0, 1, 0], history.Results);
        Assert.Equal(["m2", "m3"], history.GetHistoryForMode("duel").MapsHistory);
        // The stored record is JSON cut off before its value and has to read as one with no games
        // instead of throwing.
        Assert.Equal(0, statistics.GetModeStatistics(BattleMode.SatChel).TotalCount);
        Assert.False(statistics.HasBattlesInModes([BattleMode.SatChel, BattleMode.Sandbox]));
        Assert.False(statistics.HasBattlesInModes([]));
    }

    [Fact]
    public void Mode_statistics_count_results_and_round_trip_through_the_profile()
    {
        var player = Worlds.Mutable();
        var statistics = player.Profile.BattleStatistics;
        var record = statistics.GetModeStatistics(BattleMode.SatChel);
        // Three games with two wins. Kills add up, 3 + 1 = 4, while the damage kept is the highest
        // of a single game, 40 and not 65. The third result sets only lives and still counts as a
        // game and a win.
        record.ApplyResult(new PlayerStatistics { KillCounter = 3, DamageCounter = 40 }, isWinner: true);
        record.ApplyResult(new PlayerStatistics { KillCounter = 1, DamageCounter = 25 }, isWinner: false);
        record.ApplyResult(new SatchelPlayerStatistics { Lives = 2 }, isWinner: true);

        statistics.SetModeStatistics(BattleMode.SatChel, record);

        var again = player.Profile.BattleStatistics.GetModeStatistics(BattleMode.SatChel);
        Assert.Equal((3, 2, 4, 40f), (again.TotalCount, again.Victories, again.Kills, again.MaxDamage));
        // One mode with battles in the list is enough for true.
        Assert.True(player.Profile.BattleStatistics.HasBattlesInModes([BattleMode.Sandbox, BattleMode.SatChel]));
    }

    [Fact]
    public void The_win_rate_sequence_keeps_the_catalogs_depth_and_none_without_it()
    {
        var data = Worlds.Mutable(Bundle(("win-rate/sequence", new[] { 1.0, 0.0 }))).Profile.WinRateData;

        // After the save the preset 1.0 and 0.0 are gone as well, and the rate of an empty
        // sequence is 0, not NaN.
        data.SaveResult(1f);

        Assert.Empty(data.WinRateSequence);
        Assert.Equal(0f, data.WinRate);
    }

    /// <summary>
    /// Up to index 25 the character is 'a' plus the index. The rows from 26 on count from 'A'
    /// instead: 65 + 26 = 91 is '[' and 65 + 40 = 105 is 'i'.
    /// </summary>
    [Theory]
    [InlineData(0, "a")]
    [InlineData(25, "z")]
    [InlineData(26, "[")]
    [InlineData(40, "i")]
    public void Teams_are_named_by_the_character_of_their_index(int index, string id) => Assert.Equal(id, Teams.GetTeam(index).Value);

    [Fact]
    public void A_negative_team_index_is_refused_and_the_first_teams_are_shared()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Teams.GetTeam(-1));

        Assert.Equal("index", error.ParamName);
        // Assert.Same compares references: the single lookup and the list must give the same
        // instance for index 3.
        Assert.Same(Teams.GetTeam(3), Teams.GetTeams(4)[3]);
        Assert.Equal(33, Teams.GetTeams(33).Count);
    }
}
