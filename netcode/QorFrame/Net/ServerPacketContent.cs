namespace QorFrame.Net;

/// <summary>The type byte that opens every packet a server sends.</summary>
public enum ServerPacketContent : byte
{
    ServerInfo = 0,

    /// <summary>Reserved: never sent, ignored by clients.</summary>
    RuleBook = 1,

    GameState = 2,
    Ping = 4,
    GameStateDelta = 5,
    AssignController = 6,

    /// <summary>Reserved: never sent, ignored by clients.</summary>
    ConnectionRejected = 10,
}
