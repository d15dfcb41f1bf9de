/*
 * Shows the modes a random game event can pick from and steps through them one at a time. Show
 * fills the view model from the definition and the catalog, then waits until the popup is closed.
 * Meanwhile the left and right events call Move, which changes only the selected index. That index
 * and the row order both follow the definition's list of mode ids, so they must stay in step.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Meta.Model.SatchelModel.Catalog;

namespace Vantor.Popups;

/// <summary>A carousel of the modes a random game event picks from; it wraps at both ends.</summary>
public sealed class GameRandomModeInfoPopup : Popup
{
    public static readonly NameId SelectionIndexKey = NameId.Intern("popup/selection-index");
    public static readonly NameId EventKey = NameId.Intern("info/event-popup");
    public static readonly NameId LeftKey = NameId.Intern("popup/left");
    public static readonly NameId RightKey = NameId.Intern("popup/right");
    public static readonly NameId ModesKey = NameId.Intern("modes");
    public static readonly NameId IndexKey = NameId.Intern("info/index");
    public static readonly NameId ModeKey = NameId.Intern("info/mode-popup");
    public static readonly NameId UnlockLevelKey = NameId.Intern("info/unlock-level");

    private readonly GameEventDefinition _definition;
    private readonly ISatchelServerCatalog _catalog;
    /// <summary>
    /// Null until Show has run; Move treats that as nothing to step through.
    /// </summary>
    private IMutableProperty<int>? _selectionIndex;

    public GameRandomModeInfoPopup(GameEventDefinition definition, ISatchelServerCatalog catalog)
        : base(PopupId.GameRandomModeInfo)
    {
        _definition = definition;
        _catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));
    }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _selectionIndex = viewModel.GetInteger(SelectionIndexKey, required: true)!;
        // Each showing starts at the first mode, whatever index the view model still held.
        _selectionIndex.Value = 0;
        viewModel.Set(EventKey, _definition.Id)
            .Subscribe(LeftKey, () => Move(-1), Lifetime)
            .Subscribe(RightKey, () => Move(1), Lifetime);
        var modes = viewModel.GetMutableCollection(ModesKey, required: true)!;
        modes.Clear().ClearWith(Lifetime, notify: true);
        var ids = _definition.BattleModeIds;
        // All rows are made first, because the loop fetches each by its index to fill it.
        modes.Insert(0, ids.Length);
        for (var i = 0; i < ids.Length; i++)
        {
            var mode = _catalog.GetModeDefinition(ids[i]);
            modes.GetItem(i).Set(IndexKey, i).SetEnum(ModeKey, mode.Mode).Set(UnlockLevelKey, mode.UnlockLevel);
        }

        // Called once after the loop, when each row already has its index, mode and unlock level.
        modes.Notify();
        await WaitForClose(viewModel, token);
    }

    private void Move(int direction)
    {
        var count = _definition.BattleModeIds.Length;
        // Nothing to step through: the index stays where it is.
        if (_selectionIndex is null || count == 0)
        {
            return;
        }

        var last = count - 1;
        var current = _selectionIndex.Value;
        // With three modes, left from 0 gives 2, right from 2 gives 0, and right from 1 gives 2.
        // With one mode, both directions give 0. An index past the end is also brought back to 0
        // by a step right.
        _selectionIndex.Value = direction < 0 && current <= 0 ? last
            : current >= last && direction >= 1 ? 0
            : current + direction;
    }
}
