using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Battle.Configs;

/// <summary>The connect and reconnect limits of a network battle; a value of another type than asked reads as missing.</summary>
public readonly record struct ConnectionConfig(int ConnectionAttempts, int ReconnectionAttempts, float ReconnectionTimeoutBase, float ReconnectionTimeoutDelta)
{
    public static ConnectionConfig FromCatalog(ISatchelDefinitionCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var values = catalog.GlobalValues;
        return new ConnectionConfig(
            values.GetValue("connection/attempts", 3),
            values.GetValue("reconnection/attempts", 3),
            values.GetValue("reconnection/timeout", 5.0f),
            values.GetValue("reconnection/timeout-delta", 0.0f));
    }
}
