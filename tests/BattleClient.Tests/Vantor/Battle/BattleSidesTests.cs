using Lattix;
using Vantor.Battle;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace BattleClient.Tests.Vantor.Battle;

/// <summary>
/// The one opponent and the one teammate the HUD, its marks and the scene report stand for, read over the players
/// as the world lists them (by entity): a squad battle's other players are not all the opponent.
/// </summary>
public sealed class BattleSidesTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    // Players in the order they were seated ("me" is the local one), each with a team or "-" for one not known yet.
    public static TheoryData<string[], string, string> Seatings => new()
    {
        { ["me 0", "bot 1"], "bot", "-" },
        { ["bot 1", "me 0"], "bot", "-" },
        // A squad seated together: the teammate comes before both opponents.
        { ["me 0", "friend 0", "rival 1", "bot 1"], "rival", "friend" },
        { ["rival 1", "me 0", "bot 1", "friend 0"], "rival", "friend" },
        // The local player on the second team.
        { ["rival 0", "bot 0", "me 1", "friend 1"], "rival", "friend" },
        // Before the teams arrive every other player is against the local one.
        { ["me -", "friend -", "rival -"], "friend", "-" },
        { ["me", "friend 0", "rival 1"], "friend", "-" },
        { ["me 0"], "-", "-" },
    };

    [Theory]
    [MemberData(nameof(Seatings))]
    public void The_shown_opponent_is_the_first_player_against_the_local_one_and_the_shown_ally_the_first_with_it(
        string[] seats, string opponent, string ally)
    {
        var players = new Dictionary<string, Entity>();
        foreach (var seat in seats)
        {
            var parts = seat.Split(' ');
            var player = _world.CreateEntity();
            _world.AddComponent(player, new PlayerGold(10));
            if (parts[0] == "me")
            {
                _world.AddTag<ProtagonistTag>(player);
            }

            if (parts.Length > 1 && parts[1] != "-")
            {
                _world.AddComponent(player, new PlayerTeam { Value = byte.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) });
            }

            players[parts[0]] = player;
        }

        string Name(Entity e) => e.IsValid ? players.Single(p => p.Value == e).Key : "-";
        Assert.Equal((opponent, ally), (Name(BattleSides.ShownOpponent(_world, _world.GetTableKeys<PlayerGold>())),
            Name(BattleSides.ShownAlly(_world, _world.GetTableKeys<PlayerGold>()))));

        // A component taken and given again changes nothing of who is who.
        foreach (var player in players.Values)
        {
            _world.RemoveComponent<PlayerGold>(player);
            _world.AddComponent(player, new PlayerGold(5));
        }

        Assert.Equal((opponent, ally), (Name(BattleSides.ShownOpponent(_world, _world.GetTableKeys<PlayerGold>())),
            Name(BattleSides.ShownAlly(_world, _world.GetTableKeys<PlayerGold>()))));
    }
}
