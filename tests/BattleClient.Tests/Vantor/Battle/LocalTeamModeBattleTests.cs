using global::Lattix;
using global::Lattix.Network;
using global::Vantor.Battle;
using global::Vantor.Foundation;
using global::Vantor.Foundation.Satchel;

namespace BattleClient.Tests.Vantor.Battle;

/// <summary>
/// A local battle of a mode whose teams hold two, through its bootstrap: the one bot stands against the player on
/// either team, so the player's own fall, surrender or win decides the game as in a duel.
/// </summary>
public sealed class LocalTeamModeBattleTests
{
    private const string SquadMode = "satchel-squads";

    // Three lives, 3 s versus, 30 s packing and 30 s fights end well inside ten minutes of battle time.
    private const int MaxFrames = 20 * 60 * 10;

    public static TheoryData<string, int, BattleResultType> Games => new()
    {
        { "falls", 0, BattleResultType.Defeat },
        { "falls", 1, BattleResultType.Defeat },
        { "surrenders", 0, BattleResultType.Defeat },
        { "surrenders", 1, BattleResultType.Defeat },
        { "wins", 0, BattleResultType.Victory },
        { "wins", 1, BattleResultType.Victory },
        // Readying each round without buying loses to the seed's bot.
        { "readies", 0, BattleResultType.Defeat },
        { "readies", 1, BattleResultType.Defeat },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void The_bot_stands_against_the_player_on_either_team_and_the_players_game_decides(string player, int team, BattleResultType expected)
    {
        using var harness = new LocalBattleHarness(battleModeId: SquadMode, seed: 3);
        var bootstrap = harness.StartLocalBattle(options => options.playerTeam = team);
        var state = bootstrap.GameState!;
        var world = state.World;
        var (own, bot) = Seats(world);

        Assert.True(LocalBattleHarness.StepUntil(
            () => world.HasComponent<RoundPackingTimer>(state.BattleEntity) && !world.HasComponent<VersusScreenDelay>(state.BattleEntity), 20 * 30), "no packing began");
        Assert.Equal((team, 1 - team), (Team(world, own), Team(world, bot)));
        Assert.Equal(bot, BattleSides.ShownOpponent(world, world.GetTableKeys<ClientId>()));
        Assert.False(BattleSides.ShownAlly(world, world.GetTableKeys<ClientId>()).IsValid);
        if (player == "surrenders")
        {
            bootstrap.playerInput.Surrender();
        }
        else if (player != "readies")
        {
            Assert.True(LocalBattleHarness.StepUntil(() => world.HasComponent<RoundBattleTimer>(state.BattleEntity), 20 * 60, bootstrap.playerInput.SetReady), "no fight began");
            // The side that loses falls on its last life in the first fight.
            var falling = player == "falls" ? own : bot;
            world.AddComponent(falling, new Lives { Value = 1 });
            world.AddComponent(falling, new Health(0));
        }

        harness.PlayToTheMeta(bootstrap, MaxFrames);

        var result = harness.Results.LastBattleResult!;
        Assert.True(result.TryGetLocalPlayerIndex(out var local));
        var won = expected == BattleResultType.Victory;
        Assert.Equal(
            (expected, team, won, 1 - team, !won),
            (result.Result, result.GetStatistics(local).Team, result.GetStatistics(local).IsWinner, result.GetStatistics(1 - local).Team, result.GetStatistics(1 - local).IsWinner));
    }

    private static int? Team(World world, Entity player) => world.TryGetComponent(player, out PlayerTeam team) ? team.Value : null;

    private static (Entity Own, Entity Bot) Seats(World world)
    {
        var players = world.GetTableKeys<ClientId>().ToArray();
        Assert.Equal(2, players.Length);
        return (Assert.Single(players, world.HasTag<ProtagonistTag>), Assert.Single(players, world.HasTag<BotTag>));
    }
}
