/*
 * Builds the small quests, groups, player items and analytics collectors that the quest tests run
 * against. A description comes from Quest or Group, a Player overload puts it over a fresh
 * writable bundle holding the stored attributes, and the test then drives the result. Scripts are
 * plain C# delegates wrapped in FuncScript, which lets a test count how often one ran. Funnel and
 * Attr turn tracked events and stored attributes into text for one-line comparisons. QuestPlayer
 * is separate: it restores a profile, wallet and inventory over one shared operation context.
 */
using Backend.Tests.Support;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;
using Veltrix.Lua;
using Veltrix.Receipts.Quests;
using Veltrix.Receipts.Quests.Group;

namespace Backend.Tests.Veltrix.Receipts.Quests;

/// <summary>What a counter script sees in these tests: the number it answers.</summary>
internal sealed record Progress(int Evaluated);

/// <summary>What a lifecycle script sees in these tests.</summary>
internal sealed record World(int Level);

/// <summary>A script written in C#, counting its runs; the session it is given is not touched.</summary>
internal sealed class FuncScript<TContext, TResult>(Func<TContext, TResult> body) : ILuaScript<TContext, TResult>
{
    /// <summary>
    /// Goes up before the body is called, so a run that throws is counted too. The count belongs to
    /// the script, hence to the description, and is shared by quests built over the same
    /// description.
    /// </summary>
    public int Runs { get; private set; }

    public string RawScript => "c#";

    public string ScriptContextVariableName => "c";

    public TResult Execute(TContext context)
    {
        Runs++;
        return body(context);
    }

    /// <summary>
    /// Ignoring the session is what lets tests pass default for it when they update a quest or a
    /// group.
    /// </summary>
    public TResult Execute(ILuaScriptSession session, TContext context) => Execute(context);
}

/// <summary>Quests, groups and players small enough to show one rule each.</summary>
internal static class QuestFixtures
{
    /// <summary>
    /// The UTC kind matters: a DateTimeOffset built from this value, or from one derived with
    /// AddDays or AddHours, gets offset zero instead of the machine's own time zone.
    /// </summary>
    public static readonly DateTime Now = new(2026, 5, 4, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The default lifecycle scripts ignore their argument, so the level has no effect on them.
    /// </summary>
    public static readonly World AnyWorld = new(Level: 3);

    /// <summary>
    /// With only an id given, the quest can be activated, is not completed or invalidated by its
    /// scripts, has target 10, and adds each script answer to its counter. A null limit becomes an
    /// empty option, meaning no completion limit, which is different from a limit of 0.
    /// </summary>
    public static BaseQuestDescription<Progress, World> Quest(
        string id,
        string tag = "daily",
        int priority = 0,
        int weight = 0,
        int target = 10,
        ICounterFamily? family = null,
        Func<World, bool>? activate = null,
        Func<World, bool>? complete = null,
        Func<World, bool>? invalidate = null,
        bool disabled = false,
        int? limit = null)
    {
        // The tag is used twice: here, where a group's pool filter looks for it, and below as the
        // quest type that funnel events report. Its default equals the default tag of Group, so a
        // quest with another tag needs a group built with that same tag.
        var tags = new[] { Tag.ValueOf("quest"), Tag.ValueOf(tag) };
        return new BaseQuestDescription<Progress, World>(
            new QuestId(id),
            tags,
            new LootBox(LootBoxId.ValueOf(id), tags, Option<Price>.None, []),
            tag,
            priority,
            family ?? SumCounterFamily.Instance,
            target,
            new FuncScript<Progress, int>(static p => p.Evaluated),
            new FuncScript<World, bool>(activate ?? (static _ => true)),
            new FuncScript<World, bool>(complete ?? (static _ => false)),
            new FuncScript<World, bool>(invalidate ?? (static _ => false)),
            disabled,
            limit is { } l ? Option.Some(l) : Option<int>.None,
            ReadonlyBundle.Empty,
            weight);
    }

    /// <summary>
    /// The default one-day schedule makes a group last generated exactly 24 hours before the update
    /// due again. The quests given here are descriptions, narrowed by tag; the player's own quest
    /// items are passed separately to the Player overload and should be built from these same
    /// descriptions.
    /// </summary>
    public static BaseQuestGroupDescription Group(
        string id,
        IEnumerable<IQuestDescription> quests,
        IGroupGenerationSchedule? schedule = null,
        int capacity = 3,
        bool keepActive = true,
        bool tryToFill = false,
        int? limit = null,
        QuestSelectionType selectBy = QuestSelectionType.Priority,
        string tag = "daily") =>
        new(
            new QuestGroupId(id),
            [Tag.ValueOf("quest_group")],
            schedule ?? new PeriodGroupGenerationSchedule(TimeSpan.FromDays(1)),
            new DefaultGenerationBehavior(keepActive, tryToFill),
            new QuestsPoolFilterByTags([Tag.ValueOf(tag)], quests),
            capacity,
            limit is { } l ? Option.Some(l) : Option<int>.None,
            ReadonlyBundle.Empty,
            selectBy);

    /// <summary>A quest over a plain bundle of its own, holding the given attributes.</summary>
    public static Quest<BaseQuestDescription<Progress, World>, Progress, World> Player(
        BaseQuestDescription<Progress, World> description,
        params (string Key, BundleValue Value)[] attributes) =>
        new(EmptyContext(), description, Bundle(attributes));

    /// <summary>
    /// The bundle is created inside, so a test can read the group's attributes only through the
    /// group. A test that must inspect raw attributes calls Bundle itself and keeps the reference.
    /// </summary>
    public static QuestGroup<BaseQuestGroupDescription, BaseQuestDescription<Progress, World>, Progress, World> Player(
        BaseQuestGroupDescription description,
        IReadOnlyList<Quest<BaseQuestDescription<Progress, World>, Progress, World>> pool,
        params (string Key, BundleValue Value)[] attributes) =>
        new(description, pool, Bundle(attributes));

    /// <summary>
    /// Each call creates a new writable bundle, so no two quests or groups share stored state. With
    /// no attributes it stays empty, which a quest reads as Inactive with zero counts.
    /// </summary>
    public static BundleUnion Bundle(params (string Key, BundleValue Value)[] attributes)
    {
        var bundle = new DetachedBundle();
        foreach (var (key, value) in attributes)
            bundle.Set(key, value);
        return new BundleUnion(bundle);
    }

    /// <summary>
    /// Wallet and inventory are built from empty snapshots, and there is no currency source or loot
    /// box resolver, so this context suits only rules that pay nothing out.
    /// </summary>
    public static QuestContext EmptyContext() =>
        new(new WalletUnion(WalletSnapshot.Empty), new InventoryUnion(SampleBackendCatalog.Load(), InventorySnapshot.Empty), Option<CurrencySource>.None, Option<ILootBoxOpenResolver>.None);

    /// <summary>
    /// Registered actions pile up in the instance, so a test that checks events needs its own
    /// collector, not one that another operation has already written to.
    /// </summary>
    public static AnalyticsImplementation Analytics() =>
        new(new PlayerId("p-1"), new WalletUnion(WalletSnapshot.Empty), SampleBackendCatalog.Load());

    /// <summary>The "quest_funnel" events as (quest id, action, quest count).</summary>
    public static IEnumerable<string> Funnel(AnalyticsImplementation analytics) =>
        analytics.RegisteredActions.OfType<TrackAnalyticsEventAction>()
            .Where(static a => a.EventName == "quest_funnel")
            .Select(static a => string.Join(
                " ",
                a.Properties.Select(static p => p.Key + "=" + p.Value)));

    /// <summary>
    /// A missing attribute gives "-", which keeps it apart from a stored 0. The typed counts of a
    /// quest cannot show this, as they read 0 for a missing attribute.
    /// </summary>
    public static string Attr(BundleUnion bundle, string key) =>
        bundle.GetOptional(key).TryGetValue(out var value) ? value.ToString() : "-";
}

/// <summary>One player's writable profile, wallet and inventory, and read-only views of the same state.</summary>
internal sealed class QuestPlayer
{
    /// <summary>
    /// One context serves all three restored objects, so their events end up in the same list.
    /// </summary>
    private readonly CollectingOperationContext _context;
    private readonly Inventory _inventory;
    private readonly Profile _profile;
    private readonly Wallet _wallet;

    public QuestPlayer(InventorySnapshot? inventory = null, global::Veltrix.Domain.Model.Catalogs.ICatalog? catalog = null, ProfileSnapshot? profile = null)
    {
        // The fixed seed makes random results from this context repeat from run to run.
        _context = new CollectingOperationContext(seed: 5, catalog);
        _context.ProcessStage(global::Veltrix.Domain.Model.OperationStage.HandleCommand);
        // The catalog is read back from the context because the parameter may be null; that way
        // the inventory and the read-only view resolve items against the same catalog.
        _inventory = global::Veltrix.Domain.Model.Inventories.Inventory.Restore(
            _context, EventPath.Root, inventory ?? InventorySnapshot.Empty, _context.Catalog, lootBoxOpenStrategy: null);
        _profile = global::Veltrix.Domain.Model.Profiles.Profile.Restore(_context, EventPath.Root, profile ?? PlayerFixtures.Empty.Profile);
        _wallet = global::Veltrix.Domain.Model.Wallets.Wallet.Restore(_context, EventPath.Root, WalletSnapshot.Empty);
        // These unions wrap the live objects, whereas ReadOnly wraps snapshots taken at the moment
        // of the call and so does not follow later changes.
        Inventory = new InventoryUnion(_inventory);
        Profile = new ProfileUnion(_profile);
        Wallet = new WalletUnion(_wallet);
    }

    public CollectingOperationContext Context => _context;

    public InventoryUnion Inventory { get; }

    public ProfileUnion Profile { get; }

    public WalletUnion Wallet { get; }

    /// <summary>
    /// A running total over profile, wallet and inventory together; to see what one operation
    /// registered, compare the value before and after it.
    /// </summary>
    public int Events => _context.RegisteredEvents.Count;

    /// <summary>
    /// Taken anew on each read, so keep the returned value when a before-and-after comparison is
    /// needed.
    /// </summary>
    public InventorySnapshot InventorySnapshot => _inventory.CreateSnapshot();

    public ProfileSnapshot ProfileSnapshot => _profile.CreateSnapshot();

    /// <summary>Read-only views of the state as it stands now.</summary>
    public (ProfileUnion Profile, WalletUnion Wallet, InventoryUnion Inventory) ReadOnly() =>
        (new ProfileUnion(ProfileSnapshot), new WalletUnion(_wallet.CreateSnapshot()), new InventoryUnion(_context.Catalog, InventorySnapshot));
}
