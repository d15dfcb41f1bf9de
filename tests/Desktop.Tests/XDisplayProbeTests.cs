/*
 * Checks XDisplayProbe in two halves: which endpoints it derives from a display name, and whether
 * it tells a stalled display from one that answers or fails. The first half turns the endpoints
 * into text with Shown and compares them, order included. The second runs Serve as a small X
 * server on a Unix socket in a temporary folder and opens the probe on that path. The sentence
 * that names a case also selects the server's behaviour, so the table, the test and Serve must
 * change together.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Playhost.Desktop;

namespace Desktop.Tests;

public sealed class XDisplayProbeTests
{
    public static TheoryData<string, string[]> Names => new()
    {
        // A local display: the abstract name, the socket file, then TCP on this machine.
        { ":7", ["unix @/tmp/.X11-unix/X7", "unix /tmp/.X11-unix/X7", "tcp localhost 6007"] },
        { ":7.1", ["unix @/tmp/.X11-unix/X7", "unix /tmp/.X11-unix/X7", "tcp localhost 6007"] },
        { "unix:3", ["unix @/tmp/.X11-unix/X3", "unix /tmp/.X11-unix/X3"] },
        { "unix/:3", ["unix @/tmp/.X11-unix/X3", "unix /tmp/.X11-unix/X3"] },
        { "127.0.0.1:12", ["tcp 127.0.0.1 6012"] },
        { "tcp/host.example:0.2", ["tcp host.example 6000"] },
        { "[::1]:4", ["tcp ::1 6004"] },
        { "::1:4", ["tcp ::1 6004"] },
        { "/tmp/no-such-folder/x.sock.1", ["unix /tmp/no-such-folder/x.sock"] },
        // Names the library does not parse, or cannot reach by any protocol it knows: nothing to probe.
        { "", [] },
        { "display", [] },
        { ":x", [] },
        { ":1.x", [] },
        { ":70000", [] },
        { "decnet/host:1", [] },
        { "[]:0", [] },
        { "tcp/[]:0", [] },
        { "/" + new string('s', 120), [] },
        { "unix:/" + new string('s', 120) + ".0", [] },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void The_probe_connects_where_the_library_would(string display, string[] expected)
    {
        Assert.Equal(expected, XDisplayProbe.Endpoints(display).Select(Shown));
    }

    /// <summary>
    /// The flag is the expected value of Stalls. A refusal, a close or a missing socket ends the
    /// exchange and is no stall; a header whose announced words never come is one.
    /// </summary>
    public static TheoryData<string, bool> Displays => new()
    {
        { "takes the connection and says nothing", true },
        { "sends the setup header and not the words it announces", true },
        { "refuses the setup", false },
        { "accepts the setup, its whole answer", false },
        { "closes at once", false },
        { "is not there", false },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public async Task A_display_stalls_only_when_it_takes_the_connection_and_never_ends_its_answer(string display, bool stalls)
    {
        // A new folder for each case keeps the socket clear of real displays and of other tests.
        var path = Path.Combine(Directory.CreateTempSubdirectory("x-probe-").FullName, "X0");
        try
        {
            using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            if (display != "is not there")
            {
                // The missing display skips the bind, so no socket file exists at the path and
                // connecting fails.
                listener.Bind(new UnixDomainSocketEndPoint(path));
                listener.Listen(1);
            }

            var serving = display == "is not there" ? Task.CompletedTask : Serve(listener, display);
            // Silence is certain where it is meant, so a short wait tells it; an answer gets all the time a loaded machine needs.
            bool found;
            using (var probe = XDisplayProbe.Open(path, stalls ? TimeSpan.FromMilliseconds(300) : TimeSpan.FromMinutes(2)))
            {
                found = probe.Stalls;
            }

            // The probe is already disposed, which ends WaitForClose, and closing the listener
            // ends an accept that no client answered. Without both, awaiting the server could
            // hang.
            listener.Dispose();
            await serving;
            Assert.Equal(stalls, found);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    private static async Task Serve(Socket listener, string display)
    {
        Socket link;
        try
        {
            link = await listener.AcceptAsync();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The listener was closed before a client came, so there is nothing to serve.
            return;
        }

        using (link)
        {
            if (display == "closes at once")
            {
                return;
            }

            // A client's setup request opens with 12 fixed bytes. A stream may deliver them in
            // pieces, so the loop reads until all are there, and a read of zero means the client
            // has gone.
            var setup = new byte[12];
            var read = 0;
            while (read < setup.Length)
            {
                var got = await link.ReceiveAsync(setup.AsMemory(read));
                if (got == 0)
                {
                    return;
                }

                read += got;
            }

            // Status, a reason's length or nothing, the protocol's version 11.0, and the words that follow.
            var header = new byte[8];
            // In the X protocol status 1 accepts and 0 refuses. The case that stops after its
            // header therefore sends a refusal whose reason never arrives.
            header[0] = display == "accepts the setup, its whole answer" ? (byte)1 : (byte)0;
            BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), 11);
            // Counted in units of four bytes: 7 announces 28 more bytes, while 0 makes the 8-byte
            // header the whole answer.
            var words = display == "refuses the setup" ? 0 : 7;
            BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(6), (ushort)words);
            if (display == "takes the connection and says nothing")
            {
                await WaitForClose(link);
                return;
            }

            await link.SendAsync(header);
            if (display == "accepts the setup, its whole answer")
            {
                await link.SendAsync(new byte[words * 4]);
            }

            await WaitForClose(link);
        }
    }

    // Held until the probe lets go, as a server holds a client.
    private static async Task WaitForClose(Socket link)
    {
        try
        {
            // A read of zero is an orderly close and a SocketException a reset; either one ends
            // the wait.
            while (await link.ReceiveAsync(new byte[64]) > 0)
            {
            }
        }
        catch (SocketException)
        {
        }
    }

    /// <summary>
    /// The NUL byte that starts an abstract socket name is shown as "@", so the table can hold it
    /// as plain text.
    /// </summary>
    private static string Shown(EndPoint endpoint) => endpoint switch
    {
        UnixDomainSocketEndPoint unix => "unix " + unix.ToString().Replace('\0', '@'),
        DnsEndPoint dns => "tcp " + dns.Host + " " + dns.Port,
        _ => endpoint.ToString() ?? "",
    };
}
