/*
 * Checks three kinds of notification on the local player's entities on each run and raises the
 * matching overlay event for those it finds. Initialize looks up the overlay's events and strings
 * once and builds the groups that Execute reads. Execute then drops the notification tables, so a
 * notification is seen by one run only. An overlay without one of the keys simply shows nothing
 * for it.
 */
using Lattix;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace Vantor.Battle;

/// <summary>Turns the rules' one-tick notifications for the local player into HUD events, then removes them everywhere.</summary>
public sealed class PresentationNotificationsSystem : PresentationSystem
{
    public const string NotEnoughGoldPath = "notification/floating/no-ehough";
    public const string NotEnoughCrystalsPath = "notification/floating/gems-no-ehough";
    public const string MergeEventPath = "notification/max-merge";
    public const string MergeViewIdPath = "notification/max/item";
    public const string MergeIdPath = "notification/max/name";
    public const string MergeRarityPath = "notification/max/rarity";

    private readonly IViewModel? _overlay;
    private IEvent? _notEnoughGold;
    private IEvent? _notEnoughCrystals;
    private IEvent? _merge;
    private IMutableProperty<string?>? _mergeViewId;
    private IMutableProperty<string?>? _mergeId;
    private IMutableProperty<string?>? _mergeRarity;
    private Group _notEnoughGoldGroup = null!;
    private Group _notEnoughCrystalsGroup = null!;
    private Group _mergeGroup = null!;

    public PresentationNotificationsSystem(IViewModel? overlayViewModel) => _overlay = overlayViewModel;

    protected override void Initialize()
    {
        // A view model given to the constructor wins; otherwise the loop's OverlayViewModel must
        // already be set when this runs, because it is not read again later.
        var overlay = _overlay ?? Loop.OverlayViewModel;
        _notEnoughGold = overlay?.GetEvent(NameId.Intern(NotEnoughGoldPath), required: false);
        _notEnoughCrystals = overlay?.GetEvent(NameId.Intern(NotEnoughCrystalsPath), required: false);
        _merge = overlay?.GetEvent(NameId.Intern(MergeEventPath), required: false);
        _mergeViewId = overlay?.GetString(NameId.Intern(MergeViewIdPath), required: false);
        _mergeId = overlay?.GetString(NameId.Intern(MergeIdPath), required: false);
        _mergeRarity = overlay?.GetString(NameId.Intern(MergeRarityPath), required: false);
        _notEnoughGoldGroup = CreateGroup().RequireTag<ProtagonistTag>().RequireTag<NotificationNotEnoughGoldTag>();
        _notEnoughCrystalsGroup = CreateGroup().RequireTag<ProtagonistTag>().RequireTag<NotificationNotEnoughCrystalsTag>();
        _mergeGroup = CreateGroup().RequireTag<ProtagonistTag>().Require<NotificationMergeResult>(true);
    }

    protected override void Execute()
    {
        // Only presence counts: several notifications waiting in one run still raise a single
        // event.
        if (_notEnoughGoldGroup.Length > 0)
        {
            _notEnoughGold?.Dispatch();
        }

        if (_notEnoughCrystalsGroup.Length > 0)
        {
            _notEnoughCrystals?.Dispatch();
        }

        if (_mergeGroup.Length > 0)
        {
            var catalog = Loop.SatchelCatalog;
            // Only the group's first merge is read, so one run announces at most one item.
            var definition = catalog.GetDefinition(_mergeGroup.GetComponent<NotificationMergeResult>(0).Equipment.Blueprint);
            // Announces the merge only when the catalog has no blueprint for the item's own merge
            // result, meaning it can't be merged further.
            if (!catalog.TryGetBlueprint(definition.MergeResult.Id, out EquipmentBlueprint _))
            {
                // The strings are written before the event, so its handlers read this item and not
                // the previous one.
                _mergeViewId?.SetValue(definition.ViewId);
                _mergeId?.SetValue(definition.Id);
                _mergeRarity?.SetValue(definition.Rarity.ToString());
                _merge?.Dispatch();
            }
        }

        // Dropped outside the checks above, so notifications on entities without ProtagonistTag go
        // too and none is raised again on the next run.
        World.DropTagTable<NotificationNotEnoughGoldTag>();
        World.DropTagTable<NotificationNotEnoughCrystalsTag>();
        World.DropTable<NotificationMergeResult>();
    }
}
