/*
 * Builds the inputs of status effect tests: JSON catalogs, a rig with a running battle, carrier
 * entities and ready-made effect entities. A test usually joins Effect strings in CatalogOf,
 * passes the catalog to Rig, creates targets with Carriers, and then either queues a request with
 * Message or places an effect entity directly. AddFront and later systems go onto the rig before
 * its first Tick, and Effects shows what is alive afterwards. State lives in the rig passed to
 * each helper; this class holds none.
 */
using System.Text.Json.Nodes;
using Lattix;
using Lattix.Network;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Foundation.StatusEffects;

namespace Simulation.Tests.StatusEffects;

/// <summary>Status effect catalogs, carriers and hand-built effects over a system rig.</summary>
internal static class StatusEffectRig
{
    /// <summary>A catalog of the given status effects (JSON objects) and two modifications, "m0" and "m1".</summary>
    public static DefinitionCatalog CatalogOf(params string[] effects) =>
        CatalogJsonReader.Read($$"""
            {
              "Modifications": [
                {"Id": "m0", "Type": "Damage", "Term": 1, "Factor": 0, "Divisor": 0, "Format": ""},
                {"Id": "m1", "Type": "Health", "Term": 2, "Factor": 0, "Divisor": 0, "Format": ""}
              ],
              "StatusEffects": [{{string.Join(",", effects)}}]
            }
            """);

    /// <summary>A definition with every field at its neutral value, the given fields replacing them.</summary>
    public static string Effect(string id, string fields = "")
    {
        // The id is pasted into the JSON unescaped, so it must not contain quotes or backslashes.
        var definition = JsonNode.Parse($$"""
            {"Id": "{{id}}", "Duration": 3, "Stacking": "Ignore", "StatusTags": [], "Suppressors": [], "Removers": [],
             "PeriodicAction": "None", "SingleAction": "None", "HitAction": "None", "HitRevengeAction": "None",
             "Modifications": [], "Options": {}, "ViewId": "", "EffectType": "None", "RemoveEffectStacks": ""}
            """)!.AsObject();
        // The fields argument is the inside of a JSON object without its braces, such as
        // "Duration": 5, "Stacking": "Ignore". Each name replaces the neutral value above, or is
        // added if the definition lacks it.
        foreach (var (name, value) in JsonNode.Parse("{" + fields + "}")!.AsObject().ToArray())
        {
            // A JsonNode can have only one parent, and assigning one that still belongs to the
            // parsed fragment throws, hence the clone. A JSON null arrives as a null reference and
            // is stored as null.
            definition[name] = value?.DeepClone();
        }

        return definition.ToJsonString();
    }

    /// <summary>
    /// The battle entity is marked as started and given a round timer of 30, so systems that look
    /// for these components find them from the first tick. Pass authority: false to run the systems
    /// without the authority flag.
    /// </summary>
    public static SystemRig Rig(DefinitionCatalog catalog, bool authority = true)
    {
        var rig = new SystemRig(catalog, new ExecutionFlags { HasAuthority = authority });
        rig.World.AddComponent(rig.Battle, new BattleStarted());
        rig.World.AddComponent(rig.Battle, new RoundBattleTimer { Value = 30 });
        return rig;
    }

    /// <summary>Carriers with network ids 1, 2, …: every target buffer, impact buffers and a maximum health.</summary>
    public static Entity[] Carriers(SystemRig rig, int count, float healthMax = 100)
    {
        // Ids follow array order: carriers[0] gets network id 1 and carriers[1] gets 2, so id 0 is
        // not handed out. The ushort cast limits count to 65535.
        var carriers = rig.Create(count);
        for (var i = 0; i < count; i++)
        {
            var c = carriers[i];
            rig.World.AddComponent(c, new NetworkEntity((ushort)(i + 1)));
            // Each carrier is its own owner.
            rig.World.AddComponent(c, new OwnerEntity(c));
            rig.World.AddComponent(c, new HealthMax(healthMax));
            // These buffers must exist before Message is called, because it pushes into the
            // target's buffer without creating it.
            rig.World.RequireBuffer<StatusEffectMessage>(c);
            rig.World.RequireBuffer<ActiveStatusEffectItem>(c);
            rig.World.RequireBuffer<StatusEffectRemovalMessage>(c);
            rig.World.RequireBuffer<InflictedImpactItem>(c);
            rig.World.RequireBuffer<ModificationItem>(c);
        }

        return carriers;
    }

    /// <summary>An effect entity as the assignment leaves it once spawned: identity, grade, owner, targets and a local tag.</summary>
    public static Entity Effect(SystemRig rig, int blueprint, Entity owner, params Entity[] targets)
    {
        var effect = rig.Create(1)[0];
        rig.World.AddComponent(effect, new StatusEffect(new StatusEffectBlueprint(blueprint)));
        rig.World.AddComponent(effect, Grade.Default);
        rig.World.AddComponent(effect, new OwnerEntity(owner));
        rig.World.AddComponent(effect, new StatusEffectNetworking(StatusEffectNetworkType.Host));
        // Both ticks take the rig's clock at this moment, so move the clock first if the effect
        // should start at another tick.
        rig.World.AddComponent(effect, new StatusEffectStartTick { Tick = rig.Time.Tick });
        rig.World.AddComponent(effect, new StatusEffectSpawnTick { Tick = rig.Time.Tick });
        rig.World.AddTag<LocalEntityTag>(effect);
        var list = rig.World.RequireBuffer<StatusEffectTarget>(effect);
        foreach (var t in targets)
        {
            // Targets are stored by network id, not by entity. Get asserts that the component is
            // there, so a target without a NetworkEntity fails the test here.
            list.Push(new StatusEffectTarget { NetworkEntity = rig.Get<NetworkEntity>(t) });
        }

        return effect;
    }

    /// <summary>
    /// Queues a request on the target, as opposed to Effect, which makes the effect entity itself.
    /// Nothing happens to it until a system that handles the buffer runs in a Tick.
    /// </summary>
    public static void Message(SystemRig rig, Entity target, int blueprint, Entity source = default) =>
        rig.World.GetBuffer<StatusEffectMessage>(target).Push(new StatusEffectMessage
        {
            NetworkType = StatusEffectNetworkType.Host,
            Blueprint = new StatusEffectBlueprint(blueprint),
            Source = source,
            Target = target,
        });

    /// <summary>The live effect entities of the world.</summary>
    public static Entity[] Effects(SystemRig rig) => rig.Keys<StatusEffect>().Where(e => !rig.Has<DestroyedEntity>(e)).ToArray();

    /// <summary>Construction, localization and aggregation: what runs first for effects in a battle tick.</summary>
    public static void AddFront(SystemRig rig)
    {
        // Systems run in the order they are added, so call this before adding systems that rely on
        // the results of these three.
        rig.Add(new StatusEffectsConstructionSystem());
        rig.Add(new StatusEffectsTargetLocalizationSystem());
        rig.Add(new StatusEffectsAggregationSystem());
    }
}
