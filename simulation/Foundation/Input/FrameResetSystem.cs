/*
 * Returns per-tick state to its starting point so that one tick's results do not leak into the
 * next. Buffers are cleared, request and tag tables are dropped, speed factors go back to neutral
 * and robot message entities are destroyed. Code that reads any of this data must run before this
 * system does in the tick cycle, and a new one-tick component needs its own line here.
 */
using Lattix;
using Vantor.Foundation.Satchel;

namespace Vantor.Foundation;

/// <summary>Clears everything meant to live one tick: per-tick buffers, requests and one-tick tags.</summary>
public sealed class FrameResetSystem : BattleSystem
{
    private Group _frameDamage = null!;
    private Group _robotMessages = null!;

    protected override void Initialize()
    {
        _frameDamage = CreateGroup().Require<ReceivedFrameDamage>(true);
        _robotMessages = CreateGroup().Require<RobotMessage>(true);
    }

    protected override void Execute()
    {
        var world = World;
        world.ClearBuffers<InflictedImpactItem>();
        world.DropTable<StatusEffects.StatusEffectFrameActions>();
        world.ClearBuffers<ModificationItem>();
        world.DropTable<KinematicPosition>();
        world.DropTable<KinematicRotation>();
        var speeds = world.GetTableRows<SpeedFactor>();
        // Rows are reset in place, not dropped: entities keep their SpeedFactor, and 1 leaves a
        // later multiplication unchanged.
        for (var i = 0; i < speeds.Length; i++)
        {
            speeds.GetItem(i).Value = 1f;
        }

        if (_robotMessages.Length > 0)
        {
            // The list is copied to the arena first, because destroying the entities changes the
            // membership of the group it comes from.
            var messages = Arena.Take<Entity>(_robotMessages.Length);
            messages.CopyFrom(_robotMessages.Entities);
            World.DestroyEntities(messages);
        }

        if (_frameDamage.Length > 0)
        {
            // Zeroes the total but keeps the component, so the entities stay in the group.
            _frameDamage.UpdateComponents(default(ReceivedFrameDamage));
        }

        // Damage events sit in a buffer on the battle entity, and only a peer with authority
        // clears it here; other peers leave theirs untouched.
        if (LoopParameters.Execution.HasAuthority)
        {
            world.RequireBuffer<DamageEventItem>(LoopParameters.BattleEntity).Clear();
        }

        world.DropTagTable<RoundBattleStartTag>();
        world.DropTagTable<RoundBattleFinished>();
        world.DropTagTable<FatigueBattleStartTag>();
        world.DropTagTable<InputShopRerollRequest>();
        world.DropTable<InputShopLockRequest>();
        world.DropTable<InputBagBuyCellRequest>();
        world.DropTable<InputEquipmentSellRequest>();
        world.DropTable<InputEquipmentMergeRequest>();
        world.DropTable<InputEquipmentMoveToRequest>();
        world.DropTagTable<ShopUpdatedTag>();
        world.DropTagTable<BagCellStateUpdateTag>();
        world.DropTagTable<BagCellEntityUpdateTag>();
        world.DropTagTable<ActionTriggerIsActiveTag>();
        world.DropTagTable<CooldownActivatedTag>();
        world.DropTagTable<ActionRestrictedTag>();
        world.DropTagTable<ActionChanceCheckedTag>();
        world.DropTagTable<TriggerEquipmentOnCooldownTag>();
    }
}
