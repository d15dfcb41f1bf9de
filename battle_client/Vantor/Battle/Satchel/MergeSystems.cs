using Lattix;
using Lattix.Network;
using Vantor.Battle.Views;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace Vantor.Battle.Satchel;

/// <summary>
/// Finds, each pass, the item the held one would merge with if it were let go now and leaves it on the held view as
/// its merge target: an equal item whose centre lies within the radius, the bag's radius for an item in the bag.
/// </summary>
public sealed class EquipmentViewMergeDetectionSystem(BattleSceneDescriptor descriptor) : PresentationSystem
{
    private readonly CanvixDragAndDrop? _dragAndDrop = descriptor?.DragAndDrop;
    private float _radiusInBagSqr = 0.0625f;
    private float _radiusOtherSqr = 1;
    private Group _group = null!;

    protected override void Initialize()
    {
        var values = Loop.SatchelCatalog.GlobalValues;
        var inBag = values.GetValue("merge/radius-in-bag", 0.25f);
        var other = values.GetValue("merge/radius-other", 1f);
        _radiusInBagSqr = inBag * inBag;
        _radiusOtherSqr = other * other;
        _group = MergeGroups.Items(this);
    }

    protected override void Execute()
    {
        var held = _dragAndDrop?.ViewBehaviour?.View;
        var blueprint = held?.Blueprint ?? EquipmentBlueprint.Invalid;
        var centre = held?.GetCenterPosition() ?? default;
        var target = NetworkEntity.Invalid;
        var entities = _group.Entities;
        var ids = _group.GetComponents<NetworkEntity>();
        var views = _group.GetManagedComponents<EquipmentViewReference>();
        // Only a held item needs the shop and bag tests: one pass over each table for the whole group.
        var candidates = held is not null && held.CanMerge;
        var inShop = candidates ? _group.HasComponents<ShopSlot>() : default;
        var inBag = candidates ? _group.HasComponents<BagPosition>() : default;
        for (var i = 0; i < entities.Length; i++)
        {
            if (!views[i].TryGetView(out var view))
            {
                continue;
            }

            var merging = false;
            if (candidates && !ReferenceEquals(view, held) && view.Blueprint.Equals(blueprint) && !inShop[i])
            {
                var other = view.GetCenterPosition();
                var dx = centre.X - other.X;
                var dy = centre.Y - other.Y;
                var radiusSqr = inBag[i] ? _radiusInBagSqr : _radiusOtherSqr;
                merging = (dx * dx) + (dy * dy) < radiusSqr;
            }

            view.UpdateMergeStatus(merging);
            if (merging)
            {
                target = ids[i];
            }
        }

        if (held is not null)
        {
            held.InputMergeTarget = target;
        }
    }
}

/// <summary>Highlights, while an item is held, every item it could merge with; the list is made once per holding.</summary>
public sealed class EquipmentPossibleMergeHighlightSystem(BattleSceneDescriptor descriptor) : PresentationSystem
{
    private readonly CanvixDragAndDrop? _dragAndDrop = descriptor?.DragAndDrop;
    private readonly List<EquipmentView> _mergeTargets = [];
    private Group _group = null!;

    /// <summary>The views being highlighted now.</summary>
    public IReadOnlyList<EquipmentView> MergeTargets => _mergeTargets;

    protected override void Initialize() => _group = MergeGroups.Items(this);

    protected override void Execute()
    {
        var held = _dragAndDrop?.ViewBehaviour?.View;
        var blueprint = held?.Blueprint ?? EquipmentBlueprint.Invalid;
        if (held is null || !blueprint.IsValid)
        {
            foreach (var view in _mergeTargets)
            {
                view.StopMergeHighlight();
            }

            _mergeTargets.Clear();
            return;
        }

        if (_mergeTargets.Count == 0)
        {
            var views = _group.GetManagedComponents<EquipmentViewReference>();
            for (var i = 0; i < views.Length; i++)
            {
                if (views[i].TryGetView(out var view) && view.CanMerge && !ReferenceEquals(view, held) && view.Blueprint.Equals(blueprint))
                {
                    _mergeTargets.Add(view);
                }
            }

            foreach (var view in _mergeTargets)
            {
                view.StartMergeHighlight();
            }
        }

        var centre = held.GetCenterPosition();
        foreach (var view in _mergeTargets)
        {
            view.UpdateMergeHighlight(centre);
        }
    }
}

internal static class MergeGroups
{
    // The protagonist's loaded items; neither system runs while there are none.
    public static Group Items(PresentationSystem system) =>
        system.CreateGroup().RequireTag<ProtagonistEquipmentTag>().Require<Equipment>(true).RequireManaged<EquipmentViewReference>()
            .Require<NetworkEntity>(true).ExcludeTag<LoadingTag>().EnsureNotEmpty();
}
