/*
 * Checks how single identifiers pass between the protobuf messages and the domain types through
 * ToModelConversions and ToDtoConversions. The text kinds share one table, Kinds, whose entries
 * read a message, write the resulting id back and give both texts through Both, so one theory can
 * compare the kinds. Numeric ids, experiment groups and push tokens have rules of their own about
 * shared instances, missing messages and unnamed numbers, and are tested directly.
 */
using Google.Protobuf;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Serialization;
using Dto = Veltrix.Serialization.Proto;

namespace Backend.Tests.Veltrix.Serialization;

public sealed class IdentifierConversionTests
{
    /// <summary>Reads the text as the kind's message and writes the domain id back, giving the id's text both times.</summary>
    private static readonly Dictionary<string, Func<string, (string Read, string Written)>> Kinds = new()
    {
        ["blueprint"] = static text => Both(ToModelConversions.ToModel(new Dto.ItemBlueprintId { Value = text }), static id => id.Value, static id => ToDtoConversions.ToDto(id).Value),
        ["loot box"] = static text => Both(ToModelConversions.ToModel(new Dto.LootBoxId { Value = text }), static id => id.Value, static id => ToDtoConversions.ToDto(id).Value),
        ["stackable"] = static text => Both(ToModelConversions.ToModel(new Dto.StackableItemId { Value = text }), static id => id.Value, static id => ToDtoConversions.ToDto(id).Value),
        ["task"] = static text => Both(ToModelConversions.ToModel(new Dto.TaskId { Value = text }), static id => id.Value, static id => ToDtoConversions.ToDto(id).Value),
        ["experiment"] = static text => Both(ToModelConversions.ToModel(new Dto.ExperimentId { Value = text }), static id => id.Value, static id => ToDtoConversions.ToDto(id).Value),
        ["currency"] = static text => Both(ToModelConversions.ToModel(new Dto.Currency { Value = text }), static id => id.Name, static id => ToDtoConversions.ToDto(id).Value),
    };

    /// <summary>
    /// Both texts must equal the expected one, so any lowering has happened by the time the id is
    /// read: "Chest_A" gives "chest_a" from the id and again from the message. Blueprint and
    /// experiment ids keep their case, and a blueprint id may even be empty.
    /// </summary>
    [Theory]
    [InlineData("blueprint", "Sword_A", "Sword_A")]
    [InlineData("blueprint", "", "")]
    [InlineData("loot box", "Chest_A", "chest_a")]
    [InlineData("stackable", "Key_A", "key_a")]
    [InlineData("task", "Task_1", "task_1")]
    [InlineData("experiment", "Exp_1", "Exp_1")]
    [InlineData("currency", "Gold", "gold")]
    public void Text_identifiers_keep_or_lower_their_case_by_kind_both_ways(string kind, string text, string expected)
    {
        Assert.Equal((expected, expected), Kinds[kind](text));
    }

    /// <summary>
    /// Blueprint is left out, since the theory above accepts it with empty text. The argument names
    /// differ by kind, so they are part of the data.
    /// </summary>
    [Theory]
    [InlineData("currency", "name")]
    [InlineData("experiment", "value")]
    [InlineData("task", "id")]
    [InlineData("loot box", "id")]
    [InlineData("stackable", "id")]
    public void A_blank_identifier_is_refused_naming_the_argument(string kind, string argument)
    {
        // The failure comes from ToModel, which runs before Both is entered; no write is
        // attempted.
        var error = Assert.Throws<ArgumentException>(() => Kinds[kind](" "));

        Assert.Equal(argument, error.ParamName);
        Assert.StartsWith("Argument can't be null or empty string.", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Item_and_instance_numbers_come_from_the_shared_tables_below_ten_thousand_and_refuse_negatives()
    {
        // 0 and 9999 are the two ends of the shared range, where the very same object must come
        // back. At 10,000 the value alone is compared.
        Assert.Same(ItemId.ValueOf(0), ToModelConversions.ToModel(new Dto.ItemId { Value = 0 }));
        Assert.Same(ItemId.ValueOf(9999), ToModelConversions.ToModel(new Dto.ItemId { Value = 9999 }));
        Assert.Equal(10_000, ToModelConversions.ToModel(new Dto.ItemId { Value = 10_000 }).Value);
        Assert.Equal(10_000, ToDtoConversions.ToDto(ItemId.ValueOf(10_000)).Value);
        Assert.Equal("Item ID can't be less then zero.", Assert.Throws<InvalidOperationException>(() => ToModelConversions.ToModel(new Dto.ItemId { Value = -1 })).Message);
        Assert.Equal(
            "Loot box ID can't be less then zero.",
            Assert.Throws<InvalidOperationException>(() => ToModelConversions.ToModel(new Dto.LootBoxInstanceId { Value = -1 })).Message);
        // A missing message is treated differently by kind: a loot box instance becomes Zero,
        // while an item id is refused as required. The casts on null pick the overload.
        Assert.Same(LootBoxInstanceId.Zero, ToModelConversions.ToModel((Dto.LootBoxInstanceId?)null));
        Assert.Equal("ItemId is required", Assert.Throws<VeltrixException>(() => ToModelConversions.ToModel((Dto.ItemId?)null)).Message);
        // Currencies are shared by name, so reading the same text twice gives one object.
        Assert.Same(ToModelConversions.ToModel(new Dto.Currency { Value = "Gold" }), ToModelConversions.ToModel(new Dto.Currency { Value = "Gold" }));
    }

    /// <summary>
    /// 40 lies beyond Z, which is 26, and still passes both ways, so the conversion must not reject
    /// or replace numbers without a name.
    /// </summary>
    [Theory]
    [InlineData(ExperimentGroup.A, 1)]
    [InlineData(ExperimentGroup.Z, 26)]
    [InlineData((ExperimentGroup)40, 40)]
    public void Experiment_groups_travel_as_their_numbers(ExperimentGroup group, int number)
    {
        Assert.Equal(number, (int)ToDtoConversions.ToDto(group));
        Assert.Equal(group, ToModelConversions.ToModel((Dto.ExperimentGroup)number));
    }

    /// <summary>
    /// The number is copied, not the name. Domain Firebase is 0, which the wire enum calls Unknown,
    /// and wire Firebase is 1, which reads as (PushTokenType)1. Mapping by name instead would
    /// change the bytes written.
    /// </summary>
    [Fact]
    public void Push_tokens_copy_the_service_number_so_the_domain_s_only_type_is_not_written()
    {
        var firebase = ToDtoConversions.ToDto(new PushTokenId(PushTokenType.Firebase, "t"));
        var fromWire = ToModelConversions.ToModel(new Dto.PushTokenId { ServiceType = Dto.PushServiceType.Firebase, DeviceRegistrationToken = "t" });
        var empty = ToDtoConversions.ToDto(new PushTokenId(PushTokenType.Firebase, string.Empty));

        Assert.Equal(Dto.PushServiceType.Unknown, firebase.ServiceType);
        Assert.Equal(PushTokenType.Firebase, ToModelConversions.ToModel(firebase).PushServiceType);
        Assert.Equal((PushTokenType)1, fromWire.PushServiceType);
        // Service number 0 and an empty token are both protobuf defaults, which are not written,
        // so the whole message takes no bytes. Parsing nothing then gives the empty token again.
        Assert.Empty(empty.ToByteArray());
        Assert.Equal(string.Empty, ToModelConversions.ToModel(Dto.PushTokenId.Parser.ParseFrom(empty.ToByteArray())).DeviceRegistrationToken);
    }

    [Fact]
    public void An_id_made_without_text_cannot_be_written()
    {
        // A default id skips its constructor and holds null text; the refusal names "value", the
        // parameter of the message's setter.
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => ToDtoConversions.ToDto(default(ExperimentId))).ParamName);
        Assert.Throws<ArgumentNullException>(() => ToDtoConversions.ToDto((Currency)null!));
    }

    /// <summary>
    /// Takes an id that has already been read, then applies the two text functions to it, so a
    /// difference between reading and writing shows in the pair.
    /// </summary>
    private static (string Read, string Written) Both<T>(T id, Func<T, string> text, Func<T, string> written) => (text(id), written(id));
}
