using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands;

/// <summary>
/// The JSON text of command records as the backend reads them: public fields in declaration order, enumerations as
/// their numbers, absent texts and lists as null, no white space, and a float that reads back as the same value.
/// </summary>
public sealed class MetaJsonSerializer : IJsonSerializer
{
    public static MetaJsonSerializer Instance { get; } = new();

    /// <summary>The settings of the text; a reader of records uses them too, so fields bind both ways.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>Written by the value's run-time type, so a record handed over as its interface keeps its fields.</summary>
    public string Serialize<T>(T obj) => JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(T), Options);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.General) { IncludeFields = true };
        options.Converters.Add(new SingleConverter());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>
    /// The shortest text that reads back as the same 32-bit value, with ".0" when it would look like an integer: the
    /// backend takes a number with neither point nor exponent for an integer.
    /// </summary>
    private sealed class SingleConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.GetSingle();

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
        {
            if (!float.IsFinite(value))
                throw new ArgumentException("The float " + value.ToString(CultureInfo.InvariantCulture)
                    + " has no JSON number.", nameof(value));
            Span<char> text = stackalloc char[32];
            value.TryFormat(text, out var length, "R", CultureInfo.InvariantCulture);
            if (text[..length].IndexOfAny('.', 'E') < 0)
            {
                text[length++] = '.';
                text[length++] = '0';
            }
            writer.WriteRawValue(text[..length], skipInputValidation: true);
        }
    }
}
