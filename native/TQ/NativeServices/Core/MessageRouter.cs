using Playhost;

namespace TQ.NativeServices.Core;

/// <summary>A handler of one native message; it receives the message's data text.</summary>
public delegate void MessageDelegate(string data);

/// <summary>
/// Routes the native side's messages by exact name to the handler registered under it. Names are only added,
/// never removed; registrations and lookups take one lock, and the handler runs after it is released, on the
/// thread that delivered the message. The routes belong to the current host.
/// </summary>
public static class MessageRouter
{
    private static Dictionary<string, MessageDelegate?> Route => Host.Current.Service(static () => new Routes());

    /// <exception cref="InvalidOperationException">A handler is registered under the name already; the first one stays.</exception>
    public static void Register(string message, MessageDelegate? messageDelegate)
    {
        ArgumentNullException.ThrowIfNull(message);
        lock (Route)
        {
            if (!Route.TryAdd(message, messageDelegate))
            {
                throw new InvalidOperationException("Message delegate for " + message + " already registered");
            }
        }
    }

    /// <summary>Registers each pair in the map's order; the first duplicate stops there, the pairs before it stay.</summary>
    public static void Register(IEnumerable<KeyValuePair<string, MessageDelegate?>> messageDelegates)
    {
        ArgumentNullException.ThrowIfNull(messageDelegates);
        foreach (var (message, handler) in messageDelegates)
        {
            Register(message, handler);
        }
    }

    /// <summary>Calls the handler of the name with the data; an empty or unknown name is dropped without a trace.</summary>
    public static void RouteMessage(string? message, string data)
    {
        if (string.IsNullOrEmpty(message))
        {
            return;
        }

        MessageDelegate? handler;
        lock (Route)
        {
            if (!Route.TryGetValue(message, out handler))
            {
                return;
            }
        }

        handler?.Invoke(data);
    }

    private sealed class Routes() : Dictionary<string, MessageDelegate?>(StringComparer.Ordinal);
}
