/*
 * Shows one equipment item at a chosen merge step until the popup is closed. Show resets the step
 * to the first merge, fills the view once and then refills it whenever the view changes the step.
 * Fill reads the step back from the view model, looks up that merge's definition in the player's
 * catalog and rewrites the stats, the attack and a nested list of triggers with their actions. The
 * trigger dictionary is shared by the fills, so each one empties it before collecting.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Utility;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Screens.Satchel;
using Vantor.Services;

namespace Vantor.Popups.Satchel;

/// <summary>An equipment item's stats and triggers per merge step; the view steps through the merges.</summary>
public sealed class SatchelEquipmentInfoPopup : Popup
{
    /// <summary>
    /// Steps count from 1 while the merge list counts from 0, so step 1 shows merges[0].
    /// </summary>
    public const int FirstMergeLevel = 1;

    public static readonly NameId MergeStepKey = NameId.Intern("equipment/merge-step");
    public static readonly NameId HasAbilityKey = NameId.Intern("has-ability");
    public static readonly NameId TriggersKey = NameId.Intern("item/triggers");
    public static readonly NameId AbilitiesKey = NameId.Intern("trigger/abilities");
    public static readonly NameId ShowInfoKey = NameId.Intern("popup/show-info");

    private readonly EquipmentData _data;
    private readonly IPopupService _popupService;
    private readonly ISatchelServerCatalog _catalog;
    private readonly Dictionary<TriggerInfoTuple, List<ActionInfoTuple>> _triggersData = [];
    private IViewModel? _viewModel;

    public SatchelEquipmentInfoPopup(IPlayerModel playerModel, EquipmentData data, IPopupService popupService)
        : base(PopupId.EquipmentInfo)
    {
        ArgumentNullException.ThrowIfNull(playerModel);
        _data = data;
        _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
        _catalog = (playerModel.Player ?? throw new InvalidOperationException("No player is loaded to show an item for")).Catalog;
    }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _viewModel = viewModel;
        var step = viewModel.GetInteger(MergeStepKey, required: true)!;
        // Written before the first Fill, which reads the step from the view model and would
        // otherwise use whatever value was there.
        step.Value = FirstMergeLevel;
        viewModel.PresentEquipmentUnlockStatus(_data);
        Fill();
        Lifetime.Retain(step, _ => Fill());
        viewModel.Subscribe(ShowInfoKey, ShowDetails, Lifetime);
        await WaitForClose(viewModel, token);
    }

    private void Fill()
    {
        var viewModel = _viewModel!;
        var step = viewModel.GetInteger(MergeStepKey, required: true)!.Value;
        // Missing merges count as an empty list: even step 1 is then above the count of 0, so Fill
        // warns and returns before writing anything.
        var merges = _data.Merges ?? [];
        // A step outside the merges keeps the last fill; the view's control is meant to stop at both ends.
        if (step < FirstMergeLevel || step > merges.Count)
        {
            Trace.Warning(FormattableString.Invariant($"merge step {step} of '{_data.Definition.Id}' is outside 1 to {merges.Count}"));
            return;
        }

        // The range check above keeps this index valid: with 3 merges, steps 1 to 3 read entries 0
        // to 2.
        ref readonly var definition = ref _catalog.GetDefinition(merges[step - 1]);
        viewModel.PresentEquipmentInfo(definition, _data);
        _triggersData.Clear();
        var attack = ActionInfoExtension.CollectData(_triggersData, _catalog, definition, 1);
        viewModel.PresentEquipmentAttackInfo(attack).Set(HasAbilityKey, _triggersData.Count > 0);
        var triggers = viewModel.GetMutableCollection(TriggersKey, required: true)!.Clear().ClearWith(Lifetime, notify: true);
        foreach (var (trigger, actions) in _triggersData)
        {
            // A trigger without actions gets no row. The row index therefore comes from the list's
            // current length, not the dictionary position: action counts of 2, 0 and 1 give rows 0
            // and 1.
            if (actions.Count == 0)
            {
                continue;
            }

            var index = triggers.Length;
            triggers.Insert(index, 1);
            var element = triggers.GetItem(index).PresentEquipmentTrigger(trigger);
            var abilities = element.GetMutableCollection(AbilitiesKey, required: true)!.Clear().ClearWith(Lifetime, notify: true);
            abilities.Insert(0, actions.Count);
            for (var i = 0; i < actions.Count; i++)
            {
                abilities.GetItem(i).PresentEquipmentAbilityAction(actions[i]);
            }

            abilities.Notify();
        }

        // Notified last, once each row and its abilities are written, so listeners told here find
        // complete rows.
        triggers.Notify();
    }

    private void ShowDetails() => _ = _popupService.ShowPopup(new GameDetailsPopup(), Priority.High, CancellationToken.None);
}
