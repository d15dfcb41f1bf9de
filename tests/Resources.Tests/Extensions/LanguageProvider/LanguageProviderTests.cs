/*
 * Runs the language provider through its whole life: taking in a manifest, listing and loading
 * languages, moving to a new manifest version or address, failing, and being reset. Most tests
 * fill the engine's Shipped and Data cache layers first, then make a LanguageClient and a provider
 * in offline mode, using the helpers at the end of the class. Tests that need downloads write
 * files under a temporary root, serve them with TestPeer and count the client's Attempts to prove
 * what was or was not fetched. A manifest has to be initialized before a language can be loaded,
 * otherwise the load answers with an error.
 */
using Resources.Tests.Support;
using TQ.Common.Localization;
using TQ.ResourceSystem;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Extensions.LanguageProvider;
using Vantor.Gateway.Testing;

namespace Resources.Tests.Extensions.LanguageProvider;

/// <summary>The language provider over the client's real two-layer cache and, where tables travel, the peer's web host.</summary>
public sealed class LanguageProviderTests : IDisposable
{
    /// <summary>
    /// Its Shipped and Data folders are the two cache layers. Tests write to them before they
    /// create a client, and that order should be kept, because the client is expected to find the
    /// files when it starts.
    /// </summary>
    private readonly Engine _engine = new();
    /// <summary>
    /// Web root for the peer: what is written here is downloadable under the same relative path.
    /// </summary>
    private readonly TempFolder _root = new();

    public void Dispose()
    {
        _root.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Keys are trimmed and compared without letter case, so "\tEnUs\n" is looked up as "enus". A
    /// space inside the key is kept, which is why "en US" finds nothing, and " frFR" fails only
    /// because the manifest has no such language.
    /// </summary>
    [Theory]
    [InlineData("enUS", true)]
    [InlineData("enus", true)]
    [InlineData(" ENus ", true)]
    [InlineData("\tEnUs\n", true)]
    [InlineData("en US", false)]
    [InlineData("enUS2", false)]
    [InlineData(" frFR", false)]
    public void A_key_finds_its_language_whatever_its_letter_case_and_surrounding_spaces(string key, bool found)
    {
        Pack.CacheTable(_engine.Shipped, "enUS", "t1");
        using var client = Shipped(Pack.Manifest(("enUS", "languages/enUS.json", "t1"), ("deDE", null, "t1")));
        var provider = Started(client);

        Assert.Equal(found, provider.IsSupportedLanguage(key));
        var answer = LanguageClient.Load(provider, key);
        if (found)
        {
            Assert.Equal("Hello enUS t1", Assert.IsType<ResourceSystemLocalizationTable>(answer.Object).GetLocalization("greeting"));
        }
        else
        {
            // The message quotes the key as the caller gave it, with its spaces and letter case,
            // not the normalised form used for the lookup.
            Assert.Equal("Language with key '" + key + "' doesn't exist in language manifest", answer.Error!.Message);
        }
    }

    [Fact]
    public void An_entry_kept_under_another_name_than_its_language_is_listed_but_cannot_be_loaded()
    {
        Pack.CacheTable(_engine.Shipped, "enUS", "t1");
        // The first entry sits under "english" but names the language "enUS". Listing and the
        // support check go by the language an entry names, whereas loading needs the entry to be
        // stored under that name, so the two disagree here.
        using var client = Shipped(Pack.ManifestUnder(("english", "enUS", null, "t1"), ("deDE", "deDE", null, "t1")));
        var provider = Started(client);

        Assert.Equal(["enUS", "deDE"], provider.GetSupportedLanguages());
        Assert.True(provider.IsSupportedLanguage("enUS"));
        Assert.Equal("Language with key 'enUS' doesn't exist in language manifest", LanguageClient.Load(provider, "enUS").Error!.Message);
    }

    [Fact]
    public async Task The_version_in_use_is_not_loaded_again_but_its_addresses_move_to_the_new_address()
    {
        _root.Write("loc/manifest.json", Pack.Manifest(("enUS", "https://cdn.example/en.json?hashCode=t1", "t1")));
        await using var peer = await TestPeer.StartAsync(_root.Path);
        using var client = new LanguageClient();
        var provider = client.NewLanguageProvider();
        var address = new Uri(peer.WebEndpoint, "loc/manifest.json?hashCode=m1").ToString();
        Assert.True(LanguageClient.Initialize(provider, address).Success);
        var inUse = provider.LocalizationManifest;
        // With the served file gone, a second download could not succeed, so the next Initialize
        // passes only if it recognises version "m1" as already in use.
        File.Delete(_root["loc/manifest.json"]);

        Assert.True(LanguageClient.Initialize(provider, address).Success);
        Assert.True(LanguageClient.Initialize(provider, "https://mirror.example:8443/other/path.json?hashCode=m1").Success);

        Assert.Single(client.Attempts);
        // The manifest in use is kept as the same object and only its addresses are rewritten, so
        // references taken earlier see the new host as well.
        Assert.Same(inUse, provider.LocalizationManifest);
        Assert.Equal("https://mirror.example:8443/other/path.json?hashCode=m1", provider.LocalizationManifestContent!.DownloadUrl);
        // Only scheme, host and port come from the new manifest address. The "/other/" folder is
        // not taken over: "/en.json?hashCode=t1" keeps its own path and query.
        Assert.Equal("https://mirror.example:8443/en.json?hashCode=t1", provider.LocalizationManifest!["enUS"].DownloadUrl);
    }

    [Fact]
    public void The_table_the_localisation_provider_holds_in_that_version_is_answered_itself_and_another_version_is_loaded()
    {
        Pack.CacheTable(_engine.Shipped, "enUS", "t1");
        // The newer manifest goes into the Data layer under "m2", beside the shipped "m1", and the
        // table exists in both versions. Which table is answered therefore depends only on the
        // manifest the provider has taken in.
        Pack.CacheManifest(_engine.Data, "m2", Pack.Manifest(("enUS", null, "t2")));
        Pack.CacheTable(_engine.Data, "enUS", "t2");
        using var client = Shipped(Pack.Manifest(("enUS", null, "t1")));
        var provider = Started(client);
        using var localization = new LocalizationProvider(provider);
        // The two providers refer to each other: the localisation provider loads through the
        // language provider, which in turn needs this link to find the table already held.
        provider.LocalizationProvider = localization;
        Assert.True(LanguageClient.Await(localization.Initialize("enUS", "enUS")));
        var held = Assert.IsType<ResourceSystemLocalizationTable>(localization.LanguageLocalizations);

        Assert.Same(held, LanguageClient.Table(provider, " ENUS"));

        // Under "m2" the language's version becomes "t2". The held table is still "t1", so it no
        // longer qualifies and the provider has to load the other one.
        Assert.True(LanguageClient.Initialize(provider, Record("m2")).Success);
        var newer = LanguageClient.Table(provider, "enUS");
        Assert.NotSame(held, newer);
        Assert.Equal(("t2", "Hello enUS t2"), (newer.LanguageInfo.HashCode, newer.GetLocalization("greeting")));
    }

    /// <summary>
    /// A relative path is resolved from the host's root, not from the manifest's folder:
    /// "l/en.json" beside "/loc/m.json" becomes "/l/en.json". Query and existing percent escapes
    /// are kept, a space becomes "%20", a backslash becomes a slash, a fragment is dropped and the
    /// default port 443 is left out. An empty language address stays empty.
    /// </summary>
    public static TheoryData<string, string, string> Rehosting => new()
    {
        // the manifest's address, a language's address in it, where the language is fetched from then
        { "https://a.example:8443/loc/m.json?hashCode=m1", "https://b.example:9000/l/en.json?hashCode=7", "https://a.example:8443/l/en.json?hashCode=7" },
        { "https://a.example/loc/m.json?hashCode=m1", "l/en.json?hashCode=7", "https://a.example/l/en.json?hashCode=7" },
        { "https://a.example:443/m?hashCode=m1", "/l/en US.json", "https://a.example/l/en%20US.json" },
        { "https://a.example/m?hashCode=m1", "https://b.example/l/%C3%A9.json#top", "https://a.example/l/%C3%A9.json" },
        { "http://127.0.0.1:8080/m?hashCode=m1", "l\\en.json", "http://127.0.0.1:8080/l/en.json" },
        { "https://a.example/m?hashCode=m1", "", "" },
        // No base to move to: the shipped manifest has no address, and one that does not parse is logged and ignored.
        { "", "https://b.example:9000/l/en.json?hashCode=7", "https://b.example:9000/l/en.json?hashCode=7" },
        { "no address at all", "l/en.json", "l/en.json" },
    };

    [Theory]
    [MemberData(nameof(Rehosting))]
    public void Language_addresses_move_to_the_scheme_host_and_port_of_the_manifests_address(string manifestAddress, string languageAddress,
        string expected)
    {
        Pack.CacheManifest(_engine.Shipped, "m1", Pack.Manifest(("enUS", languageAddress, "t1")));
        using var client = new LanguageClient();
        var provider = client.NewLanguageProvider(loadMode: LoadMode.Offline);

        // The version is passed in explicitly here, so the manifest address needs no hashCode
        // parameter and may even be unparsable without stopping the offline load.
        Assert.True(LanguageClient.Initialize(provider, new CustomLoadableContent("localizationManifest", manifestAddress, "m1")).Success);

        Assert.Equal(expected, provider.LocalizationManifest!["enUS"].DownloadUrl);
        // Only the unparsable address logs an exception. The empty one is passed over silently,
        // and in both cases the language addresses stay as written.
        Assert.Equal(manifestAddress == "no address at all" ? 1 : 0, _engine.Log.Exceptions.Count);
        provider.InitializeManifest("https://c.example:7000/anything?x=1");
        Assert.Equal(expected.Length == 0 ? "" : "https://c.example:7000" + new Uri(new Uri("https://c.example"), expected).PathAndQuery,
            provider.LocalizationManifest["enUS"].DownloadUrl);
    }

    [Fact]
    public async Task Tables_named_on_another_host_or_by_a_relative_path_come_from_the_manifests_server()
    {
        // The ".invalid" domain is reserved and does not resolve, so the enUS table can arrive
        // only if its address was moved to the peer. The three entries cover an absolute address,
        // a relative path and a rooted path.
        _root.Write("loc/manifest.json", Pack.Manifest(
            ("enUS", "https://cdn.invalid:9443/tables/en.json?hashCode=t1", "t1"),
            ("frFR", "tables/fr.json?hashCode=t2", "t2"),
            ("deDE", "/tables/de.json?hashCode=t3", "t3")));
        _root.Write("tables/en.json", Pack.Table("enUS", "t1"));
        _root.Write("tables/fr.json", Pack.Table("frFR", "t2"));
        _root.Write("tables/de.json", Pack.Table("deDE", "t3"));
        await using var peer = await TestPeer.StartAsync(_root.Path);
        using var client = new LanguageClient();
        var provider = client.NewLanguageProvider();

        Assert.True(LanguageClient.Initialize(provider, new Uri(peer.WebEndpoint, "loc/manifest.json?hashCode=m1").ToString()).Success);

        foreach (var (language, version) in new[] { ("enUS", "t1"), ("frFR", "t2"), ("deDE", "t3") })
        {
            Assert.Equal($"Hello {language} {version}", LanguageClient.Table(provider, language).GetLocalization("greeting"));
        }

        Assert.All(client.Attempts, attempt => Assert.Equal((200, peer.WebEndpoint.Authority), (attempt.StatusCode, attempt.Uri.Authority)));
        // One attempt for the manifest and one for each of the three tables, which leaves no room
        // for a failed try at the named host.
        Assert.Equal(4, client.Attempts.Count);
    }

    [Theory]
    [InlineData(true, true, "t1")]
    [InlineData(true, false, null)]
    [InlineData(false, true, null)]
    public async Task A_table_that_cannot_be_downloaded_falls_back_to_the_cached_version_only_when_asked_to(bool retry, bool olderCached,
        string? answered)
    {
        // The manifest asks for "t2" at a path that is never written, so the peer answers 404.
        // Only the older "t1" may be in the cache, and it is answered only if the retry is
        // switched on as well.
        _root.Write("loc/manifest.json", Pack.Manifest(("enUS", "tables/missing.json?hashCode=t2", "t2")));
        if (olderCached)
        {
            Pack.CacheTable(_engine.Data, "enUS", "t1");
        }

        await using var peer = await TestPeer.StartAsync(_root.Path);
        using var client = new LanguageClient();
        var provider = client.NewLanguageProvider(tryLoadOldVersionOnError: retry);
        Assert.True(LanguageClient.Initialize(provider, new Uri(peer.WebEndpoint, "loc/manifest.json?hashCode=m1").ToString()).Success);

        var answer = LanguageClient.Load(provider, "enUS");

        // The first attempt fetched the manifest. The table itself is tried five times in each
        // case, so falling back to the cache neither shortens nor adds to the download attempts.
        var tableAttempts = client.Attempts.Skip(1).ToList();
        Assert.Equal(5, tableAttempts.Count);
        Assert.All(tableAttempts, attempt => Assert.Equal("HTTP/1.1 404 Not Found", attempt.Error!.Message));
        if (answered is null)
        {
            // The caller gets the very error object of the last attempt, both when no retry was
            // asked for and when the retry found nothing in the cache.
            Assert.Same(tableAttempts[^1].Error, answer.Error);
        }
        else
        {
            var table = Assert.IsType<ResourceSystemLocalizationTable>(answer.Object);
            Assert.Equal((answered, $"Hello enUS {answered}"), (table.LanguageInfo.HashCode, table.GetLocalization("greeting")));
        }
    }

    [Fact]
    public void The_old_version_retry_answers_the_first_error_when_the_cached_version_fails_too()
    {
        // The cached "t1" is present but unreadable, so the fallback finds a version and then
        // fails while building the table from it.
        Pack.CacheTable(_engine.Data, "enUS", "t1", "not json");
        using var client = Shipped(Pack.Manifest(("enUS", null, "t2")));
        var provider = client.NewLanguageProvider(tryLoadOldVersionOnError: true, loadMode: LoadMode.Offline);
        Assert.True(LanguageClient.Initialize(provider, Record("m1")).Success);

        var failure = LanguageClient.Load(provider, "enUS").Error!;

        // The message is about "t2", the version first asked for. The parse error of the fallback
        // would hide why the fallback was needed at all.
        Assert.Contains("'languages" + Path.DirectorySeparatorChar + "enUS' with hash 't2' not found in cache", failure.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("reset")]
    [InlineData("no record")]
    public void A_reset_provider_supports_no_key_but_still_lists_the_last_manifests_languages(string how)
    {
        using var client = Shipped(Pack.Manifest(("enUS", null, "t1"), ("frFR", null, "t1")));
        var provider = Started(client);
        var listed = provider.GetSupportedLanguages();

        if (how == "reset")
        {
            provider.Reset();
        }
        else
        {
            // The cast picks the overload that takes a record, since a bare null would fit the
            // address overload too. A null record counts as success and clears the provider just
            // as Reset does.
            Assert.True(LanguageClient.Initialize(provider, (CustomLoadableContent?)null).Success);
        }

        Assert.False(provider.IsInitialized);
        Assert.Null(provider.LocalizationManifest);
        Assert.Null(provider.LocalizationManifestContent);
        Assert.False(provider.IsSupportedLanguage("enUS"));
        Assert.False(provider.IsSupportedLanguage("frFR"));
        // The list is the same instance as before, so it survives the reset untouched, although
        // the support check already says no to each language in it.
        Assert.Same(listed, provider.GetSupportedLanguages());
        Assert.Equal(["enUS", "frFR"], listed);
        Assert.Equal("Language provider is not initialized", LanguageClient.Load(provider, "enUS").Error!.Message);
    }

    /// <summary>
    /// The first case collides only after normalising: "enUS" and " ENUS " both become "enus", and
    /// the message quotes the two original spellings. The others fail at an entry's missing
    /// language, at parsing, or because version "m2" is in neither layer.
    /// </summary>
    public static TheoryData<string, string?, string> Refused => new()
    {
        // case, the refused manifest (null: none cached), what the failure says
        { "two languages under one key", Pack.ManifestUnder(("enUS", "enUS", null, "t9"), ("english", " ENUS ", null, "t9")),
            "The localization manifest lists the languages 'enUS' and ' ENUS ' under one key 'enus'" },
        { "an entry without a language", """{ "enUS": { "downloadUrl": "en.json", "versionCode": "t9" } }""",
            "The localization manifest's entry 'enUS' names no language" },
        { "an empty entry", """{ "enUS": null }""", "The localization manifest's entry 'enUS' names no language" },
        { "no JSON", "<html>", "Can't create resource with type 'LocalizationManifest'" },
        { "not cached offline", null, "not found in cache in Offline mode" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_manifest_that_cannot_be_taken_in_leaves_the_provider_as_it_was(string @case, string? manifest, string failure)
    {
        // The case label is there to tell the rows apart in test results. Asserting on it keeps
        // the parameter in use.
        Assert.NotEmpty(@case);
        if (manifest is not null)
        {
            // One manifest version a layer: the newer one is a download.
            Pack.CacheManifest(_engine.Data, "m2", manifest);
        }

        Pack.CacheTable(_engine.Shipped, "enUS", "t1");
        using var client = Shipped(Pack.Manifest(("enUS", null, "t1"), ("frFR", null, "t1")));
        // The same refused manifest is given to two providers, one that has taken in nothing yet
        // and one running on "m1". The first has to stay uninitialized with an empty list, the
        // second has to keep working on what it had.
        var fresh = client.NewLanguageProvider(loadMode: LoadMode.Offline);
        var started = Started(client);
        var (inUse, record) = (started.LocalizationManifest, started.LocalizationManifestContent);

        var freshAnswer = LanguageClient.Initialize(fresh, Record("m2"));
        var startedAnswer = LanguageClient.Initialize(started, Record("m2"));

        Assert.Contains(failure, freshAnswer.Error!.Message, StringComparison.Ordinal);
        Assert.Contains(failure, startedAnswer.Error!.Message, StringComparison.Ordinal);
        Assert.False(fresh.IsInitialized);
        Assert.Empty(fresh.GetSupportedLanguages());
        Assert.True(started.IsInitialized);
        // Comparing by reference shows that the old manifest was never replaced, not that an equal
        // one was put back after the failure.
        Assert.Same(inUse, started.LocalizationManifest);
        Assert.Same(record, started.LocalizationManifestContent);
        Assert.Equal(["enUS", "frFR"], started.GetSupportedLanguages());
        Assert.True(started.IsSupportedLanguage("frfr"));
        Assert.Equal("Hello enUS t1", LanguageClient.Table(started, "enUS").GetLocalization("greeting"));
    }

    /// <summary>
    /// Each version holds something other than letters, digits, '-' and '_': a dot in "1.2", an
    /// equals sign in "t1_hash=abc", and slashes and dots in "t1/../../x". The underscore in the
    /// second is allowed by itself.
    /// </summary>
    [Theory]
    [InlineData("1.2")]
    [InlineData("t1_hash=abc")]
    [InlineData("t1/../../x")]
    public async Task A_table_version_the_cache_refuses_fails_that_language_naming_it_and_writes_nothing(string version)
    {
        _root.Write("loc/manifest.json", Pack.Manifest(("enUS", "tables/en.json", version), ("frFR", "tables/fr.json", "t1")));
        _root.Write("tables/en.json", Pack.Table("enUS", "t1"));
        _root.Write("tables/fr.json", Pack.Table("frFR", "t1"));
        await using var peer = await TestPeer.StartAsync(_root.Path);
        using var client = new LanguageClient();
        var provider = client.NewLanguageProvider(tryLoadOldVersionOnError: true);
        Assert.True(LanguageClient.Initialize(provider, new Uri(peer.WebEndpoint, "loc/manifest.json?hashCode=m1").ToString()).Success);
        // The file list is taken after the manifest was initialized, so files written by that step
        // do not count as written by the refused table.
        var written = _engine.Data.Files();

        var failure = LanguageClient.Load(provider, "enUS").Error!;

        Assert.StartsWith($"Content 'languages{Path.DirectorySeparatorChar}enUS' is refused: its version code '{version}' holds characters other than letters, digits, '-' and '_'.",
            failure.Message, StringComparison.Ordinal);
        // The single attempt is the manifest's: the version is refused before the table is
        // requested, and tryLoadOldVersionOnError does not change that. The refusal concerns one
        // language, so frFR still loads below.
        Assert.Single(client.Attempts);
        Assert.Equal(written, _engine.Data.Files());
        Assert.Equal("Hello frFR t1", LanguageClient.Table(provider, "frFR").GetLocalization("greeting"));
    }

    [Fact]
    public void Set_up_and_argument_errors_are_thrown()
    {
        using var client = Shipped(Pack.Manifest(("enUS", null, "t1")));
        var provider = client.NewLanguageProvider();
        // This resource system has no external resource provider bound to it, which the provider's
        // constructor checks for after its null check.
        using var bare = new ResourceSystem();

        Assert.Equal("resourceSystem", Assert.Throws<ArgumentNullException>(() =>
            new ResourceSystemLanguageProvider(null!, new JSONResourceCreator<LocalizationManifest>(),
                new JSONResourceCreator<LocalizationTable>(), false, LoadMode.Default, false)).ParamName);
        Assert.Equal("'ExternalResourceProvider' not binded to resource system", Assert.Throws<InvalidOperationException>(() =>
            new ResourceSystemLanguageProvider(bare, new JSONResourceCreator<LocalizationManifest>(),
                new JSONResourceCreator<LocalizationTable>(), false, LoadMode.Default, false)).Message);
        Assert.Equal("languageKey", Assert.Throws<ArgumentNullException>(() => provider.IsSupportedLanguage("")).ParamName);
        Assert.Equal("languageKey", Assert.Throws<ArgumentNullException>(() => provider.IsSupportedLanguage(null!)).ParamName);
        // Wrong addresses are thrown out of Initialize itself. The callback calls Assert.Fail, so
        // an error delivered through it would fail the test.
        Assert.Equal("No hash code param found",
            Assert.Throws<ArgumentException>(() => provider.Initialize("https://cdn.example/m.json", _ => Assert.Fail("answered"))).Message);
        Assert.Throws<UriFormatException>(() => provider.Initialize("m.json?hashCode=1", _ => Assert.Fail("answered")));
        // The refused calls have left the provider uninitialized. Loading in that state is
        // answered with an error through the normal response, unlike the argument errors above,
        // which are thrown.
        Assert.Equal("Language provider is not initialized", LanguageClient.Load(provider, "enUS").Error!.Message);
    }

    /// <summary>
    /// The empty address gives the provider no host to move language addresses to, so entries keep
    /// the addresses their manifest has. The version alone decides which cached manifest is taken.
    /// </summary>
    private static CustomLoadableContent Record(string version) => new("localizationManifest", "", version);

    /// <summary>The client over a shipped layer that holds the manifest as version "m1".</summary>
    private LanguageClient Shipped(string manifest)
    {
        Pack.CacheManifest(_engine.Shipped, "m1", manifest);
        return new LanguageClient();
    }

    /// <summary>A provider in offline mode that has taken in the shipped manifest "m1".</summary>
    private static ResourceSystemLanguageProvider Started(LanguageClient client)
    {
        // Offline mode limits the provider to the cache, so the record's empty address is no
        // obstacle, and later loads through it make no downloads.
        var provider = client.NewLanguageProvider(loadMode: LoadMode.Offline);
        var answer = LanguageClient.Initialize(provider, Record("m1"));
        Assert.True(answer.Success, answer.Error?.ToString());
        return provider;
    }
}
