using global::Lattix;
using global::Lattix.Network;
using global::Vantor.Battle;
using global::Vantor.Definitions;
using global::Vantor.Foundation;
using global::Vantor.Foundation.Meta.Game;
using global::Vantor.Foundation.Satchel;
using Playhost;

namespace BattleClient.Tests.Vantor.Battle;

/// <summary>The local battle through its bootstrap against the bot, with the short match definition, on a fake clock.</summary>
public sealed class LocalBattleMatchTests
{
    // Two lives of 1 s versus, 4 s packing and 10 s rounds end well inside five minutes of battle time.
    private const int MaxFrames = 20 * 60 * 5;

    [Fact]
    public void The_local_battle_seats_the_player_and_the_bot_and_reaches_the_first_fight()
    {
        using var harness = new LocalBattleHarness(seed: 7);
        var bootstrap = harness.StartLocalBattle();
        var state = bootstrap.GameState!;
        var world = state.World;

        Assert.True(LocalBattleHarness.StepUntil(() => world.HasComponent<RoundBattleTimer>(state.BattleEntity), 20 * 30, bootstrap.playerInput.SetReady));

        var players = world.GetTableKeys<ClientId>().ToArray();
        Assert.Equal(2, players.Length);
        Assert.Single(players, p => world.HasTag<ProtagonistTag>(p));
        Assert.Single(players, p => world.HasTag<BotTag>(p));
        Assert.NotNull(bootstrap.Presentation);
        Assert.False(bootstrap.Loader!.IsVisible);
        Assert.Equal(SceneId.LocalBattle, harness.Scenes.ActualScene);
    }

    [Fact]
    public void One_seed_plays_one_whole_match_to_the_result_service_and_the_meta_scene_twice()
    {
        var first = PlayMatch(7);
        var second = PlayMatch(7);

        Assert.Equal(2, first.PlayersCount);
        Assert.True(first.TryGetLocalPlayerIndex(out var local));
        Assert.Equal(Describe(first), Describe(second));
        _ = local;
    }

    [Theory]
    [InlineData(7UL)]
    [InlineData(8UL)]
    // A player who only readies loses to the strong named bot (a first tavern's bot may lose to them): the result
    // must be that defeat, not a default.
    public void The_result_is_the_local_player_s_own(ulong seed)
    {
        var result = PlayMatch(seed, "bot-sorrel");

        Assert.True(result.TryGetLocalPlayerIndex(out var local));
        Assert.False(result.GetStatistics(local).IsWinner);
        Assert.Equal(BattleResultType.Defeat, result.Result);
    }

    private static string Describe(IBattleResultModel result) =>
        result.Result + ": " + string.Join("; ", Enumerable.Range(0, result.PlayersCount).Select(i =>
        {
            var s = result.GetStatistics(i);
            return s.PlayerName + " team " + s.Team + " lives " + s.Lives + " winner " + s.IsWinner + " rounds " + s.RoundBattleCount;
        }));

    private static IBattleResultModel PlayMatch(ulong seed, string botId = "")
    {
        using var harness = new LocalBattleHarness(seed: seed, botId: botId);
        var bootstrap = harness.StartLocalBattle();
        harness.PlayToTheMeta(bootstrap, MaxFrames);
        return harness.Results.LastBattleResult!;
    }
}
