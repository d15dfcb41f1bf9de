/*
 * Completes items that carry a kind but no ConstructedTag. Items with an unknown blueprint are
 * filtered out first, then one pass over the definitions fills arrays parallel to the remaining
 * entities, and these are added as components in bulk. The tag added at the end removes the items
 * from the group, so each is constructed once.
 */
using Lattix;
using NativeMemory.Collections;
using QorPlay.Catalog;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Foundation.Satchel;

/// <summary>
/// Gives every new item its shape, rotation, prices and merge data from its definition. Only the kind (and a
/// rotation set by its creator or received) comes from outside, so every peer derives the same components.
/// </summary>
public sealed class EquipmentConstructionSystem : BattleSystem
{
    private readonly UnknownBlueprints<EquipmentBlueprint> _unknown = new("Equipment");
    private Group _items = null!;

    protected override void Initialize() =>
        _items = CreateGroup().Require<Equipment>(true).ExcludeTag<ConstructedTag>().EnsureNotEmpty();

    protected override void Execute()
    {
        var catalog = LoopParameters.SatchelCatalog;
        IRegistryDefinitionProvider<EquipmentBlueprint, EquipmentDefinition> items = catalog;
        var entities = _items.Entities;
        var kinds = _items.GetComponents<Equipment>();
        // When this returns true the entity list has been replaced, so the kinds are read again;
        // otherwise kinds[i] could belong to a different item than entities[i].
        if (_unknown.Exclude(this, catalog, entities, kinds.Reinterpret<EquipmentBlueprint>(), out entities))
        {
            kinds = World.GetComponents<Equipment>(entities, Arena);
        }

        var n = entities.Length;
        // Rotations already present are loaded here, with a flag for each item telling whether it
        // had one.
        World.GetComponents<EquipmentRotate>(entities, out var rotations, out var hasRotation);

        var shapes = Arena.Take<EquipmentShape>(n);
        var buyPrices = Arena.Take<EquipmentBuyPrice>(n);
        var sellPrices = Arena.Take<EquipmentSellPrice>(n);
        var merges = Arena.Take<EquipmentMergeResult>(n);
        var steps = Arena.Take<EquipmentMergeStep>(n);
        var whenBought = Arena.Take<bool>(n);
        for (var i = 0; i < n; i++)
        {
            ref readonly var definition = ref catalog.GetDefinition(kinds[i].Blueprint);
            shapes[i] = new EquipmentShape(definition.Shape);
            // Only a missing rotation is filled from the definition, because the whole array is
            // written back below and would otherwise overwrite a rotation that was already set.
            if (!hasRotation[i])
            {
                rotations[i] = new EquipmentRotate(definition.InitialRotate);
            }

            buyPrices[i] = new EquipmentBuyPrice(definition.BuyPrice);
            sellPrices[i] = new EquipmentSellPrice(definition.SellPrice);
            // An id that the catalog cannot resolve is stored as Invalid, so the component exists
            // on each constructed item.
            merges[i] = new EquipmentMergeResult(items.TryGetBlueprint(definition.MergeResult, out var merged) ? merged : EquipmentBlueprint.Invalid);
            steps[i] = new EquipmentMergeStep(definition.MergeStep);
            whenBought[i] = HasWhenBought(definition.EquipmentActions);
        }

        World.AddComponents(entities, shapes, sorted: true);
        World.AddComponents(entities, rotations, sorted: true);
        World.AddComponents(entities, buyPrices, sorted: true);
        World.AddComponents(entities, sellPrices, sorted: true);
        World.AddComponents(entities, merges, sorted: true);
        World.AddComponents(entities, steps, sorted: true);
        World.AddTags<ConstructedTag>(entities, sorted: true);
        // Only items with at least one WhenBought action get this tag.
        World.AddTags<EquipmentTriggerWhenBought>(entities, whenBought, sorted: true);
    }

    /// <summary>
    /// Stops at the first matching action; an empty array gives false.
    /// </summary>
    private static bool HasWhenBought(EquipmentActionDefinition[] actions)
    {
        foreach (var action in actions)
        {
            if (action.TriggerType == EquipmentTriggerType.WhenBought)
            {
                return true;
            }
        }

        return false;
    }
}
