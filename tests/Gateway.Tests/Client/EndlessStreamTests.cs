/*
 * Runs the client and the bare connection against a server that floods them over TLS. The first
 * test lets ClientHarness service the client on its own thread while the test thread samples the
 * heap, then checks that a request still ended at its time-out and that the link survived. The
 * second creates a connection without a client and services it by hand without dequeuing, so that
 * the receive queue fills and the link is dropped. In both, the server starts accepting before the
 * connect, because the connect needs its side of the handshake.
 */
using System.Diagnostics;
using Google.Protobuf;
using Vantor.Gateway.Testing;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Protocol;
using Veltrix.Serialization.Proto;
using Xunit.Abstractions;

namespace Gateway.Tests.Client;

/// <summary>
/// A gateway that writes without pause, keep-alives or valid notifications, against the real client: its service
/// step still returns, so requests fail at their time-out, and what it holds stays bounded while the flood lasts.
/// </summary>
[Collection(nameof(HeapMeasured))]
public sealed class EndlessStreamTests(ITestOutputHelper output)
{
    /// <summary>
    /// The limit, 67,108,864 bytes, applies to growth above the idle measurement, not to the heap's
    /// total size.
    /// </summary>
    private const long HeapBound = 64L * 1024 * 1024;
    private static readonly TimeSpan Flood = TimeSpan.FromSeconds(6);

    private static readonly byte[] NotificationFrame = new ServerToClient
    {
        NotificationUncompressed = new Notification { SquadInviteRecall = new SquadInviteRecallNotification { SquadId = "squad-1" } },
    }.ToByteArray();

    [Theory]
    [InlineData("keep-alives")]
    [InlineData("notifications")]
    public async Task A_request_fails_at_its_time_out_under_a_flood_and_the_client_s_heap_stays_bounded(string kind)
    {
        await using var server = new FloodingTlsServer();
        // Taken with the server up but before the client exists, so the client's own objects count
        // towards the peak. The server shares this process, so what it holds counts too.
        var idle = GC.GetTotalMemory(forceFullCollection: true);
        using var client = new ClientHarness(server.Endpoint, new GatewayClientSettings { DefaultRequestTimeout = TimeSpan.FromSeconds(1) });
        var notified = 0L;
        // The test thread reads this counter while the harness's service thread may be raising
        // notifications, hence Interlocked on both sides.
        client.Client.OnNotification += _ => Interlocked.Increment(ref notified);
        var flooding = server.AcceptAndFloodAsync(kind == "notifications" ? NotificationFrame : null);
        await client.ConnectAsync();
        await flooding;

        var clock = Stopwatch.StartNew();
        var peak = 0L;
        var request = client.Send(new Request { GetCurrentTime = new GetCurrentTimeRequest() }, TimeSpan.FromSeconds(1));
        while (clock.Elapsed < Flood)
        {
            // The forced collection leaves out garbage, so the peak measures what is still held
            // rather than how much was allocated.
            peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: true) - idle);
            await Task.Delay(100);
        }

        output.WriteLine($"{kind}: {server.BytesWritten / (1024 * 1024)} MiB flooded in {Flood.TotalSeconds} s, "
                         + $"{Interlocked.Read(ref notified)} notifications raised, heap peak {peak / (1024 * 1024)} MiB above idle");
        Assert.InRange(peak, long.MinValue, HeapBound);
        // The request was given one second and the sampling loop ran for six, so it should have
        // failed long ago; the five seconds only keep a hang from blocking the run.
        var failure = await Assert.ThrowsAsync<TimeoutException>(() => request.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.StartsWith("Request timeout", failure.Message, StringComparison.Ordinal);
        Assert.Equal(GatewayConnectionState.Connected, client.Client.State);
        if (kind == "notifications")
            Assert.True(Interlocked.Read(ref notified) > 0, "no notification was raised");
    }

    [Fact]
    public async Task A_link_whose_frames_are_not_taken_is_dropped_once_the_receive_queue_is_full()
    {
        await using var server = new FloodingTlsServer();
        var watcher = new RecordingWatcher();
        var flooding = server.AcceptAndFloodAsync(NotificationFrame);
        using var log = Backend.Tests.CapturedLog.Open(debug: false);
        var connection = new GatewayTlsConnectionFactory("127.0.0.1", server.Endpoint.Port, TimeSpan.FromSeconds(5), watcher,
            Playhost.Security.TlsTrust.CustomRoots).CreateConnection(Veltrix.Common.Logging.LogManager.Create("flooded"));
        await flooding;

        // An owner that services the link but never takes what arrived.
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (connection.ConnectionState == GatewayConnectionState.Connected)
        {
            Assert.True(DateTime.UtcNow < end, "the link stayed up with its queue full");
            connection.Service();
            await Task.Delay(1);
        }

        Assert.Contains(watcher.Calls, c => c.StartsWith("disconnect: Error in updated loop. | The gateway sent more than "
                                                         + GatewayTlsConnection.MaxQueuedFrames + " frames", StringComparison.Ordinal));
        // Frames queued before the drop can still be taken afterwards. The count is exactly the
        // maximum, so the frame that went over it was not stored.
        var held = 0;
        while (connection.DequeueNextMessage() is not null)
            held++;
        Assert.Equal(GatewayTlsConnection.MaxQueuedFrames, held);
    }
}
