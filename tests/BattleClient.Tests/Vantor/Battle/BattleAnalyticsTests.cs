/*
 * Plays a local battle with the client analytics mounted and reads back the records the SDK wrote
 * to disk. The constructor gives each test its own temporary folder with accepted consent, a fake
 * clock, an SDK over both, and a key map registered as a text resource; Dispose undoes this. Tests
 * wrap the SDK in a TallylineClientAnalytics, run the battle through LocalBattleHarness, then call
 * Stored to flush and parse the store. The key map lives in static resources, so it must be
 * removed and unloaded after a test.
 */
using System.Text.Json.Nodes;
using global::Deduz;
using global::Vantor.Analytics;
using global::Vantor.Context.Definitions;
using global::Vantor.Definitions;
using global::Lattix;
using global::Vantor.Foundation;
using global::Vantor.Foundation.Analytics;
using global::Vantor.Foundation.Satchel;
using global::Vantor.Signals;
using Microsoft.Extensions.Time.Testing;
using Playhost;
using Playhost.Native;

namespace BattleClient.Tests.Vantor.Battle;

/// <summary>The local battle over the client analytics mounted for a test host, with consent accepted: the SDK's store holds the match.</summary>
public sealed class BattleAnalyticsTests : IDisposable
{
    /// <summary>
    /// Text resources are registered under the path with its extension, while loading and unloading
    /// use the bare ConfigPath.
    /// </summary>
    private const string KeyMap = ClientAnalyticsService.ConfigPath + ".json";

    /// <summary>
    /// The random suffix keeps tests from sharing a store, so one test's records cannot show up in
    /// another's assertions.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "battle-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _time = new();
    private readonly TallylineSdk _sdk;

    public BattleAnalyticsTests()
    {
        Directory.CreateDirectory(_folder);
        // Consent has to be in the folder before the SDK is built over it.
        new ConsentRecord { AgreementAccepted = true }.Write(_folder);
        _sdk = new TallylineSdk(_folder, _time);
        TextResources.Add(KeyMap, """{ "entries": [ { "key": { "Value": "prod" }, "value": "k-prod" }, { "key": { "Value": "test" }, "value": "k-test" } ] }""");
        // Drops a map that may already be loaded under this path, so the next load reads the text
        // registered above.
        Resources.Unload(ClientAnalyticsService.ConfigPath);
    }

    public void Dispose()
    {
        TextResources.Remove(KeyMap);
        Resources.Unload(ClientAnalyticsService.ConfigPath);
        // The SDK goes first because its store lies in the folder deleted next.
        _sdk.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Flushes first so buffered records reach the file, then parses one JSON object per line. A
    /// store that was not created yet gives an empty array.
    /// </summary>
    private JsonObject[] Stored()
    {
        _sdk.Flush();
        return File.Exists(_sdk.StorePath) ? [.. File.ReadAllLines(_sdk.StorePath).Select(static l => JsonNode.Parse(l)!.AsObject())] : [];
    }

    [Fact]
    public void A_local_match_leaves_its_start_rounds_finish_attachments_and_technical_report_in_the_store()
    {
        var analytics = new TallylineClientAnalytics(_sdk);
        // The host id "test" matches an entry in the constructor's key map, which lets the service
        // make the analytics ready.
        using var harness = new LocalBattleHarness(rootService: resources =>
            new ClientAnalyticsService(new MetaHostId("test"), analytics, resources, new SignalDispatcher<ApplicationPausedSignal>()));
        Assert.True(analytics.IsReady);

        var bootstrap = harness.StartLocalBattle();
        Assert.IsType<ClientBattleAnalyticsSender>(bootstrap.ClientBattleAnalyticsSender);
        // Mounted analytics put the technical service third; a battle without them has the local
        // catalog service in that place.
        Assert.Equal(nameof(AnalyticsBattleTechnicalService), harness.BattleStoreys()[2]);
        var gameId = bootstrap.GameId!.Value;
        // The fake clock moves only when advanced, so these three send periods fall inside the
        // running match. The first heartbeat stored must therefore carry in_match as true.
        for (var i = 0; i < 3; i++)
        {
            _time.Advance(TallylineSdk.SendPeriod);
        }

        harness.PlayToTheMeta(bootstrap, 20 * 60 * 5);

        var stored = Stored();
        var events = stored.Where(static r => (string)r["type"]! == "event").ToArray();
        var names = events.Select(static r => (string)r["name"]!).ToHashSet();
        string[] expected = [BattleAnalyticsEvents.MmTechnicalPlayers, BattleAnalyticsEvents.GlobalMatchStart, BattleAnalyticsEvents.PlayerMatchStart,
            BattleAnalyticsEvents.PlayerRoundBattleStart, BattleAnalyticsEvents.PlayerRoundBattleFinish, BattleAnalyticsEvents.PlayerMatchFinish,
            BattleAnalyticsEvents.GlobalMatchFinish, AnalyticsBattleTechnicalService.EventNameFull];
        Assert.All(expected, name => Assert.Contains(name, names));
        // The slice drops the last expected name, the technical report, so the match id is checked
        // on the other seven kinds of event.
        Assert.All(events.Where(e => expected[..^1].Contains((string)e["name"]!)), e => Assert.Equal(gameId, (string)e["properties"]!["match_id"]!));
        // Single also proves that the report was stored once, not once per round.
        var technical = events.Single(static e => (string)e["name"]! == AnalyticsBattleTechnicalService.EventNameFull)["properties"]!;
        Assert.True((long)technical["frames_count"]! > 0);
        var heartbeat = events.First(static e => (string)e["name"]! == TallylineSdk.HeartbeatEvent);
        Assert.True((bool)heartbeat["properties"]!["in_match"]!);

        var attachments = stored.Where(static r => (string)r["type"]! == "entity").ToArray();
        Assert.All(attachments, a => Assert.Equal(("match_id", gameId), ((string)a["entity"]!, (string)a["value"]!)));
        // Compares the last attribute key of each attachment, which fixes both their number, five,
        // and their order.
        Assert.Equal(["is_tutorial", "match_type", "game_event_id", "map", "match_time"],
            attachments.Select(static a => a["attributes"]!.AsObject().Select(static p => p.Key).Last()));
        Assert.True((bool)attachments[0]["attributes"]!["is_tutorial"]!);
        Assert.Equal("SatChel", (string)attachments[1]["attributes"]!["match_type"]!);
    }

    [Fact]
    public void The_matchmaking_funnel_marks_the_battles_load_and_its_connection()
    {
        var analytics = new TallylineClientAnalytics(_sdk);
        // Initialised by hand, because this harness mounts no analytics service that would do it.
        analytics.Init("k");
        using var harness = new LocalBattleHarness();
        var funnels = new AnalyticsFunnelService(analytics);
        // The funnel must exist, have sent its first step and be on the kernel before the battle
        // starts, since the later steps are sent during that start.
        funnels.CreateFunnel(MatchMakingFunnel.EventName, MatchMakingFunnel.GoToMatchmaking).SendStartStep();
        var push = LocalBattleHarness.Kernel.Push(funnels, CancellationToken.None);
        Assert.True(LocalBattleHarness.StepUntil(() => push.IsCompleted, 10));

        harness.StartLocalBattle();

        // The name is cast as nullable because the store may hold records without one. Steps are
        // compared in stored order.
        Assert.Equal([MatchMakingFunnel.GoToMatchmaking, MatchMakingFunnel.BattleIsLoaded, MatchMakingFunnel.GameConnectionStarted, MatchMakingFunnel.GameConnected],
            Stored().Where(static r => (string?)r["name"] == MatchMakingFunnel.EventName).Select(static r => (string)r["properties"]!["step"]!));
    }

    [Fact]
    public void The_shipped_key_map_holds_no_key()
    {
        // Takes away the test keys added by the constructor; otherwise the load below would find
        // those two entries instead of the shipped map.
        TextResources.Remove(KeyMap);
        Resources.Unload(ClientAnalyticsService.ConfigPath);
        TextResources.Register(typeof(global::Vantor.Content.SampleCatalog).Assembly);

        var shipped = Resources.Load<AnalyticsKeysMap>(ClientAnalyticsService.ConfigPath);

        // A missing map would also hold no key, so its presence is checked separately from its
        // count.
        Assert.NotNull(shipped);
        Assert.Equal(0, shipped.Count);
    }
}
