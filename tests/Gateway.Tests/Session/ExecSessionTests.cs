using Backend.Tests.Support;
using Vantor.Content;
using Vantor.Gateway.Testing;
using Gateway.Tests.Api;
using Veltrix.Gateway.Client.Serialization;
using ExecuteCommandRequest = Veltrix.Gateway.Protocol.ExecuteCommandRequest;
using ExecuteCommandResponse = Veltrix.Gateway.Protocol.ExecuteCommandResponse;
using HandleReceiptResponse = Veltrix.Gateway.Protocol.HandleReceiptResponse;
using Response = Veltrix.Gateway.Protocol.Response;
using Veltrix.Gateway.Client.Domain.Model.Purchases;
using Request = Veltrix.Gateway.Protocol.Request;
using Veltrix.Domain.Model.Players;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;
using Veltrix.Serialization;
using Kind = Veltrix.Gateway.Protocol.Request.PayloadOneofCase;

namespace Gateway.Tests.Session;

public sealed class ExecSessionTests
{
    private static readonly string Money = SampleBackendCatalog.Load().Currencies[0].Currency.Name;

    private static async Task<(SessionHarness Session, AuthResult.Authenticated SignedIn)> SignedIn(TestPeer peer)
    {
        var session = await SessionHarness.ConnectAsync(peer);
        return (session, Assert.IsType<AuthResult.Authenticated>(await session.Sandbox.Auth(new Factors(), null, null)));
    }

    private static Request AdminGrant(int amount) => new()
    {
        ExecuteCommand = new ExecuteCommandRequest
        {
            TransactionId = TransactionId.Generate().Value,
            Command = new ToDtoConversions(new CustomCommandEncoder(new ApiHarness.SystemJson())).ToDto(Records.Currency(Money, amount)),
        },
    };

    private static PlayerSnapshot Stored(TestPeer peer, PlayerId player, out long version)
    {
        var stored = peer.Peer.Store.GetPlayer(player.Value)!;
        version = stored.Version;
        return Serializer.PlayerFromBytes(stored.Snapshot);
    }

    [Fact]
    public async Task After_every_command_of_a_sequence_the_clients_snapshot_equals_the_one_the_peer_stored()
    {
        await using var peer = await TestPeer.StartAsync();
        var (session, signedIn) = await SignedIn(peer);
        using var _ = session;
        ICommand[] sequence =
        [
            Records.Currency(Money, 25),
            Records.Marker("level", 3),
            // Not among a new player's characters: it unlocks at a later level.
            Records.Character("ranger"),
            Records.Currency(Money, 5),
            Records.Marker("level", 4),
        ];

        foreach (var command in sequence)
        {
            var result = await session.Sandbox.Exec(command, TransactionId.Generate());
            var stored = Stored(peer, signedIn.PlayerId, out var version);
            Assert.Equal(version, result.Player.Version.Value);
            Assert.Empty(SnapshotComparer.Differences(stored, result.Player.Snapshot));
        }

        Assert.Equal(signedIn.PlayerVersion.Value + sequence.Length, (await session.Sandbox.GetPlayer(false)).Version.Value);
        Assert.Equal(0, session.Received(Kind.GetPlayer));
    }

    [Fact]
    public async Task Commands_past_the_peer_s_snapshot_interval_come_back_exactly_after_a_restart()
    {
        // The empty new player, so each third command grants an item it lacks.
        await using var peer = await TestPeer.StartAsync(settings: ApiHarness.EmptyNewPlayer);
        var (session, signedIn) = await SignedIn(peer);
        var token = signedIn.Unused.InstallToken.Value.Value;
        var equipment = SampleBackendCatalog.Load().ItemBlueprints
            .Where(static b => b.HasTag(Veltrix.Domain.Model.Tag.ValueOf("equipment"))).Select(static b => b.Id.Value).ToArray();
        var every = peer.Peer.Engine.Repository.SnapshotEvery;
        SandboxCommandExecutionResult last = null!;
        using (session)
        {
            for (var i = 0; i < every + 3; i++)
            {
                ICommand command = (i % 3) switch
                {
                    0 => Records.Currency(Money, i + 1),
                    1 => Records.Marker("level", i),
                    _ when i / 3 < equipment.Length => Records.Equipment(equipment[i / 3]),
                    _ => Records.Marker("level", -i),
                };
                last = await session.Sandbox.Exec(command, TransactionId.Generate());
            }
        }

        var log = peer.Peer.Store.GetPlayerLog(signedIn.PlayerId.Value)!;
        Assert.Equal((every, 3), (log.Snapshot.Version, log.Records.Count));
        var before = peer.Peer.Store.GetPlayer(signedIn.PlayerId.Value)!;
        await peer.RestartAsync();

        using var again = await SessionHarness.ConnectAsync(peer);
        var back = Assert.IsType<AuthResult.Authenticated>(
            await again.Sandbox.Auth(new Factors { InstallToken = Veltrix.Common.Option.Some(new InstallToken(token)) }, null, null));
        Assert.Equal(signedIn.PlayerId, back.PlayerId);
        Assert.Equal(last.Player.Version, back.PlayerVersion);
        Assert.Empty(SnapshotComparer.Differences(last.Player.Snapshot, (await again.Sandbox.GetPlayer(false)).Snapshot));
        var after = peer.Peer.Store.GetPlayer(signedIn.PlayerId.Value)!;
        Assert.Equal(before.Version, after.Version);
        Assert.Equal(before.Snapshot, after.Snapshot);

        // The restarted engine loads the snapshot and replays the records after it before it runs the next command.
        var next = await again.Sandbox.Exec(Records.Currency(Money, 1000), TransactionId.Generate());
        var stored = Stored(peer, signedIn.PlayerId, out var version);
        Assert.Equal(last.Player.Version.Value + 1, next.Player.Version.Value);
        Assert.Equal(version, next.Player.Version.Value);
        Assert.Empty(SnapshotComparer.Differences(stored, next.Player.Snapshot));
        var money = Veltrix.Domain.Model.Currency.ValueOf(Money);
        Assert.Equal(last.Player.Snapshot.Wallet[money] + 1000, stored.Wallet[money]);
    }

    [Fact]
    public async Task Exec_without_a_transaction_id_sends_a_generated_one_and_returns_it()
    {
        await using var peer = await TestPeer.StartAsync();
        var (session, _) = await SignedIn(peer);
        using var __ = session;

        var result = await session.Sandbox.Exec(Records.Currency(Money, 1), null);

        var execute = session.Recorder.Calls.Single(static c => c.Name == "Execute");
        Assert.Equal(result.TransactionId, execute.Arguments[1]);
        Assert.Matches("^[0-9a-f]{32}$", result.TransactionId.Value);
        Assert.Single(result.Events);
    }

    [Fact]
    public async Task After_the_peer_changed_the_player_out_of_band_the_next_Exec_reloads_under_its_second_request_id()
    {
        await using var peer = await TestPeer.StartAsync();
        var (session, signedIn) = await SignedIn(peer);
        using var _ = session;
        await session.Sandbox.Exec(Records.Currency(Money, 1), null);

        // An admin's grant on the peer's side, through the peer's own engine, just before the client's next command:
        // the client's copy falls one version behind.
        Assert.True(peer.Peer.Handlers.TryGet(Kind.ExecuteCommand, out var execute));
        var admin = 1;
        peer.Peer.Handlers.Replace(Kind.ExecuteCommand, async (request, context) =>
        {
            if (Interlocked.Exchange(ref admin, 0) == 1)
                await execute(AdminGrant(100), context);
            return await execute(request, context);
        });
        var result = await session.Sandbox.Exec(Records.Currency(Money, 2), null);

        var calls = session.Recorder.Calls.Skip(2).ToArray();
        Assert.Equal(["Execute", "GetPlayer"], calls.Select(static c => c.Name));
        Assert.Equal(calls[0].RequestId!.Value[..^2] + "_2", calls[1].RequestId!.Value);
        var stored = Stored(peer, signedIn.PlayerId, out var version);
        Assert.Equal(version, result.Player.Version.Value);
        Assert.Empty(SnapshotComparer.Differences(stored, result.Player.Snapshot));
    }

    [Fact]
    public async Task A_receipt_whose_first_purchase_is_behind_a_gap_loads_once_and_ends_at_the_stored_player()
    {
        await using var peer = await TestPeer.StartAsync();
        var (session, signedIn) = await SignedIn(peer);
        using var _ = session;
        Assert.True(peer.Peer.Handlers.TryGet(Kind.ExecuteCommand, out var execute));
        // The purchases' grants run through the peer's engine, after an admin's grant the client has not seen.
        peer.Peer.Handlers.Replace(Kind.HandleReceipt, async (_, context) =>
        {
            await execute(AdminGrant(100), context);
            var first = (await execute(AdminGrant(5), context)).ExecuteCommand;
            var second = (await execute(AdminGrant(7), context)).ExecuteCommand;
            var answer = new HandleReceiptResponse();
            answer.Purchases.Add(Purchase("gems-small", first));
            answer.Purchases.Add(Purchase("gems-big", second));
            return new Response.Types.Success { HandleReceipt = answer };
        });

        var result = await session.Sandbox.HandleReceipt(new PlayhostJsonReceipt("{}"), null);

        Assert.Equal(["HandleReceipt", "GetPlayer"], session.Recorder.Calls.Skip(1).Select(static c => c.Name));
        Assert.Equal(["gems-small", "gems-big"], result.Purchases.Select(static p => p.ProductId.Value));
        var stored = Stored(peer, signedIn.PlayerId, out var version);
        Assert.Equal(version, result.Player.Version.Value);
        Assert.Empty(SnapshotComparer.Differences(stored, result.Player.Snapshot));
    }

    /// <summary>A receipt's purchase of the product whose transaction is the executed command's.</summary>
    internal static HandleReceiptResponse.Types.Purchase Purchase(string product, ExecuteCommandResponse executed) => new()
    {
        Id = new HandleReceiptResponse.Types.PurchaseId { Value = product + "-1" },
        ProductId = new HandleReceiptResponse.Types.ProductId { Value = product },
        Transaction = new HandleReceiptResponse.Types.Transaction
        {
            BeforeExecution = executed.BeforeExecution,
            AfterExecution = executed.AfterExecution,
            Events = executed.Events,
            ExecutedAt = executed.ExecutedAt,
            Attributes = executed.Attributes,
            EventsCompacted = executed.EventsCompacted,
        },
    };
}
