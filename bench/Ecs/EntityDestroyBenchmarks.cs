/*
 * Times removing the same random tenth of the entities from complete worlds and from raw sets,
 * with a plain memory copy for scale. The removals consume their input, so iteration setup
 * rebuilds the worlds or refills the sets outside the measured time, and the job runs one
 * invocation per iteration. The victim list is chosen once in Setup from predicted ids and shared
 * by both removal benchmarks.
 */
using BenchmarkDotNet.Attributes;
using Lattix;
using NativeMemory;
using NativeMemory.Collections;

namespace Bench.Ecs;

/// <summary>
/// Destruction of a random tenth of N entities that have both components, then the sweep that removes their rows
/// from every table, against a swap-remove from dense arrays with an id-to-slot map. Time is per destroyed entity;
/// each iteration starts from freshly built worlds, enough of them to destroy the same number of entities.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5, invocationCount: 1)]
public class EntityDestroyBenchmarks
{
    /// <summary>
    /// 400,000 for every size: 4,000 worlds losing 100 entities, 40 losing 10,000, or one losing
    /// 400,000.
    /// </summary>
    private const int DestroyedSteps = EcsWorkload.EntitySteps / 10;

    private World[] _worlds = null!;
    private NativeMemory.Collections.Array<ComponentType>[] _types = null!;
    private NativeMemory.Collections.Array<Entity> _victims;
    private RawSet[] _sets = null!;
    private byte[] _copySource = null!;
    private byte[] _copyTarget = null!;

    [Params(1_000, 100_000, 4_000_000)]
    public int N { get; set; }

    private int Repeats => EcsWorkload.EntitySteps / N;

    [GlobalSetup]
    public void Setup()
    {
        using var ids = EcsWorkload.FreshIds(N);
        var random = new Random(14);
        // Sorting by random keys and taking the first tenth picks distinct positions; the final
        // Order makes them, and so the victim ids, ascending.
        var picked = Enumerable.Range(0, N).OrderBy(_ => random.Next()).Take(N / 10).Order().ToArray();
        _victims = new NativeMemory.Collections.Array<Entity>(picked.Length, Allocator.Persistent);
        for (var i = 0; i < picked.Length; i++)
        {
            _victims[i] = ids[picked[i]];
        }

        _sets = new RawSet[Repeats];
        for (var r = 0; r < Repeats; r++)
        {
            _sets[r] = new RawSet(N);
        }

        // The columns a stable compaction rewrites: id and both values of every entity.
        _copySource = new byte[N * 28];
        _copyTarget = new byte[N * 28];
    }

    [GlobalCleanup]
    public void Cleanup() => _victims.Dispose();

    [IterationSetup(Target = nameof(DestroyAndSweep))]
    public void BuildWorlds()
    {
        _worlds = new World[Repeats];
        _types = new NativeMemory.Collections.Array<ComponentType>[Repeats];
        for (var r = 0; r < Repeats; r++)
        {
            // The returned entity list can be freed at once, because the victims come from the
            // predicted ids of a fresh world.
            _worlds[r] = EcsWorkload.MoverWorld(N, out var entities);
            entities.Dispose();
            // Types are looked up in the world they will be used with, so _types[r] belongs to
            // _worlds[r]; Position is at index 0.
            _types[r] = new NativeMemory.Collections.Array<ComponentType>(
                Allocator.Persistent,
                [_worlds[r].TableManager.GetComponentType<Position>(), _worlds[r].TableManager.GetComponentType<Velocity>()]);
        }
    }

    [IterationCleanup(Target = nameof(DestroyAndSweep))]
    public void DisposeWorlds()
    {
        for (var r = 0; r < Repeats; r++)
        {
            _worlds[r].Dispose();
            _types[r].Dispose();
        }
    }

    [IterationSetup(Target = nameof(RawSwapRemove))]
    public void FillSets()
    {
        // The sets are allocated once in Setup and refilled here, since the previous iteration
        // removed their victims.
        foreach (var set in _sets)
        {
            set.Fill();
        }
    }

    [Benchmark(OperationsPerInvoke = DestroyedSteps)]
    public int DestroyAndSweep()
    {
        var rows = 0;
        for (var r = 0; r < _worlds.Length; r++)
        {
            var world = _worlds[r];
            world.DestroyEntities(_victims);
            // Must follow the destruction, as it clears the rows of entities that are already
            // dead.
            world.ActualizeTables(_types[r]);
            // Counts the Position rows left: 900 per world at N = 1,000, or 3,600,000 over the
            // 4,000 worlds.
            rows += world.TableManager.GetKeys(_types[r][0]).Length;
        }

        return rows;
    }

    [Benchmark(OperationsPerInvoke = DestroyedSteps, Baseline = true)]
    public int RawSwapRemove()
    {
        Slice<Entity> victims = _victims;
        var count = 0;
        foreach (var set in _sets)
        {
            for (var i = 0; i < victims.Length; i++)
            {
                set.Remove(victims[i].Index);
            }

            count += set.Count;
        }

        return count;
    }

    [Benchmark(OperationsPerInvoke = DestroyedSteps)]
    public unsafe void MemoryCopy()
    {
        fixed (byte* source = _copySource, target = _copyTarget)
        {
            for (var r = 0; r < Repeats; r++)
            {
                // Copies all N entities, not just the destroyed ones, so the reported time covers
                // 280 bytes per destroyed entity. The buffers are unchanged by a run and need no
                // iteration setup.
                Buffer.MemoryCopy(source, target, _copyTarget.Length, _copySource.Length);
            }
        }
    }
}
