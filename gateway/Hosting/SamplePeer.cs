using Vantor.Content;
using Vantor.Gateway.Execution;
using Vantor.Gateway.Handlers;
using Veltrix.Domain.Model.Catalogs;

namespace Vantor.Gateway.Hosting;

/// <summary>
/// A peer serving the sample catalog with its season moved around the peer clock's today, as the game's embedded peer
/// and <c>gateway serve</c> both do: the authored season ended long ago, and a player met "no season" on a peer
/// started apart. When a leaderboard's run ends while the peer runs, the next command publishes the next run.
/// </summary>
public static class SamplePeer
{
    /// <summary>Starts the peer of <paramref name="options"/>, its catalog (served and ruled by) the sample moved to today.</summary>
    public static async Task<GatewayPeer> StartAsync(GatewayPeerOptions options, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var parts = SampleSeasonSchedule.Parts(options.Clock.GetUtcNow());
        // Earlier builds kept each board's entries under the board's own id, not its run's.
        var peer = await GatewayPeer.StartAsync(options with
        {
            CatalogParts = parts,
            UpgradeStore = store =>
            {
                options.UpgradeStore?.Invoke(store);
                var boards = Veltrix.Receipts.Leaderboards.LeaderboardsCollection.Parse(Catalog.FromParts(parts)).Value.Leaderboards;
                string? PoolOf(string run) =>
                    boards.FirstOrDefault(b => string.Equals(b.Id.Value, run, StringComparison.Ordinal)) is { Config.Pools: [var first, ..] } ? first.Id.Value : null;
                Storage.EarlierBoardEntries.Carry(store, SampleSeasonSchedule.BoardIds, static (board, at) => SampleSeasonSchedule.RunId(board, at), PoolOf);
                // An earlier build started on these folders since withdrew the entries of the runs it does not serve.
                Storage.EarlierBoardEntries.Restore(store, boards.Select(static b => b.Id.Value), PoolOf);
            },
        }, token).ConfigureAwait(false);
        try
        {
            var rolling = new RollingSample(options.Clock, peer.Catalog, parts);
            ((SampleCatalogRepository)peer.Engine.Catalogs).Source = rolling.Current;
            return peer;
        }
        catch
        {
            await peer.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}

/// <summary>The sample catalog of the peer's today, moved on once a leaderboard run rolls over.</summary>
internal sealed class RollingSample(TimeProvider clock, PublishedCatalog published, IReadOnlyList<CatalogPart> parts)
{
    private readonly Lock _gate = new();
    private ICatalog _catalog = Catalog.FromParts(parts);
    private DateTimeOffset _rollsAt = SampleSeasonSchedule.NextRollover(clock.GetUtcNow());

    public ICatalog Current()
    {
        lock (_gate)
        {
            var now = clock.GetUtcNow();
            if (now >= _rollsAt)
            {
                var next = SampleSeasonSchedule.Parts(now);
                var catalog = Catalog.FromParts(next);
                published.Publish(next);
                _catalog = catalog;
                _rollsAt = SampleSeasonSchedule.NextRollover(now);
            }

            return _catalog;
        }
    }
}
