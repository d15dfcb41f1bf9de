/*
 * Tests a language provider that puts a main provider in front of a default one and falls back to
 * the default when the main one can't answer. Each test initialises the pair through the
 * Initialize helper with a version for each manifest, then loads languages and reads the greeting,
 * whose text names the language and table version and so tells which provider served it. Failures
 * of the main provider that the default one makes up for are collected in _events by a handler the
 * constructor adds.
 */
using Resources.Tests.Support;
using TQ.Common.Localization;
using TQ.Common.Responses;
using TQ.ResourceSystem;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Extensions.LanguageProvider;

namespace Resources.Tests.Extensions.LanguageProvider;

/// <summary>
/// A default manifest "d1" shipped with its tables (enUS, frFR) and a main manifest "n1" downloaded earlier (enUS in a
/// version never downloaded, deDE cached); the main provider runs offline, so its enUS table cannot be had.
/// </summary>
public sealed class FallbackLanguageProviderTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly LanguageClient _client;
    private readonly FallbackResourceSystemLanguageProvider _provider;
    private readonly List<(string Language, Exception Error)> _events = [];

    public FallbackLanguageProviderTests()
    {
        // All cached content is written before the client is built over these folders.
        Pack.CacheManifest(_engine.Shipped, "d1", Pack.Manifest(("enUS", null, "t1"), ("frFR", null, "t1")));
        Pack.CacheTable(_engine.Shipped, "enUS", "t1");
        Pack.CacheTable(_engine.Shipped, "frFR", "t1");
        // Table t2 of enUS is listed here but cached nowhere, which makes the main provider know a
        // language it can't load.
        Pack.CacheManifest(_engine.Data, "n1", Pack.Manifest(("enUS", null, "t2"), ("deDE", null, "t1")));
        Pack.CacheTable(_engine.Data, "deDE", "t1");
        _client = new LanguageClient();
        _provider = new FallbackResourceSystemLanguageProvider(_client.Front, new JSONResourceCreator<LocalizationManifest>(),
            new JSONResourceCreator<LocalizationTable>());
        _provider.MainProviderErrorOccured += (language, error) => _events.Add((language, error));
    }

    public void Dispose()
    {
        _client.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void A_main_manifest_missing_offline_fails_with_the_main_line_alone_and_the_default_manifest_serves()
    {
        // Starting from a working main provider shows that the failure below really resets it,
        // rather than leaving it never initialised.
        Assert.True(Initialize("d1", "n1").Success);
        Assert.Same(_provider.MainLanguageProvider, _provider.GetLanguageProvider());

        var answer = Initialize("d1", "n9");

        // The message carries stack traces, whose lines begin with "   at "; dropping those leaves
        // one line for each provider that failed.
        var lines = answer.Error!.Message.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("Main provider initialization error. Main language provider reset. Error : System.IO.FileNotFoundException: "
                          + "Requested content 'customloadablecontents" + Path.DirectorySeparatorChar + "localizationManifest' with hash 'n9'",
            Assert.Single(lines, line => !line.StartsWith("   at ", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.False(_provider.MainLanguageProvider.IsInitialized);
        Assert.Same(_provider.DefaultLanguageProvider, _provider.GetLanguageProvider());
        Assert.Equal(["enUS", "frFR"], _provider.GetSupportedLanguages());
        Assert.False(_provider.IsSupportedLanguage("deDE"));
        Assert.Equal("Hello enUS t1", Text(LanguageClient.Load(_provider, "enUS")));
        // A main provider that is not initialised is passed over, not asked and failed, so loading
        // enUS reports nothing.
        Assert.Empty(_events);
    }

    [Theory]
    [InlineData("enUS", "Hello enUS t1", true)]
    [InlineData("deDE", "Hello deDE t1", false)]
    [InlineData("frFR", "Hello frFR t1", true)]
    [InlineData("xxYY", "Language with key 'xxYY' doesn't exist in language manifest", false)]
    public void A_language_the_main_provider_fails_comes_from_the_default_provider_when_it_has_it(string key, string answered, bool reported)
    {
        Assert.True(Initialize("d1", "n1").Success);

        var answer = LanguageClient.Load(_provider, key);

        Assert.Equal(answered, answer.Success ? Text(answer) : answer.Error!.Message);
        if (reported)
        {
            var (language, error) = Assert.Single(_events);
            Assert.Equal(key, language);
            // The event carries the main provider's own error, which differs by case: a missing
            // table for enUS, an unknown language for frFR.
            Assert.Contains(key == "enUS" ? "with hash 't2' not found in cache" : "doesn't exist in language manifest", error.Message,
                StringComparison.Ordinal);
        }
        else
        {
            Assert.Empty(_events);
        }
    }

    [Fact]
    public void Both_manifests_failing_give_both_lines_main_first_and_no_language()
    {
        var answer = Initialize("d9", "n9");

        var lines = answer.Error!.Message.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)
            .Where(line => !line.StartsWith("   at ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("Main provider initialization error. Main language provider reset. Error : ", lines[0], StringComparison.Ordinal);
        Assert.Contains("with hash 'n9'", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("Default provider initialization error: ", lines[1], StringComparison.Ordinal);
        // The default provider goes online: a record with no address cannot be downloaded.
        Assert.Contains("Invalid http(s) URI format: ''", lines[1], StringComparison.Ordinal);
        // With neither provider initialised, a load is answered with an error response and doesn't
        // throw.
        Assert.Equal("Language provider is not initialized", LanguageClient.Load(_provider, "enUS").Error!.Message);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_caller_still_gets_the_default_table()
    {
        // Kept in a variable because removing a handler needs an equal delegate, and a second
        // lambda would not be one.
        Action<string, Exception> throwing = (_, _) => throw new InvalidOperationException("handler fault");
        _provider.MainProviderErrorOccured += throwing;
        Assert.True(Initialize("d1", "n1").Success);

        Assert.Equal("Hello enUS t1", Text(LanguageClient.Load(_provider, "enUS")));
        // The handler's exception goes to the engine's log and doesn't reach the load, which still
        // returns the default's table.
        Assert.Equal("handler fault", Assert.Single(_engine.Log.Exceptions).Message);

        _provider.MainProviderErrorOccured -= throwing;
        Assert.Equal("Hello enUS t1", Text(LanguageClient.Load(_provider, "enUS")));
        // Still the one exception from before: once the handler is removed, the same fallback logs
        // nothing more.
        Assert.Single(_engine.Log.Exceptions);
    }

    [Fact]
    public void The_two_providers_made_for_it_share_the_resource_system_and_the_localisation_provider()
    {
        using var localization = new LocalizationProvider(_provider);

        _provider.SetLocalizationProvider(localization);

        foreach (var provider in new[] { _provider.MainLanguageProvider, _provider.DefaultLanguageProvider })
        {
            Assert.Same(localization, provider.LocalizationProvider);
            Assert.Equal((false, LoadMode.Default, false),
                (provider.TryToLoadOldVersionOnError, provider.LoadMode, provider.UseSyncLoadingForOfflineMode));
        }

        Assert.NotSame(_provider.MainLanguageProvider, _provider.DefaultLanguageProvider);
        // Neither provider is initialised here, and the default is the one returned: the main
        // provider is chosen only once it has a manifest.
        Assert.Same(_provider.DefaultLanguageProvider, _provider.GetLanguageProvider());
    }

    /// <summary>
    /// Both records have no address, so each manifest has to be in a cache. The mode passed on is
    /// the main provider's, as the check after the wait confirms. The wait ends on any answer, so
    /// callers test Success or Error themselves.
    /// </summary>
    private SimpleResponse Initialize(string defaultVersion, string mainVersion)
    {
        SimpleResponse? answer = null;
        _provider.Initialize(new CustomLoadableContent("localizationManifest", "", defaultVersion),
            new CustomLoadableContent("localizationManifest", "", mainVersion), LoadMode.Offline, response => answer = response);
        Engine.RunUntil(() => answer is not null);
        Assert.Equal(LoadMode.Offline, _provider.MainLanguageProvider.LoadMode);
        return answer!;
    }

    private static string Text(ObjectResponse<ILocalizationSource> answer)
    {
        // Passes the load's error as the assertion message, so a failed load shows its cause
        // instead of a null reference on the next line.
        Assert.True(answer.Success, answer.Error?.ToString());
        return answer.Object!.GetLocalization("greeting");
    }
}
