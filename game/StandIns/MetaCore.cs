#pragma warning disable CS9113 // A stand-in takes the dependencies of the service it stands for and reads few of them.

using Deduz;
using TQ.Common.Playhost;
using Vantor.Analytics;
using Vantor.Context.Definitions;
using Vantor.Game.StandIns;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Services;
using Vantor.Signals;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Experiments;

namespace Vantor.Meta.Core;

/// <summary>The version manifest of the environment "local": no maintenance unless told, never a newer version.</summary>
public sealed class MetaManifestService(MetaLinkMap metaLinks, ApplicationService applicationService, ZendeskService zendeskService,
    IPopupService popupService, IClientAnalytics clientAnalytics, AnalyticsFunnel startFunnel, ILocalizationService localizationService) : Storey
{
    private readonly MetaLinkMap _metaLinks = metaLinks ?? throw new ArgumentNullException(nameof(metaLinks));
    private readonly AnalyticsFunnel _startFunnel = startFunnel ?? throw new ArgumentNullException(nameof(startFunnel));

    public int MaintenanceReads { get; private set; }

    public string GetCurrentMetaLink(string region) => LocalMeta.Host + "/" + region;

    public MetaHostId GetMetaHostId() => _metaLinks.defaultMeta.Value is null ? new MetaHostId(LocalMeta.Host) : _metaLinks.defaultMeta;

    public Task UpdateCurrentManifestEntry(CancellationToken token) => Task.CompletedTask;

    public Task CheckNewVersion() => Task.CompletedTask;

    /// <summary>While the manifest reports maintenance, waits a frame (the popup's close) and reads it again.</summary>
    public async Task CheckMaintenance(CancellationToken token)
    {
        while (IsMaintenance())
        {
            await FrameSynchronizationContext.NextFrame();
            token.ThrowIfCancellationRequested();
        }
    }

    protected override Task Mount(CancellationToken token)
    {
        _startFunnel.Send(StartAppFunnel.MetaManifestStart);
        _startFunnel.Send(StartAppFunnel.MetaManifestSuccess);
        return Task.CompletedTask;
    }

    private bool IsMaintenance()
    {
        MaintenanceReads++;
        return LocalMeta.Maintenance();
    }
}

/// <summary>Pings the environment's one region, "local".</summary>
public sealed class RegionPingService(MetaManifestService manifestService) : Storey
{
    private readonly MetaManifestService _manifestService = manifestService ?? throw new ArgumentNullException(nameof(manifestService));

    public string BestRegion { get; private set; } = string.Empty;

    public Task Ping(CancellationToken token)
    {
        BestRegion = LocalMeta.Host;
        return Task.CompletedTask;
    }

    protected override Task Mount(CancellationToken token) => Ping(token);
}

public sealed class SocialService : SyncStorey, ISocialService
{
}

/// <summary>
/// The meta session of a local run: it "connects" and "signs in" at once, sending the start-up steps of that phase,
/// and offers a local player of the sample catalog.
/// </summary>
public sealed class MetaService(string metaLink, IClientAnalytics clientAnalytics, AnalyticsFunnel startFunnel,
    ISignalDispatcher<ApplicationPausedSignal> pauseDispatcher, IPopupService popupService, ApplicationService applicationService,
    ILocalizationService localizationService, ZendeskService zendeskService, ISocialService socialService, ZunoService zunoService,
    IScenarioService scenarioService) : Storey, IMetaService, IGatewayService
{
    private readonly AnalyticsFunnel _startFunnel = startFunnel ?? throw new ArgumentNullException(nameof(startFunnel));
    private readonly LocalPlayerModel _player = new();
    private readonly MetaBusynessModel _busyness = new();

    public string MetaLink { get; } = metaLink;

    IPlayerModel IPropertyOwner<IPlayerModel>.Property => _player;

    MetaBusynessModel IPropertyOwner<MetaBusynessModel>.Property => _busyness;

    public Task<bool> LoadCatalog(CancellationToken token) => Task.FromResult(true);

    public Task GetPlayerAsync(CancellationToken token) => Task.CompletedTask;

    protected override Task Mount(CancellationToken token)
    {
        _startFunnel.Send(StartAppFunnel.ConnectStart);
        _startFunnel.Send(StartAppFunnel.ConnectSuccess);
        _startFunnel.Send(StartAppFunnel.AuthSuccess);
        _startFunnel.Send(StartAppFunnel.GetSnapshotSuccess);
        _startFunnel.Send(StartAppFunnel.GetCatalogSuccess);
        return Task.CompletedTask;
    }

    private sealed class LocalPlayerModel : IPlayerModel
    {
        public ExperimentsSnapshot? Experiments => null;

        public Player? Player { get; } = new(LocalMeta.Catalog, new SatchelProfile(LocalMeta.OnboardingStep));
    }
}

public sealed class SquadService(LobbyId? lobbyId, IGatewayService gateway, ITimeService timeService, IScenarioService scenarioService)
    : SyncStorey, ISquadService
{
    public LobbyId? LobbyId { get; } = lobbyId;
}

public sealed class GameEventsService(IPlayerModel playerModel, ITimeService timeService, ISquadService squadService,
    IPublicProfileService publicProfileService) : SyncStorey, IGameEventsService
{
}

/// <summary>Matchmaking of a local run: it restores a network game only when a previous run is said to have left one.</summary>
public sealed class MatchmakingService(LobbyId? lobbyId, IGatewayService gateway, ISquadService squadService,
    IGameEventsService gameEventsService, RegionPingService pingService, AnalyticsFunnelService funnelService)
    : SyncStorey, IMatchmakingService
{
    public SquadConfig? Squad { get; private set; }

    public void ConfigureSquad(SquadConfig config) => Squad = config;

    public bool TryRestoreNetworkGame() => LocalMeta.StoredNetworkGame;
}

public sealed class FriendshipService(IGatewayService gateway) : SyncStorey, IFriendshipService
{
}
