using BenchmarkDotNet.Attributes;
using NativeMemory;

namespace Bench.Memory;

/// <summary>
/// Intersection of sorted entity-key lists, each holding about half of a shared key range, against
/// pairwise two-pointer merges.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public unsafe class IntersectBenchmarks
{
    private int*[] _lists = [];
    private int[] _lengths = [];
    private int* _target;
    private int* _scratch;

    [Params(2, 3, 4)]
    public int Lists { get; set; }

    [Params(1_000, 1_000_000)]
    public int Keys { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(3);
        _lists = new int*[Lists];
        _lengths = new int[Lists];
        for (var k = 0; k < Lists; k++)
        {
            var keys = new List<uint>(Keys);
            for (var key = 0u; keys.Count < Keys; key++)
            {
                if (random.Next(2) == 1)
                {
                    keys.Add(key * 3u);
                }
            }

            _lists[k] = (int*)MemoryUtility.Malloc(Keys * 4L, 4, Allocator.Persistent);
            for (var i = 0; i < Keys; i++)
            {
                _lists[k][i] = (int)keys[i];
            }

            _lengths[k] = Keys;
        }

        _target = (int*)MemoryUtility.Malloc((Keys + 1) * 4L, 4, Allocator.Persistent);
        _scratch = (int*)MemoryUtility.Malloc((Keys + 1) * 4L, 4, Allocator.Persistent);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var list in _lists)
        {
            MemoryUtility.Free(list, Allocator.Persistent);
        }

        MemoryUtility.Free(_target, Allocator.Persistent);
        MemoryUtility.Free(_scratch, Allocator.Persistent);
    }

    [Benchmark(Baseline = true)]
    public int TwoPointerMerge()
    {
        var count = Merge(_lists[0], _lengths[0], _lists[1], _lengths[1], _target);
        for (var k = 2; k < Lists; k++)
        {
            count = Merge(_target, count, _lists[k], _lengths[k], _target);
        }

        return count;
    }

    [Benchmark]
    public int Intersect()
    {
        var sizes = stackalloc int[Lists];
        var data = stackalloc int*[Lists];
        for (var k = 0; k < Lists; k++)
        {
            sizes[k] = _lengths[k];
            data[k] = _lists[k];
        }

        return Algorithms.Intersect(Lists, sizes, data, _target);
    }

    private static int Merge(int* a, int lengthA, int* b, int lengthB, int* target)
    {
        int i = 0, j = 0, count = 0;
        while (i < lengthA && j < lengthB)
        {
            var x = (uint)a[i];
            var y = (uint)b[j];
            if (x < y)
            {
                i++;
            }
            else if (y < x)
            {
                j++;
            }
            else
            {
                target[count++] = (int)x;
                i++;
                j++;
            }
        }

        return count;
    }
}
