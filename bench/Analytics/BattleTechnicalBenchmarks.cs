using BenchmarkDotNet.Attributes;
using QorFrame.Stats;
using Vantor.Analytics;

namespace Bench.Analytics;

/// <summary>
/// The battle technical report's recording calls, a match's worth (9,000) on each of eight fresh services per
/// invocation, as battle scenes make them, beside a bare list append and counter increment on lists of the same
/// capacity. Everything stays within the preallocated capacity, so nothing grows.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 10, iterationCount: 60)]
[InvocationCount(1)]
public class BattleTechnicalBenchmarks
{
    private const int Calls = AnalyticsBattleTechnicalService.DefaultFramesPerMatch;
    private const int Matches = 8;
    private const int Operations = Calls * Matches;
    private static readonly PacketStats Packet = new(1, 0, 120, 1, 0.040f, 0.060f);

    private readonly AnalyticsBattleTechnicalService[] _services = new AnalyticsBattleTechnicalService[Matches];
    private readonly List<long>[] _lists = new List<long>[Matches];
    private long _counter;

    [IterationSetup]
    public void Setup()
    {
        for (var m = 0; m < Matches; m++)
        {
            _services[m] = new AnalyticsBattleTechnicalService(new NoAnalytics());
            _lists[m] = new List<long>(Calls);
        }

        _counter = 0;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Operations)]
    public long ListAddAndCount()
    {
        foreach (var list in _lists)
        {
            for (var i = 0; i < Calls; i++)
            {
                list.Add(i);
                _counter++;
            }
        }

        return _counter;
    }

    [Benchmark(OperationsPerInvoke = Operations)]
    public void UpdateFrame()
    {
        foreach (var service in _services)
        {
            for (var i = 0; i < Calls; i++)
            {
                service.UpdateFrame();
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Operations)]
    public void UpdatePacketData()
    {
        foreach (var service in _services)
        {
            for (var i = 0; i < Calls; i++)
            {
                service.UpdatePacketData(Packet);
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Operations)]
    public void TrackInputSize()
    {
        foreach (var service in _services)
        {
            for (var i = 0; i < Calls; i++)
            {
                service.TrackInputSize(24);
            }
        }
    }
}
