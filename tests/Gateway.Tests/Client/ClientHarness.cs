using System.Net;
using TQ.Common.Net;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Protocol;
using Veltrix.Infrastructure;

namespace Gateway.Tests.Client;

/// <summary>
/// A real gateway client over TLS that trusts the test run's authority, serviced every few milliseconds on a thread
/// of its own as the owner's service thread would.
/// </summary>
internal sealed class ClientHarness : IDisposable
{
    private readonly Thread _service;
    private volatile bool _stopped;

    public ClientHarness(IPEndPoint endpoint, GatewayClientSettings? settings = null, string host = "127.0.0.1",
        IGatewayConnectionWatcher? watcher = null, TimeSpan? connectTimeout = null)
    {
        var factory = new GatewayTlsConnectionFactory(host, endpoint.Port, connectTimeout ?? TimeSpan.FromSeconds(5), watcher, TlsTrust.CustomRoots);
        // A request waits minutes unless the test sets its own time-out: a loaded machine answers late.
        Client = new GatewayClient("test", factory, settings ?? new GatewayClientSettings { DefaultRequestTimeout = TimeSpan.FromMinutes(2), LastReceivedMessageTimeout = TimeSpan.FromMinutes(2) });
        _service = new Thread(Run) { IsBackground = true, Name = "test service" };
        _service.Start();
    }

    public GatewayClient Client { get; }

    public async Task ConnectAsync() => await Client.Connect().WaitAsync(TimeSpan.FromSeconds(20));

    public Task<Response> Send(Request request, TimeSpan? timeout = null) =>
        Client.Handle(RequestId.Generate(), request, timeout ?? TimeSpan.FromSeconds(10));

    public async Task<Response.Types.Success> Succeed(Request request)
    {
        var response = await Send(request).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(response.ValueCase == Response.ValueOneofCase.Success, "an error answer: " + response);
        return response.Success;
    }

    /// <summary>Signs in with the token, or without one; returns the authenticated answer.</summary>
    public async Task<AuthResponse.Types.Authenticated> SignIn(string? token = null)
    {
        var factors = new Factors();
        if (token is not null)
            factors.InstallToken = new InstallToken { Value = token };
        var success = await Succeed(new Request { Auth = new AuthRequest { Factors = factors } });
        Assert.Equal(AuthResponse.ResultOneofCase.Authenticated, success.Auth.ResultCase);
        return success.Auth.Authenticated;
    }

    /// <summary>Waits until the client reaches the state.</summary>
    public async Task WaitFor(GatewayConnectionState state, TimeSpan? within = null)
    {
        var end = DateTime.UtcNow + (within ?? TimeSpan.FromSeconds(20));
        while (Client.State != state)
        {
            Assert.True(DateTime.UtcNow < end, "the client stayed " + Client.State + ", not " + state);
            await Task.Delay(10);
        }
    }

    public void Dispose()
    {
        Client.Disconnect("test over");
        _stopped = true;
        _service.Join();
    }

    private void Run()
    {
        while (!_stopped)
        {
            Client.Service();
            Thread.Sleep(2);
        }
    }
}
