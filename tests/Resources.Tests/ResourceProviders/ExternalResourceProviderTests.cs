/*
 * Tests loading of external content by url through a provider that looks in a cache first,
 * downloads when the version is missing, and turns the bytes into an object with a creator chosen
 * by type. Seed puts bytes in the cache, and Load queues a request and runs the engine until the
 * response arrives. Downloads go to a scripted loader, so a test that needs one must wait for the
 * attempt and complete it itself. The provider has to be bound to the resource system before it
 * can queue, which the constructor does, while synchronous reads use the cache alone.
 */
using System.Text;
using System.Text.Json;
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.ResourceCreators;
using MD5 = TQ.Common.Utils.MD5;

namespace Resources.Tests.ResourceProviders;

public sealed class ExternalResourceProviderTests : IDisposable
{
    /// <summary>
    /// The path and the hashCode value together identify a cached version: changing x to y is a
    /// miss, while changing the host is not.
    /// </summary>
    private const string Url = "https://cdn.example/loc/en.json?hashCode=x";
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    private readonly Engine _engine = new();
    private readonly ScriptedLoader _downloads = new(maxAttempts: 1);
    private readonly CountingCache _cache = new();
    private readonly ResourceSystem _front = new();
    private readonly ExternalResourceProvider _provider;

    public ExternalResourceProviderTests()
    {
        _provider = new ExternalResourceProvider(_downloads, _cache, new FileCacheFileInfoProvider());
        // Registers a creator for Greeting only. The string and byte[] loads in these tests work
        // without any registration here.
        _provider.SetResourceCreator<Greeting>(new JSONResourceCreator<Greeting>());
        _front.Bind(_provider);
    }

    public void Dispose()
    {
        _front.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void A_cached_version_is_served_without_a_download_on_the_main_thread_and_another_version_downloads()
    {
        Seed(Url, "cached"u8.ToArray());
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // Records the thread on which the response callback runs, to be compared with the test's
        // own thread.
        var cached = Load<string>(Url, _ => threads.Add(Environment.CurrentManagedThreadId));

        Assert.Equal("cached", cached.Object);
        Assert.Empty(_downloads.Attempts);
        Assert.True(_provider.IsInCache(Url));
        Assert.False(_provider.IsInCache("https://cdn.example/loc/en.json?hashCode=y"));

        ObjectResponse<string>? newer = null;
        _provider.LoadExternal<string>("https://cdn.example/loc/en.json?hashCode=y", r =>
        {
            threads.Add(Environment.CurrentManagedThreadId);
            newer = r;
        });
        // Nothing is cached for version y, so the request stays open until the test completes the
        // one active download.
        Engine.RunUntil(() => _downloads.ActiveCount == 1);
        _downloads.Succeed(_downloads.Attempts[0], "newer"u8.ToArray());
        Engine.RunUntil(() => newer is not null);

        Assert.Equal("newer", newer!.Object);
        Assert.Equal([mainThread, mainThread], threads);
        // Asks for the same path and version on another host and reads it synchronously. It
        // succeeds because the finished download was cached under a key that leaves the host out.
        Assert.Equal("newer", _provider.LoadExternal<string>(new ExternalContent("https://other.example/loc/en.json?hashCode=y")));
    }

    [Fact]
    public void A_byte_order_mark_stays_in_the_text_and_is_skipped_by_the_json_reader()
    {
        Seed(Url, [.. Bom, .. "{\"Hello\": \"world\"}"u8]);

        // The three marker bytes decode to the single character U+FEFF, which the text keeps. The
        // JSON creator has to skip it, and the raw bytes come back whole.
        Assert.Equal("\uFEFF{\"Hello\": \"world\"}", Load<string>(Url).Object);
        Assert.Equal(new Greeting("world"), Load<Greeting>(Url).Object);
        Assert.Equal([.. Bom, .. "{\"Hello\": \"world\"}"u8], Load<byte[]>(Url).Object!);
    }

    /// <summary>
    /// Each row holds a reason shown on failure, the load to run and the start of the expected
    /// message. The load takes the test instance as an argument because this data is static and has
    /// no instance of its own. Only the start is compared, since the row for broken JSON ends in
    /// the parser's own text.
    /// </summary>
    public static TheoryData<string, Func<ExternalResourceProviderTests, SimpleResponse>, string> CreatorFailures => new()
    {
        { "no creator for the type", t => t.Load<Unregistered>(Url), "Creator for type 'Unregistered' not set" },
        { "a creator of the base type is not taken", t => t.Load<Farewell>(Url), "Creator for type 'Farewell' not set" },
        { "a creator that returns nothing", t => t.Load<Nothing>(Url),
            "Can't create resource with type 'Nothing' using 'ConstantCreator': Resource creator return 'null'" },
        { "a creator of another type", t => t.Load<Mistyped>(Url),
            "Can't create resource with type 'Mistyped' using 'StringResourceCreator': Can't cast resource of type 'Mistyped' to 'String'" },
        { "a document that does not parse", t => t.Load<Greeting>("https://cdn.example/broken.json?hashCode=x"),
            "Can't create resource with type 'Greeting' using 'JSONResourceCreator`1': " },
    };

    [Theory]
    [MemberData(nameof(CreatorFailures))]
    public void A_resource_that_cannot_be_created_is_an_error_response_not_an_exception(string why,
        Func<ExternalResourceProviderTests, SimpleResponse> load, string message)
    {
        // Both documents are cached for every row, so no load can fail for want of content and the
        // error must come from the creator step.
        Seed(Url, "{\"Hello\": \"world\"}"u8.ToArray());
        Seed("https://cdn.example/broken.json?hashCode=x", "{ not json"u8.ToArray());
        _provider.SetResourceCreator<Nothing>(new ConstantCreator(null));
        _provider.SetResourceCreator<Mistyped>(new StringResourceCreator());
        // Registers the base type only. The Farewell row then shows that lookup needs the exact
        // type and does not fall back to a creator for its parent.
        _provider.SetResourceCreator<Parting>(new JSONResourceCreator<Parting>());

        var error = load(this).Error;

        Assert.True(error?.Message.StartsWith(message, StringComparison.Ordinal) == true, why + ": " + error?.Message);
    }

    [Fact]
    public void A_throwing_response_callback_is_logged_with_its_url_and_the_next_answers_still_arrive()
    {
        Seed(Url, "cached"u8.ToArray());
        var answered = false;
        // The throwing callback is queued before the good one, so the second answer proves that
        // the exception did not stop delivery.
        _provider.LoadExternal<string>(Url, _ => throw new InvalidOperationException("boom"));
        _provider.LoadExternal<string>(Url, _ => answered = true);

        Engine.RunUntil(() => answered);

        Assert.StartsWith("Error in response handler for requested url '" + Url + "' : boom\n", Assert.Single(_engine.Log.Errors));
    }

    [Fact]
    public void The_providers_offline_mode_keeps_default_requests_off_the_network_but_not_online_ones()
    {
        // This mode applies to requests that leave theirs at the default. The later request names
        // Online itself, keeps it, and so reaches the downloader.
        _provider.LoadMode = LoadMode.Offline;

        var offline = Load<string>(Url);
        Assert.EndsWith("not found in cache in Offline mode", offline.Error!.Message);
        Assert.Empty(_downloads.Attempts);

        ObjectResponse<string>? online = null;
        var request = _provider.LoadExternal<string>(Url, r => online = r, loadMode: LoadMode.Online);
        Assert.Equal(LoadMode.Online, request.LoadMode);
        Engine.RunUntil(() => _downloads.ActiveCount == 1);
        _downloads.Succeed(_downloads.Attempts[0], "downloaded"u8.ToArray());
        Engine.RunUntil(() => online is not null);
        Assert.Equal("downloaded", online!.Object);
    }

    [Fact]
    public void An_unparsable_url_is_thrown_before_anything_is_queued_and_an_unbound_provider_cannot_queue()
    {
        // The url is parsed during the call, so a bad one throws to the caller instead of arriving
        // as an error response, and both request counts stay at zero.
        var thrown = Assert.Throws<ArgumentException>(() => _provider.LoadExternal<string>("not a url", _ => { }));
        Assert.StartsWith("Can't get url path and version code from url 'not a url'", thrown.Message);
        Assert.Equal((0, 0), (_front.QueuedRequestsCount, _front.ActiveRequestsCount));

        // This provider is never bound to a resource system, so it has nowhere to queue the
        // request and throws.
        var unbound = new ExternalResourceProvider(_downloads, _cache, new FileCacheFileInfoProvider());
        Assert.Throws<InvalidOperationException>(() => unbound.LoadExternal<string>(Url, _ => { }));
    }

    [Fact]
    public void Content_above_the_size_cap_reaches_no_creator_queued_or_read_at_once()
    {
        Seed(Url, "twelve bytes"u8.ToArray());
        // The content is 12 bytes long. A cap of 11 refuses it and a cap of 12 lets it through, so
        // the limit is inclusive.
        _provider.MaxContentSize = 11;

        Assert.Equal("Content too large", Load<string>(Url).Error!.Message);
        // The queued load reports the size error directly, but the synchronous one wraps it in an
        // outer IOException, so the message has to be read from the inner exception.
        var thrown = Assert.Throws<IOException>(() => _provider.LoadExternal<string>(new ExternalContent(Url)));
        Assert.IsType<IOException>(thrown.InnerException);
        Assert.Equal("Content too large", thrown.InnerException.Message);

        _provider.MaxContentSize = 12;
        Assert.Equal("twelve bytes", _provider.LoadExternal<string>(new ExternalContent(Url)));
    }

    [Fact]
    public void A_synchronous_read_needs_the_cached_version()
    {
        Seed(Url, "cached"u8.ToArray());

        Assert.Equal("cached", _provider.LoadExternal<string>(new ExternalContent(Url)));
        var made = new Unregistered();
        // A creator passed with the call is used for that call, even though none is registered for
        // the type. Getting the same instance back shows that its result is returned as it is.
        Assert.Same(made, _provider.LoadExternal<Unregistered>(new ExternalContent(Url), new ConstantCreator(made)));
        // Only version x is seeded. A synchronous read does not download the missing version but
        // throws.
        Assert.Throws<FileNotFoundException>(() => _provider.LoadExternal<string>(new ExternalContent("https://cdn.example/loc/en.json?hashCode=y")));
        Assert.Throws<ArgumentNullException>(() => _provider.LoadExternal<string>((LoadableContent)null!));
    }

    [Theory]
    [InlineData(64, true)]
    [InlineData(65, false)]
    public void Json_documents_nest_at_most_64_levels_whatever_the_settings(int depth, bool parses)
    {
        // The settings ask for 1000 levels, yet 64 nested arrays parse and 65 throw, so the
        // creator's own limit wins over the caller's.
        var creator = new JSONResourceCreator<JsonElement>(new JsonSerializerOptions { MaxDepth = 1000 });
        var document = Encoding.UTF8.GetBytes(new string('[', depth) + new string(']', depth));

        if (parses)
        {
            Assert.Equal(JsonValueKind.Array, ((JsonElement)creator.Create(document)!).ValueKind);
        }
        else
        {
            Assert.Throws<JsonException>(() => creator.Create(document));
        }
    }

    /// <summary>
    /// Returns once the response has arrived, whether it holds an object or an error. It suits
    /// loads that the cache can answer or that fail by themselves; one that waits for a scripted
    /// download would not finish here. The number passed to onAnswer carries no meaning.
    /// </summary>
    private ObjectResponse<T> Load<T>(string url, Action<int>? onAnswer = null)
    {
        ObjectResponse<T>? answer = null;
        _provider.LoadExternal<T>(url, r =>
        {
            onAnswer?.Invoke(0);
            answer = r;
        });
        Engine.RunUntil(() => answer is not null);
        return answer!;
    }

    /// <summary>
    /// Adds the bytes through a temporary file, under the same file info that the provider's lookup
    /// derives from the url. The hash is computed from these very bytes so that the entry matches
    /// its content.
    /// </summary>
    private void Seed(string url, byte[] bytes)
    {
        var info = new FileCacheFileInfoProvider().GetFileInfo(new ExternalContent(url));
        info.Hash = MD5.CalculateDataMD5(bytes);
        _cache.Add(_engine.Data.Write("seed.tmp", bytes), info, external: false);
    }

    public sealed record Greeting(string Hello);

    public record Parting(string Hello);

    public sealed record Farewell(string Hello) : Parting(Hello);

    public sealed record Unregistered;

    public sealed record Nothing;

    public sealed record Mistyped;

    /// <summary>
    /// Ignores its input. Built with null it stands for a creator that yields nothing, and built
    /// with an object it lets a test check identity.
    /// </summary>
    private sealed class ConstantCreator(object? value) : IResourceCreator
    {
        public object? Create(byte[] data) => value;
    }
}
