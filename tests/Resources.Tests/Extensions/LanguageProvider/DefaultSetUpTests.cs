/*
 * Covers how the language extensions build the default resource system and choose the manifest a
 * language provider starts from. Most tests first put manifests into the shipped folder or the
 * data folder, then build a LanguageClient over them, create a provider and compare the version
 * and languages it ends up with. The version names the source: s1 is shipped, n1 lies in the data
 * folder and n2 is in neither. An empty list of the client's download attempts proves that an
 * answer came from a cache. The last test goes through a whole update and restart against a real
 * TLS server.
 */
using System.Text.Json;
using Resources.Tests.Support;
using TQ.Common.Localization;
using TQ.ResourceSystem;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;
using TQ.ResourceSystem.Extensions.LanguageProvider;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider;
using Vantor.Gateway.Testing;
using static TQ.ResourceSystem.Extensions.LanguageProvider.ResourceSystemLanguageProviderExtensions;

namespace Resources.Tests.Extensions.LanguageProvider;

public sealed class DefaultSetUpTests : IDisposable
{
    /// <summary>
    /// No test caches version n2, so with this address a load can only download or fail.
    /// </summary>
    private const string Uncached = "https://cdn.example/loc/manifest.json?hashCode=n2";
    private const string Downloaded = "https://cdn.example/loc/manifest.json?hashCode=n1";

    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_default_instance_is_the_clients_one_composition()
    {
        var (front, provider) = CreateDefaultInstance(HashMethod.MD5, initializeFileCache: true);
        // Disposes the front when the test ends, even if an assertion fails.
        using var _ = front;

        Assert.Same(provider, front.GetResourceProvider<ExternalResourceProvider>());
        Assert.Equal(20u, front.MaxRequestsCount);
        Assert.True(front.WorkerThread.IsBackground);
        var downloads = Assert.IsType<PlayhostWebRequestLoader>(provider.FileLoader);
        Assert.Equal((5, 10_000, 2), (downloads.MaxAttempts, downloads.ConnectionTimeout, downloads.MaxRequestsCount));
        var layers = Assert.IsType<ReadWriteFileCache>(provider.FileCache);
        // The read layer is the shipped folder and can't be written; the write layer is the data
        // folder. Both folder paths end in a separator, so the expected values add one.
        Assert.Equal((_engine.Shipped.Path + Path.DirectorySeparatorChar, FileCache.FileCacheMode.ReadOnly),
            (layers.ReadFileCache.CacheFolder, layers.ReadFileCache.CacheMode));
        Assert.Equal((_engine.Data.Path + Path.DirectorySeparatorChar, FileCache.FileCacheMode.ReadWrite),
            (layers.WriteFileCache.CacheFolder, layers.WriteFileCache.CacheMode));
        Assert.IsType<FileCacheFileInfoProvider>(provider.FileCacheFileInfoProvider);
        Assert.Equal(HashMethod.MD5, provider.ResourceLoader.HashMethod);
    }

    [Theory]
    [InlineData(HashMethod.MD5, true, false)]
    [InlineData(HashMethod.FileSize, true, true)]
    [InlineData(HashMethod.MD5, false, true)]
    public void The_layers_check_hashes_at_start_up_in_the_method_given_and_only_when_asked_to(HashMethod method, bool initialize, bool kept)
    {
        // Five bytes, named with their size as hash: right for a size check, wrong for MD5.
        var file = _engine.Data.Write("externalcontents/note.txt.hashCode=v1_hash=5.cache", "hello");

        var (front, provider) = CreateDefaultInstance(method, initialize);
        using var _ = front;

        Assert.Equal(kept, File.Exists(file));
        // Being on disk is not enough: a layer that was not initialised doesn't know its files. In
        // the third row the file is kept, yet Contains is false.
        Assert.Equal(initialize && kept, provider.FileCache.Contains(new FileInfo("externalcontents/note.txt", "v1", null)));
        Assert.Equal(method, provider.ResourceLoader.HashMethod);
    }

    [Fact]
    public void The_shipped_manifest_is_used_from_the_cache_with_no_download_even_online()
    {
        Repository.CopyShippedInto(_engine.Shipped);
        using var client = new LanguageClient();
        // Reads the record of the shipped manifest directly, to compare it with the one the
        // provider chooses by itself.
        var shipped = client.Provider.GetCachedLocalizationManifestContent(FileCache.FileCacheMode.ReadOnly)!;

        var provider = LanguageClient.Await(client.Provider.CreateProvider(ClientOptions()));

        Assert.Equal((LoadMode.Online, true, false), (provider.LoadMode, provider.UseSyncLoadingForOfflineMode, provider.TryToLoadOldVersionOnError));
        Assert.Equal(shipped, provider.LocalizationManifestContent);
        Assert.Equal(("localizationManifest", "", 32), (shipped.GetKey(), shipped.DownloadUrl, shipped.HashCode!.Length));
        Assert.Equal("Battle", LanguageClient.Table(provider, "enUS").GetLocalization("lobby.battle"));
        Assert.Equal(["enUS"], LanguageClient.Await(client.Provider.CreateProvider("")).GetSupportedLanguages());
        Assert.Empty(client.Attempts);
        // The shipped files are used where they lie; nothing is copied into the data folder.
        Assert.DoesNotContain(_engine.Data.Files(), f => f.EndsWith(".cache", StringComparison.Ordinal));
    }

    /// <summary>
    /// A params mode other than Default wins over the external provider's mode; Default leaves the
    /// choice to that provider. Row one is thus offline and can't fetch n2, and being allowed a
    /// replacement it starts from s1; row two is not allowed one and throws. With no manifest
    /// given, the shipped one is used whatever the flag says, and without a shipped one the call
    /// throws.
    /// </summary>
    public static TheoryData<string, LoadMode, LoadMode, bool, bool, string> Choices => new()
    {
        // source of the manifest, the params' mode, the external provider's mode, replacement allowed, a manifest shipped,
        // the outcome: the version started from, or the thrown message
        { "uncached", LoadMode.Offline, LoadMode.Online, true, true, "s1" },
        { "uncached", LoadMode.Offline, LoadMode.Online, false, true, ManifestNotInCacheMessage },
        { "uncached", LoadMode.Default, LoadMode.Offline, false, true, ManifestNotInCacheMessage },
        { "uncached", LoadMode.Default, LoadMode.Offline, true, true, "s1" },
        { "uncached", LoadMode.Offline, LoadMode.Online, true, false, ManifestNotSpecifiedMessage },
        { "downloaded", LoadMode.Offline, LoadMode.Offline, false, true, "n1" },
        { "record", LoadMode.Offline, LoadMode.Online, false, false, "n1" },
        { "none", LoadMode.Online, LoadMode.Online, false, true, "s1" },
        { "none", LoadMode.Offline, LoadMode.Offline, false, true, "s1" },
        { "none", LoadMode.Online, LoadMode.Online, true, false, ManifestNotSpecifiedMessage },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_manifest_started_from_is_the_given_one_unless_offline_mode_cannot_load_it(string source, LoadMode mode,
        LoadMode externalMode, bool allowShipped, bool shipped, string outcome)
    {
        if (shipped)
        {
            // Lists enUS while n1 lists deDE, so the supported language shows which manifest was
            // really loaded, not just which record was chosen.
            Pack.CacheManifest(_engine.Shipped, "s1", Pack.Manifest(("enUS", null, "t1")));
        }

        // Present in every row, though only the rows that name it start from it. A replacement
        // therefore comes from the shipped layer and is not just any cached version.
        Pack.CacheManifest(_engine.Data, "n1", Pack.Manifest(("deDE", null, "t1")));
        using var client = new LanguageClient();
        client.Provider.LoadMode = externalMode;
        var @params = new ProviderParams { LoadMode = mode, AllowUseCachedManifestInOfflineMode = allowShipped };
        switch (source)
        {
            case "uncached":
                @params.ManifestUrl = Uncached;
                break;
            case "downloaded":
                @params.ManifestUrl = Downloaded;
                break;
            case "record":
                // A record wins over an address, even one that could not be parsed.
                @params.ManifestContent = LocalizationManifest.GetLocalizationManifestContent(Downloaded);
                @params.ManifestUrl = "not an address";
                break;
        }

        // Versions such as s1 and n1 have two characters, so anything longer is an expected
        // message. A new row's version must keep to that length.
        if (outcome.Length > 2)
        {
            // The choice is made before any loading, so the error is thrown by the call and not
            // put in the task.
            Assert.Equal(outcome, Assert.Throws<InvalidOperationException>(() => { _ = client.Provider.CreateProvider(@params); }).Message);
            Assert.Empty(client.Attempts);
            return;
        }

        var provider = LanguageClient.Await(client.Provider.CreateProvider(@params));

        Assert.Equal(outcome, provider.LocalizationManifestContent!.HashCode);
        Assert.Equal(outcome == "n1" ? "deDE" : "enUS", Assert.Single(provider.GetSupportedLanguages()));
        Assert.Empty(client.Attempts);
    }

    [Fact]
    public void Params_made_by_the_constructor_load_synchronously_offline_and_set_nothing_else()
    {
        // These defaults matter to callers who set only some properties: no replacement manifest
        // is allowed unless they ask for it.
        var made = new ProviderParams();

        Assert.Equal((true, false, false, LoadMode.Default),
            (made.UseSyncLoadingForOfflineMode, made.TryToLoadOldVersionOnError, made.AllowUseCachedManifestInOfflineMode, made.LoadMode));
        Assert.Equal([null, null, null, null], new object?[] { made.ManifestUrl, made.ManifestContent, made.ManifestCreator, made.LocalizationSourceCreator });
    }

    [Fact]
    public void A_manifest_that_does_not_load_faults_the_task_and_a_malformed_address_throws()
    {
        // The file is found under the right version but is not JSON, so the failure comes while
        // the manifest is being created, after the call has returned its task.
        Pack.CacheManifest(_engine.Data, "n1", "<html>");
        using var client = new LanguageClient();

        var faulted = client.Provider.CreateProvider(new ProviderParams { ManifestUrl = Downloaded, LoadMode = LoadMode.Offline });
        Engine.RunUntil(() => faulted.IsCompleted);

        Assert.StartsWith("Can't create resource with type 'LocalizationManifest'", Assert.IsType<InvalidOperationException>(faulted.Exception!.InnerException).Message,
            StringComparison.Ordinal);
        Assert.Equal("No hash code param found", Assert.Throws<ArgumentException>(() => { _ = client.Provider.CreateProvider("https://cdn.example/m.json"); }).Message);
        // This address has a version but is relative, so it passes the check that stopped the one
        // above and fails as a URI.
        Assert.Throws<UriFormatException>(() => { _ = client.Provider.CreateProvider("m.json?hashCode=1"); });
    }

    [Fact]
    public void Initializing_with_the_version_in_use_completes_true_without_a_load()
    {
        Pack.CacheManifest(_engine.Shipped, "s1", Pack.Manifest(("enUS", "l/en.json", "t1")));
        using var client = new LanguageClient();
        var provider = LanguageClient.Await(client.Provider.CreateProvider(ClientOptions()));

        // Same version s1, but another host and port from an address the provider has not seen
        // before.
        var again = provider.Initialize("https://cdn.invalid:8443/loc/manifest.json?hashCode=s1");

        Assert.True(again.IsCompletedSuccessfully);
        Assert.True(LanguageClient.Await(again));
        Assert.Empty(client.Attempts);
        // The address still counts although nothing was loaded: the table's relative path is now
        // joined to the new host and port. It starts at the root, not in the manifest's loc
        // folder.
        Assert.Equal("https://cdn.invalid:8443/l/en.json", provider.LocalizationManifest!["enUS"].DownloadUrl);

        provider.LoadMode = LoadMode.Offline;
        // Offline, n2 can't be had, so the task faults; the record checked next shows that a
        // failed change leaves s1 in use.
        var failed = provider.Initialize(Uncached);
        Engine.RunUntil(() => failed.IsCompleted);
        Assert.IsType<FileNotFoundException>(failed.Exception!.InnerException);
        Assert.Equal("s1", provider.LocalizationManifestContent!.HashCode);
        Assert.Equal("No hash code param found", Assert.Throws<ArgumentException>(() => { _ = provider.Initialize("https://cdn.example/m.json"); }).Message);

        // The cast selects the overload taking a record. A null record clears the provider: the
        // task gives true, but IsInitialized is false afterwards.
        Assert.True(LanguageClient.Await(provider.Initialize((CustomLoadableContent?)null)));
        Assert.False(provider.IsInitialized);
    }

    [Theory]
    [InlineData(FileCache.FileCacheMode.ReadOnly, true, "s1")]
    [InlineData(FileCache.FileCacheMode.ReadWrite, true, "n1")]
    [InlineData(FileCache.FileCacheMode.Automatic, true, "n1")]
    [InlineData(FileCache.FileCacheMode.Automatic, false, "s1")]
    [InlineData(FileCache.FileCacheMode.ReadWrite, false, null)]
    public void The_cached_manifest_is_the_version_a_layer_holds_with_no_address(FileCache.FileCacheMode layer, bool downloaded, string? version)
    {
        Pack.CacheManifest(_engine.Shipped, "s1", "{}");
        if (downloaded)
        {
            Pack.CacheManifest(_engine.Data, "n1", "{}");
        }

        using var client = new LanguageClient();

        var record = client.Provider.GetCachedLocalizationManifestContent(layer);

        Assert.Equal(version is null ? null : new CustomLoadableContent("localizationManifest", "", version), record);
    }

    [Fact]
    public async Task The_shipped_pack_serves_offline_a_newer_one_comes_over_tls_and_a_restart_serves_it_from_the_cache_with_the_server_gone()
    {
        Repository.CopyShippedInto(_engine.Shipped);
        var newerTable = JsonSerializer.Serialize(new Dictionary<string, string> { ["lobby.title"] = "Vantor", ["lobby.battle"] = "Fight!" });
        // The table's MD5 serves as its version both in the address and in the manifest entry, so
        // the content that arrives agrees with the version asked for.
        var tableVersion = Pack.Md5Of(newerTable);
        using var root = new TempFolder();
        root.Write("languages/enUS-2.json", newerTable);
        // The table's host can't be resolved, since the .invalid domain is reserved. The load can
        // succeed only if the host is replaced by the one that served the manifest, which the
        // check of the attempts below confirms.
        root.Write("loc/manifest-2.json", Pack.Manifest(("enUS", "https://tables.invalid/languages/enUS-2.json?hashCode=" + tableVersion, tableVersion)));

        // Start-up: the shipped pack, with no server at all.
        string newerAddress;
        // Leaving this block disposes the peer first, then the localisation and the client, so the
        // restart below has neither a server nor anything held in memory.
        using (var client = new LanguageClient())
        {
            var provider = LanguageClient.Await(client.Provider.CreateProvider(ClientOptions()));
            using var localization = Localization(provider);
            Assert.Equal("Battle", localization.GetLocalization("lobby.battle"));
            Assert.Empty(client.Attempts);

            // The catalog names a newer manifest: it and its table come over TLS from the peer.
            await using var peer = await TestPeer.StartAsync(root.Path);
            newerAddress = new Uri(peer.WebEndpoint, "loc/manifest-2.json?hashCode=m2").ToString();
            provider.LoadMode = LoadMode.Online;
            Assert.True(LanguageClient.Await(provider.Initialize(newerAddress)));
            // enUS is already the current language; without forceReload the table in use could
            // stay, and the new text would not be proved.
            Assert.True(LanguageClient.Await(localization.SetLanguage("enUS", forceReload: true)));
            Assert.Equal("Fight!", localization.GetLocalization("lobby.battle"));
            // Two downloads, the manifest and its table, each succeeding at the first attempt.
            Assert.Equal([200, 200], client.Attempts.Select(a => a.StatusCode));
            Assert.All(client.Attempts, a => Assert.Equal((Uri.UriSchemeHttps, peer.WebEndpoint.Authority), (a.Uri.Scheme, a.Uri.Authority)));
        }

        // The peer is stopped; a restarted resource system starts from the shipped pack again and moves to the newer one.
        using var restarted = new LanguageClient();
        var again = LanguageClient.Await(restarted.Provider.CreateProvider(ClientOptions()));
        again.LoadMode = LoadMode.Online;
        // The newer manifest's address is given again, but the server is gone, so both it and its
        // table must come from the data folder.
        Assert.True(LanguageClient.Await(again.Initialize(newerAddress)));
        using var relocalized = Localization(again);
        Assert.Equal("Fight!", relocalized.GetLocalization("lobby.battle"));
        Assert.Equal(tableVersion, Assert.IsType<ResourceSystemLocalizationTable>(relocalized.LanguageLocalizations).LanguageInfo.HashCode);
        Assert.Empty(restarted.Attempts);
        // Only the newer manifest and its table were stored; the shipped pack never enters the
        // data folder.
        Assert.Equal(2, _engine.Data.Files().Count(f => f.EndsWith(".cache", StringComparison.Ordinal)));
    }

    /// <summary>The options the client's localisation service starts its provider with.</summary>
    private static ProviderParams ClientOptions() => new()
    {
        ManifestUrl = "",
        LoadMode = LoadMode.Online,
        AllowUseCachedManifestInOfflineMode = true,
        TryToLoadOldVersionOnError = false,
        UseSyncLoadingForOfflineMode = true,
    };

    /// <summary>
    /// Links the two objects in both directions before initialising, so the provider already knows
    /// its localisation when the first table loads. The caller owns the result and disposes it.
    /// </summary>
    private static LocalizationProvider Localization(ResourceSystemLanguageProvider provider)
    {
        var localization = new LocalizationProvider(provider);
        provider.LocalizationProvider = localization;
        Assert.True(LanguageClient.Await(localization.Initialize("enUS", "enUS")));
        return localization;
    }
}
