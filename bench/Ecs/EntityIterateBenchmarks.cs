using BenchmarkDotNet.Attributes;
using Lattix;
using NativeMemory;
using NativeMemory.Collections;

namespace Bench.Ecs;

/// <summary>
/// One system run per tick that reads both components of its group, adds the velocity to the position and writes
/// it back (group refresh and arena clears included, as the loop runs it), by each access path, against the same
/// loop over plain arrays. Time is per matched entity and tick.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class EntityIterateBenchmarks
{
    private World _world = null!;
    private MoveSystem _cached = null!;
    private MoveSystem _uncached = null!;
    private MoveSystem _direct = null!;
    private MoverRow[] _rows = null!;
    private Position[] _positionColumn = null!;
    private Velocity[] _velocityColumn = null!;
    private byte[] _copySource = null!;
    private byte[] _copyTarget = null!;

    [ParamsSource(nameof(Populations))]
    public Population Population { get; set; }

    // Four million matched entities with padding would need 44 million entities: left out.
    public static IEnumerable<Population> Populations =>
        [new(1_000, 0), new(100_000, 0), new(4_000_000, 0), new(1_000, 10), new(100_000, 10)];

    private int Ticks => EcsWorkload.EntitySteps / Population.Matched;

    [GlobalSetup]
    public void Setup()
    {
        var n = Population.Matched;
        _world = new World();
        using (var all = new NativeMemory.Collections.Array<Entity>(Population.Total, Allocator.Persistent))
        {
            _world.CreateEntities(all);
            using var matched = EcsWorkload.EveryNth(all, 0, Population.Padding + 1);
            EcsWorkload.AddMovers(_world, matched);
            if (Population.Padding > 0)
            {
                _world.AddComponents(all, new Position(-1f, -1f, -1f));
            }
        }

        // The benchmarks run one system each; the loop only hands the systems their world.
        var loop = _world.AddLoop<Loop>();
        loop.AddSystem(_cached = new MoveSystem(MovePath.Cached));
        loop.AddSystem(_uncached = new MoveSystem(MovePath.Uncached));
        loop.AddSystem(_direct = new MoveSystem(MovePath.Direct));

        _rows = new MoverRow[n];
        _positionColumn = new Position[n];
        _velocityColumn = new Velocity[n];
        for (var i = 0; i < n; i++)
        {
            _rows[i] = new MoverRow { Id = (uint)i, Position = new Position(i, 0f, -i), Velocity = new Velocity(1f, 0.5f, 0.25f) };
            _positionColumn[i] = _rows[i].Position;
            _velocityColumn[i] = _rows[i].Velocity;
        }

        _copySource = new byte[n * 24];
        _copyTarget = new byte[n * 24];
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(OperationsPerInvoke = EcsWorkload.EntitySteps)]
    public void GroupCached() => Run(_cached);

    [Benchmark(OperationsPerInvoke = EcsWorkload.EntitySteps)]
    public void GroupUncached() => Run(_uncached);

    [Benchmark(OperationsPerInvoke = EcsWorkload.EntitySteps)]
    public void GroupDirect() => Run(_direct);

    [Benchmark(OperationsPerInvoke = EcsWorkload.EntitySteps, Baseline = true)]
    public void RawStructsOfArrays()
    {
        var positions = _positionColumn;
        var velocities = _velocityColumn;
        for (var t = 0; t < Ticks; t++)
        {
            for (var i = 0; i < positions.Length; i++)
            {
                positions[i] = positions[i].Moved(velocities[i]);
            }
        }
    }

    [Benchmark(OperationsPerInvoke = EcsWorkload.EntitySteps)]
    public void RawArrayOfStructs()
    {
        var rows = _rows;
        for (var t = 0; t < Ticks; t++)
        {
            for (var i = 0; i < rows.Length; i++)
            {
                ref var row = ref rows[i];
                row.Position = row.Position.Moved(row.Velocity);
            }
        }
    }

    private void Run(MoveSystem system)
    {
        for (var t = 0; t < Ticks; t++)
        {
            system.Run();
        }
    }

    /// <summary>Both components of every matched entity, 24 bytes each, copied once per tick.</summary>
    [Benchmark(OperationsPerInvoke = EcsWorkload.EntitySteps)]
    public unsafe void MemoryCopy()
    {
        fixed (byte* source = _copySource, target = _copyTarget)
        {
            for (var t = 0; t < Ticks; t++)
            {
                Buffer.MemoryCopy(source, target, _copyTarget.Length, _copySource.Length);
            }
        }
    }
}
