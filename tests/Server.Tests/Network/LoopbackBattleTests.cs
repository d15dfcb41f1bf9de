/*
 * Plays whole battles between a listening server and clients in one process and checks that they
 * end in the same state with the same winner. Each test scripts a surrender in round 0 to fix the
 * winner, joins through LoopbackMatch, and runs frames until the clients have finished and the
 * server is done. Only then are winner lines compared, and in the two-client tests also state
 * hashes, since mid-battle the sides may stand at different ticks. The variants are a clean link
 * with a recording, lossy relays, and a bot in the second seat.
 */
using Lattix;
using QorFrame;
using QorFrame.Demo;
using Vantor.Foundation;
using Vantor.Server.Network;
using Wirecell;

namespace Server.Tests.Network;

/// <summary>A listening server with authority and two predicting clients over 127.0.0.1, in real time.</summary>
[Collection(RealTimeCollection.Name)]
public sealed class LoopbackBattleTests
{
    /// <summary>
    /// Applies to each RunUntil call separately, so a test with two waits may take twice this long.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Fact]
    public void On_a_clean_link_both_clients_play_to_the_servers_winner_and_end_in_its_state()
    {
        using var match = new LoopbackMatch();
        var demo = new MemoryStream();
        // Attached before a client joins or a frame runs, so the recording covers the battle from
        // its start; the playback below depends on that.
        match.Server.Instance.Recorder = new DemoWriter(demo, match.Server.Serializer, match.Server.Instance.ContentUri!.OriginalString, false);
        var a = match.Join(0);
        // Seat 1 gives up in the fight of round 0, which is why team 0 is the expected winner.
        var b = match.Join(1, new ScriptedLocalInput { SurrenderInFightOfRound = 0 });
        match.RunUntil(() => a.Finished && b.Finished && match.Server.Done, Limit);
        // Recording ends before the stream's bytes are read back for the spectator.
        match.Server.Instance.StopRecord();
        var serverHash = ServerHash(match);

        match.Server.Serializer.GetDataTable(0, out var table);
        var winner = match.Server.WinnerLine();
        Assert.StartsWith("winner: alder (team 0)", winner, StringComparison.Ordinal);
        foreach (var client in match.Clients)
        {
            // The server's table must equal both the one in the client's serializer and the hash
            // its connection holds; otherwise the two sides would not be reading packets by the
            // same table.
            client.Serializer!.GetDataTable(0, out var own);
            Assert.Equal(table, own);
            Assert.Equal(table, client.Upstream.SerializerHash);
            Assert.Equal(winner, client.WinnerLine());
            Assert.Equal(serverHash, ClientHash(client));

            // Both ready at once, so neither round start is certain to either client; nothing else may be missed.
            var rounds = match.Server.World.GetComponentOrDefault<Vantor.Foundation.Satchel.CurrentRound>(match.Server.State.BattleEntity).Value + 1;
            // A CurrentRound of 0 gives rounds = 1, so a battle ended in its first round allows
            // one failure at most.
            Assert.InRange(client.Tracker.Failures.Count, 0, rounds);
            // Keeps the failure bound from passing merely because hardly any predictions were
            // checked.
            Assert.True(client.Tracker.Confirmed > 20, match.Diagnostics());
        }

        // The join tickets travel in the addresses only: no log line of any side holds one.
        var tickets = match.Server.JoinAddresses.Select(a => a[(a.IndexOf("auth=", StringComparison.Ordinal) + 5)..]).ToList();
        var lines = match.Server.Debugger.Lines.Concat(a.Debugger.Lines).Concat(b.Debugger.Lines).Select(l => l.Message).ToList();
        // With empty logs the ticket check below would pass without having looked at anything.
        Assert.NotEmpty(lines);
        Assert.DoesNotContain(lines, l => tickets.Exists(t => l.Contains(t, StringComparison.Ordinal)));

        // The recorded battle played back into a spectator's world ends in the server's state.
        var player = new DemoPlayer(new MemoryStream(demo.ToArray()), new Uri("file:///battle.demo"));
        player.Rewind();
        using var spectator = new PredictingClient(LoopbackMatch.Sample, player, new JoinOptions());
        LoopbackMatch.PlayToEnd(spectator, player);

        Assert.Equal(winner, spectator.WinnerLine());
        Assert.Equal(serverHash, ClientHash(spectator));
    }

    [Fact]
    public void Through_lossy_relays_the_clients_converge_to_the_servers_state_and_winner()
    {
        using var match = new LoopbackMatch(new ServeOptions { BattleModeId = LoopbackMatch.ShortMatch, Seed = 12 });
        var relays = new List<UdpRelay>();
        try
        {
            for (var seat = 0; seat < 2; seat++)
            {
                // Each seat has a relay of its own, seeded 40 and 41, and joins through an address
                // that leads to the relay instead of the server.
                var relay = new UdpRelay(match.Server.Port, seed: 40 + seat);
                // Listed before the join, so the finally block disposes it even if joining throws.
                relays.Add(relay);
                var address = relay.Relayed(match.Server.JoinAddresses[seat]);
                match.Join(seat, new ScriptedLocalInput { SurrenderInFightOfRound = seat == 1 ? 0 : null }, address);
            }

            // LoopbackMatch calls this between the server's frame and the clients' frames. The
            // frame time is in seconds and is passed on as whole milliseconds: 1.25 becomes 1250.
            match.EachFrame(now => relays.ForEach(r => r.Pump((int)(now * 1000))));

            // The link turns bad once both have joined: the join itself is the transport tests' concern.
            match.RunUntil(() => match.Clients.TrueForAll(c => c.Started), Limit);
            foreach (var relay in relays)
            {
                (relay.DropRate, relay.DuplicateRate, relay.MaxDelay) = (0.05, 0.05, 40);
            }

            match.RunUntil(() => match.Clients.TrueForAll(c => c.Finished) && match.Server.Done, Limit);

            var winner = match.Server.WinnerLine();
            var serverHash = ServerHash(match);
            Assert.StartsWith("winner: alder (team 0)", winner, StringComparison.Ordinal);
            // Shows that both links really lost and repeated packets; without it the test could
            // pass over a link that stayed good.
            Assert.All(relays, r => Assert.True(r.Dropped > 0 && r.Duplicated > 0));
            // Lost and late packets may or may not cost a misprediction; whichever they did, each client ends in the
            // server's state.
            foreach (var client in match.Clients)
            {
                Assert.Equal(winner, client.WinnerLine());
                Assert.Equal(serverHash, ClientHash(client));
                // A rewind replays at most ten ticks in one frame.
                Assert.InRange(client.MostTicksInFrame, 1, 10);
            }
        }
        finally
        {
            // Runs before the match is disposed at the end of the method, so the relays close
            // while server and clients still exist.
            relays.ForEach(r => r.Dispose());
        }
    }

    [Fact]
    public void A_bot_of_the_game_state_takes_the_empty_seat_and_only_the_human_seat_gets_an_address()
    {
        using var match = new LoopbackMatch(new ServeOptions { BattleModeId = LoopbackMatch.ShortMatch, Seed = 5, Bots = 1 });
        // Two seats less one bot leave one address; Single checks that and hands it over.
        var human = Assert.Single(match.Server.JoinAddresses);
        Assert.StartsWith("qorframe://127.0.0.1:" + match.Server.Port + "/battle?game=loopback&auth=", human, StringComparison.Ordinal);
        var client = match.Join(0, new ScriptedLocalInput { SurrenderInFightOfRound = 0 });
        match.RunUntil(() => client.Finished && match.Server.Done, Limit);

        // The human joins seat 0, so the bot is looked up under the second client id.
        var bot = match.Server.World.GetEntityByComponent(new Lattix.Network.ClientId(2));
        Assert.True(match.Server.World.HasTag<BotTag>(bot));
        // Here seat 0 surrenders, so the win goes to the bot's team 1, the reverse of the tests
        // above.
        Assert.StartsWith("winner: birch (team 1)", match.Server.WinnerLine(), StringComparison.Ordinal);
        Assert.Equal(match.Server.WinnerLine(), client.WinnerLine());
    }

    /// <summary>
    /// This hash and the client's are comparable only because both use the same SnapshotTraits. The
    /// server's is narrowed to exported state, while the client's world is hashed without that
    /// filter.
    /// </summary>
    private static ulong ServerHash(LoopbackMatch match) => NetworkStateHash.Compute(match.Server.World, SatchelModule.SnapshotTraits, exportedOnly: true);

    private static ulong ClientHash(PredictingClient client) => NetworkStateHash.Compute(client.World, SatchelModule.SnapshotTraits, exportedOnly: false);
}
