namespace Veltrix.Gateway.Client;

/// <summary>Where custom server failures would be registered; this system registers none.</summary>
public interface ICustomExceptionDeserializerConfig
{
}
