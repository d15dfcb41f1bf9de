using BenchmarkDotNet.Attributes;
using Lattix;
using Lattix.Network;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Diagnostics;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Foundation.Satchel.Systems;
using Vantor.Foundation.StatusEffects;
using Vantor.Foundation.Systems.StatusEffects;

namespace Bench.Satchel;

/// <summary>
/// One tick of the status effect systems of the battle loop, in loop order, over two fighters and a number of live
/// lasting effects (periodic damage, periodic heal with a status tag, modifications); the baseline is the same
/// loop over the same fighters with no effect.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class StatusEffectTickBenchmarks
{
    private const int Ticks = 100;

    private Rig _none = null!;
    private Rig _ten = null!;
    private Rig _hundred = null!;

    [GlobalSetup]
    public void Setup()
    {
        _none = new Rig(0);
        _ten = new Rig(10);
        _hundred = new Rig(100);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _none.Dispose();
        _ten.Dispose();
        _hundred.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Ticks)]
    public void NoEffects() => _none.Run(Ticks);

    [Benchmark(OperationsPerInvoke = Ticks)]
    public void TenEffects() => _ten.Run(Ticks);

    [Benchmark(OperationsPerInvoke = Ticks)]
    public void HundredEffects() => _hundred.Run(Ticks);

    private sealed class Rig : IDisposable, IGameTime
    {
        private const string Catalog = """
            {
              "Modifications": [{"Id": "brittle", "Type": "IncomingDamage", "Term": 0, "Factor": 0.25, "Divisor": 0, "Format": ""}],
              "StatusEffects": [
                {"Id": "poison", "Duration": -1, "Stacking": "Ignore", "StatusTags": [], "Suppressors": [], "Removers": [],
                 "PeriodicAction": "Damage", "SingleAction": "None", "HitAction": "None", "HitRevengeAction": "None",
                 "Modifications": [], "Options": {"Impact": 1, "Rate": 2}, "ViewId": "", "EffectType": "Debuff", "RemoveEffectStacks": ""},
                {"Id": "mend", "Duration": -1, "Stacking": "Ignore", "StatusTags": ["Stealth"], "Suppressors": ["absent"], "Removers": [],
                 "PeriodicAction": "Heal", "SingleAction": "None", "HitAction": "None", "HitRevengeAction": "None",
                 "Modifications": [], "Options": {"Impact": 1, "Rate": 1}, "ViewId": "", "EffectType": "Buff", "RemoveEffectStacks": ""},
                {"Id": "ward", "Duration": -1, "Stacking": "Ignore", "StatusTags": [], "Suppressors": [], "Removers": ["absent"],
                 "PeriodicAction": "None", "SingleAction": "None", "HitAction": "None", "HitRevengeAction": "None",
                 "Modifications": ["brittle"], "Options": {}, "ViewId": "", "EffectType": "Buff", "RemoveEffectStacks": ""},
                {"Id": "absent", "Duration": -1, "Stacking": "Ignore", "StatusTags": [], "Suppressors": [], "Removers": [],
                 "PeriodicAction": "None", "SingleAction": "None", "HitAction": "None", "HitRevengeAction": "None",
                 "Modifications": [], "Options": {}, "ViewId": "", "EffectType": "None", "RemoveEffectStacks": ""}
              ]
            }
            """;

        private readonly World _world = new();
        private readonly BenchLoop _loop;
        private ushort _tick = 100;

        public Rig(int effects)
        {
            var battle = _world.CreateEntity();
            _world.AddTag<BattleTag>(battle);
            _world.AddComponent(battle, new BattleStarted());
            _world.AddComponent(battle, new RoundBattleTimer { Value = 30 });
            _loop = new BenchLoop(new BattleParameters
            {
                SatchelCatalog = CatalogJsonReader.Read(Catalog),
                GameTime = this,
                Debugger = new SilentDebugger(),
                Execution = new ExecutionFlags { HasAuthority = true },
                BattleEntity = battle,
                MatchSeed = 7,
                StatusEffectsConfig = new StatusEffectsConfig(),
            });
            _world.AddLoop(_loop);
            foreach (var system in Systems())
            {
                _loop.AddSystem(system);
            }

            var fighters = new Entity[2];
            for (var i = 0; i < fighters.Length; i++)
            {
                var f = fighters[i] = _world.CreateEntity();
                _world.AddComponent(f, new NetworkEntity((ushort)(i + 1)));
                _world.AddComponent(f, new OwnerEntity(f));
                _world.AddComponent(f, new HealthMax(100));
                _world.RequireBuffer<StatusEffectMessage>(f);
                _world.RequireBuffer<ActiveStatusEffectItem>(f);
                _world.RequireBuffer<StatusEffectRemovalMessage>(f);
                _world.RequireBuffer<InflictedImpactItem>(f);
                _world.RequireBuffer<ModificationItem>(f);
            }

            for (var e = 0; e < effects; e++)
            {
                _world.GetBuffer<StatusEffectMessage>(fighters[e % 2]).Push(new StatusEffectMessage
                {
                    Blueprint = new StatusEffectBlueprint(e % 3),
                    Source = fighters[(e + 1) % 2],
                    Target = fighters[e % 2],
                    GradeOverride = Grade.Default,
                });
            }

            Step();

            // What the network spawn does for host effects at the end of their first tick.
            var created = _world.GetTableKeys<StatusEffect>().ToArray();
            foreach (var effect in created)
            {
                _world.AddTag<LocalEntityTag>(effect);
            }

            _world.DropTagTable<RequestNetworkEntityTag>();
            Run(200);
            var live = _world.GetTableKeys<StatusEffect>().ToArray().Count(e => _world.EntityManager.IsAlive(e) && !_world.HasComponent<DestroyedEntity>(e));
            if (live != effects)
            {
                throw new InvalidOperationException("Expected " + effects + " live effects, found " + live);
            }
        }

        public Tick Tick => _tick;

        public double TickRate => 20;

        public double TickDuration => 0.05;

        public void Run(int ticks)
        {
            for (var t = 0; t < ticks; t++)
            {
                Step();
            }
        }

        public void Dispose()
        {
            _loop.Dispose();
            _world.Dispose();
        }

        private static BattleSystem[] Systems() =>
        [
            new StatusEffectsConstructionSystem(),
            new StatusEffectsTargetLocalizationSystem(),
            new ListenerManagementSystem(),
            new StatusEffectsAggregationSystem(),
            new EquipmentStatusEffectCleanseSystem(),
            new EquipmentStatusEffectTypeCleanseSystem(),
            new StatusEffectsRemovalSystem(),
            new StatusEffectTaggingSystem(),
            new StatusEffectSingleImpactActionSystem(),
            new StatusEffectPeriodicActionSystem(),
            new StatusEffectPeriodicImpactActionSystem(),
            new StatusEffectModificationsSystem(),
            new StatusEffectSingleActionCompleteSystem(),
            new StatusEffectTargetArrangementSystem(),
            new StatusEffectExpirationSystem(),
            new StatusEffectsAssignmentSystem(),
        ];

        // The per-tick clearing of the frame reset for the buffers these systems fill.
        private void Step()
        {
            _world.ClearBuffers<InflictedImpactItem>();
            _world.DropTable<StatusEffectFrameActions>();
            _world.ClearBuffers<ModificationItem>();
            _loop.Execute(0.05f);
            _tick++;
        }
    }

    private sealed class BenchLoop(BattleParameters parameters) : GameLoop(parameters);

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

        public void DrawDurableLine(System.Numerics.Vector3 origin, System.Numerics.Vector3 target, Color color, float duration)
        {
        }
    }
}
