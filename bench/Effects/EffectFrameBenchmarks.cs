using BenchmarkDotNet.Attributes;
using Playhost;
using Vantor.Battle.Effects;
using Vantor.Services;

namespace Bench.Effects;

/// <summary>
/// One frame of 200 playing effects (the update with the customizers, the late step with the node caches and the
/// trigger, then the pool's recycling pass) against plain behaviours doing the same reads and writes and a plain
/// pass over their playing flags. Both step the same scene host; each row builds only its own scene.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class EffectFrameBenchmarks
{
    private const int Count = 200;
    private const int Frames = 50;

    private readonly List<PlainEffect> _plain = [];
    private VfxPoolService? _pool;

    [GlobalSetup(Target = nameof(PlainFrame))]
    public void SetupPlain()
    {
        BenchHost.Fresh();
        for (var i = 0; i < Count; i++)
        {
            var plain = PlainEffect.Build(null);
            plain.playing = true;
            _plain.Add(plain);
        }

        PlainFrame();
    }

    [GlobalSetup(Target = nameof(EffectFrame))]
    public void SetupEffects()
    {
        _pool = EffectBench.Pool();
        for (var i = 0; i < Count; i++)
        {
            _pool.PopEffect(EffectBench.Id, resetLocalPose: true).Play();
        }

        EffectFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => BenchHost.Close();

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public int PlainFrame()
    {
        var ended = 0;
        for (var frame = 0; frame < Frames; frame++)
        {
            foreach (var plain in _plain)
            {
                ended += plain.playing ? 0 : 1;
            }

            Scene.Step(EffectBench.FrameLength);
        }

        return ended;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int EffectFrame()
    {
        for (var frame = 0; frame < Frames; frame++)
        {
            _pool!.UpdatePool();
            Scene.Step(EffectBench.FrameLength);
        }

        return _pool!.ActiveCount;
    }
}
