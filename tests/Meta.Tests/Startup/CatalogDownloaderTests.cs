/*
 * Runs both catalog downloaders through the same expectations: an empty success, a refused status,
 * and parallel downloads. Single replies come from a loopback server, catalog parts from an
 * in-process peer told to fail one of them. Failures are judged twice, by the HttpRequestException
 * and by the events collected in ThreadSafeAnalytics, while a successful download must leave no
 * event.
 */
using System.Collections.Concurrent;
using System.Net;
using Vantor.Content;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Vantor.Meta.Core;
using Veltrix.Compression;
using Veltrix.Sandbox;

namespace Meta.Tests.Startup;

public sealed class CatalogDownloaderTests
{
    public static TheoryData<string> Kinds => [nameof(HttpDownloader), nameof(HttpWebRequestDownloader)];

    private static IHttpDownloader Make(string kind, ThreadSafeAnalytics analytics) =>
        kind == nameof(HttpDownloader) ? new HttpDownloader(analytics) : new HttpWebRequestDownloader(analytics);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_200_with_an_empty_body_is_no_bytes(string kind)
    {
        using var server = new Vantor.Testing.LoopbackServer(_ => new Vantor.Testing.LoopbackReply());
        var analytics = new ThreadSafeAnalytics();

        Assert.Empty(Make(kind, analytics).Get(server.Url("/catalog/empty/1")));
        Assert.Empty(analytics.Names);
    }

    /// <summary>
    /// 204 is a 2xx status, yet HttpWebRequestDownloader must treat it as a failure. The expected
    /// text is only a part of the message: that downloader puts the status name in it,
    /// HttpDownloader the number.
    /// </summary>
    [Theory]
    [InlineData(nameof(HttpWebRequestDownloader), 204, "Couldn't download catalog's part using HttpWebRequest: NoContent")]
    [InlineData(nameof(HttpWebRequestDownloader), 500, "Couldn't download catalog's part using HttpWebRequest: InternalServerError")]
    [InlineData(nameof(HttpDownloader), 500, "500")]
    public void A_status_that_is_no_success_fails_and_is_reported(string kind, int status, string message)
    {
        using var server = new Vantor.Testing.LoopbackServer(_ => new Vantor.Testing.LoopbackReply { Status = status, Reason = "Status" });
        var analytics = new ThreadSafeAnalytics();

        var downloader = Make(kind, analytics);
        var error = Assert.Throws<HttpRequestException>(() => { downloader.Get(server.Url("/catalog/a/1")); });

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // A failure sends both events, in this order: the first carries the state, the second the
        // exception's own message.
        Assert.Equal(["load-catalog", "load-catalog-error"], analytics.Names);
        Assert.Equal("cdn_error", analytics.Events.First()["state"]);
        Assert.Equal(error.Message, analytics.Events.Last()["error"]);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Ten_parts_at_once_come_from_the_peer_on_worker_threads_and_its_failing_part_fails(string kind)
    {
        // Index 0 becomes the part the peer fails, 1 to 9 the ones it serves. Take may return
        // fewer than ten, hence the count check.
        var parts = SampleBackendCatalog.LoadParts().Where(static p => !p.Deleted).Take(10).ToArray();
        Assert.Equal(10, parts.Length);
        // Ten handshakes at once on a loaded machine's starved thread pool can pass the peer's read time-out of real
        // time with nothing wrong: the peer waits minutes for them here.
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings
        {
            FailingCatalogPart = parts[0].Id.Value, ReadTimeout = TimeSpan.FromMinutes(2),
        });
        var analytics = new ThreadSafeAnalytics();
        var downloader = Make(kind, analytics);
        string Url(int i) => new Uri(peer.WebEndpoint, $"catalog/{parts[i].Id.Value}/{parts[i].Version.Value}").ToString();

        // Get blocks its thread. LongRunning on the default scheduler gives each call a thread of
        // its own, so the nine waits don't use up the pool threads that the peer, in this same
        // process, needs to answer them.
        var bodies = await Task.WhenAll(Enumerable.Range(1, 9).Select(i =>
            Task.Factory.StartNew(() => downloader.Get(Url(i)), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)));
        // Requested only after the nine have finished. Since those report nothing, the two events
        // asserted below belong to this download alone.
        var failure = await Assert.ThrowsAsync<HttpRequestException>(() =>
            Task.Factory.StartNew(() => downloader.Get(Url(0)), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));

        Assert.All(bodies, static body => Assert.True(Codec.DecodePayload(body).Length > 0));
        Assert.Equal(HttpStatusCode.InternalServerError, failure.StatusCode);
        Assert.Equal(["load-catalog", "load-catalog-error"], analytics.Names);
    }

    /// <summary>Analytics that worker threads may call at once.</summary>
    internal sealed class ThreadSafeAnalytics : TestSupport.RecordingAnalytics
    {
        /// <summary>
        /// A queue keeps the order of sending, which the First and Last checks rely on, and takes
        /// concurrent writers without a lock.
        /// </summary>
        private readonly ConcurrentQueue<Sent> _events = new();

        /// <summary>
        /// Hides the base property instead of overriding it, so it must be read through this type:
        /// TrackEvent fills only this queue and does not call the base.
        /// </summary>
        public new IReadOnlyCollection<Sent> Events => _events;

        public string[] Names => [.. _events.Select(static e => e.Name)];

        public override void TrackEvent(string eventName, IReadOnlyDictionary<string, object?> args, bool shouldFlush)
        {
            // Runs inside the downloader's call, on its thread, so an event sent without a flush
            // throws there.
            Assert.True(shouldFlush);
            _events.Enqueue(new Sent(eventName, [.. args], shouldFlush));
        }
    }
}
