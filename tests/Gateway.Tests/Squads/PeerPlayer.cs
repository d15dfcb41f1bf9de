using Gateway.Tests.Api;
using Gateway.Tests.Client;
using Google.Protobuf;
using Vantor.Gateway.Testing;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Squads;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Dto = Veltrix.Serialization.Proto;
using Serializer = Veltrix.Serialization.Serializer;

namespace Gateway.Tests.Squads;

/// <summary>A signed-in player of a test's peer with the real facade, and the notifications it was pushed.</summary>
internal sealed class PeerPlayer : IDisposable
{
    private readonly List<object> _pushed = [];

    private PeerPlayer(ClientHarness client, GatewayApi api)
    {
        Client = client;
        Api = api;
        api.OnSquadInvite += notification => Add(notification);
        api.OnSquadInviteRecall += notification => Add(notification);
    }

    public ClientHarness Client { get; }

    public GatewayApi Api { get; }

    public AuthResult.Authenticated Account { get; private set; } = null!;

    public string Id => Account.PlayerId.Value;

    /// <summary>The token of the account, for signing in as the same player again.</summary>
    public InstallToken Token { get; private set; } = null!;

    /// <summary>Signs in as a new player, or with <paramref name="token"/> as that one.</summary>
    public static async Task<PeerPlayer> SignInAsync(TestPeer peer, InstallToken? token = null)
    {
        var client = new ClientHarness(peer.Endpoint, new GatewayClientSettings { DefaultRequestTimeout = TimeSpan.FromMinutes(2), LastReceivedMessageTimeout = TimeSpan.FromMinutes(2) });
        var player = new PeerPlayer(client, new GatewayApi(client.Client, new ApiHarness.SystemJson()));
        await client.ConnectAsync();
        var factors = new Factors();
        if (token is not null)
            factors.InstallToken = Veltrix.Common.Option.Some(token);
        player.Account = Assert.IsType<AuthResult.Authenticated>(await player.Api.Auth(factors, null, null, bindDisabled: false));
        player.Token = token ?? player.Account.Unused.InstallToken.Value;
        return player;
    }

    /// <summary>Waits for the pushed notification of the type that passes the check.</summary>
    public async Task<T> Pushed<T>(Func<T, bool>? check = null)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            lock (_pushed)
            {
                if (_pushed.OfType<T>().FirstOrDefault(n => check?.Invoke(n) ?? true) is { } found)
                    return found;
            }

            Assert.True(DateTime.UtcNow < end, "no " + typeof(T).Name + " was pushed");
            await Task.Delay(10);
        }
    }

    public int PushedCount<T>()
    {
        lock (_pushed)
            return _pushed.OfType<T>().Count();
    }

    public void Dispose() => Client.Dispose();

    private void Add(object notification)
    {
        lock (_pushed)
            _pushed.Add(notification);
    }
}

/// <summary>Squad fixtures: bundles, and a client's replay of events over a snapshot.</summary>
internal static class SquadFixture
{
    public static IReadonlyBundle Bundle(string path, long value) =>
        Serializer.BundleFromBytes(new Dto.Bundle { Entries = { new Dto.Bundle.Types.Entry { PathString = path, Value = new Dto.BundleValue { Long = value } } } }.ToByteArray());

    /// <summary>What a client holds after applying the events to the snapshot, the way a squad client does.</summary>
    public static SquadSnapshot Replay(SquadSnapshot snapshot, IEnumerable<ISquadEvent> events)
    {
        var squad = Squad.Restore(snapshot);
        foreach (var @event in events)
            @event.Visit(squad);
        return squad.ToSnapshot();
    }

    /// <summary>The contents of a snapshot in comparable form.</summary>
    public static string Describe(SquadSnapshot snapshot) => string.Join(" | ",
        "creator " + snapshot.CreatorId.Value + " lobby " + snapshot.LobbyId.Value + " at " + snapshot.CreatedAt.ToString("O"),
        "members " + string.Join(",", snapshot.Players.Select(static m => m.PlayerId.Value + "@" + m.JoinedAt.ToString("O") + Attributes(m.Attributes))),
        "invites " + string.Join(",", snapshot.Invites.Select(static i => i.InviterId.Value + ">" + i.InviteeId.Value + "@" + i.ExpiresAt.ToString("O"))),
        "cooldowns " + string.Join(",", snapshot.InvitesOnCooldown.Select(static c => c.PlayerId.Value + "@" + c.CooldownExpiresAt.ToString("O"))),
        "kicked " + string.Join(",", snapshot.KickedPlayers.Select(static p => p.Value).Order(StringComparer.Ordinal)),
        "attributes " + Attributes(snapshot.Attributes),
        "settings " + snapshot.Settings.MaxMembers + "/" + snapshot.Settings.InviteCooldown);

    private static string Attributes(IReadonlyBundle bundle) => Convert.ToHexString(Serializer.BundleToBytes(bundle).Span);
}
