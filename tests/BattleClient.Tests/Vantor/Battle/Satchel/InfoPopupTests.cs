/*
 * Checks how a tap on an item fills and shows the info popup. Tap writes the item's behaviour into
 * the drag and drop's ShowInfoPopupFor and runs a pass, in which InfoPopupSystem takes the request
 * and writes its result to the Overlay view model. The tests read it back by property key through
 * Get, and by way of Collection for the nested lists. The Escape test stands apart: it builds its
 * own canvas and model and listens for the hide event.
 */
using Lattix;
using Playhost;
using ReactiveBindings;
using Vantor.Battle;
using Vantor.Battle.Satchel;
using Vantor.Battle.Utility;
using Vantor.Battle.Views;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;

namespace BattleClient.Tests.Vantor.Battle.Satchel;

public sealed class InfoPopupTests : PresentationRig
{
    private readonly CanvixDragAndDrop _dnd;

    public InfoPopupTests()
    {
        // The Overlay gets its table before InfoPopupSystem is built, since the popup's properties
        // and nested collections are looked up in it by key and type. A property the popup uses
        // has to be in these tables to be readable here.
        Overlay.Table = TableJson.BuildTree(InfoPopupTable.Properties,
            new TableJson.Collection(EquipmentViewModelReference.CollectionId,
                [.. EquipmentViewModelReference.Schema.Select(s => new TableJson.Property(s.Id, s.Type))]),
            InfoPopupTable.Triggers, InfoPopupTable.Hints);
        _dnd = new SceneObject("drag and drop").AddComponent<CanvixDragAndDrop>();
        // Set before the systems are built, because InfoPopupSystem gets its requests through the
        // Descriptor.
        Descriptor.DragAndDrop = _dnd;
        Systems(new EquipmentViewConstructionSystem(), new EquipmentViewWaitLoadedSystem(),
            new CalculateEquipmentScreenPositionSystem<EquipmentViewReference>(Descriptor), new InfoPopupSystem(Descriptor));
    }

    [Fact]
    public void A_tap_shows_the_popup_at_the_item_with_its_turned_size_and_its_contents_once_per_kind_and_grade()
    {
        var (club, _) = Item("wooden-club", at: (0, 0));
        var (other, _) = Item("wooden-club", at: (4, 4));
        World.AddComponent(club, Grade.Default);
        // The two clubs differ only in grade, so a refill between them can come only from the
        // grade.
        World.AddComponent(other, new Grade(1, 2));
        Pass(4);
        ViewOf(club).Rotate(1);
        Tap(club);
        Assert.True(Get<bool>(InfoPopupSystem.IsVisibleProp, PropertyType.Boolean));
        // The club covers 2 x 1 cells at 100 units a cell. One turn swaps the sides, giving (100,
        // 200); the unturned club below gives (200, 100).
        Assert.Equal((100, 200), (Get<int>(InfoPopupSystem.SizeXProp, PropertyType.Integer), Get<int>(InfoPopupSystem.SizeYProp, PropertyType.Integer)));
        Assert.Equal(World.GetComponentOrDefault<EquipmentScreenPosition>(club).Position.X, Get<float>(InfoPopupSystem.PosXProp, PropertyType.Float));
        Assert.Equal(("wooden-club", "common", 1), (Get<string>(InfoPopupSystem.NameProp, PropertyType.String),
            Get<string>(InfoPopupSystem.RarityProp, PropertyType.String), Get<int>(InfoPopupSystem.MergeStepProp, PropertyType.Integer)));
        Assert.True(Get<bool>(InfoPopupSystem.ActionsHasAnyProp, PropertyType.Boolean));
        // The request is cleared once served, so the next pass does not show the popup again.
        Assert.Null(_dnd.ShowInfoPopupFor);

        // The same kind and grade only moves the popup; another grade refills it.
        global::Reactive.ViewModelExtensions.Set(Overlay, InfoPopupSystem.NameProp, "stale");
        Tap(club);
        Assert.Equal("stale", Get<string>(InfoPopupSystem.NameProp, PropertyType.String));
        Tap(other);
        Assert.Equal("wooden-club", Get<string>(InfoPopupSystem.NameProp, PropertyType.String));
        Assert.Equal((200, 100), (Get<int>(InfoPopupSystem.SizeXProp, PropertyType.Integer), Get<int>(InfoPopupSystem.SizeYProp, PropertyType.Integer)));

        ((IEvent)Overlay.LookupProperty(new PropertyKey(InfoPopupSystem.HideEventProp, PropertyType.Event))!).Dispatch();
        Assert.False(Get<bool>(InfoPopupSystem.IsVisibleProp, PropertyType.Boolean));
    }

    [Fact]
    public void A_tap_while_the_popup_is_disabled_is_lost()
    {
        var (club, _) = Item("wooden-club", at: (0, 0));
        Pass(4);
        global::Reactive.ViewModelExtensions.Set(Overlay, InfoPopupSystem.IsEnabledProp, false);
        Tap(club);
        // The request is taken even though nothing is shown. If it were kept, enabling the popup
        // would bring up an old tap.
        Assert.Null(_dnd.ShowInfoPopupFor);
        global::Reactive.ViewModelExtensions.Set(Overlay, InfoPopupSystem.IsEnabledProp, true);
        Pass();
        Assert.False(Get<bool>(InfoPopupSystem.IsVisibleProp, PropertyType.Boolean));
        // The empty name shows that the contents were not filled behind the hidden popup either.
        Assert.Equal(string.Empty, Get<string>(InfoPopupSystem.NameProp, PropertyType.String));
    }

    [Fact]
    public void Triggers_list_their_abilities_and_each_status_id_gives_one_hint()
    {
        var kind = Catalog.GetEquipment(Blueprint("venom-fang"));
        var (fang, _) = Item("venom-fang", at: (0, 0));
        Pass(4);
        Tap(fang);
        var triggers = Collection(Overlay, InfoPopupSystem.ActionsCollectionProp);
        var hints = Collection(Overlay, InfoPopupSystem.BuffsDetailsCollectionProp);
        var stats = new List<string>();
        for (var i = 0; i < triggers.Length; i++)
        {
            var abilities = Collection(triggers.GetItem(i), InfoPopupSystem.ActionsEffectsCollectionProp);
            Assert.True(abilities.Length > 0);
            for (var j = 0; j < abilities.Length; j++)
            {
                var stat = Value<string>(abilities.GetItem(j), InfoPopupSystem.AbilityStatProp, PropertyType.String);
                // Keeps the first appearance of each id and skips abilities without one. Ids met
                // in the order a, b, a give a, b, and the hints have to follow that order because
                // the lists are compared as sequences.
                if (stat.Length > 0 && !stats.Contains(stat))
                {
                    stats.Add(stat);
                }
            }
        }

        // Without this check an item with no actions would pass, as two empty lists are equal.
        Assert.NotEmpty(kind.EquipmentActions);
        Assert.Equal(stats, Enumerable.Range(0, hints.Length).Select(i => Value<string>(hints.GetItem(i), InfoPopupSystem.BuffsDetailsId, PropertyType.String)));
    }

    [Fact]
    public void Escape_on_the_overlay_raises_the_popups_hide_event()
    {
        var canvas = Canvas.Create("overlay view");
        var model = canvas.SceneObject.AddComponent<ViewModel>();
        // The table is set before the overlay view is added, so the hide event is already there
        // for the view to find.
        model.Table = TableJson.Build(InfoPopupTable.Properties);
        canvas.SceneObject.AddComponent<global::Vantor.Battle.Content.Overlay.SatchelOverlayView>();
        var hidden = 0;
        using var subscription = global::ReactiveBindings.Extensions.ReactiveExtensions.Subscribe(
            (IEvent)model.LookupProperty(new PropertyKey(InfoPopupSystem.HideEventProp, PropertyType.Event))!, () => hidden++);
        // A step without the key comes first, to show that the event is raised by Escape and not
        // by the view starting up.
        Step();
        Assert.Equal(0, hidden);
        Playhost.Input.SetKey(KeyCode.Escape, true);
        Step();
        // The key is down for one step only, and one press must raise the event once.
        Playhost.Input.SetKey(KeyCode.Escape, false);
        Assert.Equal(1, hidden);
    }

    /// <summary>
    /// Stands for a tap without any pointer input. The item's view must have loaded first, since
    /// the request holds the behaviour found on the view's scene object.
    /// </summary>
    private void Tap(Entity item)
    {
        _dnd.ShowInfoPopupFor = ViewOf(item).Transform.SceneObject.GetComponent<EquipmentViewBehaviour>();
        Pass();
    }

    private T Get<T>(string key, PropertyType type) => Value<T>(Overlay, key, type);

    private static ICollection Collection(IViewModel model, string key) => (ICollection)model.LookupProperty(new PropertyKey(key, PropertyType.Collection))!;
}
