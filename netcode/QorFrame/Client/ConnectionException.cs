namespace QorFrame.Client;

/// <summary>A connection attempt that failed for another reason than a time-out.</summary>
public sealed class ConnectionException : Exception
{
    public ConnectionException()
    {
    }

    public ConnectionException(string message)
        : base(message)
    {
    }

    public ConnectionException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
