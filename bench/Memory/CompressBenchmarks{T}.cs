using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using NativeMemory;

namespace Bench.Memory;

/// <summary>
/// Compression of one million rows by a filter, beside a plain copy of the same bytes. The branch-free kernel
/// must cost the same whatever the filter holds; the branching loop pays for every misprediction.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByParams)]
[Config(typeof(ThroughputConfig))]
[GenericTypeArguments(typeof(Row4))]
[GenericTypeArguments(typeof(Row24))]
[GenericTypeArguments(typeof(Row164))]
public unsafe class CompressBenchmarks<T> : IPayload
    where T : unmanaged
{
    private const int Rows = 1 << 20;
    private T* _source;
    private T* _target;
    private bool* _filter;

    [Params("ones", "zeros", "random")]
    public string Filter { get; set; } = "ones";

    public double PayloadBytes => (double)Rows * sizeof(T);

    [GlobalSetup]
    public void Setup()
    {
        var bytes = (long)Rows * sizeof(T);
        _source = (T*)MemoryUtility.Malloc(bytes, 8, Allocator.Persistent);
        _target = (T*)MemoryUtility.Malloc(bytes, 8, Allocator.Persistent);
        _filter = (bool*)MemoryUtility.Malloc(Rows, 1, Allocator.Persistent);
        new Random(1).NextBytes(new Span<byte>(_source, (int)bytes));
        MemoryUtility.MemClear(_target, bytes);
        var random = new Random(2);
        for (var i = 0; i < Rows; i++)
        {
            _filter[i] = Filter switch
            {
                "ones" => true,
                "zeros" => false,
                _ => random.Next(2) == 1,
            };
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        MemoryUtility.Free(_source, Allocator.Persistent);
        MemoryUtility.Free(_target, Allocator.Persistent);
        MemoryUtility.Free(_filter, Allocator.Persistent);
    }

    [Benchmark(Baseline = true)]
    public void MemoryCopy()
    {
        var bytes = (long)Rows * sizeof(T);
        Buffer.MemoryCopy(_source, _target, bytes, bytes);
    }

    [Benchmark]
    public int CompressIntoTarget() => Algorithms.Compress(Rows, _source, _filter, _target);

    // The kernel's cost does not depend on the values, so compacting the same run again measures the same work.
    [Benchmark]
    public int CompressInPlace() => Algorithms.Compress(Rows, _source, _filter, _source);

    [Benchmark]
    public int BranchingIntoTarget()
    {
        var kept = 0;
        for (var i = 0; i < Rows; i++)
        {
            if (_filter[i])
            {
                _target[kept++] = _source[i];
            }
        }

        return kept;
    }
}
