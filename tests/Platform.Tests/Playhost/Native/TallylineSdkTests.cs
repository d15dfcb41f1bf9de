/*
 * Runs the event recorder against a temporary folder and a fake clock, then reads back its store,
 * which holds one JSON object per line. Consent is a separate file in the same folder, written by
 * Accept, and decides whether records are stored, held or dropped. Records are held in memory
 * until Flush, the send timer or Dispose writes them out. Nothing happens on the timer unless a
 * test moves the clock, which Run does in steps of one send period.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Playhost.Native;

namespace Platform.Tests.Playhost.Native;

public sealed class TallylineSdkTests : IDisposable
{
    private const string Token = "tk-5f1e-secret";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tallyline-" + Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly TallylineSdk _sdk;

    public TallylineSdkTests()
    {
        Directory.CreateDirectory(_folder);
        _sdk = new TallylineSdk(_folder, _time);
    }

    public void Dispose()
    {
        _sdk.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Before the first write there is no store file, which counts as no records.
    /// </summary>
    private JsonObject[] Stored() => File.Exists(_sdk.StorePath)
        ? [.. File.ReadAllLines(_sdk.StorePath).Select(static l => JsonNode.Parse(l)!.AsObject())]
        : [];

    // The fake clock fires a periodic timer once per advance: time goes on in timer periods.
    private void Run(TimeSpan span)
    {
        // A span that is not a whole number of periods is rounded up, since steps go on while t is
        // below it.
        for (var t = TimeSpan.Zero; t < span; t += TallylineSdk.SendPeriod)
        {
            _time.Advance(TallylineSdk.SendPeriod);
        }
    }

    /// <summary>
    /// The consent file is written anew, so a test can set up the recorder first and give consent
    /// later.
    /// </summary>
    private void Accept(bool accepted = true) => new ConsentRecord { AgreementAccepted = accepted }.Write(_folder);

    [Theory]
    [InlineData(true, 2, 0)]
    [InlineData(false, 0, 2)]
    public void Records_reach_the_store_only_once_set_up_and_while_consent_allows(bool accepted, int lines, int dropped)
    {
        Accept(accepted);
        // Setup has not run yet, so this record is dropped at once, whatever the consent says. It
        // is the 1 in the later count of 1 + dropped.
        _sdk.Track("early", null, false);
        Assert.Equal(1, _sdk.DroppedRecords);

        _sdk.Setup(Token);
        var map = new Dictionary<string, object?> { ["n"] = 3, ["f"] = 0.5f, ["d"] = 1.25, ["b"] = true, ["s"] = "x", ["none"] = null, ["l"] = 5L };
        _sdk.Track("shop_open", map, isBot: false);
        // Changing the caller's dictionary after Track must not reach the record: the stored n is
        // still 3, so the values have to be captured during the call.
        map["n"] = 99;
        _sdk.SetEntityAttributes("match_id", "g1", new Dictionary<string, object?> { ["map"] = "dunes" });
        _sdk.Flush();

        var stored = Stored();
        Assert.Equal(lines, stored.Length);
        Assert.Equal(1 + dropped, _sdk.DroppedRecords);
        if (lines > 0)
        {
            // Comparing the whole text also fixes the order of the properties, and shows that a
            // null value is written out and not left off.
            Assert.Equal("""{"n":3,"f":0.5,"d":1.25,"b":true,"s":"x","none":null,"l":5}""", stored[0]["properties"]!.ToJsonString());
            Assert.Equal(("event", "shop_open", false), ((string)stored[0]["type"]!, (string)stored[0]["name"]!, (bool)stored[0]["bot"]!));
            Assert.Equal(("entity", "match_id", "g1", "dunes"),
                ((string)stored[1]["type"]!, (string)stored[1]["entity"]!, (string)stored[1]["value"]!, (string)stored[1]["attributes"]!["map"]!));
            Assert.Equal("2026-03-01T12:00:00.0000000+00:00", (string)stored[0]["time"]!);
        }
    }

    [Fact]
    public void The_token_is_kept_in_memory_only_and_forgotten_at_disposal()
    {
        Accept();
        Assert.Throws<ArgumentException>(() => _sdk.Setup("  "));
        _sdk.Setup(Token);
        _sdk.AttachStandardProperties();
        _sdk.StartSessionTracking();
        _sdk.Track("e", new Dictionary<string, object?> { ["k"] = "v" }, false);
        Assert.True(_sdk.HoldsToken);
        Assert.DoesNotContain(Token, _sdk.ToString(), StringComparison.Ordinal);

        _sdk.Dispose();

        Assert.False(_sdk.HoldsToken);
        // No flush was asked for and the clock stood still, yet both records, the session start
        // and "e", are in the store once Dispose has returned.
        Assert.Equal(2, Stored().Length);
        // The search covers whatever the recorder left in the folder, not just the store.
        Assert.All(Directory.GetFiles(_folder, "*", SearchOption.AllDirectories),
            f => Assert.DoesNotContain(Token, File.ReadAllText(f), StringComparison.Ordinal));
    }

    [Fact]
    public void Standard_properties_the_session_and_the_user_go_on_every_later_record()
    {
        Accept();
        _sdk.Setup(Token, platformOverride: "Android");
        _sdk.AttachStandardProperties();
        _sdk.StartSessionTracking();
        _sdk.Identify("player-7");
        _sdk.Track("after", null, true);
        _sdk.Flush();

        var stored = Stored();
        // Identify adds no record of its own; it only marks the ones that follow.
        Assert.Equal(["session_start", "after"], stored.Select(r => (string)r["name"]!));
        Assert.Equal(("Android", _sdk.DeviceKey, false), ((string)stored[1]["standard"]!["platform"]!, (string)stored[1]["standard"]!["device_key"]!,
            (bool)stored[1]["standard"]!["limited_tracking"]!));
        Assert.Equal(32, _sdk.DeviceKey.Length);
        Assert.Equal((string)stored[0]["session"]!, (string)stored[1]["session"]!);
        // The session started before Identify, so its record has no user, while the later one
        // does.
        Assert.Equal((null, "player-7", true), ((string?)stored[0]["user"], (string)stored[1]["user"]!, (bool)stored[1]["bot"]!));
    }

    [Fact]
    public void The_timer_writes_what_is_held_and_beats_with_the_custom_properties_up_to_the_beat_limit()
    {
        Accept();
        _sdk.Setup(Token);
        // A beat comes after 30 seconds and the third is the last. The five minutes below would
        // have room for ten.
        var heartbeat = new TallylineHeartbeatSettings(30, 3, 2);
        _sdk.StartHeartbeat(heartbeat);
        _sdk.Track("held", null, false);
        Run(TallylineSdk.SendPeriod);
        // One send period writes the held record but is too short for a first beat.
        Assert.Equal(["held"], Stored().Select(r => (string)r["name"]!));

        // The property is set after StartHeartbeat and still appears in the beats, so the settings
        // object is read when a beat is made.
        heartbeat.SetCustomProperty("in_match", true);
        Run(TimeSpan.FromMinutes(5));

        var beats = Stored().Where(r => (string)r["name"]! == TallylineSdk.HeartbeatEvent).ToArray();
        Assert.Equal([1, 2, 3], beats.Select(b => (int)b["properties"]!["beat"]!));
        Assert.All(beats, b => Assert.True((bool)b["properties"]!["in_match"]!));
        // The first 19 characters are the date and time to the second, without fraction and
        // offset.
        Assert.Equal(["2026-03-01T12:00:30", "2026-03-01T12:01:00", "2026-03-01T12:01:30"], beats.Select(b => ((string)b["time"]!)[..19]));
    }

    [Fact]
    public void The_heartbeat_rests_while_paused_and_stops_after_its_day_limit()
    {
        Accept();
        _sdk.Setup(Token);
        // With room for 5000 beats, only the day limit can end this heartbeat.
        _sdk.StartHeartbeat(new TallylineHeartbeatSettings(30, 5000, 1));
        _sdk.NotifyPause(true);
        Run(TimeSpan.FromMinutes(10));
        Assert.Empty(Stored());

        _sdk.NotifyPause(false);
        Run(TimeSpan.FromSeconds(30));
        Assert.Single(Stored());

        Run(TimeSpan.FromDays(1));
        var count = Stored().Length;
        Run(TimeSpan.FromHours(1));
        Assert.Equal(count, Stored().Length);
        // A day holds 86400 / 30 = 2880 beats. The ten paused minutes account for about 20 of
        // them, and the range leaves room for that.
        Assert.InRange(count, 2800, 2880);
    }

    [Fact]
    public void The_device_key_is_handed_to_waiting_and_late_handlers_and_kept_across_runs()
    {
        Accept();
        var heard = new List<string>();
        // The key is not available before Setup, so this handler waits, while the one added after
        // Setup is called straight away. Both hear the key exactly once.
        _sdk.OnReady(heard.Add);
        Assert.Empty(heard);

        _sdk.Setup(Token);
        _sdk.OnReady(heard.Add);

        Assert.Equal([_sdk.DeviceKey, _sdk.DeviceKey], heard);
        // A second recorder on the same folder stands for the next run and must find the stored
        // key, not make a new one.
        using var again = new TallylineSdk(_folder, _time);
        again.Setup(Token);
        Assert.Equal(_sdk.DeviceKey, again.DeviceKey);
    }

    [Fact]
    public void Held_records_are_bounded_the_oldest_going_first()
    {
        // No consent file exists yet. Undecided consent holds records, unlike a refusal, which
        // drops them.
        _sdk.Setup(Token);
        // The loop includes the limit itself and so tracks one record too many. Record 0 is pushed
        // out, which makes 1 the first stored value and 1 the dropped count.
        for (var i = 0; i <= TallylineSdk.MaxHeldRecords; i++)
        {
            _sdk.Track("e", new Dictionary<string, object?> { ["i"] = i }, false);
        }

        Accept();
        _sdk.Flush();

        var stored = Stored();
        Assert.Equal(TallylineSdk.MaxHeldRecords, stored.Length);
        Assert.Equal(1, (int)stored[0]["properties"]!["i"]!);
        Assert.Equal(1, _sdk.DroppedRecords);
    }
}
