/*
 * Compares a world loop of 30 move systems with the same number of passes over managed arrays and
 * with a raw memory copy. Setup creates the world, the loop and the arrays for the current N, and
 * cleanup disposes the world and the entity array. Each benchmark runs as many ticks as are needed
 * to handle 65,536 entity ticks, so results for different N share one unit.
 */
using BenchmarkDotNet.Attributes;
using Lattix;
using NativeMemory.Collections;

namespace Bench.Ecs;

/// <summary>
/// A battle-sized tick: one loop execution of 30 systems, each reading both components of its cached group and
/// writing the moved positions back, over 64 or 512 entities. Time is per entity and tick (all 30 systems); the
/// baselines make the same 30 passes over plain arrays.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class BattleTickBenchmarks
{
    private const int Systems = 30;
    private const int EntityTicks = 1 << 16;

    private World _world = null!;
    private NativeMemory.Collections.Array<Entity> _entities;
    private Loop _loop = null!;
    private MoverRow[] _rows = null!;
    private Position[] _positionColumn = null!;
    private Velocity[] _velocityColumn = null!;
    private byte[] _copySource = null!;
    private byte[] _copyTarget = null!;

    [Params(64, 512)]
    public int N { get; set; }

    /// <summary>
    /// Gives 1024 ticks for 64 entities and 128 for 512. N must divide 65,536 exactly; otherwise
    /// the division rounds down and fewer entity ticks run than OperationsPerInvoke reports.
    /// </summary>
    private int Ticks => EntityTicks / N;

    [GlobalSetup]
    public void Setup()
    {
        _world = EcsWorkload.MoverWorld(N, out _entities);
        _loop = _world.AddLoop<Loop>();
        for (var s = 0; s < Systems; s++)
        {
            // Every pass adds a separate system, so one Execute moves the entities 30 times.
            _loop.AddSystem(new MoveSystem(MovePath.Cached));
        }

        _rows = new MoverRow[N];
        _positionColumn = new Position[N];
        _velocityColumn = new Velocity[N];
        // Both buffers take 24 bytes per entity, which is 12,288 bytes for 512 entities, and must
        // stay equal in length for the copy benchmark.
        _copySource = new byte[N * 24];
        _copyTarget = new byte[N * 24];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _entities.Dispose();
    }

    [Benchmark(OperationsPerInvoke = EntityTicks)]
    public void WorldLoop()
    {
        for (var t = 0; t < Ticks; t++)
        {
            _loop.Execute(EcsWorkload.TickSeconds);
        }
    }

    [Benchmark(OperationsPerInvoke = EntityTicks, Baseline = true)]
    public void RawStructsOfArrays()
    {
        var positions = _positionColumn;
        var velocities = _velocityColumn;
        // Ticks and systems are folded into one count: 128 * 30 = 3,840 passes for 512 entities.
        for (var t = 0; t < Ticks * Systems; t++)
        {
            for (var i = 0; i < positions.Length; i++)
            {
                positions[i] = positions[i].Moved(velocities[i]);
            }
        }
    }

    [Benchmark(OperationsPerInvoke = EntityTicks)]
    public void RawArrayOfStructs()
    {
        var rows = _rows;
        for (var t = 0; t < Ticks * Systems; t++)
        {
            for (var i = 0; i < rows.Length; i++)
            {
                // The ref makes the assignment reach the array element; a plain local would be a
                // copy of the struct and the move would be lost.
                ref var row = ref rows[i];
                row.Position = row.Position.Moved(row.Velocity);
            }
        }
    }

    /// <summary>Both components of every entity, once per system.</summary>
    [Benchmark(OperationsPerInvoke = EntityTicks)]
    public unsafe void MemoryCopy()
    {
        // Pins both arrays so the garbage collector can't move them while raw pointers are in use.
        fixed (byte* source = _copySource, target = _copyTarget)
        {
            for (var t = 0; t < Ticks * Systems; t++)
            {
                // The third argument is the target's capacity and the fourth the number of bytes
                // to copy; a count above the capacity would throw.
                Buffer.MemoryCopy(source, target, _copyTarget.Length, _copySource.Length);
            }
        }
    }
}
