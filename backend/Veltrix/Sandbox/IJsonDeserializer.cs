namespace Veltrix.Sandbox;

/// <summary>Reads JSON text into a value of a given type.</summary>
public interface IJsonDeserializer
{
    object Deserialize(string json, Type type);
}
