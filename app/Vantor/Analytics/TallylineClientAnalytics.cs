using System.Globalization;
using Playhost.Native;

namespace Vantor.Analytics;

/// <summary>
/// The client analytics over the analytics service SDK: set up once with a deploy key (standard properties,
/// session tracking, the heartbeat), then events, entity attributes, the user, flushes and pauses pass through.
/// </summary>
public sealed class TallylineClientAnalytics : IClientAnalytics
{
    public const int HeartbeatTickSeconds = 30;
    public const int HeartbeatBeatLimit = 1000;
    public const int HeartbeatDayLimit = 2;
    public const string InMatchProperty = "in_match";

    private static readonly Trace Trace = Trace.ForType<TallylineClientAnalytics>();

    private readonly TallylineSdk _sdk;
    private TallylineHeartbeatSettings? _heartbeatSettings;

    /// <param name="sdk">The SDK; absent, the process's own.</param>
    public TallylineClientAnalytics(TallylineSdk? sdk = null) => _sdk = sdk ?? TallylineSdk.Shared;

    public bool IsReady { get; private set; }

    /// <summary>Never throws: a failure is logged ("setup exception: ...") and leaves the analytics not ready, to be tried again.</summary>
    public void Init(string deployKey)
    {
        if (IsReady)
        {
            return;
        }

        try
        {
            var settings = new TallylineHeartbeatSettings(HeartbeatTickSeconds, HeartbeatBeatLimit, HeartbeatDayLimit);
            if (!_sdk.IsReady)
            {
                _sdk.Setup(deployKey, platformOverride: null, limitedTracking: false);
            }

            _sdk.AttachStandardProperties();
            _sdk.StartSessionTracking();
            _sdk.StartHeartbeat(settings);
            _heartbeatSettings = settings;
            IsReady = true;
        }
        catch (Exception e)
        {
            Trace.Error(string.Format(CultureInfo.InvariantCulture, "setup exception: {0}", e.Message));
        }
    }

    public void TrackClientId(string id) => _sdk.Identify(id);

    public void TrackEvent(string eventName, IReadOnlyDictionary<string, object?> args, bool shouldFlush)
    {
        _sdk.Track(eventName, args, isBot: false);
        if (shouldFlush)
        {
            _sdk.Flush();
        }
    }

    public void Flush() => _sdk.Flush();

    public void AttachEntityAttributes(string entityName, string entityValue, IReadOnlyDictionary<string, object?> parameters, bool shouldFlush)
    {
        _sdk.SetEntityAttributes(entityName, entityValue, parameters);
        if (shouldFlush)
        {
            _sdk.Flush();
        }
    }

    public void TrackApplicationPause(bool isPaused) => _sdk.NotifyPause(isPaused);

    /// <summary>Does nothing until the analytics has been set up (as with the host "local").</summary>
    public void HeartbeatSetInBattle(bool inBattle) => _heartbeatSettings?.SetCustomProperty(InMatchProperty, inBattle);
}
