/*
 * Builds one quest catalog as JSON in memory and times how a player's quest collection is updated
 * from it. Setup reads the catalog into two description collections, one with its Lua scripts and
 * one where Predicate objects answer in C#, and makes three players from them, which live on from
 * call to call. The two full walks each move their own player's clock past the cooldown, update,
 * then progress; the third player is updated once and its clock then stands still. Setup must run
 * before any benchmark, and it throws if the two full walks return different counts.
 */
using Backend.Tests.Support;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;
using Veltrix.Lua;
using Veltrix.Receipts.Quests;
using Description = Veltrix.Receipts.Quests.BaseQuestDescription<Backend.Tests.Support.TestQuestCounterContext, Backend.Tests.Support.TestQuestLifecycleContext>;
using Player = Veltrix.Receipts.Quests.QuestsCollection<Veltrix.Receipts.Quests.BaseQuestGroupDescription, Veltrix.Receipts.Quests.BaseQuestDescription<Backend.Tests.Support.TestQuestCounterContext, Backend.Tests.Support.TestQuestLifecycleContext>, Backend.Tests.Support.TestQuestCounterContext, Backend.Tests.Support.TestQuestLifecycleContext>;

namespace Bench.Backend;

/// <summary>
/// Quest evaluation over a generated catalog of 200 quests in 10 groups, half of them with script conditions and half
/// with constants, for a player holding an item for each: a full update past the cooldown followed by a progress step,
/// the same walk with every script replaced by a C# predicate giving the same answers, and an update inside the
/// cooldown.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class QuestEvaluationBenchmarks
{
    /// <summary>
    /// With the constant below this makes 10 * 20 = 200 quests, and a player then holds 210 items:
    /// one per quest and one per group.
    /// </summary>
    private const int Groups = 10;
    private const int QuestsPerGroup = 20;

    // Every script text of the catalog and the C# predicate that answers as it does.
    private static readonly Dictionary<string, Func<TestQuestLifecycleContext, bool>> Conditions = new(StringComparer.Ordinal)
    {
        ["c.Level >= 2 and not c.IsNewPlayer"] = static c => c.Level >= 2 && !c.IsNewPlayer,
        ["c.TotalWins > 1000"] = static c => c.TotalWins > 1000,
        ["c:HasFinished('winter-fair')"] = static c => c.HasFinished("winter-fair"),
    };

    /// <summary>
    /// Looked up by the exact script text, so a key here must match the counter text in
    /// GeneratedCatalog character for character. Integer division equals the script's floor for
    /// losses of zero or more: 5 gives 2 in both.
    /// </summary>
    private static readonly Dictionary<string, Func<TestQuestCounterContext, int>> Counters = new(StringComparer.Ordinal)
    {
        ["c.Wins + math.floor(c.Losses / 2)"] = static c => c.Wins + (c.Losses / 2),
        ["c.BattlesPlayed"] = static c => c.BattlesPlayed,
    };

    /// <summary>
    /// The same two contexts go into every walk, so a difference between the players' results
    /// cannot come from their input.
    /// </summary>
    private static readonly TestQuestLifecycleContext Lifecycle = TestQuestContexts.Lifecycle;
    private static readonly TestQuestCounterContext Counter = TestQuestContexts.Counter;

    private readonly IAnalytics _analytics = new DiscardingAnalytics();
    private Player _lua = null!;
    private Player _csharp = null!;
    private Player _cooling = null!;
    /// <summary>
    /// One clock per player, because the players keep state between calls: running one benchmark
    /// does not use up the cooldown of another's player.
    /// </summary>
    private DateTime _luaNow;
    private DateTime _csharpNow;
    private DateTime _coolingNow;

    /// <summary>
    /// The players are made from finished collections, and the cooling player gets its first update
    /// before anything is timed. The agreement check comes last because it already advances the two
    /// full-walk players.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        var catalog = GeneratedCatalog();
        var lua = Collect(catalog, static quest => quest);
        var csharp = Collect(catalog, static quest => WithPredicates(quest));
        var start = new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);
        _lua = PlayerOf(lua, catalog);
        _csharp = PlayerOf(csharp, catalog);
        // Shares the script descriptions with the first player but has its own inventory, profile,
        // wallet and operation context, so updating one leaves the other's cooldown alone.
        _cooling = PlayerOf(lua, catalog);
        // Both walks start from the same moment and take equal steps, so each round of the check
        // compares updates made at the same time.
        _luaNow = _csharpNow = start;
        _coolingNow = start;
        // Starts the cooldown for this player. SkippedUpdate passes the same time again, so zero
        // of the ten seconds have gone by at each call.
        _cooling.Update(_analytics, _coolingNow, Lifecycle);
        // The two walks must agree before they are compared.
        for (var i = 0; i < 3; i++)
        {
            // Compares the number of generated groups. Each round moves both clocks 11 seconds, so
            // after three rounds they stand at 09:00:33, and timing goes on from there.
            if (FullLua() != FullCSharp())
                throw new InvalidOperationException("The script walk and the C# walk disagree.");
        }
    }

    [Benchmark(Baseline = true)]
    public int FullCSharp()
    {
        // Must stay above the ten seconds of quests_update_cooldown in GeneratedCatalog; with a
        // shorter step this would time skipped updates instead of full ones.
        _csharpNow = _csharpNow.AddSeconds(11);
        // The count is returned so that the benchmark runner consumes it and the JIT cannot drop
        // the work as unused.
        var generated = _csharp.Update(_analytics, _csharpNow, Lifecycle).GeneratedGroups.Count;
        _csharp.UpdateProgress(_analytics, _csharpNow, Counter);
        return generated;
    }

    /// <summary>
    /// Takes the same steps in the same order as FullCSharp, on the player with scripts. A change
    /// to one belongs in the other too, or the ratio and the check in Setup lose their meaning.
    /// </summary>
    [Benchmark]
    public int FullLua()
    {
        _luaNow = _luaNow.AddSeconds(11);
        var generated = _lua.Update(_analytics, _luaNow, Lifecycle).GeneratedGroups.Count;
        _lua.UpdateProgress(_analytics, _luaNow, Counter);
        return generated;
    }

    /// <summary>
    /// The clock is not advanced here, which is what keeps every call inside the cooldown started
    /// in Setup.
    /// </summary>
    [Benchmark]
    public int SkippedUpdate() => _cooling.Update(_analytics, _coolingNow, Lifecycle).GeneratedGroups.Count;

    /// <summary>
    /// The map is the only thing that can differ between two collections of one catalog: groups
    /// pass through unchanged, and neither call supplies a context.
    /// </summary>
    private static QuestDescriptionsCollection<BaseQuestGroupDescription, Description, TestQuestCounterContext, TestQuestLifecycleContext> Collect(
        ICatalog catalog,
        Func<Description, Description> map) =>
        QuestDescriptionsCollection.CollectFrom<BaseQuestGroupDescription, Description, TestQuestCounterContext, TestQuestLifecycleContext>(
            catalog,
            static group => group,
            quest => map(quest),
            Option<TestQuestCounterContext>.None,
            Option<TestQuestLifecycleContext>.None).Value;

    // A player holding an item for every quest and group, on a unit of work that keeps no events.
    private static Player PlayerOf(
        QuestDescriptionsCollection<BaseQuestGroupDescription, Description, TestQuestCounterContext, TestQuestLifecycleContext> descriptions,
        ICatalog catalog)
    {
        var context = new DiscardingOperationContext(catalog);
        var items = new List<ItemSnapshot>();
        // Ids follow the list's length, so they run from 1 without gaps: 200 quests take 1 to 200
        // and the ten groups 201 to 210.
        foreach (var id in descriptions.Quests.Keys)
            items.Add(Item(items.Count + 1, id, "quest"));
        foreach (var group in descriptions.Groups)
            items.Add(Item(items.Count + 1, group.Id.Value, "quest_group"));
        // As ids start at 1 without gaps, the item count is also the highest id in use, 210 for
        // the full catalog.
        var inventory = Inventory.Restore(context, EventPath.Root, new InventorySnapshot(ItemId.ValueOf(items.Count), items, []), catalog, lootBoxOpenStrategy: null);
        var profile = Profile.Restore(context, EventPath.Root, new ProfileSnapshot("Ada", Option<Locale>.None, Option<DateTime>.None, DateTimeOffset.UnixEpoch, CatalogVersion.Initial, Veltrix.Domain.Model.Bundles.ReadonlyBundle.Empty));
        var wallet = Wallet.Restore(context, EventPath.Root, WalletSnapshot.Empty);
        return descriptions.CreatePlayerCollection(catalog, new ProfileUnion(profile), new WalletUnion(wallet), new InventoryUnion(inventory));
    }

    /// <summary>
    /// The blueprint id is the id of the quest or group itself, and the "__type" attribute tells
    /// the two kinds apart. Each call builds its own dictionary, so no two items share one.
    /// </summary>
    private static ItemSnapshot Item(int id, string blueprint, string type) =>
        new(
            ItemId.ValueOf(id),
            ItemBlueprintId.ValueOf(blueprint),
            new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc),
            new Veltrix.Domain.Model.Bundles.ReadonlyBundle(new Dictionary<Veltrix.Domain.Model.Bundles.BundlePath, Veltrix.Domain.Model.Bundles.BundleValue> { ["__type"] = type }, copyOnWrite: false));

    /// <summary>
    /// Copies the quest and swaps only its scripts, so both walks see the same tags, priorities,
    /// weights and targets. The counter is wrapped for every quest, the three conditions only where
    /// they are not constants. A text missing from the tables throws KeyNotFoundException.
    /// </summary>
    private static Description WithPredicates(Description quest) =>
        new(
            quest.Id,
            quest.Tags,
            quest.Reward,
            quest.AnalyticsQuestType,
            quest.Priority,
            quest.CounterFamily,
            quest.CounterTargetValue,
            new Predicate<TestQuestCounterContext, int>(quest.CounterScript, Counters),
            Condition(quest.ActivateScript),
            Condition(quest.CompleteScript),
            Condition(quest.InvalidateScript),
            quest.Disabled,
            quest.CompletionLimit,
            quest.CustomAttributes,
            quest.Weight);

    // Constants stay the shared constant scripts: they never reach an interpreter either way.
    private static ILuaScript<TestQuestLifecycleContext, bool> Condition(ILuaScript<TestQuestLifecycleContext, bool> script) =>
        script is ConstantBoolScript<TestQuestLifecycleContext> ? script : new Predicate<TestQuestLifecycleContext, bool>(script, Conditions);

    // Ten groups of twenty quests: groups by priority and by weight, every generation due at each update past the
    // cooldown; odd quests of a group have script conditions, even ones constants.
    private static Catalog GeneratedCatalog()
    {
        var quests = new StringBuilder();
        var groups = new StringBuilder();
        for (var g = 0; g < Groups; g++)
        {
            if (g > 0)
                groups.Append(',');
            // The doubled dollar sign makes single braces plain JSON and double braces values.
            // Even groups select by Priority and odd ones by Weight, five of each. The filter tag
            // ties a board to its own quests: board-3 takes those tagged pool-3.
            groups.Append(CultureInfo.InvariantCulture, $$"""
                { "Id": "board-{{g}}", "Name": "Board {{g}}", "Tags": ["quest_group"], "AttributesList": [{
                  "schedule/period": { "TimeSpan": "00:00:00" }, "capacity": { "Int": 5 }, "generation/keepActive": { "Bool": false },
                  "generation/selectby": { "String": "{{(g % 2 == 0 ? "Priority" : "Weight")}}" }, "filter/tags": { "StringArray": ["pool-{{g}}"] } }] }
                """);
            for (var q = 0; q < QuestsPerGroup; q++)
            {
                var scripted = q % 2 == 1;
                // These condition texts are also the keys of Conditions; editing one here without
                // its key there makes Setup fail.
                var activate = scripted ? "c.Level >= 2 and not c.IsNewPlayer" : "true";
                var complete = scripted ? "c.TotalWins > 1000" : "false";
                var invalidate = scripted ? "c:HasFinished('winter-fair')" : "false";
                // Both branches read the context, so even quests with constant conditions still
                // have a counter to work out.
                var counter = scripted ? "c.Wins + math.floor(c.Losses / 2)" : "c.BattlesPlayed";
                // Quests of all groups go into one list, so the comma depends on the builder and
                // not on q: the first quest of group 1 needs one too.
                if (quests.Length > 0)
                    quests.Append(',');
                // Priorities run from 0 to 3 and weights from 1 to 5, repeating within a group:
                // quest 7 gets priority 3 and weight 1 + 2 = 3.
                quests.Append(CultureInfo.InvariantCulture, $$"""
                    { "Id": "quest-{{g}}-{{q}}", "Tags": ["quest", "pool-{{g}}"], "Groups": [{ "Id": "settings", "Volume": 1, "Entries": [{ "Weight": 1, "Thing": { "Custom": {
                      "Name": "quest/settings", "MinQuantity": 1, "MaxQuantity": 1, "Attributes": {
                        "analytics/type": { "String": "daily" }, "priority": { "Int": {{q % 4}} }, "qweight": { "Int": {{1 + (q % 5)}} },
                        "counter/source": { "String": "{{counter}}" }, "counter/target": { "Int": 1000000 },
                        "lua/activate": { "String": "{{activate}}" }, "lua/complete": { "String": "{{complete}}" }, "lua/invalidate": { "String": "{{invalidate}}" } } } } }] }] }
                    """);
            }
        }

        // Quests are placed under LootBoxes and groups under ItemBlueprints. The cooldown set here
        // is the one the 11 second steps of the full walks must exceed.
        var part = BackendCatalogJsonReader.ReadPart(
            "{ \"Id\": \"generated-quests\", \"Version\": 1, \"Settings\": { \"quests_update_cooldown\": { \"TimeSpan\": \"00:00:10\" } }, \"LootBoxes\": [" + quests + "], \"ItemBlueprints\": [" + groups + "] }",
            "generated-quests.json");
        return Catalog.FromParts([part]);
    }

    /// <summary>A C# predicate standing where a script was, answering as the script's text says.</summary>
    private sealed class Predicate<TContext, TResult>(ILuaScript<TContext, TResult> script, Dictionary<string, Func<TContext, TResult>> bodies) : ILuaScript<TContext, TResult>
    {
        /// <summary>
        /// Resolved once at construction, so an unknown text fails while the collection is built
        /// and a timed call costs a delegate call with no lookup.
        /// </summary>
        private readonly Func<TContext, TResult> _body = bodies[script.RawScript];

        public string RawScript => script.RawScript;

        public string ScriptContextVariableName => script.ScriptContextVariableName;

        public TResult Execute(TContext context) => _body(context);

        /// <summary>
        /// The session is ignored, so both overloads give the same answer without touching an
        /// interpreter.
        /// </summary>
        public TResult Execute(ILuaScriptSession session, TContext context) => _body(context);
    }

    /// <summary>Records nothing: the quest rules' analytics calls are part of what is timed.</summary>
    private sealed class DiscardingAnalytics : IAnalytics
    {
        private readonly AnalyticsImplementation _inner = new(new PlayerId("p-1"), new WalletUnion(WalletSnapshot.Empty), SampleBackendCatalog.Load());

        public IAnalyticsAction TrackPlayerPropertiesEvent() => _inner.TrackPlayerPropertiesEvent();

        /// <summary>
        /// Makes a new action per call, so that allocation counts in the memory figures of the
        /// walks.
        /// </summary>
        public IAnalyticsAction TrackPlayerEvent(string name) => new TrackAnalyticsEventAction(new PlayerId("p-1"), name);

        /// <summary>
        /// This and the overloads below throw, so a walk that began to report resource movements
        /// would stop the benchmark instead of being timed.
        /// </summary>
        public IResourceMovementAnalyticsAction TrackResourceMovementEvent(string transactionType) => throw new NotSupportedException();

        public IResourceMovementAnalyticsAction TrackResourceMovementEvent(string transactionType, string transaction) => throw new NotSupportedException();

        public IResourceMovementAnalyticsAction TrackResourceMovementEvent(string transactionType, string transaction, string transactionId) => throw new NotSupportedException();

        public IResourceMovementAnalyticsAction TrackResourceMovementEvent(ResourceMovementTransaction transaction) => throw new NotSupportedException();
    }

    /// <summary>A unit of work that lets the entities write and drops their events, so a long run does not grow.</summary>
    private sealed class DiscardingOperationContext(ICatalog catalog) : IOperationContext, IDisposable
    {
        public bool IsBot => false;

        public IReadOnlyList<EventEnvelope> RegisteredEvents => [];

        public IComparer<CurrencySource> CurrencySourceWithdrawPriority => CurrencySourcePriority.Default;

        /// <summary>
        /// Fixed at the time Setup starts from; it does not follow the clocks the walks advance.
        /// </summary>
        public DateTime CreatedAt => new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);

        public ICatalog Catalog => catalog;

        public IReadOnlyCollection<TaskId> KnownTaskIds => [];

        /// <summary>
        /// Created once per context and kept, so draws go on from each other; an expression body
        /// would restart the sequence at each read. Every player's context uses the same seed,
        /// which keeps random draws from setting the two walks apart.
        /// </summary>
        public IRandom Random { get; } = new SeededRandom(3);

        /// <summary>
        /// The context serves as its own stage scope. Its Dispose does nothing, so stages may nest
        /// or end in any order, and opening one allocates nothing.
        /// </summary>
        public IDisposable ProcessStage(OperationStage stage) => this;

        public void RegisterEvent(EventPath path, IEvent @event)
        {
        }

        public void Dispose()
        {
        }
    }
}
