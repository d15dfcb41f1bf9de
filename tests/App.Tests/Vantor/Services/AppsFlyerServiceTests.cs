/*
 * Checks when the attribution service starts its SDK, which events it sends and what it writes to
 * the log. The SDK appends JSON records to a store in a temporary folder, and the tests read them
 * back through Records. Nothing arrives by itself: a test hands over the device key through the
 * captured handler, moves the fake clock to reach the time-out and raises conversion reports by
 * hand. Pushing the service on a kernel mounts it and disposing the kernel unmounts it, while
 * Started tells when the wait for the key has ended.
 */
using System.Text.Json.Nodes;
using Deduz;
using Microsoft.Extensions.Time.Testing;
using Playhost.Native;
using TestSupport;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands;
using Vantor.Services;
using Veltrix.Domain.Model.Bundles;

namespace App.Tests.Vantor.Services;

/// <summary>The attribution layer over the SDK's desktop side in a folder of its own, a player model stand-in and a fake clock.</summary>
public sealed class AppsFlyerServiceTests : IDisposable
{
    /// <summary>
    /// Both keys are distinctive texts, so searching the log lines for them reveals a leak without
    /// false matches.
    /// </summary>
    private const string DevKey = "dev-key-7f3a9c";
    private const string DeviceKey = "device-key-51b2e0";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "attribution-" + Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _time = new();
    private readonly LogCapture _log = new();
    private readonly AttributionSdk _sdk;
    /// <summary>
    /// Filled when the service calls the delegate passed to it in Service(). It is null until then,
    /// so the tests push the service before they call it.
    /// </summary>
    private Action<string>? _deviceKeyHandler;

    public AppsFlyerServiceTests()
    {
        Directory.CreateDirectory(_folder);
        // Written before the SDK is created over the same folder, so the consent is already in
        // place whenever the SDK looks for it.
        new ConsentRecord { AgreementAccepted = true }.Write(_folder);
        _sdk = new AttributionSdk(_folder, _time);
    }

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task The_sdk_starts_with_the_device_key_once_it_comes_and_no_key_reaches_the_log()
    {
        using var kernel = new Kernel();
        var service = Service();

        // The push completes at once although no key has come: the mount does not wait for it. The
        // wait runs in the background and shows in Started.
        Assert.True(kernel.Push(service, CancellationToken.None).IsCompletedSuccessfully);
        Assert.DoesNotContain(Records(), static r => (string?)r["type"] == "start");
        _deviceKeyHandler!(DeviceKey);
        // This limit is real time and independent of the fake clock; it turns a service that hangs
        // into a failed test.
        await service.Started.WaitAsync(TimeSpan.FromSeconds(5));

        // Skip(1) leaves out the first record, the one with the redacted dev key checked below. In
        // the rest the customer id must come before the start, so that the SDK starts with the id
        // already known.
        Assert.Equal(["tcf", "customer", "start"], Records().Skip(1).Select(static r => (string?)r["type"]));
        Assert.Equal(DeviceKey, (string?)Records().Single(static r => (string?)r["type"] == "customer")["id"]);
        Assert.Equal(SdkStore.Redacted, (string?)Records()[0]["devKey"]);
        Assert.Contains(_log.Lines, static l => l.Contains("[AppsFlyer] set customer id", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Lines, static l => l.Contains(DeviceKey, StringComparison.Ordinal) || l.Contains(DevKey, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_a_device_key_the_sdk_starts_after_ten_seconds_without_a_customer_id_and_says_so_without_a_warning()
    {
        using var kernel = new Kernel();
        var service = Service();
        Assert.True(kernel.Push(service, CancellationToken.None).IsCompletedSuccessfully);

        // Stops 1 ms short of the limit; the last millisecond below brings the total to exactly
        // DeviceKeyWait, which pins the time-out from both sides.
        _time.Advance(AppsFlyerService.DeviceKeyWait - TimeSpan.FromMilliseconds(1));
        // A real pause, because continuations run on other threads: a start that came too early
        // gets time to show itself before the check.
        await Task.Delay(200);
        Assert.False(service.Started.IsCompleted);
        _time.Advance(TimeSpan.FromMilliseconds(1));
        await service.Started.WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal("start", (string?)Records()[^1]["type"]);
        Assert.DoesNotContain(Records(), static r => (string?)r["type"] == "customer");
        // No key is what the local peer gives, at every start: a line of information, not a warning on the terminal.
        Assert.Single(_log.Of(TQ.Logs.Infrastructure.LogLevel.Info), static l => l.Contains("[AppsFlyer] no analytics device key", StringComparison.Ordinal));
        Assert.Empty(_log.Of(TQ.Logs.Infrastructure.LogLevel.Warning));
        // A key that comes after the time-out changes nothing.
        _deviceKeyHandler!(DeviceKey);
        Assert.DoesNotContain(Records(), static r => (string?)r["type"] == "customer");
    }

    [Fact]
    public async Task An_unmount_while_the_key_is_awaited_ends_the_wait_without_a_warning_or_a_start()
    {
        var kernel = new Kernel();
        var service = Service();
        Assert.True(kernel.Push(service, CancellationToken.None).IsCompletedSuccessfully);

        kernel.Dispose();
        // Started has to complete normally here; a cancelled or failed task would throw from this
        // await. The clock is moved past the time-out only afterwards, to show that no timer is
        // left that could still start the SDK.
        await service.Started.WaitAsync(TimeSpan.FromMinutes(2));
        _time.Advance(AppsFlyerService.DeviceKeyWait);

        Assert.Empty(_log.Of(TQ.Logs.Infrastructure.LogLevel.Warning));
        Assert.DoesNotContain(Records(), static r => (string?)r["type"] is "start" or "customer");
    }

    [Fact]
    public async Task A_quit_asked_while_the_key_is_awaited_lets_the_wait_end_without_a_warning_or_a_start()
    {
        // The game's close asks for the quit frames before its services unmount; a loaded machine can put the time-out between.
        var host = new Playhost.Host();
        using var entered = host.Enter();
        using var kernel = new Kernel();
        var service = Service();
        Assert.True(kernel.Push(service, CancellationToken.None).IsCompletedSuccessfully);

        // The kernel is still alive when the time-out passes, so it is the requested quit, and not
        // an unmount, that keeps the SDK from starting.
        Playhost.Application.Quit();
        _time.Advance(AppsFlyerService.DeviceKeyWait);
        await service.Started.WaitAsync(TimeSpan.FromMinutes(2));

        Assert.Empty(_log.Of(TQ.Logs.Infrastructure.LogLevel.Warning));
        Assert.DoesNotContain(Records(), static r => (string?)r["type"] is "start" or "customer");
    }

    [Fact]
    public async Task Conversion_data_is_logged_once_the_sdk_started_and_not_after_the_unmount()
    {
        using var kernel = new Kernel();
        var service = Service();
        Assert.True(kernel.Push(service, CancellationToken.None).IsCompletedSuccessfully);
        _deviceKeyHandler!(DeviceKey);
        await service.Started.WaitAsync(TimeSpan.FromSeconds(5));

        // The two reports before the unmount cover both outcomes: one with a campaign, and one
        // with an error, which is logged as an error line. The third, after the dispose, must
        // leave no line, or the check for a single success line would fail.
        Report(new AttributionConversion("spring-cup", AttributionTrafficType.Retargeting, IsRetargeting: true));
        Report(new AttributionConversion(null, AttributionTrafficType.Organic, IsRetargeting: false, new InvalidOperationException("no attribution server")));
        kernel.Dispose();
        Report(new AttributionConversion("after", AttributionTrafficType.Traffic, IsRetargeting: false));

        // A line the engine console mirrors may come twice.
        var success = _log.Of(TQ.Logs.Infrastructure.LogLevel.Info).Where(static l => l.Contains("onConversionDataChanged", StringComparison.Ordinal)).Distinct();
        Assert.EndsWith("[AppsFlyer] onConversionDataChanged success, campaign: spring-cup, traffic type: Retargeting, is retargeting: True", Assert.Single(success));
        Assert.EndsWith("[AppsFlyer] onConversionDataChanged, error: no attribution server", Assert.Single(_log.Errors.Distinct()));
    }

    /// <summary>
    /// Five battles are below the limit and six reach it. Forty show that it is a minimum and not
    /// an exact match, and the marker keeps the event back even at six.
    /// </summary>
    [Theory]
    [InlineData(5, false, 0)]
    [InlineData(6, false, 1)]
    [InlineData(40, false, 1)]
    [InlineData(6, true, 0)]
    public void Six_battles_in_all_send_the_milestone_once_per_run_unless_the_profile_has_its_marker(int battles, bool marked, int sent)
    {
        var service = Service();
        var player = Player(battles, marked);

        // Subscribing checks the player at once, without waiting for a change. The two
        // notifications after it must not send again, so the counts stay at one.
        service.SubscribePlayer(player);
        player.Changed();
        player.Changed();

        var events = Records().Where(static r => (string?)r["type"] == "event").ToArray();
        Assert.Equal(sent, events.Length);
        // The event and the command that stores the marker go together: one of each, or none.
        Assert.Equal(sent, player.Commands.Count);
        if (sent == 1)
        {
            Assert.Equal(AppsFlyerService.BattleCountEvent, (string?)events[0]["name"]);
            // The value is the milestone itself and not the player's count: with 40 battles it is
            // still "6".
            Assert.Equal("6", (string?)events[0]["values"]!["value"]);
            var marker = Assert.IsType<ApplyBoolAttributeCommand>(player.Commands[0]);
            Assert.Equal(KeyValuePair.Create(PlayerAttributes.AppsFlyerBattleCountSended.Value, true), Assert.Single(marker.Attributes));
        }
    }

    [Fact]
    public void A_player_who_reaches_six_battles_later_in_the_run_sends_then_and_the_unmount_stops_listening()
    {
        using var kernel = new Kernel();
        var service = Service();
        Assert.True(kernel.Push(service, CancellationToken.None).IsCompletedSuccessfully);
        var player = Player(5, marked: false);
        service.SubscribePlayer(player);
        Assert.Empty(player.Commands);

        // Replaces the data inside the same model and then notifies. The service has to read the
        // model's current player at each change; one that kept the player from the subscription
        // would still see five battles.
        player.Player = Player(6, marked: false).Player;
        player.Changed();
        Assert.Single(player.Commands);

        kernel.Dispose();
        // After the unmount the model must hold no subscription, or it would keep calling a
        // service that is gone.
        Assert.Equal(0, player.Subscribers);
    }

    // The desktop side reports no conversion data of its own; its report is raised as the SDK raises it.
    private void Report(AttributionConversion conversion) =>
        typeof(AttributionSdk).GetMethod("ReportConversion", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(_sdk, [conversion]);

    /// <summary>
    /// Each call builds a new service over the fixture's one SDK and clock, and a later service's
    /// handler replaces the captured one.
    /// </summary>
    private AppsFlyerService Service() => new(_sdk, handler => _deviceKeyHandler = handler, _time)
    {
        config = new AppsFlyerConfig { DevKey = DevKey, GooglePlayAppId = "vantor.test" },
    };

    /// <summary>
    /// The battle count is stored as JSON under a single battle mode. The marker is left out
    /// altogether when not set, so an absent value has to read as "not sent yet".
    /// </summary>
    private static StubPlayerModel Player(int battles, bool marked)
    {
        var values = new List<(string, BundleValue)>
        {
            (PlayerAttributes.ModeGamesStat[global::Vantor.Foundation.BattleMode.SatChel].Value, "{\"TotalCount\":" + battles + "}"),
        };
        if (marked)
        {
            values.Add((PlayerAttributes.AppsFlyerBattleCountSended.Value, true));
        }

        return new StubPlayerModel
        {
            Player = MetaPlayers.ReadOnly(global::Vantor.Content.SampleCatalog.Load(), "ada", MetaPlayers.Bundle([.. values])),
        };
    }

    /// <summary>
    /// Reads the store anew at each call, one JSON object per line, so two calls may differ in
    /// length. Before the first write there is no file and the result is empty.
    /// </summary>
    private JsonNode[] Records() =>
        File.Exists(_sdk.StorePath) ? [.. File.ReadAllLines(_sdk.StorePath).Select(static l => JsonNode.Parse(l)!)] : [];
}
