using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Playhost.Desktop;

/// <summary>
/// Speaks the first bytes of the Wayland display protocol to a socket before the native library does: a socket that
/// closes at once, says nothing or answers with no well-formed event is no compositor, and the library would crash or
/// wait on it for ever.
/// </summary>
internal static class WaylandProbe
{
    /// <summary>How long a compositor may take to answer the first requests; one answers within milliseconds.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    // Object 1 is the display; a message is its object, then its size (high half) and opcode (low half), then its arguments.
    private const uint Display = 1;
    private const uint Registry = 2;
    private const uint Callback = 3;
    private const int HeaderSize = 8;

    // A compositor's events are far smaller; a larger size is no event of one.
    private const int MostEventSize = 4096;

    /// <summary>Where the library connects: a path as given, else the name in the runtime folder; none without one.</summary>
    public static string? SocketPath(string? display, string? runtimeFolder)
    {
        var name = string.IsNullOrEmpty(display) ? "wayland-0" : display;
        if (Path.IsPathRooted(name))
        {
            return name;
        }

        return string.IsNullOrEmpty(runtimeFolder) ? null : Path.Combine(runtimeFolder, name);
    }

    /// <summary>Whether the socket at <paramref name="path"/> answers the display's get_registry and sync with an event.</summary>
    public static bool Answers(string path, TimeSpan patience)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.SendTimeout = socket.ReceiveTimeout = (int)patience.TotalMilliseconds;
            socket.Connect(new UnixDomainSocketEndPoint(path));
            Span<uint> requests =
            [
                Display, (12u << 16) | 1, Registry, // wl_display.get_registry(new id 2)
                Display, (12u << 16) | 0, Callback, // wl_display.sync(new id 3)
            ];
            socket.Send(MemoryMarshal.AsBytes(requests));

            Span<byte> header = stackalloc byte[HeaderSize];
            var read = 0;
            while (read < HeaderSize)
            {
                var got = socket.Receive(header[read..]);
                if (got == 0)
                {
                    return false;
                }

                read += got;
            }

            var words = MemoryMarshal.Cast<byte, uint>(header);
            var size = (int)(words[1] >> 16);
            return words[0] is Display or Registry or Callback && size >= HeaderSize && size <= MostEventSize && size % 4 == 0;
        }
        catch (SocketException)
        {
            return false;
        }
        catch (ArgumentException)
        {
            // A path longer than a socket address holds.
            return false;
        }
    }
}
