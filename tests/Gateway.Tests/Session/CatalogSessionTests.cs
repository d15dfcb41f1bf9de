using Vantor.Content;
using Vantor.Gateway;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Sandbox;
using Kind = Veltrix.Gateway.Protocol.Request.PayloadOneofCase;

namespace Gateway.Tests.Session;

public sealed class CatalogSessionTests
{
    private static IReadOnlyList<CatalogPart> Sample => SampleBackendCatalog.LoadParts();

    private static (string, int)[] Pairs(IEnumerable<ICatalogPart> parts) => [.. parts.Select(static p => (p.Id.Value, p.Version.Value))];

    private static async Task<SessionHarness> SignedIn(TestPeer peer, ICatalogPartsStorage? parts = null, bool cdn = false)
    {
        var session = await SessionHarness.ConnectAsync(peer, parts, cdn);
        Assert.IsType<AuthResult.Authenticated>(await session.Sandbox.Auth(new Factors(), null, null));
        return session;
    }

    [Fact]
    public async Task Concurrent_loads_share_one_request_and_a_load_without_reload_asks_nothing()
    {
        await using var peer = await TestPeer.StartAsync();
        using var session = await SignedIn(peer);

        // No answer can come back before the second call: the load is still waiting on the network.
        var first = session.Sandbox.GetCatalog(reloadFromServer: true);
        var second = session.Sandbox.GetCatalog(reloadFromServer: false);
        var catalog = await first;
        var again = session.Sandbox.GetCatalog(reloadFromServer: false);

        Assert.Same(first, second);
        Assert.Equal(Pairs(Sample), Pairs(catalog.Parts));
        Assert.True(again.IsCompletedSuccessfully);
        Assert.Same(catalog, await again);
        Assert.Equal(1, session.Received(Kind.GetCatalogParts));
        Assert.Equal(0, session.Received(Kind.GetCatalogUpdates));
    }

    [Fact]
    public async Task The_content_network_path_loads_every_part_and_a_reload_with_all_parts_held_lists_nothing_new()
    {
        await using var peer = await TestPeer.StartAsync();
        var device = new MemoryPartsStorage();
        using var session = await SignedIn(peer, device, cdn: true);

        var catalog = await session.Sandbox.GetCatalog(reloadFromServer: true);
        var reloaded = await session.Sandbox.GetCatalog(reloadFromServer: true);

        Assert.Equal(Pairs(Sample).Order(), Pairs(catalog.Parts).Order());
        Assert.Equal(SampleBackendCatalog.Load().ItemBlueprints.Select(static b => b.Id.Value).Order(), catalog.ItemBlueprints.Select(static b => b.Id.Value).Order());
        Assert.Same(catalog, reloaded);
        Assert.Equal(1, device.Stores);
        Assert.Equal(2, session.Received(Kind.GetCatalogUpdates));
        Assert.Equal(0, session.Received(Kind.GetCatalogParts));
    }

    [Fact]
    public async Task A_part_answering_500_sends_the_load_through_the_gateway_with_the_same_known_parts()
    {
        var failing = Sample[^1].Id.Value;
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { FailingCatalogPart = failing });
        var held = Sample[0];
        var device = new MemoryPartsStorage(held);
        using var session = await SignedIn(peer, device, cdn: true);

        var catalog = await session.Sandbox.GetCatalog(reloadFromServer: true);

        Assert.Equal(Pairs(Sample).Order(), Pairs(catalog.Parts).Order());
        Assert.Equal(held.Id, catalog.Parts[0].Id);
        Assert.Equal(1, session.Received(Kind.GetCatalogUpdates));
        Assert.Equal(1, session.Received(Kind.GetCatalogParts));
        Assert.Equal(Pairs(catalog.Parts), Pairs(device.Stored));
    }

    [Fact]
    public async Task Deleted_parts_stay_marked_and_a_device_that_holds_everything_is_not_written_again()
    {
        var gone = new CatalogPart(CatalogPartId.ValueOf("retired"), CatalogVersion.ValueOf(Sample.Max(static p => p.Version.Value) + 1), CatalogData.Empty, deleted: true);
        await using var peer = await TestPeer.StartAsync();
        peer.Peer.Catalog.Publish([.. Sample, gone]);
        var device = new MemoryPartsStorage();
        using (var first = await SignedIn(peer, device))
        {
            var catalog = await first.Sandbox.GetCatalog(reloadFromServer: true);
            Assert.True(Assert.IsType<CatalogPart>(catalog.Parts.Single(static p => p.Id.Value == "retired")).Deleted);
        }

        // A later session starts from the device's parts; the server has nothing newer.
        using var second = await SignedIn(peer, device);
        var loaded = await second.Sandbox.GetCatalog(reloadFromServer: true);

        Assert.Equal(Pairs(device.Stored), Pairs(loaded.Parts));
        Assert.True(((CatalogPart)loaded.Parts.Single(static p => p.Id.Value == "retired")).Deleted);
        Assert.Equal(1, device.Stores);
    }

    /// <summary>The device's parts in memory.</summary>
    internal sealed class MemoryPartsStorage(params ICatalogPart[] kept) : ICatalogPartsStorage
    {
        private volatile IReadOnlyCollection<ICatalogPart> _stored = kept;
        private int _stores;

        public int Stores => Volatile.Read(ref _stores);

        public IReadOnlyCollection<ICatalogPart> Stored => _stored;

        public IReadOnlyCollection<ICatalogPart> LoadAll() => _stored;

        public void StoreAll(IReadOnlyCollection<ICatalogPart> parts)
        {
            Interlocked.Increment(ref _stores);
            _stored = [.. parts];
        }
    }
}
