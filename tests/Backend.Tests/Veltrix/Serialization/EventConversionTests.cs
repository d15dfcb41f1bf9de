/*
 * Checks how batches of events are read from protobuf into domain envelopes. Hand-built messages
 * from Envelope are read with Serializer.EventsFromBytes and compared with the envelopes that
 * Domain or a row builds, and one test sends 22 kinds of event through EventBatchWriter and back.
 * The transaction time Tx is handed to each read, because some events take a time from it and not
 * from the message. A batch is read as a whole: order and length are kept, and one bad envelope
 * fails it all.
 */
using Backend.Tests.Support;
using Google.Protobuf;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Migrations;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;
using Veltrix.Serialization;
using BundleValue = Veltrix.Domain.Model.Bundles.BundleValue;
using Dto = Veltrix.Serialization.Proto;
using Timestamp = Google.Protobuf.WellKnownTypes.Timestamp;
using TaskId = Veltrix.Domain.Model.Schedule.TaskId;

namespace Backend.Tests.Veltrix.Serialization;

public sealed class EventConversionTests
{
    /// <summary>
    /// The Utc kind matters: new DateTimeOffset(Tx) then has offset zero, while an unspecified kind
    /// would take the machine's offset and break the comparisons for scheduled tasks.
    /// </summary>
    private static readonly DateTime Tx = new(2026, 4, 5, 6, 7, 8, DateTimeKind.Utc);

    /// <summary>
    /// Several messages hold this same mutable object, so changing it in one test would change the
    /// others.
    /// </summary>
    private static readonly Dto.Currency Gold = new() { Value = "gold" };

    /// <summary>
    /// Numbers pass through as they are: stage 11 is Migration, stage 40 stays 40 and group 9 is I.
    /// Paths, locales, task ids and loot box ids are normalised, so "/inv/42/" becomes "inv/42" and
    /// "EN" becomes "en", but experiment and blueprint ids keep their case. A missing sub-message
    /// differs from an empty one: no new parameters read as none, an empty bundle as Some of the
    /// empty bundle, and an empty Timestamp as the Unix epoch. Missing attributes on a grant simply
    /// read as the empty bundle.
    /// </summary>
    public static TheoryData<string, Dto.EventEnvelope, EventEnvelope> Envelopes => new()
    {
        { "no stage", Envelope("wallet", new Dto.Event { MoneySpent = new Dto.MoneySpent { Currency = Gold, Amount = 3, Source = 1 } }), new EventEnvelope(0, new EventPath("wallet"), new MoneySpent(CurrencySource.Paid, Currency.ValueOf("gold"), 3)) },
        { "stage 11", Envelope("wallet", new Dto.Event { MoneyReceived = new Dto.MoneyReceived { Currency = Gold } }, 11), new EventEnvelope(OperationStage.Migration, new EventPath("wallet"), new MoneyReceived(CurrencySource.Unknown, Currency.ValueOf("gold"), 0)) },
        { "stage 40", Envelope("wallet", new Dto.Event { MoneyReceived = new Dto.MoneyReceived { Currency = Gold, Amount = 1, Source = 4 } }, 40), new EventEnvelope((OperationStage)40, new EventPath("wallet"), new MoneyReceived(CurrencySource.LootBox, Currency.ValueOf("gold"), 1)) },
        { "group 9", Envelope("experiments", new Dto.Event { ExperimentGroupResolved = new Dto.ExperimentGroupResolved { ExperimentId = new Dto.ExperimentId { Value = "Exp" }, ExperimentGroup = (Dto.ExperimentGroup)9 } }), Domain("experiments", new ExperimentGroupResolved(new ExperimentId("Exp"), ExperimentGroup.I)) },
        { "path with slashes", Envelope("/inv/42/", new Dto.Event { ItemRemoved = new Dto.ItemRemoved { ItemId = new Dto.ItemId { Value = 42 } } }), Domain("inv/42", new ItemRemoved(ItemId.ValueOf(42))) },
        { "no old value", Envelope("profile/attr", new Dto.Event { BundleValueChanged = new Dto.BundleValueChanged { Path = "Level/", New = new Dto.BundleValue { Long = 2 } } }), Domain("profile/attr", new BundleValueChanged("level", Option<BundleValue>.None, 2)) },
        { "empty new parameters", Envelope("sched", new Dto.Event { TaskUpdated = new Dto.TaskUpdated { TaskId = "T", NewParameters = new Dto.Bundle() } }), Domain("sched", new TaskUpdated(TaskId.ValueOf("t"), false, Option<DateTimeOffset>.None, Option.Some<IReadonlyBundle>(ReadonlyBundle.Empty))) },
        { "nothing new", Envelope("sched", new Dto.Event { TaskUpdated = new Dto.TaskUpdated { TaskId = "t", IsBackgroundTask = true } }), Domain("sched", new TaskUpdated(TaskId.ValueOf("t"), true, Option<DateTimeOffset>.None, Option<IReadonlyBundle>.None)) },
        { "no instance id", Envelope("inv", new Dto.Event { LootBoxOpened = new Dto.LootBoxOpened { LootBoxId = new Dto.LootBoxId { Value = "Chest" } } }), Domain("inv", new LootBoxOpened(LootBoxInstanceId.Zero, LootBoxId.ValueOf("chest"))) },
        { "upper-case locale", Envelope("profile", new Dto.Event { LocalChanged = new Dto.LocaleChanged { NewValue = "EN" } }), Domain("profile", new LocaleChanged(new Locale("en"))) },
        { "grant without attributes", Envelope("inv", new Dto.Event { ItemGranted = new Dto.ItemGranted { ItemId = new Dto.ItemId { Value = 7 }, ItemBlueprintId = new Dto.ItemBlueprintId { Value = "Sword_A" } } }), Domain("inv", new ItemGranted(ItemId.ValueOf(7), new ItemBlueprintId("Sword_A"), Tx, ReadonlyBundle.Empty)) },
        { "task added at the transaction time", Envelope("sched", new Dto.Event { TaskAdded = new Dto.TaskAdded { Id = new Dto.TaskId { Value = "t" }, ExecuteAt = new Timestamp() } }), Domain("sched", new TaskAdded(TaskId.ValueOf("t"), ReadonlyBundle.Empty, new DateTimeOffset(Tx), DateTimeOffset.UnixEpoch, false)) },
        { "empty names", Envelope("profile", new Dto.Event { NameChanged = new Dto.NameChanged() }), Domain("profile", new NameChanged(string.Empty, string.Empty)) },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void An_envelope_reads_as_the_domain_envelope(string name, Dto.EventEnvelope dto, EventEnvelope expected)
    {
        // The reader takes only batches, so each envelope is wrapped in a batch of one.
        var read = Assert.Single(Serializer.EventsFromBytes(new Dto.EventsBatch { Events = { dto } }.ToByteArray(), Tx));

        Assert.True(expected.Equals(read), name + ": " + read);
    }

    [Fact]
    public void Each_kind_the_backend_writes_reads_back_as_an_equal_event_in_batch_order()
    {
        // The bundle read back is a different object, so the events that carry it are equal only
        // if bundles compare by content, the text array included.
        var bundle = WireContractTests.Bundle(("level", 3), ("tags", new[] { "a", "b" }));
        var token = new PushTokenId(PushTokenType.Firebase, "fcm");
        // The item grant and the added task use Tx itself, the time the reader is given below.
        // Their added time is taken from the transaction, so another value here would not read
        // back as equal.
        IEvent[] events =
        [
            new BundleValueChanged("level", Option.Some<BundleValue>(2), 3),
            new BundleValueRemoved("name", "Ada"),
            new ItemGranted(ItemId.ValueOf(12), new ItemBlueprintId("Ranger"), Tx, bundle),
            new MoneyReceived(CurrencySource.Farm, Currency.ValueOf("gold"), 40),
            new MoneySpent(CurrencySource.Paid, Currency.ValueOf("gems"), 0),
            new ExperimentGroupResolved(new ExperimentId("Exp_1"), ExperimentGroup.Z),
            new TaskAdded(TaskId.ValueOf("daily"), bundle, new DateTimeOffset(Tx), new DateTimeOffset(Tx.AddDays(1)), true),
            new TaskRemoved(TaskId.ValueOf("daily"), true),
            new LootBoxGranted(LootBoxInstanceId.ValueOf(3), LootBoxId.ValueOf("chest"), Tx),
            new LootBoxOpened(LootBoxInstanceId.ValueOf(3), LootBoxId.ValueOf("chest")),
            new NameChanged("Ada", "Grace"),
            new ExperimentEnded(new ExperimentId("Exp_1")),
            new StackableItemsReceived(StackableItemId.ValueOf("shard"), 5),
            new StackableItemsSpent(StackableItemId.ValueOf("shard"), 2),
            new ItemRemoved(ItemId.ValueOf(12)),
            new LastUsedCatalogUpdated(CatalogVersion.ValueOf(3), CatalogVersion.ValueOf(4)),
            new TaskUpdated(TaskId.ValueOf("daily"), false, Option.Some(new DateTimeOffset(Tx.AddHours(2))), Option.Some<IReadonlyBundle>(bundle)),
            new PushTokenAdded(token),
            new PushTokenRemoved(token),
            new LocaleChanged(new Locale("pt-br")),
            new NewLogin(Tx.AddMinutes(-3)),
            new MigrationProcessed(MigrationId.ValueOf(9), Tx.AddSeconds(-1)),
        ];
        // Stages run from 1 to 12 and start again, so index 0 and index 12 both get 1 and the
        // default 0 is not used. The index in each path makes every envelope unique, so a swapped
        // pair would be noticed.
        var envelopes = events.Select(static (@event, i) => new EventEnvelope((OperationStage)(1 + (i % 12)), new EventPath("p/" + i), @event)).ToList();

        var read = Serializer.EventsFromBytes(EventBatchWriter.Bytes(envelopes), Tx);

        // Guards the list above and not the reader: a kind entered twice in place of another would
        // lower the count. Adding a new kind means raising the number.
        Assert.Equal(22, events.Select(static @event => @event.GetType()).Distinct().Count());
        Assert.Equal(envelopes, read);
    }

    [Fact]
    public void A_batch_keeps_its_length_and_order_and_zero_bytes_are_no_envelopes()
    {
        var spent = Envelope("wallet", new Dto.Event { MoneySpent = new Dto.MoneySpent { Currency = Gold, Amount = 1 } });
        // The first and third envelopes are the same message, which shows that repeats are neither
        // merged nor dropped. The middle one has an item id that is present but unset, which reads
        // as 0 and is allowed.
        var batch = new Dto.EventsBatch { Events = { spent, Envelope("inv", new Dto.Event { ItemRemoved = new Dto.ItemRemoved { ItemId = new Dto.ItemId() } }), spent } };

        var read = Serializer.EventsFromBytes(batch.ToByteArray(), Tx);

        Assert.Equal(["wallet", "inv", "wallet"], read.Select(static envelope => envelope.Path.Value));
        Assert.Equal(read[0], read[2]);
        // Null and an empty span both give an empty list, because a batch without envelopes takes
        // zero bytes.
        Assert.Empty(Serializer.EventsFromBytes((byte[]?)null, Tx));
        Assert.Empty(Serializer.EventsFromBytes(ReadOnlySpan<byte>.Empty, Tx));
    }

    /// <summary>
    /// Two sorts of failure meet here. A required part that is missing gives a VeltrixException
    /// that names it, while a part that is present but not acceptable fails with an argument or
    /// invalid operation error. An unknown payload gets past the parser but sets no known event, so
    /// it reports None just as an empty event does. The pooled value fails because events are read
    /// without a strings pool. For the rows "value" and "id" the text is a parameter name.
    /// </summary>
    public static TheoryData<string, Dto.EventEnvelope, System.Type, string> BadEnvelopes => new()
    {
        { "no payload", Envelope("inv", new Dto.Event()), typeof(ArgumentException), "Unsupported event type code None" },
        { "only an unknown payload", Envelope("inv", Dto.Event.Parser.ParseFrom([0xB8, 0x01, 0x01])), typeof(ArgumentException), "Unsupported event type code None" },
        { "blank path", Envelope(" ", new Dto.Event { ItemRemoved = new Dto.ItemRemoved { ItemId = new Dto.ItemId() } }), typeof(ArgumentException), "value" },
        { "no path", new Dto.EventEnvelope { Event = new Dto.Event { ItemRemoved = new Dto.ItemRemoved { ItemId = new Dto.ItemId() } } }, typeof(VeltrixException), "EventEnvelope.path is required" },
        { "no event", new Dto.EventEnvelope { Path = new Dto.EventPath { Value = "inv" } }, typeof(VeltrixException), "EventEnvelope.event is required" },
        { "no new value", Envelope("inv/1/attr", new Dto.Event { BundleValueChanged = new Dto.BundleValueChanged { Path = "a" } }), typeof(VeltrixException), "BundleValueChanged.new is required" },
        { "no removed item id", Envelope("inv", new Dto.Event { ItemRemoved = new Dto.ItemRemoved() }), typeof(VeltrixException), "ItemId is required" },
        { "pooled value", Envelope("inv/1/attr", new Dto.Event { BundleValueChanged = new Dto.BundleValueChanged { Path = "a", New = new Dto.BundleValue { StringIdx = 0 } } }), typeof(ArgumentNullException), "Bundle value type is StringIdx but strings pool is null" },
        { "empty locale", Envelope("profile", new Dto.Event { LocalChanged = new Dto.LocaleChanged() }), typeof(ArgumentException), "id" },
        { "blank task id", Envelope("sched", new Dto.Event { TaskUpdated = new Dto.TaskUpdated { TaskId = " " } }), typeof(ArgumentException), "id" },
        { "login without time", Envelope("profile", new Dto.Event { NewLogin = new Dto.NewLogin() }), typeof(VeltrixException), "NewLogin.timestamp is required" },
        { "negative item id", Envelope("inv", new Dto.Event { ItemRemoved = new Dto.ItemRemoved { ItemId = new Dto.ItemId { Value = -1 } } }), typeof(InvalidOperationException), "Item ID can't be less then zero." },
    };

    [Theory]
    [MemberData(nameof(BadEnvelopes))]
    public void A_bad_third_envelope_fails_the_whole_batch(string name, Dto.EventEnvelope bad, System.Type failure, string text)
    {
        var good = Envelope("wallet", new Dto.Event { MoneySpent = new Dto.MoneySpent { Currency = Gold, Amount = 1 } });
        // The bad envelope has good ones on both sides, so neither those read before it nor the
        // one after it may come back.
        var bytes = new Dto.EventsBatch { Events = { good, good, bad, good } }.ToByteArray();
        IReadOnlyList<EventEnvelope>? read = null;

        // The assignment happens only if the call returns, so null afterwards means that nothing
        // was handed out. A list that converted its envelopes on first use would return here and
        // fail the test.
        var error = Assert.Throws(failure, () => read = Serializer.EventsFromBytes(bytes, Tx));

        Assert.Null(read);
        // Some rows give a piece of the message and others the exact parameter name, so either
        // match will do.
        Assert.True(error.Message.Contains(text, StringComparison.Ordinal) || (error as ArgumentException)?.ParamName == text, name + ": " + error.Message);
    }

    [Fact]
    public void Bytes_that_are_no_batch_fail_in_the_parser()
    {
        // The input ends too early to be a batch, and the parser's exception reaches the caller
        // unwrapped.
        Assert.Throws<InvalidProtocolBufferException>(() => Serializer.EventsFromBytes(new byte[] { 0x0A, 0x05, 0x0A }, Tx));
    }

    /// <summary>
    /// The stage is a plain number cast to the enum, so a row can use one that has no name. Leaving
    /// it at 0 stands for "no stage", since protobuf does not write that default.
    /// </summary>
    private static Dto.EventEnvelope Envelope(string path, Dto.Event @event, int stage = 0) =>
        new() { Path = new Dto.EventPath { Value = path }, Event = @event, Stage = (Dto.OperationStage)stage };

    /// <summary>
    /// The stage is fixed at 0 to match Envelope's default; rows that set a stage build their
    /// expected envelope directly.
    /// </summary>
    private static EventEnvelope Domain(string path, IEvent @event) => new(0, new EventPath(path), @event);
}
