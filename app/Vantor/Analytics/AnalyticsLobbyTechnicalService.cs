using Deduz;

namespace Vantor.Analytics;

/// <summary>
/// Samples the frame rate while the player is in the lobby and sends a "player_lobby_technical" report of the
/// histogram every 60 seconds and when the lobby ends (nothing when no sample was taken since the last one).
/// </summary>
public sealed class AnalyticsLobbyTechnicalService : SyncStorey
{
    public const double FpsUpdateTimeSeconds = FrameRateSampler.FpsUpdateTimeSeconds;
    public const string EventNameFull = "player_lobby_technical";
    public const double SendingPeriod = 60.0;

    private readonly IClientAnalytics _clientAnalytics;
    private readonly DataCollector _fpsCollector = new(FrameRateSampler.Bins);
    private readonly Dictionary<string, object?> _parameters = new(StringComparer.Ordinal);
    private FrameRateSampler _sampler;
    private double _lastSendTime;

    public AnalyticsLobbyTechnicalService(IClientAnalytics clientAnalytics)
    {
        _clientAnalytics = clientAnalytics ?? throw new ArgumentNullException(nameof(clientAnalytics));
        _lastSendTime = AnalyticsClock.FrameTime;
    }

    /// <summary>Frames in the last second, at the last sample.</summary>
    public double FPS => _sampler.Fps;

    /// <summary>Called once after every rendered frame of the lobby.</summary>
    public void UpdateFrame()
    {
        var now = AnalyticsClock.FrameTime;
        _sampler.Frame(now, _fpsCollector);
        if (now - _lastSendTime >= SendingPeriod)
        {
            SendLobbyTechnicalAnalytics();
            _lastSendTime = now;
        }
    }

    public void SendLobbyTechnicalAnalytics()
    {
        if (_fpsCollector.Count == 0)
        {
            return;
        }

        _parameters.Clear();
        FrameRateSampler.AddReport(_parameters, _fpsCollector);
        _clientAnalytics.TrackEvent(EventNameFull, _parameters, true);
        _fpsCollector.Clear();
    }

    protected override void Unmount() => SendLobbyTechnicalAnalytics();
}
