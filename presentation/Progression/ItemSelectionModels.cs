using ReactiveBindings;
using Utility;
using Vantor.Foundation.Components;
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Domain.Model.Items;

namespace Vantor.Model;

/// <summary>The item an item card or upgrade view shows; it notifies when the selection changes.</summary>
public interface ISelectionModel : IReactive
{
    /// <summary>The selected item, or none.</summary>
    IItemInfoModel? GetCurrentSelection();
}

/// <summary>A selected item's identity.</summary>
public interface IItemInfoModel
{
    string Id { get; }

    IReadOnlyList<string> Archetypes { get; }
}

/// <summary>A selected item's trait values, at a grade and as the equipped one has them.</summary>
public interface ITraitsModel : IItemInfoModel
{
    float GetTraitParamValue(TraitView.TraitParam parameter, Grade grade);

    float GetEquippedTraitParamValue(TraitView.TraitParam parameter);
}

/// <summary>A selected item that can be upgraded: the player's item, if owned, and its grade.</summary>
public interface IUpgradableModel : IItemInfoModel
{
    ItemUnion? Item { get; }

    Grade Grade { get; }

    SatchelContentType ContentType { get; }

    int GetShardsAmount();

    bool ContainsInDailyDeals();
}

/// <summary>Which item of an equipment screen is selected and which is equipped.</summary>
public interface IEquipmentSelectionModel
{
    int SelectedItemIndex { get; }

    int EquippedItemIndex { get; }

    void SelectItem(int index);
}
