namespace Veltrix.Gateway.Protocol;

/// <summary>A gateway frame the client cannot handle. A plain error: it says the link is broken, not the request.</summary>
public sealed class ProtocolException : Exception
{
    public ProtocolException(string message)
        : base(message)
    {
    }
}
