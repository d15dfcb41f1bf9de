using Deduz;
using Desktop.Tests;
using Vantor;
using Vantor.Game;
using Vantor.Model;
using Vantor.Services;

namespace Game.Tests.Startup;

/// <summary>The start-up with another meta module in place of the local stand-ins, given through the composition's options only.</summary>
[Collection(GpuCollection.Name)]
public sealed class MetaModuleTests
{
    [Fact]
    public void A_recording_module_in_place_of_the_local_one_serves_every_meta_service_the_bootstraps_mount()
    {
        RecordingModule? recording = null;
        using var harness = new StartupHarness(module: local => recording = new RecordingModule(local));
        harness.LoadRoot();

        Assert.True(harness.StartUp());

        // Every meta service and lobby storey came from the module, in the bootstraps' order.
        Assert.Equal(
        [
            "IMetaManifestService", "IRegionPingService", "ISocialService", "IMetaService", "IPublicProfileService", "ITimeService", "ISquadService",
            "IGameEventsService", MetaSlots.ApplicationObservers.Name, "IMatchmakingService", "IFriendshipService", MetaSlots.InAppPurchases.Name,
            MetaSlots.ProfileDeletion.Name, MetaSlots.AttributesMigration.Name, "IMetaModels", MetaSlots.AttributesSync.Name, "IShopService",
            MetaSlots.Notifications.Name, MetaSlots.Avatar.Name, MetaSlots.LobbyScenarios.Name, MetaSlots.LobbyObservers.Name,
        ], recording!.Asked);
        // Its own meta service stands where the stand-in stood, and the lobby asked it for the catalog and the player.
        var meta = Assert.IsType<RecordingMetaService>(StartupHarness.Kernel.Locate<IMetaService>());
        Assert.Same(meta, StartupHarness.Kernel.Locate<IApplicationServices>().Meta);
        Assert.Equal(["mount", "LoadCatalog", "GetPlayerAsync"], meta.Calls);
        Assert.Contains("RecordingMetaService", harness.Storeys);
        Assert.DoesNotContain("MetaService", harness.Storeys);
    }

    /// <summary>The local module's services, each asked for through this one and recorded; the meta service and the time service its own.</summary>
    private sealed class RecordingModule(MetaGameModule local) : IMetaModule
    {
        private readonly MetaServiceSet _local = new(local);

        public List<string> Asked { get; } = [];

        public void Register(MetaServiceSet services)
        {
            // The start-up's settings stay the local module's: they are no service.
            local.Register(services);
            Forward<IMetaManifestService>(services);
            Forward<IRegionPingService>(services);
            Forward<ISocialService>(services);
            services.Add<IMetaService>(c =>
            {
                Asked.Add(nameof(IMetaService));
                return new RecordingMetaService(_local.Make<IMetaService>(c));
            });
            Forward<IPublicProfileService>(services);
            // The session's time service reads the concrete session, which this module replaces.
            services.Add<ITimeService>(_ =>
            {
                Asked.Add(nameof(ITimeService));
                return new FixedTime();
            });
            Forward<ISquadService>(services);
            Forward<IGameEventsService>(services);
            Forward<IMatchmakingService>(services);
            Forward<IFriendshipService>(services);
            Forward<IMetaModels>(services);
            Forward<IShopService>(services);
            Forward(services, MetaSlots.ApplicationObservers);
            // The local store leaves the platform's store away when the session is not its own, as here.
            foreach (var slot in new[]
            {
                MetaSlots.InAppPurchases, MetaSlots.ProfileDeletion, MetaSlots.AttributesMigration, MetaSlots.AttributesSync, MetaSlots.Notifications,
                MetaSlots.Avatar,
            })
            {
                Forward(services, slot);
            }

            Forward(services, MetaSlots.LobbyScenarios);
            Forward(services, MetaSlots.LobbyObservers);
        }

        private void Forward<T>(MetaServiceSet services, MetaSlot<T> slot) => services.Add(slot, c =>
        {
            Asked.Add(slot.Name);
            return _local.Make(slot, c);
        });

        private void Forward<T>(MetaServiceSet services) where T : class => services.Add<T>(c =>
        {
            Asked.Add(typeof(T).Name);
            return _local.Make<T>(c);
        });
    }

    private sealed class FixedTime : Storey, ITimeService
    {
        public DateTimeOffset CurrentTime => DateTimeOffset.UnixEpoch;

        public DateTime CurrentUtcTime => DateTime.UnixEpoch;

        public Task Validate() => Task.CompletedTask;
    }

    /// <summary>A meta service that records its calls and answers with a player of its own, never mounting the session's service.</summary>
    private sealed class RecordingMetaService(IMetaService local) : Storey, IMetaService, IGatewayService,
        IPropertyOwner<Veltrix.Domain.Model.Players.PlayerId>
    {
        public List<string> Calls { get; } = [];

        private readonly Game.Tests.StandIns.RecordingPlayerModel _player = new(Vantor.Content.SampleCatalog.Load());

        IPlayerModel IPropertyOwner<IPlayerModel>.Property => _player;

        // The support desk names its user by the session's player id.
        Veltrix.Domain.Model.Players.PlayerId IPropertyOwner<Veltrix.Domain.Model.Players.PlayerId>.Property => _player.PlayerId;

        MetaBusynessModel IPropertyOwner<MetaBusynessModel>.Property => ((IPropertyOwner<MetaBusynessModel>)local).Property;

        public Task<bool> LoadCatalog(CancellationToken token)
        {
            Calls.Add(nameof(LoadCatalog));
            return Task.FromResult(true);
        }

        public Task GetPlayerAsync(CancellationToken token)
        {
            Calls.Add(nameof(GetPlayerAsync));
            return Task.CompletedTask;
        }

        public IDisposable LockReconnectOnPause() => local.LockReconnectOnPause();

        // The rest goes to the stand-in as it stands.
        private IGatewayService Gateway => (IGatewayService)local;

        public Veltrix.Gateway.Client.GatewayApi Api => local.Api;

        public DateTime? WillBeDeletedAt => local.WillBeDeletedAt;

        public Task<Veltrix.Domain.Model.Game.GameResult?> GetGameResult(Veltrix.Domain.Model.GameId gameId, CancellationToken token) => local.GetGameResult(gameId, token);

        public Task<Veltrix.Gateway.Client.Domain.Model.Auth.IBindResult> BindSocialId() => local.BindSocialId();

        public Vantor.Meta.Model.SatchelModel.Player CreatePlayer(Veltrix.Domain.Model.Players.PlayerSnapshot snapshot) => local.CreatePlayer(snapshot);

        public void ResolveProfileConflict() => local.ResolveProfileConflict();

        public Task<Veltrix.Gateway.Client.Domain.Model.Auth.Player?> GetAmbiguous() => local.GetAmbiguous();

        public Task<Veltrix.Gateway.Client.Domain.Model.Players.PlayerDeletionStatus?> SendDeleteRequest(CancellationToken token) => local.SendDeleteRequest(token);

        public Task CancelDeleteRequest(CancellationToken token) => local.CancelDeleteRequest(token);

        // Answered as a signed-in session would: nothing here connects.
        public bool Connected => true;

        public Veltrix.Sandbox.Sandbox Sandbox => Gateway.Sandbox;

        public IPlayerModel PlayerModel => _player;

        public Vantor.Analytics.RequestDurationTracker DurationTracker => Gateway.DurationTracker;

        public Task<bool> WaitForConnection(CancellationToken token) => Task.FromResult(true);

        public Task<bool> FetchCatalog(Veltrix.Domain.Model.Catalogs.CatalogVersion catalogVersion, CancellationToken token) =>
            Gateway.FetchCatalog(catalogVersion, token);

        protected override Task Mount(CancellationToken token)
        {
            Calls.Add("mount");
            return Task.CompletedTask;
        }
    }
}
