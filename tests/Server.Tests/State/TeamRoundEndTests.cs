/*
 * Plays the end of a two-against-two match through a headless driver and checks that the outcome
 * is shared by whole teams. The constructor extends the test catalog with a squads mode, seats and
 * spawns four players and connects them, so every test starts from the same connected battle. A
 * test then writes lives, health or surrender requests straight into the world, steps one tick and
 * passes the expected outcome to AssertOutcome, which compares the battle's victory, the players'
 * results and the statistics with it.
 */
using Lattix;
using Server.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Server.Hosting;
using static Server.Tests.Support.Battle;

namespace Server.Tests.State;

/// <summary>
/// The end of a match in two teams of two: Ann and Bob against Cid and Dot. A team wins, loses or draws as a whole:
/// the team with fewer players out wins, between as many out the one with more lives left, and a surrender loses it.
/// </summary>
public sealed class TeamRoundEndTests : IDisposable
{
    private const string Squads = "squads";
    private static readonly string[] Names = ["ann", "bob", "cid", "dot"];

    private readonly HeadlessDriver _driver;

    public TeamRoundEndTests()
    {
        var catalog = TestCatalog.Create(c =>
        {
            // The default mode holds one player a team, so a mode with two is added. The match
            // settings are copied from the first satchel match under the same id, which ties them
            // to the new mode.
            c.BattleModes = [.. c.BattleModes, new BattleModeDefinition { Id = Squads, Mode = BattleMode.SatChel, TeamsCount = 2, MaxTeamSize = 2 }];
            c.SatchelMatches = [.. c.SatchelMatches, c.SatchelMatches[0] with { Id = Squads }];
        });
        _driver = Create(catalog, Squads);
        // Integer division turns the seat index into a team: seats 0 and 1 go to team 0, seats 2
        // and 3 to team 1.
        var tickets = Names.Select((name, i) => _driver.Room!.AddPlayer("meta-" + name, Player(catalog, name), i / 2)).ToArray();
        _driver.State.SpawnPlayers();
        foreach (var ticket in tickets)
        {
            // Connecting in ticket order gives the client ids 1 to 4 that Seat relies on.
            _driver.Connect(ticket);
        }
    }

    private World World => _driver.World;

    private Entity Battle => _driver.State.BattleEntity;

    public void Dispose() => _driver.Dispose();

    /// <summary>
    /// In the fourth row Ann and Cid go out, one on each side, so the lives left decide: Bob's 3
    /// beat Dot's 2 and team 0 wins. In the third row Bob's 5 lives do not help, because his team
    /// has a player out and the other has none.
    /// </summary>
    public static TheoryData<string, byte[], bool[], int, string> Falls => new()
    {
        // Lives before the fall, who falls in one tick, the winning team (255 a draw), each player's result.
        { "three fall on their last life, the bot teammate stands", [1, 1, 1, 3], [true, true, true, false], 1, "LLWW" },
        { "one falls on the last life: the teammate loses with them", [1, 3, 3, 3], [true, false, false, false], 1, "LLWW" },
        { "a team with a player out loses to one with fewer lives but none out", [1, 5, 1, 1], [true, false, false, false], 1, "LLWW" },
        { "one out on each side: more lives left wins", [1, 3, 1, 2], [true, false, true, false], 0, "WWLL" },
        { "one out on each side with as many lives left is a draw", [1, 2, 1, 2], [true, false, true, false], TeamVictory.Draw, "DDDD" },
        { "all out is a draw", [1, 1, 1, 1], [true, true, true, true], TeamVictory.Draw, "DDDD" },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void The_last_life_lost_decides_the_match_for_whole_teams(string why, byte[] lives, bool[] falls, int winner, string results)
    {
        StartFight();
        for (var i = 0; i < Names.Length; i++)
        {
            World.AddComponent(Seat(i), new Lives { Value = lives[i] });
            if (falls[i])
            {
                // Zero health is written directly instead of being dealt as damage. All the falls
                // are in place before the one step below, so they count within the same tick.
                World.AddComponent(Seat(i), new Health(0));
            }
        }

        _driver.Step();

        Assert.True(World.TryGetComponent<BattleFinished>(Battle, out var finished), why);
        Assert.Equal(BattleFinishReason.Score, finished.Reason);
        AssertOutcome(why, winner, results);
    }

    public static TheoryData<string, bool[], int, string> Surrenders => new()
    {
        { "one surrenders: the teammate loses with them", [true, false, false, false], 1, "LLWW" },
        { "both of a team surrender", [true, true, false, false], 1, "LLWW" },
        { "one of each team surrenders: a draw", [true, false, true, false], TeamVictory.Draw, "DDDD" },
    };

    [Theory]
    [MemberData(nameof(Surrenders))]
    public void A_surrender_loses_the_match_for_the_whole_team(string why, bool[] surrenders, int winner, string results)
    {
        // At 20 ticks a second, 70 ticks are 3.5 s, longer than the 2.5 s versus screen of the
        // catalog.
        _driver.Run(70);
        for (var i = 0; i < Names.Length; i++)
        {
            if (surrenders[i])
            {
                // Both requests of a draw are tagged before the step, so neither team surrenders
                // earlier than the other.
                World.AddTag<InputSurrenderRequest>(Seat(i));
            }
        }

        _driver.Step();

        Assert.Equal(BattleFinishReason.PlayerSurrender, Get<BattleFinished>(World, Battle).Reason);
        AssertOutcome(why, winner, results);
    }

    [Fact]
    public void The_teams_are_the_seats_given()
    {
        Assert.Equal([0, 0, 1, 1], Enumerable.Range(0, Names.Length).Select(i => (int)Get<PlayerTeam>(World, Seat(i)).Value));
    }

    // W a win, L a defeat, D a draw, per seat; the kept statistics say the same.
    private void AssertOutcome(string why, int winner, string results)
    {
        // The assertion carries the row's description and the actual team, so a failing theory
        // case explains itself.
        Assert.True(winner == Get<TeamVictory>(World, Battle).TeamIndex, why + ": team " + Get<TeamVictory>(World, Battle).TeamIndex + " won");
        var read = string.Concat(Enumerable.Range(0, Names.Length).Select(i => Letter(Get<PlayerBattleResult>(World, Seat(i)).Value)));
        var flags = string.Concat(Enumerable.Range(0, Names.Length).Select(i => Get<SatchelFinalResult>(World, Seat(i)).IsWinner ? 'W' : '-'));
        Assert.True(results == read, why + ": results " + read);
        // The winner flag cannot tell a defeat from a draw, so both letters become a dash: WWLL
        // turns into WW-- and DDDD into four dashes.
        Assert.True(results.Replace('L', '-').Replace('D', '-') == flags, why + ": winners " + flags);
        // Statistics are keyed by the id given to AddPlayer, the name behind "meta-", not by
        // client id.
        var statistics = _driver.State.GetPlayerStatistics().ToDictionary(static s => s.PlayerId, static s => s.IsWinner);
        Assert.Equal(flags, string.Concat(Names.Select(n => statistics["meta-" + n] ? 'W' : '-')));
        // GetWinningTeam reports a draw as -1, while TeamVictory stores it as the Draw constant.
        Assert.Equal(winner == TeamVictory.Draw ? -1 : winner, _driver.State.GetWinningTeam());
    }

    private static char Letter(BattleResultType result) => result switch
    {
        BattleResultType.Victory => 'W',
        BattleResultType.Defeat => 'L',
        _ => 'D',
    };

    /// <summary>
    /// Seats count from 0 and client ids from 1, so seat 2, Cid, is client 3.
    /// </summary>
    private Entity Seat(int index) => PlayerOf(World, (uint)(index + 1));

    /// <summary>
    /// Steps until the battle has its round timer. The limit of 700 ticks, 35 s, keeps a battle
    /// that does not reach the fight from looping forever, and the assertion after the loop then
    /// fails the test.
    /// </summary>
    private void StartFight()
    {
        for (var i = 0; i < 700 && !World.HasComponent<RoundBattleTimer>(Battle); i++)
        {
            _driver.Step();
        }

        Assert.True(World.HasComponent<RoundBattleTimer>(Battle));
    }
}
