using Lattix;
using QorFrame;
using Vantor.Foundation;
using Vantor.Server.Hosting;
using Vantor.Server.Match;
using Vantor.Server.Network;

namespace Server.Tests.Network;

/// <summary>
/// One seeded match built by the battle session twice: as an authority without a network, and as a listening
/// server with two predicting clients over 127.0.0.1. Tick for tick the server's world is the authority's.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class SessionEquivalenceTests
{
    private const ulong Seed = 21;
    private const int MaxTicks = 3000;
    private const float Frame = 0.05f;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Fact]
    public void The_same_seeded_match_ticks_alike_with_and_without_the_network()
    {
        var network = NetworkRun();
        var authority = AuthorityHashes(network.Hashes.Count, network.ConnectedBefore);

        Assert.True(network.Hashes.Count > 200, "the networked match ended after " + network.Hashes.Count + " ticks");
        Assert.Equal(2, network.ConnectedBefore.Count);
        for (var tick = 1; tick <= network.Hashes.Count; tick++)
        {
            Assert.True(network.Hashes[tick - 1] == authority[tick - 1], "the worlds part at tick " + tick);
        }

        Assert.True(network.ClientsAgree, "a client ended in another state than its server");
    }

    /// <summary>
    /// The server's world hash after every tick, and the tick before which each seat's player joined. Neither client
    /// plays, so the ticks depend on the seed and the join ticks alone.
    /// </summary>
    private static (List<ulong> Hashes, List<int> ConnectedBefore, bool ClientsAgree) NetworkRun()
    {
        var context = new MainThreadContext();
        var hashes = new List<ulong>();
        var connectedBefore = new List<int>();
        using var server = context.Run(() => new BattleServer(LoopbackMatch.Sample, new ServeOptions { BattleModeId = LoopbackMatch.ShortMatch, Seed = Seed }));
        var clients = server.JoinAddresses.Select(address => context.Run(() =>
            new PredictingClient(LoopbackMatch.Sample, address, new ScriptedLocalInput { Hold = true, OnPacking = static (_, _, _) => true }, new JoinOptions { ConnectionTimeout = 15_000 }))).ToList();
        try
        {
            // Frames fall halfway between ticks, so each one runs exactly one tick whatever the rounding.
            var frames = 0;
            var now = 0f;
            server.Start(now);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!server.Finished && server.State.Tick < MaxTicks)
            {
                Assert.True(clock.Elapsed < Limit, "the networked match took too long");
                var before = server.State.Tick;
                var joined = Joins(server);
                now = (float)((++frames - 0.5) * Frame);
                RunFrame(context, server, clients, now);
                var advanced = server.State.Tick - before;
                Assert.True(advanced is 0 or 1, "frame " + frames + " at " + now + " ran ticks " + before + " to " + server.State.Tick);

                // The server takes a joining player before it runs the frame's tick.
                for (var j = joined; j < Joins(server); j++)
                {
                    connectedBefore.Add(before + 1);
                }

                if (advanced > 0)
                {
                    hashes.Add(Hash(server.World));
                }

                Thread.Sleep(1);
            }

            // The clients catch up with the finished battle.
            clock.Restart();
            while (!(clients.TrueForAll(c => c.Finished) && server.Done) && clock.Elapsed < Limit)
            {
                now = (float)((++frames - 0.5) * Frame);
                RunFrame(context, server, clients, now);
                Thread.Sleep(1);
            }

            var serverHash = Hash(server.World);
            var agree = clients.TrueForAll(c => c.Finished && NetworkStateHash.Compute(c.World, SatchelModule.SnapshotTraits, exportedOnly: false) == serverHash);
            return (hashes, connectedBefore, agree);
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    /// <summary>The same match stepped by the headless driver, each seat's player joining before the tick it joined the server.</summary>
    private static List<ulong> AuthorityHashes(int ticks, List<int> connectedBefore)
    {
        using var driver = new HeadlessDriver(LoopbackMatch.Sample, new HeadlessOptions
        {
            BattleModeId = LoopbackMatch.ShortMatch,
            GameId = new ServeOptions().GameId,
            MatchSeed = Seed,
            RestartAfterFinishTimeout = new ServeOptions().RestartAfterFinishTimeout,
            JoinTimeout = new ServeOptions().JoinTimeoutTicks,
            Protocol = new ProtocolFactory(new CollectingDebugger()),
        });
        var tickets = MatchRunner.SeatHumans(LoopbackMatch.Sample, driver.Room!, 2);
        driver.State.SpawnPlayers();
        var joins = 0;
        var hashes = new List<ulong>(ticks);
        while (hashes.Count < ticks)
        {
            // The server's seats join in the order their clients reached it; the tickets are alike but for the seat.
            for (; joins < connectedBefore.Count && connectedBefore[joins] == driver.Tick + 1; joins++)
            {
                Assert.NotEqual(0u, driver.Connect(tickets[joins]));
            }

            driver.Step();
            hashes.Add(Hash(driver.World));
        }

        return hashes;
    }

    private static void RunFrame(MainThreadContext context, BattleServer server, List<PredictingClient> clients, float now) =>
        context.Run(() =>
        {
            context.RunPending();
            var time = new TimeData(Frame, now);
            server.RunFrame(time);
            clients.ForEach(c => c.RunFrame(time));
            return 0;
        });

    private static int Joins(BattleServer server) =>
        server.Debugger.Lines.Count(l => l.Message.Contains("On client connect", StringComparison.Ordinal));

    private static ulong Hash(World world) => NetworkStateHash.Compute(world, SatchelModule.SnapshotTraits, exportedOnly: true);
}
