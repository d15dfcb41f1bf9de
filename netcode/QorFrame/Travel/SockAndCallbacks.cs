using Wirecell;

namespace QorFrame.Travel;

/// <summary>One candidate of a connect race: its smart socket and the receiver of that socket's events.</summary>
public sealed class SockAndCallbacks
{
    public SockAndCallbacks(SmartSock sock, PubSubSmartReceiver callbacks)
    {
        Sock = sock;
        Callbacks = callbacks;
    }

    public SmartSock? Sock { get; private set; }

    public PubSubSmartReceiver? Callbacks { get; private set; }

    public bool IsEmpty => Sock is null;

    public void Clear()
    {
        Sock = null;
        Callbacks = null;
    }
}
