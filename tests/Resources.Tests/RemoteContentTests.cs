/*
 * Follows remote loading from end to end: files in a temporary folder are served by a peer's web
 * host, fetched through an ExternalResourceProvider bound to a ResourceSystem, and answered by
 * callback while Engine.RunUntil waits. The first test takes two records from the server into the
 * cache and on to a second client. The second test leaves the provider out and runs a bare
 * download against a peer the client does not trust. Clients have to live within the engine's
 * lifetime, because their cache files are looked up in its data folder.
 */
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem;
using TQ.ResourceSystem.DefaultImplementations;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using static TQ.ResourceSystem.DefaultImplementations.QueueRemoteFileLoader;

namespace Resources.Tests;

/// <summary>The client's composition against the local backend peer's web host, over TLS.</summary>
public sealed class RemoteContentTests : IDisposable
{
    private const string Text = "Hello from the peer.\n";
    private const string Json = "{\"Language\": \"en\", \"Tables\": [\"menu\", \"battle\"]}";

    private readonly Engine _engine = new();
    private readonly TempFolder _root = new();

    public void Dispose()
    {
        _root.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public async Task A_text_and_a_json_record_come_over_tls_answer_on_the_main_thread_and_are_served_again_from_the_cache()
    {
        _root.Write("loc/texts/en.txt", Text);
        _root.Write("loc/manifest.json", Json);
        await using var peer = await TestPeer.StartAsync(_root.Path);
        var textUrl = new Uri(peer.WebEndpoint, "loc/texts/en.txt?hashCode=v1").ToString();
        var jsonUrl = new Uri(peer.WebEndpoint, "loc/manifest.json?hashCode=v1").ToString();
        // Read after the await, since a continuation may resume on another thread. No await lies
        // between here and the asserts, so the id stays valid for the comparison.
        var mainThread = Environment.CurrentManagedThreadId;

        using (var client = new Client())
        {
            var (text, manifest) = client.LoadBoth(textUrl, jsonUrl);

            Assert.Equal(Text, text.Object);
            Assert.Equal(new Manifest("en", ["menu", "battle"]), manifest.Object);
            Assert.Equal([mainThread, mainThread], client.AnswerThreads);
            Assert.Equal([200, 200], client.Attempts.Select(a => a.StatusCode));

            // What the server held is gone: any request would fail now, so only the cache can answer.
            File.Delete(_root["loc/texts/en.txt"]);
            File.Delete(_root["loc/manifest.json"]);
            (text, manifest) = client.LoadBoth(textUrl, jsonUrl);
            Assert.Equal(Text, text.Object);
            Assert.Equal("en", manifest.Object!.Language);
            // Attempts is not cleared between loads, so these are still the two downloads from the
            // first round; a third entry would mean a request went out.
            Assert.Equal(2, client.Attempts.Count);
        }

        // This client has a new loader and a new cache object, so an answer without attempts has
        // to come from what the first client left in the engine's data folder.
        using var restarted = new Client();
        var (again, _) = restarted.LoadBoth(textUrl, jsonUrl);
        Assert.Equal(Text, again.Object);
        Assert.Empty(restarted.Attempts);
        // One cache file for each of the two URLs; the repeated loads must not add more.
        Assert.Equal(2, _engine.Data.Files().Count(f => f.EndsWith(".cache", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_server_whose_authority_the_client_does_not_trust_is_refused()
    {
        _root.Write("file.txt", Text);
        // Trust in the test authority is set up first, so the refusal shows that this trust does
        // not extend to a peer started from a separate data folder.
        TestAuthority.Trust();
        using var stranger = new TempFolder();
        // Port 0 by convention lets the system pick a free port, which is why the address is read
        // back from WebEndpoint.
        var peer = await GatewayPeer.StartAsync(new GatewayPeerOptions { WebPort = 0, GatewayPort = 0, DataFolder = stranger.Path, ContentRoot = _root.Path });
        try
        {
            var download = new Download(_engine, new PlayhostWebRequestLoader(1, 10_000, null));

            download.Run(new Uri(peer.WebEndpoint, "file.txt").ToString());

            // Exactly one result is expected: the failed connection must be reported, and reported
            // once.
            var failure = Assert.Single(download.Results).Error!;
            Assert.Contains("SSL connection could not be established", failure.Message, StringComparison.Ordinal);
            Assert.False(File.Exists(download.Path));
        }
        finally
        {
            await peer.StopAsync();
        }
    }

    public sealed record Manifest(string Language, string[] Tables)
    {
        /// <summary>
        /// Arrays compare by reference, so the equality generated for a record would call two
        /// manifests with the same tables different. SequenceEqual compares them item by item, in
        /// order.
        /// </summary>
        public bool Equals(Manifest? other) => other is not null && Language == other.Language && Tables.SequenceEqual(other.Tables);

        /// <summary>
        /// Tables are left out, which is still valid: equal manifests have equal languages and so
        /// equal hashes, while manifests that differ only in tables merely collide.
        /// </summary>
        public override int GetHashCode() => Language.GetHashCode(StringComparison.Ordinal);
    }

    /// <summary>The client's parts as the default set-up makes them, over the engine's shipped and data folders.</summary>
    private sealed class Client : IDisposable
    {
        private readonly ResourceSystem _front = new(20);
        private readonly ExternalResourceProvider _provider;

        public Client()
        {
            var downloads = new PlayhostWebRequestLoader(5, 10_000, null);
            downloads.DownloadComplete += Attempts.Add;
            _provider = new ExternalResourceProvider(downloads, new CountingCache(), new FileCacheFileInfoProvider());
            // Only Manifest gets a creator here; the string load works without one being set.
            _provider.SetResourceCreator<Manifest>(new JSONResourceCreator<Manifest>());
            _front.Bind(_provider);
        }

        public List<DownloadResult> Attempts { get; } = [];

        public List<int> AnswerThreads { get; } = [];

        public (ObjectResponse<string> Text, ObjectResponse<Manifest> Manifest) LoadBoth(string textUrl, string jsonUrl)
        {
            // Cleared so that the list describes the latest call only, unlike Attempts, which adds
            // up over the client's life.
            AnswerThreads.Clear();
            ObjectResponse<string>? text = null;
            ObjectResponse<Manifest>? manifest = null;
            _provider.LoadExternal<string>(textUrl, r =>
            {
                AnswerThreads.Add(Environment.CurrentManagedThreadId);
                text = r;
            });
            _provider.LoadExternal<Manifest>(jsonUrl, r =>
            {
                AnswerThreads.Add(Environment.CurrentManagedThreadId);
                manifest = r;
            });
            // Both loads are started before the wait. A failed load also sets its variable through
            // the callback, so the wait ends and the asserts below can show the error text.
            Engine.RunUntil(() => text is not null && manifest is not null);
            Assert.True(text!.Success, text.Error?.ToString());
            Assert.True(manifest!.Success, manifest.Error?.ToString());
            return (text, manifest);
        }

        public void Dispose() => _front.Dispose();
    }
}
