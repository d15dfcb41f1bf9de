/*
 * Follows an event from its path to the entity that plays it. TryPlay compares the path with an
 * entity's own and hands it down through the underlying children, from inventory to item to
 * attribute bundle; Pass registers a new event in the operation context before playing it;
 * EnvelopeReplay feeds a list of envelopes to several top-level entities. Real inventories and
 * wallets show the actual addresses, while a small recording entity shows order and refusal.
 */
using Backend.Tests.Support;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;

namespace Backend.Tests.Veltrix.Infrastructure.Events;

public sealed class RoutingTests
{
    private static readonly DateTime GrantedAt = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    /// <summary>
    /// The path reads segment by segment: "inv" is the inventory, "7" the item id and "attr" that
    /// item's bundle.
    /// </summary>
    [Fact]
    public void An_envelope_for_an_items_bundle_reaches_that_bundle_through_inventory_and_item()
    {
        var inventory = InventoryOf(3, 7, 12);

        var taken = inventory.TryPlay(new EventPath("inv/7/attr"), new BundleValueChanged("level", Option<BundleValue>.None, 4));

        Assert.True(taken);
        var item = inventory.GetItemById(ItemId.ValueOf(7));
        Assert.Equal((BundleValue)4, item.Attributes.GetOptional("level").Value);
        // The neighbouring items must stay untouched, which rules out an event being offered to
        // every bundle.
        Assert.All(
            new[] { 3, 12 },
            id => Assert.True(inventory.GetItemById(ItemId.ValueOf(id)).Attributes.GetOptional("level").IsEmpty));
    }

    /// <summary>
    /// Once a path lies below "inv", finding no taker is an error and not a plain false. With items
    /// 3 and 12 present, 7 is an unknown id; "07", "7x" and "+12" are not accepted spellings of an
    /// id; 99999999999 is beyond the int range; and "at", "attrs" and "attr/level" are not the
    /// bundle's exact address.
    /// </summary>
    [Theory]
    [InlineData("inv/7")]
    [InlineData("inv/07")]
    [InlineData("inv/7x")]
    [InlineData("inv//12")]
    [InlineData("inv/+12")]
    [InlineData("inv/99999999999")]
    [InlineData("inv/12/at")]
    [InlineData("inv/12/attrs")]
    [InlineData("inv/12/attr/level")]
    public void An_envelope_below_the_inventory_that_no_item_takes_fails_naming_path_and_type(string path)
    {
        var inventory = InventoryOf(3, 12);
        // Taken before the attempt, so the last assertion can prove that a refused event changed
        // nothing.
        var before = inventory.CreateSnapshot();

        var error = Assert.Throws<VeltrixException>(() => inventory.TryPlay(new EventPath(path), new ItemRemoved(ItemId.ValueOf(7))));

        Assert.Equal("Unexpected event (path=" + path + ",type=Veltrix.Domain.Events.ItemRemoved)", error.Message);
        Assert.False(error.Untracked);
        Assert.Empty(SnapshotComparer.Differences(before, inventory.CreateSnapshot()));
    }

    /// <summary>
    /// Here routing succeeds and the item itself refuses, so the message names only the event type,
    /// without the path given when no item is found.
    /// </summary>
    [Fact]
    public void An_event_for_the_item_itself_reaches_the_item_which_takes_none()
    {
        var inventory = InventoryOf(12);

        var error = Assert.Throws<VeltrixException>(() => inventory.TryPlay(new EventPath("inv/12"), new ItemRemoved(ItemId.ValueOf(12))));

        Assert.Equal("Unexpected event type Veltrix.Domain.Events.ItemRemoved", error.Message);
    }

    /// <summary>
    /// False means "not mine", so a caller can try the next entity. "invalid" shares its first
    /// letters with "inv" but is a different segment.
    /// </summary>
    [Theory]
    [InlineData("wallet", false)]
    [InlineData("invalid", false)]
    [InlineData("inv", true)]
    public void An_entity_takes_only_paths_at_or_below_its_own(string path, bool taken)
    {
        var inventory = InventoryOf();

        Assert.Equal(taken, inventory.TryPlay(new EventPath(path), new LootBoxOpened(null!, null!)));
    }

    /// <summary>
    /// Both children have the same path, so only order decides: the first plays the event, and
    /// neither its sibling nor the parent sees it.
    /// </summary>
    [Fact]
    public void Children_without_addresses_are_offered_the_event_in_order_until_one_takes_it()
    {
        var first = new RecordingEntity("a/x");
        var second = new RecordingEntity("a/x");
        var parent = new RecordingEntity("a", first, second);
        var played = new ItemRemoved(ItemId.Zero);

        Assert.True(parent.TryPlay(new EventPath("a/x"), played));
        Assert.Equal([played], first.Played);
        Assert.Empty(second.Played);
        Assert.Empty(parent.Played);
    }

    /// <summary>
    /// The root's path is empty and "wallet" does not lie below it, so the event is turned down
    /// before the child with that very path is asked.
    /// </summary>
    [Fact]
    public void An_entity_at_the_root_takes_only_events_for_the_root()
    {
        var root = new RecordingEntity(EventPath.Root, new RecordingEntity("wallet"));

        Assert.False(root.TryPlay(new EventPath("wallet"), new ItemRemoved(ItemId.Zero)));
        Assert.True(root.TryPlay(EventPath.Root, new ItemRemoved(ItemId.Zero)));
        Assert.Single(root.Played);
    }

    /// <summary>
    /// Order matters because a registration that throws must not leave a changed entity behind.
    /// </summary>
    [Fact]
    public void Pass_registers_under_the_entitys_path_before_it_plays()
    {
        var context = CollectingOperationContext.Opened();
        var entity = new RecordingEntity("profile");
        var played = new NameChanged(null, "Ada");
        // Runs inside Play, so it fails if the event is not yet registered at that moment.
        entity.OnPlay = () => Assert.Single(context.RegisteredEvents);

        entity.Pass(context, played);

        Assert.Equal([new EventEnvelope(OperationStage.HandleCommand, new EventPath("profile"), played)], context.RegisteredEvents);
        Assert.Equal([played], entity.Played);
    }

    /// <summary>
    /// Two ways to fail before playing: a context without an operation and a collecting context
    /// whose stage was never set. Both throw from Pass, and the entity's list stays empty.
    /// </summary>
    [Fact]
    public void A_failed_registration_leaves_the_entity_unplayed()
    {
        var entity = new RecordingEntity("profile");
        var unstaged = new CollectingOperationContext(seed: 1);

        var noOperation = Assert.Throws<InvalidOperationException>(() => entity.Pass(NullOperationContext.Instance, new NewLogin(GrantedAt)));
        var noStage = Assert.Throws<InvalidOperationException>(() => entity.Pass(unstaged, new NewLogin(GrantedAt)));

        Assert.Equal("No operation", noOperation.Message);
        Assert.Equal("Can't register event, because stage is not set.", noStage.Message);
        Assert.Empty(entity.Played);
        Assert.Empty(unstaged.RegisteredEvents);
    }

    /// <summary>
    /// Replay is not rolled back. The wallet and inventory events are applied, "profile" finds no
    /// taker and throws, and the fourth envelope is never reached, so the wallet holds 5 and not
    /// 10.
    /// </summary>
    [Fact]
    public void Replay_offers_each_envelope_to_the_top_level_entities_in_order_and_stops_at_the_first_it_cannot_place()
    {
        var wallet = WalletEventsPlayer.Restore(EventPath.Root, WalletSnapshot.Empty);
        var inventory = InventoryEventsPlayer.Restore(EventPath.Root, InventorySnapshot.Empty);
        var hard = Currency.ValueOf("hard");
        var envelopes = new[]
        {
            new EventEnvelope(OperationStage.HandleCommand, new EventPath("wallet"), new MoneyReceived(CurrencySource.Paid, hard, 5)),
            new EventEnvelope(OperationStage.HandleCommand, new EventPath("inv"), new ItemGranted(ItemId.ValueOf(1), new ItemBlueprintId("knight"), GrantedAt, ReadonlyBundle.Empty)),
            new EventEnvelope(OperationStage.HandleCommand, new EventPath("profile"), new NameChanged(null, "Ada")),
            new EventEnvelope(OperationStage.HandleCommand, new EventPath("wallet"), new MoneyReceived(CurrencySource.Paid, hard, 5)),
        };

        var error = Assert.Throws<VeltrixException>(() => EnvelopeReplay.ApplyAll([wallet, inventory], envelopes));

        Assert.Equal("Unexpected event (path=profile,type=Veltrix.Domain.Events.NameChanged)", error.Message);
        Assert.Equal(5, wallet[hard]);
        Assert.Single(inventory.FindAllItems());
    }

    /// <summary>
    /// Builds an inventory whose first snapshot value is the highest id given, so 3, 7, 12 yields
    /// 12. Max throws on an empty sequence, hence the 0 when no ids are passed.
    /// </summary>
    private static Inventory InventoryOf(params int[] ids) =>
        InventoryEventsPlayer.Restore(
            EventPath.Root,
            new InventorySnapshot(
                ItemId.ValueOf(ids.Length == 0 ? 0 : ids.Max()),
                ids.Select(static id => new ItemSnapshot(ItemId.ValueOf(id), new ItemBlueprintId("knight"), GrantedAt, ReadonlyBundle.Empty)),
                []));

    /// <summary>An entity that records what it plays, with children offered in order.</summary>
    private sealed class RecordingEntity(EventPath path, params IEventsPlayer[] children) : IEventsPlayer
    {
        public RecordingEntity(string path, params IEventsPlayer[] children)
            : this(new EventPath(path), children)
        {
        }

        /// <summary>
        /// Holds the events in the order played; an empty list proves that the entity was passed
        /// over.
        /// </summary>
        public List<IEvent> Played { get; } = [];

        public Action? OnPlay { get; set; }

        public EventPath Path => path;

        public IReadOnlyList<IEventsPlayer> Underlying => children;

        public void Play(IEvent @event)
        {
            // The hook comes first, so it sees the state before this event is recorded, and if it
            // throws the event stays unrecorded.
            OnPlay?.Invoke();
            Played.Add(@event);
        }
    }
}
