using Veltrix.Common;

namespace Veltrix.Gateway.Client;

/// <summary>A request handed to a client that is disconnected, or waiting for its answer when the link went away.</summary>
public sealed class ClientDisconnectedException : VeltrixException
{
    /// <summary>
    /// Whether the failure, or one it wraps, is the link gone: what the session's reconnects handle, told in one line
    /// without a stack.
    /// </summary>
    public static bool IsLinkLost(Exception? exception) => Find(exception) is not null;

    /// <summary>
    /// Whether the failure, or one it wraps, is the client closed by its owner: nothing went wrong, so it is noted
    /// without a warning.
    /// </summary>
    public static bool IsClosed(Exception? exception) => Find(exception) is { Closed: true };

    // The outermost of the failure's chain that is this exception.
    private static ClientDisconnectedException? Find(Exception? exception)
    {
        for (var e = exception; e is not null; e = e.InnerException)
        {
            if (e is ClientDisconnectedException found)
                return found;
        }

        return null;
    }

    /// <summary>Whether the owner closed the client, as its session ended, rather than the link going away.</summary>
    public bool Closed { get; init; }

    public ClientDisconnectedException(string message)
        : base(message, untracked: false)
    {
    }

    public ClientDisconnectedException(string message, Exception innerException)
        : base(message, innerException, untracked: false)
    {
    }
}
