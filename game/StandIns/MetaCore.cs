#pragma warning disable CS9113 // A stand-in takes the dependencies of the service it stands for and reads few of them.

using Deduz;
using QorPlay.Catalog;
using Vantor.Foundation;
using TQ.Common.Playhost;
using Vantor.Analytics;
using Vantor.Context.Definitions;
using Vantor.Definitions;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Services;
using Vantor.Signals;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Game;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using ScheduleUnion = Veltrix.Domain.Model.Schedule.ScheduleUnion;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Gateway.Client.Domain.Model.Players;
using Veltrix.Sandbox;
using AuthPlayer = Veltrix.Gateway.Client.Domain.Model.Auth.Player;
using Player = Vantor.Meta.Model.SatchelModel.Player;

namespace Vantor.Game.StandIns;

/// <summary>
/// The meta session of a local run: it "connects" and "signs in" at once, sending the start-up steps of that phase,
/// and offers the local profile's player.
/// </summary>
public sealed class MetaService(string metaLink, IClientAnalytics clientAnalytics, AnalyticsFunnel startFunnel,
    ISignalDispatcher<ApplicationPausedSignal> pauseDispatcher, IPopupService popupService, ApplicationService applicationService,
    ILocalizationService localizationService, ZendeskService zendeskService, ISocialService socialService, ZunoService zunoService,
    IScenarioService scenarioService, LocalProfile player) : Storey, IMetaService, IGatewayService
{
    private readonly AnalyticsFunnel _startFunnel = startFunnel ?? throw new ArgumentNullException(nameof(startFunnel));
    private readonly LocalProfile _player = player ?? throw new ArgumentNullException(nameof(player));
    private readonly MetaBusynessModel _busyness = new();

    public string MetaLink { get; } = metaLink;

    IPlayerModel IPropertyOwner<IPlayerModel>.Property => _player;

    MetaBusynessModel IPropertyOwner<MetaBusynessModel>.Property => _busyness;

    // Only what a local run has: the local profile's player, no gateway, no deletion, no game results.
    public GatewayApi Api => throw new NotSupportedException("A local run has no gateway connection.");

    public DateTime? WillBeDeletedAt => null;

    public bool Connected => true;

    public Sandbox Sandbox => throw new NotSupportedException("A local run has no command sandbox.");

    public IPlayerModel PlayerModel => _player;

    public RequestDurationTracker DurationTracker { get; } = new(clientAnalytics);

    public Task<GameResult?> GetGameResult(GameId gameId, CancellationToken token) => Task.FromResult<GameResult?>(null);

    public Task<bool> LoadCatalog(CancellationToken token) => Task.FromResult(true);

    public Task GetPlayerAsync(CancellationToken token) => Task.CompletedTask;

    public Task<IBindResult> BindSocialId() => Task.FromException<IBindResult>(new NotSupportedException("A local run binds no social account."));

    /// <summary>A read-only player over the snapshot with the local profile's catalog.</summary>
    public Player CreatePlayer(PlayerSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var catalog = _player.Catalog;
        return new Player(
            catalog,
            new ProfileUnion(snapshot.Profile),
            new InventoryUnion(catalog.RawCatalog, snapshot.Inventory),
            new WalletUnion(snapshot.Wallet),
            new ScheduleUnion(snapshot.Schedule),
            snapshot.Experiments);
    }

    // A local profile never conflicts.
    public void ResolveProfileConflict()
    {
    }

    public Task<AuthPlayer?> GetAmbiguous() => Task.FromResult<AuthPlayer?>(null);

    public Task<PlayerDeletionStatus> SendDeleteRequest(CancellationToken token) =>
        Task.FromException<PlayerDeletionStatus>(new NotSupportedException("A local profile is deleted with its folder."));

    public Task CancelDeleteRequest(CancellationToken token) => Task.CompletedTask;

    public Task<bool> WaitForConnection(CancellationToken token) => Task.FromResult(true);

    public Task<bool> FetchCatalog(CatalogVersion catalogVersion, CancellationToken token) =>
        Task.FromResult(catalogVersion == _player.Catalog.Version);

    // No backend connection here to wait for after a pause, so the lock guards nothing.
    public IDisposable LockReconnectOnPause() => NoLock.Instance;

    protected override Task Mount(CancellationToken token)
    {
        _startFunnel.Send(StartAppFunnel.ConnectStart);
        _startFunnel.Send(StartAppFunnel.ConnectSuccess);
        _startFunnel.Send(StartAppFunnel.AuthSuccess);
        _startFunnel.Send(StartAppFunnel.GetSnapshotSuccess);
        _startFunnel.Send(StartAppFunnel.GetCatalogSuccess);
        return Task.CompletedTask;
    }
}

public sealed class SquadService(LobbyId? lobbyId, IGatewayService gateway, ITimeService timeService, IScenarioService scenarioService)
    : SyncStorey, ISquadService
{
    public LobbyId? LobbyId { get; } = lobbyId;
}

/// <summary>The game events of a local run: the catalog's first event is the selected one.</summary>
public sealed class GameEventsService(IPlayerModel playerModel, ITimeService timeService, ISquadService squadService,
    IPublicProfileService publicProfileService) : SyncStorey, IGameEventsService, IPropertyOwner<IGameEventsModel>, IGameEventsModel
{
    public string SelectedGameEventId => playerModel.Player is { } player && player.Catalog.GetBlueprints<GameEventBlueprint>() is { Count: > 0 } events
        ? ((IDefinitionProvider<GameEventBlueprint, GameEventDefinition>)player.Catalog).GetDefinition(events[0]).Id
        : string.Empty;

    IGameEventsModel IPropertyOwner<IGameEventsModel>.Property => this;
}

/// <summary>Matchmaking of a local run: it restores a network game only when a previous run is said to have left one.</summary>
public sealed class MatchmakingService(LobbyId? lobbyId, IGatewayService gateway, ISquadService squadService,
    IGameEventsService gameEventsService, IRegionPingService pingService, AnalyticsFunnelService funnelService, bool storedNetworkGame)
    : SyncStorey, IMatchmakingService, INetworkGameRestore
{
    public SquadConfig? Squad { get; private set; }

    public bool CancellationLocked { get; set; }

    public void ConfigureSquad(SquadConfig config) => Squad = config;

    public bool TryRestoreNetworkGame() => storedNetworkGame;
}

public sealed class FriendshipService(IGatewayService gateway) : SyncStorey, IFriendshipService
{
}

/// <summary>A lock that guards nothing.</summary>
internal sealed class NoLock : IDisposable
{
    public static readonly NoLock Instance = new();

    public void Dispose()
    {
    }
}
