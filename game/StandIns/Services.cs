/*
 * Owns the lobby's client models and hands them out through typed properties. Wallet, chests,
 * battle season and ads placements are built with the service, while the others are built in
 * Mount, where later models take earlier ones as arguments. Mount records what it builds in a
 * list, and DisposeModels walks that list backwards, both after a failed mount and at the unmount.
 * Properties of mounted models throw outside the mounted span instead of returning null.
 */
#pragma warning disable CS9113 // A stand-in takes the dependencies of the service it stands for and reads few of them.

using Deduz;
using Vantor.Analytics;
using Vantor.Context.Model;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Game.StandIns;

/// <summary>
/// The client models of the lobby, offered as properties: the wallet and the ads placements, with chests and the
/// battle season standing in; and the progression, tavern, inventory, upgrade, lobby-animation, collection, quests,
/// leaderboards, friend-request, friends and player-profiles models and the drop chances, made at the mount in that order and disposed at
/// the unmount. The friend lists load in the background, since this mount does not wait.
/// </summary>
public sealed class MetaModelsService(IPlayerModel playerModel, InAppProductsModel inAppProducts, IApplicationServices services,
    IGatewayService gateway)
    : SyncStorey, IPropertyOwner<IWalletModel>, IPropertyOwner<ChestsModel>, IPropertyOwner<IBattleSeasonModel>, IPropertyOwner<ProfileConflictModel>,
    IOptionalPropertyOwner<ProfileConflictModel>, IMetaModels, IPropertyOwner<IQuestsModel>, IPropertyOwner<ILeaderboardsModel>,
    IPropertyOwner<IFriendsModel>, IPropertyOwner<IFriendRequestsModel>, IPropertyOwner<IPlayerProfilesModel>, IPropertyOwner<IInventoryModel>,
    IPropertyOwner<Vantor.Model.GachaProbabilities.IGachaProbabilitiesModel>, IPropertyOwner<IProgressionModel>
{
    private static readonly Trace Trace = Trace.ForType<MetaModelsService>();
    /// <summary>
    /// Built with the service, so its property answers before the mount. A failed mount leaves it
    /// alone, and Unmount disposes it.
    /// </summary>
    private readonly WalletModel _wallet = new(playerModel);
    private readonly ChestsModel _chests = new(playerModel);
    private readonly BattleSeasonModel _season = new(playerModel, inAppProducts, services.Time);
    /// <summary>
    /// Null means not mounted. HasProperty and the throwing property both go by this field.
    /// </summary>
    private ProfileConflictModel? _profileConflict;
    /// <summary>
    /// Holds the mounted models in creation order, which the reverse disposal relies on. The
    /// profile conflict model is not in it.
    /// </summary>
    private readonly List<IDisposable> _models = [];
    private ProgressionModel? _progression;
    private TavernModel? _tavern;
    private InventoryModel? _inventory;
    private Vantor.Meta.Model.GachaProbabilitiesModel? _gachaProbabilities;
    private LegacyUpgradeModel? _upgrades;
    private LobbyAnimationsModel? _lobbyAnimations;
    private CollectionModel? _collection;
    private QuestsModel? _quests;
    private LeaderboardsModel? _leaderboards;
    private FriendRequestsModel? _friendRequests;
    private FriendsModel? _friends;
    private PlayerProfilesModel? _playerProfiles;

    public AdsPlacementsModel AdsPlacementsModel { get; } = new(playerModel, services.Time);

    IWalletModel IPropertyOwner<IWalletModel>.Property => _wallet;

    ChestsModel IPropertyOwner<ChestsModel>.Property => _chests;

    IBattleSeasonModel IPropertyOwner<IBattleSeasonModel>.Property => _season;

    /// <summary>Made at the mount, over the lobby's player.</summary>
    ProfileConflictModel IPropertyOwner<ProfileConflictModel>.Property =>
        _profileConflict ?? throw new InvalidOperationException("The meta models are not mounted.");

    /// <summary>
    /// Lets a caller ask first, since reading the property before the mount throws.
    /// </summary>
    bool IOptionalPropertyOwner<ProfileConflictModel>.HasProperty => _profileConflict is not null;

    IQuestsModel IPropertyOwner<IQuestsModel>.Property => Made(_quests);

    ILeaderboardsModel IPropertyOwner<ILeaderboardsModel>.Property => Made(_leaderboards);

    IFriendsModel IPropertyOwner<IFriendsModel>.Property => Made(_friends);

    IFriendRequestsModel IPropertyOwner<IFriendRequestsModel>.Property => Made(_friendRequests);

    IPlayerProfilesModel IPropertyOwner<IPlayerProfilesModel>.Property => Made(_playerProfiles);

    Vantor.Model.GachaProbabilities.IGachaProbabilitiesModel IPropertyOwner<Vantor.Model.GachaProbabilities.IGachaProbabilitiesModel>.Property => Made(_gachaProbabilities);

    public IProgressionModel Progression => Made(_progression);

    public ICollectionModel Collection => Made(_collection);

    public TavernModel Tavern => Made(_tavern);

    /// <summary>
    /// Typed as the interface, and also the source of the explicit IPropertyOwner property, so both
    /// give the same instance.
    /// </summary>
    public IInventoryModel Inventory => Made(_inventory);

    IInventoryModel IPropertyOwner<IInventoryModel>.Property => Inventory;

    IProgressionModel IPropertyOwner<IProgressionModel>.Property => Progression;

    public IUpgradeModel Upgrades => Made(_upgrades);

    public LobbyAnimationsModel LobbyAnimations => Made(_lobbyAnimations);

    /// <summary>
    /// Builds in dependency order: a model passed to another's constructor must already be assigned
    /// above it. When adding a model, wrap it in Keep and null its field in DisposeModels.
    /// </summary>
    protected override void Mount()
    {
        try
        {
            _progression = Keep(new ProgressionModel(playerModel));
            _tavern = Keep(new TavernModel(playerModel));
            _inventory = Keep(new InventoryModel(playerModel, services.Time));
            // Takes the inventory made just above, so the two lines cannot be swapped.
            _gachaProbabilities = Keep(new Vantor.Meta.Model.GachaProbabilitiesModel(playerModel, _inventory));
            _upgrades = Keep(new LegacyUpgradeModel(playerModel));
            _lobbyAnimations = Keep(new LobbyAnimationsModel());
            // Reads through the progression model, which must therefore be made earlier and
            // disposed later.
            _collection = Keep(new CollectionModel(playerModel, _progression));
            _quests = Keep(new QuestsModel(playerModel, services.Time));
            _leaderboards = Keep(new LeaderboardsModel(playerModel, gateway, services.Time));
            _friendRequests = Keep(new FriendRequestsModel(services.Friendship, playerModel));
            // Shares the friend requests model with the property above, so both sides see one
            // instance.
            _friends = Keep(new FriendsModel(playerModel, _friendRequests, services.Friendship, services.PublicProfile));
            _playerProfiles = Keep(new PlayerProfilesModel(playerModel, services.Time, gateway));
            // Does not pass through Keep; DisposeModels handles it separately by testing for
            // IDisposable.
            _profileConflict = new ProfileConflictModel(playerModel, services.Meta, services.Social);
            // Not awaited, so the mount can end before the lists are loaded. A failure inside the
            // async method lands in its task, which Forget takes with the trace, and does not
            // reach the catch below.
            LoadFriends(_friends, _friendRequests).Forget(Trace);
        }
        catch
        {
            // Undoes a half-finished mount, then rethrows so the caller still sees the failure. If
            // the upgrade model's constructor throws, the list holds four models, and they go in
            // the order drop chances, inventory, tavern, progression.
            DisposeModels();
            throw;
        }
    }

    protected override void Unmount()
    {
        // Mounted models go first, because they were built after the four below.
        DisposeModels();
        ((IDisposable)_season).Dispose();
        ((IDisposable)AdsPlacementsModel).Dispose();
        _chests.Dispose();
        _wallet.Dispose();
    }

    private void DisposeModels()
    {
        // Backwards, so a model is disposed before the ones it was given: friends before friend
        // requests, collection before progression.
        for (var i = _models.Count - 1; i >= 0; i--)
        {
            _models[i].Dispose();
        }

        // An emptied list makes a second call harmless, as when an unmount follows a failed mount.
        _models.Clear();
        if (_profileConflict is IDisposable conflict)
        {
            conflict.Dispose();
        }

        // Nulling the fields makes the properties throw again rather than hand out disposed
        // models.
        _profileConflict = null;
        _progression = null;
        _tavern = null;
        _inventory = null;
        _gachaProbabilities = null;
        _upgrades = null;
        _lobbyAnimations = null;
        _collection = null;
        _quests = null;
        _leaderboards = null;
        _friendRequests = null;
        _friends = null;
        _playerProfiles = null;
        _gachaProbabilities = null;
    }

    private static async Task LoadFriends(FriendsModel friends, FriendRequestsModel requests)
    {
        // The two loads run one after the other: requests start once the friends load has
        // completed.
        await friends.Init();
        await requests.Init();
    }

    /// <summary>
    /// Turns a null field into a clear exception at the point of use, so callers need no null
    /// checks.
    /// </summary>
    private static T Made<T>(T? model) where T : class =>
        model ?? throw new InvalidOperationException("The lobby's models are made when the models service is mounted.");

    /// <summary>
    /// Returns its argument with its concrete type, so one statement both records the model for
    /// disposal and assigns the field.
    /// </summary>
    private T Keep<T>(T model) where T : IDisposable
    {
        _models.Add(model);
        return model;
    }
}
