using Gateway.Tests.Client;
using Vantor.Gateway.Testing;
using Veltrix.Gateway.Client;
using Veltrix.Sandbox;

namespace Gateway.Tests.Api;

/// <summary>The facade over a real client and the in-process peer, with short request time-outs.</summary>
internal sealed class ApiHarness : IAsyncDisposable
{
    private readonly bool _ownsPeer;

    private ApiHarness(TestPeer peer, bool ownsPeer, TimeSpan timeout)
    {
        Peer = peer;
        _ownsPeer = ownsPeer;
        Client = new ClientHarness(peer.Endpoint, new GatewayClientSettings { DefaultRequestTimeout = timeout });
        Api = new GatewayApi(Client.Client, new SystemJson());
    }

    public TestPeer Peer { get; }

    public ClientHarness Client { get; }

    public GatewayApi Api { get; }

    public static async Task<ApiHarness> StartAsync(TimeProvider? clock = null, TimeSpan? timeout = null, Vantor.Gateway.Hosting.PeerSettings? settings = null)
    {
        var peer = await TestPeer.StartAsync(clock: clock, settings: settings);
        var harness = new ApiHarness(peer, ownsPeer: true, timeout ?? TimeSpan.FromSeconds(3));
        await harness.Client.ConnectAsync();
        return harness;
    }

    /// <summary>A second client of the same peer.</summary>
    public async Task<ApiHarness> SecondAsync()
    {
        var harness = new ApiHarness(Peer, ownsPeer: false, TimeSpan.FromSeconds(3));
        await harness.Client.ConnectAsync();
        return harness;
    }

    /// <summary>Signs in as a new player, as calls past sign-in need.</summary>
    public async Task<Veltrix.Gateway.Client.Domain.Model.Auth.AuthResult.Authenticated> SignInAsync() =>
        Assert.IsType<Veltrix.Gateway.Client.Domain.Model.Auth.AuthResult.Authenticated>(
            await Api.Auth(new Veltrix.Gateway.Client.Domain.Model.Auth.Factors(), null, null, bindDisabled: false));

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        if (_ownsPeer)
            await Peer.DisposeAsync();
    }

    /// <summary>Writes by the run-time type, as the game's serializer does.</summary>
    internal sealed class SystemJson : IJsonSerializer
    {
        public string Serialize<T>(T obj) => System.Text.Json.JsonSerializer.Serialize(obj, obj!.GetType());
    }
}
