/*
 * Pins the generated protobuf messages at three levels: exact bytes, descriptor order and names,
 * and parser behaviour on unknown, repeated or missing fields. Expected bytes are written as
 * spaced hex and decoded by Hex, while Bundle builds the domain bundles that go through
 * ToDtoConversions or Serializer. The golden rows feed one theory that writes, measures and parses
 * each message back. The remaining tests read hand-written bytes or reflection descriptors
 * directly, and they share no mutable state.
 */
using Google.Protobuf;
using Timestamp = Google.Protobuf.WellKnownTypes.Timestamp;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Migrations;
using PushTokenIdModel = Veltrix.Domain.Model.PushNotification.PushTokenId;
using PushTokenType = Veltrix.Domain.Model.PushNotification.PushTokenType;
using Veltrix.Serialization;
using Veltrix.Serialization.Proto;
using BundleValue = Veltrix.Domain.Model.Bundles.BundleValue;
using Dto = Veltrix.Serialization.Proto;
using Locale = Veltrix.Domain.Model.Locale;
using ProfileAttributesModel = Veltrix.Protocol.ProfileAttributes;

namespace Backend.Tests.Veltrix.Serialization;

/// <summary>The generated messages are a contract with the backend: their bytes, names and order are pinned here.</summary>
public sealed class WireContractTests
{
    /// <summary>
    /// A tag is the field number times 8 plus the wire type. In the first row 0A 07 opens field 1
    /// with 7 bytes: 12 02 10 05 is field 2 holding the number 5, and 22 01 61 is field 4 holding
    /// "a". Tags from field 16 up take two bytes, so A2 01 is field 20. Plain scalars at their
    /// default are left out, but a message that is set is written even when empty, as in 1A 00. The
    /// migrations row holds -1, which takes ten bytes as a varint.
    /// </summary>
    public static TheoryData<string, IMessage, string> GoldenMessages => new()
    {
        { "bundle 'a' = int 5", ToDtoConversions.ToDto(Bundle(("a", 5))), "0A 07 12 02 10 05 22 01 61" },
        { "empty bundle", ToDtoConversions.ToDto(ReadonlyBundle.Empty), "" },
        { "empty profile attributes", ToDtoConversions.ToDto(ProfileAttributesModel.Empty), "" },
        { "locale 'en' alone", ToDtoConversions.ToDto(new ProfileAttributesModel(locale: Option.Some(new Locale("en")))), "12 02 65 6E" },
        { "device alone", ToDtoConversions.ToDto(new ProfileAttributesModel(device: Option.Some("pad"))), "1A 03 70 61 64" },
        { "push token of the domain's only type", ToDtoConversions.ToDto(new PushTokenIdModel(PushTokenType.Firebase, "t")), "12 01 74" },
        { "player with only an empty wallet", new Player { Wallet = new Wallet() }, "1A 00" },
        { "migrations without a last known one", ToDtoConversions.ToDto(ProfileMigrationsSnapshot.Empty), "08 FF FF FF FF FF FF FF FF FF 01" },
        { "background task flag", new Schedule.Types.Task { ExecuteInBackground = true }, "28 01" },
        { "stackable entries", new Inventory { StackableItems = { new StackableItemEntry { Amount = 3 }, new StackableItemEntry() } }, "2A 02 10 03 2A 00" },
        { "locale changed", new Event { LocalChanged = new LocaleChanged { NewValue = "en" } }, "A2 01 04 0A 02 65 6E" },
        { "item removed without id", new Event { ItemRemoved = new ItemRemoved() }, "7A 00" },
        { "migration processed, the last case", new Event { MigrationProcessed = new MigrationProcessed { Id = 1 } }, "B2 01 02 08 01" },
        { "task updated to the zero time", new TaskUpdated { NewExecuteAt = new Timestamp() }, "1A 00" },
        { "task updated to empty parameters", new TaskUpdated { NewParameters = new Dto.Bundle() }, "22 00" },
        { "money spent of 0 from source 0", new MoneySpent { Currency = new Currency { Value = "gold" } }, "0A 06 0A 04 67 6F 6C 64" },
        { "envelope of a stage the wire enum does not name", new EventEnvelope { Stage = (OperationStage)12 }, "18 0C" },
        { "batch of two envelopes", new EventsBatch { Events = { new EventEnvelope(), new EventEnvelope() } }, "0A 00 0A 00" },
        { "group weight present at 0", new LootBoxGroup { Weight = 0 }, "22 00" },
        { "group weight absent", new LootBoxGroup(), "" },
        { "group capacity 3", new LootBoxGroup { Capacity = 3 }, "2A 02 08 03" },
        { "blueprint tags 1 and 2, packed", new ItemBlueprint { Tags = { 1, 2 } }, "1A 02 01 02" },
        {
            "entry of the nothing thing, weight 1, cost 1",
            new LootBoxGroupEntry { Thing = new LootBoxThing { Nothing = new LootBoxThingNothing() }, Weight = 1, Cost = 1 },
            "0A 02 0A 00 10 01 18 01"
        },
        { "empty catalog part", new CatalogData(), "" },
        { "invite by public id 'abc'", new SquadAction { InviteByPublicId = new() { PublicId = "abc" } }, "12 05 12 03 61 62 63" },
        { "invite by player id 'abc'", new SquadAction { InviteByPlayerId = new() { PlayerId = "abc" } }, "0A 05 0A 03 61 62 63" },
        { "squad action without a case", new SquadAction(), "" },
        { "squad settings of 0 members and no cooldown", new SquadSettings(), "" },
        { "member joined at zero with empty attributes", new SquadMemberSnapshot { JoinedAt = new Timestamp(), Attributes = new Dto.Bundle() }, "22 00 2A 00" },
        { "squad event of an empty player left", new SquadEvent { PlayerLeft = new PlayerLeft() }, "12 00" },
        { "batch of that event", new SquadEventsBatch { Events = { new SquadEvent { PlayerLeft = new PlayerLeft() } } }, "0A 02 12 00" },
        { "rejection for a reason the enum does not name", new InviteRejected { Reason = (InviteRejectionReason)7 }, "10 07" },
    };

    [Theory]
    [MemberData(nameof(GoldenMessages))]
    public void A_message_writes_its_exact_bytes_and_parses_back_equal(string name, IMessage message, string hex)
    {
        var bytes = message.ToByteArray();

        // The row name and the actual bytes go into the failure text, since a bare sequence
        // comparison would only report false.
        Assert.True(Hex(hex).SequenceEqual(bytes), name + ": " + Convert.ToHexString(bytes));
        // The size is computed by separate code from the writing, and the length prefixes of
        // nested messages rely on it, so the two have to agree.
        Assert.Equal(bytes.Length, message.CalculateSize());
        // The static type is only IMessage, so the parser has to come from the descriptor.
        // Equality is by value and also tells an absent message from an empty one.
        Assert.Equal(message, message.Descriptor.Parser.ParseFrom(bytes));
    }

    [Fact]
    public void Serialized_bundles_and_attributes_come_out_of_the_facade_as_those_bytes()
    {
        // This is the same hex as the first golden row, which ties the facade to the bytes pinned
        // for the message itself.
        Assert.Equal(Hex("0A 07 12 02 10 05 22 01 61"), Serializer.BundleToBytes(Bundle(("a", 5))).ToArray());
        Assert.True(Serializer.BundleToBytes(ReadonlyBundle.Empty).IsEmpty);
        Assert.True(Serializer.ProfileAttributesToBytes(ProfileAttributesModel.Empty).IsEmpty);
        // Null input gives the shared empty bundle, so the check is for the same instance and not
        // just for equal content.
        Assert.Same(ReadonlyBundle.Empty, Serializer.BundleFromBytes((byte[]?)null));

        var bytes = Serializer.BundleToBytes(Bundle(("a", 5)));
        var wrapped = bytes.ToByteString();
        // Both memories must expose a backing array before the arrays can be compared.
        Assert.True(System.Runtime.InteropServices.MemoryMarshal.TryGetArray(bytes, out var mine));
        Assert.True(System.Runtime.InteropServices.MemoryMarshal.TryGetArray(wrapped.Memory, out var theirs));
        // The same array behind both means ToByteString wraps the buffer without copying it.
        // Writing to that buffer afterwards would therefore change the ByteString as well.
        Assert.Same(mine.Array, theirs.Array);
        Assert.Equal(Bundle(("a", 5)), Serializer.BundleFromBytes(wrapped.Span));
    }

    [Fact]
    public void The_schema_files_declare_their_messages_in_the_agreed_order()
    {
        // The comparison goes position by position, so a message that is added or moved in the
        // schema must be added or moved here too. The list holds top-level messages only; nested
        // ones such as Schedule's Task appear under their parent's descriptor.
        Assert.Equal(
            [
                "Bundle", "BundleValue", "StringArray", "Int32Array", "LongArray", "DoubleArray", "BoolArray", "DurationArray",
                "ItemId", "ItemBlueprintId", "Currency", "ExperimentId", "TaskId", "LootBoxId", "StackableItemId", "CatalogVersion",
                "PushTokenId", "ProfileAttributes", "PushNotificationMessage", "CustomJobMessage", "JobParameter",
            ],
            CommonReflection.Descriptor.MessageTypes.Select(static type => type.Name));
        // Enums are listed apart from messages, so a new enum would leave the list above unchanged
        // and be caught only here.
        Assert.Equal(["ExperimentGroup", "PushServiceType"], CommonReflection.Descriptor.EnumTypes.Select(static type => type.Name));
        Assert.Equal(
            [
                "Player", "Profile", "Inventory", "Item", "StackableItemEntry", "Wallet", "Experiments", "ExperimentEntry", "Schedule",
                "PushTokenStorage", "ProtectedPersonalDataInfo", "Migrations",
            ],
            PlayerReflection.Descriptor.MessageTypes.Select(static type => type.Name));
        Assert.Equal(
            [
                "EventsBatch", "EventEnvelope", "EventPath", "Event", "BundleValueChanged", "BundleValueRemoved", "ItemGranted",
                "MoneyReceived", "MoneySpent", "ExperimentGroupResolved", "ExperimentEnded", "TaskAdded", "TaskRemoved", "TaskUpdated",
                "LootBoxGranted", "LootBoxOpened", "NameChanged", "StackableItemsReceived", "StackableItemsSpent", "ItemRemoved",
                "LastUsedCatalogUpdated", "LootBoxInstanceId", "PushTokenAdded", "PushTokenRemoved", "LocaleChanged", "NewLogin",
                "MigrationProcessed",
            ],
            EventReflection.Descriptor.MessageTypes.Select(static type => type.Name));
        Assert.Equal(["OperationStage"], EventReflection.Descriptor.EnumTypes.Select(static type => type.Name));
        Assert.Equal(
            [
                "CatalogData", "ItemBlueprint", "Experiment", "ExperimentRule", "LootBox", "LootBoxGroup", "LootBoxGroupEntry",
                "LootBoxThing", "LootBoxThingNothing", "LootBoxThingCurrency", "LootBoxThingItem", "LootBoxThingStackableItem",
                "LootBoxThingCustom", "StackableItem", "Price", "CurrencyDescription", "Progressions", "Progression", "Leaderboard",
            ],
            CatalogReflection.Descriptor.MessageTypes.Select(static type => type.Name));
        // Fields are taken in the order the schema declares them, not by number, and by their
        // schema names, hence stackable_item with an underscore.
        Assert.Equal(["nothing", "currency", "item", "custom", "stackable_item"], LootBoxThing.Descriptor.Fields.InDeclarationOrder().Select(static f => f.Name));
        Assert.Equal(
            [
                "SquadSnapshot", "SquadMemberSnapshot", "SquadInviteSnapshot", "SquadInviteCooldownSnapshot", "SquadSettings", "SquadEventsBatch",
                "SquadEvent", "PlayerJoined", "PlayerLeft", "JoinedMatchmaking", "LobbyIdChanged", "PlayerInvited", "InviteRejected",
                "InviteRecalled", "SquadAttributesChanged", "SquadMemberAttributesChanged", "InviteCooldownFinished", "PlayerKicked", "SquadAction",
            ],
            MatchmakingReflection.Descriptor.MessageTypes.Select(static type => type.Name));
        // These are the schema's imports in order. The names are the paths the files were compiled
        // under, so moving a schema file can break this check without any message changing.
        Assert.Equal(
            ["google/protobuf/timestamp.proto", "google/protobuf/duration.proto", "Common.proto", "Player.proto", "MiniProfile.proto"],
            MatchmakingReflection.Descriptor.Dependencies.Select(static file => file.Name));
        Assert.Equal(["InviteRejectionReason"], MatchmakingReflection.Descriptor.EnumTypes.Select(static type => type.Name));
        // Nested types are missing from the file's message list, so the two invite forms are
        // checked through SquadAction.
        Assert.Equal(["InviteByPlayerId", "InviteByPublicId"], SquadAction.Descriptor.NestedTypes.Select(static type => type.Name));
        Assert.Equal(
            [
                "Notification", "FriendRequestNotification", "SquadInviteNotification", "SquadInviteRecallNotification",
                "SessionKnockedOutNotification", "LoginNotification", "PlayerDeletedNotification", "PlayerBannedNotification",
                "GameResultNotification", "CatalogChangedNotification",
            ],
            NotificationReflection.Descriptor.MessageTypes.Select(static type => type.Name));
        Assert.Empty(NotificationReflection.Descriptor.EnumTypes);
        Assert.Equal(["google/protobuf/timestamp.proto", "MiniProfile.proto"], NotificationReflection.Descriptor.Dependencies.Select(static file => file.Name));
        Assert.Equal(["MiniProfile"], MiniProfileReflection.Descriptor.MessageTypes.Select(static type => type.Name));
        // The JSON name is separate from the schema name and is what the diagnostic text prints.
        Assert.Equal("itemId", LootBoxThingItem.Descriptor.FindFieldByNumber(1).JsonName);
        // Numbers 3 and 4 are not declared. The unknown-field test below relies on this gap when
        // it feeds Inventory data under those two numbers.
        Assert.Equal([1, 2, 5], Inventory.Descriptor.Fields.InFieldNumberOrder().Select(static field => field.FieldNumber));
    }

    [Fact]
    public void The_diagnostic_text_keeps_the_schema_s_odd_field_names()
    {
        // The text leaves out default scalars and empty lists, so the flag is set to true and the
        // experiments get one entry. The two empty messages need no content because being set is
        // enough to print them.
        var player = new Player
        {
            Experiments = new Experiments { Entries = { new ExperimentEntry() } },
            ProtectedPersonalDataInfo = new ProtectedPersonalDataInfo(),
            PushTokenStorage = new PushTokenStorage(),
            Schedule = new Schedule { Tasks = { new Schedule.Types.Task { ExecuteInBackground = true } } },
        };

        var json = player.ToString();

        // The quotes are part of the search text, so each name must match whole and in exact case:
        // "Entries" with a capital, the others in camel case.
        foreach (var name in new[] { "\"Entries\"", "\"protectedPersonalDataInfo\"", "\"pushTokenStorage\"", "\"executeInBackground\"" })
            Assert.Contains(name, json, StringComparison.Ordinal);
    }

    [Fact]
    public void Unknown_fields_survive_parse_clone_and_merge_and_are_written_after_the_known_ones()
    {
        // 18 07 is field 3 with the number 7 and 22 01 78 is field 4 with "x", both undeclared.
        // The declared field 1, 0A 00, comes last in the input but is written first.
        KeepsUnknownFields(Inventory.Parser, "18 07 22 01 78 0A 00", "0A 00 18 07 22 01 78");
        // Path is field 4 here, so 22 01 70 is known and moves ahead of the undeclared field 1,
        // although its number is higher.
        KeepsUnknownFields(BundleValueChanged.Parser, "0A 01 61 22 01 70", "22 01 70 0A 01 61");
        // This input is already in the order of writing, so the bytes must come back unchanged.
        KeepsUnknownFields(PlayerJoined.Parser, "12 01 61 18 05", "12 01 61 18 05");
        // Catalog fields 8 (never declared) and 12 (reserved) fill no property.
        KeepsUnknownFields(CatalogData.Parser, "40 01 62 00 4A 01 61", "4A 01 61 40 01 62 00");
    }

    [Fact]
    public void Zero_bytes_are_an_empty_catalog_part_and_unpacked_tags_read_as_packed_ones()
    {
        // Parsing never fails on empty input. Message fields that were not sent are null, while
        // lists and maps are empty and can be read without a null check.
        var empty = CatalogData.Parser.ParseFrom([]);
        Assert.Null(empty.Settings);
        Assert.Null(empty.Progressions);
        Assert.Empty(empty.Items);
        Assert.Empty(empty.StringsDirectory);

        Assert.Empty(SquadEventsBatch.Parser.ParseFrom([]).Events);
        // 62 00 is field 12 with no content, which matches no declared event kind. Parsing accepts
        // it, reports the case as None and keeps the bytes so they can be written again; it is the
        // conversion to domain events that rejects None.
        var unknownKind = SquadEvent.Parser.ParseFrom(Hex("62 00"));
        Assert.Equal(SquadEvent.EventOneofCase.None, unknownKind.EventCase);
        Assert.Equal(Hex("62 00"), unknownKind.ToByteArray());
        // 18 01 18 02 sends field 3 twice, one number at a time, whereas the golden row writes the
        // same tags as 1A 02 01 02. Readers must accept both forms.
        Assert.Equal([1, 2], ItemBlueprint.Parser.ParseFrom(Hex("18 01 18 02")).Tags);
        // 22 00 is field 4 present with no content, which reads as a weight of 0. Capacity was not
        // sent and stays null, so the two states remain distinct.
        var group = LootBoxGroup.Parser.ParseFrom(Hex("22 00"));
        Assert.Equal(0, group.Weight);
        Assert.Null(group.Capacity);
    }

    [Fact]
    public void A_later_oneof_member_replaces_one_of_another_case_and_merges_into_one_of_the_same_case()
    {
        // bundle_value_changed with path 'a', then item_removed.
        var replaced = Event.Parser.ParseFrom(Hex("0A 03 22 01 61 7A 00"));
        // 0A 03 opens field 1 and 7A 00 is field 15, the item removal. Both belong to the same
        // oneof, so the last one read wins.
        Assert.Equal(Event.EventOneofCase.ItemRemoved, replaced.EventCase);
        // Reading the property of a case that is not active gives null rather than an empty
        // message.
        Assert.Null(replaced.BundleValueChanged);

        // bundle_value_changed with path 'a', then one with new = long 5: one payload holding both.
        var merged = Event.Parser.ParseFrom(Hex("0A 03 22 01 61 0A 04 1A 02 10 05"));
        Assert.Equal(Event.EventOneofCase.BundleValueChanged, merged.EventCase);
        Assert.Equal("a", merged.BundleValueChanged.Path);
        // The second payload, 1A 02 10 05, carries only the new value. Merging sets just what is
        // present, so the path from the first payload survives beside it.
        Assert.Equal(5, merged.BundleValueChanged.New.Long);

        // Merging objects must follow the same rule as parsing repeated bytes, which is why the
        // result is compared with the parsed message.
        var target = new Event { BundleValueChanged = new BundleValueChanged { Path = "a" } };
        target.MergeFrom(new Event { BundleValueChanged = new BundleValueChanged { New = new Dto.BundleValue { Long = 5 } } });
        Assert.Equal(merged, target);
        // A different case replaces the payload instead of merging into it.
        target.MergeFrom(new Event { ItemRemoved = new ItemRemoved() });
        Assert.Equal(Event.EventOneofCase.ItemRemoved, target.EventCase);
    }

    /// <summary>
    /// Takes bytes in any field order and the bytes expected after writing. Parsing, cloning and
    /// merging each carry unknown fields along by their own code, so all three results are written
    /// and compared. The merge target starts empty, so whatever it writes came from the parsed
    /// message.
    /// </summary>
    private static void KeepsUnknownFields<T>(MessageParser<T> parser, string input, string written)
        where T : IMessage<T>, new()
    {
        var parsed = parser.ParseFrom(Hex(input));
        var merged = new T();
        merged.MergeFrom(parsed);

        Assert.Equal(Hex(written), parsed.ToByteArray());
        Assert.Equal(Hex(written), parsed.Clone().ToByteArray());
        Assert.Equal(Hex(written), merged.ToByteArray());
    }

    /// <summary>
    /// Convert.FromHexString throws on spaces, so they are removed first: "7A 00" becomes the two
    /// bytes 7A and 00, and an empty text gives an empty array.
    /// </summary>
    internal static byte[] Hex(string text) => Convert.FromHexString(text.Replace(" ", string.Empty, StringComparison.Ordinal));

    /// <summary>
    /// Callers write pairs such as ("a", 5) and rely on implicit conversions to BundleValue and
    /// BundlePath. With no pairs the bundle is built from an empty dictionary.
    /// </summary>
    internal static ReadonlyBundle Bundle(params (string Path, BundleValue Value)[] pairs)
    {
        // The comparer decides which paths count as equal, and Add throws if two pairs have equal
        // paths, so a mistyped test bundle fails at once.
        var values = new Dictionary<BundlePath, BundleValue>(BundlePathComparer.Instance);
        foreach (var (path, value) in pairs)
            values.Add(path, value);
        // The dictionary is local and is not touched after this call, so turning off copyOnWrite
        // leaves no second writer here.
        return new ReadonlyBundle(values, copyOnWrite: false);
    }
}
