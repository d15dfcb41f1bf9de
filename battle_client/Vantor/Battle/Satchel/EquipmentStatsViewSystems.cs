using Lattix;
using ReactiveBindings;
using Vantor.Foundation.Satchel;

namespace Vantor.Battle.Satchel;

/// <summary>
/// Keeps each item's view model on its place on screen: whose it is, where its centre is, its turn and whether it
/// shows in this stage. Each item's writes go out together under its view model's lock.
/// </summary>
public class EquipmentStatsViewSystem<TEquipmentViewReference, TEquipmentRotate>(bool invertPackingTag) : PresentationSystem
    where TEquipmentViewReference : class, IEquipmentViewReference, IManagedComponentData
    where TEquipmentRotate : unmanaged, IComponentData
{
    private Group _group = null!;

    protected override void Initialize() =>
        _group = CreateGroup().RequireManaged<EquipmentViewModelReference>().RequireManaged<TEquipmentViewReference>()
            .Require<TEquipmentRotate>(true).Require<EquipmentScreenPosition>(true).ExcludeTag<LoadingTag>().EnsureNotEmpty();

    protected override void Execute()
    {
        var entities = _group.Entities;
        var models = _group.GetManagedComponents<EquipmentViewModelReference>();
        var positions = _group.GetComponents<EquipmentScreenPosition>();
        var protagonist = _group.HasTags<ProtagonistEquipmentTag>();
        var packing = _group.HasTags<EquipmentInPackingStage>();
        for (var i = 0; i < entities.Length; i++)
        {
            var model = models[i];
            // The lock is released before a failing write is raised, so the item's other changes still go out.
            using var held = model.ViewModel is ILockableViewModel lockable ? lockable.Lock() : null;
            model.IsProtagonist.Value = protagonist[i];
            model.PositionX.Value = positions[i].Position.X;
            model.PositionY.Value = positions[i].Position.Y;
            model.Rotate.Value = positions[i].Rotation * 90f;
            model.IsVisible.Value = packing[i] != invertPackingTag;
        }
    }
}

/// <summary>The item view models of the packing stage.</summary>
public sealed class PackingEquipmentStatsViewSystem() : EquipmentStatsViewSystem<EquipmentViewReference, EquipmentRotate>(invertPackingTag: false);

/// <summary>The item view models of the fight: shown while the items are not in the packing stage.</summary>
public sealed class BattleEquipmentStatsViewSystem() : EquipmentStatsViewSystem<BattleEquipmentViewReference, BattleEquipmentRotate>(invertPackingTag: true);
