/*
 * Checks how the localisation service picks its start-up language, changes it and copes with
 * failures. The constructor lays out a shipped manifest and three language tables as cache files,
 * and a stub resource service supplies the font configuration and the German font. Mount pushes a
 * service on a new kernel and runs frames until its loads have finished; later changes are awaited
 * through Pump in the same way. Paths and preferences are static, so they are set before a service
 * is built and put back in Dispose.
 */
using Deduz;
using Playhost;
using ReactiveBindings;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Extensions.LanguageProvider;
using Vantor;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Services;
using MD5 = TQ.Common.Utils.MD5;

namespace App.Tests.Vantor.Services;

/// <summary>
/// The localisation service over a shipped manifest of three languages in a temporary shipped folder: "enUS" and
/// "deDE" load, "frFR"'s table is broken, so a change to it fails.
/// </summary>
public sealed class LocalizationServiceTests : FrameFixture
{
    private readonly string _shipped = Directory.CreateTempSubdirectory("shipped-").FullName;
    private readonly string _data = Directory.CreateTempSubdirectory("data-").FullName;
    private readonly FontAsset _title = DataAsset.CreateInstance<FontAsset>();
    private readonly FontAsset _body = DataAsset.CreateInstance<FontAsset>();
    private readonly FontAsset _german = DataAsset.CreateInstance<FontAsset>();
    private readonly Resources _resources;

    public LocalizationServiceTests()
    {
        // Both paths come before the reload, so that the preferences are read from the new empty
        // data folder and a language saved by another test does not carry over.
        Application.StreamingAssetsPath = _shipped;
        Application.PersistentDataPath = _data;
        PreferencesStore.Reload();
        Table("enUS", """{"hello":"Hello","only.en":"English only"}""");
        Table("deDE", """{"hello":"Hallo"}""");
        // The bracket is never closed, so the table cannot be parsed. The manifest still lists the
        // language, which makes it supported and lets the failure appear when changing to it.
        Table("frFR", "[not a table");
        Cache("customloadablecontents/localizationManifest", "m1", """
            {"enUS":{"language":"enUS","downloadUrl":"languages/enUS.json?hashCode=enUS1","versionCode":"enUS1"},
             "deDE":{"language":"deDE","downloadUrl":"languages/deDE.json?hashCode=deDE1","versionCode":"deDE1"},
             "frFR":{"language":"frFR","downloadUrl":"languages/frFR.json?hashCode=frFR1","versionCode":"frFR1"}}
            """);
        var config = DataAsset.CreateInstance<LocalizedFontsConfig>();
        config.localizedFonts = [_title, _body];
        // The second German entry names an address for which the stub returns null, so a service
        // that took it instead of the first would end up without the German font. English has no
        // entry at all.
        config.languageFonts = [new LocaleFont("deDE", "Fonts/German"), new LocaleFont("deDE", "Fonts/Other")];
        _resources = new Resources(config, _german);
    }

    public override void Dispose()
    {
        Application.StreamingAssetsPath = null!;
        Application.PersistentDataPath = null!;
        PreferencesStore.Reload();
        Directory.Delete(_shipped, recursive: true);
        Directory.Delete(_data, recursive: true);
        base.Dispose();
    }

    /// <summary>
    /// "DEFAULT" and "itIT" are not in the manifest and fall back to enUS. The saved text itself
    /// stays as it was: falling back at start-up does not overwrite the player's choice.
    /// </summary>
    [Theory]
    [InlineData("DEFAULT", "enUS", "Hello")]
    [InlineData("itIT", "enUS", "Hello")]
    [InlineData("deDE", "deDE", "Hallo")]
    public void The_start_up_language_is_the_saved_choice_when_supported_else_enUS_and_its_font_becomes_the_fallback(
        string saved, string language, string hello)
    {
        // Has to be saved before the mount, which is when the start-up language is decided.
        ClientPrefs.SelectedLanguage = saved;
        using var log = new LogCapture();
        var service = Mount();

        Assert.Equal(language, service.CurrentLanguageId);
        Assert.True(service.TryLocalize("hello", out var text));
        Assert.Equal(hello, text);
        Assert.Equal(["enUS", "deDE", "frFR"], service.SupportedLanguageIds);
        // The first entry of the language counts; a language without one has no fallback.
        FontAsset[] fallbacks = language == "deDE" ? [_german] : [];
        Assert.Equal(fallbacks, _title.FallbackFonts);
        Assert.Equal(fallbacks, _body.FallbackFonts);
        Assert.Equal(saved, ClientPrefs.SelectedLanguage);
        Assert.Contains(log.Lines, l => l.Contains("Device language enUS", StringComparison.Ordinal));
    }

    [Fact]
    public void A_change_saves_the_choice_switches_texts_and_fonts_and_tells_the_subscribers_and_the_default_table_fills_in()
    {
        var service = Mount();
        var heard = new Counter();
        using var subscription = service.Subscribe(heard);
        // Taken after the mount, so that unloads made during start-up do not count towards the one
        // expected from the change.
        var unloads = _resources.Unloads;

        // To the current language: nothing loads, yet the choice is saved and the fonts rebuilt.
        service.ChangeLocale("enUS");
        // ChangeLocale returns before its work is done. The subscriber's count marks the end, so
        // the saved choice and the fonts are checked after it.
        Pump(() => heard.Count == 1);
        Assert.Equal("enUS", ClientPrefs.SelectedLanguage);
        Assert.Equal(unloads + 1, _resources.Unloads);

        service.ChangeLocale("deDE");
        Pump(() => heard.Count == 2);
        Assert.Equal("deDE", service.CurrentLanguageId);
        Assert.Equal("deDE", ClientPrefs.SelectedLanguage);
        Assert.Equal([_german], _title.FallbackFonts);
        Assert.True(service.TryLocalize("hello", out var hallo));
        Assert.Equal("Hallo", hallo);
        // The German table has no "only.en", so the text comes from the English one even though
        // German is current.
        Assert.True(service.TryLocalize("only.en", out var english));
        Assert.Equal("English only", english);
        // An unknown key is an ordinary outcome, false with an empty text, whereas an empty key is
        // a caller's error and throws.
        Assert.False(service.TryLocalize("missing", out var none));
        Assert.Empty(none);
        Assert.Equal("localizationKey", Assert.ThrowsAny<ArgumentException>(() => service.TryLocalize("", out _)).ParamName);
    }

    [Fact]
    public void A_failed_change_is_logged_and_keeps_the_previous_choice_texts_and_fonts()
    {
        ClientPrefs.SelectedLanguage = "deDE";
        var service = Mount();
        var heard = new Counter();
        using var subscription = service.Subscribe(heard);
        using var log = new LogCapture();

        service.ChangeLocale("frFR");
        // A failed change tells no subscriber, so the log line is the sign that it has ended. The
        // further steps give a late notification the chance to show up before the count is
        // checked.
        Pump(() => log.Lines.Any(l => l.Contains("ChangeLocale to 'frFR' = False", StringComparison.Ordinal)));
        Step(5);

        Assert.Equal("deDE", ClientPrefs.SelectedLanguage);
        Assert.Equal("deDE", service.CurrentLanguageId);
        Assert.Equal([_german], _body.FallbackFonts);
        Assert.Equal(0, heard.Count);
    }

    [Fact]
    public void A_catalog_without_a_manifest_for_this_version_changes_nothing_and_tells_nobody()
    {
        var service = Mount();
        var heard = new Counter();
        using var subscription = service.Subscribe(heard);

        // The catalog is empty, so there is no manifest to move to; the call still has to complete
        // without an error and keep the shipped languages.
        var actualize = service.Actualize(new DefinitionCatalog(new CatalogContent()));
        Pump(() => actualize.IsCompleted);

        Assert.True(actualize.IsCompletedSuccessfully);
        Assert.Equal(0, heard.Count);
        Assert.Equal(["enUS", "deDE", "frFR"], service.SupportedLanguageIds);
    }

    [Fact]
    public void A_missing_font_configuration_fails_the_mount()
    {
        // The stub returns null for the configuration, which must fail the push and not leave a
        // service without fonts. GetBaseException unwraps the task's AggregateException.
        var mount = new Kernel().Push(new LocalizationService(Provider(), new Resources(null, null)), CancellationToken.None);
        Pump(() => mount.IsCompleted);

        Assert.IsType<InvalidDataException>(mount.Exception?.GetBaseException());
    }

    /// <summary>
    /// Each mount gets its own kernel and provider but shares the fixture's stub resources. A
    /// failed push shows its exception as the assertion message.
    /// </summary>
    private LocalizationService Mount()
    {
        var service = new LocalizationService(Provider(), _resources);
        var mount = new Kernel().Push(service, CancellationToken.None);
        Pump(() => mount.IsCompleted);
        Assert.True(mount.IsCompletedSuccessfully, mount.Exception?.ToString());
        return service;
    }

    private static TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.ExternalResourceProvider Provider() =>
        ResourceSystemLanguageProviderExtensions.CreateDefaultInstance(HashMethod.MD5, initializeFileCache: true).ResourceProvider;

    // Loads finish on the loader's threads: frames run until the answer or a few seconds have passed.
    private static void Pump(Func<bool> done)
    {
        // The limit is 10 s of real time. When it runs out the loop simply ends and the assertion
        // after it reports the failure, so a lost answer cannot hang the run.
        var deadline = Environment.TickCount64 + 10_000;
        while (!done() && Environment.TickCount64 < deadline)
        {
            Step();
            // Gives the loader's threads time to work between frames.
            Thread.Sleep(1);
        }

        Assert.True(done(), "The service did not answer in time.");
    }

    /// <summary>
    /// The version is the language plus "1", as in "enUS1". It has to match the version code and
    /// the hash code in the manifest, or the service would look for a file that is not there.
    /// </summary>
    private void Table(string language, string json) => Cache("languages/" + language, language + "1", json);

    // Named the way the caches name a version whose file's hash differs from it.
    private void Cache(string contentPath, string version, string content)
    {
        // The final name contains the MD5 of the content, so the file is written under a temporary
        // name, hashed and then moved. "enUS" ends up as languages/enUS.hashCode=enUS1_hash=,
        // followed by the MD5 and ".cache".
        var temporary = Path.Combine(_shipped, "file.tmp");
        File.WriteAllText(temporary, content);
        var path = Path.Combine(_shipped, contentPath + ".hashCode=" + version + "_hash=" + MD5.CalculateFileMD5(temporary) + ".cache");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Move(temporary, path);
    }

    private sealed class Counter : ISubscriber
    {
        public int Count { get; private set; }

        public void OnChanged() => Count++;
    }

    /// <summary>
    /// Answers for the font configuration and the German font; other addresses, or a wrong type,
    /// give null. The scene methods throw, so a service that began to load scenes would fail
    /// visibly.
    /// </summary>
    private sealed class Resources(LocalizedFontsConfig? config, FontAsset? font) : IResourceService
    {
        public int Unloads { get; private set; }

        public Task<T?> Load<T>(string address, CancellationToken token) where T : PlayhostObject => Task.FromResult(address switch
        {
            LocalizationService.FontsConfigPath => config as T,
            "Fonts/German" => font as T,
            _ => null,
        });

        public Task<SceneHandle> LoadScene(string sceneName, LoadSceneMode mode, CancellationToken token) => throw new NotSupportedException();

        public void LoadSceneSync(string sceneName, LoadSceneMode mode) => throw new NotSupportedException();

        public Task UnloadScene(SceneHandle scene) => throw new NotSupportedException();

        /// <summary>
        /// Completes at once and counts the call, which is how a test sees that a change released
        /// unused resources.
        /// </summary>
        public Task UnloadUnused()
        {
            Unloads++;
            return Task.CompletedTask;
        }
    }
}
