/*
 * Times filling a world with N entities and two components each, next to appending the same data
 * to plain arrays and to a bare memory copy. Setup prepares the id list, the values and the target
 * arrays once, and the benchmarks repeat their work until 4,000,000 entities are processed. The
 * component calls use the prepared id list, not the ids the world has just returned, so the whole
 * class depends on a fresh world handing out the predicted ids, which Setup verifies.
 */
using BenchmarkDotNet.Attributes;
using Lattix;
using NativeMemory;
using NativeMemory.Collections;

namespace Bench.Ecs;

/// <summary>
/// Creation of N entities in a fresh world and a bulk set of both components, from the ascending list of the
/// new ids or from the same ids shuffled (the registry sorts a scratch copy), against appending the same ids and
/// values to preallocated arrays. Time is per entity; a fresh world per repetition is part of it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class EntityCreateBenchmarks
{
    /// <summary>
    /// Receives the ids from CreateEntities and is overwritten by each new world; outside the check
    /// in Setup its contents are not read.
    /// </summary>
    private NativeMemory.Collections.Array<Entity> _created;
    /// <summary>
    /// The list the components are set from. Entry i is paired with entry i of the value arrays, so
    /// shuffling it changes which entity gets which value.
    /// </summary>
    private NativeMemory.Collections.Array<Entity> _order;
    private NativeMemory.Collections.Array<Position> _positions;
    private NativeMemory.Collections.Array<Velocity> _velocities;
    private MoverRow[] _rows = null!;
    private uint[] _ids = null!;
    private Position[] _positionColumn = null!;
    private Velocity[] _velocityColumn = null!;
    private byte[] _copySource = null!;
    private byte[] _copyTarget = null!;

    [Params(1_000, 100_000, 4_000_000)]
    public int N { get; set; }

    [Params(false, true)]
    public bool Shuffled { get; set; }

    /// <summary>
    /// 4,000, 40 or 1 repetitions for the three sizes. N has to divide EntitySteps evenly, or the
    /// time per entity would be computed from a wrong count.
    /// </summary>
    private int Repeats => EcsWorkload.EntitySteps / N;

    [GlobalSetup]
    public void Setup()
    {
        _created = new NativeMemory.Collections.Array<Entity>(N, Allocator.Persistent);
        _order = EcsWorkload.FreshIds(N);
        if (Shuffled)
        {
            var random = new Random(14);
            // Fisher-Yates shuffle: the swap partner is drawn from 0 to i inclusive, so an element
            // may stay in place. The fixed seed gives the same order in every run.
            for (var i = N - 1; i > 0; i--)
            {
                ((Slice<Entity>)_order).Swap(i, random.Next(i + 1));
            }
        }

        _positions = new NativeMemory.Collections.Array<Position>(N, Allocator.Persistent);
        _velocities = new NativeMemory.Collections.Array<Velocity>(N, Allocator.Persistent);
        for (var i = 0; i < N; i++)
        {
            _positions[i] = new Position(i, 1f, 2f);
            _velocities[i] = new Velocity(3f, 4f, i);
        }

        _rows = new MoverRow[N];
        _ids = new uint[N];
        _positionColumn = new Position[N];
        _velocityColumn = new Velocity[N];
        // 28 bytes per entity are 4 for the id and 12 for each component; at 4,000,000 entities
        // that makes 112,000,000 bytes, within the range of int.
        _copySource = new byte[N * 28];
        _copyTarget = new byte[N * 28];

        // The shuffled list must hold exactly the ids that the fresh world creates.
        using var world = new World();
        world.CreateEntities(_created);
        // Ids run 256, 512, 768 and so on. A mismatch throws here, before anything is measured,
        // because the components would otherwise be set on ids the world did not create.
        for (var i = 0; i < N; i++)
        {
            if (_created[i].Id != (uint)(i + 1) << 8)
            {
                throw new InvalidOperationException("A fresh world created unexpected ids");
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The native arrays need explicit disposal; the managed arrays are left to the garbage
        // collector.
        _created.Dispose();
        _order.Dispose();
        _positions.Dispose();
        _velocities.Dispose();
    }

    [Benchmark(OperationsPerInvoke = EcsWorkload.EntitySteps)]
    public int WorldBulkSet()
    {
        var total = 0;
        for (var r = 0; r < Repeats; r++)
        {
            // Scoped to the loop body, so disposing the world is timed along with building it.
            using var world = new World();
            world.CreateEntities(_created);
            // The flag is a promise that the list ascends, so it may be true only for the
            // unshuffled order.
            world.AddComponents<Position>(_order, _positions, sorted: !Shuffled);
            world.AddComponents<Velocity>(_order, _velocities, sorted: !Shuffled);
            total += world.EntityManager.AliveEntitiesCount;
        }

        return total;
    }

    [Benchmark(OperationsPerInvoke = EcsWorkload.EntitySteps, Baseline = true)]
    public int RawAppendStructsOfArrays()
    {
        Slice<Entity> order = _order;
        Slice<Position> positions = _positions;
        Slice<Velocity> velocities = _velocities;
        var ids = _ids;
        var positionColumn = _positionColumn;
        var velocityColumn = _velocityColumn;
        var count = 0;
        for (var r = 0; r < Repeats; r++)
        {
            // Starts again at slot 0, so repetitions overwrite the same N slots and the returned
            // count is N, not the total.
            count = 0;
            for (var i = 0; i < order.Length; i++)
            {
                ids[count] = order[i].Id;
                positionColumn[count] = positions[i];
                velocityColumn[count] = velocities[i];
                count++;
            }
        }

        return count;
    }

    [Benchmark(OperationsPerInvoke = EcsWorkload.EntitySteps)]
    public int RawAppendArrayOfStructs()
    {
        Slice<Entity> order = _order;
        Slice<Position> positions = _positions;
        Slice<Velocity> velocities = _velocities;
        var rows = _rows;
        var count = 0;
        for (var r = 0; r < Repeats; r++)
        {
            count = 0;
            for (var i = 0; i < order.Length; i++)
            {
                // The ref makes the assignments below write into the array element; a plain local
                // would fill a copy and leave the array unchanged.
                ref var row = ref rows[count++];
                row.Id = order[i].Id;
                row.Position = positions[i];
                row.Velocity = velocities[i];
            }
        }

        return count;
    }

    /// <summary>The id and both values of every entity, 28 bytes each, copied once.</summary>
    [Benchmark(OperationsPerInvoke = EcsWorkload.EntitySteps)]
    public unsafe int MemoryCopy()
    {
        fixed (byte* source = _copySource, target = _copyTarget)
        {
            for (var r = 0; r < Repeats; r++)
            {
                // The third argument is the room in the target and the fourth the bytes to copy;
                // the call throws if the fourth exceeds the third.
                Buffer.MemoryCopy(source, target, _copyTarget.Length, _copySource.Length);
            }
        }

        return _copyTarget.Length;
    }
}
