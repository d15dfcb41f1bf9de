using System.Text.Json;
using System.Text.Json.Serialization;
using Veltrix.Gateway.Client.Serialization;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Execution;

/// <summary>
/// The commands a client may send, by the name it writes (namespace, dot, class name): only the command types of the
/// engine's registry, never a type loaded from wire text. The JSON is read as the client's serializer writes it, with
/// no type metadata, and strictly: a missing constructor member, a null where none may be or an unknown member is
/// refused.
/// </summary>
public sealed class CommandTypes
{
    /// <summary>The longest name quoted back in a refusal.</summary>
    private const int QuotedName = 200;

    public static readonly JsonSerializerOptions ReadOptions = new(JsonSerializerOptions.Default)
    {
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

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

    private static string Quote(string name) => name.Length <= QuotedName ? name : name[..QuotedName] + "...";
}
