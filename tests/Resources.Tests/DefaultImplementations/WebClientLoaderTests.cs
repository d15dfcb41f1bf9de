/*
 * Checks WebClientLoader and NetClientLoader, and the static connection limit that they share.
 * Real transfers run through a Download, against a local server with scripted replies or a test
 * peer over TLS. ProbeLoader instead sends nothing and lets a test complete its clients by hand,
 * in any order. The limit outlives a single test, so tests that compare it read it first, expect
 * differences rather than fixed values, and write the old value back at the end.
 */
using System.Net;
using System.Net.Sockets;
using Resources.Tests.Support;
using TQ.Common.Net;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;
using Vantor.Gateway.Testing;
using Vantor.Testing;
using ExtendedWebClient = TQ.ResourceSystem.DefaultImplementations.WebClientLoader.ExtendedWebClient;

namespace Resources.Tests.DefaultImplementations;

[Collection(ConnectionLimitCollection.Name)]
public sealed class WebClientLoaderTests : IDisposable
{
    private static readonly byte[] Body = [.. Enumerable.Range(0, 200_000).Select(i => (byte)(i * 13))];

    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Every_loaders_limit_adds_to_the_shared_connection_limit_and_a_change_moves_it_by_the_difference()
    {
        var before = ExtendedWebClient.ConnectionsLimit;

        var first = new WebClientLoader(3, 5, 10_000);
        // Constructing a loader is enough to raise the limit, so the instance is discarded. The
        // two together add 3 + 4 = 7.
        _ = new NetClientLoader(4, 5, 10_000);
        Assert.Equal(before + 7, ExtendedWebClient.ConnectionsLimit);

        // Going from 3 to 1 lowers the shared limit by 2, so 7 above the start becomes 5.
        first.MaxRequestsCount = 1;
        Assert.Equal((short)1, first.MaxRequestsCount);
        Assert.Equal(before + 5, ExtendedWebClient.ConnectionsLimit);
        ExtendedWebClient.ConnectionsLimit = before;
    }

    [Fact]
    public void An_io_error_raises_the_connection_limit_and_ends_the_download_and_a_given_up_client_is_ignored()
    {
        var loader = new ProbeLoader();
        var answers = new List<SimpleResponse>();
        // Read after the loader was constructed, so the 2 it adds itself is already included.
        var limit = ExtendedWebClient.ConnectionsLimit;
        var request = loader.LoadFile("https://cdn.example/a.bin", _engine.Data["a.bin"], _ => { }, answers.Add, null, 0)!;
        var first = loader.ClientOf(request);

        loader.Complete(first, new InvalidOperationException("reset"));
        // A failure that is no I/O error starts another attempt with a new client for the same
        // request.
        var second = loader.ClientOf(request);
        Assert.NotSame(first, second);
        // The first client was given up with its attempt. Its late I/O error must neither raise
        // the limit nor end the download that the second client now carries.
        loader.Complete(first, new IOException("late"));
        Assert.Equal(limit, ExtendedWebClient.ConnectionsLimit);
        Assert.Empty(answers);

        // From the current client the same kind of error counts: the limit rises by one, and the
        // download ends although more of its five attempts were left.
        loader.Complete(second, new IOException("disk full"));

        Assert.Equal(limit + 1, ExtendedWebClient.ConnectionsLimit);
        Assert.Equal([(303, "reset"), (303, "disk full")], loader.Results.Select(r => (r.StatusCode, r.Error!.Message)));
        Assert.Equal("disk full", Assert.Single(answers).Error!.Message);
        ExtendedWebClient.ConnectionsLimit = limit;
    }

    [Fact]
    public void The_connection_limit_saturates_at_the_largest_32_bit_value()
    {
        var limit = ExtendedWebClient.ConnectionsLimit;
        // One below the maximum: the first call reaches it, and the second would wrap round to a
        // negative number if the sum were not capped.
        ExtendedWebClient.ConnectionsLimit = int.MaxValue - 1;

        ExtendedWebClient.AddConnections(1);
        ExtendedWebClient.AddConnections(1);

        Assert.Equal(int.MaxValue, ExtendedWebClient.ConnectionsLimit);
        ExtendedWebClient.ConnectionsLimit = limit;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Both_transports_download_over_tls_from_the_peer_under_the_shared_connection_limit(bool resumable)
    {
        using var root = new TempFolder();
        root.Write("files/big.bin", Body);
        await using var peer = await TestPeer.StartAsync(root.Path);
        // The flag chooses the transport; both have to give the same result for the same file.
        var download = new Download(_engine, resumable ? new NetClientLoader(2, 5, 10_000) : new WebClientLoader(2, 5, 10_000));

        download.Run(new Uri(peer.WebEndpoint, "files/big.bin").ToString());

        Assert.True(download.Answer!.Success, download.Answer.Error?.ToString());
        Assert.Equal((200, null), (Assert.Single(download.Results).StatusCode, download.Results[0].Error));
        Assert.Equal(Body, File.ReadAllBytes(download.Path));
        // The pattern also matches names that go on after ".tmp", so no kind of leftover temporary
        // file gets past it.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(download.Path)!, "*.tmp*"));
    }

    [Fact]
    public void A_404_fails_with_status_303_and_the_clients_error_and_is_tried_again()
    {
        using var server = new LoopbackServer(_ => LoopbackReply.Text("missing", 404, "Not Found"));
        var download = new Download(_engine, new WebClientLoader(2, 2, 10_000));

        download.Run(server.Url("/missing.bin"));

        Assert.Equal(2, server.Requests.Count);
        // The server's 404 appears only in the client's message, while the result carries 303 for
        // both attempts.
        Assert.All(download.Results, r => Assert.Equal((303, "The remote server returned an error: (404) Not Found."), (r.StatusCode, r.Error!.Message)));
        Assert.True(download.Answer!.HasErrors);
    }

    [Fact]
    public void A_transfer_cut_by_the_server_is_tried_again_not_taken_for_a_disk_error()
    {
        var calls = 0;
        using var server = new LoopbackServer(_ => new LoopbackReply { Body = Body, CutAfter = Interlocked.Increment(ref calls) == 1 ? 1000 : null });
        // Read before the loader is constructed, unlike in the I/O error test, so the loader's own
        // 2 is part of the difference checked below.
        var limit = ExtendedWebClient.ConnectionsLimit;
        var download = new Download(_engine, new WebClientLoader(2, 5, 10_000));

        download.Run(server.Url("/file.bin"));

        // The headers came whole, so the cut attempt carries the server's status.
        Assert.Equal([(200, true), (200, false)], download.Results.Select(r => (r.StatusCode, r.Error is not null)));
        Assert.Equal(Body, File.ReadAllBytes(download.Path));
        // Only the loader's own 2 were added. A cut taken for a disk error would have raised the
        // limit once more, to 3, and would have ended the download.
        Assert.Equal(limit + 2, ExtendedWebClient.ConnectionsLimit);
        ExtendedWebClient.ConnectionsLimit = limit;
    }

    [Fact]
    public void A_net_client_that_finishes_without_a_response_reports_status_303()
    {
        // Port 0 lets the system pick a free port. Once the listener is stopped nothing answers
        // there, so the connection fails before any response exists.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var download = new Download(_engine, new NetClientLoader(2, 2, 10_000));

        download.Run($"http://127.0.0.1:{port}/file.bin");

        // With no response there is no server status to pass on, so both attempts report 303.
        Assert.Equal([303, 303], download.Results.Select(r => r.StatusCode));
        Assert.True(download.Answer!.HasErrors);
    }

    /// <summary>The web-client transport whose clients never send: the test completes them.</summary>
    private sealed class ProbeLoader : WebClientLoader
    {
        public ProbeLoader()
            : base(2, 5, 10_000) =>
            DownloadComplete += Results.Add;

        public List<DownloadResult> Results { get; } = [];

        /// <summary>
        /// A retry replaces the client, so a test has to ask again after each failed attempt. The
        /// map is read under the queue's lock, as the loader may change it.
        /// </summary>
        public AsyncWebClient ClientOf(DownloadFileRequest request)
        {
            lock (QueueLock)
            {
                return RequestToWebClient[request];
            }
        }

        /// <summary>
        /// Takes the path a client's own completion would take, so the loader decides by itself
        /// whether that client still counts.
        /// </summary>
        public void Complete(AsyncWebClient client, Exception? error) => OnDownloadFileComplete(client, new CompletionRecord(error, false, null));

        /// <summary>
        /// The empty action is set after the base call so that it is the one that stays. The
        /// request keeps its client but never sends, and waits for Complete.
        /// </summary>
        protected override void InitializeRequest(DownloadFileRequest request)
        {
            base.InitializeRequest(request);
            request.DownloadAction = _ => { };
        }
    }
}
