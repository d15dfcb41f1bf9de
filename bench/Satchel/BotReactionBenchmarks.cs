using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lattix;
using NativeMemory.Collections;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.Diagnostics;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Agents;
using Vantor.Foundation.Satchel.Definitions;

namespace Bench.Satchel;

/// <summary>
/// The bots' reaction pipeline of one tick over 64 bots: own and opponent health triggers, the resolution and the
/// duration step, with every bot's health falling across the catalog's thresholds and back each 20 ticks; the
/// baseline runs the same loop without systems, with the same health writes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class BotReactionBenchmarks
{
    private const int Bots = 64;
    private const int Ticks = 100;

    private readonly Time _time = new();
    private World _world = null!;
    private EmptyLoop _empty = null!;
    private ReactionLoop _reactions = null!;
    private Entity[] _bots = null!;
    private HealthFraction[] _health = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var battle = _world.CreateEntity();
        _world.AddTag<BattleTag>(battle);
        var parameters = new BattleParameters
        {
            SatchelCatalog = SampleCatalog.Load(),
            GameTime = _time,
            Debugger = new SilentDebugger(),
            Execution = new ExecutionFlags { HasAuthority = true },
            BattleEntity = battle,
            MatchSeed = 7,
        };
        _empty = new EmptyLoop(parameters);
        _world.AddLoop(_empty);
        _reactions = new ReactionLoop(parameters);
        _world.AddLoop(_reactions);
        _reactions.AddSystem(new AgentHealthTriggeringSystem());
        _reactions.AddSystem(new AgentOpponentHealthTriggeringSystem());
        _reactions.AddSystem(new AgentTriggersResolutionSystem());
        _reactions.AddSystem(new AgentTriggerDurationSystem());

        _bots = new Entity[Bots];
        for (var i = 0; i < Bots; i++)
        {
            _bots[i] = _world.CreateEntity();
            _world.AddTag<BotTag>(_bots[i]);
        }

        for (var i = 0; i < Bots; i++)
        {
            _world.AddComponent(_bots[i], new SatchelOpponent { Entity = _bots[i ^ 1] });
        }

        _health = [.. Enumerable.Range(0, 20).Select(static t => new HealthFraction(1.0 - (t * 0.05)))];

        // Warm-up of both paths: buffers, schedules and tables exist before the measurement.
        for (var t = 0; t < 400; t++)
        {
            Step(_reactions);
        }
    }

    [GlobalCleanup]
    // The world disposes the loops it holds.
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Ticks)]
    public void HealthWritesOnly()
    {
        for (var t = 0; t < Ticks; t++)
        {
            Step(_empty);
        }
    }

    [Benchmark(OperationsPerInvoke = Ticks)]
    public void ReactionTick()
    {
        for (var t = 0; t < Ticks; t++)
        {
            Step(_reactions);
        }
    }

    private void Step(GameLoop loop)
    {
        var health = _health[_step++ % _health.Length];
        for (var i = 0; i < _bots.Length; i++)
        {
            _world.AddComponent(_bots[i], health);
        }

        loop.Execute(0.05f);
        _time.Tick = (Tick)(ushort)(_time.Tick + 1);
    }

    private sealed class EmptyLoop(BattleParameters parameters) : GameLoop(parameters);

    private sealed class ReactionLoop(BattleParameters parameters) : GameLoop(parameters);

    private sealed class Time : IGameTime
    {
        public Tick Tick { get; set; }

        public double TickRate => 20;

        public double TickDuration => 0.05;
    }

    private sealed class SilentDebugger : IDebugger
    {
        public void LogInfo(string message)
        {
        }

        public void LogWarning(string message)
        {
        }

        public void LogError(string message)
        {
        }

        public void DrawDurableLine(Vector3 origin, Vector3 target, Color color, float duration)
        {
        }
    }
}
