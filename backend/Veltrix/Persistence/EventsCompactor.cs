using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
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

    public Unit Visit(MoneySpent @event)
    {
        var path = Current.Path;
        for (var i = _envs.Count - 1; i >= 0; i--)
        {
            var entry = _envs[i];
            if (entry.Path != path)
                continue;
            switch (entry.Event)
            {
                case MoneySpent earlier when SameMoney(earlier.Currency, earlier.Source, @event.Currency, @event.Source):
                    return TryNarrow((long)earlier.Amount + @event.Amount, out var sum)
                        ? Replace(i, new MoneySpent(@event.Source, @event.Currency, sum))
                        : Default();
                case MoneyReceived earlier when SameMoney(earlier.Currency, earlier.Source, @event.Currency, @event.Source):
                    return MergeMoneyEvents(i, earlier, @event);
            }
        }

        return Default();
    }

    public Unit Visit(MoneyReceived @event)
    {
        var path = Current.Path;
        for (var i = _envs.Count - 1; i >= 0; i--)
        {
            var entry = _envs[i];
            if (entry.Path != path)
                continue;
            switch (entry.Event)
            {
                case MoneyReceived earlier when SameMoney(earlier.Currency, earlier.Source, @event.Currency, @event.Source):
                    return TryNarrow((long)earlier.Amount + @event.Amount, out var sum)
                        ? Replace(i, new MoneyReceived(@event.Source, @event.Currency, sum))
                        : Default();
                case MoneySpent earlier when SameMoney(earlier.Currency, earlier.Source, @event.Currency, @event.Source):
                    return MergeMoneyEvents(i, @event, earlier);
            }
        }

        return Default();
    }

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

    public Unit Visit(StackableItemsReceived @event)
    {
        var path = Current.Path;
        for (var i = _envs.Count - 1; i >= 0; i--)
        {
            var entry = _envs[i];
            if (entry.Path != path)
                continue;
            switch (entry.Event)
            {
                case StackableItemsReceived earlier when Equals(earlier.Id, @event.Id):
                    return TryNarrow((long)earlier.Amount + @event.Amount, out var sum)
                        ? Replace(i, new StackableItemsReceived(@event.Id, sum))
                        : Default();
                case StackableItemsSpent earlier when Equals(earlier.Id, @event.Id):
                    return MergeStackableItemEvents(i, @event, earlier);
            }
        }

        return Default();
    }

    public Unit Visit(StackableItemsSpent @event)
    {
        var path = Current.Path;
        for (var i = _envs.Count - 1; i >= 0; i--)
        {
            var entry = _envs[i];
            if (entry.Path != path)
                continue;
            switch (entry.Event)
            {
                case StackableItemsSpent earlier when Equals(earlier.Id, @event.Id):
                    return TryNarrow((long)earlier.Amount + @event.Amount, out var sum)
                        ? Replace(i, new StackableItemsSpent(@event.Id, sum))
                        : Default();
                case StackableItemsReceived earlier when Equals(earlier.Id, @event.Id):
                    return MergeStackableItemEvents(i, earlier, @event);
            }
        }

        return Default();
    }

    public Unit Visit(LastUsedCatalogUpdated @event) => Default();

    public Unit Visit(PushTokenAdded @event) => Default();

    public Unit Visit(PushTokenRemoved @event) => Default();

    public Unit Visit(LocaleChanged @event) => Default();

    public Unit Visit(NewLogin @event) => Default();

    public Unit Visit(MigrationProcessed @event) => Default();

    /// <summary>Nets a received and a spent amount of one currency and source into the earlier entry at <paramref name="index"/>.</summary>
    public Unit MergeMoneyEvents(int index, MoneyReceived received, MoneySpent spent)
    {
        if (!TryNarrow((long)received.Amount - spent.Amount, out var net))
            return Default();
        if (net > 0)
            return Replace(index, new MoneyReceived(received.Source, received.Currency, net));
        if (net == 0)
        {
            _envs.RemoveAt(index);
            return Unit.Instance;
        }

        if (net == int.MinValue)
            return Default();
        return Replace(index, new MoneySpent(spent.Source, spent.Currency, -net));
    }

    /// <summary>Nets a received and a spent amount of one stackable kind into the earlier entry at <paramref name="index"/>.</summary>
    public Unit MergeStackableItemEvents(int index, StackableItemsReceived received, StackableItemsSpent spent)
    {
        if (!TryNarrow((long)received.Amount - spent.Amount, out var net))
            return Default();
        if (net > 0)
            return Replace(index, new StackableItemsReceived(received.Id, net));
        if (net == 0)
        {
            _envs.RemoveAt(index);
            return Unit.Instance;
        }

        if (net == int.MinValue)
            return Default();
        return Replace(index, new StackableItemsSpent(spent.Id, -net));
    }

    private Unit Replace(int index, IEvent @event)
    {
        _envs[index] = new EventEnvelope(OperationStage.Compaction, _envs[index].Path, @event);
        return Unit.Instance;
    }

    private static bool SameMoney(Currency currency, CurrencySource source, Currency otherCurrency, CurrencySource otherSource) =>
        Equals(currency, otherCurrency) && Equals(source, otherSource);

    /// <summary>
    /// Whether a sum or difference fits the 32 bits of an event's amount; when it does not, the current event stays
    /// unmerged, since a wrapped amount would replay to another balance.
    /// </summary>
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
}
