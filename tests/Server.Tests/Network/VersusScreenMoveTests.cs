using Lattix;
using Lattix.Network;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Server.Network;
using Vantor.Server.Scripting;
using Wirecell;

namespace Server.Tests.Network;

/// <summary>
/// A bag move made while the versus screen shows (a shop item bought into the bag, or an item of the bag shifted),
/// with the move still on its way to the server: whatever the server's snapshots bring meanwhile, the client shows the
/// item at its new place and the price paid from the moment the move takes until the server has it too.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class VersusScreenMoveTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    // The frames' time moves on by at most a sixtieth of a second a frame: on the wall clock alone, one long frame of a
    // loaded machine plays many server ticks with none of the inputs the relay holds back reaching the server.
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60);

    // The client's inputs reach the server this much later than its snapshots reach the client, milliseconds.
    private const int SlowLink = 300;

    // The ticks the slow link holds an input back, at the server's 20 ticks a second.
    private const int SlowLinkTicks = SlowLink / 50;

    public enum OnTheWay
    {
        /// <summary>The link to the server slows as the move is made: its input and the next ones come late.</summary>
        LinkSlows,

        /// <summary>On a slow link from before the move, the server's gold for the player moves before the move arrives.</summary>
        ServerGoldMoves,
    }

    public enum Move
    {
        /// <summary>The cheapest offer the player can pay, into the first place it fits.</summary>
        Buy,

        /// <summary>An item of the player's bag, into the first other place it fits.</summary>
        Shift,
    }

    [Theory]
    [InlineData(OnTheWay.LinkSlows, Move.Buy)]
    [InlineData(OnTheWay.ServerGoldMoves, Move.Buy)]
    [InlineData(OnTheWay.LinkSlows, Move.Shift)]
    [InlineData(OnTheWay.ServerGoldMoves, Move.Shift)]
    public void A_bag_move_stays_on_the_client_until_the_server_has_it(OnTheWay onTheWay, Move move)
    {
        using var match = new LoopbackMatch(new ServeOptions { BattleModeId = "satchel-duel", Seed = 13 }, frameStep: Frame);
        using var relay = new UdpRelay(match.Server.Port, seed: 40);
        match.EachFrame(now => relay.Pump((int)(now * 1000)));
        var address = relay.Relayed(match.Server.JoinAddresses[0]);
        // Only the test moves: the scripts neither buy nor ready.
        var script = new ScriptedLocalInput { Hold = true, OnPacking = static (_, _, _) => true };
        var client = match.Join(0, script, address);
        match.Join(1, new ScriptedLocalInput { Hold = true, OnPacking = static (_, _, _) => true });

        // The item and its new place, while the client still shows the versus screen.
        NetworkEntity id = default;
        (int X, int Y)? place = null;
        var rotation = 0;
        match.RunUntil(
            () => client.State is { ClientEntityAssigned: true } && script.ClientId != 0 && Player(client.World, script.ClientId).IsValid
                && TryChoose(client.World, Player(client.World, script.ClientId), script.ClientId, move, out id, out place, out rotation),
            Limit);
        if (onTheWay == OnTheWay.ServerGoldMoves)
        {
            // Slow once joined, for the ticks the slow link takes: the frames' clock of a loaded machine runs behind
            // the real one, and a join held that long in the relay would outlast the transport's own wait for an answer.
            relay.UpstreamDelay = SlowLink;
            var from = client.State!.Tick;
            match.RunUntil(() => client.State!.Tick - from > SlowLinkTicks, Limit);
        }

        Assert.True(client.World.HasComponent<VersusScreenDelay>(client.State!.BattleEntity), "the versus screen was over before the move" + match.Diagnostics());

        var gold = Gold(client.World, script.ClientId);
        script.MoveToCell(id, place!.Value.X, place.Value.Y, (byte)rotation);
        if (onTheWay == OnTheWay.LinkSlows)
        {
            relay.UpstreamDelay = SlowLink;
        }

        var server = match.Server.World;
        var taken = false;
        var shifted = false;
        var seen = new List<string>();
        match.RunUntil(() =>
        {
            var item = BagItems.Find(client.World, id);
            var inBag = At(client.World, item) == place && !client.World.HasComponent<ShopSlot>(item);
            var paid = Gold(client.World, script.ClientId);
            if (inBag && !taken)
            {
                taken = true;
                gold = paid;
            }
            else if (taken && (!inBag || paid > gold))
            {
                seen.Add("client tick " + client.State!.Tick + ": " + (inBag ? "at its place" : "away from its place (" + item.IsValid + " " + At(client.World, item) + " " + client.World.HasComponent<ShopSlot>(item) + ")") + ", gold " + paid + " after " + gold);
            }

            if (taken && !shifted && onTheWay == OnTheWay.ServerGoldMoves)
            {
                // The server's own gold moves by one before the move reaches it, so its next snapshots miss the
                // client's prediction while the move is still on the way.
                shifted = true;
                var player = Player(server, script.ClientId);
                server.AddComponent(player, new PlayerGold { Value = server.GetComponentOrDefault<PlayerGold>(player).Value + 1 });
                gold++;
            }

            return taken && At(server, BagItems.Find(server, id)) == place && client.Tracker.Confirmed > 0
                && inBag && Gold(client.World, script.ClientId) == Gold(server, script.ClientId);
        }, Limit);

        Assert.True(taken);
        Assert.Empty(seen);
        if (onTheWay == OnTheWay.ServerGoldMoves)
        {
            Assert.True(client.Tracker.Missed > 0, "the server's gold cost the client no miss" + match.Diagnostics());
        }
    }

    private static bool TryChoose(World world, Entity player, uint clientId, Move move, out NetworkEntity id, out (int X, int Y)? place, out int rotation)
    {
        if (move == Move.Buy)
        {
            var offer = BagQueries.CheapestAffordableOffer(world, player);
            (id, rotation) = offer is { } o ? (o.Id, o.Rotation) : (default, 0);
            place = offer is { } fits ? BagQueries.FirstFit(world, player, fits.Shape, fits.Rotation) : null;
            return place is not null;
        }

        place = null;
        rotation = 0;
        if (!BagItems.TryFirst(world, clientId, out id))
        {
            return false;
        }

        var item = BagItems.Find(world, id);
        rotation = world.GetComponentOrDefault<EquipmentRotate>(item).Value;
        place = BagQueries.FirstFit(world, player, world.GetComponentOrDefault<EquipmentShape>(item).Shape, rotation);
        return place is not null && place != At(world, item);
    }

    private static (int X, int Y)? At(World world, Entity item) =>
        item.IsValid && world.TryGetComponent<BagPosition>(item, out var at) ? (at.X, at.Y) : null;

    private static Entity Player(World world, uint clientId) => world.GetEntityByComponent(new ClientId(clientId));

    private static int Gold(World world, uint clientId) => world.GetComponentOrDefault<PlayerGold>(Player(world, clientId)).Value;
}
