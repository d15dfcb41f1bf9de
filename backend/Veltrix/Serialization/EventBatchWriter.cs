/*
 * Translates domain event envelopes into protobuf messages, one to one and in order. Bytes calls
 * Batch, Batch calls Envelope for each item, and Envelope has the event call back the Visit
 * overload for its own type through Accept. Each Visit builds a fresh Dto.Event with a single
 * payload set, leaning on ToDtoConversions for many of the ids and values. The shared instance
 * keeps no state, so nothing carries over from one event to the next.
 */
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Veltrix.Domain.Events;
using Dto = Veltrix.Serialization.Proto;
using EventEnvelope = Veltrix.Infrastructure.Events.EventEnvelope;

namespace Veltrix.Serialization;

/// <summary>
/// The backend's side of an event batch, which the client only reads: domain envelopes to an <see cref="Dto.EventsBatch"/>.
/// The wire carries no grant or creation times (the reader takes the transaction's) and an absent old name travels
/// as the empty text. The local gateway peer answers and stores its transactions' events with it.
/// </summary>
public sealed class EventBatchWriter : IEventVisitor<Dto.Event>
{
    /// <summary>
    /// Accept needs an instance to dispatch on, which is why the Visit methods are not static while
    /// the entry points are.
    /// </summary>
    public static readonly EventBatchWriter Instance = new();

    private EventBatchWriter()
    {
    }

    /// <summary>
    /// Walks the input once. A null envelope or a failing conversion throws out of the loop, so no
    /// partial batch is returned; an empty input gives a batch without events.
    /// </summary>
    public static Dto.EventsBatch Batch(IEnumerable<EventEnvelope> envelopes)
    {
        ArgumentNullException.ThrowIfNull(envelopes);
        var batch = new Dto.EventsBatch();
        foreach (var envelope in envelopes)
            batch.Events.Add(Envelope(envelope));
        return batch;
    }

    /// <summary>
    /// An empty input gives a zero-length array, since a protobuf message with nothing set
    /// serializes to no bytes.
    /// </summary>
    public static byte[] Bytes(IEnumerable<EventEnvelope> envelopes) => Batch(envelopes).ToByteArray();

    /// <summary>
    /// The stage crosses by number, not by name: a domain stage numbered 2 leaves as wire number 2.
    /// Renumbering either enum alone would shift the meaning without an error, as the cast checks
    /// nothing.
    /// </summary>
    public static Dto.EventEnvelope Envelope(EventEnvelope envelope)
    {
        ArgumentNullException.ThrowIfNull(envelope);
        return new Dto.EventEnvelope
        {
            Path = new Dto.EventPath { Value = envelope.Path.Value },
            Event = envelope.Event.Accept(Instance),
            Stage = (Dto.OperationStage)(int)envelope.Stage,
        };
    }

    public Dto.Event Visit(BundleValueChanged @event)
    {
        var dto = new Dto.BundleValueChanged { Path = @event.Path.Value, New = ToDtoConversions.ToDto(@event.NewValue) };
        // Old stays unset when the event has no old value, so such a change travels with New
        // alone.
        if (@event.OldValue.TryGetValue(out var old))
            dto.Old = ToDtoConversions.ToDto(old);
        return new Dto.Event { BundleValueChanged = dto };
    }

    public Dto.Event Visit(BundleValueRemoved @event) =>
        new() { BundleValueRemoved = new Dto.BundleValueRemoved { Path = @event.Path.Value, Old = ToDtoConversions.ToDto(@event.OldValue) } };

    public Dto.Event Visit(ItemGranted @event) =>
        new()
        {
            ItemGranted = new Dto.ItemGranted
            {
                ItemId = ToDtoConversions.ToDto(@event.ItemId),
                ItemBlueprintId = ToDtoConversions.ToDto(@event.ItemBlueprintId),
                Attributes = ToDtoConversions.ToDto(@event.Attributes),
            },
        };

    public Dto.Event Visit(ItemRemoved @event) => new() { ItemRemoved = new Dto.ItemRemoved { ItemId = ToDtoConversions.ToDto(@event.Id) } };

    /// <summary>
    /// The amount goes out as the event holds it; whether money left or came in is told by the
    /// message type, here and in MoneyReceived.
    /// </summary>
    public Dto.Event Visit(MoneySpent @event) =>
        new() { MoneySpent = new Dto.MoneySpent { Currency = ToDtoConversions.ToDto(@event.Currency), Amount = @event.Amount, Source = @event.Source.Value } };

    public Dto.Event Visit(MoneyReceived @event) =>
        new() { MoneyReceived = new Dto.MoneyReceived { Currency = ToDtoConversions.ToDto(@event.Currency), Amount = @event.Amount, Source = @event.Source.Value } };

    public Dto.Event Visit(ExperimentGroupResolved @event) =>
        new()
        {
            ExperimentGroupResolved = new Dto.ExperimentGroupResolved
            {
                ExperimentId = ToDtoConversions.ToDto(@event.ExperimentId),
                ExperimentGroup = ToDtoConversions.ToDto(@event.Group),
            },
        };

    public Dto.Event Visit(ExperimentEnded @event) =>
        new() { ExperimentEnded = new Dto.ExperimentEnded { ExperimentId = ToDtoConversions.ToDto(@event.ExperimentId) } };

    /// <summary>
    /// ExecuteAt becomes a UTC instant and loses its offset: 12:00 at +02:00 is sent as 10:00 UTC.
    /// </summary>
    public Dto.Event Visit(TaskAdded @event) =>
        new()
        {
            TaskAdded = new Dto.TaskAdded
            {
                Id = ToDtoConversions.ToDto(@event.Id),
                Parameters = ToDtoConversions.ToDto(@event.Parameters),
                ExecuteAt = Timestamp.FromDateTimeOffset(@event.ExecuteAt),
                ExecuteInBackground = @event.ExecuteInBackground,
            },
        };

    public Dto.Event Visit(TaskRemoved @event) =>
        new() { TaskRemoved = new Dto.TaskRemoved { Id = ToDtoConversions.ToDto(@event.Id), IsBackgroundTask = @event.IsBackgroundTask } };

    public Dto.Event Visit(TaskUpdated @event)
    {
        // The id goes as its bare value here, unlike the converted ids of TaskAdded and
        // TaskRemoved.
        var dto = new Dto.TaskUpdated { TaskId = @event.Id.Value, IsBackgroundTask = @event.IsBackgroundTask };
        // Only the parts the event carries are set: a reschedule without new parameters sends
        // NewExecuteAt and leaves NewParameters unset.
        if (@event.NewExecuteAt.TryGetValue(out var executeAt))
            dto.NewExecuteAt = Timestamp.FromDateTimeOffset(executeAt);
        if (@event.NewParameters.TryGetValue(out var parameters))
            dto.NewParameters = ToDtoConversions.ToDto(parameters);
        return new Dto.Event { TaskUpdated = dto };
    }

    public Dto.Event Visit(LootBoxGranted @event) =>
        new()
        {
            LootBoxGranted = new Dto.LootBoxGranted
            {
                InstanceId = new Dto.LootBoxInstanceId { Value = @event.InstanceId.Value },
                LootBoxId = ToDtoConversions.ToDto(@event.LootBoxId),
            },
        };

    public Dto.Event Visit(LootBoxOpened @event) =>
        new()
        {
            LootBoxOpened = new Dto.LootBoxOpened
            {
                InstanceId = new Dto.LootBoxInstanceId { Value = @event.InstanceId.Value },
                LootBoxId = ToDtoConversions.ToDto(@event.LootBoxId),
            },
        };

    /// <summary>
    /// Generated protobuf string setters throw on null, so the old name needs its fallback, and a
    /// null new name would fail here.
    /// </summary>
    public Dto.Event Visit(NameChanged @event) =>
        new() { NameChanged = new Dto.NameChanged { Old = @event.OldValue ?? string.Empty, New = @event.NewValue } };

    public Dto.Event Visit(StackableItemsReceived @event) =>
        new() { StackableItemsReceived = new Dto.StackableItemsReceived { Id = ToDtoConversions.ToDto(@event.Id), Amount = @event.Amount } };

    public Dto.Event Visit(StackableItemsSpent @event) =>
        new() { StackableItemsSpent = new Dto.StackableItemsSpent { Id = ToDtoConversions.ToDto(@event.Id), Amount = @event.Amount } };

    public Dto.Event Visit(LastUsedCatalogUpdated @event) =>
        new()
        {
            LastUsedCatalogUpdated = new Dto.LastUsedCatalogUpdated
            {
                Old = ToDtoConversions.ToDto(@event.OldValue),
                New = ToDtoConversions.ToDto(@event.NewValue),
            },
        };

    public Dto.Event Visit(PushTokenAdded @event) =>
        new() { PushTokenAdded = new Dto.PushTokenAdded { Id = ToDtoConversions.ToDto(@event.TokenId) } };

    public Dto.Event Visit(PushTokenRemoved @event) =>
        new() { PushTokenRemoved = new Dto.PushTokenRemoved { Id = ToDtoConversions.ToDto(@event.TokenId) } };

    /// <summary>
    /// The payload property is named LocalChanged though its type is LocaleChanged; only the new
    /// locale is sent.
    /// </summary>
    public Dto.Event Visit(LocaleChanged @event) => new() { LocalChanged = new Dto.LocaleChanged { NewValue = @event.NewValue.Value } };

    /// <summary>
    /// FromDateTime accepts only a DateTime of kind Utc and throws ArgumentException for Local or
    /// Unspecified, so the event must carry a UTC time.
    /// </summary>
    public Dto.Event Visit(NewLogin @event) => new() { NewLogin = new Dto.NewLogin { Timestamp = Timestamp.FromDateTime(@event.Timestamp) } };

    /// <summary>
    /// ProcessedAt is under the same UTC rule as a login time.
    /// </summary>
    public Dto.Event Visit(MigrationProcessed @event) =>
        new()
        {
            MigrationProcessed = new Dto.MigrationProcessed { Id = @event.Id.Value, ProcessedAt = Timestamp.FromDateTime(@event.ProcessedAt) },
        };
}
