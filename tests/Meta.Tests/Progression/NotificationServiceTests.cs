/*
 * Checks which lobby badges the notification service counts and which viewed markers it writes
 * back to the profile. Start puts a world's player into the shared stub and builds the service
 * with its real dependencies. Consume calls change the viewed sets in memory; a flush hands the
 * changes to the attribute sync, which sends them as commands to the stub, where the tests read
 * them. Stored state is supplied through the world's profile bundle, so it must be set before
 * Start.
 */
using Meta.Tests.Economy;
using Meta.Tests.Seasons;
using Microsoft.Extensions.Time.Testing;
using QorPlay.Catalog;
using ReactiveBindings;
using TestSupport;
using Vantor.Analytics;
using Vantor.Foundation;
using Vantor.Meta.Backend;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using static TestSupport.MetaPlayers;

namespace Meta.Tests.Progression;

/// <summary>The lobby's badges and viewed markers over the economy catalog's player.</summary>
public sealed class NotificationServiceTests : IDisposable
{
    /// <summary>
    /// The fake clock starts here and no test advances it, so expiry and activation times can be
    /// given relative to it.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 1, 11, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Each Start in a test replaces the player on this same stub, so commands of an earlier
    /// service stay in the list until they are cleared.
    /// </summary>
    private readonly StubPlayerModel _stub = new();
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        // Later objects depend on earlier ones, so disposing in reverse ends the notification
        // service before the sync, shop and models it was given.
        foreach (var owned in Enumerable.Reverse(_owned))
        {
            owned.Dispose();
        }
    }

    [Fact]
    public async Task A_fresh_profile_writes_game_events_after_a_leading_comma_and_reads_them_back_as_they_were()
    {
        var notifications = Start(new EconomyWorld());
        notifications.Consume("e1");
        notifications.Consume("e2");

        notifications.Flush();
        await Task.Yield();

        // The empty id of the fresh profile, then the event open from the start, then the two viewed.
        var written = Strings()["shown/game-events"];
        Assert.Equal(",season,e1,e2", written);
        // A second service starts from the text the first one wrote, as a later session would.
        var again = Start(new EconomyWorld(profile: Bundle(("shown/game-events", written))));
        // Without this the first service's write would still be listed and the check below would
        // fail for the wrong reason.
        _stub.Commands.Clear();
        again.Flush();
        Assert.DoesNotContain(_stub.Commands.OfType<ApplyStringAttributeCommand>(), static c => c.Attributes.ContainsKey("shown/game-events"));
    }

    /// <summary>
    /// In "a:X,,b" the empty piece and "b" have no mode and are dropped. In "a:X,a:Y" the first
    /// entry for a wins, and in "a:X:Z" the third part is cut off. Each of these results differs
    /// from the stored text and is written, while "a:X" reads back unchanged.
    /// </summary>
    public static TheoryData<string, string?> LastModes => new()
    {
        // the stored text, what a flush writes back (none when unchanged)
        { "a:X,,b", "a:X" },
        { "a:X,a:Y", "a:X" },
        { "a:X:Z", "a:X" },
        { "a:X", null },
    };

    [Theory]
    [MemberData(nameof(LastModes))]
    public void The_last_mode_text_keeps_the_first_entry_of_an_id_and_skips_pieces_without_a_mode(string stored, string? written)
    {
        var notifications = Start(new EconomyWorld(profile: Bundle(("shown/last-mode-game-events", stored))));

        notifications.Flush();

        // A missing key reads as null, which is how the row without a write is matched.
        Assert.Equal(written, Strings().GetValueOrDefault("shown/last-mode-game-events"));
    }

    [Fact]
    public void Unviewed_active_offers_and_temporary_chests_count_by_mask_and_viewed_ones_do_not()
    {
        // The chest expires one hour after the fixed clock, so it is still active; the date has to
        // be written in the format the chest code parses.
        var world = new EconomyWorld(items: [Item(40, "weekend", ("expire-at", Now.AddHours(1).ToString(Vantor.Meta.Model.InventoryItems.TempChestUtilities.ExpireAtFormat,
            System.Globalization.CultureInfo.InvariantCulture)))]);
        EconomyBackend.Activate(EconomyBackend.Offer(world.Player, "knight-deal"), Now);
        var notifications = Start(world);

        // Masks combine by adding their counts: one offer and one chest give 2.
        Assert.Equal(2, notifications.GetNotificationsCount(NotificationMask.Offers | NotificationMask.TempChests).Count);
        // All does not take in these two counts, so it cannot stand in for the combined mask
        // above.
        Assert.Equal(0, notifications.GetNotificationsCount(NotificationMask.All).Count);
        Assert.Equal(NotificationType.None, notifications.GetNotificationsCount(NotificationMask.Offers).Type);

        // Takes the item id, 40, and not the chest's blueprint id; the offer's count has to stay
        // at 1.
        notifications.ConsumeTempChest(40);

        Assert.Equal((1, 0), (notifications.GetNotificationsCount(NotificationMask.Offers).Count, notifications.GetNotificationsCount(NotificationMask.TempChests).Count));
        Assert.Contains(40, notifications.ViewedNewTempChests);
    }

    [Fact]
    public void A_flush_queues_a_set_only_when_its_size_differs_from_the_stored_array()
    {
        var notifications = Start(new EconomyWorld(profile: Bundle(("shown/guaranteed-chests", new[] { 7 }))));
        // The stored array has one entry and the set now has two, 7 and 8, so the sizes differ and
        // the whole set is sent.
        notifications.ConsumeGuaranteedChest(8);

        notifications.Flush();

        // ToDictionary throws on a repeated key, so this also fails if one path is sent twice.
        var arrays = _stub.Commands.OfType<ApplyIntArrayAttributeCommand>().SelectMany(static c => c.Attributes)
            .ToDictionary(static a => a.Key, static a => string.Join(" ", a.Value));
        // "shown/offers" is absent: an empty array goes out; "shown/temp-chests" reads as empty and matches the empty set.
        Assert.Equal("", arrays["shown/offers"]);
        Assert.False(arrays.ContainsKey("shown/temp-chests"));
        Assert.Equal("7 8", arrays["shown/guaranteed-chests"]);
    }

    [Fact]
    public void A_negative_id_records_nothing_and_notifies_nobody()
    {
        var notifications = Start(new EconomyWorld());
        var changes = new Counter();
        using var subscription = notifications.Subscribe(changes);

        notifications.Consume(-1);
        notifications.ConsumeTempChest(-1);
        notifications.ConsumeGuaranteedChest(-1);

        Assert.Equal(0, changes.Count);
        Assert.Empty(notifications.ViewedNewOffers);
        // A valid id shows that the subscription works, so the count of 0 above means silence and
        // not a dead listener.
        notifications.Consume(3);
        Assert.Equal(1, changes.Count);
    }

    /// <summary>
    /// Dots are removed and the remaining digits read as one number, so 1.10.2 becomes 1102.
    /// Surrounding spaces are accepted; a letter, an empty text or null fails and leaves 0.
    /// </summary>
    public static TheoryData<string?, bool, int> Versions => new()
    {
        { "1.10.2", true, 1102 },
        { "2.0", true, 20 },
        { " 3.1 ", true, 31 },
        { "1.2a", false, 0 },
        { "", false, 0 },
        { null, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void A_version_text_reads_as_its_digits_without_dots(string? text, bool reads, int value)
    {
        // The call is the first element, so the out value is assigned before the second element
        // reads it.
        Assert.Equal((reads, value), (NotificationService.VersionAsInt(text, out var read), read));
    }

    /// <summary>
    /// With the trigger at 1.2.0, a seen 1.1.0 is older and the counter is to be cleared, while a
    /// seen 1.2.0 is equal and it is not. If the prompt was never shown, nothing is to be cleared.
    /// </summary>
    public static TheoryData<bool, string?, bool> RateUs => new()
    {
        // prompt shown, version seen, the counter to clear
        { true, null, true },
        { true, "1.1.0", true },
        { true, "1.2.0", false },
        { false, null, false },
    };

    [Theory]
    [MemberData(nameof(RateUs))]
    public void The_rate_us_counter_is_cleared_when_the_trigger_is_newer_than_every_version_seen(bool shown, string? seen, bool clear)
    {
        var catalog = EconomyFixture.With(("RateUs/VersionTrigger", "1.2.0"));
        var notifications = Start(new EconomyWorld(catalog: catalog, profile: Bundle(("rate-us/shown", shown))));
        if (seen is not null)
        {
            // A seen version is recorded as a viewed lobby id, through the same Consume that
            // events use.
            notifications.Consume(new LobbyId(seen));
        }

        Assert.Equal(clear, notifications.NeedClearRateUsCounter());
    }

    [Fact]
    public void An_event_whose_modes_open_at_level_0_shows_no_badge_and_no_mode_change()
    {
        var notifications = Start(new EconomyWorld());
        // Declared as this interface so that GetBlueprints returns the game events and not another
        // kind of definition.
        IRegistryDefinitionProvider<GameEventBlueprint, GameEventDefinition> events = EconomyFixture.Catalog;
        var season = events.GetBlueprints()[0];

        Assert.False(notifications.GetNotification(season));
        Assert.False(notifications.HasChangeMode(season));
        Assert.False(notifications.HasAnyChangeMode());
        // The Invalid blueprint answers false and does not throw.
        Assert.False(notifications.GetNotification(GameEventBlueprint.Invalid));
    }

    /// <summary>
    /// Flattens the string commands sent so far by path; a path sent twice would throw, so clear
    /// the commands before reading a second flush.
    /// </summary>
    private Dictionary<string, string> Strings() =>
        _stub.Commands.OfType<ApplyStringAttributeCommand>().SelectMany(static c => c.Attributes).ToDictionary(static a => a.Key, static a => a.Value);

    /// <summary>
    /// The player has to be in the stub before the models are built over it. The sync gets the same
    /// stub, so what the service flushes ends up in its Commands.
    /// </summary>
    private NotificationService Start(EconomyWorld world)
    {
        _stub.Player = world.Player;
        var clock = new FakeTimeProvider(new DateTimeOffset(Now));
        var time = new SeasonFixture.ClockTime(clock);
        var chests = Own(new ChestsModel(_stub));
        var ads = Own(new AdsPlacementsModel(_stub, time));
        var shop = Own(new ShopService(new NoModels(), _stub, new Session.SessionFixture.RecordingScenarios(), chests, new InAppProductsModel(), time, ads,
            new AnalyticsFunnelService(new RecordingAnalytics())));
        var sync = Own(new PlayerAttributesSyncService(_stub, new ScriptedWallet()));
        return Own(new NotificationService(new NoModels(), _stub, new StillEvents(), time, sync, shop));
    }

    /// <summary>
    /// Registers the object for disposal and returns it, so it can be wrapped around a constructor
    /// call; the order of these calls sets the order of disposal.
    /// </summary>
    private T Own<T>(T owned)
        where T : IDisposable
    {
        _owned.Add(owned);
        return owned;
    }

    /// <summary>
    /// Both properties throw, so a test whose path reaches one of these models fails at once and
    /// does not run on made-up data.
    /// </summary>
    internal sealed class NoModels : IMetaModels
    {
        public IProgressionModel Progression => throw new NotSupportedException();

        public Vantor.Context.Model.ICollectionModel Collection => throw new NotSupportedException();
    }

    // Every event offers its first mode for ever.
    internal sealed class StillEvents : IGameEventsService
    {
        public IGameEventsModel Property => throw new NotSupportedException();

        /// <summary>
        /// The latest possible date, so no mode change ever comes due.
        /// </summary>
        public DateTimeOffset GetNextBattleModeChangeDateTime(string gameEventId) => DateTimeOffset.MaxValue;

        public BattleMode GetCurrentBattleMode(string gameEventId) => BattleMode.SatChel;

        /// <summary>
        /// The level is ignored: every level gets the mode that the overload without a level gives.
        /// </summary>
        public bool TryGetCurrentBattleModeIdForLevel(string gameEventId, int level, out string battleModeId) => TryGetCurrentBattleModeId(gameEventId, out battleModeId);

        /// <summary>
        /// Succeeds for any event id, including one the catalog does not have.
        /// </summary>
        public bool TryGetCurrentBattleModeId(string gameEventId, out string battleModeId)
        {
            battleModeId = "duel";
            return true;
        }

        public int GetEventTeamSize(string gameEventId) => 1;

        public int GetEventTeamSizeForLevel(string gameEventId, int level) => 1;

        /// <summary>
        /// The same id that a fresh profile writes for the event open from the start.
        /// </summary>
        public string GetDefaultGameEvent() => "season";

        public bool IsGameEventValid(string gameEventId) => true;

        public bool IsGameEventActive(string gameEventId) => true;

        public bool HasRotateModes(string gameEventId) => false;

        public GameEventDefinition GetGameEventDefinition(string gameEventId) => throw new NotSupportedException();
    }
}
