using Lattix;
using Lattix.Network;
using Lattix.Network.Prediction;
using NativeMemory.Collections;
using NativeMemory.Extensions;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace Vantor.Battle.Prediction;

/// <summary>
/// The local player's items: their turn and last change, their shop slot and their bag position. A slot or a
/// position comes and goes with a move, so its presence is predicted as well as its value: where the import and the
/// client's newest tick differ in presence, the client's stands if the item's last change came after the imported
/// tick (the server has not applied that move yet), the server's otherwise (it applied the move and refused it).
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

    public sealed class RotationSwapSystem(InputTickPrediction.History? ticks = null) : PredictionSwapSystem(ticks)
    {
        private Group _copied = null!;

        protected override void Initialize() =>
            _copied = CreateGroup().RequirePredicted<EquipmentRotate>().RequirePredicted<LastUpdatedTick>().EnsureNotEmpty();

        // The client's turn and stamp stand only for an item it changed after the imported tick (its move is still
        // on its way); any other item takes the server's. These two are not in the prediction check (an item is no
        // owned row), so a copy put back unconditionally would keep a wrong value for good, e.g. a stamp of a push
        // the server made and the client did not foresee.
        protected override void Swap()
        {
            var items = Arena.TakeCopy(_copied.Entities);
            if (items.Length == 0)
            {
                return;
            }

            var rotations = _copied.GetComponents<PredictedData<EquipmentRotate>>();
            var stamps = _copied.GetComponents<PredictedData<LastUpdatedTick>>();
            var pending = Arena.Take<bool>(items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                pending[i] = Tick.Elapsed(ImportedTick, stamps[i].Value.Tick) > 0;
            }

            World.AddComponents(items, rotations.Reinterpret<EquipmentRotate>(), pending, sorted: false);
            World.AddComponents(items, stamps.Reinterpret<LastUpdatedTick>(), pending, sorted: false);
            _copied.RemoveComponents<PredictedData<EquipmentRotate>>();
            _copied.RemoveComponents<PredictedData<LastUpdatedTick>>();
        }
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

    public sealed class ShopSlotSwapSystem(InputTickPrediction.History? ticks = null) : PredictionSwapSystem(ticks)
    {
        private PresenceGroups _groups;

        protected override void Initialize() => _groups = PresenceGroups.Create<ShopSlot>(CreateGroup);

        protected override void Swap() => RestoreWithPresence<ShopSlot>(World, Arena, _groups, ImportedTick);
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

    public sealed class BagPositionSwapSystem(InputTickPrediction.History? ticks = null) : PredictionSwapSystem(ticks)
    {
        private PresenceGroups _groups;

        protected override void Initialize() => _groups = PresenceGroups.Create<BagPosition>(CreateGroup);

        protected override void Swap() => RestoreWithPresence<BagPosition>(World, Arena, _groups, ImportedTick);
    }

    private static Group LocalItems(Group group) => group.RequireTag<LocalEntityTag>().Require<Equipment>(true);

    // The item's last change, once the rotation swap put the client's copy back: a tick after the imported one is
    // a move the server had not applied at that tick.
    private static bool ChangedAfter(World world, Entity item, Tick imported) =>
        world.TryGetComponent<LastUpdatedTick>(item, out var changed) && Tick.Elapsed(imported, changed.Tick) > 0;

    private static void RestoreWithPresence<T>(World world, Arena arena, in PresenceGroups groups, Tick imported)
        where T : unmanaged, IComponentData
    {
        // Held by both sides: the client's value is the newer one.
        if (groups.Copied.Length > 0)
        {
            groups.Copied.RestoreData<T>();
        }

        // Gone from the import only: back if the client's move is still on its way, else the server took it away.
        if (groups.Vanished.Length > 0)
        {
            var items = arena.TakeCopy(groups.Vanished.Entities);
            for (var i = 0; i < items.Length; i++)
            {
                var item = items[i];
                var copy = world.GetComponentOrDefault<PredictedData<T>>(item);
                if (ChangedAfter(world, item, imported))
                {
                    world.AddComponent(item, copy.Value);
                }

                world.RemoveComponent<PredictedData<T>>(item);
            }
        }

        // Gone from the client's newest tick only: it goes if the client's move is still on its way.
        if (groups.Uncopied.Length > 0)
        {
            var items = arena.TakeCopy(groups.Uncopied.Entities);
            for (var i = 0; i < items.Length; i++)
            {
                if (ChangedAfter(world, items[i], imported))
                {
                    world.RemoveComponent<T>(items[i]);
                }
            }
        }
    }

    // The local items by where a component and its copy stand after an import.
    private readonly struct PresenceGroups
    {
        public Group Copied { get; init; }

        public Group Vanished { get; init; }

        public Group Uncopied { get; init; }

        public static PresenceGroups Create<T>(Func<Group> create)
            where T : unmanaged, IComponentData
        {
            _ = LocalItems(create()).EnsureNotEmpty();
            return new PresenceGroups
            {
                Copied = create().RequireTag<LocalEntityTag>().RequirePredicted<T>(),
                Vanished = create().RequireTag<LocalEntityTag>().Require<PredictedData<T>>(true).Exclude<T>(),
                Uncopied = LocalItems(create()).Require<T>(true).Exclude<PredictedData<T>>(),
            };
        }
    }
}
