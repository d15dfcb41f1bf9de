using Veltrix.Sandbox;

namespace Veltrix.Gateway.Client;

/// <summary>
/// Custom failure codes and the types their serialized failures would become. The map stays empty: a server error
/// never names a type the client loads.
/// </summary>
public sealed class ExceptionMapping : ICustomExceptionDeserializerConfig
{
    public IReadOnlyDictionary<int, Type> CustomExceptionMap { get; } = new Dictionary<int, Type>();

    public IJsonDeserializer? Deserializer { get; }
}
