/*
 * Measures replacing the oldest fifth of a steady set of playing effects, through the pool service
 * and through plain collections. Each setup starts the full set and runs its benchmark once. A
 * pass then stops effects from the front of a queue, takes the stopped ones back, and starts as
 * many again at the back. Taking back must come between stopping and starting, since it supplies
 * the idle instances that the new pops reuse. Both benchmarks return the active count, which is
 * the same after every pass.
 */
using BenchmarkDotNet.Attributes;
using Playhost;
using Vantor.Battle.Effects;
using Vantor.Services;

namespace Bench.Effects;

/// <summary>
/// Pool churn with 500 effects playing: each pass stops the 100 oldest, lets the pool take them back and pops 100
/// again (idle instances reused), the callers dropping their spent handles as the battle does. The baseline does
/// the same engine work (stop, detach and deactivate, re-parent, activate and play) with a plain queue, a plain
/// list and one new handle per pop.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class PoolChurnBenchmarks
{
    /// <summary>
    /// With 500 active and 100 replaced per pass, the queue turns over in 5 passes, so one
    /// invocation of 20 passes replaces every handle 4 times.
    /// </summary>
    private const int Active = 500;
    private const int Churn = 100;
    private const int Passes = 20;

    /// <summary>
    /// Held in pop order, so the front is the oldest effect still playing.
    /// </summary>
    private readonly Queue<EffectDescriptor> _descriptors = new();
    private readonly Queue<PlainHandle> _handles = new();
    private readonly List<PlainHandle> _playing = [];
    private readonly List<PlainHandle> _finished = [];
    private readonly Queue<PlainEffect> _idle = new();
    private VfxPoolService? _pool;
    private Transform? _parent;

    [GlobalSetup(Target = nameof(PlainChurn))]
    public void SetupPlain()
    {
        BenchHost.Fresh();
        _parent = new SceneObject("parent").Transform;
        for (var i = 0; i < Active; i++)
        {
            var handle = new PlainHandle(PlainEffect.Build(_parent));
            handle.Effect.playing = true;
            _handles.Enqueue(handle);
            _playing.Add(handle);
        }

        // One run ahead of timing lets the queues and lists grow to their working size, leaving
        // the new handles as the plain side's regular allocation.
        PlainChurn();
    }

    [GlobalSetup(Target = nameof(PoolChurn))]
    public void SetupPool()
    {
        _pool = EffectBench.Pool();
        _parent = new SceneObject("parent").Transform;
        for (var i = 0; i < Active; i++)
        {
            var descriptor = _pool.PopEffect(EffectBench.Id, _parent, resetLocalPose: true);
            descriptor.Play();
            _descriptors.Enqueue(descriptor);
        }

        PoolChurn();
    }

    [GlobalCleanup]
    public void Cleanup() => BenchHost.Close();

    [Benchmark(Baseline = true, OperationsPerInvoke = Passes)]
    public int PlainChurn()
    {
        for (var pass = 0; pass < Passes; pass++)
        {
            for (var i = 0; i < Churn; i++)
            {
                _handles.Dequeue().Effect.playing = false;
            }

            // The finished handles are copied out before RemoveAll drops them from the playing
            // list, as they are still needed for detaching. Both steps test the same flag, so they
            // must agree on what counts as finished.
            foreach (var handle in _playing)
            {
                if (!handle.Effect.playing)
                {
                    _finished.Add(handle);
                }
            }

            _playing.RemoveAll(static handle => !handle.Effect.playing);
            foreach (var handle in _finished)
            {
                var transform = handle.Effect.SceneObject.Transform;
                // Read before detaching, while the parent still counts; written back as the local
                // position of an object without a parent, it keeps the effect where it was.
                var position = transform.Position;
                transform.SetParent(null);
                transform.LocalPosition = position;
                handle.Effect.SceneObject.SetActive(false);
                _idle.Enqueue(handle.Effect);
            }

            _finished.Clear();
            for (var i = 0; i < Churn; i++)
            {
                // The recycling above queued exactly 100 idle effects, so this queue cannot run
                // dry here and is empty again after each pass.
                var effect = _idle.Dequeue();
                effect.SceneObject.Transform.SetParent(_parent);
                // Matches the local pose reset requested from the pool in PoolChurn.
                effect.SceneObject.Transform.LocalPosition = Vector3.Zero;
                effect.SceneObject.SetActive(true);
                effect.playing = true;
                var handle = new PlainHandle(effect);
                _handles.Enqueue(handle);
                _playing.Add(handle);
            }
        }

        return _playing.Count;
    }

    [Benchmark(OperationsPerInvoke = Passes)]
    public int PoolChurn()
    {
        for (var pass = 0; pass < Passes; pass++)
        {
            for (var i = 0; i < Churn; i++)
            {
                _descriptors.Dequeue().Stop();
            }

            // Hands the effects just stopped back to the pool, so the pops below can reuse them
            // instead of building more.
            _pool!.UpdatePool();
            for (var i = 0; i < Churn; i++)
            {
                var descriptor = _pool.PopEffect(EffectBench.Id, _parent, resetLocalPose: true);
                descriptor.Play();
                _descriptors.Enqueue(descriptor);
            }
        }

        return _pool!.ActiveCount;
    }

    /// <summary>
    /// Made anew for each pop while the effect inside is reused, so a spent handle is simply
    /// dropped.
    /// </summary>
    private sealed class PlainHandle(PlainEffect effect)
    {
        public PlainEffect Effect { get; } = effect;
    }
}
