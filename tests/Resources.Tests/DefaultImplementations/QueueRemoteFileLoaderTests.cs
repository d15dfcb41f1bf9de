/*
 * Tests the rules a queueing file loader keeps: how many downloads run at once, when a failed
 * attempt is repeated, when a silent one times out and which addresses are accepted.
 * ScriptedLoader replaces the transport, so nothing is sent: it lists each started attempt, and
 * the test ends it through Succeed, Fail or the OnAttempt hook. An ended attempt adds an entry to
 * Results, while the caller's callback is answered once, when the download is over. Only the
 * timeout tests let real time pass.
 */
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;

namespace Resources.Tests.DefaultImplementations;

public sealed class QueueRemoteFileLoaderTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void With_a_limit_of_two_each_completion_starts_exactly_one_more_in_call_order()
    {
        var loader = new ScriptedLoader(maxRequestsCount: 2);
        var answers = new List<string>();
        // ToArray forces the lazy Select to run, so all five LoadFile calls are made before the
        // first assert.
        var requests = Enumerable.Range(0, 5)
            .Select(i => loader.LoadFile($"https://cdn.example/file{i}", _engine.Data[$"file{i}"], _ => { },
                r => answers.Add($"{i} {r.Success}"), null, 0)!)
            .ToArray();

        Assert.Equal([requests[0], requests[1]], loader.Attempts);
        Assert.Equal((2, 3), (loader.ActiveCount, loader.QueuedCount));

        // The second download finishes first. Its slot goes to requests[2], the longest waiting,
        // whichever slot was freed.
        loader.Succeed(requests[1], [1]);
        Assert.Equal([requests[0], requests[1], requests[2]], loader.Attempts);
        loader.Succeed(requests[0], [1]);
        loader.Succeed(requests[2], [1]);
        // Completing 0 and then 2 has started 3 and then 4, so the start order equals the call
        // order.
        Assert.Equal(requests, loader.Attempts);
        loader.Succeed(requests[3], [1]);
        loader.Succeed(requests[4], [1]);

        // Answers follow the order of completion, so 1 comes before 0.
        Assert.Equal(["1 True", "0 True", "2 True", "3 True", "4 True"], answers);
        Assert.Equal((0, 0), (loader.ActiveCount, loader.QueuedCount));
    }

    /// <summary>
    /// The columns are a label, the attempts allowed, the error and the attempts expected.
    /// FileNotFoundException derives from IOException and ends the download at once.
    /// HttpIOException derives from it as well but reports a network failure, so it must be exempt
    /// from that rule and use all 3 attempts. With 0 or -3 attempts allowed, one still runs.
    /// </summary>
    public static TheoryData<string, short, Exception, int> Failures => new()
    {
        { "a transport error is tried every attempt", 5, new InvalidOperationException("reset"), 5 },
        { "an I/O error is tried once", 5, new IOException("disk full"), 1 },
        { "a missing file is an I/O error too", 5, new FileNotFoundException("gone"), 1 },
        { "a cut transfer is no I/O error of ours", 3, new HttpIOException(HttpRequestError.ResponseEnded, "cut"), 3 },
        { "no attempts left still runs one", 0, new InvalidOperationException("reset"), 1 },
        { "below zero still runs one", -3, new InvalidOperationException("reset"), 1 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_download_is_tried_while_attempts_are_left_unless_the_error_is_an_io_error(string why, short attempts,
        Exception error, int expectedAttempts)
    {
        var loader = new ScriptedLoader(maxAttempts: attempts);
        var number = 0;
        // The hook fails each attempt while it is being started, so the whole chain of retries is
        // over when LoadFile returns. Only the expected last attempt fails with the table's own
        // instance, which lets Assert.Same show that the answer carries the last error.
        loader.OnAttempt = request =>
        {
            number++;
            // Leaves a partial file behind in every attempt, so that the later check for a missing
            // ".tmp" proves a clean-up.
            File.WriteAllText(request.LocalTempPath, "partial");
            loader.Fail(request, number == expectedAttempts ? error : CopyOf(error, number));
        };
        var answers = new List<SimpleResponse>();
        // An older file already sits at the target and has to survive the failed download
        // untouched.
        var path = _engine.Data.Write("files/a.bin", "older");

        Assert.NotNull(loader.LoadFile("https://cdn.example/a.bin", path, _ => { }, answers.Add, null, 0));

        Assert.True(loader.Attempts.Count == expectedAttempts, why);
        Assert.Equal(expectedAttempts, loader.Results.Count);
        Assert.All(loader.Results, r => Assert.Equal((303, "a"), (r.StatusCode, r.Key)));
        var answer = Assert.Single(answers);
        Assert.Same(error, answer.Error);
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal("older", File.ReadAllText(path));
        Assert.Equal(0, loader.ActiveCount);
    }

    [Fact]
    public void A_hash_mismatch_fails_the_attempt_with_the_transports_status_and_a_later_match_replaces_the_older_file()
    {
        var loader = new ScriptedLoader();
        var path = _engine.Data.Write("files/a.bin", "older");
        SimpleResponse? answer = null;
        // The check returns null to accept a file and an exception to reject it. It is given the
        // downloaded file rather than the older one at the target, as the message "mismatch of
        // wrong" shows.
        var request = loader.LoadFile("https://cdn.example/a.bin", path, _ => { }, r => answer = r,
            file => File.ReadAllText(file) == "right" ? null : new InvalidOperationException("mismatch of " + File.ReadAllText(file)), 0)!;

        // The rejected attempt is repeated under the same request object, so the second Succeed
        // can use it again.
        loader.Succeed(request, "wrong"u8.ToArray());
        loader.Succeed(request, "right"u8.ToArray());

        // The transfer itself worked, so the rejected attempt keeps status 200 and shows its
        // failure only through the error.
        Assert.Equal([(200, "mismatch of wrong"), (200, null)], loader.Results.Select(r => (r.StatusCode, r.Error?.Message)));
        Assert.True(answer!.Success);
        Assert.Equal("right", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_file_that_cannot_be_moved_into_place_is_not_tried_again()
    {
        var loader = new ScriptedLoader();
        var path = _engine.Data["files/taken"];
        // A folder at the target path makes moving the finished file there fail.
        Directory.CreateDirectory(path);
        SimpleResponse? answer = null;
        var request = loader.LoadFile("https://cdn.example/taken", path, _ => { }, r => answer = r, null, 0)!;

        loader.Succeed(request, [1, 2, 3]);

        // The same default loader repeats an attempt after a hash mismatch, so a single attempt
        // here shows that a failed move is final.
        Assert.Single(loader.Attempts);
        Assert.True(answer!.HasErrors);
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void An_attempt_idle_for_the_time_out_is_failed_with_408_and_tried_again_at_once()
    {
        var loader = new ScriptedLoader(maxAttempts: 2, connectionTimeout: 150);
        var progress = new List<float>();
        SimpleResponse? answer = null;
        var request = loader.LoadFile("https://cdn.example/slow", _engine.Data["slow"], progress.Add, r => answer = r, null, 0)!;
        // One sign of life, 10 of 40 bytes or 0.25, and then silence until the timeout strikes.
        loader.OnProgress(request, 10, 40);

        Engine.RunUntil(() => loader.Attempts.Count == 2, seconds: 5);
        var timedOut = Assert.Single(loader.Results);
        Assert.Equal(408, timedOut.StatusCode);
        Assert.IsType<TimeoutException>(timedOut.Error);
        Assert.Matches(@"^Custom timeout exceeded: \d+ms$", timedOut.Error!.Message);
        // The fixed text before the number has 25 characters and "ms" takes the last two, which
        // leaves the milliseconds. The lower bound of 180 is the timeout of 150 times 1.2.
        Assert.InRange(long.Parse(timedOut.Error.Message[25..^2]), 180, 5000);
        // The 0 after 0.25 comes from the repeat, which sets the progress back to the start.
        Assert.Equal([0.25f, 0f], progress);
        // One of the two attempts is still open, so the caller must not have been answered yet.
        Assert.Null(answer);

        // The second attempt never reports anything and times out as well; with no attempt left,
        // its error becomes the answer.
        Engine.RunUntil(() => answer is not null, seconds: 5);
        Assert.Equal([408, 408], loader.Results.Select(r => r.StatusCode));
        Assert.StartsWith("Custom timeout exceeded: ", answer!.Error!.Message);
    }

    [Fact]
    public void Progress_keeps_an_attempt_alive_and_a_late_report_of_a_finished_download_is_ignored()
    {
        var loader = new ScriptedLoader(maxAttempts: 1, connectionTimeout: 300);
        SimpleResponse? answer = null;
        var request = loader.LoadFile("https://cdn.example/alive", _engine.Data["alive"], _ => { }, r => answer = r, null, 0)!;

        // The eight steps add up to 0.8 s, well over the 300 ms timeout, but each gap is only 0.1
        // s. OnActivity carries no byte counts and must still count as a sign of life.
        for (var i = 0; i < 8; i++)
        {
            Engine.RunFor(0.1);
            loader.OnActivity(request);
        }

        Assert.Empty(loader.Results);
        loader.Succeed(request, [1]);
        // Both reports arrive after the answer. They must add no second result and must not turn
        // the success into a failure.
        loader.OnProgress(request, 5, 10);
        loader.Fail(request, new InvalidOperationException("late"));
        // Waits longer than the timeout, so a finished request that was still being watched would
        // show up as a 408.
        Engine.RunFor(0.5);

        Assert.True(answer!.Success);
        Assert.Single(loader.Results);
    }

    /// <summary>
    /// Covers wrong schemes, text that is no absolute web address, and plain http to hosts other
    /// than this machine, a private network address included.
    /// </summary>
    [Theory]
    [InlineData("ftp://cdn.example/file")]
    [InlineData("/relative/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    [InlineData("http://cdn.example/plain")]
    [InlineData("http://10.0.0.1/plain")]
    public void An_address_that_is_not_https_or_loopback_http_is_answered_at_once_and_never_queued(string url)
    {
        var loader = new ScriptedLoader();
        var answers = new List<SimpleResponse>();

        // A refused address gives no request object, and the callback has already been answered
        // when LoadFile returns.
        Assert.Null(loader.LoadFile(url, _engine.Data["x"], _ => { }, answers.Add, null, 0));

        Assert.Equal("Invalid http(s) URI format: '" + url + "'", Assert.Single(answers).Error!.Message);
        Assert.Empty(loader.Attempts);
        Assert.Equal((0, 0), (loader.ActiveCount, loader.QueuedCount));
    }

    /// <summary>
    /// Plain http is accepted for loopback in each of its forms: the IPv4 address, the name
    /// localhost and the IPv6 address, with or without a port.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/file")]
    [InlineData("http://127.0.0.1:8080/file")]
    [InlineData("http://localhost/file")]
    [InlineData("http://[::1]:9/file")]
    public void Https_anywhere_and_http_on_loopback_are_downloaded(string url)
    {
        var loader = new ScriptedLoader();
        var request = loader.LoadFile(url, _engine.Data["x"], _ => { }, _ => { }, null, 0);

        Assert.Same(request, Assert.Single(loader.Attempts));
    }

    [Fact]
    public void A_throwing_listener_or_transfer_step_neither_loses_the_answer_nor_disturbs_the_queue()
    {
        var loader = new ScriptedLoader(maxAttempts: 2);
        // Both the listener and the start of the transfer throw. The second counts as a failed
        // attempt, so two allowed attempts give two results, and the answer carries "cannot
        // start", not the listener's error. The slot must be free again afterwards.
        loader.DownloadComplete += _ => throw new InvalidOperationException("listener");
        loader.OnAttempt = _ => throw new InvalidOperationException("cannot start");
        SimpleResponse? answer = null;

        loader.LoadFile("https://cdn.example/x", _engine.Data["x"], _ => { }, r => answer = r, null, 0);

        Assert.Equal(2, loader.Results.Count);
        Assert.Equal("cannot start", answer!.Error!.Message);
        Assert.Equal(0, loader.ActiveCount);
    }

    private static Exception CopyOf(Exception error, int number) =>
        (Exception)Activator.CreateInstance(error.GetType(), error is HttpIOException ? [HttpRequestError.ResponseEnded, $"{number}"] : [$"{number}"])!;
}
