using Lattix;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Server.Network;
using Xunit.Abstractions;

namespace Server.Tests.Network;

/// <summary>
/// Whole short matches on a clean link with the clients preparing their own round starts: whichever player readies
/// last, or none, both clients end in the server's state and winner; a round start the client foresees costs no
/// miss, and a fight's end comes by its snapshot, counted apart from the misses.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class RoundStartPredictionTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    // What is checked is counted in ticks, not seconds: the frames' clock runs faster than the wall's, so the matches'
    // packings and fights pass sooner.
    private const double TimeScale = 3;

    public enum Readiness
    {
        /// <summary>Nobody readies: every packing ends by the clock.</summary>
        Clock,

        /// <summary>Client 0 readies once client 1's mark shows, so it completes every early start itself.</summary>
        FirstClientLast,
    }

    [Fact]
    public void A_client_waiting_for_its_opponent_keeps_the_full_packing_clock_and_then_ends_in_the_servers_state()
    {
        using var match = new LoopbackMatch(new ServeOptions { BattleModeId = LoopbackMatch.ShortMatch, Seed = 7 }, TimeScale);
        var first = match.Join(0, new ScriptedLocalInput { Hold = true });
        var server = match.Server;
        var full = LoopbackMatch.Sample.GetSatchelMatchDefinition(LoopbackMatch.ShortMatch).PackSatchelDuration;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        var seen = 0;
        var counted = new List<string>();
        match.RunUntil(() =>
        {
            if (first.State is { ClientEntityAssigned: true } state && state.World.TryGetComponent<RoundPackingTimer>(state.BattleEntity, out var packing))
            {
                seen++;
                if (packing.Value != full)
                {
                    counted.Add("tick " + state.Tick + ": " + packing.Value);
                }
            }

            return waited.Elapsed > TimeSpan.FromSeconds(3);
        }, Limit);

        // Longer than the versus screen and the packing together: the server still waits for the second seat.
        Assert.True(seen > 20, "the first client never took its seat" + match.Diagnostics());
        Assert.Empty(counted);
        Assert.True(server.World.HasComponent<VersusScreenJoinWait>(server.State.BattleEntity));

        match.Join(1, new ScriptedLocalInput { Hold = true });
        match.RunUntil(() => match.Clients.TrueForAll(c => c.Finished) && server.Done, Limit);
        var serverHash = NetworkStateHash.Compute(server.World, SatchelModule.SnapshotTraits, exportedOnly: true);
        foreach (var client in match.Clients)
        {
            Assert.Equal(server.WinnerLine(), client.WinnerLine());
            Assert.Equal(serverHash, NetworkStateHash.Compute(client.World, SatchelModule.SnapshotTraits, exportedOnly: false));
        }
    }

    [Theory]
    [InlineData(Readiness.Clock)]
    [InlineData(Readiness.FirstClientLast)]
    public void Clients_preparing_their_own_round_starts_end_in_the_servers_state(Readiness readiness)
    {
        using var match = new LoopbackMatch(new ServeOptions { BattleModeId = LoopbackMatch.ShortMatch, Seed = 7 }, TimeScale);
        match.Join(0, new ScriptedLocalInput { Hold = readiness == Readiness.Clock, ReadyAfterOpponent = true });
        match.Join(1, new ScriptedLocalInput { Hold = readiness == Readiness.Clock });
        match.RunUntil(() => match.Clients.TrueForAll(c => c.Finished) && match.Server.Done, Limit);

        var server = match.Server;
        var rounds = server.World.GetComponentOrDefault<CurrentRound>(server.State.BattleEntity).Value + 1;
        Assert.True(rounds >= 2, "the match ended in its first round" + match.Diagnostics());
        var serverHash = NetworkStateHash.Compute(server.World, SatchelModule.SnapshotTraits, exportedOnly: true);
        foreach (var client in match.Clients)
        {
            Assert.Equal(server.WinnerLine(), client.WinnerLine());
            Assert.Equal(serverHash, NetworkStateHash.Compute(client.World, SatchelModule.SnapshotTraits, exportedOnly: false));
            Assert.True(client.Tracker.Confirmed > 100, match.Diagnostics());
            Assert.InRange(client.Tracker.FightEnds, 1, rounds);

            // A round start costs the client a spawn counter miss where it could not foresee it: only on the client
            // that readied first, once the other's readiness started the round a tick later on the server. Beyond
            // that a miss is a prediction fault, unless the loaded machine's frames moved the input offset, so that a
            // buy or a readiness reached the server a tick away from where the client foresaw it.
            var failures = client.Tracker.Failures;
            var startMisses = failures.Count(f => f.Contains(nameof(PlayerSpawnCounter), StringComparison.Ordinal));
            var readiedFirst = readiness == Readiness.FirstClientLast && client == match.Clients[1];
            var foreseen = failures.Count - (readiedFirst ? Math.Min(startMisses, 2 * rounds) : 0);
            var moves = client.State!.InputOffsetMoves;
            output.WriteLine("client " + client.Script!.ClientId + ": " + failures.Count + " misses, " + client.Tracker.FightEnds + " fight ends, " + moves + " offset moves");
            Assert.True(foreseen == 0 || foreseen <= 2 * moves, "offset moves " + moves + ": " + string.Join("; ", failures) + match.Diagnostics());
        }
    }
}
