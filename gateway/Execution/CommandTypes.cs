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
            command = JsonSerializer.Deserialize(json, type, ReadOptions);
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

    private static string Quote(string name) => name.Length <= QuotedName ? name : name[..QuotedName] + "...";
}
