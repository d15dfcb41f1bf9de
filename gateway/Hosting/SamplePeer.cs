using Vantor.Content;
using Vantor.Gateway.Execution;
using Veltrix.Domain.Model.Catalogs;

namespace Vantor.Gateway.Hosting;

/// <summary>
/// A peer serving the sample catalog with its season moved around the peer clock's today, as the game's embedded peer
/// and <c>gateway serve</c> both do: the authored season ended long ago, and a player met "no season" on a peer
/// started apart.
/// </summary>
public static class SamplePeer
{
    /// <summary>Starts the peer of <paramref name="options"/>, its catalog (served and ruled by) the sample moved to today.</summary>
    public static async Task<GatewayPeer> StartAsync(GatewayPeerOptions options, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var parts = SampleSeasonSchedule.Parts(options.Clock.GetUtcNow());
        var peer = await GatewayPeer.StartAsync(options with { CatalogParts = parts }, token).ConfigureAwait(false);
        try
        {
            ((SampleCatalogRepository)peer.Engine.Catalogs).Catalog = Catalog.FromParts(parts);
            return peer;
        }
        catch
        {
            await peer.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}
