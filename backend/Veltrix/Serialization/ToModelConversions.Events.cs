/*
 * Turns protobuf event messages into domain events. A batch is converted envelope by envelope, and
 * each envelope yields a stage, a path and one event, which is chosen by the case set in the
 * message's oneof and built by the overload for that payload type. The caller's transaction time
 * travels down this path because item grants, added tasks and loot box grants take their time from
 * it, while logins, processed migrations and task updates read timestamps of their own. Money
 * events also go through GetCurrencySource, so converting them can add entries to the currency
 * source registry.
 */
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Migrations;
using Dto = Veltrix.Serialization.Proto;
using EventEnvelope = Veltrix.Infrastructure.Events.EventEnvelope;
using EventPath = Veltrix.Infrastructure.Events.EventPath;
using OperationStage = Veltrix.Domain.Model.OperationStage;
using TaskId = Veltrix.Domain.Model.Schedule.TaskId;

namespace Veltrix.Serialization;

internal static partial class ToModelConversions
{
    /// <summary>Every envelope in batch order; the first failure fails the batch, so no partial list escapes.</summary>
    public static IReadOnlyList<EventEnvelope> ToModel(Dto.EventsBatch batch, DateTime txDateTime)
    {
        ArgumentNullException.ThrowIfNull(batch);
        // The array is sized from the repeated field, so slot i holds event i and an empty batch
        // gives an empty array, not null.
        var envelopes = new EventEnvelope[batch.Events.Count];
        for (var i = 0; i < envelopes.Length; i++)
            envelopes[i] = ToModel(batch.Events[i], txDateTime);
        return envelopes;
    }

    public static EventEnvelope ToModel(Dto.EventEnvelope envelope, DateTime txDateTime)
    {
        ArgumentNullException.ThrowIfNull(envelope);
        // Any stage number passes: 0 names no stage, 11 and 12 are the domain's own.
        var stage = (OperationStage)(int)envelope.Stage;
        // The path is resolved before the event, so an envelope lacking both is reported under
        // "EventEnvelope.path". Protobuf leaves an absent message field null, which is why both go
        // through Required with their wire names.
        var path = ToModel(Required(envelope.Path, "EventEnvelope.path"));
        var @event = ToModel(Required(envelope.Event, "EventEnvelope.event"), txDateTime);
        return new EventEnvelope(stage, path, @event);
    }

    public static EventPath ToModel(Dto.EventPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new EventPath(path.Value);
    }

    /// <summary>
    /// Picks the overload by the static type of the payload, so a new event kind needs both an arm
    /// here and a matching overload. Protobuf sets the case and its payload together, so the
    /// property read in an arm is not null. A message with no payload set has the case None and
    /// ends in the ArgumentException, as does a case without an arm.
    /// </summary>
    public static IEvent ToModel(Dto.Event @event, DateTime txDateTime)
    {
        ArgumentNullException.ThrowIfNull(@event);
        return @event.EventCase switch
        {
            Dto.Event.EventOneofCase.BundleValueChanged => ToModel(@event.BundleValueChanged),
            Dto.Event.EventOneofCase.BundleValueRemoved => ToModel(@event.BundleValueRemoved),
            Dto.Event.EventOneofCase.ItemGranted => ToModel(@event.ItemGranted, txDateTime),
            Dto.Event.EventOneofCase.MoneyReceived => ToModel(@event.MoneyReceived),
            Dto.Event.EventOneofCase.MoneySpent => ToModel(@event.MoneySpent),
            Dto.Event.EventOneofCase.ExperimentGroupResolved => ToModel(@event.ExperimentGroupResolved),
            Dto.Event.EventOneofCase.TaskAdded => ToModel(@event.TaskAdded, txDateTime),
            Dto.Event.EventOneofCase.TaskRemoved => ToModel(@event.TaskRemoved),
            Dto.Event.EventOneofCase.LootBoxGranted => ToModel(@event.LootBoxGranted, txDateTime),
            Dto.Event.EventOneofCase.LootBoxOpened => ToModel(@event.LootBoxOpened),
            Dto.Event.EventOneofCase.NameChanged => ToModel(@event.NameChanged),
            Dto.Event.EventOneofCase.ExperimentEnded => ToModel(@event.ExperimentEnded),
            Dto.Event.EventOneofCase.StackableItemsReceived => ToModel(@event.StackableItemsReceived),
            Dto.Event.EventOneofCase.StackableItemsSpent => ToModel(@event.StackableItemsSpent),
            Dto.Event.EventOneofCase.ItemRemoved => ToModel(@event.ItemRemoved),
            Dto.Event.EventOneofCase.LastUsedCatalogUpdated => ToModel(@event.LastUsedCatalogUpdated),
            Dto.Event.EventOneofCase.TaskUpdated => ToModel(@event.TaskUpdated),
            Dto.Event.EventOneofCase.PushTokenAdded => ToModel(@event.PushTokenAdded),
            Dto.Event.EventOneofCase.PushTokenRemoved => ToModel(@event.PushTokenRemoved),
            Dto.Event.EventOneofCase.LocalChanged => ToModel(@event.LocalChanged),
            Dto.Event.EventOneofCase.NewLogin => ToModel(@event.NewLogin),
            Dto.Event.EventOneofCase.MigrationProcessed => ToModel(@event.MigrationProcessed),
            _ => throw new ArgumentException("Unsupported event type code " + @event.EventCase, nameof(@event)),
        };
    }

    /// <summary>
    /// An absent old value is legal and becomes None, while the new value is required. For example,
    /// a first write of 5 to a path gives (path, None, 5), and a later write of 7 gives (path,
    /// Some(5), 7).
    /// </summary>
    public static BundleValueChanged ToModel(Dto.BundleValueChanged dto) =>
        new(
            dto.Path,
            dto.Old is null ? Option<BundleValue>.None : Option.Some(ToModel(dto.Old)),
            ToModel(Required(dto.New, "BundleValueChanged.new")));

    /// <summary>
    /// Here the old value is required, unlike in BundleValueChanged, since a removal is described
    /// by the value it took away.
    /// </summary>
    public static BundleValueRemoved ToModel(Dto.BundleValueRemoved dto) =>
        new(dto.Path, ToModel(Required(dto.Old, "BundleValueRemoved.old")));

    /// <summary>The grant time is the transaction's, which the wire does not repeat per event.</summary>
    public static ItemGranted ToModel(Dto.ItemGranted dto, DateTime txDateTime) =>
        new(ToModel(dto.ItemId), ToModel(dto.ItemBlueprintId), txDateTime, ToModel(dto.Attributes));

    /// <summary>
    /// The source arrives as a bare number and is resolved by GetCurrencySource, so a number not
    /// seen before still converts. The amount is passed on with no check of sign or range.
    /// </summary>
    public static MoneyReceived ToModel(Dto.MoneyReceived dto) =>
        new(GetCurrencySource(dto.Source), ToModel(dto.Currency), dto.Amount);

    /// <summary>
    /// Takes the same fields in the same order as MoneyReceived; the direction is carried by the
    /// event type alone, and the amount is not negated.
    /// </summary>
    public static MoneySpent ToModel(Dto.MoneySpent dto) =>
        new(GetCurrencySource(dto.Source), ToModel(dto.Currency), dto.Amount);

    public static ExperimentGroupResolved ToModel(Dto.ExperimentGroupResolved dto) =>
        new(ToModel(dto.ExperimentId), ToModel(dto.ExperimentGroup));

    public static ExperimentEnded ToModel(Dto.ExperimentEnded dto) => new(ToModel(dto.ExperimentId));

    /// <summary>The creation time is the transaction's, as a date-time with offset.</summary>
    public static TaskAdded ToModel(Dto.TaskAdded dto, DateTime txDateTime) =>
        new(
            ToModel(dto.Id),
            ToModel(dto.Parameters),
            new DateTimeOffset(txDateTime),
            Required(dto.ExecuteAt, "TaskAdded.execute_at").ToDateTimeOffset(),
            dto.ExecuteInBackground);

    /// <summary>
    /// Carries the background flag along with the id, as TaskUpdated does, so a consumer learns
    /// which kind of task is meant without looking it up.
    /// </summary>
    public static TaskRemoved ToModel(Dto.TaskRemoved dto) => new(ToModel(dto.Id), dto.IsBackgroundTask);

    /// <summary>
    /// The time is the transaction's, as for ItemGranted. LootBoxOpened carries the same two ids
    /// but no time.
    /// </summary>
    public static LootBoxGranted ToModel(Dto.LootBoxGranted dto, DateTime txDateTime) =>
        new(ToModel(dto.InstanceId), ToModel(dto.LootBoxId), txDateTime);

    public static LootBoxOpened ToModel(Dto.LootBoxOpened dto) => new(ToModel(dto.InstanceId), ToModel(dto.LootBoxId));

    /// <summary>
    /// Protobuf strings are never null, so an unset old name arrives as an empty string and not as
    /// an Option.
    /// </summary>
    public static NameChanged ToModel(Dto.NameChanged dto) => new(dto.Old, dto.New);

    public static StackableItemsReceived ToModel(Dto.StackableItemsReceived dto) => new(ToModel(dto.Id), dto.Amount);

    public static StackableItemsSpent ToModel(Dto.StackableItemsSpent dto) => new(ToModel(dto.Id), dto.Amount);

    public static ItemRemoved ToModel(Dto.ItemRemoved dto) => new(ToModel(dto.ItemId));

    /// <summary>
    /// Both versions are required, and each is checked under its own field name so that a failure
    /// tells which side was absent.
    /// </summary>
    public static LastUsedCatalogUpdated ToModel(Dto.LastUsedCatalogUpdated dto) =>
        new(ToModel(Required(dto.Old, "LastUsedCatalogUpdated.old")), ToModel(Required(dto.New, "LastUsedCatalogUpdated.new")));

    /// <summary>A member whose oneof is set is present even when it holds the zero time or an empty bundle.</summary>
    public static TaskUpdated ToModel(Dto.TaskUpdated dto) =>
        new(
            TaskId.ValueOf(dto.TaskId),
            dto.IsBackgroundTask,
            dto.OptionalNewExecuteAtCase == Dto.TaskUpdated.OptionalNewExecuteAtOneofCase.NewExecuteAt
                ? Option.Some(Required(dto.NewExecuteAt, "TaskUpdated.new_execute_at").ToDateTimeOffset())
                : Option<DateTimeOffset>.None,
            dto.OptionalNewParametersCase == Dto.TaskUpdated.OptionalNewParametersOneofCase.NewParameters
                ? Option.Some(ToModel(dto.NewParameters))
                : Option<IReadonlyBundle>.None);

    public static PushTokenAdded ToModel(Dto.PushTokenAdded dto) => new(ToModel(dto.Id));

    public static PushTokenRemoved ToModel(Dto.PushTokenRemoved dto) => new(ToModel(dto.Id));

    /// <summary>
    /// Wraps the string whatever its length; the step that reads an empty locale as none belongs to
    /// the profile conversion.
    /// </summary>
    public static LocaleChanged ToModel(Dto.LocaleChanged dto) => new(new Locale(dto.NewValue));

    /// <summary>
    /// ToDateTime gives a DateTime of UTC kind. The login time comes from the message itself, so it
    /// can differ from the transaction time.
    /// </summary>
    public static NewLogin ToModel(Dto.NewLogin dto) => new(Required(dto.Timestamp, "NewLogin.timestamp").ToDateTime());

    /// <summary>
    /// The id is taken as it stands: the reading of -1 as "none" applies to the last known
    /// migration in ToModel(Dto.Migrations), not to this event.
    /// </summary>
    public static MigrationProcessed ToModel(Dto.MigrationProcessed dto) =>
        new(MigrationId.ValueOf(dto.Id), Required(dto.ProcessedAt, "MigrationProcessed.processed_at").ToDateTime());
}
