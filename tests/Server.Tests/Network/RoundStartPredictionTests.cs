using Lattix;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Server.Network;

namespace Server.Tests.Network;

/// <summary>
/// Whole short matches on a clean link: the clients foresee every round start, and the battle cells and items they
/// prepare for themselves take the authority's ids, so nothing mispredicts where the client can know the start.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class RoundStartPredictionTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    public enum Readiness
    {
        /// <summary>Nobody readies: every packing ends by the clock.</summary>
        Clock,

        /// <summary>Client 0 readies once client 1's mark shows, so it completes every early start itself.</summary>
        FirstClientLast,
    }

    [Theory]
    [InlineData(Readiness.Clock, 7)]
    [InlineData(Readiness.Clock, 21)]
    [InlineData(Readiness.FirstClientLast, 7)]
    public void A_client_whose_round_starts_it_can_foresee_mispredicts_nothing(Readiness readiness, ulong seed)
    {
        using var match = new LoopbackMatch(new ServeOptions { BattleModeId = LoopbackMatch.ShortMatch, Seed = seed });
        var last = match.Join(0, new ScriptedLocalInput { Hold = readiness == Readiness.Clock, ReadyAfterOpponent = true });
        var first = match.Join(1, new ScriptedLocalInput { Hold = readiness == Readiness.Clock });
        match.RunUntil(() => last.Finished && first.Finished && match.Server.Done, Limit);

        var server = match.Server;
        var rounds = server.World.GetComponentOrDefault<CurrentRound>(server.State.BattleEntity).Value + 1;
        Assert.True(rounds >= 2, "the match ended in its first round" + match.Diagnostics());
        var serverHash = NetworkStateHash.Compute(server.World, SatchelModule.SnapshotTraits, exportedOnly: true);
        foreach (var client in match.Clients)
        {
            Assert.Equal(server.WinnerLine(), client.WinnerLine());
            Assert.Equal(serverHash, NetworkStateHash.Compute(client.World, SatchelModule.SnapshotTraits, exportedOnly: false));
            Assert.True(client.Tracker.Confirmed > 100, match.Diagnostics());
        }

        Assert.True(last.Tracker.Failures.Count == 0, string.Join("; ", last.Tracker.Failures) + match.Diagnostics());

        // An early start the other player completes comes one tick later on the authority than this client can
        // know: the client that readied first may miss once for each.
        var allowed = readiness == Readiness.Clock ? 0 : rounds;
        Assert.True(first.Tracker.Failures.Count <= allowed, string.Join("; ", first.Tracker.Failures) + match.Diagnostics());
    }
}
