using Deduz;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;

namespace Vantor.Services
{
    /// <summary>
    /// The lobby's flows and models over the meta session. The player model and the busyness model are kernel
    /// properties the session owns.
    /// </summary>
    public interface IMetaService : IPropertyOwner<IPlayerModel>, IPropertyOwner<MetaBusynessModel>
    {
        Veltrix.Gateway.Client.GatewayApi Api { get; }

        /// <summary>When the backend deletes the player's profile, as requested; none while no deletion is pending.</summary>
        DateTime? WillBeDeletedAt { get; }

        /// <summary>The backend's result of the game; none when it has none.</summary>
        Task<Veltrix.Domain.Model.Game.GameResult?> GetGameResult(Veltrix.Domain.Model.GameId gameId, CancellationToken token);

        /// <summary>Completes once the current player has been fetched.</summary>
        Task GetPlayerAsync(CancellationToken token);

        /// <summary>While the returned lock is held, neither coming back from an application pause nor a lost link starts a wait for the connection.</summary>
        IDisposable LockReconnectOnPause();

        Task<Veltrix.Gateway.Client.Domain.Model.Auth.IBindResult> BindSocialId();

        /// <summary>A read-only player over the snapshot, with the loaded catalog.</summary>
        Player CreatePlayer(Veltrix.Domain.Model.Players.PlayerSnapshot snapshot);

        void ResolveProfileConflict();

        /// <summary>The other account of a profile conflict; none when there is none.</summary>
        Task<Veltrix.Gateway.Client.Domain.Model.Auth.Player?> GetAmbiguous();

        /// <summary>Loads the catalog of the player's version; false when it could not be had.</summary>
        Task<bool> LoadCatalog(CancellationToken token);

        /// <summary>Asks for the account's deletion; none when the backend refused it.</summary>
        Task<Veltrix.Gateway.Client.Domain.Model.Players.PlayerDeletionStatus?> SendDeleteRequest(CancellationToken token);

        Task CancelDeleteRequest(CancellationToken token);
    }

    /// <summary>The door of services that send gateway requests of their own.</summary>
    public interface IGatewayService
    {
        /// <summary>The session is signed in and its socket connected.</summary>
        bool Connected { get; }

        Veltrix.Gateway.Client.GatewayApi Api { get; }

        Veltrix.Sandbox.Sandbox Sandbox { get; }

        IPlayerModel PlayerModel { get; }

        Vantor.Analytics.RequestDurationTracker DurationTracker { get; }

        /// <summary>True when connected as it ends.</summary>
        Task<bool> WaitForConnection(CancellationToken token);

        /// <summary>True when that version of the catalog is loaded as it ends.</summary>
        Task<bool> FetchCatalog(Veltrix.Domain.Model.Catalogs.CatalogVersion catalogVersion, CancellationToken token);

        /// <summary>Tells the handler of each sign-in, a reconnect's too, on the main thread; none where no session signs in.</summary>
        IDisposable? SubscribeSignedIn(Action<Vantor.Signals.SessionSignedInSignal> handler) => null;
    }

    /// <summary>
    /// The public profiles of other players (their mini profiles and online statuses), and the online-status
    /// attributes the local player publishes. Subscribers hear of every fetch that changed something.
    /// </summary>
    public interface IPublicProfileService : ReactiveBindings.IReactive
    {
        /// <summary>The players whose profile or status the last fetches changed.</summary>
        IReadOnlySet<Veltrix.Domain.Model.Players.PlayerId> UpdatedPlayers { get; }

        /// <summary>
        /// Of <see cref="UpdatedPlayers"/>, those whose profile the fetch brought changed: a fetch of statuses alone
        /// leaves the cached profiles as old as they are, and another source may know newer ones.
        /// </summary>
        IReadOnlySet<Veltrix.Domain.Model.Players.PlayerId> UpdatedProfiles => UpdatedPlayers;

        /// <summary>Publishes one attribute of the local player's online status.</summary>
        /// <remarks>None removes the attribute.</remarks>
        Task UpdateAttribute(Veltrix.Domain.Model.Bundles.BundlePath path, Veltrix.Domain.Model.Bundles.BundleValue? value);

        /// <summary>Fetches what the request kind names for those players.</summary>
        Task Fetch(Vantor.Definitions.PublicProfileRequest request, IReadOnlyList<Veltrix.Domain.Model.Players.PlayerId> players, CancellationToken token);

        bool TryGetProfile(Veltrix.Domain.Model.Players.PlayerId playerId, out Veltrix.Domain.Model.Profiles.Public.MiniProfile? profile);

        bool TryGetStatus(Veltrix.Domain.Model.Players.PlayerId playerId, out Veltrix.Domain.Model.Profiles.Public.OnlineStatus.OnlineStatus? status);
    }

    /// <summary>
    /// The backend's friends calls, each after waiting for the connection, and the friend requests the backend pushes
    /// (on the gateway's thread). It keeps no lists of its own.
    /// </summary>
    public interface IFriendshipService : ISignalDispatcher<Veltrix.Domain.Model.Friends.FriendRequestNotification>
    {
        /// <summary>None without a connection.</summary>
        Task<Veltrix.Gateway.Client.Domain.Model.Friends.FriendsList?> GetFriends();

        Task RequestFriendship(Veltrix.Domain.Model.Players.PlayerId playerId, string screenName);

        Task RequestFriendship(Veltrix.Domain.Model.Profiles.Public.PublicId publicId, string screenName);

        Task AcceptFriendRequest(Veltrix.Domain.Model.Players.PlayerId requesterId);

        Task DiscardFriendRequest(Veltrix.Domain.Model.Players.PlayerId requesterId);

        Task Unfriend(Veltrix.Domain.Model.Players.PlayerId playerId);

        /// <summary>None without a connection.</summary>
        Task<Veltrix.Gateway.Client.Domain.Model.Friends.IncomingFriendRequestsList?> GetIncomingRequests();
    }

    /// <summary>
    /// The player's squad: made, joined or restored here, serviced every two seconds, and the invitations the backend
    /// pushes answered through the invitation-resolution flow.
    /// </summary>
    public interface ISquadService
    {
        /// <summary>4 until a squad is installed, then that squad's maximum member count.</summary>
        int MaxSquadSize { get; }

        /// <summary>The installed squad; none without one or when it has expired.</summary>
        ISquadModel? Squad { get; }

        /// <summary>Subscribers hear of every installation of a squad model, and of the squad's end (left, removed, replaced).</summary>
        IDisposable SubscribeToSquad(ReactiveBindings.ISubscriber subscriber);

        /// <summary>A new squad for the game event; none without connection or while creation is on cooldown.</summary>
        Task<ISquadModel?> CreateSquad(string gameEventId, CancellationToken token);

        Task<Vantor.Definitions.Squads.SquadJoinResult> Join(Veltrix.Domain.Model.Squads.SquadId squadId, CancellationToken token);

        /// <summary>
        /// While any returned lock is held, the squad's events are held back: its members still follow the peer's
        /// polls (their watchers hear of a change with no events), and the events are told once no lock is held.
        /// </summary>
        IDisposable LockService();
    }

    /// <summary>
    /// The backend's clock: the device clock corrected by the difference to the server measured at the last refresh.
    /// </summary>
    public interface ITimeService
    {
        /// <summary>The backend's current time, with a zero offset.</summary>
        DateTimeOffset CurrentTime { get; }

        /// <summary>The same instant as <see cref="CurrentTime"/>, as a UTC date-time.</summary>
        DateTime CurrentUtcTime { get; }

        /// <summary>Completes at once while the last refresh is fresh; otherwise refreshes from the backend.</summary>
        Task Validate();
    }

    /// <summary>
    /// The rules of the catalog's game events: which battle mode an event offers now, its team size, which events are
    /// active. An unknown event id is answered with the catalog's first event. Main thread only.
    /// </summary>
    public interface IGameEventsService : IPropertyOwner<IGameEventsModel>
    {
        /// <summary>The event's end when it has one; otherwise the end of its current rotation period.</summary>
        DateTimeOffset GetNextBattleModeChangeDateTime(string gameEventId);

        /// <summary>The mode offered now; <c>Undefined</c> when the backend picks it.</summary>
        Vantor.Foundation.BattleMode GetCurrentBattleMode(string gameEventId);

        /// <summary>False with an empty id when the backend picks the mode.</summary>
        bool TryGetCurrentBattleModeIdForLevel(string gameEventId, int level, out string battleModeId);

        /// <summary>For the squad's level while in a squad, otherwise the player's.</summary>
        bool TryGetCurrentBattleModeId(string gameEventId, out string battleModeId);

        int GetEventTeamSize(string gameEventId);

        int GetEventTeamSizeForLevel(string gameEventId, int level);

        /// <summary>The first event active now; empty when none is.</summary>
        string GetDefaultGameEvent();

        bool IsGameEventValid(string gameEventId);

        bool IsGameEventActive(string gameEventId);

        /// <summary>It rotates and more than one of its modes is unlocked at the player's level.</summary>
        bool HasRotateModes(string gameEventId);

        Vantor.Foundation.GameEventDefinition GetGameEventDefinition(string gameEventId);
    }

    /// <summary>
    /// The lobby's selected game event, stored across runs, and the rules of any event passed to the service. It
    /// schedules its own refresh for when an event ends or a rotation turns over.
    /// </summary>
    public interface IGameEventsModel : ReactiveBindings.IReactive
    {
        /// <summary>The squad's event while in a squad that chose one; otherwise the lobby's own selection (empty for none).</summary>
        string GameEventId { get; set; }

        Vantor.Foundation.BattleMode GetBattleMode(string gameEventId);

        bool TryGetBattleModeId(string gameEventId, out string battleModeId);

        int GetEventTeamSize(string gameEventId);

        DateTimeOffset GetBattleModeChangeTimestamp(string gameEventId);

        bool HasRotateModes(string gameEventId);

        bool HasEndTime(string gameEventId);

        Vantor.Foundation.GameEventDefinition GetGameEventDefinition(string gameEventId);
    }

}

namespace Vantor.Model
{
    /// <summary>
    /// The one squad the player is in, over the squad client's snapshot: its members, invitations and attributes,
    /// its notifications of member and matchmaking events, and the squad actions.
    /// </summary>
    public interface ISquadModel
    {
        IDisposable SubscribeToMembers(ReactiveBindings.ISubscriber subscriber);

        IDisposable SubscribeToMatchmaking(ReactiveBindings.ISubscriber subscriber);

        Veltrix.Domain.Model.Squads.SquadId Id { get; }

        Veltrix.Domain.Model.Players.PlayerId? Leader { get; }

        /// <summary>In join order.</summary>
        IReadOnlyList<Veltrix.Domain.Model.Squads.SquadMemberSnapshot> Members { get; }

        IReadOnlyList<Veltrix.Domain.Model.Squads.SquadInvitedMemberSnapshot> Invites { get; }

        /// <summary>The batch being notified; empty outside a notification.</summary>
        IReadOnlyList<Veltrix.Domain.Model.Squads.ISquadEvent> Events { get; }

        /// <summary>The local player's own ready flag.</summary>
        bool ReadyForBattle { get; }

        /// <summary>None when the squad names no game event as text.</summary>
        string? SelectedGameEventId { get; }

        Vantor.Definitions.Squads.SquadPlayerStatus GetPlayerStatus(Veltrix.Domain.Model.Players.PlayerId playerId);

        Vantor.Definitions.Squads.SquadMemberMatchmakingStatus GetMemberMatchmakingStatus(Veltrix.Domain.Model.Players.PlayerId? playerId);

        Task<Vantor.Definitions.Squads.SquadInvitationResult> Invite(Veltrix.Domain.Model.Players.PlayerId playerId, CancellationToken token);

        Task<Vantor.Definitions.Squads.SquadInvitationResult> Invite(Veltrix.Domain.Model.Profiles.Public.PublicId publicId, CancellationToken token);

        Task<bool> Recall(Veltrix.Domain.Model.Players.PlayerId playerId, CancellationToken token);

        /// <summary>False without a request unless the local player leads.</summary>
        Task<bool> Kick(Veltrix.Domain.Model.Players.PlayerId playerId, CancellationToken token);

        Task Leave(CancellationToken token);

        Task SetReadyForBattle(bool ready, CancellationToken token);

        /// <summary>False without a request unless the local player leads.</summary>
        Task<bool> SelectGameEventId(string gameEventId, CancellationToken token);

        /// <summary>Success shows as a matchmaking notification of the created ticket.</summary>
        Task StartBattle(CancellationToken token);

        Task TakeLeadership(CancellationToken token);
    }

    /// <summary>
    /// The player's levels: the level table with each level's rewards, rating span and tavern, the levels collected,
    /// and the collection of level rewards through the backend. The level follows from the rating.
    /// </summary>
    public interface IProgressionModel
    {
        /// <summary>The player's current rating.</summary>
        int Rating { get; }

        int MaxReachedRating { get; }

        /// <summary>The level of the highest rating reached.</summary>
        Vantor.Meta.Model.Catalog.LevelIndex MaxReachedLevel { get; }

        /// <summary>The level of the current rating.</summary>
        Vantor.Meta.Model.Catalog.LevelIndex Level { get; }

        /// <summary>The lowest reached level not collected; past the highest reached one when all are.</summary>
        Vantor.Meta.Model.Catalog.LevelIndex FirstUncollectedLevel { get; }

        /// <summary>Appends the levels up to the current one that are not collected, rising; the list is not cleared.</summary>
        void GetUncollectedLevels(List<Vantor.Meta.Model.Catalog.LevelIndex> levels);

        bool IsCollected(Vantor.Meta.Model.Catalog.LevelIndex level);

        /// <summary>
        /// The first level up to the current one, not collected and opening no tavern, that grants a mode; false with
        /// the level after the current one when there is none.
        /// </summary>
        bool CanBeAutoCollectedLevelReward(out Vantor.Meta.Model.Catalog.LevelIndex level);

        /// <summary>How many levels up to the current one are not collected.</summary>
        int UncollectedLevelsCount { get; }

        IReadOnlyDictionary<Vantor.Meta.Model.Catalog.LevelIndex, ProgressionItem> ProgressionItems { get; }

        /// <summary>Each tavern id named by a level, with the level that opens it.</summary>
        IReadOnlyDictionary<string, Vantor.Meta.Model.Catalog.LevelIndex> TavernLevels { get; }

        /// <summary>The chest among the level's rewards; the empty definition when it has none.</summary>
        Vantor.Meta.Model.Catalog.ChestDefinition GetChestForProgression(ProgressionItem item);

        /// <summary>Collects the levels' rewards through the backend and answers what they gave.</summary>
        Task<ReceivedReward> CollectPlayerLevels(Vantor.Meta.Model.Catalog.LevelIndex[] levels, CancellationToken token);

        /// <summary>The rating and level at which a level grants the character or equipment; (0, invalid) when none does.</summary>
        (int Rating, Vantor.Meta.Model.Catalog.LevelIndex Level) GetAcquireRating(string itemId);

        /// <summary>The tavern id and level number of that grant; ("", 0) when no level grants it.</summary>
        (string Tavern, int Level) GetAcquireTavern(string itemId);

        /// <summary>The tavern id of the current level's entry; empty when it names none.</summary>
        string GetCurrentTavern();
    }

    public static class ProgressionTaverns
    {
        /// <summary>
        /// The tavern the player is in at the level: the one that level opens, else the last one opened below it;
        /// empty when no level up to it opens one.
        /// </summary>
        public static string ReachedTavern(this IProgressionModel progression, Vantor.Meta.Model.Catalog.LevelIndex level)
        {
            ArgumentNullException.ThrowIfNull(progression);
            for (var at = level.Value; at >= Vantor.Meta.Model.Catalog.LevelIndex.First.Value; at--)
            {
                if (progression.ProgressionItems.TryGetValue(new Vantor.Meta.Model.Catalog.LevelIndex(at), out var item) && !string.IsNullOrEmpty(item.Tavern))
                {
                    return item.Tavern;
                }
            }

            return string.Empty;
        }
    }

    /// <summary>The player's characters and avatars as the lobby shows them, over the catalog's lists.</summary>
    public interface IInventoryModel
    {
        Vantor.Meta.Model.SatchelModel.SatchelInventory Inventory { get; }

        IReadOnlyList<Vantor.Foundation.Satchel.CharacterBlueprint> CatalogCharacters { get; }

        IReadOnlyList<Vantor.Foundation.AvatarBlueprint> CatalogAvatars { get; }

        EquipmentStatus GetAvatarStatus(Vantor.Foundation.AvatarBlueprint blueprint);

        /// <summary>The character of the id; the invalid blueprint when the catalog has none.</summary>
        Vantor.Foundation.Satchel.CharacterBlueprint GetCharacterBlueprint(string characterId);

        Vantor.Foundation.Satchel.Definitions.CharacterDefinition GetDefinition(Vantor.Foundation.Satchel.CharacterBlueprint blueprint);

        Vantor.Foundation.AvatarDefinition GetDefinition(Vantor.Foundation.AvatarBlueprint blueprint);

        /// <summary>Appends the player's characters in inventory order; the list is not cleared.</summary>
        void GetSelectableCharacters(List<Veltrix.Domain.Model.Items.ItemUnion> characters);

        /// <summary>The owned, grantable characters of the rarity (any for none) that can still be upgraded.</summary>
        IReadOnlyList<Vantor.Foundation.IContentBlueprint> GetContentWithRarity(Vantor.Foundation.Rarity rarity);

        EquipmentStatus GetCharacterStatus(Vantor.Foundation.Satchel.CharacterBlueprint blueprint);
    }

    /// <summary>The upgrade rules as the lobby uses them, and the purchase of missing shards with an upgrade.</summary>
    public interface IUpgradeModel
    {
        Vantor.Meta.Model.SatchelModel.UpgradeModel Upgrades { get; }

        UpgradableContentState GetUpgradeState(Veltrix.Domain.Model.Items.ItemUnion item, Vantor.Meta.Model.SatchelModel.SatchelContentType contentType);

        UpgradableContentState GetUpgradeState(Veltrix.Domain.Model.Items.ItemUnion item, Vantor.Meta.Model.SatchelModel.SatchelContentType contentType,
            out int affordableLevels);

        Vantor.Foundation.Components.Grade GetCharacterStartGrade(Vantor.Foundation.Satchel.CharacterBlueprint blueprint);

        Vantor.Foundation.Components.Grade GetEquipmentStartGrade(Vantor.Foundation.Satchel.EquipmentBlueprint blueprint);

        /// <summary>Buys the shards the next level lacks and upgrades; the buy-shards subscribers hear of it before it is sent.</summary>
        Task BuyShardsAndUpgrade(Veltrix.Domain.Model.Items.ItemUnion item, Vantor.Meta.Model.SatchelModel.SatchelContentType contentType, bool isRankUp,
            CancellationToken token);

        IDisposable? SubscribeOnBuyShardsUpgrade(ReactiveBindings.ISubscriber subscriber);
    }

    /// <summary>Where an upgradable item stands.</summary>
    public enum UpgradableContentState
    {
        Progress = 0,
        LevelUp = 1,
        RankUp = 2,
        Maxed = 3,
        RankUpProgress = 4,
    }
}

namespace Vantor.Context.Model
{
    /// <summary>The entries of the collection screen: every collectable character and equipment item.</summary>
    public interface ICollectionModel
    {
        IReadOnlyList<EquipmentData> GetEquipments();

        IReadOnlyList<CharacterData> GetCharacters();

        /// <summary>The equipment entries of the character's specialization, in entry order.</summary>
        List<EquipmentData> GetCharacterEquipments(string characterId);

        /// <summary>The entry of the id; the all-empty record when there is none.</summary>
        EquipmentData GetEquipmentById(string id);

        /// <summary>The entry of the id; the all-empty record when there is none.</summary>
        CharacterData GetCharacterById(string id);
    }
}

namespace Vantor.Services
{
    /// <summary>The owner of the lobby's player models.</summary>
    public interface IMetaModels
    {
        Vantor.Model.IProgressionModel Progression { get; }

        Vantor.Context.Model.ICollectionModel Collection { get; }

        // Defaults, so a set of models made for one flow need not carry these.
        Vantor.Model.IInventoryModel Inventory => throw new NotSupportedException("These meta models have no inventory model.");

        Vantor.Model.IUpgradeModel Upgrades => throw new NotSupportedException("These meta models have no upgrade model.");
    }

    /// <summary>The social sign-in of the platform: the factors a sign-in offers, and the sign-in state for the settings.</summary>
    public interface ISocialService
    {
        void SignIn();

        void SignOut();

        /// <summary>The install token and, when asked and the platform user is ready, the platform account's proof.</summary>
        Task<Veltrix.Gateway.Client.Domain.Model.Auth.Factors> GetFactorsAsync(bool includeSocial);

        /// <summary>The factors with the platform account's proof added, when the platform gives one.</summary>
        Task<Veltrix.Gateway.Client.Domain.Model.Auth.Factors> GetSocialIdFactors(Veltrix.Gateway.Client.Domain.Model.Auth.Factors factors);

        bool IsInitialized { get; }

        bool IsSignedIn { get; }

        bool IsSignOutAvailable { get; }

        string PlayerId { get; }

        string SocialId { get; }

        string Name { get; }

        bool ProfileIsLinked { get; set; }

        bool IgnoreSocial { get; set; }

        bool HasUnresolvedProfileConflict { get; set; }

        /// <summary>Keeps the install token of the chosen profile of a conflict as the device's.</summary>
        void RewriteInstallToken(Veltrix.Gateway.Client.Domain.Model.Auth.Player player);
    }

    /// <summary>The version manifest of the backend environment: its address per region, maintenance and newer versions.</summary>
    public interface IMetaManifestService
    {
        /// <summary>The meta backend's address for the region.</summary>
        string GetCurrentMetaLink(string region);

        Vantor.Context.Definitions.MetaHostId GetMetaHostId();

        Task UpdateCurrentManifestEntry(CancellationToken token);

        /// <summary>Completes once no newer version is required.</summary>
        Task CheckNewVersion();

        /// <summary>Completes once the backend is out of maintenance.</summary>
        Task CheckMaintenance(CancellationToken token);
    }

    /// <summary>The pings to the backend's regions.</summary>
    public interface IRegionPingService
    {
        /// <summary>The region of the lowest ping; empty before the first ping.</summary>
        string BestRegion { get; }

        Task Ping(CancellationToken token);
    }

    /// <summary>The network game a previous run left stored, to go back into at start-up.</summary>
    public interface INetworkGameRestore
    {
        /// <summary>True when a stored network game was restored as the found game.</summary>
        bool TryRestoreNetworkGame();
    }

    /// <summary>
    /// The player's currency amounts and, per currency or per caller's own key, the amount last shown to the player.
    /// Subscribers hear of every change of the player; viewed-amount subscribers of every changed shown amount.
    /// </summary>
    public interface IWalletModel : ReactiveBindings.IReactive
    {
        /// <summary>The wallet's amount of the currency.</summary>
        int GetCurrencyAmount(Veltrix.Domain.Model.Currency currency);

        /// <summary>The amount last shown to the player under the key, else the profile's shown amount, else <paramref name="currentAmount"/>.</summary>
        int GetViewedCurrencyAmount(string currency, int currentAmount);

        /// <summary>Records the amount as shown and answers the one shown before.</summary>
        int UpdateViewedCurrencyAmount(string currency, int currentAmount);

        bool HasEnough(Veltrix.Domain.Model.Price price);

        /// <summary>Tells the subscriber whenever a shown amount changes.</summary>
        IDisposable SubscribeToCurrencyViewed(ReactiveBindings.ISubscriber subscriber);
    }
}

namespace Vantor.Meta.Core
{
    /// <summary>
    /// Thrown once the meta session was given up and the application's reload has started, so every waiting caller
    /// stops. It carries no message of its own and no inner exception.
    /// </summary>
    public sealed class ClientDisconnectedException : Exception
    {
    }
}
