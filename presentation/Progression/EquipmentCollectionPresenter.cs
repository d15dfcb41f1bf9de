/*
 * Fills a view model's collection with one row per equipment item that passes the character
 * filter. The constructor fills it once and subscribes to the collection model, whose change
 * callback runs the same full rebuild. Each rebuild first releases the lifetime that holds the
 * previous rows' click subscriptions, then writes the new rows and notifies the view at the end.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Model;
using Vantor.Context.Model.Scenario.Satchel;
using Vantor.Services;

namespace Vantor.Screens.Satchel;

/// <summary>
/// The equipment list of the collection: all items, or only those of one character (items for every character are
/// then left out). A tap opens the item's information; every change of the collection rebuilds the whole list.
/// </summary>
public sealed class EquipmentCollectionPresenter : ReactivePresenter, ISubscriber
{
    public static readonly NameId EquipmentsKey = NameId.Intern("equipments");
    public static readonly NameId OnClickKey = NameId.Intern("equipment/on-click");

    private readonly ICollectionModel _collectionModel;
    private readonly IScenarioService _scenarioService;
    private readonly string? _characterId;
    private readonly IMutableCollection _equipments;
    /// <summary>
    /// Holds what belongs to the current set of rows; it is released on each rebuild, while the
    /// presenter's own lifetime keeps it from outliving the presenter.
    /// </summary>
    private readonly DisposableCollection _itemsLifetime = new();

    public EquipmentCollectionPresenter(IViewModel viewModel, ICollectionModel collectionModel, IScenarioService scenarioService, string? characterId)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _collectionModel = collectionModel ?? throw new ArgumentNullException(nameof(collectionModel));
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _characterId = characterId;
        _equipments = viewModel.GetMutableCollection(EquipmentsKey, required: true)!;
        Lifetime.Retain(_itemsLifetime);
        Lifetime.Retain(collectionModel as IReactive, (ISubscriber)this);
        Fill();
    }

    public void OnChanged() => Fill();

    private void Fill()
    {
        _itemsLifetime.Release();
        _equipments.Clear().ClearWith(_itemsLifetime, notify: false);
        var all = _collectionModel.GetEquipments();
        // Rows are inserted in one step, so the matches are counted first. Both passes must use
        // the same filter, or the row indexes would not fit the count.
        var count = 0;
        foreach (var data in all)
        {
            if (Shows(data))
            {
                count++;
            }
        }

        _equipments.Insert(0, count);
        var index = 0;
        foreach (var data in all)
        {
            if (!Shows(data))
            {
                continue;
            }

            // The index advances only for shown items: with specializations A, B, A and character
            // A, the count is 2 and the items land in rows 0 and 1.
            var entry = _equipments.GetItem(index++).PresentEquipmentInfo(data.Definition, data).PresentEquipmentUnlockStatus(data);
            entry.Subscribe(OnClickKey, () => _scenarioService.RunAndForget(new ShowEquipmentInfoScenario(data)), _itemsLifetime);
        }

        _equipments.Notify();
    }

    /// <summary>
    /// A null or empty character id lets everything through; otherwise the match is exact and
    /// case-sensitive, so an item without a specialization fails it.
    /// </summary>
    private bool Shows(in EquipmentData data) =>
        string.IsNullOrEmpty(_characterId) || string.Equals(data.Definition.Specialization, _characterId, StringComparison.Ordinal);
}
