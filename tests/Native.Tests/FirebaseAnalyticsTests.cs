/*
 * Checks the analytics client from two sides: the calls it makes on the SDK class, and the files
 * AnalyticsRecorder keeps. Tests using StartWithRecorder register RecordingAnalytics before
 * start-up and compare its calls as text, the first being the session time-out set by the start
 * itself. The others keep the registered class or remove it, and look at the written files or the
 * reported platform errors. The data path is static, so the constructor points it at a temporary
 * folder and Dispose resets it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Playhost.Native;
using Playhost.Native.Services;
using TQ.NativeServices;
using static TQ.NativeServices.FirebaseAnalytics;

namespace Native.Tests;

public sealed class FirebaseAnalyticsTests : IDisposable
{
    private readonly Bridge _bridge = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("analytics-").FullName;

    public FirebaseAnalyticsTests()
    {
        // The recorder's files go to a folder of the test's, never the user's.
        Playhost.Application.PersistentDataPath = _folder;
        // The call list is static and would otherwise still hold the calls of the test before.
        RecordingAnalytics.Reset();
        File.Delete(ConsentRecord.PathIn());
        var events = Path.Combine(Playhost.Application.PersistentDataPath, AnalyticsRecorder.Folder);
        if (Directory.Exists(events))
        {
            Directory.Delete(events, recursive: true);
        }
    }

    public void Dispose()
    {
        _bridge.Dispose();
        File.Delete(ConsentRecord.PathIn());
        Playhost.Application.PersistentDataPath = string.Empty;
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Worked out on each access, so it follows the data path that the constructor sets.
    /// </summary>
    private static string EventsFile => Path.Combine(Playhost.Application.PersistentDataPath, AnalyticsRecorder.Folder, AnalyticsRecorder.EventsFile);

    private static void StartWithRecorder()
    {
        // Has to precede InternalInitialize, because the start already makes an analytics call
        // that should land in the recorder.
        NativeSide.Register(AnalyticsClassName, typeof(RecordingAnalytics));
        PlatformManagement.InternalInitialize();
    }

    [Fact]
    public void Setup_sets_the_ten_minute_session_time_out_as_a_64_bit_value()
    {
        StartWithRecorder();
        // Ten minutes are 10 * 60 * 1000 = 600000 milliseconds. Comparing the whole list also
        // shows that the start makes no other call.
        Assert.Equal(["setSessionTimeoutDuration 600000 Int64"], RecordingAnalytics.Calls);
    }

    /// <summary>
    /// A null in the last place means that nothing may be sent. Missing names are sent as the text
    /// "null", a missing ad unit as "unknown" and missing revenue as 0, while the provider
    /// "ironsource" goes out spelled "ironSource".
    /// </summary>
    public static TheoryData<string, string, string?> AdImpressions => new()
    {
        { "qorads/show_end", "{\"ad_provider\":\"ironsource\",\"ad_network\":\"net\",\"instance_name\":\"inst\",\"ad_unit\":\"rewarded\",\"revenue\":0.25}",
            "logEvent ad_impression {\"ad_platform\":\"ironSource\",\"ad_source\":\"net\",\"ad_unit_name\":\"inst\",\"ad_format\":\"rewarded\",\"currency\":\"USD\",\"value\":0.25}" },
        { "qorads/show_end", "{\"ad_provider\":\"ironsource\"}",
            "logEvent ad_impression {\"ad_platform\":\"ironSource\",\"ad_source\":\"null\",\"ad_unit_name\":\"null\",\"ad_format\":\"unknown\",\"currency\":\"USD\",\"value\":0}" },
        { "qorads/show_end", "{\"ad_provider\":\"other\",\"revenue\":1}", null },
        { "qorads/show_end", "{}", null },
        { "qorads/show_start", "{\"ad_provider\":\"ironsource\"}", null },
    };

    [Theory]
    [MemberData(nameof(AdImpressions))]
    public void Only_the_end_of_an_ironsource_ad_becomes_an_ad_impression(string eventName, string data, string? sent)
    {
        StartWithRecorder();
        // The client gets plain objects, not JsonElement values: numbers become double and the
        // rest is read as a string. GetString throws for booleans, arrays and objects, so new
        // cases must keep to numbers, strings and null.
        var values = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(data)!
            .ToDictionary(static p => p.Key, static p => p.Value.ValueKind == JsonValueKind.Number ? (object?)p.Value.GetDouble() : p.Value.GetString());

        LogAdImpression(eventName, values);
        Bridge.Drain();

        // The session time-out call from the start is filtered out, leaving just the events.
        var events = RecordingAnalytics.Calls.Where(static c => c.StartsWith("logEvent", StringComparison.Ordinal)).ToList();
        Assert.Equal(sent is null ? [] : [sent], events);
    }

    [Fact]
    public void Consent_goes_as_the_sdks_constants_in_one_map_and_an_empty_map_makes_no_call()
    {
        StartWithRecorder();
        // Taken after the start, so that only handles opened by the consent calls can change the
        // number.
        var before = NativeSide.LiveHandles;
        SetConsent(new Dictionary<ConsentType, ConsentStatus>());
        Assert.Equal("consent", Assert.Throws<ArgumentNullException>(() => SetConsent(null!)).ParamName);

        SetConsent(new Dictionary<ConsentType, ConsentStatus>
        {
            [ConsentType.AdStorage] = ConsentStatus.Granted,
            [ConsentType.AnalyticsStorage] = ConsentStatus.Denied,
            [ConsentType.AdUserData] = ConsentStatus.Denied,
            [ConsentType.AdPersonalization] = ConsentStatus.Granted,
        });

        Assert.Equal(["setSessionTimeoutDuration 600000 Int64",
            "setConsent AD_STORAGE=GRANTED,ANALYTICS_STORAGE=DENIED,AD_USER_DATA=DENIED,AD_PERSONALIZATION=GRANTED"], RecordingAnalytics.Calls);
        // Every native handle made for the map and its constants must have been released again.
        Assert.Equal(before, NativeSide.LiveHandles);
    }

    [Fact]
    public void Events_are_written_only_while_the_players_consent_allows_analytics()
    {
        PlatformManagement.InternalInitialize();
        // The counter is static and may already be above zero, so the checks compare with this
        // starting value.
        var dropped = AnalyticsRecorder.DroppedEvents;

        LogEvent("app_open", new Dictionary<string, object?> { ["step"] = 1 });
        Bridge.Drain();
        // The constructor removed the consent record, and without one the event is dropped and
        // counted, not kept for later.
        Assert.False(File.Exists(EventsFile));
        Assert.Equal(dropped + 1, AnalyticsRecorder.DroppedEvents);

        new ConsentRecord { AgreementAccepted = true, AnalyticsStorage = ConsentState.Granted }.Write();
        SetUserId("player-7");
        LogEvent("app_open", new Dictionary<string, object?> { ["step"] = 2, ["mode"] = "short" });
        // An event without a name is neither written nor counted as dropped, which the totals
        // below depend on.
        LogEvent("");
        Bridge.Drain();
        var line = JsonNode.Parse(Assert.Single(File.ReadAllLines(EventsFile)))!;
        Assert.Equal(("app_open", "player-7", "{\"step\":2,\"mode\":\"short\"}"),
            (line["name"]!.GetValue<string>(), line["userId"]!.GetValue<string>(), line["params"]!.ToJsonString()));

        // The stored record still grants analytics here, but the denial set through the client is
        // enough to drop the event.
        SetConsent(new Dictionary<ConsentType, ConsentStatus> { [ConsentType.AnalyticsStorage] = ConsentStatus.Denied });
        LogEvent("app_open");
        // Now the other way round: the client grants consent, but the agreement in the record is
        // not accepted, so the event is dropped as well.
        new ConsentRecord { AgreementAccepted = false, AnalyticsStorage = ConsentState.Granted }.Write();
        SetConsent(new Dictionary<ConsentType, ConsentStatus> { [ConsentType.AnalyticsStorage] = ConsentStatus.Granted });
        LogEvent("app_open");
        Bridge.Drain();
        Assert.Single(File.ReadAllLines(EventsFile));
        // The three are the event before any consent, the one after the denial and the one without
        // an accepted agreement.
        Assert.Equal(dropped + 3, AnalyticsRecorder.DroppedEvents);
    }

    [Fact]
    public async Task The_app_instance_id_is_made_once_and_kept()
    {
        PlatformManagement.InternalInitialize();

        var first = await GetAppInstanceId().WaitAsync(TimeSpan.FromMinutes(1));
        var second = await GetAppInstanceId().WaitAsync(TimeSpan.FromMinutes(1));

        // The "N" format is 32 hexadecimal digits without dashes; a differently written Guid would
        // fail here.
        Assert.True(Guid.TryParseExact(first, "N", out _));
        Assert.Equal(first, second);
        Assert.Equal(first, File.ReadAllText(Path.Combine(Playhost.Application.PersistentDataPath, AnalyticsRecorder.Folder, AnalyticsRecorder.InstanceIdFile)));
    }

    [Fact]
    public void Without_the_sdk_a_call_is_a_platform_error()
    {
        NativeSide.Unregister(AnalyticsClassName);
        var errors = new List<string>();
        // Subscribed before the start, since the start's own call already raises the first error.
        PlatformManagement.OnPlatformError += errors.Add;
        PlatformManagement.InternalInitialize();

        SetUserProperty("sign_up_method", "token");
        Bridge.Drain();

        // The start's own set-up call, then the property.
        Assert.Equal(["firebase-analytics not imported", "firebase-analytics not imported"], errors);
    }

    /// <summary>An analytics SDK that records what the client sends.</summary>
    public sealed class RecordingAnalytics
    {
        /// <summary>
        /// Static because GetInstance hands out a new object on each call, and the calls of all of
        /// them belong in one list.
        /// </summary>
        private static readonly CallLog Log = new();

        public static IReadOnlyList<string> Calls => Log.Calls;

        public static void Reset() => Log.Clear();

        public static RecordingAnalytics GetInstance(object activity) => new();

        public void SetSessionTimeoutDuration(long milliseconds) => Add($"setSessionTimeoutDuration {milliseconds} {milliseconds.GetType().Name}");

        public void LogEvent(string name, JsonObject bundle) => Add($"logEvent {name} {bundle.ToJsonString()}");

        /// <summary>
        /// The casts make this fail if the client puts plain strings in the map instead of the
        /// SDK's constant objects.
        /// </summary>
        public void SetConsent(HashMap consent) => Add("setConsent " + string.Join(',', consent.Entries.Select(static e =>
            ((ConsentTypeConstant)e.Key).Name + "=" + ((ConsentStatusConstant)e.Value!).Name)));

        private static void Add(string call) => Log.Add(call);
    }
}
