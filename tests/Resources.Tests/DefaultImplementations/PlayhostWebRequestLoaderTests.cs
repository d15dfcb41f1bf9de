/*
 * Runs PlayhostWebRequestLoader against a local HTTP server whose replies can be cut, delayed,
 * split or stripped of their length. A Download wraps the loader and collects one result per
 * attempt, the progress values and the final answer. Tests then compare these with the requests
 * the server saw, the target file and the ".tmp" file beside it. The loader is given the number of
 * attempts, the timeout in milliseconds, a free-space function and, optionally, a size cap. The
 * last test drives the download handler directly, without a server.
 */
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;
using Vantor.Testing;

namespace Resources.Tests.DefaultImplementations;

[Collection(WallClockCollection.Name)]
public sealed class PlayhostWebRequestLoaderTests : IDisposable
{
    /// <summary>
    /// The values repeat only every 256 bytes, so a 1000-byte piece that is lost, doubled or
    /// misplaced shows up in the comparison.
    /// </summary>
    private static readonly byte[] Body = [.. Enumerable.Range(0, 3000).Select(i => (byte)(i * 7))];

    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Without_a_network_the_attempt_fails_once_and_makes_no_file()
    {
        using var server = new LoopbackServer(_ => new LoopbackReply { Body = Body });
        var download = new Download(_engine, new PlayhostWebRequestLoader(5, 10_000, null) { NetworkType = () => "none" });

        // The asserts follow at once, so the failure has to be reported before Start returns.
        download.Start(server.Url("/file.bin"));

        var result = Assert.Single(download.Results);
        Assert.Equal(303, result.StatusCode);
        // The error is one shared instance, and five allowed attempts still give a single result:
        // a missing network is not retried.
        Assert.Same(PlayhostWebRequestLoader.NoConnectionException, result.Error);
        Assert.Equal("No internet connection available.", download.Answer!.Error!.Message);
        Assert.False(File.Exists(download.Path + ".tmp"));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_body_shorter_than_the_expected_size_is_trimmed_to_what_arrived()
    {
        using var server = new LoopbackServer(_ => new LoopbackReply { Body = Body });
        var download = new Download(_engine, new PlayhostWebRequestLoader(5, 10_000, null));

        // The server sends 3000 bytes where 5000 are expected. The shortfall is logged but is no
        // failure, and the file must end at 3000 bytes.
        download.Run(server.Url("/file.bin"), size: 5000);

        Assert.True(download.Answer!.Success);
        Assert.Contains("[WriteFileDownloadHandler] CompleteContent (3000/5000) TRIM;", _engine.Log.Errors);
        Assert.Equal(Body, File.ReadAllBytes(download.Path));
        Assert.Equal(200, Assert.Single(download.Results).StatusCode);
        // Progress still closes at 1, although 3000 of 5000 would be 0.6.
        Assert.Equal(1f, download.Progress[^1]);
    }

    [Fact]
    public void Without_an_expected_size_the_announced_length_is_the_total_of_the_progress()
    {
        // The pause between the pieces gives the loader time to report progress after each of
        // them.
        using var server = new LoopbackServer(_ => new LoopbackReply { Body = Body, Pieces = 3, PieceDelay = TimeSpan.FromMilliseconds(150) });
        var download = new Download(_engine, new PlayhostWebRequestLoader(5, 10_000, null));

        download.Run(server.Url("/file.bin"), size: 0);

        Assert.True(download.Answer!.Success);
        // Each piece is 1000 of the 3000 announced bytes, so the steps are about 0.33 and 0.67.
        // Without a total taken from the announced length these values could not appear.
        Assert.Contains(download.Progress, p => p is > 0.3f and < 0.4f);
        Assert.Contains(download.Progress, p => p is > 0.6f and < 0.7f);
        Assert.Equal(1f, download.Progress[^1]);
        Assert.DoesNotContain(_engine.Log.Errors, e => e.Contains("TRIM", StringComparison.Ordinal));
        Assert.Equal(Body, File.ReadAllBytes(download.Path));
    }

    [Fact]
    public void A_refusing_free_space_function_fails_with_an_io_error_that_is_not_retried()
    {
        using var server = new LoopbackServer(_ => new LoopbackReply { Body = Body });
        var asked = new List<long>();
        // The function is given the expected size. Refusing must end the download before any
        // request goes out and before a temporary file is made.
        var download = new Download(_engine, new PlayhostWebRequestLoader(5, 10_000, size =>
        {
            asked.Add(size);
            return false;
        }));

        download.Run(server.Url("/file.bin"), size: 3000);

        var result = Assert.Single(download.Results);
        Assert.Equal((303, "Not enough space"), (result.StatusCode, result.Error!.Message));
        Assert.IsType<IOException>(result.Error);
        // Asked once with the expected 3000 bytes, although five attempts were allowed.
        Assert.Equal([3000L], asked);
        Assert.Empty(server.Requests);
        Assert.False(File.Exists(download.Path + ".tmp"));
    }

    /// <summary>
    /// The columns are a label, the reply, the expected size, the cap and the requests the server
    /// should see. The first reply announces 2^40 bytes but is cut after 10, so the announced
    /// length alone must stop it, as a mere cut would be retried. The second has no length, so its
    /// 3000 bytes must be counted on arrival against the cap of 1000. The third expects 2000 bytes
    /// against a cap of 1000 and is refused without a request.
    /// </summary>
    public static TheoryData<string, LoopbackReply, long, long, int> TooLarge => new()
    {
        { "a huge announced length", new LoopbackReply { Body = Body, AnnouncedLength = 1L << 40, CutAfter = 10 }, 0, ContentLimits.DefaultMaxContentSize, 1 },
        { "a body without length that goes on", new LoopbackReply { Body = Body, OmitLength = true }, 0, 1000, 1 },
        { "an expected size above the cap", new LoopbackReply { Body = Body }, 2000, 1000, 0 },
    };

    [Theory]
    [MemberData(nameof(TooLarge))]
    public void Content_above_the_size_cap_fails_at_once_with_an_io_error_that_is_not_retried(string why, LoopbackReply reply, long size,
        long cap, int requests)
    {
        using var server = new LoopbackServer(_ => reply);
        var download = new Download(_engine, new PlayhostWebRequestLoader(5, 10_000, null, cap));

        download.Run(server.Url("/big.bin"), size);

        var result = Assert.Single(download.Results);
        Assert.True(result.Error is IOException { Message: "Content too large" }, why);
        Assert.Equal(303, result.StatusCode);
        // Five attempts are allowed, so one request or none shows that the size error was final.
        Assert.Equal(requests, server.Requests.Count);
        Assert.False(File.Exists(download.Path + ".tmp"));
        Assert.False(File.Exists(download.Path));
    }

    [Fact]
    public void A_404_is_tried_again_with_status_303_and_the_engines_error_text()
    {
        using var server = new LoopbackServer(_ => LoopbackReply.Text("missing", 404, "Not Found"));
        var download = new Download(_engine, new PlayhostWebRequestLoader(3, 10_000, null));

        download.Run(server.Url("/missing.bin"));

        Assert.Equal(3, download.Results.Count);
        // The server's 404 appears only in the error text; the result itself carries 303, once for
        // each of the three attempts.
        Assert.All(download.Results, r => Assert.Equal((303, "HTTP/1.1 404 Not Found"), (r.StatusCode, r.Error!.Message)));
        Assert.Equal("HTTP/1.1 404 Not Found", download.Answer!.Error!.Message);
        Assert.Equal(3, server.Requests.Count);
    }

    [Fact]
    public void A_cut_transfer_is_retried_into_a_fresh_temporary_file()
    {
        var calls = 0;
        // The counter makes only the first reply break off, after 1000 bytes; later ones come
        // whole. It is raised with Interlocked because the server may answer on another thread.
        using var server = new LoopbackServer(_ => new LoopbackReply { Body = Body, CutAfter = Interlocked.Increment(ref calls) == 1 ? 1000 : null });
        var download = new Download(_engine, new PlayhostWebRequestLoader(5, 10_000, null));

        download.Run(server.Url("/file.bin"), size: 3000);

        Assert.Equal([303, 200], download.Results.Select(r => r.StatusCode));
        Assert.True(download.Answer!.Success);
        // Had the second attempt appended to the first one's 1000 bytes, the file would hold 4000
        // bytes instead of 3000.
        Assert.Equal(Body, File.ReadAllBytes(download.Path));
    }

    [Theory]
    [InlineData(false, 100, 200)]
    [InlineData(true, 100, 200)]
    [InlineData(false, 2500, 408)]
    [InlineData(true, 2500, 408)]
    public void Arriving_blocks_keep_a_download_alive_with_or_without_a_length_and_a_stall_is_timed_out(bool omitLength, int gapMs,
        int status)
    {
        // Eight pieces 100 ms apart take longer than the 360 ms the checker allows between two signs of life.
        using var server = new LoopbackServer(_ => new LoopbackReply
        {
            Body = Body,
            OmitLength = omitLength,
            Pieces = 8,
            PieceDelay = TimeSpan.FromMilliseconds(gapMs),
        });
        // A single attempt makes its result the final one. With gaps of 100 ms the whole transfer
        // outlasts the limit but no silence does, so it ends with 200; a gap of 2500 ms exceeds
        // 360 ms and ends with 408.
        var download = new Download(_engine, new PlayhostWebRequestLoader(1, 300, null));

        download.Run(server.Url("/slow.bin"));

        Assert.Equal(status, Assert.Single(download.Results).StatusCode);
        if (status == 200)
        {
            Assert.Equal(Body, File.ReadAllBytes(download.Path));
        }
        else
        {
            Assert.StartsWith("Custom timeout exceeded: ", download.Answer!.Error!.Message);
            Assert.False(File.Exists(download.Path + ".tmp"));
        }
    }

    [Fact]
    public void A_closed_handler_refuses_blocks_and_lengths_and_logs_each()
    {
        var path = _engine.Data["handler/file.tmp"];
        var handler = new PlayhostWebRequestLoader.WriteFileDownloadHandler(path, 100, null);
        // The buffer holds four bytes but the length says three, so only the first three may be
        // counted and written.
        Assert.True(handler.ReceiveData([1, 2, 3, 4], 3));
        Assert.False(handler.ReceiveData([], 0));

        handler.Dispose();
        // A second Dispose must be harmless; it adds no line to the log compared below.
        handler.Dispose();

        Assert.False(handler.ReceiveData([5], 1));
        handler.ReceiveContentLength(500);
        handler.CompleteContent();
        Assert.Equal(3, handler.BytesReceived);
        // The total stays at the 100 given to the constructor; the 500 announced after Dispose is
        // not taken over.
        Assert.Equal(100, handler.TotalBytesToReceive);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        // The list is exact, so CompleteContent on a closed handler must stay silent too.
        Assert.Equal([
            "[WriteFileDownloadHandler] ReceiveData - received a null/empty buffer",
            "[WriteFileDownloadHandler] ReceiveData - Disposed",
            "[WriteFileDownloadHandler] ReceiveContentLength - Disposed",
        ], _engine.Log.Errors);
    }
}
