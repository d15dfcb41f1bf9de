using Lattix;
using Lattix.Network;
using Lattix.Network.Prediction;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace Vantor.Server.Network;

/// <summary>
/// The predicting client's store and swap pairs: at the end of every simulated tick the local entities' predicted
/// components are copied aside; after an import that confirmed the prediction the copies go back over the
/// server's older values. Pairs are added in a fixed order: spawn counter, wallet, rotation, shop slot, bag
/// position, bag cell state.
/// </summary>
public static class PredictedCopySystems
{
    /// <summary>Adds every store system to <paramref name="postBattle"/> and every swap system to <paramref name="import"/>.</summary>
    public static void AddTo(Loop postBattle, ImportSnapshotLoop import)
    {
        ArgumentNullException.ThrowIfNull(postBattle);
        ArgumentNullException.ThrowIfNull(import);
        postBattle.AddSystem(new Store(g => g.Require<PlayerSpawnCounter>(true), g => g.StoreData<PlayerSpawnCounter>()));
        import.AddSystem(new Swap(g => g.RequirePredicted<PlayerSpawnCounter>(), g => g.RestoreData<PlayerSpawnCounter>()));

        postBattle.AddSystem(new Store(
            g => g.Require<PlayerGold>(true).Require<PlayerCrystals>(true).Require<ShopLockState>(true),
            g => g.StoreData<PlayerGold>().StoreData<PlayerCrystals>().StoreData<ShopLockState>()));
        import.AddSystem(new Swap(
            g => g.RequirePredicted<PlayerGold>().RequirePredicted<PlayerCrystals>().RequirePredicted<ShopLockState>(),
            g => g.RestoreData<PlayerGold>().RestoreData<PlayerCrystals>().RestoreData<ShopLockState>()));

        postBattle.AddSystem(new Store(
            g => g.Require<EquipmentRotate>(true).Require<LastUpdatedTick>(true),
            g => g.StoreData<EquipmentRotate>().StoreData<LastUpdatedTick>()));
        import.AddSystem(new Swap(
            g => g.RequirePredicted<EquipmentRotate>().RequirePredicted<LastUpdatedTick>(),
            g => g.RestoreData<EquipmentRotate>().RestoreData<LastUpdatedTick>()));

        postBattle.AddSystem(new Store(g => g.Require<ShopSlot>(true), g => g.StoreData<ShopSlot>()));
        import.AddSystem(new SwapDroppingUncopied<ShopSlot>());

        postBattle.AddSystem(new Store(g => g.Require<BagPosition>(true), g => g.StoreData<BagPosition>()));
        import.AddSystem(new SwapDroppingUncopied<BagPosition>());

        postBattle.AddSystem(new Store(g => g.Require<BagCellState>(true), g => g.StoreData<BagCellState>()));
        import.AddSystem(new Swap(g => g.RequirePredicted<BagCellState>(), g => g.RestoreData<BagCellState>()));
    }

    private sealed class Store(Func<Group, Group> require, Action<Group> store) : ComponentSystem(false)
    {
        private Group _local = null!;

        protected override void Initialize() => _local = require(CreateGroup().RequireTag<LocalEntityTag>()).EnsureNotEmpty();

        protected override void Execute() => store(_local);
    }

    private class Swap(Func<Group, Group> require, Action<Group> restore) : SnapshotSystem
    {
        private Group _copied = null!;

        protected override void Initialize() => _copied = require(CreateGroup());

        protected override void Execute(LattixSnapshot snapshot)
        {
            if (((ImportSnapshotLoop)GetLoop()).RestorePredicted)
            {
                BeforeRestore();
                if (_copied.Length > 0)
                {
                    restore(_copied);
                }
            }
        }

        protected virtual void BeforeRestore()
        {
        }
    }

    /// <summary>
    /// An item the client moved out of the shop or the bag has no copy of the slot or position; the import gave
    /// it the server's older one back, which the client drops.
    /// </summary>
    private sealed class SwapDroppingUncopied<T>() : Swap(g => g.RequirePredicted<T>(), g => g.RestoreData<T>())
        where T : unmanaged, IComponentData
    {
        private Group _uncopied = null!;

        protected override void Initialize()
        {
            base.Initialize();
            _uncopied = CreateGroup().RequireTag<LocalEntityTag>().Require<Equipment>(true).Require<T>(true).Exclude<PredictedData<T>>();
        }

        protected override void BeforeRestore()
        {
            if (_uncopied.Length > 0)
            {
                _uncopied.RemoveComponents<T>();
            }
        }
    }
}
