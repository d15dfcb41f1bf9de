/*
 * Tests one GatewayTlsConnection at a time, without the client above it, against a scripted TLS
 * server on the loopback. Connect returns only when the handshake is over or has failed, so the
 * tests start the server's accept first and run Connect on the pool. No service thread runs here:
 * a test calls Service itself to move data and DequeueNextMessage to take what arrived. Outcomes
 * are read from the connection's state, the captured log and the calls kept by RecordingWatcher.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Security.Authentication;
using Backend.Tests;
using TQ.Common.Net;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Veltrix.Common.Logging;
using Veltrix.Gateway.Client;

namespace Gateway.Tests.Client;

public sealed class GatewayTlsConnectionTests
{
    private static readonly ILog Log = LogManager.Create("test");

    [Theory]
    [InlineData("localhost")]
    [InlineData("127.0.0.1")]
    public async Task The_trusted_authority_connects_by_name_and_by_address(string host)
    {
        using var server = new ScriptedTlsServer();
        var accepted = server.AcceptAsync();

        var connection = await Task.Run(() => Connect(host, server.Port));

        Assert.NotNull(await accepted);
        Assert.Equal(GatewayConnectionState.Connected, connection.ConnectionState);
        connection.Disconnect("done", null);
    }

    [Fact]
    public async Task A_server_speaking_only_tls_1_2_connects()
    {
        using var server = new ScriptedTlsServer(protocols: SslProtocols.Tls12);
        var accepted = server.AcceptAsync();

        var connection = await Task.Run(() => Connect("localhost", server.Port));

        // Read from the server's end of the handshake, so it is the version the two sides agreed
        // on.
        Assert.Equal(SslProtocols.Tls12, (await accepted)!.SslProtocol);
        connection.Disconnect("done", null);
    }

    [Fact]
    public async Task Another_authority_fails_the_chain_and_another_name_fails_the_certificate_check()
    {
        using var stranger = CertificateAuthority.Create(TimeProvider.System);
        using var foreign = new ScriptedTlsServer(authority: stranger);
        using var misnamed = new ScriptedTlsServer(address: IPAddress.Parse("127.0.0.2"));
        using var log = CapturedLog.Open();
        _ = foreign.AcceptAsync();
        _ = misnamed.AcceptAsync();

        await Assert.ThrowsAsync<AuthenticationException>(() => Task.Run(() => Connect("localhost", foreign.Port)));
        await Assert.ThrowsAsync<AuthenticationException>(() => Task.Run(() => Connect("127.0.0.2", misnamed.Port)));

        var errors = log.Lines.Where(static l => l.StartsWith("E ", StringComparison.Ordinal)).ToArray();
        Assert.Contains(errors, static l => l.StartsWith("E Chain status: ", StringComparison.Ordinal));
        Assert.Contains("E Certificate errors: RemoteCertificateNameMismatch", errors);
        // One closing line for each of the two failed connects, whatever the cause logged before
        // it.
        Assert.Equal(2, errors.Count(static l => l.StartsWith("E Authentication failed - closing the connection.", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_server_that_never_handshakes_fails_the_connect_within_the_time_out_and_the_socket_is_closed()
    {
        using var server = new ScriptedTlsServer();
        // Accepts the TCP connection but never starts TLS, so the client is left waiting inside
        // the handshake, not in the TCP connect.
        var accepted = server.AcceptTcpAsync();
        var clock = Stopwatch.StartNew();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => Task.Run(() => Connect("localhost", server.Port, TimeSpan.FromSeconds(1))));

        // The lower bound shows that the connect waited for its one-second time-out instead of
        // failing early, with a tenth to spare for timer precision; the upper one leaves room for
        // a slow machine.
        Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(0.9), TimeSpan.FromSeconds(10));
        var socket = (await accepted).GetStream();
        var buffer = new byte[4096];
        // The client hello may be there; after it the client's close shows as the end of the stream.
        while (await socket.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromMinutes(1)) > 0)
        {
        }
    }

    /// <summary>
    /// Each row holds a name, the bytes sent, whether the server then closes, the payload lengths
    /// to expect, and the failure text or null if the link must survive. The largest frame is
    /// 2,000,000 bytes, so one more is refused on its header alone. 0x80000000 read as a signed
    /// big-endian number is -2147483648. Four FF bytes would also be negative as a length, but they
    /// are the keep-alive and give no message, while a frame of length 0 gives an empty one.
    /// </summary>
    public static TheoryData<string, byte[], bool, int[], string?> Incoming => new()
    {
        { "a frame of the largest length", Frame(GatewayFrameReader.MaxFrameLength), false, [GatewayFrameReader.MaxFrameLength], null },
        { "a length one above the largest", Header(GatewayFrameReader.MaxFrameLength + 1), false, [], "Received very big size of message = 2000001" },
        { "a negative length", [0x80, 0, 0, 0], false, [], "Received negative size of message = -2147483648" },
        { "keep-alives around an empty frame", [.. KeepAlive.Packet, .. Frame(0), .. KeepAlive.Packet], false, [0], null },
        { "two frames in one write", [.. Frame(3), .. Frame(5)], false, [3, 5], null },
        { "a close after a frame", Frame(7), true, [7], "The gateway closed the connection." },
        { "a header and then nothing", Header(10), false, [], "Reading timeout" },
    };

    [Theory]
    [MemberData(nameof(Incoming))]
    public async Task Incoming_frames_are_cut_or_end_the_link(string name, byte[] bytes, bool close, int[] payloads, string? failure)
    {
        using var server = new ScriptedTlsServer();
        var accepted = server.AcceptAsync();
        var watcher = new RecordingWatcher();
        using var log = CapturedLog.Open();
        // A close is told from the time-out by a time-out far beyond what a loaded machine takes to notice it.
        var timeout = TimeSpan.FromSeconds(close ? 60 : 1);
        var connection = await Task.Run(() => Connect("localhost", server.Port, timeout, watcher));
        var tls = (await accepted)!;
        var clock = Stopwatch.StartNew();

        await tls.WriteAsync(bytes);
        await tls.FlushAsync();
        if (close)
            tls.Close();
        var received = new List<int>();
        var deadline = Stopwatch.StartNew();
        // A row that expects a failure runs until the link goes down; the others stop as soon as
        // enough frames have arrived. The 20 seconds end the loop either way, and the checks below
        // then report what is missing.
        while (deadline.Elapsed < TimeSpan.FromSeconds(20) && connection.ConnectionState == GatewayConnectionState.Connected
               && (failure is not null || received.Count < payloads.Length))
        {
            connection.Service();
            // Draining comes after Service in the same pass, so frames that arrived ahead of a
            // failure are still collected when that very call ends the link.
            while (connection.DequeueNextMessage() is { } payload)
                received.Add(payload.Length);
            await Task.Delay(5);
        }

        Assert.True(payloads.SequenceEqual(received), name + ": got " + string.Join(",", received));
        if (failure is null)
        {
            Assert.Equal(GatewayConnectionState.Connected, connection.ConnectionState);
            Assert.InRange(connection.TimeFromLastReceivedMessage, TimeSpan.Zero, TimeSpan.FromSeconds(5));
            connection.Disconnect("done", null);
            return;
        }

        Assert.Equal(GatewayConnectionState.Disconnected, connection.ConnectionState);
        // A gateway gone is a warning of one line; what it sent wrong is an error with its exception.
        Assert.Contains(close ? "W The gateway link is lost: " + failure : "E An error occurred in the update loop. | " + failure, log.Lines);
        // With close false the predicate matches nothing, so this check has effect only for the
        // row in which the server closes.
        Assert.DoesNotContain(log.Lines, l => close && l.StartsWith("E ", StringComparison.Ordinal));
        Assert.Equal("disconnect: Error in updated loop. | " + failure, watcher.Calls.Last());
        if (close)
            Assert.True(clock.Elapsed < timeout / 2, "a closed stream is noticed at once, not at the time-out");
    }

    [Fact]
    public async Task Queued_messages_are_written_length_first_and_the_keep_alive_alone()
    {
        using var server = new ScriptedTlsServer();
        var accepted = server.AcceptAsync();
        var watcher = new RecordingWatcher();
        var connection = await Task.Run(() => Connect("localhost", server.Port, TimeSpan.FromSeconds(5), watcher));
        var tls = (await accepted)!;

        connection.Send([1, 2, 3]);
        connection.Send([4, 5, 6, 7, 8]);
        connection.Send(KeepAlive.Packet);
        // A single call has to write all three messages, in the order they were sent.
        connection.Service();

        var written = new byte[20];
        await tls.ReadExactlyAsync(written).AsTask().WaitAsync(TimeSpan.FromMinutes(1));
        // The first message takes 4 + 3 bytes, the second 4 + 5, and the keep-alive 4 with no
        // length in front: 20 in all, the size of the buffer above.
        Assert.Equal(Convert.FromHexString("00000003010203" + "000000050405060708" + "FFFFFFFF"), written);
        connection.Disconnect("first", null);
        // A second disconnect is reported to the watcher again, as the list below shows, so a
        // watcher must be ready for more than one call.
        connection.Disconnect("second", null);
        Assert.Equal(["connecting", "connected", "disconnect: first", "disconnect: second"], watcher.Calls);
    }

    private static GatewayTlsConnection Connect(string host, int port, TimeSpan? timeout = null, IGatewayConnectionWatcher? watcher = null) =>
        new(host, port, timeout ?? TimeSpan.FromSeconds(5), Log, watcher, TlsTrust.CustomRoots);

    /// <summary>
    /// Writes a length with no payload behind it, so a row can announce bytes that never come or a
    /// size that must be refused.
    /// </summary>
    private static byte[] Header(int length)
    {
        var header = new byte[4];
        GatewayFrameReader.WriteHeader(header, length);
        return header;
    }

    private static byte[] Frame(int length) => [.. Header(length), .. new byte[length]];
}
