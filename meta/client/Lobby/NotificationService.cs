/*
 * Keeps the player's seen markers for the lobby and works out from them which badges,
 * announcements and prompts are due. Load fills the sets from the profile at construction, views
 * recorded through Consume are added and dispatched to subscribers, and Flush compares them with
 * the profile and queues the differences for PlayerAttributesSyncService. Offers and both chest
 * kinds also have a to-flush set, because OnChanged rebuilds those three from the profile and
 * would drop ids viewed since the last flush. Unmount ends the player subscription and returns the
 * pooled dispatcher.
 */
using System.Globalization;
using System.Text;
using Deduz;
using QorPlay.Catalog;
using ReactiveBindings;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.Offers;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Services;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Items;
using Keys = Vantor.Meta.Model.PlayerAttributes;

namespace Vantor.Model;

/// <summary>The badge categories <see cref="NotificationService.GetNotificationsCount"/> sums, combined by bits.</summary>
[Flags]
public enum NotificationMask
{
    None = 0,
    Robots = 1,
    PrimaryWeapons = 2,
    SecondaryWeapons = 4,
    Offers = 8,
    GameEvents = 16,
    TempChests = 32,
    GuaranteedChests = 64,
    Talents = 128,
    AdChests = 256,
    /// <summary>
    /// Weapons is 2 | 4 = 6 and All is 1 | 6 = 7. All therefore holds no bit for offers, events,
    /// talents or chests; a caller that wants those must add them to the mask.
    /// </summary>
    Weapons = PrimaryWeapons | SecondaryWeapons,
    All = Robots | Weapons,
}

/// <summary>
/// The values are single bits and can be combined, but NotificationService returns one at a time:
/// None, LevelUp or RankUp.
/// </summary>
[Flags]
public enum NotificationType
{
    None = 0,
    Unlocked = 1,
    New = 2,
    LevelUp = 4,
    RankUp = 8,
    Rewards = 16,
}

/// <summary>The lobby's badges: nothing to clear on this platform.</summary>
public interface INotificationService
{
    void Clear();
}

/// <summary>
/// Which badges the lobby shows, and what the player has seen: offers, chests, daily deals, game events and their
/// modes, rate-us versions. Views are kept in memory until <see cref="Flush"/> writes the changed markers into the
/// profile's attributes through the attribute sync service. Main thread only.
/// </summary>
public sealed class NotificationService : Storey, INotificationService, IDisposable, IReactive, ISubscriber
{
    /// <summary>
    /// Reused by Flush for the events text and then the modes text, so it is cleared before each.
    /// Sharing it relies on Flush running on one thread.
    /// </summary>
    private readonly StringBuilder _text = new();
    private readonly IPlayerModel _playerModel;
    /// <summary>
    /// Null when the platform's meta models do not support an inventory; robot badges then come out
    /// as None. The upgrade model below follows the same rule.
    /// </summary>
    private readonly IInventoryModel? _inventoryModel;
    private readonly IUpgradeModel? _upgradeModel;
    private readonly IGameEventsService _gameEvents;
    private readonly ITimeService _timeService;
    private readonly PlayerAttributesSyncService _attributesSync;
    private readonly ShopService _shopService;
    /// <summary>
    /// Ids seen by the player, stored and new together. The badge queries test against these sets,
    /// and Flush writes them whole, not just the additions.
    /// </summary>
    private readonly HashSet<int> _viewedOffers = [];
    private readonly HashSet<int> _viewedTempChests = [];
    private readonly HashSet<int> _viewedGuaranteedChests = [];
    private readonly HashSet<int> _viewedDailyDeals = [];
    private readonly HashSet<int> _rateUsVersions = [];
    /// <summary>
    /// Ids viewed since the last Flush. Reload merges them back in after it has rebuilt a viewed
    /// set from the profile.
    /// </summary>
    private readonly HashSet<int> _offersToFlush = [];
    private readonly HashSet<int> _tempChestsToFlush = [];
    private readonly HashSet<int> _guaranteedChestsToFlush = [];
    /// <summary>
    /// Kept in insertion order because Flush joins the ids into one text and compares it with the
    /// stored one; a shuffled order would look like a change.
    /// </summary>
    private readonly OrderedSet _viewedGameEvents = new();
    private readonly OrderedSet _viewedAnnouncements = new();
    /// <summary>
    /// Game event id to the name of the mode last seen there, one entry per event.
    /// </summary>
    private readonly Dictionary<string, string> _lastModes = new(StringComparer.Ordinal);
    private Dispatcher? _dispatcher;
    private IDisposable? _playerSubscription;

    public NotificationService(IMetaModels metaModels, IPlayerModel playerModel, IGameEventsService gameEventsService, ITimeService timeService,
        PlayerAttributesSyncService attributesSyncService, ShopService shopService)
    {
        ArgumentNullException.ThrowIfNull(metaModels);
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _gameEvents = gameEventsService ?? throw new ArgumentNullException(nameof(gameEventsService));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _attributesSync = attributesSyncService ?? throw new ArgumentNullException(nameof(attributesSyncService));
        _shopService = shopService ?? throw new ArgumentNullException(nameof(shopService));
        // The property is read inside the lambda so that Optional can catch its
        // NotSupportedException; read directly as an argument, it would throw out of the
        // constructor.
        _inventoryModel = Optional(() => metaModels.Inventory);
        _upgradeModel = Optional(() => metaModels.Upgrades);
        if (playerModel.Player is { } player)
        {
            Load(player);
        }

        // Subscribes after the fields and sets are filled, so a change notification finds the
        // service complete.
        _playerSubscription = playerModel.Subscribe(this);
    }

    public IReadOnlySet<int> ViewedNewOffers => _viewedOffers;

    public IReadOnlySet<int> ViewedNewTempChests => _viewedTempChests;

    public IReadOnlySet<int> ViewedNewNewGuaranteedChests => _viewedGuaranteedChests;

    /// <summary>
    /// Taken from the shared pool at the first Subscribe or dispatch and kept until Dispose returns
    /// it.
    /// </summary>
    private Dispatcher Dispatcher => _dispatcher ??= DispatchersPool.Shared.Retain();

    /// <summary>
    /// Guards the queries and Flush, which cannot work without a profile. OnChanged tests for null
    /// itself, since a change may arrive with no player loaded.
    /// </summary>
    private Player Player => _playerModel.Player ?? throw new InvalidOperationException("The badges need a loaded player.");

    /// <summary>Reads a version text without its dots as a decimal number: "1.10.2" is 1102.</summary>
    public static bool VersionAsInt(string? version, out int value) =>
        int.TryParse((version ?? string.Empty).Replace(".", string.Empty, StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public IDisposable? Subscribe(ISubscriber subscriber) => Dispatcher.Subscribe(subscriber);

    public void Clear()
    {
    }

    /// <summary>
    /// Rebuilds the three sets that have a to-flush partner. Daily deals, events, announcements,
    /// modes and rate-us versions keep their in-memory state. Subscribers are told even when no
    /// player is loaded.
    /// </summary>
    public void OnChanged()
    {
        if (_playerModel.Player is { } player)
        {
            Reload(player.Profile.ShownOffers, _viewedOffers, _offersToFlush);
            Reload(player.Profile.ShownTempChests, _viewedTempChests, _tempChestsToFlush);
            Reload(player.Profile.ShownGuaranteedChests, _viewedGuaranteedChests, _guaranteedChestsToFlush);
        }

        Dispatcher.Dispatch();
    }

    /// <summary>The number of badges of the categories in the mask; the type is always none.</summary>
    public (NotificationType Type, int Count) GetNotificationsCount(NotificationMask mask)
    {
        // The flags add up independently, so a mask of Offers | TempChests gives the sum of both.
        // Robots, the weapon bits and Talents are not read here and add nothing.
        var player = Player;
        var count = 0;
        if (mask.HasFlag(NotificationMask.Offers))
        {
            foreach (var offer in player.Shop.Offers)
            {
                // The exact type is compared, so an offer of a class derived from CustomOffer is
                // not counted.
                if (offer.GetType() == typeof(CustomOffer) && !_viewedOffers.Contains(offer.ItemId) && offer.IsActive)
                {
                    count++;
                }
            }
        }

        if (mask.HasFlag(NotificationMask.TempChests))
        {
            count += _shopService.TempChestItems.Values.Count(c => !_viewedTempChests.Contains(c.ItemId) && c.IsActive);
        }

        if (mask.HasFlag(NotificationMask.GuaranteedChests))
        {
            count += _shopService.GuaranteedChestItems.Values.Count(c => !_viewedGuaranteedChests.Contains(c.ItemId) && c.IsActive);
        }

        if (mask.HasFlag(NotificationMask.AdChests))
        {
            // Ad chests have no seen marker: the badge stands for as long as the wallet covers the
            // price. At a price of 3, a balance of 3 counts and 2 does not.
            count += _shopService.AdsChestItems.Values.Count(c => player.Wallet.GetCurrencyAmount(c.Price.Currency) >= c.PriceAmount);
        }

        if (mask.HasFlag(NotificationMask.GameEvents))
        {
            foreach (var blueprint in Events(player).GetBlueprints())
            {
                if (GetNotification(blueprint))
                {
                    count++;
                }
            }
        }

        return (NotificationType.None, count);
    }

    /// <summary>A new game event: unlocked at the player's highest level, not coming soon, not seen.</summary>
    public bool GetNotification(GameEventBlueprint blueprint)
    {
        if (!blueprint.IsValid)
        {
            return false;
        }

        var player = Player;
        var gameEvent = Events(player).GetDefinition(blueprint);
        // Load has already put events with a mode unlocked at level 0 into the viewed set, so
        // those give false here without having been opened.
        return !gameEvent.IsComingSoon && gameEvent.IsUnlocked(player.Catalog, MaxLevel(player)) && !_viewedGameEvents.Contains(gameEvent.Id);
    }

    public bool HasAnnouncement(GameEventBlueprint blueprint)
    {
        if (!blueprint.IsValid)
        {
            return false;
        }

        // Announcements have a seen set of their own, so clearing the event's badge does not clear
        // its announcement. The event must be active now and carry either an end date or a reskin
        // text.
        var player = Player;
        var gameEvent = Events(player).GetDefinition(blueprint);
        return gameEvent.IsUnlocked(player.Catalog, MaxLevel(player)) && gameEvent.IsActive(_timeService.CurrentTime)
            && (gameEvent.HasEndDateTime || gameEvent.AnnouncementReskin.Length > 0) && !_viewedAnnouncements.Contains(gameEvent.Id);
    }

    /// <summary>The event's current mode differs from the one last seen, for an event with a mode unlocked past level 0.</summary>
    public bool HasChangeMode(GameEventBlueprint blueprint)
    {
        if (!blueprint.IsValid)
        {
            return false;
        }

        var player = Player;
        var gameEvent = Events(player).GetDefinition(blueprint);
        // The mode is compared by its text form, so the name given to Consume(gameEventId,
        // modeName) must be the same ToString result or the badge stays.
        var mode = _gameEvents.GetCurrentBattleMode(gameEvent.Id).ToString();
        var level = MaxLevel(player);
        IRegistryDefinitionProvider<BattleModeBlueprint, BattleModeDefinition> modes = player.Catalog;
        var qualifies = false;
        foreach (var id in gameEvent.BattleModeIds)
        {
            // One mode is enough. With modes unlocked at levels 0 and 5, a player whose highest
            // level is 4 does not qualify, and at level 5 does. Ids the catalog does not know are
            // skipped.
            if (modes.TryGetBlueprint(id, out var found) && modes.GetDefinition(found) is { UnlockLevel: not 0 } definition && definition.UnlockLevel <= level)
            {
                qualifies = true;
                break;
            }
        }

        if (gameEvent.IsComingSoon || !qualifies)
        {
            return false;
        }

        // An event with no recorded mode counts as changed, so its first qualifying look gives
        // true until the mode is consumed.
        return !_lastModes.TryGetValue(gameEvent.Id, out var last) || !string.Equals(last, mode, StringComparison.Ordinal);
    }

    public bool HasAnyChangeMode()
    {
        foreach (var blueprint in Events(Player).GetBlueprints())
        {
            if (HasChangeMode(blueprint))
            {
                return true;
            }
        }

        return false;
    }

    public bool GetNotification(DailyDealShopItem deal)
    {
        ArgumentNullException.ThrowIfNull(deal);
        // A deal earns a badge while it can still be bought and its slot item has not been seen.
        // Consume(IShopItem) relies on this same test.
        return !deal.IsLocked && !deal.Unavailable && !deal.IsBought && !_viewedDailyDeals.Contains(deal.ItemId);
    }

    /// <summary>
    /// Null and items other than daily deals give false, so callers may pass whatever shop item
    /// they have.
    /// </summary>
    public bool HasNotification(IShopItem? item) => item is DailyDealShopItem deal && GetNotification(deal);

    public NotificationType GetNotification(CharacterBlueprint blueprint)
    {
        if (!blueprint.IsValid || _inventoryModel is null)
        {
            return NotificationType.None;
        }

        // An upgrade badge is considered for a robot that is both selectable and unlocked; other
        // states give None without looking at the upgrade model.
        var status = _inventoryModel.GetCharacterStatus(blueprint);
        return status is { EquipmentStatusType: EquipmentStatusType.Selectable, LockedStatusType: LockedStatusType.Unlocked }
            ? GetRobotUpgradeNotification(blueprint)
            : NotificationType.None;
    }

    /// <summary>
    /// Looks up the owned item for the blueprint. A missing inventory model makes the chain null,
    /// which is not equal to true, so it ends in None just as a robot not owned does.
    /// </summary>
    public NotificationType GetRobotUpgradeNotification(CharacterBlueprint blueprint) =>
        _inventoryModel?.Inventory.FindCharacterItem(blueprint).TryGetValue(out var item) == true
            ? GetUpgradeNotification(item, SatchelContentType.Character)
            : NotificationType.None;

    /// <summary>
    /// Without an upgrade model the switch receives null and falls to None. A rank-up in progress
    /// gives the same badge as one that is ready.
    /// </summary>
    public NotificationType GetUpgradeNotification(ItemUnion item, SatchelContentType contentType) =>
        _upgradeModel?.GetUpgradeState(item, contentType) switch
        {
            UpgradableContentState.LevelUp => NotificationType.LevelUp,
            UpgradableContentState.RankUp or UpgradableContentState.RankUpProgress => NotificationType.RankUp,
            _ => NotificationType.None,
        };

    /// <summary>Whether a trigger version newer than every version the prompt was seen in allows the prompt again.</summary>
    public bool NeedClearRateUsCounter()
    {
        var player = Player;
        // Requires a trigger version that parses and a prompt already shown; otherwise there is no
        // counter to clear.
        if (!VersionAsInt(player.Catalog.RateUs.VersionTrigger, out var trigger) || !player.Profile.RateUsShown)
        {
            return false;
        }

        // With the trigger "1.10.2", read as 1102, a seen version of 1101 allows the prompt again
        // and 1102 does not. With no seen versions recorded the result is true.
        return _rateUsVersions.All(version => version < trigger);
    }

    public void Consume(int offerId)
    {
        if (offerId < 0)
        {
            return;
        }

        // The id goes into both sets: the first hides the badge now, the second keeps it hidden if
        // the profile changes before Flush. Subscribers are notified even if the id was already
        // there.
        _viewedOffers.Add(offerId);
        _offersToFlush.Add(offerId);
        Dispatcher.Dispatch();
    }

    public void ConsumeTempChest(int chestId)
    {
        if (chestId < 0)
        {
            return;
        }

        _viewedTempChests.Add(chestId);
        _tempChestsToFlush.Add(chestId);
        Dispatcher.Dispatch();
    }

    public void ConsumeGuaranteedChest(int chestId)
    {
        if (chestId < 0)
        {
            return;
        }

        _viewedGuaranteedChests.Add(chestId);
        _guaranteedChestsToFlush.Add(chestId);
        Dispatcher.Dispatch();
    }

    /// <summary>
    /// Clears the event's badge. No to-flush set is needed, because OnChanged leaves the event ids
    /// alone.
    /// </summary>
    public void Consume(string gameEventId)
    {
        ArgumentNullException.ThrowIfNull(gameEventId);
        _viewedGameEvents.Add(gameEventId);
        Dispatcher.Dispatch();
    }

    public void ConsumeAnnouncement(string gameEventId)
    {
        ArgumentNullException.ThrowIfNull(gameEventId);
        _viewedAnnouncements.Add(gameEventId);
        Dispatcher.Dispatch();
    }

    public void Consume(string gameEventId, string modeName)
    {
        ArgumentNullException.ThrowIfNull(gameEventId);
        ArgumentNullException.ThrowIfNull(modeName);
        // Overwrites the earlier mode, so HasChangeMode turns true again when the event moves on
        // to another one.
        _lastModes[gameEventId] = modeName;
        Dispatcher.Dispatch();
    }

    public void Consume(IShopItem item)
    {
        // Passing this test proves the item is a daily deal, which makes the cast below valid. A
        // deal with no badge is neither recorded nor dispatched.
        if (!HasNotification(item))
        {
            return;
        }

        _viewedDailyDeals.Add(((DailyDealShopItem)item).ItemId);
        Dispatcher.Dispatch();
    }

    public void Consume(LobbyId lobbyId)
    {
        ArgumentNullException.ThrowIfNull(lobbyId);
        // A lobby id that does not read as a number records nothing, yet subscribers are still
        // notified.
        if (VersionAsInt(lobbyId.Value, out var version))
        {
            _rateUsVersions.Add(version);
        }

        Dispatcher.Dispatch();
    }

    public void Consume(CharacterBlueprint blueprint)
    {
        if (!blueprint.IsValid || _inventoryModel is null)
        {
            return;
        }

        // Records nothing: a robot's badge follows from its status and upgrade state. The call
        // just makes subscribers read the badges again, for the four statuses listed.
        if (_inventoryModel.GetCharacterStatus(blueprint).EquipmentStatusType is EquipmentStatusType.Selectable or EquipmentStatusType.OnSale
            or EquipmentStatusType.FromShards or EquipmentStatusType.CanBeFound)
        {
            Dispatcher.Dispatch();
        }
    }

    /// <summary>Queues every marker whose size or text changed, empties the sets viewed since, and starts the sync's flush.</summary>
    public void Flush()
    {
        // Throws when no player is loaded, before anything has been queued.
        var profile = Player.Profile;
        QueueIfResized(Keys.ShownOffers.Value, profile.ShownOffers, _viewedOffers);
        QueueIfResized(Keys.ShownTempChests.Value, profile.ShownTempChests, _viewedTempChests);
        QueueIfResized(Keys.ShownGuaranteedChests.Value, profile.ShownGuaranteedChests, _viewedGuaranteedChests);
        QueueIfResized(Keys.ShownDailyDealsSlots.Value, profile.ShownDailyDealsSlots, _viewedDailyDeals);
        QueueIfResized(Keys.ShownRateUsByVersion.Value, profile.ShownRateUsByVersion, _rateUsVersions);
        // A null stored array gives a null length, which differs from every count, so the
        // attribute is queued even for an empty set.
        if (profile.ShownGameEventAnnouncements?.Length != _viewedAnnouncements.Count)
        {
            _attributesSync.AddAttribute(Keys.ShownGameEventAnnouncements.Value, [.. _viewedAnnouncements]);
        }

        _text.Clear();
        var first = true;
        foreach (var id in _viewedGameEvents)
        {
            // The first id may be the empty one, so the separator goes by position, not by the text so far.
            if (!first)
            {
                _text.Append(',');
            }

            _text.Append(id);
            first = false;
        }

        var events = _text.ToString();
        if (!string.Equals(events, profile.ShownGameEvents, StringComparison.Ordinal))
        {
            _attributesSync.AddAttribute(Keys.ShownGameEvents.Value, events);
        }

        _text.Clear();
        foreach (var (id, mode) in _lastModes)
        {
            // Testing the text's length is enough here, unlike for the ids above: a written piece
            // contains at least its colon. Two entries come out as "e1:A,e2:B", the form Load
            // splits again.
            if (_text.Length > 0)
            {
                _text.Append(',');
            }

            _text.Append(id).Append(':').Append(mode);
        }

        var modes = _text.ToString();
        if (!string.Equals(modes, profile.ShownLastModeOnGameEvents, StringComparison.Ordinal))
        {
            _attributesSync.AddAttribute(Keys.ShownLastModeOnGameEvents.Value, modes);
        }

        // The markers are queued by now. From here on, Reload rebuilds the three sets from the
        // profile's arrays and from ids viewed after this point.
        _offersToFlush.Clear();
        _tempChestsToFlush.Clear();
        _guaranteedChestsToFlush.Clear();
        // Not awaited: Flush returns while the sync may still be running, and FlushSync deals with
        // its failures itself.
        _ = FlushSync();
    }

    public void Dispose()
    {
        // Calling this twice is harmless, because the field is emptied after the release. The
        // player subscription is not ended here but in Unmount.
        if (_dispatcher is not null)
        {
            DispatchersPool.Shared.Release(_dispatcher, this);
            _dispatcher = null;
        }
    }

    // The lobby's kernel makes the service anew at every visit and only unmounts the old one: its dispatcher goes
    // back to the pool here, or every visit would keep one out of it.
    protected override void Unmount()
    {
        // The subscription goes first: an OnChanged arriving after Dispose would take a new
        // dispatcher from the pool.
        _playerSubscription?.Dispose();
        _playerSubscription = null;
        Dispose();
    }

    private static IRegistryDefinitionProvider<GameEventBlueprint, GameEventDefinition> Events(Player player) => player.Catalog;

    private static int MaxLevel(Player player) => player.Profile.ProgressionData.MaxReachedLevel;

    /// <summary>
    /// Turns an unsupported model into null. Exceptions of other types still pass through to the
    /// caller.
    /// </summary>
    private static T? Optional<T>(Func<T> get)
        where T : class
    {
        try
        {
            return get();
        }
        catch (NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Replaces a viewed set with the stored ids plus the unflushed ones. With [1, 2] stored and 3
    /// waiting, the result is {1, 2, 3}. A null array leaves the set as it was.
    /// </summary>
    private static void Reload(int[]? stored, HashSet<int> viewed, HashSet<int> toFlush)
    {
        if (stored is null)
        {
            return;
        }

        viewed.Clear();
        viewed.UnionWith(stored);
        viewed.UnionWith(toFlush);
    }

    private void Load(Player player)
    {
        var profile = player.Profile;
        _viewedOffers.UnionWith(profile.ShownOffers ?? []);
        _viewedTempChests.UnionWith(profile.ShownTempChests);
        _viewedGuaranteedChests.UnionWith(profile.ShownGuaranteedChests);
        _rateUsVersions.UnionWith(profile.ShownRateUsByVersion ?? []);
        _viewedDailyDeals.UnionWith(profile.ShownDailyDealsSlots ?? []);
        foreach (var id in profile.ShownGameEventAnnouncements ?? [])
        {
            _viewedAnnouncements.Add(id);
        }

        // Empty pieces stay: a fresh profile's empty text marks the empty id.
        foreach (var id in profile.ShownGameEvents.Split(','))
        {
            _viewedGameEvents.Add(id);
        }

        foreach (var piece in profile.ShownLastModeOnGameEvents.Split(','))
        {
            if (piece.Length == 0)
            {
                continue;
            }

            // "e1:A" gives the event e1 and the mode A; a piece without a colon is dropped. TryAdd
            // keeps the first entry if an event occurs twice.
            var parts = piece.Split(':');
            if (parts.Length >= 2)
            {
                _lastModes.TryAdd(parts[0], parts[1]);
            }
        }

        // Events whose modes are open from the start need no badge.
        IRegistryDefinitionProvider<BattleModeBlueprint, BattleModeDefinition> modes = player.Catalog;
        var events = Events(player);
        foreach (var blueprint in events.GetBlueprints())
        {
            var gameEvent = events.GetDefinition(blueprint);
            foreach (var id in gameEvent.BattleModeIds)
            {
                // A single mode at level 0 marks the event as seen. The id is appended after the
                // stored ones: with "a" stored and b such an event, the next Flush finds "a,b" and
                // queues it.
                if (modes.TryGetBlueprint(id, out var mode) && modes.GetDefinition(mode).UnlockLevel == 0)
                {
                    _viewedGameEvents.Add(gameEvent.Id);
                    break;
                }
            }
        }
    }

    private void QueueIfResized(string path, int[]? stored, HashSet<int> set)
    {
        // Compares sizes, not contents. That detects additions, as Consume adds ids and does not
        // remove them: 2 stored against 3 in memory queues the whole set.
        if (stored is null || stored.Length != set.Count)
        {
            _attributesSync.AddAttribute(path, [.. set]);
        }
    }

    private async Task FlushSync()
    {
        // Nobody observes this task, so a failed sync is caught here. A cancellation is not caught
        // and ends the task as cancelled.
        try
        {
            await _attributesSync.Flush();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The markers stay in memory; the next flush queues them again.
        }
    }

    /// <summary>Text ids in the order they were first added.</summary>
    private sealed class OrderedSet : IEnumerable<string>
    {
        /// <summary>
        /// The hash set answers Contains quickly and the list holds the order. Add changes both
        /// together, so the two hold the same ids and Count can come from the list.
        /// </summary>
        private readonly HashSet<string> _members = new(StringComparer.Ordinal);
        private readonly List<string> _order = [];

        public int Count => _order.Count;

        public bool Contains(string id) => _members.Contains(id);

        public void Add(string id)
        {
            // A repeated id keeps its first position, so seeing an event again does not alter the
            // text Flush builds.
            if (_members.Add(id))
            {
                _order.Add(id);
            }
        }

        public List<string>.Enumerator GetEnumerator() => _order.GetEnumerator();

        IEnumerator<string> IEnumerable<string>.GetEnumerator() => GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
