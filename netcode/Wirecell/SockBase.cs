using System.Collections.Frozen;
using System.Net;
using System.Net.Sockets;

namespace Wirecell;

/// <summary>A datagram socket that sends and polls single datagrams of at most <see cref="Mtu"/> bytes.</summary>
public abstract class SockBase
{
    public const int Mtu = 1200;

    /// <summary>
    /// Socket errors that are ignored. The codes are those of <see cref="SocketError"/>, into which the runtime
    /// translates the system's error numbers on every platform (on Linux EINTR, EAGAIN, EMSGSIZE and ECONNRESET).
    /// Linux reports an ICMP port-unreachable for an earlier datagram as ECONNREFUSED where Windows reports
    /// WSAECONNRESET, so <see cref="SocketError.ConnectionRefused"/> stands beside <see cref="SocketError.ConnectionReset"/>.
    /// </summary>
    public static readonly FrozenSet<SocketError> HarmlessErrors = new[]
    {
        SocketError.Success,
        SocketError.Interrupted,
        SocketError.WouldBlock,
        SocketError.MessageSize,
        SocketError.ConnectionReset,
        SocketError.TryAgain,
        SocketError.ConnectionRefused,
    }.ToFrozenSet();

    /// <summary>
    /// Socket errors that mean the socket itself is gone (closed or broken under its owner): the socket ends, and no
    /// later send or receive opens another. Every other error concerns one datagram or one destination.
    /// On Linux these are ENOTSOCK, EBADF (reported as <see cref="SocketError.OperationAborted"/>), EPIPE and ESHUTDOWN.
    /// </summary>
    public static readonly FrozenSet<SocketError> SocketGoneErrors = new[]
    {
        SocketError.NotSocket,
        SocketError.OperationAborted,
        SocketError.Shutdown,
        SocketError.Disconnecting,
    }.ToFrozenSet();

    public abstract EndPoint? LocalEndPoint { get; }

    public abstract EndPoint? RemoteEndPoint { get; }

    public abstract void Connect(IPAddress address, int port);

    public abstract void Listen(int port);

    /// <summary>Listens on one local address only; a socket that cannot is refused unless the address is the wildcard.</summary>
    public virtual void Listen(IPAddress address, int port)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.Equals(IPAddress.Any) && !address.Equals(IPAddress.IPv6Any))
            throw new NotSupportedException("This socket listens on every address only");
        Listen(port);
    }

    public abstract void Send(EndPoint endPoint, byte[] buffer, int offset, int length, bool putBufferToPool);

    public abstract void Send(byte[] buffer, int offset, int length, bool putBufferToPool);

    public abstract bool Receive(out ReceivedPacket packet);

    public virtual void Close()
    {
    }

    /// <summary>
    /// The error that ended the socket, or null. Once set the socket stays closed, whatever sends or receives
    /// follow, until <see cref="Connect"/> or <see cref="Listen(int)"/> opens it again.
    /// </summary>
    public virtual Exception? Fault => null;

    public static bool IsHarmless(SocketError error) => HarmlessErrors.Contains(error);

    public static bool IsSocketGone(SocketError error) => SocketGoneErrors.Contains(error);

    public static IPAddress AnyAddress(AddressFamily addressFamily) =>
        addressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any;

    public static void ValidateLength(int length)
    {
        if (length > Mtu)
            throw new ArgumentOutOfRangeException(nameof(length), string.Format(null, "Length should be less then MTU ({0})", Mtu));
    }
}
