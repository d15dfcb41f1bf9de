using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Persistence;

/// <summary>
/// Folds a list of event envelopes into a shorter list with the same effect when replayed on the player's entities:
/// money and stackable amounts are summed or netted, attribute changes fold into one another and into the grant of
/// their item, an item granted and removed in the list vanishes, task updates fold into their addition, and loot-box
/// events are dropped. Each event scans the list built so far from its end and acts on the first entry it matches;
/// an entry written in place of an earlier one carries stage <see cref="OperationStage.Compaction"/> and the earlier
/// one's path.
/// </summary>
public sealed class EventsCompactor : IEventVisitor<Unit>
{
    private readonly List<EventEnvelope> _envs;
    private EventEnvelope? _curEnv;

    public EventsCompactor(int capacity) => _envs = new List<EventEnvelope>(capacity);

    private EventEnvelope Current => _curEnv ?? throw new InvalidOperationException("No envelope is being visited");

    /// <summary>The compacted form of <paramref name="events"/>, in their order; null for null.</summary>
    [return: NotNullIfNotNull(nameof(events))]
    public static IReadOnlyList<EventEnvelope>? Compact(IReadOnlyCollection<EventEnvelope>? events)
    {
        if (events is null)
            return null;
        var compactor = new EventsCompactor(events.Count);
        foreach (var envelope in events)
            compactor.Visit(envelope);
        return compactor.GetResult();
    }

    public void Visit(EventEnvelope envelope)
    {
        _curEnv = Ensure.NotNull(envelope, nameof(envelope));
        envelope.Event.Accept(this);
    }

    public IReadOnlyList<EventEnvelope> GetResult() => _envs;

    /// <summary>Appends the current envelope unchanged.</summary>
    public Unit Default()
    {
        _envs.Add(Current);
        return Unit.Instance;
    }

    public Unit Visit(BundleValueChanged @event)
    {
        var path = Current.Path;
        for (var i = _envs.Count - 1; i >= 0; i--)
        {
            var entry = _envs[i];
            switch (entry.Event)
            {
                case BundleValueChanged earlier when entry.Path == path && earlier.Path == @event.Path:
                    return Replace(i, new BundleValueChanged(@event.Path, earlier.OldValue, @event.NewValue));
                case BundleValueRemoved earlier when entry.Path == path && earlier.Path == @event.Path:
                    return Replace(i, new BundleValueChanged(@event.Path, Option.Some(earlier.OldValue), @event.NewValue));
                case ItemGranted grant when LiesUnderItem(path, entry.Path, grant.ItemId):
                    var attributes = AttributesOf(grant);
                    attributes[@event.Path] = @event.NewValue;
                    return Replace(i, WithAttributes(grant, attributes));
            }
        }

        return Default();
    }

    public Unit Visit(BundleValueRemoved @event)
    {
        var path = Current.Path;
        for (var i = _envs.Count - 1; i >= 0; i--)
        {
            var entry = _envs[i];
            switch (entry.Event)
            {
                case BundleValueChanged earlier when entry.Path == path && earlier.Path == @event.Path:
                    if (earlier.OldValue.TryGetValue(out var oldValue))
                        return Replace(i, new BundleValueRemoved(@event.Path, oldValue));
                    // The value existed only inside this list.
                    _envs.RemoveAt(i);
                    return Unit.Instance;
                case ItemGranted grant when LiesUnderItem(path, entry.Path, grant.ItemId):
                    var attributes = AttributesOf(grant);
                    attributes.Remove(@event.Path);
                    return Replace(i, WithAttributes(grant, attributes));
            }
        }

        return Default();
    }

    public Unit Visit(ItemGranted @event) => Default();

    public Unit Visit(ItemRemoved @event)
    {
        var path = Current.Path;
        var id = Ensure.NotNull(@event.Id, nameof(@event.Id));
        for (var i = _envs.Count - 1; i >= 0; i--)
        {
            var entry = _envs[i];
            if (!entry.Path.StartsWith(path))
                continue;
            switch (entry.Event)
            {
                case BundleValueChanged or BundleValueRemoved when LiesUnderItem(entry.Path, path, id):
                    _envs.RemoveAt(i);
                    break;
                case ItemGranted grant when id.Equals(grant.ItemId):
                    // Granted within this list: neither the item nor its removal remains.
                    _envs.RemoveAt(i);
                    return Unit.Instance;
            }
        }

        return Default();
    }

    public Unit Visit(MoneySpent @event) => MergeAmount(Flow.Of(@event));

    public Unit Visit(MoneyReceived @event) => MergeAmount(Flow.Of(@event));

    public Unit Visit(ExperimentGroupResolved @event) => Default();

    public Unit Visit(ExperimentEnded @event) => Default();

    public Unit Visit(TaskAdded @event) => Default();

    public Unit Visit(TaskRemoved @event)
    {
        var path = Current.Path;
        for (var i = _envs.Count - 1; i >= 0; i--)
        {
            var entry = _envs[i];
            if (entry.Path != path)
                continue;
            switch (entry.Event)
            {
                case TaskUpdated updated when Equals(updated.Id, @event.Id):
                    _envs.RemoveAt(i);
                    break;
                case TaskAdded added when Equals(added.Id, @event.Id):
                    // Added within this list: neither the task nor its removal remains.
                    _envs.RemoveAt(i);
                    return Unit.Instance;
            }
        }

        return Default();
    }

    public Unit Visit(TaskUpdated @event)
    {
        var path = Current.Path;
        for (var i = _envs.Count - 1; i >= 0; i--)
        {
            var entry = _envs[i];
            if (entry.Path == path && entry.Event is TaskAdded added && Equals(added.Id, @event.Id))
            {
                return Replace(i, new TaskAdded(
                    added.Id,
                    @event.NewParameters.GetOrElse(added.Parameters),
                    added.CreatedAt,
                    @event.NewExecuteAt.GetOrElse(added.ExecuteAt),
                    @event.IsBackgroundTask));
            }
        }

        return Default();
    }

    /// <summary>Dropped: the inventory ignores loot-box events when they are replayed.</summary>
    public Unit Visit(LootBoxGranted @event) => Unit.Instance;

    /// <summary>Dropped: the inventory ignores loot-box events when they are replayed.</summary>
    public Unit Visit(LootBoxOpened @event) => Unit.Instance;

    public Unit Visit(NameChanged @event) => Default();

    public Unit Visit(StackableItemsReceived @event) => MergeAmount(Flow.Of(@event));

    public Unit Visit(StackableItemsSpent @event) => MergeAmount(Flow.Of(@event));

    public Unit Visit(LastUsedCatalogUpdated @event) => Default();

    public Unit Visit(PushTokenAdded @event) => Default();

    public Unit Visit(PushTokenRemoved @event) => Default();

    public Unit Visit(LocaleChanged @event) => Default();

    public Unit Visit(NewLogin @event) => Default();

    public Unit Visit(MigrationProcessed @event) => Default();

    /// <summary>
    /// Sums or nets the current amount into the last earlier entry of the same envelope path and key: one received
    /// amount, one spent amount, or neither when they cancel. A result beyond the 32 bits of an amount would replay
    /// to another balance once wrapped, so then the current event is appended unmerged.
    /// </summary>
    private Unit MergeAmount(Flow current)
    {
        var path = Current.Path;
        for (var i = _envs.Count - 1; i >= 0; i--)
        {
            var entry = _envs[i];
            if (entry.Path != path || !Flow.TryOf(entry.Event, out var earlier) || !earlier.SameKey(current))
                continue;
            var total = earlier.Signed + current.Signed;
            if (total == 0)
            {
                _envs.RemoveAt(i);
                return Unit.Instance;
            }

            return TryNarrow(Math.Abs(total), out var amount) ? Replace(i, current.Make(total > 0, amount)) : Default();
        }

        return Default();
    }

    private Unit Replace(int index, IEvent @event)
    {
        _envs[index] = new EventEnvelope(OperationStage.Compaction, _envs[index].Path, @event);
        return Unit.Instance;
    }

    private static bool TryNarrow(long value, out int narrowed)
    {
        narrowed = unchecked((int)value);
        return narrowed == value;
    }

    private static Dictionary<BundlePath, BundleValue> AttributesOf(ItemGranted grant) =>
        grant.Attributes?.ToDictionary() ?? new Dictionary<BundlePath, BundleValue>(BundlePathComparer.Instance);

    private static ItemGranted WithAttributes(ItemGranted grant, Dictionary<BundlePath, BundleValue> attributes) =>
        new(grant.ItemId, grant.ItemBlueprintId, grant.ItemGrantedAt, new ReadonlyBundle(attributes, copyOnWrite: false));

    /// <summary>
    /// Whether <paramref name="path"/> lies at or below the item <paramref name="id"/> of the inventory at
    /// <paramref name="inventoryPath"/>, whose path is the inventory's combined with the id in decimal.
    /// </summary>
    private static bool LiesUnderItem(EventPath path, EventPath inventoryPath, ItemId? id)
    {
        if (id is null)
            return false;
        var own = path.Value.AsSpan();
        var parent = inventoryPath.Value;
        if (parent.Length > 0)
        {
            if (own.Length <= parent.Length || !own.StartsWith(parent, StringComparison.Ordinal) || own[parent.Length] != '/')
                return false;
            own = own[(parent.Length + 1)..];
        }

        Span<char> digits = stackalloc char[11];
        if (!id.Value.TryFormat(digits, out var written, provider: CultureInfo.InvariantCulture))
            return false;
        return own.StartsWith(digits[..written], StringComparison.Ordinal) && (own.Length == written || own[written] == '/');
    }

    /// <summary>A money or stackable amount coming in or going out, keyed by currency and source or by stackable kind.</summary>
    private readonly struct Flow
    {
        private readonly Currency? _currency;
        private readonly CurrencySource? _source;
        private readonly StackableItemId? _kind;
        private readonly bool _in;
        private readonly int _amount;

        private Flow(Currency? currency, CurrencySource? source, StackableItemId? kind, bool @in, int amount)
        {
            _currency = currency;
            _source = source;
            _kind = kind;
            _in = @in;
            _amount = amount;
        }

        /// <summary>The amount, negative when it goes out.</summary>
        public long Signed => _in ? _amount : -(long)_amount;

        public static Flow Of(MoneyReceived @event) => new(@event.Currency, @event.Source, null, true, @event.Amount);

        public static Flow Of(MoneySpent @event) => new(@event.Currency, @event.Source, null, false, @event.Amount);

        public static Flow Of(StackableItemsReceived @event) => new(null, null, @event.Id, true, @event.Amount);

        public static Flow Of(StackableItemsSpent @event) => new(null, null, @event.Id, false, @event.Amount);

        public static bool TryOf(IEvent @event, out Flow flow)
        {
            flow = @event switch
            {
                MoneyReceived received => Of(received),
                MoneySpent spent => Of(spent),
                StackableItemsReceived received => Of(received),
                StackableItemsSpent spent => Of(spent),
                _ => default,
            };
            return @event is MoneyReceived or MoneySpent or StackableItemsReceived or StackableItemsSpent;
        }

        public bool SameKey(Flow other) =>
            Equals(_kind, other._kind) && Equals(_currency, other._currency) && Equals(_source, other._source);

        /// <summary>An event of this key moving <paramref name="amount"/> in or out.</summary>
        public IEvent Make(bool @in, int amount)
        {
            if (_kind is { } kind)
                return @in ? new StackableItemsReceived(kind, amount) : new StackableItemsSpent(kind, amount);
            return @in ? new MoneyReceived(_source!, _currency!, amount) : new MoneySpent(_source!, _currency!, amount);
        }
    }
}
