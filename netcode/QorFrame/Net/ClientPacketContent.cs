namespace QorFrame.Net;

/// <summary>The type byte that opens every packet a client sends.</summary>
public enum ClientPacketContent : byte
{
    Login = 0,
    Input = 1,
    Ping = 4,
    ResetDelta = 6,
    RequestController = 7,
}
