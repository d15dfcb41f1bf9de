/*
 * Pins down the text in which commands are sent: the encoder turns a command into a message
 * holding the type's full name and its JSON. The rows of Sent pair a builder with the exact name
 * and JSON expected, and the theory that uses them also reads the JSON back and writes it again.
 * The remaining tests go straight to the serializer or to a constructor, for float formatting,
 * floats that JSON cannot express, and the copy an attribute command takes of its map.
 */
using System.Globalization;
using System.Text.Json;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.BattleSeason;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.Commands.Content;
using Vantor.Meta.Model.Commands.Shop;
using Vantor.Meta.Model.SatchelModel.Commands;
using Veltrix.Gateway.Client.Serialization;
using Veltrix.Sandbox;

namespace Meta.Tests.Model.Commands;

public sealed class CommandWireTests
{
    /// <summary>
    /// Built on the same serializer instance the float tests call directly, so the encoder rows and
    /// those tests describe one set of settings.
    /// </summary>
    private static readonly CustomCommandEncoder Encoder = new(MetaJsonSerializer.Instance);

    /// <summary>
    /// Each row holds a label, a builder, the expected type name and the expected JSON. The names
    /// are literal text, not typeof, so renaming a command or moving it to another namespace fails
    /// here. The JSON is compared character by character, which fixes field order, nulls written
    /// out instead of left out, and enumerations as numbers: Source.Shop gives 2, and an unset
    /// Source still gives 0.
    /// </summary>
    public static TheoryData<string, Func<ICommand>, string, string> Sent => new()
    {
        { "no fields", () => new GrantItemsForShardsCommand(),
            "Vantor.Meta.Model.Commands.Content.GrantItemsForShardsCommand", "{}" },
        { "a list", () => new SetDeckCommand { EquipmentItemIds = [12, 40] },
            "Vantor.Meta.Model.SatchelModel.Commands.SetDeckCommand", """{"EquipmentItemIds":[12,40]}""" },
        { "an absent list", () => new SetDeckCommand(),
            "Vantor.Meta.Model.SatchelModel.Commands.SetDeckCommand", """{"EquipmentItemIds":null}""" },
        { "an absent text", () => new CollectBattleSeasonAllRewardsCommand(),
            "Vantor.Meta.Model.Commands.BattleSeason.CollectBattleSeasonAllRewardsCommand", """{"SeasonId":null}""" },
        { "an enumeration", () => new BuyOfferCommand { Id = "offer_7", Source = Source.Shop },
            "Vantor.Meta.Model.Commands.Shop.BuyOfferCommand", """{"Id":"offer_7","Source":2}""" },
        { "an enumeration at zero", () => new BuyOfferCommand { Id = "offer_7" },
            "Vantor.Meta.Model.Commands.Shop.BuyOfferCommand", """{"Id":"offer_7","Source":0}""" },
        { "fields in declaration order", () => new CheatSetLootBoxOpenCountCommand { Usage = LootBoxType.VideoAd, Id = "box", OpenCount = 4 },
            "Vantor.Meta.Model.Commands.Cheats.CheatSetLootBoxOpenCountCommand", """{"Usage":3,"Id":"box","OpenCount":4}""" },
        { "an integer content type", () => new BuyDailyDealCommand { DailyDealId = "deal", ContentType = (int)DailyDealContentType.Currency, ContentId = "soft", ContentAmount = 50 },
            "Vantor.Meta.Model.Commands.Shop.BuyDailyDealCommand", """{"DailyDealId":"deal","ContentType":2,"ContentId":"soft","ContentAmount":50}""" },
        { "a whole float", () => new CheatGrantContentCommand { Rating = 1200, ContentPercentage = 50 },
            "Vantor.Meta.Model.Commands.Cheats.CheatGrantContentCommand", """{"Rating":1200,"ContentPercentage":50.0}""" },
        { "a fraction", () => new CheatGrantContentCommand { ContentPercentage = 0.1f },
            "Vantor.Meta.Model.Commands.Cheats.CheatGrantContentCommand", """{"Rating":0,"ContentPercentage":0.1}""" },
        { "an exponent", () => new CheatGrantContentCommand { ContentPercentage = 1e20f },
            "Vantor.Meta.Model.Commands.Cheats.CheatGrantContentCommand", """{"Rating":0,"ContentPercentage":1E+20}""" },
        { "negative zero", () => new CheatGrantContentCommand { ContentPercentage = -0f },
            "Vantor.Meta.Model.Commands.Cheats.CheatGrantContentCommand", """{"Rating":0,"ContentPercentage":-0.0}""" },
        { "the writer's default escapes", () => new ChangeNameCommand { Name = "a\"b\\c\né" },
            "Vantor.Meta.Model.Commands.ChangeNameCommand", """{"Name":"a\u0022b\\c\n\u00E9"}""" },
        { "a boolean", () => new ShowRateUsCommand { HasAnswer = true },
            "Vantor.Meta.Model.Commands.ShowRateUsCommand", """{"HasAnswer":true}""" },
        { "a boolean attribute", () => new ApplyBoolAttributeCommand(new Dictionary<string, bool> { ["shown/play-again"] = true }),
            "Vantor.Meta.Model.Commands.ApplyBoolAttributeCommand", """{"Attributes":{"shown/play-again":true}}""" },
        { "a map cleared by its builder", ClearedAfterConstruction,
            "Vantor.Meta.Model.Commands.ApplyIntAttributeCommand", """{"Attributes":{"a":1,"b":2}}""" },
        { "an empty map", () => new ApplyIntAttributeCommand(new Dictionary<string, int>()),
            "Vantor.Meta.Model.Commands.ApplyIntAttributeCommand", """{"Attributes":{}}""" },
        { "64-bit values unquoted", () => new ApplyLongAttributeCommand(new Dictionary<string, long> { ["t"] = long.MaxValue, ["u"] = long.MinValue }),
            "Vantor.Meta.Model.Commands.ApplyLongAttributeCommand", """{"Attributes":{"t":9223372036854775807,"u":-9223372036854775808}}""" },
        { "list values", () => new ApplyIntArrayAttributeCommand(new Dictionary<string, List<int>> { ["collected"] = [1, 2] }),
            "Vantor.Meta.Model.Commands.ApplyIntArrayAttributeCommand", """{"Attributes":{"collected":[1,2]}}""" },
        { "text list values", () => new ApplyStringArrayAttributeCommand(new Dictionary<string, List<string>> { ["seen"] = ["x", "y"] }),
            "Vantor.Meta.Model.Commands.ApplyStringArrayAttributeCommand", """{"Attributes":{"seen":["x","y"]}}""" },
    };

    /// <summary>
    /// The label only tells the rows apart in test output, so the method discards it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sent))]
    public void A_record_is_sent_as_its_full_type_name_and_json(string _, Func<ICommand> build, string typeFullName, string json)
    {
        // The builder has finished before encoding starts, so whatever it did to its own map after
        // constructing the command has already happened.
        var command = build();

        var message = Encoder.ToMessage(command);

        Assert.Equal(typeFullName, message.TypeFullName);
        Assert.Equal(json, message.Json);
        // The encoder leaves the seed and the execution time unset; a message made from the
        // command alone carries only the name and the JSON.
        Assert.Null(message.RandomSeed);
        Assert.Null(message.ExecutedAt);
        // The same settings read the text back into a record that writes it again unchanged.
        var read = JsonSerializer.Deserialize(json, command.GetType(), MetaJsonSerializer.Options);
        // Comparing text avoids any need for equality between commands. A field lost in reading
        // would show up as its default, for example OpenCount 4 coming back as 0.
        Assert.Equal(json, MetaJsonSerializer.Instance.Serialize(read));
    }

    /// <summary>
    /// The values cover the smallest and largest magnitudes, a fraction with no exact binary form,
    /// and whole numbers such as 16777216, which would look like an integer without a decimal point
    /// or exponent.
    /// </summary>
    [Theory]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-float.MaxValue)]
    [InlineData(1f / 3)]
    [InlineData(16777216f)]
    [InlineData(123456.7f)]
    [InlineData(1e-7f)]
    public void A_float_reads_back_as_the_same_value_and_never_as_an_integer(float value)
    {
        var json = MetaJsonSerializer.Instance.Serialize(new CheatGrantContentCommand { ContentPercentage = value });

        // ContentPercentage is the last field, so its number lies between the last colon and the
        // closing brace: {"Rating":0,"ContentPercentage":0.1} yields 0.1. A field added after it
        // would break this slice.
        var text = json[(json.LastIndexOf(':') + 1)..^1];
        Assert.True(text.Contains('.', StringComparison.Ordinal) || text.Contains('E', StringComparison.Ordinal), text);
        // Equality is exact, with no tolerance, so the text must carry enough digits to restore
        // the same float. The invariant culture keeps the point a decimal separator on every
        // machine.
        Assert.Equal(value, float.Parse(text, CultureInfo.InvariantCulture));
        Assert.Equal(value, JsonSerializer.Deserialize<CheatGrantContentCommand>(json, MetaJsonSerializer.Options)!.ContentPercentage);
    }

    /// <summary>
    /// JSON has no literal for these three values, so serializing must fail instead of writing
    /// something else. Assert.Throws accepts exactly ArgumentException, not a type derived from it.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_without_a_json_number_is_refused(float value) =>
        Assert.Throws<ArgumentException>(() => MetaJsonSerializer.Instance.Serialize(new CheatGrantContentCommand { ContentPercentage = value }));

    [Fact]
    public void An_attribute_record_needs_a_map_and_keeps_its_own_copy()
    {
        // A missing map is refused in the constructor, before the command can reach the encoder.
        Assert.Throws<ArgumentNullException>(() => new ApplyStringAttributeCommand(null!));

        var map = new Dictionary<string, string> { ["Avatar"] = "knight" };
        var command = new ApplyStringAttributeCommand(map);
        // Changes the caller's map after construction; the command must still answer "knight".
        map["Avatar"] = "mage";

        Assert.Equal("knight", command.Attributes["Avatar"]);
        // The pattern matches only a dictionary that admits writes, so the check passes if
        // Attributes is no IDictionary at all or is one that reports itself read-only.
        Assert.False(command.Attributes is IDictionary<string, string> { IsReadOnly: false }, "the copy cannot be written through a cast");
    }

    /// <summary>
    /// Leaves the source map holding only c = 3, while the row expects a = 1 and b = 2. A command
    /// that kept a reference to the map would be encoded as {"c":3}.
    /// </summary>
    private static ICommand ClearedAfterConstruction()
    {
        var pending = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        var command = new ApplyIntAttributeCommand(pending);
        pending.Clear();
        pending["c"] = 3;
        return command;
    }
}
