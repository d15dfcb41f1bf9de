using Lattix;
using Lattix.Network;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Server.Network;
using Vantor.Server.Scripting;

namespace Server.Tests.Network;

/// <summary>A bag move the client predicts and the server refuses: the client must end where the server is.</summary>
[Collection(RealTimeCollection.Name)]
public sealed class RefusedMoveTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [Fact]
    public void A_bag_move_the_server_refuses_leaves_the_client_with_the_servers_item_and_cells()
    {
        using var match = new LoopbackMatch(new ServeOptions { BattleModeId = "satchel-duel", Seed = 13 });
        var script = new ScriptedLocalInput { Hold = true };
        var a = match.Join(0, script);
        match.Join(1, new ScriptedLocalInput { Hold = true });

        // An item of the client's bag, in the same place on both sides: the item the script buys has the client's
        // predicted id before the server has placed it.
        NetworkEntity id = default;
        match.RunUntil(
            () => a.Started && script.ClientId != 0 && BagItems.TryFirst(a.World, script.ClientId, out id)
                && Position(match.Server.World, BagItems.Find(match.Server.World, id)) is { } placed && placed == Position(a.World, BagItems.Find(a.World, id)),
            Limit);
        var item = BagItems.Find(a.World, id);
        var player = a.World.GetEntityByComponent(new ClientId(script.ClientId));
        var shape = a.World.GetComponentOrDefault<EquipmentShape>(item).Shape;
        var rotation = a.World.GetComponentOrDefault<EquipmentRotate>(item).Value;
        var target = BagQueries.FirstFit(a.World, player, shape, rotation);
        Assert.NotNull(target);

        // The server alone locks the cells of the target place, so it refuses the move the client predicts: the
        // client's copies of its cell states go back over the imported lock while its predictions hold.
        var (width, height) = shape.GetShapeSizeV2(rotation);
        var server = match.Server.World;
        var serverPlayer = server.GetEntityByComponent(new ClientId(script.ClientId));
        foreach (var cell in server.GetTableKeys<BagCellPosition>().ToArray())
        {
            var at = server.GetComponentOrDefault<BagCellPosition>(cell);
            if (server.GetComponentOrDefault<OwnerEntity>(cell).LocalEntity == serverPlayer
                && at.X >= target.Value.X && at.X < target.Value.X + width && at.Y >= target.Value.Y && at.Y < target.Value.Y + height)
            {
                server.AddComponent(cell, new BagCellState(CellState.Accessible));
            }
        }

        Wait(match, 0.5);
        script.MoveToCell(id, target.Value.X, target.Value.Y, (byte)rotation);
        Wait(match, 2);

        // The server refused; the client does not keep its predicted place but takes the server's.
        var serverItem = BagItems.Find(server, id);
        Assert.NotEqual(target.Value, Position(server, serverItem));
        Assert.Equal(Position(server, serverItem), Position(a.World, BagItems.Find(a.World, id)));
        Assert.Equal(server.HasComponent<ShopSlot>(serverItem), a.World.HasComponent<ShopSlot>(BagItems.Find(a.World, id)));
        Assert.True(a.Tracker.Confirmed > 0);
    }

    private static void Wait(LoopbackMatch match, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        match.RunUntil(() => DateTime.UtcNow > until, Limit);
    }

    private static (int X, int Y)? Position(World world, Entity item) =>
        world.TryGetComponent<BagPosition>(item, out var at) ? (at.X, at.Y) : null;
}
