using BenchmarkDotNet.Attributes;
using Playhost;

namespace Bench.Frames;

/// <summary>
/// One scene-only frame (<see cref="Scene.Step"/>: start checks, updates, routine steps, late updates, the
/// layout pass) over N behaviours on N/2 objects, a quarter of them with an execution order other than 0 and one
/// object in eight switched off. The baseline calls the same behaviours' update and late update through a plain
/// array, the floor of any dispatch. The churn row adds one behaviour and destroys it again every frame, so the
/// scene's set of components changes in each one.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class SceneDispatchBenchmarks
{
    private Ticker[] _plain = [];
    private SceneObject _churnHolder = null!;

    [Params(200, 2_000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        BenchHost.Fresh();
        var all = new List<Ticker>(Behaviours);
        for (var i = 0; i < Behaviours / 2; i++)
        {
            var o = new SceneObject("o" + i);
            all.Add(o.AddComponent<Ticker>());
            all.Add(i % 2 == 0 ? o.AddComponent<EarlyTicker>() : o.AddComponent<Ticker>());
            if (i % 8 == 7)
            {
                o.IsActive = false;
            }
        }

        _plain = [.. all];
        _churnHolder = new SceneObject("churn");
        for (var i = 0; i < 3; i++)
        {
            Scene.Step(1 / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => BenchHost.Close();

    [Benchmark(Baseline = true)]
    public int PlainArray()
    {
        var plain = _plain;
        for (var i = 0; i < plain.Length; i++)
        {
            plain[i].Tick();
        }

        for (var i = 0; i < plain.Length; i++)
        {
            plain[i].LateTick();
        }

        return plain.Length;
    }

    [Benchmark]
    public void SceneFrame() => Scene.Step(1 / 60f);

    [Benchmark]
    public void SceneFrameWithChurn()
    {
        PlayhostObject.Destroy(_churnHolder.AddComponent<Ticker>());
        Scene.Step(1 / 60f);
    }

    public class Ticker : Behaviour
    {
        public int Count;

        public virtual void Tick() => Count++;

        public virtual void LateTick() => Count--;

        protected override void Update() => Tick();

        protected override void LateUpdate() => LateTick();
    }

    [ExecutionOrder(-10)]
    public sealed class EarlyTicker : Ticker
    {
        public override void Tick() => Count += 2;
    }
}
