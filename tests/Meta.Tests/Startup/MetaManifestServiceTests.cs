/*
 * Checks how the manifest service picks the entry for the running version, finds regions and
 * hosts, retries downloads, and reports trouble through popups, analytics and logs. Each test
 * builds a Fixture, which wires the service to recording analytics, scripted popups and a scripted
 * transport, then reads back what those recorded. Parsing and lookup tests hand the text in
 * through ParseVersionSettings or Load. Download tests run UpdateCurrentManifestEntry against
 * canned answers, a test peer or a small local server. What the transport is told must be set
 * before the update starts, because it chooses its answer at the moment of each read.
 */
using Deduz;
using Playhost;
using ReactiveBindings;
using Vantor;
using Vantor.Analytics;
using Vantor.Context.Definitions;
using Vantor.Definitions;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Vantor.Meta.Core;
using Vantor.Popups;
using Vantor.Services;
using Vantor.Signals;
using Environment = Vantor.Context.Definitions.Environment;

namespace Meta.Tests.Startup;

public sealed class MetaManifestServiceTests
{
    /// <summary>
    /// Leaving environments null drops the key altogether, while "{}" writes an empty object; the
    /// embedded-environments test needs both forms. The tests expect the lower-case versionSettings
    /// and the capitalised Environments both to be read.
    /// </summary>
    private static string Manifest(string entries, string? environments = null) =>
        "{\"versionSettings\":[" + entries + "]" + (environments is null ? string.Empty : ",\"Environments\":" + environments) + "}";

    /// <summary>
    /// The flag is spelled out by hand because a C# bool formats as "True" or "False", which JSON
    /// does not accept.
    /// </summary>
    private static string Entry(string version, string environment, bool maintenance = false) =>
        $"{{\"Version\":\"{version}\",\"Environment\":\"{environment}\",\"Maintenance\":{(maintenance ? "true" : "false")}}}";

    /// <summary>
    /// Each row holds the running version, the manifest, and the environment expected, where null
    /// means no entry may be chosen. In the first row 1.0.0 meets the entries a, u and b: a and b
    /// match exactly, and b wins as the later one.
    /// </summary>
    public static TheoryData<string, string, string?> Selections => new()
    {
        // The last exact match wins over the fallback, wherever it stands.
        { "1.0.0", Manifest(Entry("1.0.0", "a") + "," + Entry("undefine", "u") + "," + Entry("1.0.0", "b")), "b" },
        { "3.1", Manifest(Entry("undefine", "first") + "," + Entry("undefine", "second")), "second" },
        // An absent part is not a zero.
        { "1.2", Manifest(Entry("1.2.0", "a") + "," + Entry("undefine", "u")), "u" },
        { "1.2.0.0", Manifest(Entry("1.2.0.0", "a")), "a" },
        { "1.2", Manifest(Entry("1.2.0", "a")), null },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void The_running_versions_entry_is_chosen(string running, string manifest, string? environment)
    {
        var service = new Fixture(running).Service;

        var chosen = service.ParseVersionSettings(manifest);

        Assert.Equal(environment, chosen.Environment);
        // The parsed manifest is kept even when no entry in it fits the running version.
        Assert.NotNull(service.Manifest.VersionSettings);
        // With no match the whole entry must be the default value, not merely one that lacks an
        // environment.
        if (environment is null)
        {
            Assert.Equal(default, chosen);
        }
    }

    /// <summary>
    /// In the first text the entry "2.0" matches the running version, yet the malformed "two" after
    /// it still sinks the manifest, so a good match does not excuse a bad neighbour. The
    /// exception's type is left open; only the refusal counts.
    /// </summary>
    [Theory]
    [InlineData("{\"VersionSettings\":[{\"Version\":\"2.0\"},{\"Version\":\"two\"}]}")]
    [InlineData("{\"CommonSettings\":{}}")]
    [InlineData("[1]")]
    [InlineData("")]
    public void A_manifest_that_does_not_parse_is_refused(string text)
    {
        var service = new Fixture("2.0").Service;

        Assert.ThrowsAny<Exception>(() => service.ParseVersionSettings(text));
    }

    [Fact]
    public void A_running_version_that_is_no_dotted_number_is_refused()
    {
        // The version is parsed while the service is being constructed, so it is the Fixture
        // constructor that throws; the Service getter only returns what was built.
        Assert.Throws<FormatException>(() => new Fixture("local-build").Service);
    }

    [Fact]
    public void Without_a_match_there_is_no_host_and_no_environment()
    {
        var service = new Fixture("9.9").Service;
        Load(service, Manifest(Entry("1.0", "a")));

        // When no entry matches, lookups answer with null or default values and do not throw. That
        // differs from an entry naming an environment the manifest's own list lacks, which is an
        // error.
        Assert.Null(service.GetMetaHostId().Value);
        Assert.Null(service.CurrentEnvironment);
        Assert.Equal(default, service.GetCurrentMetaLink("any"));
    }

    [Fact]
    public void Regions_come_from_the_manifest_and_an_unlisted_environment_is_an_error()
    {
        var service = new Fixture("1.0").Service;
        // The "us" region carries no pingPort, so a region without one must still load.
        const string Listed = "{\"prod\":{\"Regions\":[{\"id\":\"eu\",\"host\":\"eu.example\",\"encryptPort\":7700,\"pingPort\":7701},"
            + "{\"id\":\"us\",\"host\":\"us.example\",\"encryptPort\":7800}]}}";

        Load(service, Manifest(Entry("1.0", "prod"), Listed));
        Assert.False(service.Manifest.UseEmbeddedEnvironments);
        Assert.Equal("us.example", service.GetCurrentMetaLink("us").host);
        Assert.Equal("eu.example", service.GetCurrentMetaLink("").host);
        // A region that is not listed, such as "mars", falls back to the first region of the
        // environment, here eu.
        Assert.Equal("eu.example", service.GetCurrentMetaLink("mars").host);
        Assert.Equal(7701, service.GetCurrentMetaLink("eu").pingPort);

        // Loading again on the same service replaces the earlier manifest, so nothing of "prod"
        // may linger in the answers below.
        Load(service, Manifest(Entry("1.0", "staging"), Listed));
        Assert.Null(service.CurrentEnvironment);
        // The property reports the missing environment as null, but asking for a link throws,
        // because the manifest brought its own list and "staging" is not in it.
        Assert.Throws<KeyNotFoundException>(() => service.GetCurrentMetaLink("eu"));
    }

    /// <summary>
    /// A missing Environments key and an empty object must both count as "none given" and switch to
    /// the embedded ones.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{}")]
    public void Without_manifest_environments_the_embedded_ones_apply(string? environments)
    {
        var fixture = new Fixture("1.0");
        var service = fixture.Service;

        Load(service, Manifest(Entry("1.0", "local"), environments));
        Assert.True(service.Manifest.UseEmbeddedEnvironments);
        Assert.Equal("local", service.CurrentEnvironment!.Value.Regions[0].id);
        Assert.Equal(Fixture.LocalLink, service.GetCurrentMetaLink(""));
        // The cast picks the interface's form of the method, which returns "host:port" as text,
        // built from encryptPort and not from pingPort.
        Assert.Equal("127.0.0.1:7700", ((IMetaManifestService)service).GetCurrentMetaLink("local"));

        Load(service, Manifest(Entry("1.0", "elsewhere"), environments));
        Assert.Null(service.CurrentEnvironment);
        // Among the embedded environments an unknown name gives a default link, where the
        // manifest's own list would throw.
        Assert.Equal(default, service.GetCurrentMetaLink("local"));
    }

    [Fact]
    public async Task Three_failed_web_requests_then_the_http_client_reads_the_peers_manifest()
    {
        await using var peer = await TestPeer.StartAsync();
        var fixture = new Fixture("1.0", new Uri(peer.WebEndpoint, "meta/manifest").ToString());
        // Only the three web requests are scripted. HttpText stays null, so the read that follows
        // goes over HTTP to the peer's address.
        fixture.Transport.WebAnswers = [Failed500(), Failed500(), Failed500()];

        await fixture.Service.UpdateCurrentManifestEntry(CancellationToken.None);

        Assert.Equal(new VersionSettings { Version = "undefine", Environment = "local" }, fixture.Service.CurrentVersionSettings);
        // The test peer's manifest asks its clients for a patient silence time.
        Assert.Equal(new CommonSettings { ReconnectTime = 10, SilenceTime = 120, UseCdnCatalog = true, UseHttpClient = true }, fixture.Service.Manifest.CommonSettings);
        Assert.True(fixture.Service.Manifest.UseEmbeddedEnvironments);
        // Three failed requests leave four error events, one more than the attempts; the
        // stopped-peer test counts the same extra one.
        Assert.Equal(4, fixture.Analytics.Events.Count(static e => e.Name == MetaManifestService.MetaManifestErrorsEvent));
        // Events outside the funnel must ask for an immediate flush.
        Assert.All(fixture.Analytics.Events.Where(static e => e.Name != Fixture.Funnel), static e => Assert.True(e.Flush));
        Assert.Equal([StartAppFunnel.MetaManifestStart, StartAppFunnel.MetaManifestSuccess], fixture.Steps);
        // Three attempts have two pauses of 200 ms between them, and none after the last. The
        // scripted transport only notes the pauses, so the test does not wait.
        Assert.Equal([200, 200], fixture.Transport.Delays);
    }

    [Fact]
    public async Task A_web_host_answering_500_three_times_to_the_engines_request_leaves_the_manifest_to_the_http_client()
    {
        using var host = new HeadlessHost();
        using var server = new ScriptedTlsServer();
        // The server side starts before the update and runs alongside it; its task is awaited only
        // at the end, for the number of requests answered.
        var served = Serve(server, [500, 500, 500, 200], Manifest(Entry("undefine", "local")));
        var fixture = new Fixture("1.0", $"https://127.0.0.1:{server.Port}/meta/manifest");
        fixture.Transport.EngineRequest = true;

        // The engine's request is stepped by the host's frames.
        var update = fixture.Service.UpdateCurrentManifestEntry(CancellationToken.None);
        // The update is not awaited here, because the engine's request moves only when this thread
        // steps frames. The short sleep gives the server time to answer between frames, and the
        // limit of 2000 frames, at least four seconds of sleeping, ends a download that hangs.
        for (var frame = 0; frame < 2000 && !update.IsCompleted; frame++)
        {
            host.Step(0.02f);
            Thread.Sleep(2);
        }

        // This must come before the await: once the loop is over nothing steps the frames, so
        // awaiting an unfinished request could hang the test.
        Assert.True(update.IsCompleted, "the download did not end");
        await update;
        // Three 500 answers and one 200 make four. Together with the WebReads count of three
        // below, this shows the fourth request came from the HTTP client.
        Assert.Equal(4, await served);
        Assert.Equal(new VersionSettings { Version = "undefine", Environment = "local" }, fixture.Service.CurrentVersionSettings);
        var errors = fixture.Analytics.Events.Where(static e => e.Name == MetaManifestService.MetaManifestErrorsEvent).ToList();
        Assert.Equal(4, errors.Count);
        Assert.All(errors, static e => Assert.Equal("HTTP/1.1 500 Internal Server Error", e["message"]));
        Assert.Equal([StartAppFunnel.MetaManifestStart, StartAppFunnel.MetaManifestSuccess], fixture.Steps);
        Assert.Equal(3, fixture.Transport.WebReads);
    }

    // Answers one request per connection with the statuses in order, the last with the text; how many were answered.
    private static async Task<int> Serve(ScriptedTlsServer server, int[] statuses, string text)
    {
        var answered = 0;
        foreach (var status in statuses)
        {
            // One connection is accepted per status. A null stream means no TLS handshake was
            // completed, which fails the serving task instead of leaving the count short.
            using var tls = await server.AcceptAsync(TimeSpan.FromSeconds(20)) ?? throw new InvalidOperationException("no handshake");
            var head = new List<byte>();
            var one = new byte[1];
            // Reads byte by byte up to the blank line that ends the headers (CR LF CR LF). The
            // requests are expected to carry no body, so nothing after it is read.
            while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
            {
                // A read of zero bytes means the client closed early. The 16 KiB limit keeps a
                // head that never ends from growing without bound.
                if (await tls.ReadAsync(one) == 0 || head.Count > 16 * 1024)
                {
                    throw new InvalidOperationException("the request ended before its headers");
                }

                head.Add(one[0]);
            }

            var body = status == 200 ? System.Text.Encoding.UTF8.GetBytes(text) : [];
            var reason = status == 200 ? "OK" : "Internal Server Error";
            // "Connection: close" makes the client open a new connection for its next request,
            // which the accept per status above depends on.
            var response = $"HTTP/1.1 {status} {reason}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await tls.WriteAsync(System.Text.Encoding.ASCII.GetBytes(response));
            await tls.WriteAsync(body);
            await tls.FlushAsync();
            answered++;
        }

        return answered;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_manifest_read_is_logged_in_single_lines_without_its_text(bool byHttpClient)
    {
        // A line break after every comma is still valid JSON but spreads the manifest over several
        // lines, so a log that quoted the raw text would show it.
        var text = Manifest(Entry("1.0", "local")).Replace(",", ",\n", StringComparison.Ordinal);
        var fixture = new Fixture("1.0");
        // Either three failures push the read on to the HTTP client, or one good web answer ends
        // it at once. HttpText is set in both cases but is reached only in the first.
        fixture.Transport.WebAnswers = byHttpClient ? [Failed500(), Failed500(), Failed500()] : [new ManifestAnswer(200, text, null, false)];
        fixture.Transport.HttpText = text;
        using var log = new TestSupport.LogCapture();

        await fixture.Service.UpdateCurrentManifestEntry(CancellationToken.None);

        Assert.Equal("local", fixture.Service.CurrentVersionSettings.Environment);
        var told = log.Of(TQ.Logs.Infrastructure.LogLevel.Info);
        Assert.Contains(told, static l => l.Contains("manifest", StringComparison.OrdinalIgnoreCase));
        // A line break or the quoted "Version" key would each betray that manifest text reached
        // the log.
        Assert.DoesNotContain(told, static l => l.Contains('\n', StringComparison.Ordinal) || l.Contains("\"Version\"", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Maintenance_keeps_its_popup_coming_back_until_a_download_clears_it()
    {
        // The test keeps hold of the settings object it gives the peer, so changing it later
        // changes what the peer serves while it runs.
        var manifest = new ManifestSettings { Maintenance = true };
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { Manifest = manifest });
        var fixture = new Fixture("1.0", new Uri(peer.WebEndpoint, "meta/manifest").ToString());
        fixture.Transport.WebFromHttp = true;
        await fixture.Service.UpdateCurrentManifestEntry(CancellationToken.None);
        fixture.Popups.OnShow = popup =>
        {
            Assert.Equal(PopupId.Maintenance, popup.Id);
            // A popup is added to Shown before OnShow runs, so a count of 2 means the second popup
            // is the one now showing.
            if (fixture.Popups.Shown.Count == 2)
            {
                manifest.Maintenance = false;
            }
        };

        await fixture.Service.CheckMaintenance(CancellationToken.None);

        Assert.Equal([Priority.High, Priority.High], fixture.Popups.Priorities);
        Assert.False(fixture.Service.CurrentVersionSettings.Maintenance);
        // The reads are the update above, one after the first popup that still finds maintenance,
        // and one after the second popup that finds it cleared.
        Assert.Equal(3, fixture.Transport.WebReads);
    }

    [Fact]
    public async Task A_stopped_peer_ends_in_the_disconnect_popup_and_a_disconnect()
    {
        var peer = await TestPeer.StartAsync();
        var link = new Uri(peer.WebEndpoint, "meta/manifest").ToString();
        // The address is taken before the peer stops, so it is well formed but has nothing behind
        // it any more.
        await peer.DisposeAsync();
        var fixture = new Fixture("1.0", link);
        fixture.Transport.WebFromHttp = true;

        await Assert.ThrowsAsync<ClientDisconnectedException>(() => fixture.Service.UpdateCurrentManifestEntry(CancellationToken.None));

        Assert.Equal(PopupId.DisconnectedMeta, Assert.Single(fixture.Popups.Shown).Id);
        Assert.Equal([Priority.Highest], fixture.Popups.Priorities);
        // There are four error events in all; taking off the extra one leaves the three web
        // attempts.
        Assert.Equal(3, fixture.Analytics.Events.Count(static e => e.Name == MetaManifestService.MetaManifestErrorsEvent) - 1);
        Assert.Equal(2, fixture.Analytics.Events.Count(static e => e.Name == MetaManifestService.MetaManifestHttpClientErrorEvent));
        // The success step must be missing, so the funnel shows the start as unfinished.
        Assert.Equal([StartAppFunnel.MetaManifestStart], fixture.Steps);
    }

    [Fact]
    public async Task A_server_certificate_of_another_authority_is_refused()
    {
        // The test authority is trusted first, so what is refused below is the other authority in
        // particular. The service is left out and the default transport is called directly, which
        // lets the raw exception be examined.
        TestAuthority.Trust();
        using var other = CertificateAuthority.Create(TimeProvider.System);
        using var server = new ScriptedTlsServer(other);
        var accepted = server.AcceptAsync(TimeSpan.FromSeconds(5));

        var error = await Assert.ThrowsAsync<HttpRequestException>(() => ManifestTransport.Default.HttpRead($"https://127.0.0.1:{server.Port}/meta/manifest"));

        // The inner exception tells a refused certificate from a connection that failed for some
        // other reason.
        Assert.IsType<System.Security.Authentication.AuthenticationException>(error.InnerException);
        (await accepted)?.Dispose();
    }

    [Fact]
    public async Task A_text_that_is_no_manifest_is_a_parse_error_before_the_disconnect()
    {
        // The download itself succeeds here, so the failure can come only from reading the text as
        // a manifest.
        using var server = new Vantor.Testing.LoopbackServer(_ => Vantor.Testing.LoopbackReply.Text("<html>not a manifest</html>"));
        var fixture = new Fixture("1.0", server.Url("/meta/manifest"));
        fixture.Transport.WebFromHttp = true;

        await Assert.ThrowsAsync<ClientDisconnectedException>(() => fixture.Service.UpdateCurrentManifestEntry(CancellationToken.None));

        Assert.Single(fixture.Analytics.Events, static e => e.Name == MetaManifestService.MetaManifestParseErrorEvent);
    }

    [Fact]
    public async Task A_version_marked_for_update_brings_its_dialog_back_after_every_confirm()
    {
        var fixture = new Fixture("1.0");
        // The running version 1.0 has no entry of its own, so the "undefine" entry and its update
        // flag apply.
        Load(fixture.Service, Manifest("{\"Version\":\"undefine\",\"Environment\":\"local\",\"NewVersionAvailable\":true}"));
        using var stop = new CancellationTokenSource();
        fixture.Transport.OnDialog = () =>
        {
            // The check brings its dialog back after each confirm, so the third dialog throws to
            // end it.
            if (fixture.Transport.Dialogs.Count == 3)
            {
                throw new OperationCanceledException();
            }
        };

        await Assert.ThrowsAsync<OperationCanceledException>(fixture.Service.CheckNewVersion);

        Assert.Equal(3, fixture.Transport.Dialogs.Count);
        Assert.Equal(("Update", "A new version is out", "Go"), fixture.Transport.Dialogs[0]);
        // The store opens after a dialog is confirmed. The third dialog throws before it returns,
        // so only the first two lead there.
        Assert.Equal(2, fixture.Transport.StoreOpens);
    }

    /// <summary>Makes the text the current manifest, as a download does.</summary>
    private static void Load(MetaManifestService service, string text) => service.UseManifestText(text);

    /// <summary>
    /// The message has the same form as the status line the engine's request reports, which another
    /// test compares word for word.
    /// </summary>
    private static ManifestAnswer Failed500() => new(500, null, "HTTP/1.1 500 Internal Server Error", true);

    /// <summary>The service over scripted popups, analytics and transport, with one embedded environment "local".</summary>
    internal sealed class Fixture
    {
        /// <summary>
        /// The popup makers are static, so every fixture shares the same ones.
        /// </summary>
        private static readonly PopupMakers Notices = LatePopups.Notices();

        public const string Funnel = "start-funnel";

        public static readonly MetaLink LocalLink = new() { id = "local", host = "127.0.0.1", encryptPort = 7700, pingPort = 7701 };

        /// <summary>
        /// The default address is for tests that never read over the network; those that do pass
        /// the address of their own server.
        /// </summary>
        public Fixture(string version, string link = "https://127.0.0.1:1/meta/manifest")
        {
            var map = DataAsset.CreateInstance<MetaLinkMap>();
            map.metaManifestAndroidLink = link;
            var embedded = DataAsset.CreateInstance<EmbeddedEnvironments>();
            embedded.embeddedEnvironments = [new EnvironmentEntry { id = "local", environment = new Environment { Regions = [LocalLink] } }];
            map.embeddedEnvironments = embedded;
            // The recorders below are property initialisers, which run before the constructor
            // body, so they exist here. The service and its funnel share one Analytics, which is
            // why tests separate the funnel's events by name.
            Service = new MetaManifestService(map, null, new ZendeskService(new SignalDispatcher<ApplicationPausedSignal>()), Popups, Analytics,
                new AnalyticsFunnel(Analytics, Funnel, "00"), new Texts(), version, Transport, Notices.Get<MaintenancePopupMaker>(),
                Notices.Get<DisconnectPopupMaker>());
        }

        public TestSupport.RecordingAnalytics Analytics { get; } = new();

        public ScriptedPopups Popups { get; } = new();

        public ScriptedTransport Transport { get; } = new();

        public MetaManifestService Service { get; }

        /// <summary>
        /// Picks the funnel's events out of the shared list, in the order they were sent, and gives
        /// their step names.
        /// </summary>
        public string[] Steps => [.. Analytics.Events.Where(static e => e.Name == Funnel).Select(static e => (string)e[AnalyticsFunnel.StepParamKey]!)];
    }

    /// <summary>
    /// Stands in for the network, the clock and the dialogs. A web request takes the first source
    /// that applies: scripted answers, then the engine's own request, then an HTTP read, and
    /// otherwise a failure. Overrides left unset fall through to the real transport for HTTP reads.
    /// </summary>
    internal sealed class ScriptedTransport : ManifestTransport
    {
        public List<ManifestAnswer> WebAnswers { get; set; } = [];

        /// <summary>Answers the engine's request with a plain HTTP read of the address.</summary>
        public bool WebFromHttp { get; set; }

        public int WebReads { get; private set; }

        /// <summary>Reads with the engine's own web request once the scripted answers are used up.</summary>
        public bool EngineRequest { get; set; }

        public List<int> Delays { get; } = [];

        public List<(string, string, string)> Dialogs { get; } = [];

        public Action? OnDialog { get; set; }

        public int StoreOpens { get; private set; }

        public override async Task<ManifestAnswer> WebRequest(string link, CancellationToken token)
        {
            // Counted before any source is chosen, so failed and engine requests count too.
            WebReads++;
            // Answers are used up from the front; once the list is empty, later requests go on to
            // the other sources.
            if (WebAnswers.Count > 0)
            {
                var answer = WebAnswers[0];
                WebAnswers.RemoveAt(0);
                return answer;
            }

            if (EngineRequest)
            {
                return await base.WebRequest(link, token);
            }

            if (!WebFromHttp)
            {
                // A test that sets up no source gets an ordinary failed answer, not an exception,
                // so the service goes through its normal retries.
                return new ManifestAnswer(0, null, "no answer scripted", true);
            }

            // A real web request reports failure in its answer, so the exception is turned into
            // one. Status 0 stands for a failure with no HTTP response, such as a refused
            // connection; other exception types pass through.
            try
            {
                return new ManifestAnswer(200, await HttpRead(link), null, false);
            }
            catch (HttpRequestException e)
            {
                return new ManifestAnswer((long?)e.StatusCode ?? 0, null, e.Message, true);
            }
        }

        /// <summary>The HTTP client's answer instead of a read of the address.</summary>
        public string? HttpText { get; set; }

        public override Task<string> HttpRead(string link) => HttpText is { } text ? Task.FromResult(text) : base.HttpRead(link);

        /// <summary>
        /// Finishing at once keeps retry tests fast, while the recorded values still show how long
        /// the service meant to wait.
        /// </summary>
        public override Task Delay(int milliseconds, CancellationToken token)
        {
            Delays.Add(milliseconds);
            return Task.CompletedTask;
        }

        public override Task ShowDialog(string title, string message, string confirm)
        {
            Dialogs.Add((title, message, confirm));
            // The dialog is recorded before the callback runs, so a callback that throws still
            // leaves its dialog in the list.
            OnDialog?.Invoke();
            return Task.CompletedTask;
        }

        public override void OpenStorePage(string address) => StoreOpens++;
    }

    internal sealed class ScriptedPopups : IPopupService
    {
        public List<IPopup> Shown { get; } = [];

        public List<Priority> Priorities { get; } = [];

        public Action<IPopup>? OnShow { get; set; }

        public Priority HighestPriority => Priority.Lowest;

        public PopupId ActualPopup => PopupId.Undefined;

        /// <summary>
        /// Returns a finished task, as if the player closed the popup at once, so callers that wait
        /// for closing go straight on. OnShow runs after recording and may change the scene for the
        /// next round.
        /// </summary>
        public Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token) where TPopup : IPopup
        {
            Shown.Add(popup);
            Priorities.Add(priority);
            OnShow?.Invoke(popup);
            return Task.CompletedTask;
        }

        /// <summary>
        /// Throws so that a call by popup id fails the test instead of going unrecorded.
        /// </summary>
        public Task ShowPopup(PopupId popupId, StyleId styleId, Priority priority, CancellationToken token) => throw new NotSupportedException();

        public void ClearAllPopups()
        {
        }

        public void SaveHistory()
        {
        }

        public void RestoreHistory(CancellationToken token)
        {
        }

        public void ClearHistory()
        {
        }
    }

    private sealed class Texts : ILocalizationService
    {
        private static readonly Dictionary<string, string> Known = new()
        {
            [MetaManifestService.NewVersionTitleKey] = "Update",
            [MetaManifestService.NewVersionMessageKey] = "A new version is out",
            [MetaManifestService.NewVersionConfirmKey] = "Go",
        };

        public IReadOnlyList<string> SupportedLanguageIds => ["enUS"];

        public string CurrentLanguageId => "enUS";

        /// <summary>
        /// A key outside the three leaves text null in spite of its non-null type, so callers must
        /// look at the returned flag first.
        /// </summary>
        public bool TryLocalize(string key, out string text) => Known.TryGetValue(key, out text!);

        public void ChangeLocale(string locale)
        {
        }

        public Task Actualize(ISatchelDefinitionCatalog catalog) => Task.CompletedTask;

        public IDisposable? Subscribe(ISubscriber subscriber) => null;
    }
}
