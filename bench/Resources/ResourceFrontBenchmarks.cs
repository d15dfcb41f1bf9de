using BenchmarkDotNet.Attributes;
using TQ.ResourceSystem;
using TQ.ResourceSystem.Infrastructure;

namespace Bench.Resources;

/// <summary>
/// The front taking 10,000 queued requests through its worker, each completing inside its start action: with the
/// priority of every 100th request raised while it waits, beside the same queue without changes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ResourceFrontBenchmarks
{
    private const int Requests = 10_000;
    private const int ChangeEvery = 100;

    private readonly ResourceSystem _front = new(20);
    private readonly ManualResetEventSlim _done = new();
    private int _left;

    [GlobalCleanup]
    public void Cleanup() => _front.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Requests)]
    public void WithoutPriorityChanges() => Run(changes: false);

    [Benchmark(OperationsPerInvoke = Requests)]
    public void PriorityChangeEvery100() => Run(changes: true);

    private void Run(bool changes)
    {
        _done.Reset();
        _left = Requests;
        _front.PauseQueueProcessing();
        var requests = new SimpleRequest[Requests];
        for (var i = 0; i < Requests; i++)
        {
            var request = new SimpleRequest(_ => { }, null, RequestPriority.Medium);
            request.ProcessAction = () => Finish(request);
            requests[i] = request;
            _front.AddRequest(request);
        }

        if (changes)
        {
            for (var i = ChangeEvery - 1; i < Requests; i += ChangeEvery)
            {
                requests[i].Priority = RequestPriority.High;
            }
        }

        _front.ResumeQueueProcessing();
        _done.Wait();
    }

    private void Finish(SimpleRequest request)
    {
        request.Complete();
        if (Interlocked.Decrement(ref _left) == 0)
        {
            _done.Set();
        }
    }
}
