using Gateway.Tests.Api;
using Gateway.Tests.Client;
using Vantor.Gateway;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Protocol;
using Veltrix.Sandbox;
using Veltrix.Sandbox.Simulation;

namespace Gateway.Tests.Session;

/// <summary>A session client over a real gateway client and facade, talking to the in-process peer over TLS.</summary>
internal sealed class SessionHarness : IDisposable
{
    private readonly PeerHttpDownloader? _http;

    public SessionHarness(TestPeer peer, ICatalogPartsStorage? parts = null, bool cdn = false, SimulationOptions? simulation = null)
    {
        Peer = peer;
        Client = new ClientHarness(peer.Endpoint, new GatewayClientSettings { DefaultRequestTimeout = TimeSpan.FromMinutes(2), LastReceivedMessageTimeout = TimeSpan.FromMinutes(2) });
        Api = new GatewayApi(Client.Client, new ApiHarness.SystemJson());
        (var recorded, Recorder) = RecordingGatewayApi.Over(Api);
        _http = cdn ? new PeerHttpDownloader() : null;
        Sandbox = new Sandbox(recorded, parts, _http, simulation);
    }

    public TestPeer Peer { get; }

    public ClientHarness Client { get; }

    public GatewayApi Api { get; }

    public Sandbox Sandbox { get; }

    /// <summary>The session client's calls of the facade, with their request ids.</summary>
    public RecordingGatewayApi Recorder { get; }

    public static async Task<SessionHarness> ConnectAsync(TestPeer peer, ICatalogPartsStorage? parts = null, bool cdn = false,
        SimulationOptions? simulation = null)
    {
        var harness = new SessionHarness(peer, parts, cdn, simulation);
        await harness.Client.ConnectAsync();
        return harness;
    }

    public int Received(Request.PayloadOneofCase kind) => Peer.Peer.Handlers.Received(kind);

    public void Dispose()
    {
        Client.Dispose();
        _http?.Dispose();
    }
}
