/*
 * Tells apart a peer's disconnect, a timeout and a socket close.
 */
namespace Wirecell;

public enum DisconnectReason
{
    InitiatedByPeer = 0,
    Timeout = 1,
    SocketClose = 2,
}
