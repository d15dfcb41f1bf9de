namespace QorFrame.Net;

/// <summary>
/// A battle listener's socket is gone (closed or broken under the server). The server stops rather than listen on
/// another socket its clients do not know.
/// </summary>
public sealed class ListenerLostException : IOException
{
    public ListenerLostException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
