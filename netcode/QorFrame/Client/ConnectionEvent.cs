namespace QorFrame.Client;

/// <summary>The steps of the connection funnel, in the order a client passes them.</summary>
public enum ConnectionEvent
{
    ConnectionInitiated = 10,
    DNSResolved = 20,
    SocketResolved = 30,
    ConnectionAccepted = 40,
    ReceivedServerInfo = 50,
    MatchJoin = 60,
    ReceivedGamestate = 70,
    SentInputs = 80,
}
