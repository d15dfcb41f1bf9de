/*
 * Pays out crystals for bought items and marks those items destroyed. Each run pairs items with
 * local players through the item's owner, then sums the scaled option of every matching buy action
 * into that player's crystals. The sums gather in the fetched component array and are written back
 * once, after the loop. Items still in a shop slot are left out of the group, so an unsold item
 * pays nothing.
 */
using Lattix;
using Lattix.Network;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Foundation.Satchel;

/// <summary>A bought item with a buy trigger unpacks its crystals into its owner's purse and is destroyed.</summary>
public sealed class EquipmentTriggerWhenBoughtSystem : BattleSystem
{
    private Group _items = null!;
    private Group _players = null!;

    protected override void Initialize()
    {
        _items = CreateGroup().RequireTag<EquipmentTriggerWhenBought>().RequireTag<LocalEntityTag>().Require<Equipment>(true)
            .Require<Grade>(true).Require<OwnerEntity>(true).Exclude<ShopSlot>().EnsureNotEmpty();
        _players = CreateGroup().Require<ClientId>(true).RequireTag<LocalEntityTag>().Require<PlayerGold>(true).Require<PlayerCrystals>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var catalog = LoopParameters.SatchelCatalog;
        var kinds = _items.GetComponents<Equipment>();
        var grades = _items.GetComponents<Grade>();
        var owners = _items.GetComponents<OwnerEntity>();
        var players = _players.Entities;
        var crystals = _players.GetComponents<PlayerCrystals>();
        for (var i = 0; i < kinds.Length; i++)
        {
            var owner = players.BinarySearchIndex(owners[i].LocalEntity);
            // A negative index means the owner is not among the local players; the item is then
            // not paid out, but the destroy mark below still reaches it.
            if (owner < 0)
            {
                continue;
            }

            var level = (int)grades[i].Level;
            foreach (var action in catalog.GetDefinition(kinds[i].Blueprint).EquipmentActions)
            {
                if (action.TriggerType == EquipmentTriggerType.WhenBought && action.ActionType == BattleEquipmentActionType.UnpackCrystals)
                {
                    // Adds through the array element itself, so two items of one owner, or two
                    // actions of one item, accumulate.
                    crystals.GetItem(owner).Value += EquipmentOptionHelper.GetScaledOption(action.Options, EquipmentOption.UnpackCrystals, level, 0);
                }
            }
        }

        _players.UpdateComponents(crystals);
        _items.AddComponents(new DestroyedEntity { Tick = LoopParameters.GameTime.Tick });
    }
}
