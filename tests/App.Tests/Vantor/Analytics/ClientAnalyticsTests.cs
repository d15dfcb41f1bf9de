/*
 * Exercises the client analytics chain: the adapter over the SDK, the service that mounts it with
 * a key, the network type kept in crash reports, and the two battle event senders. The constructor
 * prepares a temporary folder holding an accepted consent record, then builds the SDK over that
 * folder and a fake time provider. The adapter tests read events back from the SDK's store file,
 * while the service and sender tests look at a recording double or at captured log lines. Services
 * are pushed onto the shared kernel, and pauses reach them through the shared dispatcher. Dispose
 * unwinds this in a fixed order that ends with the folder.
 */
using System.Text.Json.Nodes;
using Deduz;
using Microsoft.Extensions.Time.Testing;
using Playhost;
using Playhost.Native;
using TQ.NativeServices;
using TQ.NativeServices.Core;
using Vantor.Analytics;
using Vantor.Context.Definitions;
using Vantor.Foundation.Analytics;
using Vantor.Services;
using Vantor.Signals;
using CrashBridge = TQ.NativeServices.Crashlytics.Crashlytics;

namespace App.Tests.Vantor.Analytics;

public sealed class ClientAnalyticsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The fresh GUID gives each test instance a folder of its own, so store files from tests
    /// running side by side cannot mix.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "client-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _time = new();
    private readonly TallylineSdk _sdk;
    private readonly Kernel _kernel = new();
    private readonly SignalDispatcher<ApplicationPausedSignal> _pauses = new();

    public ClientAnalyticsTests()
    {
        Directory.CreateDirectory(_folder);
        // The consent record goes to disk before the SDK is constructed over the same folder, so
        // it is there from the SDK's first look.
        new ConsentRecord { AgreementAccepted = true }.Write(_folder);
        _sdk = new TallylineSdk(_folder, _time);
    }

    /// <summary>
    /// The kernel goes first, so services still mounted are taken down while the SDK and the host
    /// exist. The folder goes last because the SDK was built over it.
    /// </summary>
    public void Dispose()
    {
        _kernel.Dispose();
        _sdk.Dispose();
        // A started native side keeps watching the screen until its host ends.
        NativeSide.WaitIdle(TimeSpan.FromSeconds(10));
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The store holds one JSON object per line, and the names come back in file order. A file not
    /// yet written reads as no events, which lets a test check that nothing was flushed.
    /// </summary>
    private string[] StoredNames() => File.Exists(_sdk.StorePath)
        ? [.. File.ReadAllLines(_sdk.StorePath).Select(static l => (string)JsonNode.Parse(l)!["name"]!)]
        : [];

    [Fact]
    public void Init_sets_the_sdk_up_once_with_its_session_and_a_heartbeat_that_tells_whether_a_battle_is_on()
    {
        var analytics = new TallylineClientAnalytics(_sdk);
        // The flag is set both before and after Init, so setting it early must not fail although
        // no set-up has happened yet.
        analytics.HeartbeatSetInBattle(true);
        analytics.Init("key-1");
        // The second key must change nothing: the store below holds a single session_start.
        analytics.Init("key-2");
        analytics.HeartbeatSetInBattle(true);
        // Without the flush flag the event only waits in memory, and so does the session start,
        // hence the empty store on the next line.
        analytics.TrackEvent("quiet", new Dictionary<string, object?>(), false);
        Assert.Empty(StoredNames());

        // A flushed event takes the waiting ones with it, so three names land in the order they
        // were tracked.
        analytics.TrackEvent("loud", new Dictionary<string, object?>(), true);
        Assert.Equal(["session_start", "quiet", "loud"], StoredNames());

        // Moving the fake time on by whole send periods brings the heartbeat without real waiting.
        // Single then demands exactly one heartbeat in the store after three periods.
        for (var i = 0; i < 3; i++)
        {
            _time.Advance(TallylineSdk.SendPeriod);
        }

        var beat = File.ReadAllLines(_sdk.StorePath).Select(static l => JsonNode.Parse(l)!).Single(n => (string)n["name"]! == "heartbeat");
        Assert.True((bool)beat["properties"]!["in_match"]!);
        Assert.True(analytics.IsReady);
    }

    [Fact]
    public void A_failed_set_up_is_logged_leaves_the_analytics_not_ready_and_may_be_tried_again()
    {
        using var log = new LogCapture();
        var analytics = new TallylineClientAnalytics(_sdk);

        // The exception does not leave Init. A caller learns of the failure only from IsReady and
        // the error line in the log.
        analytics.Init(string.Empty);

        Assert.False(analytics.IsReady);
        Assert.True(log.WaitFor(static l => l.StartsWith("Error|", StringComparison.Ordinal) && l.Contains("setup exception: The analytics token is empty.", StringComparison.Ordinal)));
        analytics.Init("key");
        Assert.True(analytics.IsReady);
    }

    [Fact]
    public async Task The_host_local_loads_the_key_map_but_stays_not_ready_and_forwards_no_pause()
    {
        var analytics = new RecordingAnalytics { IsReady = false };
        var resources = new MapResources(("prod", "k-prod"));

        // The map has no entry for "local", yet the mount succeeds, so this host is never looked
        // up. For another host the same gap fails the mount.
        await _kernel.Push(new ClientAnalyticsService(new MetaHostId("local"), analytics, resources, _pauses), CancellationToken.None);
        _pauses.Dispatch(new ApplicationPausedSignal(true));

        Assert.Equal([ClientAnalyticsService.ConfigPath], resources.Loads);
        Assert.Empty(analytics.Calls);
        Assert.Same(analytics, _kernel.RequireProperty<IClientAnalytics>());
    }

    [Fact]
    public async Task Another_host_sets_the_analytics_up_with_its_key_and_forwards_pauses_while_mounted()
    {
        var analytics = new RecordingAnalytics();
        // The scope is taken before the push, so disposing it unmounts what was pushed after it.
        var scope = _kernel.GrabScope();
        await _kernel.Push(new ClientAnalyticsService(new MetaHostId("test"), analytics, new MapResources(("prod", "k-prod"), ("test", "k-test")), _pauses), CancellationToken.None);
        _pauses.Dispatch(new ApplicationPausedSignal(true));
        scope.Dispose();
        // This pause comes after the unmount. Its absence from the recorded calls shows that the
        // service stopped listening.
        _pauses.Dispatch(new ApplicationPausedSignal(false));

        Assert.Equal(["init", "pause True"], analytics.Calls);
    }

    /// <summary>
    /// With a map that knows only "prod", the look-up of "test" gives KeyNotFoundException. With no
    /// map at all, the load yields null and the mount gives InvalidOperationException. ThrowsAsync
    /// wants the exact type, so a derived exception would not pass.
    /// </summary>
    [Theory]
    [InlineData(true, typeof(KeyNotFoundException))]
    [InlineData(false, typeof(InvalidOperationException))]
    public async Task A_host_the_map_lacks_or_a_missing_map_fails_the_mount(bool withMap, Type failure)
    {
        // A bare null is taken as the params array itself, not as an array with one null entry, so
        // entries is null and Load finds no map.
        var resources = withMap ? new MapResources(("prod", "k-prod")) : new MapResources(null);
        var service = new ClientAnalyticsService(new MetaHostId("test"), new RecordingAnalytics(), resources, _pauses);

        await Assert.ThrowsAsync(failure, () => _kernel.Push(service, CancellationToken.None));
    }

    [Fact]
    public void The_crash_reports_hold_the_network_type_known_at_mount_then_every_reported_change()
    {
        var service = new NetworkAnalyticsService();
        CoreInitialization.Initialize();
        // The mount must finish synchronously, because the property is read on the next line
        // without an await.
        Assert.True(_kernel.Push(service, CancellationToken.None).IsCompletedSuccessfully);
        Assert.Equal(PlatformManagement.CurrentDevice.NetworkType, CrashBridge.Properties["network_type"]);
        Assert.Equal("unknown", CrashBridge.Properties["network_type"]);

        PlatformManagement.InternalInitialize();
        NativeSide.PostMessage("OnNetworkChanged", "none");

        // The posted change is not handled within the call, so the property is polled. The two
        // minutes are only a ceiling and cost nothing when the change arrives early.
        Assert.True(SpinWait.SpinUntil(() => CrashBridge.Properties["network_type"] == "none", TimeSpan.FromMinutes(2)));
    }

    [Fact]
    public void The_network_battles_sender_forwards_flushed_and_the_local_one_only_logs()
    {
        var analytics = new RecordingAnalytics();
        var parameters = new Dictionary<string, object?> { ["match_id"] = "g", ["round_number"] = 2 };
        IBattleAnalyticsSender client = new ClientBattleAnalyticsSender(analytics);
        client.SendEvent("player_round_battle_start", parameters, "p1");
        client.AttachEntityProperties("match_id", "g", parameters, null);
        // Neither sender call carries a flush flag, but the network sender passes both on with
        // flush set.
        Assert.Equal([("player_round_battle_start", true)], analytics.Events.Select(e => (e.Name, e.Flush)));
        Assert.Equal([("match_id=g", true)], analytics.Attachments.Select(e => (e.Name, e.Flush)));

        using var log = new LogCapture();
        IBattleAnalyticsSender mock = new MockClientBattleAnalyticsSender();
        mock.SendEvent("player_match_finish", parameters, "p1");
        mock.AttachEntityProperties("match_id", "g", parameters, null);
        // Each call logs a heading and then one line per parameter in insertion order: 1 + 2 for
        // the event and 1 + 2 for the attachment make six lines.
        string[] expected = ["Track event player_match_finish", "match_id g", "round_number 2", "Attach entity match_id; Entity name g", "match_id g", "round_number 2"];
        const string Tag = "[MockClientBattleAnalyticsSender] ";
        static bool Mine(string l) => l.StartsWith("Info|", StringComparison.Ordinal) && l.Contains(Tag, StringComparison.Ordinal);
        // The wait is for exactly six matching lines, at most 60,000 ms. On a timeout the whole
        // log becomes the failure message.
        Assert.True(SpinWait.SpinUntil(() => log.Lines.Count(Mine) == expected.Length, 60_000), string.Join("\n", log.Lines));
        // A captured line reads as level, bar, message. Splitting at the bar drops the level and
        // splitting at the tag drops the prefix, which works as long as no expected message
        // contains a bar.
        Assert.Equal(expected, log.Lines.Where(Mine).Select(static l => l.Split('|')[1].Split(Tag, 2)[1]));
    }

    /// <summary>Resources that hold only the analytics key map, made from the given entries (none: no map).</summary>
    private sealed class MapResources(params (string Host, string Key)[]? entries) : IResourceService
    {
        public List<string> Loads { get; } = [];

        public Task<T?> Load<T>(string address, CancellationToken token) where T : PlayhostObject
        {
            // The address is noted before the checks, so a load that finds nothing is counted too.
            Loads.Add(address);
            if (entries is null || typeof(T) != typeof(AnalyticsKeysMap))
            {
                return Task.FromResult<T?>(null);
            }

            var map = DataAsset.CreateInstance<AnalyticsKeysMap>();
            map.entries = [.. entries.Select(static e => new AnalyticsKeysMap.Entry { key = new MetaHostId(e.Host), value = e.Key })];
            // T is known only as a PlayhostObject, so the compiler needs the cast. The type check
            // above guarantees that it does not give null here.
            return Task.FromResult(map as T);
        }

        /// <summary>
        /// Scene calls throw, so a service that starts to use them fails its test at once instead
        /// of passing unnoticed.
        /// </summary>
        public Task<SceneHandle> LoadScene(string sceneName, LoadSceneMode mode, CancellationToken token) => throw new NotSupportedException();

        public void LoadSceneSync(string sceneName, LoadSceneMode mode) => throw new NotSupportedException();

        public Task UnloadScene(SceneHandle scene) => throw new NotSupportedException();

        public Task UnloadUnused() => Task.CompletedTask;
    }
}
