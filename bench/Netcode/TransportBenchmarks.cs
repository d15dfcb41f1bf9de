/*
 * Times round trips and 256-message batches over a direct link, which Setup opens and Cleanup
 * closes. The server handler tells the two uses apart by length: messages as long as _small are
 * echoed back, others are counted in _received. The benchmark thread pumps the link itself until
 * _echoes or _received reaches its target or time runs out.
 */
using BenchmarkDotNet.Attributes;

namespace Bench.Netcode;

/// <summary>Round trip and message rates of the battle transport against the reference library, loopback only.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class TransportBenchmarks
{
    private const int Batch = 256;
    private const int PumpEvery = 16;

    /// <summary>
    /// Must differ in length from _message, or the server would echo batch messages instead of
    /// counting them.
    /// </summary>
    private readonly byte[] _small = new byte[32];
    private readonly byte[] _message = new byte[100];
    private ILoopbackLink _link = null!;
    private int _echoes;
    private int _received;

    [Params(LoopbackLinks.Wirecell, LoopbackLinks.LiteNetLib)]
    public string Transport { get; set; } = LoopbackLinks.Wirecell;

    [GlobalSetup]
    public void Setup()
    {
        _link = LoopbackLinks.Create(Transport);
        _link.OnServerReceive = data =>
        {
            if (data.Length == _small.Length)
                _link.SendToClient(_small, _small.Length, false);
            else
                _received++;
        };
        _link.OnClientReceive = _ => _echoes++;
    }

    [GlobalCleanup]
    public void Cleanup() => _link.Dispose();

    [Benchmark]
    public bool RoundTrip32()
    {
        int target = _echoes + 1;
        _link.SendToServer(_small, _small.Length, false);
        long deadline = Environment.TickCount64 + 1000;
        while (_echoes < target)
        {
            if (Environment.TickCount64 > deadline)
                return false;
            _link.Pump();
        }

        return true;
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public bool Unreliable100() => SendBatch(false, 50);

    [Benchmark(OperationsPerInvoke = Batch)]
    public bool Reliable100() => SendBatch(true, 5000);

    /// <summary>
    /// Returns whether the whole batch arrived in time. The final wait is part of the measurement:
    /// one lost message makes Unreliable100 wait its full 50 ms, about 0.2 ms on each of the 256
    /// operations.
    /// </summary>
    private bool SendBatch(bool reliable, int settleMs)
    {
        int target = _received + Batch;
        for (int i = 0; i < Batch; i++)
        {
            _link.SendToServer(_message, _message.Length, reliable);
            if (i % PumpEvery == PumpEvery - 1)
                _link.Pump();
        }

        long deadline = Environment.TickCount64 + settleMs;
        while (_received < target && Environment.TickCount64 <= deadline)
            _link.Pump();
        bool all = _received >= target;
        _received = target;
        return all;
    }
}
