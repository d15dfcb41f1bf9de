using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Wirecell;

/// <summary>
/// What the per-address limits count a peer under: an IPv4 address whole, an IPv6 address by its /64 prefix (one
/// site is handed a whole /64, so counting full IPv6 addresses would let one peer take any number of shares).
/// </summary>
public readonly record struct AddressKey(AddressFamily Family, ulong High, ulong Low)
{
    public static AddressKey Of(EndPoint endPoint) =>
        endPoint is IPEndPoint ip ? Of(ip.Address) : new AddressKey(endPoint.AddressFamily, 0, 0);

    public static AddressKey Of(IPAddress address)
    {
        ArgumentNullException.ThrowIfNull(address);
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out int written);
        return written == 16
            ? new AddressKey(AddressFamily.InterNetworkV6, BinaryPrimitives.ReadUInt64BigEndian(bytes), 0)
            : new AddressKey(AddressFamily.InterNetwork, 0, BinaryPrimitives.ReadUInt32BigEndian(bytes));
    }
}
