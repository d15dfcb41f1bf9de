using Gateway.Tests.Client;
using Vantor.Gateway.Testing;
using Veltrix.Gateway.Client;
using Veltrix.Sandbox;

namespace Gateway.Tests.Api;

/// <summary>The facade over a real client and the in-process peer, with short request time-outs.</summary>
internal sealed class ApiHarness : IAsyncDisposable
{
    private static readonly Lazy<DateTimeOffset> Clock = new(() =>
    {
        // Whole seconds of the real time once the run's authority exists: the peer's certificates must be valid at it.
        TestAuthority.Trust();
        return DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    });

    private readonly bool _ownsPeer;

    private ApiHarness(TestPeer peer, bool ownsPeer, TimeSpan timeout)
    {
        Peer = peer;
        _ownsPeer = ownsPeer;
        Client = new ClientHarness(peer.Endpoint, new GatewayClientSettings { DefaultRequestTimeout = timeout, LastReceivedMessageTimeout = TimeSpan.FromMinutes(2) });
        Api = new GatewayApi(Client.Client, new SystemJson());
    }

    /// <summary>
    /// The harness's default: a new player signs in as the empty snapshot at version 0, so the calls' tests see only
    /// what they did.
    /// </summary>
    public static readonly Vantor.Gateway.Hosting.PeerSettings EmptyNewPlayer = new() { ActualizeAtSignIn = false };

    /// <summary>A fixed time for fake peer clocks, the same for the whole run.</summary>
    public static DateTimeOffset Now => Clock.Value;

    public TestPeer Peer { get; }

    public ClientHarness Client { get; }

    public GatewayApi Api { get; }

    public static async Task<ApiHarness> StartAsync(TimeProvider? clock = null, TimeSpan? timeout = null, Vantor.Gateway.Hosting.PeerSettings? settings = null)
    {
        var peer = await TestPeer.StartAsync(clock: clock, settings: settings ?? EmptyNewPlayer);
        var harness = new ApiHarness(peer, ownsPeer: true, timeout ?? TimeSpan.FromMinutes(2));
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

    /// <summary>
    /// Answers the kind with <paramref name="answer"/> in place of the peer's own handler and records each request
    /// as it arrived, so a test checks what the client put on the wire.
    /// </summary>
    public List<Veltrix.Gateway.Protocol.Request> Script(
        Veltrix.Gateway.Protocol.Request.PayloadOneofCase kind,
        Func<Veltrix.Gateway.Protocol.Request, Veltrix.Gateway.Protocol.Response.Types.Success> answer)
    {
        var seen = new List<Veltrix.Gateway.Protocol.Request>();
        Peer.Peer.Handlers.Replace(kind, (request, _) =>
        {
            lock (seen)
                seen.Add(request);
            return Task.FromResult(answer(request));
        });
        return seen;
    }

    /// <summary>The call's result or its failure, for tables whose rows expect either.</summary>
    public static async Task<(T? Result, Exception? Failure)> Attempt<T>(Func<Task<T>> call)
        where T : class
    {
        try
        {
            return (await call(), null);
        }
        catch (Exception e)
        {
            return (null, e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        if (_ownsPeer)
            await Peer.DisposeAsync();
    }

    /// <summary>Writes by the run-time type with public fields, as the game's meta session does.</summary>
    internal sealed class SystemJson : IJsonSerializer
    {
        public string Serialize<T>(T obj) => Vantor.Meta.Model.Commands.MetaJsonSerializer.Instance.Serialize(obj);
    }
}
