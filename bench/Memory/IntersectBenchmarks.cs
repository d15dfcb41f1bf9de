using BenchmarkDotNet.Attributes;
using NativeMemory;

namespace Bench.Memory;

/// <summary>
/// Intersection of sorted entity-key lists, each holding about half of a shared key range, against
/// pairwise two-pointer merges. Short lists rotate through many data sets (a million keys per list in all),
/// as the tables of a world do from call to call: one small set repeated would let the branch predictor
/// learn the merge's pattern.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public unsafe class IntersectBenchmarks
{
    private const int KeysPerList = 1_000_000;
    private int*[][] _sets = [];
    private int _next;
    private int* _target;

    [Params(2, 3, 4)]
    public int Lists { get; set; }

    [Params(1_000, 1_000_000)]
    public int Keys { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(3);
        _sets = new int*[Math.Max(1, KeysPerList / Keys)][];
        for (var set = 0; set < _sets.Length; set++)
        {
            _sets[set] = new int*[Lists];
            for (var k = 0; k < Lists; k++)
            {
                var list = (int*)MemoryUtility.Malloc(Keys * 4L, 4, Allocator.Persistent);
                var key = 0u;
                for (var i = 0; i < Keys; key += 3)
                {
                    if (random.Next(2) == 1)
                    {
                        list[i++] = (int)key;
                    }
                }

                _sets[set][k] = list;
            }
        }

        _target = (int*)MemoryUtility.Malloc((Keys + 1) * 4L, 4, Allocator.Persistent);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var set in _sets)
        {
            foreach (var list in set)
            {
                MemoryUtility.Free(list, Allocator.Persistent);
            }
        }

        MemoryUtility.Free(_target, Allocator.Persistent);
    }

    [Benchmark(Baseline = true)]
    public int TwoPointerMerge()
    {
        var lists = NextLists();
        var count = Merge(lists[0], Keys, lists[1], Keys, _target);
        for (var k = 2; k < Lists; k++)
        {
            count = Merge(_target, count, lists[k], Keys, _target);
        }

        return count;
    }

    [Benchmark]
    public int Intersect()
    {
        var lists = NextLists();
        var sizes = stackalloc int[Lists];
        var data = stackalloc int*[Lists];
        for (var k = 0; k < Lists; k++)
        {
            sizes[k] = Keys;
            data[k] = lists[k];
        }

        return Algorithms.Intersect(Lists, sizes, data, _target);
    }

    private int*[] NextLists()
    {
        var lists = _sets[_next];
        _next = (_next + 1) % _sets.Length;
        return lists;
    }

    internal static int Merge(int* a, int lengthA, int* b, int lengthB, int* target)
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
