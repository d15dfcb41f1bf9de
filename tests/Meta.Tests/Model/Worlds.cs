/*
 * Builds players for the model tests from optional profile, items, stackables, money and catalog.
 * ReadOnly hands them to MetaPlayers, while Mutable puts them into snapshots and restores live
 * entities that share one Context. That Context supplies a fixed time and a seeded random source
 * and collects the events raised. RecordingAnalytics stands beside them as an analytics sink whose
 * actions can be compared as texts.
 */
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;

namespace Meta.Tests.Model;

/// <summary>The two forms of one player: the client's over read-only snapshots, and a command's over live entities.</summary>
internal static class Worlds
{
    /// <summary>
    /// Only the catalog gets a default here; the other arguments are passed on as they came, null
    /// included.
    /// </summary>
    public static Player ReadOnly(
        IReadonlyBundle? profile = null,
        IEnumerable<ItemSnapshot>? items = null,
        IEnumerable<StackableItemAmount>? stackables = null,
        IReadOnlyDictionary<CurrencyWithSource, int>? money = null,
        ISatchelServerCatalog? catalog = null) =>
        MetaPlayers.ReadOnly(catalog ?? MetaFixture.Catalog, "Ada", profile, items, stackables, money);

    /// <summary>The same snapshot restored into live entities, as a running command holds them.</summary>
    public static Player Mutable(
        IReadonlyBundle? profile = null,
        IEnumerable<ItemSnapshot>? items = null,
        IEnumerable<StackableItemAmount>? stackables = null,
        IReadOnlyDictionary<CurrencyWithSource, int>? money = null,
        ISatchelServerCatalog? catalog = null)
    {
        catalog ??= MetaFixture.Catalog;
        // Profile, inventory and wallet get the same context, so their events end up in one list
        // in the order they were raised.
        var context = new Context(catalog.RawCatalog);
        // The items are read twice, for the highest id and for the snapshot, so a lazy sequence is
        // turned into a list first.
        var itemList = items?.ToList() ?? [];
        // Max throws on an empty sequence, hence the separate 0. Items 1 to 6 give 6, whatever
        // their order.
        var last = ItemId.ValueOf(itemList.Count == 0 ? 0 : itemList.Max(static item => item.Id.Value));
        // The profile carries the version of the same catalog the player is built with, so a
        // catalog passed in by a test stays consistent with it.
        var profileSnapshot = new ProfileSnapshot("Ada", Option<Locale>.None, Option<DateTime>.None, DateTimeOffset.UnixEpoch, catalog.Version, profile ?? ReadonlyBundle.Empty);
        return new Player(
            catalog,
            new ProfileUnion(Profile.Restore(context, EventPath.Root, profileSnapshot)),
            new InventoryUnion(Inventory.Restore(context, EventPath.Root, new InventorySnapshot(last, itemList, stackables), catalog.RawCatalog, null)),
            new WalletUnion(Wallet.Restore(context, EventPath.Root, money is null ? WalletSnapshot.Empty : new WalletSnapshot(money))),
            new ScheduleUnion(ScheduleSnapshot.Empty),
            ExperimentsSnapshot.Empty);
    }

    /// <summary>
    /// Each pair of source and currency may appear once, because ToDictionary throws on a repeated
    /// key.
    /// </summary>
    public static Dictionary<CurrencyWithSource, int> Money(params (CurrencySource Source, Currency Currency, int Amount)[] amounts) =>
        amounts.ToDictionary(static a => new CurrencyWithSource(a.Source, a.Currency), static a => a.Amount);

    /// <summary>
    /// Supplies what restored entities ask of a running operation, with constant answers so that
    /// test runs repeat exactly.
    /// </summary>
    private sealed class Context(ICatalog catalog) : IOperationContext
    {
        private readonly List<EventEnvelope> _events = [];

        public bool IsBot => false;

        public IReadOnlyList<EventEnvelope> RegisteredEvents => _events;

        public IComparer<CurrencySource> CurrencySourceWithdrawPriority => CurrencySourcePriority.Default;

        public DateTime CreatedAt { get; } = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);

        public ICatalog Catalog => catalog;

        public IReadOnlyCollection<TaskId> KnownTaskIds => [];

        /// <summary>
        /// Created once per context: successive draws move along one sequence, and a new context
        /// starts that sequence again.
        /// </summary>
        public IRandom Random { get; } = new SeededRandom(7);

        /// <summary>
        /// Code under test must not open a stage through this context, as doing so ends in an
        /// exception.
        /// </summary>
        public IDisposable ProcessStage(OperationStage stage) => throw new NotSupportedException();

        /// <summary>
        /// Events are filed under the HandleCommand stage whatever raised them.
        /// </summary>
        public void RegisterEvent(EventPath path, IEvent @event) => _events.Add(new EventEnvelope(OperationStage.HandleCommand, path, @event));
    }
}

/// <summary>The backend's analytics of one operation, with each action's properties as "name=value" texts.</summary>
internal sealed class RecordingAnalytics
{
    /// <summary>
    /// The wallet is empty and unrelated to any player a test builds, so balances cannot be read
    /// from this sink.
    /// </summary>
    public RecordingAnalytics() =>
        Sink = new Veltrix.Domain.Analytics.AnalyticsImplementation(new Veltrix.Domain.Model.Players.PlayerId("p-1"), new WalletUnion(WalletSnapshot.Empty), MetaFixture.Catalog.RawCatalog);

    public Veltrix.Domain.Analytics.AnalyticsImplementation Sink { get; }

    /// <summary>
    /// Built anew on each read, one text per action, with properties in their own order and
    /// separated by a blank. Two properties read like "a=1 b=2".
    /// </summary>
    public string[] Actions => [.. Sink.RegisteredActions.Select(static a => string.Join(" ", a.Properties.Select(static p => p.Key + "=" + p.Value)))];

    /// <summary>
    /// Lets a test pass the recorder itself wherever a model method expects the analytics.
    /// </summary>
    public static implicit operator Veltrix.Domain.Analytics.AnalyticsImplementation(RecordingAnalytics analytics) => analytics.Sink;
}
