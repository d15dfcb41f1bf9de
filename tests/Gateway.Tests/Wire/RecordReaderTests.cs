using System.Reflection;
using Vantor.Gateway.Execution;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.Cheats;
using Veltrix.Gateway.Client.Serialization;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Sandbox;

namespace Gateway.Tests.Wire;

/// <summary>
/// The peer reads every meta record the way the client's writer wrote it: the same type with the same field values,
/// from records filled with values unlike their defaults and from records left as built.
/// </summary>
public sealed class RecordReaderTests
{
    private static readonly Type[] RecordTypes = typeof(ChangeNameCommand).Assembly.GetTypes()
        .Where(static t => typeof(ICommand).IsAssignableFrom(t) && t is { IsAbstract: false, IsClass: true })
        .OrderBy(static t => t.FullName, StringComparer.Ordinal)
        .ToArray();

    private static readonly CommandTypes Reader = new(RecordTypes);

    public static TheoryData<string> Names => [.. RecordTypes.Select(static t => t.FullName!)];

    [Theory]
    [MemberData(nameof(Names))]
    public void A_record_written_by_the_client_reads_back_as_an_equal_record(string name)
    {
        var type = RecordTypes.Single(t => t.FullName == name);
        foreach (var record in new[] { Filled(type, seed: 1), Filled(type, seed: 0) })
        {
            var message = new CustomCommandEncoder(MetaJsonSerializer.Instance).ToMessage(record);

            var read = Reader.Read(message.TypeFullName, message.Json);

            Assert.IsType(type, read);
            Assert.Equal(Values(record), Values(read));
            Assert.Equal(message.Json, MetaJsonSerializer.Instance.Serialize(read));
        }
    }

    [Fact]
    public void The_reader_knows_every_record_and_the_filled_values_reach_the_text()
    {
        Assert.Equal(79, RecordTypes.Length);
        Assert.All(RecordTypes, t => Assert.True(Reader.Contains(t.FullName!)));
        // One float, one enumeration, one list: a filled record's text carries each as a value unlike the default.
        Assert.Equal("{\"Rating\":1201,\"ContentPercentage\":101.0}", MetaJsonSerializer.Instance.Serialize(Filled(typeof(CheatGrantContentCommand), 1)));
        Assert.Equal("{\"Usage\":2,\"Id\":\"Id-1\",\"OpenCount\":1203}",
            MetaJsonSerializer.Instance.Serialize(Filled(typeof(CheatSetLootBoxOpenCountCommand), 1)));
    }

    public static TheoryData<string, string> Refused => new()
    {
        // An enumeration by its name, a float that is no 32-bit value, an integer for a text, a text for a list.
        { typeof(CheatSetLootBoxOpenCountCommand).FullName!, "{\"Usage\":\"Chest\",\"Id\":\"x\",\"OpenCount\":1}" },
        { typeof(CheatGrantContentCommand).FullName!, "{\"Rating\":1,\"ContentPercentage\":1e999}" },
        { typeof(ChangeNameCommand).FullName!, "{\"Name\":7}" },
        { typeof(Vantor.Meta.Model.SatchelModel.Commands.SetDeckCommand).FullName!, "{\"EquipmentItemIds\":\"12,40\"}" },
        // Member names are matched exactly as written.
        { typeof(ChangeNameCommand).FullName!, "{\"name\":\"Ann\"}" },
        { typeof(ApplyBoolAttributeCommand).FullName!, "{\"attributes\":{\"shown/a\":true}}" },
        { typeof(ApplyBoolAttributeCommand).FullName!, "{\"Attributes\":{\"shown/a\":true,\"shown/a\":false}}" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Text_the_writer_never_makes_is_refused_as_an_invalid_request(string name, string json)
    {
        var error = Assert.Throws<InvalidRequestException>(() => Reader.Read(name, json));

        Assert.StartsWith("Command " + name + " has malformed JSON: ", error.Message, StringComparison.Ordinal);
    }

    public static TheoryData<string, bool> LongTexts => new()
    {
        { "a value", false },
        { "a value", true },
        { "a key", true },
        { "a list's item", true },
    };

    /// <summary>Texts past the size the serializer reads through pooled buffers read as shorter ones do, escapes and all.</summary>
    [Theory]
    [MemberData(nameof(LongTexts))]
    public void A_long_text_reads_back_as_written(string where, bool escaped)
    {
        // Quotes, a backslash, a line break, an accented letter and a character past 16 bits: each one the writer escapes.
        var text = escaped ? string.Concat(Enumerable.Repeat("a\"b\\c\nd\u00e9\ud83d\ude00 ", 200_000)) : new string('x', 3 * 1024 * 1024);
        ICommand record = where switch
        {
            "a key" => new ApplyIntAttributeCommand(new Dictionary<string, int> { [text] = 3 }),
            "a list's item" => new ApplyStringArrayAttributeCommand(new Dictionary<string, List<string>> { ["shown/list"] = ["first", text] }),
            _ => new ApplyStringAttributeCommand(new Dictionary<string, string> { ["shown/long"] = text }),
        };
        var message = new CustomCommandEncoder(MetaJsonSerializer.Instance).ToMessage(record);
        Assert.InRange(message.Json.Length, 2 * 1024 * 1024, int.MaxValue);

        var read = Reader.Read(message.TypeFullName, message.Json);

        Assert.Equal(Values(record), Values(read));
        Assert.Equal(message.Json, MetaJsonSerializer.Instance.Serialize(read));
    }

    [Fact]
    public void Absent_texts_and_lists_read_as_absent()
    {
        var read = Reader.Read(typeof(Vantor.Meta.Model.SatchelModel.Commands.SetDeckCommand).FullName!, "{\"EquipmentItemIds\":null}");

        Assert.Null(Assert.IsType<Vantor.Meta.Model.SatchelModel.Commands.SetDeckCommand>(read).EquipmentItemIds);
        Assert.Null(Assert.IsType<ChangeNameCommand>(Reader.Read(typeof(ChangeNameCommand).FullName!, "{}")).Name);
    }

    /// <summary>A record of the type: with seed 0 as a builder leaves it, else every field set to a value of its own.</summary>
    private static ICommand Filled(Type type, int seed)
    {
        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            // An attribute record: its one constructor takes the map.
            var parameter = type.GetConstructors().Single().GetParameters().Single().ParameterType;
            var valueType = parameter.GetGenericArguments()[1];
            var map = (System.Collections.IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType))!;
            if (seed != 0)
            {
                map.Add("shown/first", Value(valueType, "first", 1));
                map.Add("quests/daily/view-time", Value(valueType, "second", 2));
            }

            return (ICommand)Activator.CreateInstance(type, map)!;
        }

        var record = (ICommand)Activator.CreateInstance(type)!;
        if (seed == 0)
            return record;
        var index = 0;
        foreach (var field in Fields(type))
            field.SetValue(record, Value(field.FieldType, field.Name + "-" + seed, ++index));
        return record;
    }

    private static object Value(Type type, string text, int index) => type switch
    {
        _ when type == typeof(string) => text,
        _ when type == typeof(int) => 1200 + index,
        _ when type == typeof(long) => long.MaxValue - index,
        _ when type == typeof(bool) => true,
        _ when type == typeof(float) => 50.5f * index,
        _ when type == typeof(List<int>) => new List<int> { 12, 40 + index },
        _ when type == typeof(List<string>) => new List<string> { text, "\"quoted\"\n" },
        { IsEnum: true } => Enum.ToObject(type, 2),
        _ => throw new InvalidOperationException("No sample value for a field of " + type),
    };

    private static IEnumerable<FieldInfo> Fields(Type type) => type.GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>Each public field by name with its value; lists and maps as their texts, so equal contents compare equal.</summary>
    private static IReadOnlyList<(string, string)> Values(ICommand record) =>
        [.. Fields(record.GetType()).Select(f => (f.Name, Text(f.GetValue(record))))];

    private static string Text(object? value) => value switch
    {
        null => "null",
        string text => "\"" + text + "\"",
        System.Collections.IDictionary map => "{" + string.Join(",", map.Keys.Cast<object>().Order().Select(k => k + "=" + Text(map[k]))) + "}",
        System.Collections.IEnumerable list => "[" + string.Join(",", list.Cast<object?>().Select(Text)) + "]",
        float single => single.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) + ":" + value.GetType().Name,
    };
}
