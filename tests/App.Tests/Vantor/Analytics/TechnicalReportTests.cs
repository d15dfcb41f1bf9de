/*
 * Checks the technical reports about frame rate, frame time, network and input, from the histogram
 * underneath up to the events sent. DataCollector counts clamped samples in buckets. The lobby
 * service samples frames against the fake clock and reports every minute and when it is unmounted.
 * The battle service gathers what it is fed through its update and track methods and sends one
 * event on SendReport, provided a game id was configured. The reports' key order and boxed value
 * types are checked as well, so changing a counter from int to long fails here.
 */
using Deduz;
using Playhost;
using QorFrame.Stats;
using Vantor.Analytics;
using Veltrix.Domain.Model;

namespace App.Tests.Vantor.Analytics;

public sealed class TechnicalReportTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeClock _clock = new();
    private readonly RecordingAnalytics _analytics = new();
    private readonly Kernel _kernel = new();

    public void Dispose()
    {
        _kernel.Dispose();
        _clock.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The average uses the clamped values, so 75 and -3 count as 60 and 0 and give 30. The median
    /// is the first bucket where the running count reaches half the samples: for four samples the
    /// threshold is 2, reached at 20. Without samples min and max both read 60.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 60, 60, 0, 0)]
    // The median's threshold truncates to 0, which the first bucket reaches.
    [InlineData(new[] { 60 }, 60, 60, 60, 0)]
    [InlineData(new[] { 75, -3 }, 0, 60, 30, 0)]
    [InlineData(new[] { 10, 20, 30, 40 }, 10, 40, 25, 20)]
    public void The_histogram_clamps_its_samples_and_gives_its_statistics(int[] samples, int min, int max, int average, int median)
    {
        // 61 buckets cover the values 0 to 60, so 60 is the highest value a sample can keep.
        var collector = new DataCollector(61);
        foreach (var sample in samples)
        {
            collector.Add(sample);
        }

        Assert.Equal((min, max, average, median, samples.Length), (collector.Min, collector.Max, collector.Average, collector.Median, collector.Count));
        if (samples.Contains(75))
        {
            Assert.Equal((1, 1), (collector[60], collector[0]));
        }
    }

    [Fact]
    public void A_lobby_stay_shorter_than_a_second_still_reports_its_first_sample_when_it_ends()
    {
        var lobby = new AnalyticsLobbyTechnicalService(_analytics);
        var scope = _kernel.GrabScope();
        Assert.True(_kernel.Push(lobby, CancellationToken.None).IsCompletedSuccessfully);
        // The first frame closes a sample of one frame immediately, which is the single entry in
        // fps_bin_1. The second frame, half a second later, completes no further second.
        lobby.UpdateFrame();
        _clock.Now += 0.5;
        lobby.UpdateFrame();
        // Unmounting sends what has been gathered so far, without waiting for the minute to pass.
        scope.Dispose();

        var report = Assert.Single(_analytics.Events);
        Assert.Equal(("player_lobby_technical", true), (report.Name, report.Flush));
        Assert.Equal([.. Enumerable.Range(0, 61).Select(static i => "fps_bin_" + i), "fps_min", "fps_max", "fps_average", "fps_median"], report.Keys);
        Assert.All(report.Parameters, static p => Assert.IsType<int>(p.Value));
        Assert.Equal((1, 1, 1, 0), ((int)report["fps_bin_1"]!, (int)report["fps_min"]!, (int)report["fps_max"]!, (int)report["fps_bin_0"]!));
    }

    [Fact]
    public void The_lobby_reports_every_minute_and_not_again_without_samples()
    {
        var lobby = new AnalyticsLobbyTechnicalService(_analytics);
        // 32 frames a second keep the fake clock exact.
        for (var frame = 0; frame < 61 * 32; frame++)
        {
            lobby.UpdateFrame();
            _clock.Now += 1.0 / 32;
        }

        var report = Assert.Single(_analytics.Events);
        Assert.Equal((1, 60, 32), ((int)report["fps_bin_1"]!, (int)report["fps_bin_32"]!, (int)report["fps_max"]!));
        // The 31 frames after the report fill no whole second, so there is no new sample and the
        // call sends nothing.
        lobby.SendLobbyTechnicalAnalytics();
        Assert.Single(_analytics.Events);
    }

    [Fact]
    public void The_battle_report_sums_up_frames_packets_inputs_mispredictions_and_reconnects()
    {
        var battle = new AnalyticsBattleTechnicalService(_analytics);
        battle.ConfigureGame(new GameId("0123456789abcdef0123456789abcdef"), "dunes");
        // 9000 frames of 0 to 8999 ms, out of order.
        foreach (var ms in Enumerable.Range(0, 9000).Select(static i => (i * 7919) % 9000))
        {
            // The extra half millisecond keeps float rounding from dropping a value below its
            // whole millisecond, which would move it to the bucket before.
            battle.UpdateFrame((ms + 0.5f) / 1000f);
        }

        // Ping goes in as seconds and is reported in milliseconds, 0.040 as 40. With two samples
        // the median is the mean of both: 30 for the ping and 200 for the packet sizes.
        battle.UpdatePacketData(new PacketStats(1, 0, 300, 1, 0.040f, 0.100f));
        battle.UpdatePacketData(new PacketStats(2, 0, 100, 1, 0.020f, 0.050f));
        foreach (var bytes in new[] { 30, 10, 20 })
        {
            battle.TrackInputSize(bytes);
        }

        for (var i = 0; i < 3; i++)
        {
            battle.TrackPredictionFailure(new Lives(3), new Lives(2));
        }

        // This call adds no key of its own to the report; the full key list at the end has none
        // for it.
        battle.TrackSize<Lives>(4, 5);
        battle.TrackReconnect();
        // Two reconnects with 1 and 4 iterations are reported as 2, the average 2.5 cut to a whole
        // number.
        battle.TrackReconnectIterations(1);
        battle.TrackReconnectIterations(4);
        battle.TrackServerDrop();

        battle.SendReport();

        var report = Assert.Single(_analytics.Events);
        Assert.Equal(("player_match_finish_technical", true), (report.Name, report.Flush));
        Assert.Equal(("0123456789abcdef0123456789abcdef", "dunes"), (report["match_id"], report["match_map"]));
        // With the values 0 to 8999 each present once, percentile 1 lies at position 90 and
        // percentile 55 at 4950. Percentile 100 would be position 9000, past the end, and gives
        // the last value, 8999.
        Assert.Equal((90L, 4950L, 8999L), ((long)report["frametime_percentile_1"]!, (long)report["frametime_percentile_55"]!, (long)report["frametime_percentile_100"]!));
        // Converting seconds to milliseconds in floats is not exact, so this comparison takes a
        // tolerance.
        Assert.Equal((20f, 40f, 30f, 30f), ((float)report["ping_min"]!, (float)report["ping_max"]!, (float)report["ping_avg"]!, (float)report["ping_med"]!), new FloatTuple());
        Assert.Equal((100, 300, 200, 400, 2L), ((int)report["packet_min"]!, (int)report["packet_max"]!, (int)report["packet_med"]!, (int)report["packet_total_size"]!,
            (long)report["packet_count"]!));
        Assert.Equal((10, 30, 20, 20, 3, 60), ((int)report["input_min"]!, (int)report["input_max"]!, (int)report["input_avg"]!, (int)report["input_med"]!,
            (int)report["input_count"]!, (int)report["input_total_size"]!));
        Assert.Equal((3L, 3, 9000L), ((long)report["mispredict_count"]!, (int)report["mispredict_" + typeof(Lives).FullName]!, (long)report["frames_count"]!));
        Assert.Equal((1L, 1L, 0L, 2), ((long)report["reconnect_count"]!, (long)report["server_drop"]!, (long)report["reconnect_failed"]!, (int)report["reconnect_iterations"]!));
        // Gives the expected boxed type by key. The prefix "mispredict_App" matches the per-type
        // counters, which are int, but not mispredict_count, which is long.
        Type TypeOf(string key) => key.StartsWith("fps_", StringComparison.Ordinal) || key.StartsWith("packet_", StringComparison.Ordinal)
            || key.StartsWith("input_", StringComparison.Ordinal) || key.StartsWith("mispredict_" + "App", StringComparison.Ordinal) || key == "reconnect_iterations"
            ? typeof(int)
            : key.StartsWith("ping_", StringComparison.Ordinal) || key.StartsWith("lead_time_", StringComparison.Ordinal) ? typeof(float)
            : key.StartsWith("match_", StringComparison.Ordinal) ? typeof(string)
            : typeof(long);
        // Pairing the type with its key makes a failure name the parameter concerned. packet_count
        // is left out because its prefix would call for int while it is a long.
        Assert.All(report.Parameters.Where(static p => p.Key != "packet_count"), p => Assert.Equal((p.Key, TypeOf(p.Key)), (p.Key, p.Value!.GetType())));
        Assert.IsType<long>(report["packet_count"]);
        // The steps are 1, 3, then 5 to 95 by fives, then 99 and 100, which makes 23 percentiles.
        string[] percentiles = ["1", "3", .. Enumerable.Range(1, 19).Select(static i => (i * 5).ToString(System.Globalization.CultureInfo.InvariantCulture)), "99", "100"];
        Assert.Equal(
            ["match_id", "match_map", .. Enumerable.Range(0, 61).Select(static i => "fps_bin_" + i), "fps_min", "fps_max", "fps_average", "fps_median",
                "ping_min", "ping_max", "ping_avg", "ping_med", "lead_time_min", "lead_time_max", "lead_time_avg", "lead_time_med",
                "packet_min", "packet_max", "packet_avg", "packet_med", "packet_total_size", "packet_count",
                "input_min", "input_max", "input_avg", "input_med", "input_count", "input_total_size",
                .. percentiles.Select(static p => "frametime_percentile_" + p), "frames_count", "mispredict_count", "mispredict_" + typeof(Lives).FullName,
                "server_drop", "reconnect_count", "reconnect_failed", "reconnect_iterations"],
            report.Keys);
    }

    [Fact]
    public void A_battle_without_a_game_id_sends_no_report_and_an_empty_one_reports_zeros()
    {
        // This service is mounted and unmounted without ConfigureGame, so it has no game id and
        // its end must send nothing.
        var spectator = new AnalyticsBattleTechnicalService(_analytics);
        var scope = _kernel.GrabScope();
        Assert.True(_kernel.Push(spectator, CancellationToken.None).IsCompletedSuccessfully);
        scope.Dispose();
        Assert.Empty(_analytics.Events);

        var empty = new AnalyticsBattleTechnicalService(_analytics);
        empty.ConfigureGame(new GameId("g"), string.Empty);
        empty.SendReport();
        var report = Assert.Single(_analytics.Events);
        // The fps_min of 60 is what a histogram without samples gives, while the other statistics
        // here fall back to 0.
        Assert.Equal((0L, 0f, 0, 0, 60), ((long)report["frametime_percentile_100"]!, (float)report["ping_med"]!, (int)report["input_med"]!,
            (int)report["reconnect_iterations"]!, (int)report["fps_min"]!));
    }

    /// <summary>
    /// Its full type name becomes a report key. The type check above relies on that name starting
    /// with "App".
    /// </summary>
    private readonly record struct Lives(int Value);

    private sealed class FloatTuple : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) x, (float, float, float, float) y) =>
            Math.Abs(x.Item1 - y.Item1) < 1e-3 && Math.Abs(x.Item2 - y.Item2) < 1e-3 && Math.Abs(x.Item3 - y.Item3) < 1e-3 && Math.Abs(x.Item4 - y.Item4) < 1e-3;

        /// <summary>
        /// Values that count as equal within the tolerance must share a hash code, and a constant
        /// is the simple way to guarantee that.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }
}
