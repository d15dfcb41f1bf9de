/*
 * Applies modifications to the values they act on: one system derives the stamina maximum, the
 * other copies a cooldown modification from owner to item. In both, Execute reads component arrays
 * that run parallel by index, fills one result per entity and writes the whole array back through
 * the group.
 */
using Lattix;
using Vantor.Foundation.Satchel;

namespace Vantor.Foundation.Satchel.Systems;

/// <summary>The stamina maximum follows its base and the stamina modification every tick.</summary>
public sealed class StaminaModificationSystem : BattleSystem
{
    private Group _fighters = null!;

    protected override void Initialize() =>
        _fighters = CreateGroup().Require<BaseStaminaMax>(true).Require<StaminaMax>(true).Require<StaminaModification>(true).EnsureNotEmpty();

    protected override void Execute()
    {
        var bases = _fighters.GetComponents<BaseStaminaMax>();
        var modifications = _fighters.GetComponents<StaminaModification>();
        var maxima = _fighters.GetComponents<StaminaMax>();
        for (var i = 0; i < maxima.Length; i++)
        {
            // Starts from the base, not from the previous maximum, so a lasting modification does
            // not compound from tick to tick.
            maxima[i] = new StaminaMax(modifications[i].Value.Apply(bases[i].Value));
        }

        _fighters.UpdateComponents(maxima);
    }
}

/// <summary>Each item with a cooldown takes its owner's cooldown modification for its next restart.</summary>
public sealed class CooldownModificationSystem : BattleSystem
{
    private Group _holders = null!;
    private Group _items = null!;

    protected override void Initialize()
    {
        _holders = CreateGroup().Require<EquipmentCooldownModification>(true).EnsureNotEmpty();
        _items = CreateGroup().Require<Cooldown>(true).Require<OwnerEntity>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var holders = _holders.Entities;
        var held = _holders.GetComponents<EquipmentCooldownModification>();
        var owners = _items.GetComponents<OwnerEntity>();
        var copies = Arena.Take<EquipmentCooldownModification>(owners.Length);
        for (var i = 0; i < owners.Length; i++)
        {
            // The binary search relies on the holders being in entity order. An owner without the
            // modification gives a negative index, and its item takes the default value, so the
            // copies stay aligned with the items.
            var owner = holders.BinarySearchIndex(owners[i].LocalEntity);
            copies[i] = owner >= 0 ? held[owner] : default;
        }

        _items.AddComponents(copies);
    }
}
