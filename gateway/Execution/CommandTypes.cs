using System.Text.Json;
using System.Text.Json.Serialization;
using Vantor.Gateway.Storage;
using Vantor.Meta.Model.Commands;
using Veltrix.Gateway.Client.Serialization;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Execution;

/// <summary>
/// The commands a client may send, by the name it writes (namespace, dot, class name): only the command types of the
/// engine's registry, never a type loaded from wire text. The JSON is read with the settings the client's record
/// writer uses (public fields included), with no type metadata, and strictly: a missing constructor member, a null
/// where the type allows none, a member given twice or an unknown member is refused.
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

        var read = command as ICommand ?? throw new InvalidRequestException("Command " + typeFullName + " has no value");
        CheckAttributes(typeFullName, read);
        return read;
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
        options.MakeReadOnly();
        return options;
    }

    // A map's values are not checked against nullability by the reader, and its paths end up in the stored player:
    // both are held to what a stored attribute may be before any rule sees them.
    private static void CheckAttributes(string typeFullName, ICommand command)
    {
        switch (command)
        {
            case ApplyStringAttributeCommand strings:
                Check(typeFullName, strings.Attributes);
                break;
            case ApplyIntArrayAttributeCommand intLists:
                Check(typeFullName, intLists.Attributes);
                break;
            case ApplyStringArrayAttributeCommand stringLists:
                Check(typeFullName, stringLists.Attributes);
                foreach (var list in stringLists.Attributes.Values)
                {
                    if (list.Contains(null!))
                        throw new InvalidRequestException("Command " + typeFullName + " has a list holding null");
                }

                break;
            case ApplyIntAttributeCommand ints:
                Check(typeFullName, ints.Attributes);
                break;
            case ApplyBoolAttributeCommand bools:
                Check(typeFullName, bools.Attributes);
                break;
            case ApplyLongAttributeCommand longs:
                Check(typeFullName, longs.Attributes);
                break;
        }
    }

    private static void Check<T>(string typeFullName, IReadOnlyDictionary<string, T> attributes)
    {
        foreach (var (path, value) in attributes)
        {
            if (string.IsNullOrWhiteSpace(path))
                throw new InvalidRequestException("Command " + typeFullName + " names an empty attribute path");
            if (path.Length > PlayerLimits.MaxAttributePathLength)
            {
                throw new InvalidRequestException("An attribute path is at most " + PlayerLimits.MaxAttributePathLength
                    + " characters; '" + Quote(path) + "' has " + path.Length + ".");
            }

            if (value is null)
                throw new InvalidRequestException("Command " + typeFullName + " has no value for '" + Quote(path) + "'");
        }
    }

    private static string Quote(string name) => name.Length <= QuotedName ? name : name[..QuotedName] + "...";
}
