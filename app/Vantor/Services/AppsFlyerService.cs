using System.Globalization;
using Deduz;
using Playhost;
using Playhost.Native;
using ReactiveBindings;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands;
using Vantor.Model;

namespace Vantor.Services;

/// <summary>
/// Install attribution: starts the attribution SDK with the analytics device key as customer id, logs the
/// attribution it reports, and sends the milestone of six battles once per player, remembered in the profile.
/// </summary>
[Serializable]
public sealed class AppsFlyerService : Storey, ISubscriber
{
    public const string BattleCountEvent = "player_battle_count_6";
    public const int BattleCountMilestone = 6;

    /// <summary>How long the start waits for the analytics device key; without one it starts with no customer id.</summary>
    public static readonly TimeSpan DeviceKeyWait = TimeSpan.FromSeconds(10);

    /// <summary>The SDK's keys; the build's own when none is set.</summary>
    public AppsFlyerConfig? config;

    private readonly AttributionSdk _sdk;
    private readonly Action<Action<string>> _onDeviceKey;
    private readonly TimeProvider _time;
    private readonly Trace _trace;
    private readonly Dictionary<string, string?> _appsFlyerParams;
    private IPlayerModel? _playerModel;
    private IDisposable? _playerModelSubscription;
    private bool _isSendLocal;
    private bool _handlerAdded;
    private bool _unmounted;
    private CancellationTokenSource _mounted = new();

    public AppsFlyerService()
        : this(AttributionSdk.Shared, TallylineSdk.Shared.OnReady, TimeProvider.System)
    {
    }

    /// <summary>Over any SDK, source of the device key and clock: tests make the key late or never.</summary>
    internal AppsFlyerService(AttributionSdk sdk, Action<Action<string>> onDeviceKey, TimeProvider time)
    {
        _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        _onDeviceKey = onDeviceKey ?? throw new ArgumentNullException(nameof(onDeviceKey));
        _time = time ?? throw new ArgumentNullException(nameof(time));
        _trace = Trace.ForType<AppsFlyerService>();
        _appsFlyerParams = new Dictionary<string, string?>(StringComparer.Ordinal);
    }

    /// <summary>The start after the device key (or its time-out), for tests; complete once the SDK started.</summary>
    internal Task Started { get; private set; } = Task.CompletedTask;

    /// <summary>Keeps the model, follows its changes and checks the milestone at once.</summary>
    public void SubscribePlayer(IPlayerModel playerModel)
    {
        ArgumentNullException.ThrowIfNull(playerModel);
        _playerModelSubscription?.Dispose();
        _playerModel = playerModel;
        _playerModelSubscription = playerModel.Subscribe(this);
        OnChanged();
    }

    public void OnChanged()
    {
        if (_isSendLocal || _playerModel?.Player is not { } player || player.Profile.AppsFlyerBattleCountSend)
        {
            return;
        }

        var battles = 0;
        foreach (var statistics in player.GetModeStatistics().Values)
        {
            battles += statistics.TotalCount;
        }

        if (battles < BattleCountMilestone)
        {
            return;
        }

        _appsFlyerParams["value"] = BattleCountMilestone.ToString(CultureInfo.InvariantCulture);
        _sdk.SendEvent(BattleCountEvent, _appsFlyerParams);
        _trace.Info("Send " + BattleCountEvent + " to appsflyer");
        _isSendLocal = true;
        // Not awaited: should the marker not reach the profile, the next run sends the event again.
        _playerModel.ExecuteCommand(new ApplyBoolAttributeCommand(new Dictionary<string, bool> { [PlayerAttributes.AppsFlyerBattleCountSended.Value] = true }),
            CancellationToken.None, inBackground: true).Forget(_trace);
    }

    /// <summary>
    /// Sets the SDK up; the device key may come late or, without analytics, never, so the start waits for it on its
    /// own, at most <see cref="DeviceKeyWait"/>, and the mount does not.
    /// </summary>
    protected override Task Mount(CancellationToken token)
    {
        _unmounted = false;
        if (_mounted.IsCancellationRequested)
        {
            _mounted.Dispose();
            _mounted = new CancellationTokenSource();
        }

        var keys = config ?? AppsFlyerConfig.FromBuildValues();
#if DEBUG
        _sdk.SetIsDebug(true);
#endif
        PlayhostLog.Log("[AppsFlyer] init");
        _sdk.Init(keys.DevKey, keys.GooglePlayAppId);
        _sdk.EnableTcfDataCollection(true);
        Started = StartWithDeviceKey();
        Started.Forget(_trace);
        return Task.CompletedTask;
    }

    protected override void Unmount()
    {
        _playerModelSubscription?.Dispose();
        _playerModelSubscription = null;
        _unmounted = true;
        // A start still waiting for the key ends quietly: nothing is left to start once the service goes.
        _mounted.Cancel();
        if (_handlerAdded)
        {
            _sdk.ConversionDataChanged -= OnConversionDataChanged;
            _handlerAdded = false;
        }

        base.Unmount();
    }

    private async Task StartWithDeviceKey()
    {
        var key = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _onDeviceKey(k => key.TrySetResult(k));
        try
        {
            var customerId = await key.Task.WaitAsync(DeviceKeyWait, _time, _mounted.Token);
            // The key names the device: it goes to the SDK, not into the log.
            PlayhostLog.Log("[AppsFlyer] set customer id");
            _sdk.SetCustomerUserId(customerId);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (TimeoutException)
        {
            // After an unmount, or once the game is closing, the check below ends it quietly. No key comes where the
            // analytics are not set up (against the local peer they never are): the SDK works on without one, no fault.
            if (!Ending)
            {
                _trace.Info("[AppsFlyer] no analytics device key after 10 s: the SDK starts without a customer id");
            }
        }

        if (Ending)
        {
            return;
        }

        PlayhostLog.Log("[AppsFlyer] start SDK");
        _sdk.Start();
        _sdk.ConversionDataChanged += OnConversionDataChanged;
        _handlerAdded = true;
    }

    // A quit is asked frames before the unmount; a start in between would only be torn down again.
    private bool Ending => _unmounted || Application.IsQuitRequested;

    private static void OnConversionDataChanged(AttributionConversion conversion)
    {
        if (conversion.Error is { } error)
        {
            PlayhostLog.LogError("[AppsFlyer] onConversionDataChanged, error: " + error.Message);
            return;
        }

        PlayhostLog.Log(string.Format(CultureInfo.InvariantCulture, "[AppsFlyer] onConversionDataChanged success, campaign: {0}, traffic type: {1}, is retargeting: {2}",
            conversion.Campaign, conversion.TrafficType, conversion.IsRetargeting));
    }
}
