/*
 * Exercises ResourceLoader between a scripted downloader and a cache that counts reads, with no
 * network involved. A load goes from the content's description to the cache, then if needed to a
 * download whose hash is checked, and at last to a read from the cache; the answer may need engine
 * frames to arrive. The tests play the server by calling Succeed, Fail or OnProgress on recorded
 * attempts. They check that equal contents share running work, that failures reach callers through
 * their callbacks, and that finished requests leave the loader's counters at zero.
 */
using System.Text;
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Infrastructure;
using MD5 = TQ.Common.Utils.MD5;

namespace Resources.Tests.Common;

public sealed class ResourceLoaderTests : IDisposable
{
    private const string Url = "https://cdn.example/loc/en.json?hashCode=v1";
    /// <summary>
    /// The text is 18 bytes long, which the size-based hash cases below rely on.
    /// </summary>
    private static readonly byte[] Bytes = Encoding.UTF8.GetBytes("{\"hello\": \"world\"}");

    private readonly Engine _engine = new();
    /// <summary>
    /// With a single attempt a scripted failure is final at once, so no test has to wait for a
    /// retry.
    /// </summary>
    private readonly ScriptedLoader _downloads = new(maxAttempts: 1);
    private readonly CountingCache _cache = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Two_loads_of_one_content_make_one_download_and_one_read_and_share_the_response_object()
    {
        var loader = Loader();
        var first = new Caller();
        var second = new Caller();

        // The callers pass separate but equal content objects, so the sharing rests on content
        // equality and not on the reference. The differing modes do not split the load.
        loader.LoadData(new ExternalContent(Url), LoadMode.Online, first.Progress.Add, first.Answer);
        loader.LoadData(new ExternalContent(Url), LoadMode.Default, second.Progress.Add, second.Answer);
        Assert.Equal("LoadRequests: 1; DownloadRequests: 1", loader.ToString());
        var download = Assert.Single(_downloads.Attempts);
        Assert.Equal(Path.Combine(_cache.GetCacheFolder(), "externalcontents", "loc", "en.json"), download.LocalPath);
        // Half of the download is reported as 0.4, since downloading fills the first 0.8 of the
        // combined progress: 0.5 * 0.8. Reading the file covers the rest up to 1.
        _downloads.OnProgress(download, 50, 100);
        _downloads.Succeed(download, Bytes);
        // The download is finished, but the read from the cache still needs engine frames before
        // it answers.
        Engine.RunFrames(() => first.Response is not null);

        Assert.Same(first.Response, second.Response);
        Assert.Equal(Bytes, first.Response!.Object);
        Assert.Equal(1, _cache.Reads);
        Assert.Equal(first.Progress, second.Progress);
        Assert.Equal(0.4f, first.Progress[0]);
        Assert.Equal(ResourceLoader.ProgressPartLoadFile, first.Progress[1]);
        Assert.All(first.Progress.Skip(1), p => Assert.InRange(p, 0.8f, 1f));
        Assert.Equal("LoadRequests: 0; DownloadRequests: 0", loader.ToString());

        // Answered, the content is in the cache: the next load reads it without a download and reports the read unscaled.
        var third = new Caller();
        // Offline mode proves that the file comes from the cache, as a missing one would be
        // answered with an error.
        loader.LoadData(new ExternalContent(Url), LoadMode.Offline, third.Progress.Add, third.Answer);
        Engine.RunFrames(() => third.Response is not null);
        Assert.Equal(Bytes, third.Response!.Object);
        Assert.Single(_downloads.Attempts);
        Assert.Equal(0f, third.Progress[0]);
    }

    [Fact]
    public async Task A_load_that_joins_a_running_offline_load_gets_its_offline_error_whatever_mode_it_asked_for()
    {
        using var gate = new ManualResetEventSlim();
        var provider = new GatedInfoProvider(gate);
        var loader = new ResourceLoader(_downloads, _cache, provider, HashMethod.MD5);
        var offline = new Caller();
        var online = new Caller();

        // The first load blocks inside the gated lookup, so it runs on another thread while this
        // one starts the second load.
        var running = Task.Run(() => loader.LoadData(new ExternalContent(Url), LoadMode.Offline, null, offline.Answer));
        Assert.True(provider.Entered.Wait(TimeSpan.FromSeconds(10)));
        // The lookup gate holds the first caller only, so this call returns while the offline load
        // is still running and joins it.
        loader.LoadData(new ExternalContent(Url), LoadMode.Online, null, online.Answer);
        gate.Set();
        await running.WaitAsync(TimeSpan.FromMinutes(1));

        Assert.Same(offline.Response, online.Response);
        // The platform's separator stands between type folder and key, while the key keeps its
        // forward slash. The 'v1' printed as the hash is the content's version code.
        Assert.Equal("Requested content 'externalcontents" + Path.DirectorySeparatorChar + "loc/en.json' with hash 'v1' not found in cache in Offline mode",
            offline.Response!.Error!.Message);
        Assert.Empty(_downloads.Attempts);
    }

    [Fact]
    public void Offline_downloads_nothing_and_says_which_content_is_missing()
    {
        var loader = Loader();
        SimpleResponse? answer = null;

        // The download-only path answers before the call returns, and its message leaves out the
        // hash part that a load's message has.
        loader.DownloadContent(new ExternalContent(Url), LoadMode.Offline, null, r => answer = r);

        Assert.Equal("Requested content 'externalcontents" + Path.DirectorySeparatorChar + "loc/en.json' not found in cache in Offline mode",
            answer!.Error!.Message);
        Assert.Empty(_downloads.Attempts);
    }

    /// <summary>
    /// A null refusal means that the file is accepted. The wrong size "17" is one less than the
    /// real 18 bytes, and the upper-case MD5 fails because the computed one is lower-case and the
    /// comparison is exact.
    /// </summary>
    public static TheoryData<string, string?, string?, HashMethod, string?> Hashes => new()
    {
        { "the MD5 decides, even over a wrong hash of the loader's method", MD5.CalculateDataMD5(Bytes), "999", HashMethod.FileSize, null },
        { "the hash in the loader's method when there is no MD5", null, Bytes.Length.ToString(), HashMethod.FileSize, null },
        { "a wrong size", null, "17", HashMethod.FileSize, "Required: '17'; HashMethod: 'FileSize'." },
        { "an upper-case MD5 never matches", MD5.CalculateDataMD5(Bytes).ToUpperInvariant(), null, HashMethod.MD5,
            "Required: '" + MD5.CalculateDataMD5(Bytes).ToUpperInvariant() + "'; HashMethod: 'MD5'." },
        { "neither is accepted unchecked", null, null, HashMethod.MD5, null },
    };

    [Theory]
    [MemberData(nameof(Hashes))]
    public void The_downloaded_file_is_checked_against_its_md5_or_else_its_hash(string why, string? md5, string? hash, HashMethod method,
        string? refusal)
    {
        var loader = new ResourceLoader(_downloads, _cache, new FileCacheFileInfoProvider(), method);
        var content = new ExternalContent(Url) { MD5 = md5, Hash = hash };
        var caller = new Caller();

        loader.LoadData(content, LoadMode.Online, null, caller.Answer);
        _downloads.Succeed(Assert.Single(_downloads.Attempts), Bytes);
        Engine.RunFrames(() => caller.Response is not null);

        if (refusal is null)
        {
            Assert.True(caller.Response!.Success, why + ": " + caller.Response.Error?.Message);
            // The lookup gives the path without version or hash, so it finds whatever version is
            // cached there.
            var cached = _cache.GetCachedVersion(new FileInfo("externalcontents/loc/en.json".Replace('/', Path.DirectorySeparatorChar), null, null))!;
            // Without an expected hash the description takes the downloaded file's, in the loader's method.
            Assert.Equal(hash ?? HashMethodUtils.GetHash(cached.Path, method), cached.Hash);
        }
        else
        {
            // The current hash is left out of the comparison; the start and the end of the message
            // are checked separately.
            Assert.StartsWith("The downloaded file from url '" + Url + "' has an incorrect hash. Current: '", caller.Response!.Error!.Message);
            Assert.EndsWith(refusal, caller.Response.Error.Message);
            // The transfer itself succeeded with status 200, so the refusal comes from the hash
            // check, and the file must not have entered the cache.
            Assert.Equal(200, Assert.Single(_downloads.Results).StatusCode);
            Assert.False(_cache.Contains(new FileCacheFileInfoProvider().GetFileInfo(content)));
        }
    }

    [Fact]
    public void Several_downloads_answer_once_with_the_failures_in_arrival_order_and_an_averaged_progress()
    {
        var loader = Loader();
        // The version is the same for all three, so the path alone keeps the contents apart.
        var contents = new[] { "a", "b", "c" }.Select(n => (LoadableContent)new ExternalContent($"https://cdn.example/{n}.json?hashCode=1")).ToList();
        var progress = new List<float>();
        var answers = new List<SimpleResponse>();

        loader.DownloadContents(contents, LoadMode.Online, progress.Add, answers.Add);
        var (a, b) = (_downloads.Attempts[0], _downloads.Attempts[1]);
        _downloads.OnProgress(a, 50, 100);
        _downloads.Succeed(a, Bytes);
        _downloads.Fail(b, new InvalidOperationException("b is gone"));
        // The third attempt is fetched after the first two have ended, and one failure does not
        // stop the remaining downloads.
        var c = _downloads.Attempts[2];
        _downloads.OnProgress(c, 100, 100);
        Assert.Empty(answers);
        _downloads.Succeed(c, Bytes);

        // The failure messages are joined with a line break after each, hence the trailing one
        // even for a single failure.
        Assert.Equal("b is gone\n", Assert.Single(answers).Error!.Message);
        // One of three downloads at half gives 0.5 / 3 = 1/6.
        Assert.Equal(1 / 6f, progress[0], 1e-6f);
        // The average uses the last reported values: the first stays at 0.5 although it succeeded,
        // the failed one counts 0 and the third 1, which makes 1.5 / 3 = 0.5.
        Assert.Equal((0.5f + 0 + 1) / 3, progress[^1], 1e-6f);

        var empty = new List<SimpleResponse>();
        // An empty list still answers, once and with success, so a caller waiting for the callback
        // does not hang.
        loader.DownloadContents([], LoadMode.Online, null, empty.Add);
        Assert.True(Assert.Single(empty).Success);
    }

    [Fact]
    public void A_load_of_a_running_content_for_another_result_type_is_refused_to_its_caller()
    {
        var loader = Loader();
        loader.LoadData(new ExternalContent(Url), LoadMode.Online, null, _ => { });

        // The running request holds callbacks for byte arrays and cannot serve a bundle caller, so
        // the call throws instead of answering through the callback.
        Assert.Throws<ArgumentException>(() => loader.LoadBundle(new ExternalContent(Url), LoadMode.Online, null, _ => { }));
    }

    [Fact]
    public void A_content_the_cache_refuses_answers_its_callers_and_leaves_no_running_load()
    {
        var loader = Loader();
        var caller = new Caller();

        // The escaped version decodes to "../../x". The resulting exception arrives in the
        // callback, and the running entry is removed, so a later load of the same content would
        // not join a dead one.
        loader.LoadData(new ExternalContent("https://cdn.example/loc/en.json?hashCode=..%2F..%2Fx"), LoadMode.Online, null, caller.Answer);

        Assert.IsType<ArgumentException>(caller.Response!.Error);
        Assert.Equal("LoadRequests: 0; DownloadRequests: 0", loader.ToString());
        Assert.Empty(_downloads.Attempts);
    }

    private ResourceLoader Loader() => new(_downloads, _cache, new FileCacheFileInfoProvider(), HashMethod.MD5);

    private sealed class Caller
    {
        public List<float> Progress { get; } = [];

        public ObjectResponse<byte[]>? Response { get; private set; }

        public void Answer(ObjectResponse<byte[]> response) => Response = response;
    }

    /// <summary>Holds the first description lookup until the gate opens, so a second load can join the first.</summary>
    private sealed class GatedInfoProvider(ManualResetEventSlim gate) : IFileCacheFileInfoProvider
    {
        private readonly FileCacheFileInfoProvider _inner = new();

        /// <summary>
        /// Tells the test that the first load has reached its lookup; starting the second load
        /// earlier could let it become the first.
        /// </summary>
        public ManualResetEventSlim Entered { get; } = new();

        public FileInfo GetFileInfo(LoadableContent content)
        {
            if (!Entered.IsSet)
            {
                // The signal is set before waiting. In the other order the test would not learn
                // that it may open the gate, and the second load's lookup would block too.
                Entered.Set();
                // The time limit keeps a failed test from leaving this thread blocked for good.
                gate.Wait(TimeSpan.FromSeconds(10));
            }

            return _inner.GetFileInfo(content);
        }
    }
}
