using System.Buffers.Binary;
using System.Collections.Concurrent;
using Vantor.Content;
using Veltrix.Compression;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Gateway.Client.Domain.Model.Catalog;
using Veltrix.Sandbox;
using Veltrix.Serialization;

namespace Backend.Tests.Veltrix.Sandbox;

public sealed class CdnCatalogDownloaderTests
{
    private static readonly CatalogPart Sample = SampleBackendCatalog.LoadParts()[0];

    private static CatalogPartExternal Listed(string id, string? link = null, bool deleted = false) =>
        new(CatalogPartId.ValueOf(id), CatalogVersion.ValueOf(3), link ?? "https://cdn.example/catalog/" + id + "?v=3", deleted);

    /// <summary>The content network's body of a part: its 4-byte little-endian size and its LZ4 block.</summary>
    internal static byte[] Payload(ICatalogData data)
    {
        var raw = Serializer.CatalogToBytes(data);
        var block = Codec.Encode(raw);
        var body = new byte[4 + block.Length];
        BinaryPrimitives.WriteInt32LittleEndian(body, raw.Length);
        block.CopyTo(body, 4);
        return body;
    }

    [Fact]
    public async Task A_listing_of_deleted_parts_completes_on_the_callers_thread_without_a_fetch()
    {
        var http = new ScriptedHttp(_ => throw new InvalidOperationException("no fetch expected"));

        var task = CdnCatalogDownloader.DownloadParts(http, [Listed("a", deleted: true), Listed("b", deleted: true)]);

        Assert.True(task.IsCompletedSuccessfully);
        var parts = await task;
        Assert.Equal(["a", "b"], parts.Select(static p => p.Id.Value));
        Assert.All(parts, static p => Assert.Same(CatalogData.Empty, p.Data));
        Assert.All(parts.Cast<CatalogPart>(), static p => Assert.True(p.Deleted));
        Assert.Equal(0, http.Calls);
    }

    [Fact]
    public async Task Parts_are_decoded_and_come_in_the_order_they_finished()
    {
        var body = Payload(Sample.Data);
        // The slow part answers only once the fast one has finished: each fetching worker is a thread of its own, and
        // the fast one's ends once it has decoded and handed in its part and found nothing left to fetch. However slow
        // a loaded machine decodes, the order is the test's.
        Thread? fastWorker = null;
        using var fastFetched = new ManualResetEventSlim();
        var http = new ScriptedHttp(url =>
        {
            if (!url.Contains("/slow", StringComparison.Ordinal))
            {
                fastWorker = Thread.CurrentThread;
                fastFetched.Set();
                return (0, body);
            }

            Assert.True(fastFetched.Wait(TimeSpan.FromMinutes(1)), "the fast part was never fetched");
            Assert.True(fastWorker!.Join(TimeSpan.FromMinutes(1)), "the fast part's worker never finished");
            return (0, body);
        });

        var parts = await CdnCatalogDownloader.DownloadParts(http, [Listed("slow"), Listed("gone", deleted: true), Listed("fast")]);

        Assert.Equal(["gone", "fast", "slow"], parts.Select(static p => p.Id.Value));
        var fast = parts.ElementAt(1);
        Assert.Equal(CatalogVersion.ValueOf(3), fast.Version);
        Assert.Equal(Sample.Data.ItemBlueprints.Select(static b => b.Id), fast.Data.ItemBlueprints.Select(static b => b.Id));
        Assert.Equal(2, http.Calls);
    }

    public static TheoryData<string, string, string> FailingParts => new()
    {
        { "short body", "https://cdn.example/x", "has no size" },
        { "http link", "http://cdn.example/x", "Catalog part bad has no absolute https link" },
        { "relative link", "catalog/x", "Catalog part bad has no absolute https link" },
        { "fetch failure", "https://cdn.example/fails", "HTTP 503" },
    };

    [Theory]
    [MemberData(nameof(FailingParts))]
    public async Task A_failing_part_fails_the_batch(string name, string link, string message)
    {
        var http = new ScriptedHttp(url => url.EndsWith("/fails", StringComparison.Ordinal)
            ? throw new IOException("HTTP 503")
            : (0, [0x10, 0x00]));

        var error = await Assert.ThrowsAnyAsync<Exception>(() => CdnCatalogDownloader.DownloadParts(http, [Listed("bad", link)]));

        Assert.True(error.Message.Contains(message, StringComparison.Ordinal), name + ": " + error.Message);
        Assert.Equal(link.StartsWith("https:", StringComparison.Ordinal) ? 1 : 0, http.Calls);
    }

    [Fact]
    public async Task Two_failing_parts_give_the_first_failure_only()
    {
        var http = new ScriptedHttp(url => url.Contains("/first", StringComparison.Ordinal)
            ? throw new IOException("first")
            : (200, Array.Empty<byte>()));

        var error = await Assert.ThrowsAsync<IOException>(() => CdnCatalogDownloader.DownloadParts(http, [Listed("second"), Listed("first")]));

        Assert.Equal("first", error.Message);
    }

    // A failed batch's waiter goes on with what the failure sets off (the catalog's fallback through the gateway):
    // never inside the batch's lock, where the fetch still under way would wait for it.
    [Fact]
    public async Task A_failed_batchs_waiter_goes_on_outside_the_batch()
    {
        var body = Payload(Sample.Data);
        Thread? slowWorker = null;
        using var slowStarted = new ManualResetEventSlim();
        using var waiting = new ManualResetEventSlim();
        using var waiterRuns = new ManualResetEventSlim();
        var http = new ScriptedHttp(url =>
        {
            if (url.Contains("/first", StringComparison.Ordinal))
            {
                Assert.True(slowStarted.Wait(TimeSpan.FromMinutes(1)) && waiting.Wait(TimeSpan.FromMinutes(1)), "the slow part or the waiter never came");
                throw new IOException("first");
            }

            slowWorker = Thread.CurrentThread;
            slowStarted.Set();
            Assert.True(waiterRuns.Wait(TimeSpan.FromMinutes(1)), "the batch's waiter never ran");
            return (0, body);
        });
        var batch = CdnCatalogDownloader.DownloadParts(http, [Listed("slow"), Listed("first")]);

        // The waiter lets the slow fetch end and waits for its worker to hand in what it fetched.
        var waiter = batch.ContinueWith(ended =>
        {
            waiterRuns.Set();
            return (ended.Exception?.InnerException?.Message, slowWorker!.Join(TimeSpan.FromSeconds(30)));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        waiting.Set();
        var (failure, workerDone) = await waiter;

        Assert.Equal("first", failure);
        Assert.True(workerDone, "the slow fetch's worker waited for the batch's waiter");
    }

    [Fact]
    public async Task Long_listings_fetch_at_most_eight_at_once_taken_in_listing_order()
    {
        // Every fetch holds until the test lets it go, so which worker is free, and what it takes next, is the test's.
        using var http = new GatedHttp(Payload(Sample.Data));
        var listing = Enumerable.Range(0, 50).Select(static i => Listed("p" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture))).ToList();
        const int most = CdnCatalogDownloader.MaxFetchesInFlight;

        var download = CdnCatalogDownloader.DownloadParts(http, listing);
        await Until(() => http.Started.Count == most);
        Assert.Equal(listing.Take(most).Select(static p => p.Link).Order(), http.Started.Order());

        // Each fetch let go frees one worker, which takes the next part of the listing; none starts beside it.
        for (var i = most; i < listing.Count; i++)
        {
            http.Release(http.Started[i - most]);
            await Until(() => http.Started.Count > i);
            Assert.Equal(listing[i].Link, http.Started[i]);
        }

        http.ReleaseAll();
        var parts = await download.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal(50, parts.Count);
        Assert.Equal(50, http.Started.Count);
        Assert.Equal(most, http.MaxInFlight);
        Assert.Equal(listing.Select(static p => p.Id.Value).Order(), parts.Select(static p => p.Id.Value).Order());
    }

    private static async Task Until(Func<bool> condition)
    {
        var cap = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(cap.Elapsed < TimeSpan.FromMinutes(1), "the fetches never got there");
            await Task.Delay(5);
        }
    }

    [Fact]
    public async Task No_fetch_starts_once_the_batch_has_failed()
    {
        // The other parts are sound, so the one fetch that fails is what ends the batch, however late its worker runs.
        var body = Payload(Sample.Data);
        var http = new ScriptedHttp(url => url.Contains("/p00", StringComparison.Ordinal)
            ? throw new IOException("down")
            : (30, body));
        var listing = Enumerable.Range(0, 50).Select(static i => Listed("p" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture))).ToList();

        await Assert.ThrowsAsync<IOException>(() => CdnCatalogDownloader.DownloadParts(http, listing));
        await Task.Delay(200);

        Assert.InRange(http.Calls, 1, CdnCatalogDownloader.MaxFetchesInFlight);
    }

    /// <summary>Answers each link with the body once the test lets its fetch go; records the starts in order.</summary>
    private sealed class GatedHttp(byte[] body) : IHttpDownloader, IDisposable
    {
        private readonly Lock _gate = new();
        private readonly List<string> _started = [];
        private readonly ConcurrentDictionary<string, ManualResetEventSlim> _released = new();
        private int _inFlight;
        private int _maxInFlight;

        public IReadOnlyList<string> Started
        {
            get
            {
                lock (_gate)
                {
                    return [.. _started];
                }
            }
        }

        public int MaxInFlight
        {
            get
            {
                lock (_gate)
                {
                    return _maxInFlight;
                }
            }
        }

        public void Release(string url) => Gate(url).Set();

        public void ReleaseAll()
        {
            foreach (var url in Started)
                Release(url);
        }

        public byte[] Get(string url)
        {
            lock (_gate)
            {
                _started.Add(url);
                _maxInFlight = Math.Max(_maxInFlight, ++_inFlight);
            }

            try
            {
                Assert.True(Gate(url).Wait(TimeSpan.FromMinutes(1)), "never let go: " + url);
                return body;
            }
            finally
            {
                lock (_gate)
                {
                    _inFlight--;
                }
            }
        }

        public void Dispose()
        {
            foreach (var gate in _released.Values)
                gate.Dispose();
        }

        private ManualResetEventSlim Gate(string url) => _released.GetOrAdd(url, static _ => new ManualResetEventSlim());
    }

    /// <summary>Answers each link with a delay and a body, or throws; counts the fetches.</summary>
    private sealed class ScriptedHttp(Func<string, (int DelayMs, byte[] Body)> script) : IHttpDownloader
    {
        private int _calls;

        public int Calls => Volatile.Read(ref _calls);

        public byte[] Get(string url)
        {
            Interlocked.Increment(ref _calls);
            var (delay, body) = script(url);
            if (delay > 0)
                Thread.Sleep(delay);
            return body;
        }
    }
}
