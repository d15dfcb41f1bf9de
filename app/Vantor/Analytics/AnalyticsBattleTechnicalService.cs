using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Deduz;
using Lattix.Network;
using Playhost;
using QorFrame.Stats;
using Vantor.Foundation.Analytics;
using Veltrix.Domain.Model;

namespace Vantor.Analytics;

/// <summary>
/// Records one battle scene's frames, received packets, sent inputs, prediction failures and reconnects, and sends
/// one "player_match_finish_technical" report when the scene ends. Recording only appends to preallocated lists and
/// bumps counters; sorting and statistics wait for the report. A battle without a game id (a spectator) sends none.
/// </summary>
public sealed class AnalyticsBattleTechnicalService : SyncStorey, IInputSizeAnalytics, IPredictionTracker
{
    public const int DefaultFramesPerMatch = 9000;
    public const string EventNameFull = "player_match_finish_technical";

    private static readonly Trace Trace = Trace.WithPrefix("TechnicalAnalytics");

    private static readonly string[] PercentileKeys = [.. Percentiles().Select(static p => "frametime_percentile_" + p.ToString(CultureInfo.InvariantCulture))];
    private static readonly int[] PercentileValues = [.. Percentiles()];

    private readonly Dictionary<string, object?> _parameters = new(StringComparer.Ordinal);
    private readonly IClientAnalytics _clientAnalytics;
    private readonly List<long> _frameTimeMs = new(DefaultFramesPerMatch);
    private readonly List<float> _pings = new(DefaultFramesPerMatch);
    private readonly List<float> _leadTime = new(DefaultFramesPerMatch);
    private readonly List<int> _packetSize = new(DefaultFramesPerMatch);
    private readonly List<int> _reconnectIterations = new(16);
    private readonly Dictionary<Type, int> _mispredictionTable = [];
    private readonly List<int> _inputSize = new(DefaultFramesPerMatch);
    private readonly DataCollector _fpsFullCollector = new(FrameRateSampler.Bins);
    private int _packetTotalSize;
    private int _inputSendCount;
    private int _inputTotalSize;
    private GameId? _gameId;
    private string _mapName = string.Empty;
    private long _packetsReceived;
    private long _missPredictCount;
    private long _reconnectCount;
    private long _reconnectFailed;
    private long _serverDrop;
    private FrameRateSampler _sampler;

    public AnalyticsBattleTechnicalService(IClientAnalytics clientAnalytics) =>
        _clientAnalytics = clientAnalytics ?? throw new ArgumentNullException(nameof(clientAnalytics));

    /// <summary>Frames in the last second, at the last sample.</summary>
    public double FPS => _sampler.Fps;

    /// <summary>The battle as a player joins it: its game id and map.</summary>
    public void ConfigureGame(GameId gameId, string mapName)
    {
        _gameId = gameId ?? throw new ArgumentNullException(nameof(gameId));
        _mapName = mapName ?? string.Empty;
    }

    /// <summary>After every rendered frame: the engine's unscaled frame time, and the frame rate once a second.</summary>
    public void UpdateFrame() => UpdateFrame(Time.UnscaledDeltaTime);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void UpdateFrame(float unscaledDeltaTime)
    {
        _frameTimeMs.Add((long)(unscaledDeltaTime * 1000f));
        _sampler.Frame(AnalyticsClock.FrameTime, _fpsFullCollector);
    }

    /// <summary>A received snapshot whose input time is known: its ping and lead time in milliseconds, and its size.</summary>
    public void UpdatePacketData(PacketStats stats)
    {
        _pings.Add(stats.Ping * 1000f);
        _leadTime.Add(stats.LeadTime * 1000f);
        _packetSize.Add(stats.Size);
        _packetTotalSize += stats.Size;
        _packetsReceived++;
    }

    public void TrackReconnect() => _reconnectCount++;

    public void TrackServerDrop() => _serverDrop++;

    public void TrackReconnectFailed() => _reconnectFailed++;

    /// <summary>The attempts a successful reconnect needed.</summary>
    public void TrackReconnectIterations(int iterationsCount) => _reconnectIterations.Add(iterationsCount);

    /// <summary>One input message's size in bytes, once its samples are written.</summary>
    public void TrackInputSize(int bytes)
    {
        _inputSendCount++;
        _inputTotalSize += bytes;
        _inputSize.Add(bytes);
    }

    /// <summary>The first value of a component that the server contradicted.</summary>
    public void TrackPredictionFailure<TData>(TData predictedValue, TData receivedValue)
    {
        Trace.Warning(string.Format(CultureInfo.InvariantCulture, "[{0}] Component value prediction failure: predicted {1}, received {2}",
            typeof(TData).Name, predictedValue, receivedValue));
        _missPredictCount++;
        ref var count = ref CollectionsMarshal.GetValueRefOrAddDefault(_mispredictionTable, typeof(TData), out _);
        count++;
    }

    public void TrackSize<TData>(int predictedSize, int receivedSize)
    {
    }

    protected override void Unmount() => SendReport();

    internal void SendReport()
    {
        if (_gameId is null)
        {
            Trace.Info("No game id (a spectator): the battle's technical report is not sent");
            return;
        }

        var p = _parameters;
        p.Clear();
        p.Add("match_id", _gameId.Value);
        p.Add("match_map", _mapName);
        FrameRateSampler.AddReport(p, _fpsFullCollector);

        _pings.Sort();
        _leadTime.Sort();
        _packetSize.Sort();
        _inputSize.Sort();
        AnalyticsStatsUtils.GetStats(_pings, out var pingMin, out var pingMax, out var pingAvg, out var pingMed);
        AnalyticsStatsUtils.GetStats(_leadTime, out var leadMin, out var leadMax, out var leadAvg, out var leadMed);
        AnalyticsStatsUtils.GetStats(_packetSize, out var packetMin, out var packetMax, out var packetAvg, out var packetMed);
        AnalyticsStatsUtils.GetStats(_inputSize, out var inputMin, out var inputMax, out var inputAvg, out var inputMed);
        p.Add("ping_min", pingMin);
        p.Add("ping_max", pingMax);
        p.Add("ping_avg", pingAvg);
        p.Add("ping_med", pingMed);
        p.Add("lead_time_min", leadMin);
        p.Add("lead_time_max", leadMax);
        p.Add("lead_time_avg", leadAvg);
        p.Add("lead_time_med", leadMed);
        p.Add("packet_min", packetMin);
        p.Add("packet_max", packetMax);
        p.Add("packet_avg", packetAvg);
        p.Add("packet_med", packetMed);
        p.Add("packet_total_size", _packetTotalSize);
        p.Add("packet_count", _packetsReceived);
        p.Add("input_min", inputMin);
        p.Add("input_max", inputMax);
        p.Add("input_avg", inputAvg);
        p.Add("input_med", inputMed);
        p.Add("input_count", _inputSendCount);
        p.Add("input_total_size", _inputTotalSize);

        _frameTimeMs.Sort();
        for (var i = 0; i < PercentileKeys.Length; i++)
        {
            p.Add(PercentileKeys[i], Percentile(_frameTimeMs, PercentileValues[i]));
        }

        p.Add("frames_count", _sampler.FrameCount);
        p.Add("mispredict_count", _missPredictCount);
        foreach (var (type, count) in _mispredictionTable)
        {
            p.Add("mispredict_" + type.FullName, count);
        }

        p.Add("server_drop", _serverDrop);
        p.Add("reconnect_count", _reconnectCount);
        p.Add("reconnect_failed", _reconnectFailed);
        _reconnectIterations.Sort();
        AnalyticsStatsUtils.GetStats(_reconnectIterations, out _, out _, out _, out var iterationsMedian);
        p.Add("reconnect_iterations", iterationsMedian);
        _clientAnalytics.TrackEvent(EventNameFull, p, true);
    }

    /// <summary>The element at (p / 100) × n truncated, kept inside the list; 0 for an empty list.</summary>
    internal static long Percentile(List<long> sorted, int percentile)
    {
        if (sorted.Count == 0)
        {
            return 0;
        }

        var index = (int)(percentile / 100f * sorted.Count);
        return sorted[Math.Clamp(index, 0, sorted.Count - 1)];
    }

    // 1, 3, then 5 to 95 by 5, then 99 and 100.
    private static IEnumerable<int> Percentiles()
    {
        yield return 1;
        yield return 3;
        for (var p = 5; p <= 95; p += 5)
        {
            yield return p;
        }

        yield return 99;
        yield return 100;
    }
}
