using Lattix;
using Lattix.Network;
using Lattix.Network.Prediction;
using Vantor.Foundation.Satchel;

namespace Vantor.Battle.Prediction;

/// <summary>
/// The local player's items: their turn and last change, their shop slot and their bag position. A slot or a
/// position comes and goes with a move: an item bought out of the shop keeps no slot over an import that still shows
/// it in the shop, and a copy is dropped once its component went, so a later restore never brings back a stale one.
/// </summary>
public static class EquipmentPrediction
{
    public sealed class RotationStoreSystem : PredictionStoreSystem
    {
        private Group _items = null!;

        protected override void Initialize() =>
            _items = CreateLocalStoreGroup().Require<EquipmentRotate>(true).Require<LastUpdatedTick>(true).EnsureNotEmpty();

        protected override void Execute() => _items.StoreData<EquipmentRotate>().StoreData<LastUpdatedTick>();
    }

    public sealed class RotationSwapSystem : PredictionSwapSystem
    {
        private Group _copied = null!;

        protected override void Initialize() =>
            _copied = CreateGroup().RequirePredicted<EquipmentRotate>().RequirePredicted<LastUpdatedTick>().EnsureNotEmpty();

        protected override void Swap() => _copied.RestoreData<EquipmentRotate>().RestoreData<LastUpdatedTick>();
    }

    public sealed class ShopSlotStoreSystem : PredictionStoreSystem
    {
        private Group _items = null!;
        private Group _slotted = null!;
        private Group _stale = null!;

        protected override void Initialize()
        {
            _items = CreateLocalStoreGroup().Require<Equipment>(true).EnsureNotEmpty();
            _slotted = CreateLocalStoreGroup().Require<ShopSlot>(true);
            _stale = CreateStaleCopiesGroup<ShopSlot>();
        }

        protected override void Execute() => StoreWithPresence<ShopSlot>(_slotted, _stale);
    }

    public sealed class ShopSlotSwapSystem : PredictionSwapSystem
    {
        private Group _items = null!;
        private Group _copied = null!;
        private Group _uncopied = null!;

        protected override void Initialize()
        {
            _items = LocalItems(CreateGroup()).EnsureNotEmpty();
            _copied = CreateGroup().RequireTag<LocalEntityTag>().RequirePredicted<ShopSlot>();
            _uncopied = LocalItems(CreateGroup()).Require<ShopSlot>(true).Exclude<PredictedData<ShopSlot>>();
        }

        protected override void Swap() => RestoreWithPresence<ShopSlot>(_copied, _uncopied);
    }

    public sealed class BagPositionStoreSystem : PredictionStoreSystem
    {
        private Group _items = null!;
        private Group _placed = null!;
        private Group _stale = null!;

        protected override void Initialize()
        {
            _items = CreateLocalStoreGroup().Require<Equipment>(true).EnsureNotEmpty();
            _placed = CreateLocalStoreGroup().Require<BagPosition>(true);
            _stale = CreateStaleCopiesGroup<BagPosition>();
        }

        protected override void Execute() => StoreWithPresence<BagPosition>(_placed, _stale);
    }

    public sealed class BagPositionSwapSystem : PredictionSwapSystem
    {
        private Group _items = null!;
        private Group _copied = null!;
        private Group _uncopied = null!;

        protected override void Initialize()
        {
            _items = LocalItems(CreateGroup()).EnsureNotEmpty();
            _copied = CreateGroup().RequireTag<LocalEntityTag>().RequirePredicted<BagPosition>();
            _uncopied = LocalItems(CreateGroup()).Require<BagPosition>(true).Exclude<PredictedData<BagPosition>>();
        }

        protected override void Swap() => RestoreWithPresence<BagPosition>(_copied, _uncopied);
    }

    private static Group LocalItems(Group group) => group.RequireTag<LocalEntityTag>().Require<Equipment>(true);

    // A local item without a copy had no slot (or position) at the last store: the one the import gave it goes.
    // The copies come back only where the import left the component: one the server took away stands, since a
    // right prediction of an older tick does not show whether the server took it later.
    private static void RestoreWithPresence<T>(Group copied, Group uncopied)
        where T : unmanaged, IComponentData
    {
        if (uncopied.Length > 0)
        {
            uncopied.RemoveComponents<T>();
        }

        if (copied.Length > 0)
        {
            copied.RestoreData<T>();
        }
    }
}
