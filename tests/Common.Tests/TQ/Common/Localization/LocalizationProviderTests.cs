/*
 * Tests how a localization provider orders language requests, owns its tables and looks up texts.
 * ManualLanguageProvider holds back loads, and a test answers them by position with Succeed or
 * Fail, which lets answers arrive late, out of order or from other threads. Positions count held
 * loads in request order and stay valid after an answer, while loads answered at once get no
 * position. The provider has a main and a default language slot, and the changes it announces are
 * gathered in _changes. Tests that answer from other threads initialise CoroutineManager first and
 * run a host frame to receive the callbacks.
 */
using Playhost;
using TQ.Common.Localization;
using TQ.Common.Playhost;
using TQ.Common.Responses;

namespace Common.Tests.TQ.Common.Localization;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because Host.Current and
/// CoroutineManager are static.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LocalizationProviderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly EngineLogCapture _log = new();
    private readonly ManualLanguageProvider _loader = new();
    private readonly LocalizationProvider _provider;
    private readonly List<string> _changes = [];

    /// <summary>
    /// xUnit makes a new instance for each test case, so the provider, the held loads and _changes
    /// start fresh.
    /// </summary>
    public LocalizationProviderTests()
    {
        _provider = new LocalizationProvider(_loader);
        _provider.LanguageChanged += _changes.Add;
    }

    public void Dispose()
    {
        // The provider goes first, while the host still exists. One test has already disposed it
        // by now, so a second Dispose must be harmless.
        _provider.Dispose();
        _host.Dispose();
        _log.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Completions_in_random_order_install_in_request_order_and_the_last_request_wins(int seed)
    {
        var keys = Enumerable.Range(0, 8).Select(i => $"lang{i}").ToList();
        var answered = new List<string>();
        foreach (var key in keys)
        {
            _provider.SetLanguage(key, r => answered.Add($"{key}:{r.Success}"));
        }

        // The seed fixes the shuffle, so a failing order can be repeated. If position 5 is
        // answered first, its result has to wait until requests 0 to 4 are done.
        var random = new Random(seed);
        foreach (var index in Enumerable.Range(0, keys.Count).OrderBy(_ => random.Next()).ToList())
        {
            _loader.Succeed(index);
        }

        // No frame is run before these checks, so callbacks and events must come from within the
        // Succeed calls. Each request is announced, including those that a later request replaces.
        Assert.Equal(keys, _changes);
        Assert.Equal(keys.Select(k => $"{k}:True"), answered);
        Assert.Equal("lang7", _provider.Language);
        Assert.Equal("hello-lang7", _provider.GetLocalization("greeting"));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void Concurrent_answers_from_loader_threads_are_announced_in_request_order_on_the_main_thread(int seed)
    {
        CoroutineManager.Initialize();
        var keys = Enumerable.Range(0, 16).Select(i => $"lang{i}").ToList();
        var answered = new List<string>();
        foreach (var key in keys)
        {
            _provider.SetLanguage(key, _ => answered.Add(key));
        }

        var random = new Random(seed);
        var loaders = Enumerable.Range(0, keys.Count).OrderBy(_ => random.Next())
            .Select(index => new Thread(() => _loader.Succeed(index))).ToList();
        // Joining the threads ensures that all 16 answers are in before the frame runs, so that
        // single frame must deliver the whole sequence.
        loaders.ForEach(t => t.Start());
        loaders.ForEach(t => t.Join());
        Host.Current.RunFrame(0.02f);

        Assert.Equal(keys, answered);
        Assert.Equal(keys, _changes);
        Assert.Equal("hello-lang15", _provider.GetLocalization("greeting"));
    }

    [Fact]
    public void Answers_from_a_loader_thread_reach_the_callbacks_on_the_main_thread_at_the_next_frame()
    {
        CoroutineManager.Initialize();
        var callbackThread = -1;
        _provider.SetLanguage("de", _ => callbackThread = Environment.CurrentManagedThreadId);

        var loader = new Thread(() => _loader.Succeed(0));
        loader.Start();
        loader.Join();

        // The new table can be read as soon as the loader thread has answered. The callback and
        // the change event wait for the frame, so the text can change before anyone is told.
        Assert.Equal("hello-de", _provider.GetLocalization("greeting"));
        Assert.Equal(-1, callbackThread);
        Assert.Empty(_changes);

        Host.Current.RunFrame(0.02f);
        Assert.Equal(Environment.CurrentManagedThreadId, callbackThread);
        Assert.Equal(["de"], _changes);
    }

    [Fact]
    public void Pending_change_then_the_default_language_applies_both_in_order()
    {
        // The default slot holds the "en" table from here on, at position 0. The later main
        // request for "en" can use that table without a load, yet it must wait for "de" at
        // position 1; otherwise "de" would end up as the final language.
        _provider.SetDefaultLanguage("en", null);
        _loader.Succeed(0);
        var answered = new List<string>();

        _provider.SetLanguage("de", _ => answered.Add("de"));
        _provider.SetLanguage("en", _ => answered.Add("en"));
        Assert.Empty(answered);

        _loader.Succeed(1);

        Assert.Equal(["de", "en"], answered);
        Assert.Equal(["de", "en"], _changes);
        Assert.Equal("en", _provider.Language);
        Assert.Same(_provider.DefaultLocalizations, _provider.LanguageLocalizations);
    }

    [Fact]
    public void Same_language_answers_at_once_unless_a_reload_is_forced()
    {
        _loader.AnswerAtOnce = true;
        _provider.SetLanguage("de", null);
        _changes.Clear();

        // Asking for the current language succeeds without a load or a change event. Forcing a
        // reload gives a second load and announces "de" again, although the key is the same.
        SimpleResponse? response = null;
        _provider.SetLanguage("de", r => response = r);
        Assert.True(response!.Success);
        Assert.Empty(_changes);
        Assert.Single(_loader.Loads);

        _provider.SetLanguage("de", r => response = r, forceReload: true);
        Assert.Equal(2, _loader.Loads.Count);
        Assert.Equal(["de"], _changes);
    }

    [Fact]
    public void A_table_shared_by_both_slots_survives_a_switch_of_the_main_language()
    {
        var shared = new DisposableTable { ["k"] = "v" };
        _provider.SetDefaultLanguage("en", null);
        _loader.Succeed(0, shared);
        // The main slot takes the table of the default slot, so no load is made and "de" below
        // gets position 1.
        _provider.SetLanguage("en", null);
        Assert.Same(shared, _provider.LanguageLocalizations);

        var replaced = new DisposableTable();
        _provider.SetLanguage("de", null);
        _loader.Succeed(1, replaced);
        // The default slot still uses the shared table, so leaving the main slot must not dispose
        // it. The table for "de" sits in the main slot alone and is disposed once "fr" replaces
        // it.
        Assert.False(shared.Disposed);

        _provider.SetLanguage("fr", null);
        _loader.Succeed(2);
        Assert.True(replaced.Disposed);
    }

    /// <summary>
    /// Covers a table that a waiting request needs although its slot is about to give it up. With
    /// false, installing "de" pushes the table out of the main slot; with true, "fr" pushes it out
    /// of the default slot. In both cases the queued "en" request must keep it alive until it is
    /// installed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_table_answered_at_once_behind_a_pending_change_is_not_disposed_before_it_is_installed(bool otherSlot)
    {
        var kept = new DisposableTable { ["k"] = "v" };
        if (otherSlot)
        {
            _provider.SetDefaultLanguage("en", null);
        }
        else
        {
            _provider.SetLanguage("en", null);
        }

        _loader.Succeed(0, kept);
        _provider.SetLanguage("de", null);
        // This request is met from the table already held and makes no load, so "fr" below is at
        // position 2. It still queues behind "de".
        _provider.SetLanguage("en", null);
        if (otherSlot)
        {
            // The default slot moves on while the main request for its old table still waits.
            _provider.SetDefaultLanguage("fr", null);
            _loader.Succeed(2);
        }

        _loader.Succeed(1, new DisposableTable());

        Assert.Same(kept, _provider.LanguageLocalizations);
        Assert.False(kept.Disposed);
        Assert.Equal("v", _provider.GetLocalization("k"));
    }

    [Fact]
    public void Failed_load_keeps_the_slot_and_reports_the_error()
    {
        // The "de" load is answered at once and never held, so the failing "fr" load has position
        // 0.
        _loader.AnswerAtOnce = true;
        _provider.SetLanguage("de", null);
        _loader.AnswerAtOnce = false;
        SimpleResponse? response = null;

        _provider.SetLanguage("fr", r => response = r);
        _loader.Fail(0, "no pack");

        Assert.Equal("no pack", response!.Error!.Message);
        Assert.True(response.HasErrors);
        Assert.Equal("de", _provider.Language);
        Assert.Equal("hello-de", _provider.GetLocalization("greeting"));
    }

    [Fact]
    public void Missing_language_provider_fails_the_request()
    {
        // Without a language provider the request is answered with an error before SetLanguage
        // returns, and the supported languages are an empty set, not null.
        using var bare = new LocalizationProvider();
        SimpleResponse? response = null;
        bare.SetLanguage("de", r => response = r);
        Assert.Equal("LanguageProvider is null", response!.Error!.Message);
        Assert.Empty(bare.GetSupportedLanguages());
    }

    [Fact]
    public void Initialisation_reports_the_default_failure_and_still_installs_the_main_language()
    {
        SimpleResponse? response = null;
        // The main language is the first argument, but the default language is loaded first: "en"
        // has position 0 and "de" position 1. A failed default is reported without stopping the
        // main language.
        _provider.Initialize("de", "en", r => response = r);
        _loader.Fail(0, "no en");
        _loader.Succeed(1);

        Assert.Equal("no en", response!.Error!.Message);
        Assert.Equal("de", _provider.Language);
    }

    [Fact]
    public void Initialisation_names_both_failures()
    {
        SimpleResponse? response = null;
        _provider.Initialize("de", "en", r => response = r);
        _loader.Fail(0, "no en");
        _loader.Fail(1, "no de");

        // When both loads fail, the two errors are joined under one heading. In the test above,
        // with the default failure alone, the message is just "no en".
        Assert.Equal("Initialization error: Can't load default language 'en': no en\nCan't load language 'de: no de'",
            response!.Error!.Message);
    }

    [Fact]
    public async Task Async_initialisation_without_default_loads_the_main_language_into_both_slots_default_first()
    {
        _loader.AnswerAtOnce = true;

        // An empty default key makes the main key serve both slots, and the loader is asked for it
        // twice.
        Assert.True(await _provider.Initialize("de", ""));

        Assert.Equal(["de", "de"], _loader.Loads);
        Assert.Equal(("de", "de"), (_provider.Language, _provider.DefaultLanguage));
    }

    [Fact]
    public async Task Async_change_fails_with_the_load_error()
    {
        // The overload without a callback returns a task, which faults with the loader's own
        // IOException instead of carrying an error response.
        var task = _provider.SetLanguage("de", forceReload: false);
        _loader.Fail(0, "no pack");
        Assert.Equal("no pack", (await Assert.ThrowsAsync<IOException>(() => task)).Message);
    }

    [Fact]
    public async Task Dispose_cancels_pending_requests_and_ignores_late_answers()
    {
        SimpleResponse? response = null;
        _provider.SetLanguage("de", r => response = r);
        var pending = _provider.SetLanguage("fr", forceReload: false);
        var initializing = _provider.Initialize("it", "es");

        // Dispose must finish every waiting request, or the awaits below would hang. Callbacks
        // receive an OperationCanceledException as the error, and tasks end by throwing one.
        _provider.Dispose();

        Assert.IsType<OperationCanceledException>(response!.Error);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => pending);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => initializing);

        // A loader may answer after disposal. The answer must change nothing: "en" is the language
        // set before any load, and with no table a lookup returns its key.
        _loader.Succeed(0);
        Assert.Empty(_changes);
        Assert.Equal("en", _provider.Language);
        Assert.Equal("greeting", _provider.GetLocalization("greeting"));
    }

    [Fact]
    public void Lookups_fall_back_from_main_to_default_to_handler_to_key()
    {
        // Each table holds "greeting" and one key of its own. So "greeting" shows that the main
        // table wins, and "only-en" shows the step to the default table.
        _provider.SetDefaultLanguage("en", null);
        _loader.Succeed(0);
        _provider.SetLanguage("de", null);
        _loader.Succeed(1);

        Assert.Equal("hello-de", _provider.GetLocalization("greeting"));
        Assert.Equal("en", _provider.GetLocalization("only-en"));
        Assert.Equal("absent", _provider.GetLocalization("absent"));
        Assert.True(_provider.HasLocalization("only-en"));
        Assert.True(_provider.TryGetLocalization("only-de", out var text));
        Assert.Equal("de", text);
        Assert.False(_provider.TryGetLocalization("absent", out text));
        Assert.Equal("", text);

        // An empty key gives an empty text in a plain lookup, but TryGetLocalization rejects it
        // with an exception. The same method returns false and an empty text for a key that is
        // merely absent.
        Assert.Equal("", _provider.GetLocalization(""));
        Assert.Throws<ArgumentNullException>(() => _provider.GetLocalization(null, throwException: true));
        Assert.Throws<ArgumentNullException>(() => _provider.TryGetLocalization("", out _));
        Assert.Equal("Localization for key 'absent' not found in localization database",
            Assert.Throws<Exception>(() => _provider.GetLocalization("absent", throwException: true)).Message);

        _provider.MissedLocalizationKeyHandler = key => $"?{key}?";
        Assert.Equal("?absent?", _provider.GetLocalization("absent"));
    }

    [Fact]
    public void Formatting_falls_back_to_the_handler_or_the_raw_text()
    {
        _provider.SetLanguage("de", null);
        _loader.Succeed(0, new LocalizationTable { ["two"] = "{0} and {1}" });

        Assert.Equal("a and b", _provider.GetFormattedLocalization("two", "a", "b"));
        // The text needs two arguments and gets one. The format error is not thrown: the raw text
        // comes back, or the handler's result once a handler is set.
        Assert.Equal("{0} and {1}", _provider.GetFormattedLocalization("two", "a"));
        _provider.WrongFormatLocalizationArgsHandler = (key, args) => $"{key}/{args.Length}";
        Assert.Equal("two/1", _provider.GetFormattedLocalization("two", "a"));
        // Called by class name because C# prefers a fitting instance method to an extension, and
        // the instance GetLocalization has a bool parameter, throwException. Here true asks for
        // upper case, applied to the arguments as well.
        Assert.Equal("A AND B", LocalizationProviderExtensions.GetFormattedLocalization(_provider, "two", true, "a", "b"));
        Assert.Equal("{0} AND {1}", LocalizationProviderExtensions.GetLocalization(_provider, "two", true));
    }
}
