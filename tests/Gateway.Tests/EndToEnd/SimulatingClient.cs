using System.Collections.Concurrent;
using Backend.Tests.Support;
using Gateway.Tests.Session;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;
using Veltrix.Sandbox.Simulation;
using Veltrix.Serialization;
using Player = Vantor.Meta.Model.SatchelModel.Player;
using ScheduleUnion = Veltrix.Domain.Model.Schedule.ScheduleUnion;

namespace Gateway.Tests.EndToEnd;

/// <summary>What a client shows of the player: the read-only player and its profile attributes.</summary>
internal sealed record ClientView(Player Player, IReadonlyBundle Attributes);

/// <summary>A signed-in session client with its catalog loaded, and the peer's stored player beside it.</summary>
internal sealed class SimulatingClient(TestPeer peer, SessionHarness session, AuthResult.Authenticated signedIn, ISatchelServerCatalog catalog,
    ISimulationStorage? store) : IDisposable
{
    public SessionHarness Session => session;

    public AuthResult.Authenticated SignedIn => signedIn;

    public PlayerId PlayerId => signedIn.PlayerId;

    public InstallToken Token { get; private init; } = null!;

    public ISatchelServerCatalog Catalog => catalog;

    public static async Task<SimulatingClient> SignInAsync(TestPeer peer, SimulationOptions? simulation, InstallToken? token = null)
    {
        var session = await SessionHarness.ConnectAsync(peer, simulation: simulation);
        var factors = token is null ? new Factors() : new Factors { InstallToken = Veltrix.Common.Option.Some(token) };
        var signedIn = Assert.IsType<AuthResult.Authenticated>(await session.Sandbox.Auth(factors, null, null));
        var catalog = SatchelServerDefinitionCatalog.Create(await session.Sandbox.GetCatalog(false));
        return new SimulatingClient(peer, session, signedIn, catalog, simulation?.Storage)
        {
            Token = token ?? signedIn.Unused.InstallToken.Value,
        };
    }

    public Task<SandboxCommandExecutionResult> Exec(ICommand command) => session.Sandbox.Exec(command, null);

    /// <summary>Executes the command, or saves the battle of a <see cref="SavedBattle"/> step.</summary>
    public Task Run(ICommand command) => command is SavedBattle battle ? Battle(battle) : Exec(command);

    /// <summary>Saves the battle as the result of a game of its own, the held player its one participant.</summary>
    public async Task Battle(SavedBattle battle)
    {
        ArgumentNullException.ThrowIfNull(battle);
        var held = (await session.Sandbox.GetPlayer(reloadFromServer: false)).Snapshot;
        await session.Sandbox.SaveGameResult(
            new Veltrix.Domain.Model.GameId(peer.HandOut(Guid.NewGuid().ToString("N"), PlayerId.Value)), new Dictionary<PlayerId, PlayerSnapshot> { [PlayerId] = held }, battle.Statistics(PlayerId.Value));
    }

    /// <summary>The read-only player over the snapshot the client holds now.</summary>
    public ClientView View()
    {
        var snapshot = session.Sandbox.GetPlayer(false).GetAwaiter().GetResult().Snapshot;
        var player = new Player(catalog, new ProfileUnion(snapshot.Profile), new InventoryUnion(catalog.RawCatalog, snapshot.Inventory),
            new WalletUnion(snapshot.Wallet), new ScheduleUnion(snapshot.Schedule), snapshot.Experiments);
        return new ClientView(player, snapshot.Profile.Attributes);
    }

    /// <summary>Waits until the device's queue of predicted commands is sent and confirmed.</summary>
    public async Task Synced()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (store is not null && !store.PeekCommand().IsEmpty)
        {
            Assert.True(DateTime.UtcNow < deadline, "the predicted commands did not sync");
            await Task.Delay(10);
        }
    }

    public void AssertSameAsStored()
    {
        var held = session.Sandbox.GetPlayer(false).GetAwaiter().GetResult();
        var stored = peer.Peer.Store.GetPlayer(PlayerId.Value)!;
        Assert.Equal(stored.Version, held.Version.Value);
        Assert.Empty(SnapshotComparer.Differences(Serializer.PlayerFromBytes(stored.Snapshot), held.Snapshot));
    }

    public void Dispose() => session.Dispose();
}

/// <summary>Keeps every desync the session client reports, with its reason ("TransactionResultsDiffers" and the like).</summary>
internal sealed class Desyncs : ISimulationAnalytics
{
    private readonly ConcurrentQueue<string> _reports = new();

    public IReadOnlyList<string> Reports => [.. _reports];

    public void CommandLocalExecutionStarted(string commandName)
    {
    }

    public void CommandLocalExecutionFinished(string commandName, TransactionId transactionId)
    {
    }

    public void CommandSentToServer(string commandName, TransactionId transactionId)
    {
    }

    public void CommandSyncSuccess(string commandName, TransactionId transactionId)
    {
    }

    public void CommandSyncFailed(string commandName, TransactionId transactionId, Exception exception) =>
        _reports.Enqueue(commandName + " sync failed: " + exception.Message);

    public void CommandExecutionFailed(string commandName, Exception exception) => _reports.Enqueue(commandName + " failed: " + exception.Message);

    public void Desync(string commandName, TransactionId transactionId, string reason) => _reports.Enqueue(commandName + " " + reason);

    public void Desync(string commandName, string reason) => _reports.Enqueue(commandName + " " + reason);
}
