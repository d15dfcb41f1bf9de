#pragma warning disable CS9113 // A stand-in takes the dependencies of the service it stands for and reads few of them.

using Deduz;
using Vantor.Analytics;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Services;
using Vantor.Signals;
using ReactiveBindings;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;

namespace Vantor.Game.StandIns;

/// <summary>
/// The public profiles of a local run: no other players to fetch, and the local player's published attributes are
/// kept here, where the location is read from.
/// </summary>
public sealed class PublicProfileService(IGatewayService gateway) : SyncStorey, IPublicProfileService
{
    private readonly Dictionary<BundlePath, BundleValue> _published = [];

    public IReadOnlySet<PlayerId> UpdatedPlayers { get; } = new HashSet<PlayerId>();

    /// <summary>The last location published; none before the first.</summary>
    public LocationOnlineStatus Location => _published.TryGetValue(PublicProfileServiceExtensions.LocationPath, out var value)
        ? (LocationOnlineStatus)value.AsInt()
        : LocationOnlineStatus.None;

    public Task UpdateAttribute(BundlePath path, BundleValue value)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(value);
        _published[path] = value;
        return Task.CompletedTask;
    }

    public Task Fetch(PublicProfileRequest request, IReadOnlyList<PlayerId> players, CancellationToken token) => Task.CompletedTask;

    public bool TryGetProfile(PlayerId playerId, out MiniProfile? profile)
    {
        profile = null;
        return false;
    }

    public bool TryGetStatus(PlayerId playerId, out OnlineStatus? status)
    {
        status = null;
        return false;
    }

    // Nothing is ever fetched, so nothing changes.
    public IDisposable? Subscribe(ISubscriber subscriber) => null;
}

/// <summary>The backend's clock, here the machine's.</summary>
public sealed class TimeService(IMetaService metaService, ISignalDispatcher<ApplicationPausedSignal> pauseDispatcher) : SyncStorey, ITimeService
{
    public DateTimeOffset CurrentTime => DateTimeOffset.UtcNow;

    public DateTime CurrentUtcTime => DateTime.UtcNow;

    public Task Validate() => Task.CompletedTask;
}

public sealed class InAppPurchaseService(IMetaService metaService, IPlayerModel playerModel, MetaBusynessModel busyness,
    AnalyticsFunnelService funnelService) : SyncStorey, IPropertyOwner<InAppProductsModel>, IPropertyOwner<InAppPurchasesModel>
{
    public InAppProductsModel Property { get; } = new();

    InAppPurchasesModel IPropertyOwner<InAppPurchasesModel>.Property => Purchases;

    public InAppPurchasesModel Purchases { get; } = new(playerModel);

    protected override void Unmount()
    {
        ((IDisposable)Purchases).Dispose();
        ((IDisposable)Property).Dispose();
    }
}

/// <summary>No profile deletion is ever pending in a local run, so the attention popup never shows.</summary>
public sealed class ProfileDeletionService(IApplicationServices services, IPlayerModel playerModel) : Storey
{
}

public sealed class AvatarService(IPlayerModel playerModel) : Storey
{
}

/// <summary>
/// The client models of the lobby, offered as properties: the wallet and the ads placements, with chests and the
/// battle season standing in; and the progression, tavern, inventory, upgrade, lobby-animation and collection models,
/// made at the mount in that order and disposed at the unmount.
/// </summary>
public sealed class MetaModelsService(IPlayerModel playerModel, InAppProductsModel inAppProducts, IApplicationServices services)
    : SyncStorey, IPropertyOwner<IWalletModel>, IPropertyOwner<ChestsModel>, IPropertyOwner<IBattleSeasonModel>, IMetaModels
{
    private readonly WalletModel _wallet = new(playerModel);
    private readonly ChestsModel _chests = new();
    private readonly NoBattleSeason _season = new();
    private readonly List<IDisposable> _models = [];
    private ProgressionModel? _progression;
    private TavernModel? _tavern;
    private InventoryModel? _inventory;
    private LegacyUpgradeModel? _upgrades;
    private LobbyAnimationsModel? _lobbyAnimations;
    private CollectionModel? _collection;

    public AdsPlacementsModel AdsPlacementsModel { get; } = new(playerModel, services.Time);

    IWalletModel IPropertyOwner<IWalletModel>.Property => _wallet;

    ChestsModel IPropertyOwner<ChestsModel>.Property => _chests;

    IBattleSeasonModel IPropertyOwner<IBattleSeasonModel>.Property => _season;

    public IProgressionModel Progression => Made(_progression);

    public ICollectionModel Collection => Made(_collection);

    public TavernModel Tavern => Made(_tavern);

    public IInventoryModel Inventory => Made(_inventory);

    public IUpgradeModel Upgrades => Made(_upgrades);

    public LobbyAnimationsModel LobbyAnimations => Made(_lobbyAnimations);

    protected override void Mount()
    {
        try
        {
            _progression = Keep(new ProgressionModel(playerModel));
            _tavern = Keep(new TavernModel(playerModel));
            _inventory = Keep(new InventoryModel(playerModel, services.Time));
            _upgrades = Keep(new LegacyUpgradeModel(playerModel));
            _lobbyAnimations = Keep(new LobbyAnimationsModel());
            _collection = Keep(new CollectionModel(playerModel, _progression));
        }
        catch
        {
            DisposeModels();
            throw;
        }
    }

    protected override void Unmount()
    {
        DisposeModels();
        ((IDisposable)AdsPlacementsModel).Dispose();
        _wallet.Dispose();
    }

    private void DisposeModels()
    {
        for (var i = _models.Count - 1; i >= 0; i--)
        {
            _models[i].Dispose();
        }

        _models.Clear();
        _progression = null;
        _tavern = null;
        _inventory = null;
        _upgrades = null;
        _lobbyAnimations = null;
        _collection = null;
    }

    private static T Made<T>(T? model) where T : class =>
        model ?? throw new InvalidOperationException("The lobby's models are made when the models service is mounted.");

    private T Keep<T>(T model) where T : IDisposable
    {
        _models.Add(model);
        return model;
    }

    private sealed class NoBattleSeason : IBattleSeasonModel
    {
        public StyleId ActiveSeasonStyleId => StyleId.Default;

        public IReadOnlyList<IBattlePassItem> BattlePassItems => [];
    }
}
