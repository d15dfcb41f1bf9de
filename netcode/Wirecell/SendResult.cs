namespace Wirecell;

/// <summary>What became of one message given to <see cref="SmartSock.Send(System.Net.EndPoint, byte[], int, int, bool)"/>.</summary>
public enum SendResult
{
    /// <summary>Numbered and handed to the datagram socket.</summary>
    Sent,

    /// <summary>Reliable and past the window: it waits in the session's queue and goes out as acknowledgements free room.</summary>
    Queued,

    /// <summary>No session with an id, or its disconnect was sent: nothing is sent.</summary>
    NoSession,

    /// <summary>Unreliable and past the window: dropped.</summary>
    WindowFull,

    /// <summary>Reliable, past the window, and the session's queue has no room for it: refused; the session lives on.</summary>
    QueueFull,

    /// <summary>A socket error ended the session.</summary>
    SocketError,
}
