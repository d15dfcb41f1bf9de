using BenchmarkDotNet.Attributes;
using Lattix;

namespace Bench.Ecs;

/// <summary>
/// A tick of structural churn: one tenth of the entities gains a tag and the tenth that held it loses it, under
/// one world lock, then the next system's group over the tag is rebuilt (and, with <see cref="Read"/>, reads the
/// tagged entities' positions in place). Time is per changed entity (a fifth of the entities each tick), against
/// flipping flags in a plain array and rebuilding the list of flagged entities (and reading their positions).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class TagChurnBenchmarks
{
    private const int ChangedSteps = EcsWorkload.EntitySteps / 5;

    private World _world = null!;
    private NativeMemory.Collections.Array<Entity> _entities;
    private NativeMemory.Collections.Array<Entity>[] _tenths = null!;
    private Loop _loop = null!;
    private int _rawTick;
    private bool[] _flags = null!;
    private uint[] _flagged = null!;
    private byte[] _copySource = null!;
    private byte[] _copyTarget = null!;
    private float[] _rawX = null!;

    [Params(1_000, 100_000, 4_000_000)]
    public int N { get; set; }

    [Params(false, true)]
    public bool Read { get; set; }

    private int Ticks => EcsWorkload.EntitySteps / N;

    [GlobalSetup]
    public void Setup()
    {
        _world = EcsWorkload.MoverWorld(N, out _entities);
        _tenths = new NativeMemory.Collections.Array<Entity>[10];
        for (var k = 0; k < _tenths.Length; k++)
        {
            _tenths[k] = EcsWorkload.EveryNth(_entities, k, _tenths.Length);
        }

        _world.AddTags<Churned>(_tenths[0], sorted: true);
        _loop = _world.AddLoop<Loop>();
        _loop.AddSystem(new ChurnSystem(_tenths));
        _loop.AddSystem(new TaggedMoverSystem(Read));

        _flags = new bool[N];
        _flagged = new uint[N];
        _rawX = new float[N];
        for (var i = 0; i < N; i++)
        {
            _rawX[i] = i;
        }
        for (var i = 0; i < N; i += 10)
        {
            _flags[i] = true;
        }

        // The tag table's keys and the rebuilt index, a tenth of the entities each.
        _copySource = new byte[N / 10 * 8];
        _copyTarget = new byte[N / 10 * 8];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _entities.Dispose();
        foreach (var tenth in _tenths)
        {
            tenth.Dispose();
        }
    }

    [Benchmark(OperationsPerInvoke = ChangedSteps)]
    public void WorldLoop()
    {
        for (var t = 0; t < Ticks; t++)
        {
            _loop.Execute(EcsWorkload.TickSeconds);
        }
    }

    /// <summary>Flags flipped by entity position, then the flagged positions listed by one scan.</summary>
    [Benchmark(OperationsPerInvoke = ChangedSteps, Baseline = true)]
    public float RawFlags()
    {
        var flags = _flags;
        var flagged = _flagged;
        var xs = _rawX;
        var count = 0;
        var sum = 0f;
        for (var t = 0; t < Ticks; t++)
        {
            var held = _rawTick % 10;
            _rawTick++;
            var next = _rawTick % 10;
            for (var i = next; i < flags.Length; i += 10)
            {
                flags[i] = true;
            }

            for (var i = held; i < flags.Length; i += 10)
            {
                flags[i] = false;
            }

            count = 0;
            for (var i = 0; i < flags.Length; i++)
            {
                flagged[count] = (uint)i;
                count += flags[i] ? 1 : 0;
            }

            if (Read)
            {
                for (var c = 0; c < count; c++)
                {
                    sum += xs[flagged[c]];
                }
            }
        }

        return sum + count;
    }

    [Benchmark(OperationsPerInvoke = ChangedSteps)]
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
