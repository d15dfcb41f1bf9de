/*
 * Checks the engine's web request against servers on the local machine, from the first callback to
 * success, failure or early release. Each test pairs a request with a RecordingHandler, sends it,
 * and then runs engine frames on the test's own thread, which is where the handler is called. The
 * handler's record of calls, threads and bytes is compared with the request's final state.
 */
using System.Net;
using System.Net.Sockets;
using Playhost;
using Resources.Tests.Support;
using Vantor.Gateway.Testing;
using Vantor.Testing;

namespace Resources.Tests;

/// <summary>The engine's web request under the transport: what its handler hears, on which thread, and how it ends.</summary>
public sealed class WebRequestTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public async Task The_handler_hears_the_length_then_every_block_in_order_then_the_end_on_the_main_thread()
    {
        // The bytes step by 31 modulo 256 (index 9 gives 279, stored as 23), so neighbours differ
        // and a lost or shifted block is likely to show.
        var body = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 31)).ToArray();
        using var root = new TempFolder();
        root.Write("body.bin", body);
        await using var peer = await TestPeer.StartAsync(root.Path);
        var handler = new RecordingHandler();
        var web = PlayhostWebRequest.Get(new Uri(peer.WebEndpoint, "body.bin"), handler);

        web.SendWebRequest();
        Engine.RunUntil(() => web.IsDone);

        Assert.Equal((200L, null, false, false), (web.ResponseCode, web.Error, web.IsHttpError, web.IsNetworkError));
        Assert.Equal($"length {body.Length}", handler.Calls[0]);
        Assert.Equal("complete", handler.Calls[^1]);
        // With the length and the end taken off, what remains may only be data blocks; their
        // number depends on how the body arrives.
        Assert.All(handler.Calls.Skip(1).SkipLast(1), c => Assert.StartsWith("data ", c, StringComparison.Ordinal));
        Assert.Equal(body, handler.Received.ToArray());
        Assert.Equal((body.Length, 1f), (web.DownloadedBytes, web.DownloadProgress));
        // There is no await between sending and this line, so the current thread is still the one
        // that ran the frames.
        Assert.Equal([Environment.CurrentManagedThreadId], handler.Threads.Distinct());

        web.Dispose();
        Assert.True(handler.Disposed);
    }

    [Fact]
    public void No_more_than_the_read_ahead_waits_for_the_main_thread_or_reaches_it_in_one_frame()
    {
        var body = new byte[8 * 1024 * 1024];
        using var server = new LoopbackServer(_ => new LoopbackReply { Body = body });
        var handler = new RecordingHandler();
        var web = PlayhostWebRequest.Get(new Uri(server.Url("/big.bin")), handler);

        web.SendWebRequest();
        // No frame runs during the sleep, so the transfer can get ahead of the main thread. The
        // single frame that follows must then hand over something, but no more than ReadAhead.
        Thread.Sleep(500);
        Host.Current.RunFrame(0.001f);

        Assert.InRange(handler.Received.Length, 1, PlayhostWebRequest.ReadAhead);
        // The rest still arrives: the limit holds data back but loses none.
        Engine.RunUntil(() => web.IsDone);
        Assert.Equal(body.Length, handler.Received.Length);
        web.Dispose();
    }

    /// <summary>
    /// Each row gives a reason, a function for the address, whether it counts as an HTTP error, and
    /// text the error must contain. The address is a function so that the closed port is picked
    /// when the test runs.
    /// </summary>
    public static TheoryData<string, Func<string>, bool, string> Failures => new()
    {
        { "an answer outside 2xx", () => "/missing", true, "HTTP/1.1 404 Not Found" },
        { "nothing listening", ClosedPort, false, "Connection refused" },
        { "a body cut short", () => "/cut", false, "response ended prematurely" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_request_says_how_it_failed(string why, Func<string> path, bool http, string text)
    {
        // Only /cut gets a body that breaks off, after 100 of its 5000 bytes; other paths get the
        // 404.
        using var server = new LoopbackServer(request => request.Path == "/cut"
            ? new LoopbackReply { Body = new byte[5000], CutAfter = 100 }
            : LoopbackReply.Text("missing", 404, "Not Found"));
        var target = path();
        var handler = new RecordingHandler();
        // A leading slash means a path on the test server; anything else is already a full
        // address.
        var web = PlayhostWebRequest.Get(new Uri(target.StartsWith('/') ? server.Url(target) : target), handler);

        web.SendWebRequest();
        Engine.RunUntil(() => web.IsDone);

        // Exactly one of the two flags may be set, and the row's reason is the failure message.
        Assert.True((web.IsHttpError, web.IsNetworkError) == (http, !http), why);
        Assert.Contains(text, web.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("complete", handler.Calls);
        web.Dispose();
    }

    [Fact]
    public void A_handler_that_refuses_a_block_ends_the_transfer()
    {
        using var server = new LoopbackServer(_ => new LoopbackReply { Body = new byte[5000] });
        var handler = new RecordingHandler { Refuse = true };
        var web = PlayhostWebRequest.Get(new Uri(server.Url("/file")), handler);

        web.SendWebRequest();
        Engine.RunUntil(() => web.IsDone);

        Assert.Equal("The download handler refused the data.", web.Error);
        // A refused block is not counted as downloaded.
        Assert.Equal(0, web.DownloadedBytes);
        web.Dispose();
    }

    [Fact]
    public void A_released_request_disposes_its_handler_and_tells_it_nothing_more()
    {
        // The headers wait 200 ms, so the request is still unanswered when it is disposed.
        using var server = new LoopbackServer(_ => new LoopbackReply { Body = new byte[5000], HeaderDelay = TimeSpan.FromMilliseconds(200) });
        var handler = new RecordingHandler();
        var web = PlayhostWebRequest.Get(new Uri(server.Url("/file")), handler);

        web.SendWebRequest();
        web.Dispose();
        // Half a second outlasts the 200 ms delay, so a late answer would have time to reach the
        // handler if it were still passed on.
        Engine.RunFor(0.5);

        Assert.True(handler.Disposed);
        Assert.Empty(handler.Calls);
        // Release is not completion, so code waiting on IsDone would not be woken by it.
        Assert.False(web.IsDone);
    }

    /// <summary>
    /// Get itself refuses the scheme, before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("ftp://cdn.example/file")]
    [InlineData("file:///etc/passwd")]
    public void Only_http_and_https_addresses_are_requested(string url) =>
        Assert.Throws<ArgumentException>(() => PlayhostWebRequest.Get(new Uri(url), new RecordingHandler()));

    /// <summary>
    /// Port 0 lets the system choose a free port; once the listener stops, a connection to that
    /// port is expected to be refused.
    /// </summary>
    private static string ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/file";
    }

    private sealed class RecordingHandler : DownloadHandler
    {
        public List<string> Calls { get; } = [];

        public List<int> Threads { get; } = [];

        public MemoryStream Received { get; } = new();

        public bool Refuse { get; init; }

        public bool Disposed { get; private set; }

        public override bool ReceiveData(byte[] data, int dataLength)
        {
            // Recorded before the refusal, so a refused block still leaves its call in the list.
            Record($"data {dataLength}");
            if (Refuse)
            {
                return false;
            }

            // Only the first dataLength bytes count as received, whatever the array's own length.
            // They are copied, so the record does not depend on the array afterwards.
            Received.Write(data, 0, dataLength);
            return true;
        }

        public override void ReceiveContentLength(long contentLength) => Record($"length {contentLength}");

        public override void CompleteContent() => Record("complete");

        protected override void Dispose(bool disposing) => Disposed = true;

        /// <summary>
        /// Adds to both lists together, so entry n of Threads is the thread that made entry n of
        /// Calls.
        /// </summary>
        private void Record(string call)
        {
            Calls.Add(call);
            Threads.Add(Environment.CurrentManagedThreadId);
        }
    }
}
