namespace Veltrix.Sandbox;

/// <summary>Writes values as JSON text; the owner of the gateway facade hands one in.</summary>
public interface IJsonSerializer
{
    /// <summary>The JSON text of the value, written by the value's run-time type.</summary>
    string Serialize<T>(T obj);
}
