using Lattix;
using Lattix.Network;
using QorPlay.Catalog;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Foundation.Satchel;

/// <summary>
/// At a round fight's start, gives every fighter the passive battle items of its character. They share the bag
/// items' request priority and come after them, so they are made on fresh entity indices, above every entity made
/// before: their requests then follow the bag items' on every peer, whatever indices each world has free. A client
/// gives them only to its own player and draws no generator.
/// </summary>
public sealed class PrepareCharacterPassiveEquipmentSystem : BattleSystem
{
    private Group _battle = null!;
    private Group _fighters = null!;
    private bool _authority;

    protected override void Initialize()
    {
        _authority = LoopParameters.Execution.HasAuthority;
        _battle = CreateGroup().RequireTag<RoundBattleStartTag>().Exclude<BattleFinished>().EnsureNotEmpty();
        _fighters = CreateGroup().Require<Character>(true).Require<Grade>(true);
        if (!_authority)
        {
            _fighters.RequireTag<LocalEntityTag>();
        }
    }

    protected override void Execute()
    {
        var catalog = LoopParameters.SatchelCatalog;
        IRegistryDefinitionProvider<EquipmentBlueprint, EquipmentDefinition> items = catalog;
        var random = Loop.Random;
        var fighters = _fighters.Entities;
        var characters = _fighters.GetComponents<Character>();
        var grades = _fighters.GetComponents<Grade>();
        for (var f = 0; f < fighters.Length; f++)
        {
            var passives = catalog.GetDefinition(characters[f].Blueprint).PassiveItems;
            var blueprints = Arena.Take<BattleEquipment>(Math.Max(passives.Length, 1));
            var count = 0;
            foreach (var reference in passives)
            {
                if (items.TryGetBlueprint(reference, out var blueprint))
                {
                    blueprints[count++] = new BattleEquipment(blueprint);
                }
            }

            if (count == 0)
            {
                continue;
            }

            var entities = Arena.Take<Entity>(count);
            World.EntityManager.Create(entities, forceAscending: true);
            World.AddComponents(entities, grades[f], sorted: true);
            World.AddComponents(entities, new NativeMemory.Collections.Slice<BattleEquipment>(blueprints, 0, count), sorted: true);
            if (_authority)
            {
                var samplers = Arena.Take<BattleEquipmentRandom>(count);
                for (var i = 0; i < count; i++)
                {
                    samplers[i] = new BattleEquipmentRandom(new PortableRandom(random.Next()));
                }

                World.AddComponents(entities, samplers, sorted: true);
            }

            World.AddComponents(entities, new OwnerEntity(fighters[f]), sorted: true);
            World.AddComponents(entities, Prediction.Request(fighters[f], PredictionPriority.BattleEquipment), sorted: true);
        }
    }
}
