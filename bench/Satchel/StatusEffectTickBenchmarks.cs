/*
 * Times the status effect systems on their own, without a match driver or network. Three rigs
 * differ only in their number of effects, and each has its own world, loop and catalog. Building a
 * rig registers the systems, queues the effects on two fighters, steps once to create them, tags
 * them, runs 200 more ticks and checks that the expected number is still alive. The measured
 * methods then only repeat the rig's step, which clears the per-tick data, executes the loop and
 * advances the tick. The rig also acts as the loop's clock.
 */
using BenchmarkDotNet.Attributes;
using QorPlay.Catalog.Extraction;
using Lattix;
using Lattix.Network;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Diagnostics;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Foundation.Satchel.Systems;
using Vantor.Foundation.StatusEffects;
using Vantor.Foundation.Systems.StatusEffects;
using Vantor.Meta.Model.SatchelModel.Catalog;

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

    /// <summary>
    /// The rigs warm up and check themselves in their constructors, so a wrong effect count fails
    /// here and not during a measurement.
    /// </summary>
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

    /// <summary>
    /// Shows what the systems cost with nothing to process. Subtracting it from the ten-effect
    /// figure and dividing by ten gives the rough cost of one effect.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Ticks)]
    public void NoEffects() => _none.Run(Ticks);

    [Benchmark(OperationsPerInvoke = Ticks)]
    public void TenEffects() => _ten.Run(Ticks);

    [Benchmark(OperationsPerInvoke = Ticks)]
    public void HundredEffects() => _hundred.Run(Ticks);

    /// <summary>
    /// Owns the world and the loop and passes itself to the loop as game time, so the tick the loop
    /// can read is the one counted in Step.
    /// </summary>
    private sealed class Rig : IDisposable, IGameTime
    {
        // A part of a backend catalog: one modification and four lasting effects, with the settings every catalog has.
        private const string Part = """
            {
              "Id": "status-bench",
              "Version": 1,
              "Settings": {
                "Match/BadPingThreshold": {"Double": 0.25},
                "Match/BadPingTicksCount": {"Int": 40},
                "Profile/TagLength": {"Int": 4}
              },
              "ItemBlueprints": [
                {"Id": "brittle", "Name": "brittle", "Tags": ["modification"], "AttributesList": [
                  {"Type": {"String": "IncomingDamage"}, "Term": {"Double": 0}, "Factor": {"Double": 0.25}, "Divisor": {"Double": 0}, "Format": {"String": ""}}]},
                {"Id": "poison", "Name": "poison", "Tags": ["statuseffect"], "AttributesList": [
                  {"Duration": {"Double": -1}, "Stacking": {"String": "Ignore"}, "StatusTags": {"StringArray": []}, "Suppressors": {"StringArray": []},
                   "Removers": {"StringArray": []}, "PeriodicAction": {"String": "Damage"}, "SingleAction": {"String": "None"}, "HitAction": {"String": "None"},
                   "RevengeAction": {"String": "None"}, "Modifications": {"StringArray": []}, "ViewId": {"String": ""}, "StatusEffectType": {"String": "Debuff"},
                   "RemoveEffectStacks": {"String": ""}}]},
                {"Id": "poison-option-impact", "Name": "poison-option-impact", "Tags": ["statuseffect_option"], "AttributesList": [
                  {"OptionKey": {"String": "Impact"}, "OptionValue": {"Double": 1}}]},
                {"Id": "poison-option-rate", "Name": "poison-option-rate", "Tags": ["statuseffect_option"], "AttributesList": [
                  {"OptionKey": {"String": "Rate"}, "OptionValue": {"Double": 2}}]},
                {"Id": "mend", "Name": "mend", "Tags": ["statuseffect"], "AttributesList": [
                  {"Duration": {"Double": -1}, "Stacking": {"String": "Ignore"}, "StatusTags": {"StringArray": ["Stealth"]}, "Suppressors": {"StringArray": ["absent"]},
                   "Removers": {"StringArray": []}, "PeriodicAction": {"String": "Heal"}, "SingleAction": {"String": "None"}, "HitAction": {"String": "None"},
                   "RevengeAction": {"String": "None"}, "Modifications": {"StringArray": []}, "ViewId": {"String": ""}, "StatusEffectType": {"String": "Buff"},
                   "RemoveEffectStacks": {"String": ""}}]},
                {"Id": "mend-option-impact", "Name": "mend-option-impact", "Tags": ["statuseffect_option"], "AttributesList": [
                  {"OptionKey": {"String": "Impact"}, "OptionValue": {"Double": 1}}]},
                {"Id": "mend-option-rate", "Name": "mend-option-rate", "Tags": ["statuseffect_option"], "AttributesList": [
                  {"OptionKey": {"String": "Rate"}, "OptionValue": {"Double": 1}}]},
                {"Id": "ward", "Name": "ward", "Tags": ["statuseffect"], "AttributesList": [
                  {"Duration": {"Double": -1}, "Stacking": {"String": "Ignore"}, "StatusTags": {"StringArray": []}, "Suppressors": {"StringArray": []},
                   "Removers": {"StringArray": ["absent"]}, "PeriodicAction": {"String": "None"}, "SingleAction": {"String": "None"}, "HitAction": {"String": "None"},
                   "RevengeAction": {"String": "None"}, "Modifications": {"StringArray": ["brittle"]}, "ViewId": {"String": ""}, "StatusEffectType": {"String": "Buff"},
                   "RemoveEffectStacks": {"String": ""}}]},
                {"Id": "absent", "Name": "absent", "Tags": ["statuseffect"], "AttributesList": [
                  {"Duration": {"Double": -1}, "Stacking": {"String": "Ignore"}, "StatusTags": {"StringArray": []}, "Suppressors": {"StringArray": []},
                   "Removers": {"StringArray": []}, "PeriodicAction": {"String": "None"}, "SingleAction": {"String": "None"}, "HitAction": {"String": "None"},
                   "RevengeAction": {"String": "None"}, "Modifications": {"StringArray": []}, "ViewId": {"String": ""}, "StatusEffectType": {"String": "None"},
                   "RemoveEffectStacks": {"String": ""}}]}
              ]
            }
            """;

        /// <summary>
        /// Turns the JSON part into definitions in two extraction steps. Errors are collected on
        /// the root and checked once after the second step, so a single exception lists them
        /// together.
        /// </summary>
        private static SatchelDefinitionCatalog Catalog()
        {
            var catalog = Veltrix.Domain.Model.Catalogs.Catalog.FromParts([BackendCatalogJsonReader.ReadPart(Part, "status-bench.json")]);
            var root = CatalogExtractor.FromCatalog(catalog, DefinitionRegistry.Create());
            SatchelDefinitionCatalogExtractor.Extract(root, out var definitions);
            if (root.Errors.Count > 0)
                throw new InvalidOperationException("The bench catalog does not extract: " + string.Join("; ", root.Errors.Select(static e => e.PropertyName + ": " + e.ErrorMessage)));
            return new SatchelDefinitionCatalog(definitions, default);
        }

        private readonly World _world = new();
        private readonly BenchLoop _loop;
        /// <summary>
        /// Starts at 100 and grows by one per step, so it stands at 301 when the constructor ends:
        /// one creating step and 200 warm-up steps. As a ushort it wraps from 65535 to 0 in the
        /// default unchecked arithmetic.
        /// </summary>
        private ushort _tick = 100;

        public Rig(int effects)
        {
            // The battle entity has to exist before the loop, because its parameters refer to it.
            // The started marker and the round timer put the world in the fight phase.
            var battle = _world.CreateEntity();
            _world.AddTag<BattleTag>(battle);
            _world.AddComponent(battle, new BattleStarted());
            _world.AddComponent(battle, new RoundBattleTimer { Value = 30 });
            // Passing this from the constructor works because field initializers have already run:
            // a system that asks for the tick gets 100.
            _loop = new BenchLoop(new BattleParameters
            {
                SatchelCatalog = Catalog(),
                GameTime = this,
                Debugger = new SilentDebugger(),
                Execution = new ExecutionFlags { HasAuthority = true },
                BattleEntity = battle,
                MatchSeed = 7,
                StatusEffectsConfig = new StatusEffectsConfig(),
            });
            _world.AddLoop(_loop);
            // Adds the systems in the order of the list, after the loop has been attached to the
            // world.
            foreach (var system in Systems())
            {
                _loop.AddSystem(system);
            }

            var fighters = new Entity[2];
            for (var i = 0; i < fighters.Length; i++)
            {
                // Each fighter is its own owner and has network id 1 or 2. It gets a maximum
                // health but no Health component, so periodic damage has no health value here to
                // run down.
                var f = fighters[i] = _world.CreateEntity();
                _world.AddComponent(f, new NetworkEntity((ushort)(i + 1)));
                _world.AddComponent(f, new OwnerEntity(f));
                _world.AddComponent(f, new HealthMax(100));
                // The buffers must be there before the first step: messages are pushed into this
                // one below, and the systems work with the others.
                _world.RequireBuffer<StatusEffectMessage>(f);
                _world.RequireBuffer<ActiveStatusEffectItem>(f);
                _world.RequireBuffer<StatusEffectRemovalMessage>(f);
                _world.RequireBuffer<InflictedImpactItem>(f);
                _world.RequireBuffer<ModificationItem>(f);
            }

            for (var e = 0; e < effects; e++)
            {
                // Targets alternate, the other fighter is the source, and blueprints 0, 1 and 2
                // take turns, so the pattern repeats every six effects. Ten effects give five per
                // fighter and 4, 3 and 3 per blueprint. Effects 0 and 6 put the same blueprint on
                // the same fighter, and both must stay alive for the count check to pass.
                _world.GetBuffer<StatusEffectMessage>(fighters[e % 2]).Push(new StatusEffectMessage
                {
                    Blueprint = new StatusEffectBlueprint(e % 3),
                    Source = fighters[(e + 1) % 2],
                    Target = fighters[e % 2],
                    GradeOverride = Grade.Default,
                });
            }

            // Turns the queued messages into effect entities; before this step there would be
            // nothing to tag.
            Step();

            // What the network spawn does for host effects at the end of their first tick.
            var created = _world.GetTableKeys<StatusEffect>().ToArray();
            foreach (var effect in created)
            {
                _world.AddTag<LocalEntityTag>(effect);
            }

            // No spawn system is in the list to answer these requests, so they are dropped
            // together once the effects are tagged.
            _world.DropTagTable<RequestNetworkEntityTag>();
            Run(200);
            // An entity marked as destroyed can still have a row in the table, so the row count
            // alone would not prove that the effect is live.
            var live = _world.GetTableKeys<StatusEffect>().ToArray().Count(e => _world.EntityManager.IsAlive(e) && !_world.HasComponent<DestroyedEntity>(e));
            // Guards the meaning of the results: an effect that expired, was removed or merged
            // with another would make the rig cheaper than its name says.
            if (live != effects)
            {
                throw new InvalidOperationException("Expected " + effects + " live effects, found " + live);
            }
        }

        public Tick Tick => _tick;

        /// <summary>
        /// The rate, the duration and the 0.05f passed to Execute describe the same step, 1 / 20 =
        /// 0.05 seconds, and have to change together.
        /// </summary>
        public double TickRate => 20;

        public double TickDuration => 0.05;

        public void Run(int ticks)
        {
            for (var t = 0; t < ticks; t++)
            {
                Step();
            }
        }

        /// <summary>
        /// The loop works on the world, so it goes first.
        /// </summary>
        public void Dispose()
        {
            _loop.Dispose();
            _world.Dispose();
        }

        /// <summary>
        /// The sequence matters, as the constructor adds the systems exactly in this order. The
        /// figures stand for the battle loop only as long as the list follows it.
        /// </summary>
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
            // Clearing comes before the loop because the systems append to these buffers. Left
            // alone they would grow with every tick, and later ticks would cost more than earlier
            // ones.
            _world.ClearBuffers<InflictedImpactItem>();
            _world.DropTable<StatusEffectFrameActions>();
            _world.ClearBuffers<ModificationItem>();
            _loop.Execute(0.05f);
            // Advances only after the loop, so the first step runs at tick 100.
            _tick++;
        }
    }

    /// <summary>
    /// Adds no systems or behaviour of its own; the rig fills it from its list.
    /// </summary>
    private sealed class BenchLoop(BattleParameters parameters) : GameLoop(parameters);

    /// <summary>
    /// Discards all output to keep logging out of the timings. A caller still pays for building the
    /// message string it passes.
    /// </summary>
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
