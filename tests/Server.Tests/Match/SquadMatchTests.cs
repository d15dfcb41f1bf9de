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
        var catalog = SampleCatalog.Load();
        Assert.Equal(2, catalog.GetBattleModeDefinition("satchel-squads").MaxTeamSize);
        using var driver = new HeadlessDriver(catalog, new HeadlessOptions { BattleModeId = "satchel-squads", MatchSeed = seed, RestartAfterFinishTimeout = 200, WithRoom = false });
        var presets = MatchRunner.ResolvePresets(catalog, []);
        driver.State.AddTeamSizes([2, 2]);
        var seats = new Entity[4];
        for (var i = 0; i < seats.Length; i++)
        {
            ref readonly var preset = ref catalog.GetDefinition(presets[i % 2]);
            catalog.TryGetBlueprint(preset.Character, out CharacterBlueprint character);
            seats[i] = driver.State.AddSatchelBot(presets[i % 2], new CharacterSetupData(character, preset.MinLevel, default), "bot-" + i, 1000);
        }

        var world = driver.World;
        var battle = driver.State.BattleEntity;
        var rounds = 0;
        while (driver.Tick < MatchOptions.DefaultMaxTicks && !world.HasComponent<BattleFinished>(battle))
        {
            driver.Step();
            rounds += world.HasTag<RoundBattleFinished>(battle) ? 1 : 0;
        }

        Assert.True(world.TryGetComponent<BattleFinished>(battle, out var finished), "the squad match did not finish after " + rounds + " rounds");
        Assert.Equal(BattleFinishReason.Score, finished.Reason);
        var teams = seats.Select(s => world.GetComponentOrDefault<PlayerTeam>(s).Value).ToArray();
        // Two seats in each of two teams.
        Assert.Equal(2, teams.Distinct().Count());
        Assert.All(teams.GroupBy(static t => t), static g => Assert.Equal(2, g.Count()));
        var victory = world.GetComponentOrDefault<TeamVictory>(battle);
        Assert.False(victory.IsDraw);
        var results = seats.Select(s => world.GetComponentOrDefault<PlayerBattleResult>(s).Value).ToArray();
        Assert.Equal(teams.Select(t => t == victory.TeamIndex ? BattleResultType.Victory : BattleResultType.Defeat), results);
        Assert.True(rounds > 0);
    }
}
