using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using Gateway.Tests.Client;
using Google.Protobuf;
using TQ.Common.Net;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Veltrix.Gateway.Protocol;
using Xunit.Abstractions;

namespace Gateway.Tests.Hosting;

/// <summary>
/// A client that signs in, then sends without ever reading its answers: thousands of catalog requests, then frames
/// near the size limit, again on a new link whenever the peer closes one. The peer holds a bounded amount for it,
/// closes its session once a write makes no progress, serves a normal client meanwhile and gives the memory back.
/// </summary>
[Collection(nameof(HeapMeasured))]
public sealed class SessionFloodTests(ITestOutputHelper output)
{
    private const long HeapBound = 64L * 1024 * 1024;
    private static readonly TimeSpan Flood = TimeSpan.FromSeconds(12);

    [Fact]
    public async Task A_client_that_never_reads_keeps_the_peer_within_its_bound_and_a_normal_client_is_served_meanwhile()
    {
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { ReadTimeout = TimeSpan.FromSeconds(2), IdleClose = TimeSpan.FromSeconds(5) });
        using var normal = new ClientHarness(peer.Endpoint);
        await normal.ConnectAsync();
        await normal.SignIn();
        var idle = GC.GetTotalMemory(forceFullCollection: true);

        using var stop = new CancellationTokenSource(Flood);
        var links = 0;
        var flooding = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                links++;
                await FloodOnceAsync(peer.Endpoint, stop.Token);
            }
        });
        var clock = Stopwatch.StartNew();
        var peak = 0L;
        var served = 0;
        while (!flooding.IsCompleted)
        {
            // What is held, not what waits for a collection: frames near the limit make garbage fast.
            peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: true) - idle);
            // Far past the bound the flood is stopped early: the figure is made, and the machine is spared.
            if (peak > 4 * HeapBound)
                await stop.CancelAsync();
            if (clock.ElapsedMilliseconds / 250 > served)
            {
                await normal.Succeed(new Request { GetCurrentTime = new GetCurrentTimeRequest() });
                served++;
            }

            await Task.Delay(100);
        }

        await flooding;
        var end = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (peer.Peer.SessionCount > 1 && DateTime.UtcNow < end)
            await Task.Delay(50);
        var after = GC.GetTotalMemory(forceFullCollection: true) - idle;
        output.WriteLine($"{links} links in {clock.Elapsed.TotalSeconds:F1} s; heap peak {peak >> 20} MiB above idle, {after >> 20} MiB after the close; "
                         + $"the normal client was answered {served} times");
        Assert.InRange(peak, long.MinValue, HeapBound);
        Assert.InRange(after, long.MinValue, 16L * 1024 * 1024);
        Assert.Equal(1, peer.Peer.SessionCount);
        Assert.True(links > 1, "the peer never closed the session of the client that does not read");
    }

    // One link of the flood: signs in, then writes until the peer closes it or the flood is over.
    private static async Task FloodOnceAsync(IPEndPoint endpoint, CancellationToken stop)
    {
        using var tcp = new TcpClient { ReceiveBufferSize = 4096 };
        try
        {
            await tcp.ConnectAsync(endpoint, stop);
            await using var tls = new SslStream(tcp.GetStream());
            await tls.AuthenticateAsClientAsync(TlsTrust.CreateClientOptions(endpoint.Address.ToString()), stop);
            await tls.WriteAsync(Frame("auth", new Request { Auth = new AuthRequest { Factors = new Factors() } }), stop);
            var header = new byte[4];
            do
                await tls.ReadExactlyAsync(header, stop);
            while (BinaryPrimitives.ReadInt32BigEndian(header) == -1);
            await tls.ReadExactlyAsync(new byte[BinaryPrimitives.ReadInt32BigEndian(header)], stop);

            var catalog = Enumerable.Range(0, 4000)
                .SelectMany(i => Frame("c" + i, new Request { GetCatalogParts = new GetCatalogPartsRequest() })).ToArray();
            await tls.WriteAsync(catalog, stop);
            var large = Frame("r", new Request { HandleReceipt = new HandleReceiptRequest { Receipt = new() { PlayhostJson = new string('x', 1_900_000) } } });
            while (!stop.IsCancellationRequested)
                await tls.WriteAsync(large, stop);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or EndOfStreamException)
        {
            // The peer closed the link, or the flood is over.
        }
    }

    private static byte[] Frame(string id, Request request)
    {
        var payload = new ClientToServer { RequestUncompressed = new RequestEnvelope { RequestId = id, Request = request } }.ToByteArray();
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }
}
