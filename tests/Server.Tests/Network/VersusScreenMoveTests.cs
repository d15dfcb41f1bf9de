using Lattix;
using Lattix.Network;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Server.Network;
using Vantor.Server.Scripting;
using Wirecell;

namespace Server.Tests.Network;

/// <summary>
/// A shop item bought into the bag while the versus screen shows, with the move still on its way to the server:
/// whatever the server's snapshots bring meanwhile, the client shows the item in the bag and the price paid from the
/// moment the move takes until the server has it too.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class VersusScreenMoveTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    // The client's inputs reach the server this much later than its snapshots reach the client, milliseconds.
    private const int SlowLink = 300;

    public enum OnTheWay
    {
        /// <summary>The link to the server slows as the move is made: its input and the next ones come late.</summary>
        LinkSlows,

        /// <summary>On a slow link from the start, the server's gold for the player moves before the move arrives.</summary>
        ServerGoldMoves,
    }

    [Theory]
    [InlineData(OnTheWay.LinkSlows)]
    [InlineData(OnTheWay.ServerGoldMoves)]
    public void A_bought_item_stays_in_the_bag_on_the_client_until_the_server_has_it(OnTheWay onTheWay)
    {
        using var match = new LoopbackMatch(new ServeOptions { BattleModeId = "satchel-duel", Seed = 13 });
        using var relay = new UdpRelay(match.Server.Port, seed: 40) { UpstreamDelay = onTheWay == OnTheWay.ServerGoldMoves ? SlowLink : 0 };
        match.EachFrame(now => relay.Pump((int)(now * 1000)));
        var address = relay.Relayed(match.Server.JoinAddresses[0]);
        // Only the test moves: the scripts neither buy nor ready.
        var script = new ScriptedLocalInput { Hold = true, OnPacking = static (_, _, _) => true };
        var client = match.Join(0, script, address);
        match.Join(1, new ScriptedLocalInput { Hold = true, OnPacking = static (_, _, _) => true });

        // An offer the player can pay and place while the client still shows the versus screen.
        BagQueries.Offer? offer = null;
        (int X, int Y)? place = null;
        match.RunUntil(
            () => client.State is { ClientEntityAssigned: true } && script.ClientId != 0 && Player(client.World, script.ClientId).IsValid
                && (offer = BagQueries.CheapestAffordableOffer(client.World, Player(client.World, script.ClientId))) is { } o
                && (place = BagQueries.FirstFit(client.World, Player(client.World, script.ClientId), o.Shape, o.Rotation)) is not null,
            Limit);
        Assert.True(client.World.HasComponent<VersusScreenDelay>(client.State!.BattleEntity), "the versus screen was over before the move" + match.Diagnostics());
        var id = offer!.Value.Id;
        var gold = Gold(client.World, script.ClientId);
        script.MoveToCell(id, place!.Value.X, place.Value.Y, (byte)offer.Value.Rotation);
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
            var inBag = item.IsValid && client.World.HasComponent<BagPosition>(item) && !client.World.HasComponent<ShopSlot>(item);
            var paid = Gold(client.World, script.ClientId);
            if (inBag && !taken)
            {
                taken = true;
                gold = paid;
            }
            else if (taken && (!inBag || paid > gold))
            {
                seen.Add("client tick " + client.State!.Tick + ": " + (inBag ? "in the bag" : "out of the bag (" + item.IsValid + " " + client.World.HasComponent<BagPosition>(item) + " " + client.World.HasComponent<ShopSlot>(item) + ")") + ", gold " + paid + " after " + gold);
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

            var onServer = BagItems.Find(server, id);
            return taken && onServer.IsValid && server.HasComponent<BagPosition>(onServer) && client.Tracker.Confirmed > 0
                && inBag && Gold(client.World, script.ClientId) == Gold(server, script.ClientId);
        }, Limit);

        Assert.True(taken);
        Assert.Empty(seen);
        if (onTheWay == OnTheWay.ServerGoldMoves)
        {
            Assert.True(client.Tracker.Missed > 0, "the server's gold cost the client no miss" + match.Diagnostics());
        }
    }

    private static Entity Player(World world, uint clientId) => world.GetEntityByComponent(new ClientId(clientId));

    private static int Gold(World world, uint clientId) => world.GetComponentOrDefault<PlayerGold>(Player(world, clientId)).Value;
}
