/*
 * Steps a seeded local battle until two entities carry both a client id and a team, then calls
 * CheatEndBattle with the option off and twice around it being on. The call that finds the option
 * on writes the requests and switches it off again.
 */
using global::Lattix;
using global::Lattix.Network;
using global::Vantor.Battle;
using global::Vantor.Foundation;

namespace BattleClient.Tests.Vantor.Battle;

public sealed class LocalBattleCheatTests
{
    [Fact]
    public void The_end_battle_cheat_asks_once_for_every_player_without_a_request_and_clears_the_ask()
    {
        using var harness = new LocalBattleHarness(seed: 7);
        var bootstrap = harness.StartLocalBattle();
        var world = bootstrap.GameState!.World;
        Entity[] Players() => [.. world.GetTableKeys<ClientId>().ToArray().Where(e => world.HasComponent<PlayerTeam>(e))];
        Assert.True(LocalBattleHarness.StepUntil(() => Players().Length == 2, 200));
        var players = Players();
        // This player already holds 5, so a cheat that overwrote requests would show 2 here.
        world.AddComponent(players[1], new EndBattleCheatRequest(5));
        var other = world.CreateEntity();
        world.AddComponent(other, new ClientId(9));

        bootstrap.CheatEndBattle();
        Assert.False(world.HasComponent<EndBattleCheatRequest>(players[0]));

        bootstrap.battleOptions.endBattleImmediately = true;
        bootstrap.battleOptions.endBattleResult = 2;
        bootstrap.CheatEndBattle();
        // The option was cleared by the call before, so this 3 must reach nobody: the values stay
        // 2 and 5.
        bootstrap.battleOptions.endBattleResult = 3;
        bootstrap.CheatEndBattle();

        Assert.False(bootstrap.battleOptions.endBattleImmediately);
        Assert.Equal((2, 5), (world.GetComponentOrDefault<EndBattleCheatRequest>(players[0]).Value, world.GetComponentOrDefault<EndBattleCheatRequest>(players[1]).Value));
        Assert.False(world.HasComponent<EndBattleCheatRequest>(other));
    }
}
