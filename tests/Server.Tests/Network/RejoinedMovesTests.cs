using Lattix;
using Lattix.Network;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Server.Network;
using Vantor.Server.Scripting;

namespace Server.Tests.Network;

/// <summary>
/// A client closed after some moves and started again on its seat numbers its actions afresh: the server takes
/// every move of the new client, none of them mistaken for one of the closed client's.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class RejoinedMovesTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Fact]
    public void Every_move_of_a_client_that_rejoined_after_three_moves_is_kept_by_the_server()
    {
        using var match = new LoopbackMatch(new ServeOptions { BattleModeId = "satchel-duel", Seed = 13 });
        // Only the test moves: the scripts neither buy nor ready.
        var first = new ScriptedLocalInput { Hold = true, OnPacking = static (_, _, _) => true };
        var a = match.Join(0, first);
        match.Join(1, new ScriptedLocalInput { Hold = true, OnPacking = static (_, _, _) => true });
        var server = match.Server.World;

        // An item the player starts with in the bag, moved between two places.
        NetworkEntity id = default;
        match.RunUntil(() => a.Started && first.ClientId != 0 && BagItems.TryFirst(server, first.ClientId, out id) && Placed(a.World, id) == Placed(server, id), Limit);
        var seat = first.ClientId;
        var home = Placed(server, id)!.Value;
        var item = BagItems.Find(server, id);
        var away = BagQueries.FirstFit(server, server.GetEntityByComponent(new ClientId(seat)),
            server.GetComponentOrDefault<EquipmentShape>(item).Shape, server.GetComponentOrDefault<EquipmentRotate>(item).Value);
        Assert.NotNull(away);
        var rotation = (byte)server.GetComponentOrDefault<EquipmentRotate>(item).Value;

        void Move(ScriptedLocalInput script, (int X, int Y) to, int number)
        {
            // A move counts in packing only, once the versus screen has gone.
            match.RunUntil(() => Packing(server, match.Server.State.BattleEntity), Limit);
            script.MoveToCell(id, to.X, to.Y, rotation);
            try
            {
                match.RunUntil(() => Placed(server, id) == to, Limit);
            }
            catch (TimeoutException e)
            {
                throw new Xunit.Sdk.XunitException("move " + number + " to " + to + " not kept; the item stays at " + Placed(server, id) + e.Message);
            }
        }

        Move(first, away.Value, 1);
        Move(first, home, 2);
        Move(first, away.Value, 3);

        // Closed: the server keeps the seat until the player comes back.
        match.Clients.Remove(a);
        a.Dispose();
        var player = server.GetEntityByComponent(new ClientId(seat));
        match.RunUntil(() => server.HasTag<PlayerDisconnectedTag>(player), Limit);

        var again = new ScriptedLocalInput { Hold = true, OnPacking = static (_, _, _) => true };
        var b = match.Join(0, again);
        match.RunUntil(() => b.Started && again.ClientId == seat && !server.HasTag<PlayerDisconnectedTag>(player) && Placed(b.World, id) == away, Limit);

        // As many moves as before the close, and more: each one lands and stays.
        var places = new[] { home, away.Value, home, away.Value };
        for (var i = 0; i < places.Length; i++)
        {
            Move(again, places[i], 4 + i);
        }

        match.RunUntil(() => Placed(b.World, id) == places[^1], Limit);
        Assert.Equal(places[^1], Placed(server, id));
    }

    private static bool Packing(World world, Entity battle) =>
        world.HasComponent<RoundPackingTimer>(battle) && !world.HasComponent<VersusScreenDelay>(battle) && !world.HasComponent<BattleFinished>(battle);

    private static (int X, int Y)? Placed(World world, NetworkEntity id) =>
        BagItems.Find(world, id) is { IsValid: true } item && world.TryGetComponent<BagPosition>(item, out var at) ? (at.X, at.Y) : null;
}
