using TQ.Common.Net;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model.Commands;
using Veltrix.Domain.Model.Friends;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Squads;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Sandbox;

namespace Meta.Tests.Squads;

/// <summary>
/// A second player on the backend layer alone: its own gateway client over TLS, serviced on a thread of its own, the
/// real facade and session client, signed in with an install token of its own. Keeps the squad invitations and
/// recalls it is pushed, and
/// the friend requests.
/// </summary>
internal sealed class BackendPlayer : IDisposable
{
    private readonly Thread _service;
    private readonly List<object> _pushed = [];
    private volatile bool _stopped;

    private BackendPlayer(TestPeer peer)
    {
        var factory = new GatewayTlsConnectionFactory("127.0.0.1", peer.Endpoint.Port, TimeSpan.FromSeconds(5), null, TlsTrust.CustomRoots);
        Client = new GatewayClient("second player", factory, new GatewayClientSettings { DefaultRequestTimeout = TimeSpan.FromMinutes(2), LastReceivedMessageTimeout = TimeSpan.FromMinutes(2) });
        Api = new GatewayApi(Client, MetaJsonSerializer.Instance);
        Api.OnSquadInvite += Add;
        Api.OnSquadInviteRecall += Add;
        Api.Friends.OnFriendRequest += Add;
        Sandbox = new Sandbox(Api, null, null);
        _service = new Thread(Run) { IsBackground = true, Name = "second player's service" };
        _service.Start();
    }

    public GatewayClient Client { get; }

    public GatewayApi Api { get; }

    public Sandbox Sandbox { get; }

    public PlayerId Id { get; private set; } = null!;

    public InstallToken Token { get; private set; } = null!;

    public PublicId PublicId { get; private set; } = null!;

    /// <summary>Connects and signs in as a new account. Blocks: call it off the frame context.</summary>
    public static async Task<BackendPlayer> SignInAsync(TestPeer peer)
    {
        TestAuthority.Trust();
        var player = new BackendPlayer(peer);
        await player.Client.Connect().WaitAsync(TimeSpan.FromSeconds(20));
        var signedIn = Assert.IsType<AuthResult.Authenticated>(await player.Sandbox.Auth(new Factors(), null, null));
        player.Id = signedIn.PlayerId;
        player.PublicId = signedIn.PublicId;
        player.Token = signedIn.Unused.InstallToken.Value;
        return player;
    }

    public static BackendPlayer SignIn(TestPeer peer) => Task.Run(() => SignInAsync(peer)).GetAwaiter().GetResult();

    /// <summary>The pushed notifications of the type, in order.</summary>
    public T[] Pushed<T>()
    {
        lock (_pushed)
        {
            return [.. _pushed.OfType<T>()];
        }
    }

    /// <summary>Waits up to two minutes for the first pushed invitation.</summary>
    public SquadInviteNotification Invitation() => First<SquadInviteNotification>("no invitation was pushed");

    private T First<T>(string missing)
    {
        var end = DateTime.UtcNow.AddMinutes(2);
        while (true)
        {
            if (Pushed<T>() is [var first, ..])
            {
                return first;
            }

            Assert.True(DateTime.UtcNow < end, missing);
            Thread.Sleep(5);
        }
    }

    /// <summary>Waits up to two minutes for the first pushed friend request.</summary>
    public FriendRequestNotification FriendRequest() => First<FriendRequestNotification>("no friend request was pushed");

    /// <summary>Runs a call of this player's to its end, off the frame context.</summary>
    public static T Await<T>(Func<Task<T>> call) => Task.Run(call).WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();

    public static void Await(Func<Task> call) => Task.Run(call).WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();

    public void Dispose()
    {
        if (_stopped)
        {
            return;
        }

        Client.Disconnect("test over");
        _stopped = true;
        _service.Join();
    }

    private void Add(object notification)
    {
        lock (_pushed)
        {
            _pushed.Add(notification);
        }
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
