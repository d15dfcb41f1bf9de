using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Playhost.Desktop;

/// <summary>
/// Asks the X display DISPLAY names for its connection setup before the native library does, where the library would
/// connect: a display that takes the connection and then says nothing keeps the library's own connect waiting for
/// ever. The probe's connection is held until the library has connected, so that the server never sees its last
/// client go (a server with no other client resets, or ends when told to).
/// </summary>
internal sealed class XDisplayProbe : IDisposable
{
    /// <summary>How long a display may take to connect and answer the setup; a remote one answers within a round trip or two.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

    private const int TcpBase = 6000;
    private const string UnixBase = "/tmp/.X11-unix/X";
    private const int HeaderSize = 8;

    private readonly Socket? _held;

    private XDisplayProbe(bool stalls, Socket? held)
    {
        Stalls = stalls;
        _held = held;
    }

    /// <summary>
    /// Whether the display took the connection and did not send its whole setup answer within the patience. One that
    /// cannot be reached, or closes, is not: the library fails on it at once and says so.
    /// </summary>
    public bool Stalls { get; }

    /// <summary>Connects to the display and reads its answer; a display name the library would not parse is not probed.</summary>
    public static XDisplayProbe Open(string? display, TimeSpan patience)
    {
        var endpoints = Endpoints(display);
        if (endpoints.Count == 0)
        {
            return new XDisplayProbe(stalls: false, held: null);
        }

        using var limit = new CancellationTokenSource(patience);
        return Task.Run(() => ProbeAsync(endpoints, limit.Token)).GetAwaiter().GetResult();
    }

    public void Dispose() => _held?.Dispose();

    /// <summary>Where the library connects for a display name, in its order; none for a name it does not parse.</summary>
    internal static IReadOnlyList<EndPoint> Endpoints(string? display)
    {
        if (string.IsNullOrEmpty(display))
        {
            return [];
        }

        // A socket's path, maybe with ".SCREEN" after it.
        if (display.StartsWith('/') || display.StartsWith("unix:/", StringComparison.Ordinal))
        {
            var path = display.StartsWith('/') ? display : display["unix:".Length..];
            var dot = path.LastIndexOf('.');
            if (!File.Exists(path) && dot > 0 && int.TryParse(path[(dot + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                path = path[..dot];
            }

            return Unix(path) is { } socket ? [socket] : [];
        }

        // [PROTOCOL/][HOST]:NUMBER[.SCREEN]
        var slash = display.LastIndexOf('/');
        var protocol = slash < 0 ? null : display[..slash];
        var rest = display[(slash + 1)..];
        var colon = rest.LastIndexOf(':');
        if (colon < 0)
        {
            return [];
        }

        var host = rest[..colon];
        var number = rest[(colon + 1)..];
        var screen = number.IndexOf('.');
        if (screen >= 0 && !int.TryParse(number[(screen + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            return [];
        }

        if (!int.TryParse(screen < 0 ? number : number[..screen], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > ushort.MaxValue - TcpBase)
        {
            return [];
        }

        var tcp = protocol is null or "tcp" or "inet" or "inet6";
        if (protocol != "unix" && host.Length > 0 && host != "unix")
        {
            var name = host.StartsWith('[') && host.EndsWith(']') ? host[1..^1] : host;
            // "[]" names no host: nothing to connect to.
            return tcp && name.Length > 0 ? [new DnsEndPoint(name, TcpBase + n)] : [];
        }

        if (protocol is not null and not "unix")
        {
            return [];
        }

        var file = UnixBase + n.ToString(CultureInfo.InvariantCulture);
        var endpoints = new List<EndPoint>();
        if (OperatingSystem.IsLinux())
        {
            // The abstract name first, as the library tries it.
            endpoints.Add(new UnixDomainSocketEndPoint("\0" + file));
        }

        endpoints.Add(new UnixDomainSocketEndPoint(file));
        if (protocol is null && host.Length == 0)
        {
            endpoints.Add(new DnsEndPoint("localhost", TcpBase + n));
        }

        return endpoints;
    }

    // A path longer than a socket's address holds is no endpoint: the library cannot connect there either.
    private static UnixDomainSocketEndPoint? Unix(string path)
    {
        try
        {
            return new UnixDomainSocketEndPoint(path);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static async Task<XDisplayProbe> ProbeAsync(IReadOnlyList<EndPoint> endpoints, CancellationToken limit)
    {
        foreach (var endpoint in endpoints)
        {
            var socket = endpoint is UnixDomainSocketEndPoint
                ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified)
                : new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await socket.ConnectAsync(endpoint, limit);
            }
            catch (Exception e) when (e is SocketException or ArgumentException)
            {
                // Unreachable, or a host name no resolver takes (longer than a name may be): the library fails on it too.
                socket.Dispose();
                continue;
            }
            catch (OperationCanceledException)
            {
                // Taken by nobody, yet never refused either: the library's connect would wait as long.
                socket.Dispose();
                return new XDisplayProbe(stalls: true, held: null);
            }

            try
            {
                return await SetupAsync(socket, limit) ? new XDisplayProbe(stalls: false, held: socket) : Closed(socket);
            }
            catch (OperationCanceledException)
            {
                socket.Dispose();
                return new XDisplayProbe(stalls: true, held: null);
            }
            catch (SocketException)
            {
                return Closed(socket);
            }
        }

        return new XDisplayProbe(stalls: false, held: null);
    }

    private static XDisplayProbe Closed(Socket socket)
    {
        socket.Dispose();
        return new XDisplayProbe(stalls: false, held: null);
    }

    // Sends a setup with no authorization and reads the whole answer: its header, then as many words as it says follow.
    // False when the display closed before the end; a display that wants authorization answers with its refusal.
    private static async Task<bool> SetupAsync(Socket socket, CancellationToken limit)
    {
        var setup = new byte[12];
        setup[0] = (byte)'l'; // little-endian
        BinaryPrimitives.WriteUInt16LittleEndian(setup.AsSpan(2), 11); // protocol 11.0
        await socket.SendAsync(setup, SocketFlags.None, limit);

        var header = new byte[HeaderSize];
        if (!await ReadAsync(socket, header, limit))
        {
            return false;
        }

        var words = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(6));
        return await ReadAsync(socket, new byte[words * 4], limit);
    }

    private static async Task<bool> ReadAsync(Socket socket, Memory<byte> into, CancellationToken limit)
    {
        while (!into.IsEmpty)
        {
            var got = await socket.ReceiveAsync(into, SocketFlags.None, limit);
            if (got == 0)
            {
                return false;
            }

            into = into[got..];
        }

        return true;
    }
}
