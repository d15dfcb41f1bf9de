using Lattix;
using NativeMemory.Collections;

namespace Vantor.Foundation.Satchel;

/// <summary>Turns the moves a merge deferred into move requests of this tick, each exactly once.</summary>
public sealed class DelayedInputEquipmentMoveToRequestSystem : BattleSystem
{
    private Group _delayed = null!;

    protected override void Initialize() => _delayed = CreateGroup().Require<DelayedInputEquipmentMoveToRequest>(true);

    protected override void Execute()
    {
        if (_delayed.Length == 0)
        {
            return;
        }

        var delayed = _delayed.GetComponents<DelayedInputEquipmentMoveToRequest>();
        World.AddComponents(_delayed.Entities, delayed.Reinterpret<InputEquipmentMoveToRequest>(), sorted: true);
        World.DropTable<DelayedInputEquipmentMoveToRequest>();
    }
}
