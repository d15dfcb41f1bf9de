using System.Text.Json;
using System.Text.Json.Serialization;
using Vantor.Meta.Model.Commands;
using Veltrix.Gateway.Client.Serialization;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Execution;

/// <summary>
/// The commands a client may send, by the name it writes (namespace, dot, class name): only the command types of the
/// engine's registry, never a type loaded from wire text. The JSON is read with the settings the client's record
/// writer uses (public fields included), with no type metadata, and strictly: a missing constructor member, a null
/// where the type allows none, a member given twice or an unknown member is refused. What the values may be (an
/// attribute path a client may write, an amount above zero) is the rules' to check.
/// </summary>
public sealed class CommandTypes
{
    /// <summary>The longest name quoted back in a refusal.</summary>
    private const int QuotedName = 200;

    // The serializer reads text through buffers of the shared pool, three bytes a character for the whole JSON and
    // its own length for an escaped string, and the pool keeps them for later: a few large commands would leave
    // hundreds of megabytes pooled in an idle peer. Past this size those buffers are arrays of the command's own.
    private const int Pooled = 1024 * 1024;

    public static readonly JsonSerializerOptions ReadOptions = CreateReadOptions();

    private readonly Dictionary<string, Type> _types;

    public CommandTypes(IEnumerable<Type> commandTypes)
    {
        ArgumentNullException.ThrowIfNull(commandTypes);
        _types = commandTypes.ToDictionary(CustomCommandEncoder.TypeFullName, StringComparer.Ordinal);
    }

    public int Count => _types.Count;

    public bool Contains(string typeFullName) => _types.ContainsKey(typeFullName);

    /// <summary>The command the name and JSON describe.</summary>
    /// <exception cref="InvalidRequestException">The name is not a served command, or the JSON does not make one.</exception>
    public ICommand Read(string typeFullName, string json)
    {
        ArgumentNullException.ThrowIfNull(typeFullName);
        ArgumentNullException.ThrowIfNull(json);
        if (!_types.TryGetValue(typeFullName, out var type))
            throw new InvalidRequestException("Command type '" + Quote(typeFullName) + "' is not served by this gateway");
        object? command;
        try
        {
            command = json.Length <= Pooled
                ? JsonSerializer.Deserialize(json, type, ReadOptions)
                : JsonSerializer.Deserialize(System.Text.Encoding.UTF8.GetBytes(json), type, ReadOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidRequestException("Command " + typeFullName + " has malformed JSON: " + e.Message);
        }

        return command as ICommand ?? throw new InvalidRequestException("Command " + typeFullName + " has no value");
    }

    private static JsonSerializerOptions CreateReadOptions()
    {
        var options = new JsonSerializerOptions(MetaJsonSerializer.Options)
        {
            RespectNullableAnnotations = true,
            RespectRequiredConstructorParameters = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            AllowDuplicateProperties = false,
        };
        options.Converters.Insert(0, new FiniteSingleReader());
        options.Converters.Insert(1, new LongStringReader());
        options.MakeReadOnly();
        return options;
    }

    /// <summary>A 32-bit float as a finite value: a number beyond its range would otherwise read as infinity.</summary>
    private sealed class FiniteSingleReader : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var value = reader.GetSingle();
            return float.IsFinite(value) ? value : throw new JsonException("A 32-bit float out of range.");
        }

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
            throw new NotSupportedException("The peer only reads commands.");
    }

    /// <summary>A string, or a dictionary's key, as the serializer reads it; a long escaped one unescaped into an array of its own.</summary>
    private sealed class LongStringReader : JsonConverter<string>
    {
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadString(ref reader);

        public override string ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadString(ref reader)!;

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
            throw new NotSupportedException("The peer only reads commands.");

        public override void WriteAsPropertyName(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
            throw new NotSupportedException("The peer only reads commands.");

        private static string? ReadString(ref Utf8JsonReader reader)
        {
            if (!reader.ValueIsEscaped || reader.ValueSpan.Length <= Pooled)
                return reader.GetString();
            // Unescaping never lengthens the text.
            var unescaped = new byte[reader.ValueSpan.Length];
            return System.Text.Encoding.UTF8.GetString(unescaped, 0, reader.CopyString(unescaped));
        }
    }

    private static string Quote(string name) => name.Length <= QuotedName ? name : name[..QuotedName] + "...";
}
