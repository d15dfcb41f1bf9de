using BenchmarkDotNet.Attributes;
using NativeMemory;
using NativeMemory.Collections;

namespace Bench.Memory;

/// <summary>Pushing 10M ints one at a time: the native vector record against <see cref="List{T}.Add"/>.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public unsafe class VectorPushBenchmarks
{
    private const int Count = 10_000_000;

    // Grown once in setup: the pushes into them measure the append path without growth.
    private readonly List<int> _warmList = new(Count);
    private VectorData _warmData;

    [GlobalSetup]
    public void ReportReallocations()
    {
        var data = default(VectorData);
        var vectorReallocations = 0;
        for (var i = 0; i < Count; i++)
        {
            var buffer = data.Slice<int>().Buffer;
            *data.Append<int>(1, Allocator.Persistent) = i;
            vectorReallocations += data.Slice<int>().Buffer != buffer ? 1 : 0;
        }

        VectorData.FreeData(ref data, Allocator.Persistent);

        var list = new List<int>();
        var listReallocations = 0;
        for (var i = 0; i < Count; i++)
        {
            var capacity = list.Capacity;
            list.Add(i);
            listReallocations += list.Capacity != capacity ? 1 : 0;
        }

        VectorData.AllocateData<int>(ref _warmData, Count, Allocator.Persistent);
        Console.WriteLine($"// Reallocations for {Count} pushes: vector record {vectorReallocations}, List<int> {listReallocations}");
    }

    [GlobalCleanup]
    public void Cleanup() => VectorData.FreeData(ref _warmData, Allocator.Persistent);

    [Benchmark(Baseline = true)]
    public int ListAdd()
    {
        var list = new List<int>();
        for (var i = 0; i < Count; i++)
        {
            list.Add(i);
        }

        return list.Count;
    }

    [Benchmark]
    public int VectorRecordPush()
    {
        var data = default(VectorData);
        for (var i = 0; i < Count; i++)
        {
            *data.Append<int>(1, Allocator.Persistent) = i;
        }

        var length = data.Length;
        VectorData.FreeData(ref data, Allocator.Persistent);
        return length;
    }

    [Benchmark]
    public int SharedVectorPush()
    {
        var vector = new Vector<int>(Allocator.Persistent);
        for (var i = 0; i < Count; i++)
        {
            *vector.Append(1).Buffer = i;
        }

        var length = vector.Length;
        vector.Dispose();
        return length;
    }

    [Benchmark]
    public int ListAddWithoutGrowth()
    {
        _warmList.Clear();
        for (var i = 0; i < Count; i++)
        {
            _warmList.Add(i);
        }

        return _warmList.Count;
    }

    [Benchmark]
    public int VectorRecordPushWithoutGrowth()
    {
        _warmData.Clear();
        for (var i = 0; i < Count; i++)
        {
            *_warmData.Append<int>(1, Allocator.Persistent) = i;
        }

        return _warmData.Length;
    }
}
