using Deduz;
using ReactiveBindings;
using Vantor.Context.Model;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;

namespace Vantor.Services;

/// <summary>
/// The lobby's client models, one of each for the visit of the lobby scene, offered as kernel properties by their
/// interfaces. They are built, and listen to the player, before the layer is pushed; the mount starts the fetch of the
/// friend lists; the unmount disposes them, last built first. Main thread only.
/// </summary>
public sealed class MetaModelsService : Storey, IMetaModels,
    IPropertyOwner<IInventoryModel>, IPropertyOwner<IProgressionModel>, IPropertyOwner<IWalletModel>, IPropertyOwner<IUpgradeModel>,
    IPropertyOwner<ChestsModel>, IPropertyOwner<TavernModel>, IPropertyOwner<LobbyAnimationsModel>, IPropertyOwner<ProfileConflictModel>,
    IPropertyOwner<AdsPlacementsModel>, IPropertyOwner<IGachaProbabilitiesModel>, IPropertyOwner<IFriendsModel>, IPropertyOwner<IFriendRequestsModel>,
    IPropertyOwner<IQuestsModel>, IPropertyOwner<IPlayerProfilesModel>, IPropertyOwner<IBattleSeasonModel>, IPropertyOwner<ICollectionModel>,
    IPropertyOwner<ILeaderboardsModel>
{
    private readonly DisposableCollection _lifetime = new(4);
    private readonly InventoryModel _inventory;
    private readonly ProgressionModel _progression;
    private readonly WalletModel _wallet;
    private readonly LegacyUpgradeModel _legacyUpgrade;
    private readonly ChestsModel _chests;
    private readonly TavernModel _taverns;
    private readonly LobbyAnimationsModel _lobbyAnimationsModel;
    private readonly ProfileConflictModel _profileConflictModel;
    private readonly AdsPlacementsModel _adsPlacementsModel;
    private readonly GachaProbabilitiesModel _gachaProbabilitiesModel;
    private readonly FriendsModel _friendsModel;
    private readonly FriendRequestsModel _friendRequestsModel;
    private readonly QuestsModel _questsModel;
    private readonly PlayerProfilesModel _playerProfilesModel;
    private readonly BattleSeasonModel _battleSeasonModel;
    private readonly CollectionModel _collectionModel;
    private readonly LeaderboardsModel _leaderboardsModel;

    public MetaModelsService(IPlayerModel playerModel, InAppProductsModel inAppProductsModel, IApplicationServices services)
    {
        ArgumentNullException.ThrowIfNull(playerModel);
        ArgumentNullException.ThrowIfNull(inAppProductsModel);
        ArgumentNullException.ThrowIfNull(services);
        try
        {
            _inventory = Keep(new InventoryModel(playerModel, services.Time));
            _progression = Keep(new ProgressionModel(playerModel));
            _wallet = Keep(new WalletModel(playerModel));
            _legacyUpgrade = Keep(new LegacyUpgradeModel(playerModel));
            _chests = Keep(new ChestsModel(playerModel));
            _taverns = Keep(new TavernModel(playerModel));
            _lobbyAnimationsModel = Keep(new LobbyAnimationsModel());
            _profileConflictModel = Keep(new ProfileConflictModel(playerModel, services.Meta, services.Social));
            _adsPlacementsModel = Keep(new AdsPlacementsModel(playerModel, services.Time));
            _gachaProbabilitiesModel = Keep(new GachaProbabilitiesModel(playerModel, _inventory));
            // The friends model takes the requests model, so the requests model comes first.
            _friendRequestsModel = Keep(new FriendRequestsModel(services.Friendship, playerModel));
            _friendsModel = Keep(new FriendsModel(playerModel, _friendRequestsModel, services.Friendship, services.PublicProfile));
            _questsModel = Keep(new QuestsModel(playerModel, services.Time));
            _playerProfilesModel = Keep(new PlayerProfilesModel(playerModel, services.Time, services.Gateway));
            _battleSeasonModel = Keep(new BattleSeasonModel(playerModel, inAppProductsModel, services.Time));
            _collectionModel = Keep(new CollectionModel(playerModel, _progression));
            _leaderboardsModel = Keep(new LeaderboardsModel(playerModel, services.Gateway, services.Time));
        }
        catch
        {
            // The models built so far stop listening to the player; the failure is the construction's.
            try
            {
                _lifetime.Release();
            }
            catch (AggregateException)
            {
            }

            throw;
        }
    }

    public IProgressionModel Progression => _progression;

    public ICollectionModel Collection => _collectionModel;

    public IInventoryModel Inventory => _inventory;

    public IUpgradeModel Upgrades => _legacyUpgrade;

    IInventoryModel IPropertyOwner<IInventoryModel>.Property => _inventory;

    IProgressionModel IPropertyOwner<IProgressionModel>.Property => _progression;

    IWalletModel IPropertyOwner<IWalletModel>.Property => _wallet;

    IUpgradeModel IPropertyOwner<IUpgradeModel>.Property => _legacyUpgrade;

    ChestsModel IPropertyOwner<ChestsModel>.Property => _chests;

    TavernModel IPropertyOwner<TavernModel>.Property => _taverns;

    LobbyAnimationsModel IPropertyOwner<LobbyAnimationsModel>.Property => _lobbyAnimationsModel;

    ProfileConflictModel IPropertyOwner<ProfileConflictModel>.Property => _profileConflictModel;

    AdsPlacementsModel IPropertyOwner<AdsPlacementsModel>.Property => _adsPlacementsModel;

    IGachaProbabilitiesModel IPropertyOwner<IGachaProbabilitiesModel>.Property => _gachaProbabilitiesModel;

    IFriendsModel IPropertyOwner<IFriendsModel>.Property => _friendsModel;

    IFriendRequestsModel IPropertyOwner<IFriendRequestsModel>.Property => _friendRequestsModel;

    IQuestsModel IPropertyOwner<IQuestsModel>.Property => _questsModel;

    IPlayerProfilesModel IPropertyOwner<IPlayerProfilesModel>.Property => _playerProfilesModel;

    IBattleSeasonModel IPropertyOwner<IBattleSeasonModel>.Property => _battleSeasonModel;

    ICollectionModel IPropertyOwner<ICollectionModel>.Property => _collectionModel;

    ILeaderboardsModel IPropertyOwner<ILeaderboardsModel>.Property => _leaderboardsModel;

    /// <summary>The friend lists' fetch the mount started; done before the mount.</summary>
    internal Task FriendListsFetched { get; private set; } = Task.CompletedTask;

    // The fetch runs behind the mount: the lobby's next layers are looked up as soon as this one is pushed.
    protected override Task Mount(CancellationToken token)
    {
        FriendListsFetched = FriendLists.Start(_friendsModel, _friendRequestsModel);
        return Task.CompletedTask;
    }

    protected override void Unmount() => _lifetime.Release();

    private T Keep<T>(T model) where T : IDisposable
    {
        _lifetime.Retain(model);
        return model;
    }
}

/// <summary>
/// The friends and friend-requests models alone, for a scene after a battle that offers only these; built, mounted
/// and unmounted as the lobby's models are.
/// </summary>
public sealed class PostCombatModelsService : Storey, IPostCombatModels, IPropertyOwner<IFriendsModel>, IPropertyOwner<IFriendRequestsModel>
{
    private readonly DisposableCollection _lifetime = new(4);
    private readonly FriendsModel _friendsModel;
    private readonly FriendRequestsModel _friendRequestsModel;

    public PostCombatModelsService(IPlayerModel playerModel, IApplicationServices services)
    {
        ArgumentNullException.ThrowIfNull(playerModel);
        ArgumentNullException.ThrowIfNull(services);
        _friendRequestsModel = new FriendRequestsModel(services.Friendship, playerModel);
        _lifetime.Retain(_friendRequestsModel);
        try
        {
            _friendsModel = new FriendsModel(playerModel, _friendRequestsModel, services.Friendship, services.PublicProfile);
        }
        catch
        {
            _lifetime.Release();
            throw;
        }

        _lifetime.Retain(_friendsModel);
    }

    IFriendsModel IPropertyOwner<IFriendsModel>.Property => _friendsModel;

    IFriendRequestsModel IPropertyOwner<IFriendRequestsModel>.Property => _friendRequestsModel;

    /// <summary>The friend lists' fetch the mount started; done before the mount.</summary>
    internal Task FriendListsFetched { get; private set; } = Task.CompletedTask;

    protected override Task Mount(CancellationToken token)
    {
        FriendListsFetched = FriendLists.Start(_friendsModel, _friendRequestsModel);
        return Task.CompletedTask;
    }

    protected override void Unmount() => _lifetime.Release();
}

/// <summary>The marker of the layer that offers the friends models after a battle.</summary>
public interface IPostCombatModels;

internal static class FriendLists
{
    private static readonly Trace Trace = Trace.ForType(typeof(FriendLists));

    /// <summary>Starts the fetch, whose failure goes to the trace; the task is for those who wait for the lists.</summary>
    public static Task Start(FriendsModel friends, FriendRequestsModel requests)
    {
        var fetch = Fetch(friends, requests);
        fetch.Forget(Trace);
        return fetch;
    }

    /// <summary>The friends first, then the requests; a failed first fetch ends it before the second starts.</summary>
    private static async Task Fetch(FriendsModel friends, FriendRequestsModel requests)
    {
        await friends.Init();
        await requests.Init();
    }
}
