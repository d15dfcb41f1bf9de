/*
 * Plays the squad mode with four bots, once with unlike teams and once with mirrored ones, and
 * compares the team result with each seat's own. Play does the work for both: it seats the bots,
 * steps the driver until BattleFinished appears or the tick cap is reached, checks what holds for
 * either line-up, and returns the results in seat order. The tests differ only in the function
 * that maps a seat to a preset.
 */
using Lattix;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Server;
using Vantor.Server.Hosting;
using Vantor.Server.Match;

namespace Server.Tests.Match;

/// <summary>The sample's squad mode: two teams of two, played by four bots to a winning team.</summary>
public class SquadMatchTests
{
    [Theory]
    [InlineData(7UL)]
    [InlineData(11UL)]
    public void Four_bots_in_two_teams_of_two_play_the_squad_mode_to_a_winning_team(ulong seed)
    {
        // Seats 0 to 3 get presets 0, 0, 1, 1, so the two teams differ and one can win.
        var (finished, victory, teams, results) = Play(seed, static i => i / 2);

        Assert.Equal(BattleFinishReason.Score, finished.Reason);
        Assert.False(victory.IsDraw);
        // Both sequences are in seat order, so each bot is checked against its own team: both
        // members of the winning team get Victory, the other two Defeat.
        Assert.Equal(teams.Select(t => t == victory.TeamIndex ? BattleResultType.Victory : BattleResultType.Defeat), results);
    }

    // Each team holds one bot of each preset, so both fights are mirrors whose falls come in one tick: neither team
    // is ahead, and no player of either wins.
    [Theory]
    [InlineData(7UL)]
    [InlineData(11UL)]
    public void Mirrored_teams_of_two_draw_the_squad_mode(ulong seed)
    {
        // Seats 0 to 3 get presets 0, 1, 0, 1.
        var (finished, victory, _, results) = Play(seed, static i => i % 2);

        Assert.Equal(BattleFinishReason.Score, finished.Reason);
        Assert.True(victory.IsDraw);
        Assert.All(results, static r => Assert.Equal(BattleResultType.Draw, r));
    }

    private static (BattleFinished Finished, TeamVictory Victory, byte[] Teams, BattleResultType[] Results) Play(ulong seed, Func<int, int> presetOfSeat)
    {
        var catalog = SampleCatalog.Load();
        Assert.Equal(2, catalog.GetBattleModeDefinition("satchel-squads").MaxTeamSize);
        // Without a room there are no tickets or connections; the bots are added straight to the
        // battle state.
        using var driver = new HeadlessDriver(catalog, new HeadlessOptions { BattleModeId = "satchel-squads", MatchSeed = seed, RestartAfterFinishTimeout = 200, WithRoom = false });
        // An empty choice resolves to the default presets; the seat functions return 0 or 1, so at
        // least two are needed.
        var presets = MatchRunner.ResolvePresets(catalog, []);
        // The team sizes are set before any bot is added, so that the four seats exist to be
        // filled.
        driver.State.AddTeamSizes([2, 2]);
        var seats = new Entity[4];
        for (var i = 0; i < seats.Length; i++)
        {
            ref readonly var preset = ref catalog.GetDefinition(presets[presetOfSeat(i)]);
            catalog.TryGetBlueprint(preset.Character, out CharacterBlueprint character);
            // MinLevel and the fixed 1000 keep two bots of one preset equal. With drawn levels the
            // mirrored teams could differ and the draw would no longer be certain.
            seats[i] = driver.State.AddSatchelBot(presets[presetOfSeat(i)], new CharacterSetupData(character, preset.MinLevel, default), "bot-" + i, 1000);
        }

        var world = driver.World;
        var battle = driver.State.BattleEntity;
        var rounds = 0;
        while (driver.Tick < MatchOptions.DefaultMaxTicks && !world.HasComponent<BattleFinished>(battle))
        {
            driver.Step();
            // The tag is looked at after every step, so this adds one for each tick that carries
            // it.
            rounds += world.HasTag<RoundBattleFinished>(battle) ? 1 : 0;
        }

        // Reaching the tick cap also ends the loop, and then the component is missing and the test
        // fails here with the round count.
        Assert.True(world.TryGetComponent<BattleFinished>(battle, out var finished), "the squad match did not finish after " + rounds + " rounds");
        var teams = seats.Select(s => world.GetComponentOrDefault<PlayerTeam>(s).Value).ToArray();
        // Two seats in each of two teams.
        Assert.Equal(2, teams.Distinct().Count());
        Assert.All(teams.GroupBy(static t => t), static g => Assert.Equal(2, g.Count()));
        var victory = world.GetComponentOrDefault<TeamVictory>(battle);
        var results = seats.Select(s => world.GetComponentOrDefault<PlayerBattleResult>(s).Value).ToArray();
        // The flag every kept result is counted by says the same as the team's result.
        Assert.Equal(results.Select(static r => r == BattleResultType.Victory), seats.Select(s => world.GetComponentOrDefault<SatchelFinalResult>(s).IsWinner));
        Assert.True(rounds > 0);
        return (finished, victory, teams, results);
    }
}
