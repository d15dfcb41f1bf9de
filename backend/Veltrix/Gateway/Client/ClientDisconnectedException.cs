using Veltrix.Common;

namespace Veltrix.Gateway.Client;

/// <summary>A request handed to a client that is disconnected.</summary>
public sealed class ClientDisconnectedException : VeltrixException
{
    public ClientDisconnectedException(string message)
        : base(message, untracked: false)
    {
    }

    public ClientDisconnectedException(string message, Exception innerException)
        : base(message, innerException, untracked: false)
    {
    }
}
