using Veltrix.Common;
using Veltrix.Gateway.Protocol;
using Veltrix.Sandbox;

namespace Veltrix.Gateway.Client.Serialization;

/// <summary>Turns a command object into the custom command the gateway runs: its type's name and its JSON text.</summary>
public sealed class CustomCommandEncoder(IJsonSerializer jsonSerializer)
{
    private readonly IJsonSerializer _jsonSerializer = Ensure.NotNull(jsonSerializer, nameof(jsonSerializer));

    /// <summary>The seed and execution time stay unset: the server gives them.</summary>
    public CustomCommand ToMessage(ICommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var json = _jsonSerializer.Serialize(command);
        return new CustomCommand { TypeFullName = TypeFullName(command.GetType()), Json = json };
    }

    /// <summary>
    /// The namespace, a dot and the class name, also for a nested class: the gateway looks commands up by this text,
    /// and the runtime's full name would join a nested class with "+".
    /// </summary>
    public static string TypeFullName(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return string.IsNullOrEmpty(type.Namespace) ? type.Name : type.Namespace + "." + type.Name;
    }
}
