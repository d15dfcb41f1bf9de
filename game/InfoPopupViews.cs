/*
 * Builds the scene objects of two information popups in code and supplies behaviours that fill in
 * what a PlateView layout does not show. The builders create a canvas, set its ViewModel's table
 * and configure the plate. The behaviours share one path: Start takes its properties from the
 * ViewModel on the same scene object, creates its widgets under the child named "plate",
 * subscribes a Show method and calls it once; OnDestroy disposes the subscriptions. The table must
 * therefore be set, with the required keys, before Start runs. Buttons only write a property or
 * dispatch an event, and the text follows from the subscriptions.
 */
using System.Globalization;
using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.Utility;
using Vantor.Popups;
using Vantor.Popups.Satchel;
using Vantor.Services;
using Vantor.UI;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Vantor.Game;

/// <summary>
/// The views of the random game event's modes and of the game's rules page, and the merge steps of the equipment
/// information: what the information popups need beyond a plate of values.
/// </summary>
public static class InfoPopupViews
{
    public const string RandomModeAddress = "UI/Popups/GameRandomModeInfo";
    public const string DetailsAddress = "UI/Popups/GameDetails";

    /// <summary>The text keys these views show.</summary>
    public static readonly string[] TextKeys =
    [
        "popup.random-mode.title", "popup.random-mode.line", "popup.random-mode.previous", "popup.random-mode.next", "popup.random-mode.mode",
        "popup.details.title", "popup.details.line", "popup.details.rules", "popup.equipment-info.previous", "popup.equipment-info.next",
        "popup.equipment-info.step", "popup.equipment-info.details", "popup.chances.currency", "popup.chances.shards", "popup.chances.items",
    ];

    /// <summary>
    /// Both tables declare this event, and the close buttons in the layouts name the same key, so
    /// the two have to change together.
    /// </summary>
    private static P Close => new(Popup.CloseKey, PropertyType.Event);

    /// <summary>The carousel: the shown mode with its opening level, stepped with Previous and Next.</summary>
    public static SceneObject BuildRandomMode()
    {
        // The first list declares the popup's own keys, the second the keys of each row under
        // ModesKey. ModeCarouselView asks for the selection index and the collection as required,
        // so both must stay declared here.
        var table = TableJson.BuildWithCollection(
            [
                new(GameRandomModeInfoPopup.SelectionIndexKey.ToString(), PropertyType.Integer), new(GameRandomModeInfoPopup.EventKey.ToString(), PropertyType.String),
                new(GameRandomModeInfoPopup.LeftKey.ToString(), PropertyType.Event), new(GameRandomModeInfoPopup.RightKey.ToString(), PropertyType.Event), Close,
            ],
            GameRandomModeInfoPopup.ModesKey.ToString(),
            [
                new(GameRandomModeInfoPopup.IndexKey.ToString(), PropertyType.Integer), new(GameRandomModeInfoPopup.ModeKey.ToString(), PropertyType.String),
                new(GameRandomModeInfoPopup.UnlockLevelKey.ToString(), PropertyType.Integer),
            ]);
        // Each button pairs an event key of the table with a text key. Nothing in this view
        // answers Left or Right: the carousel redraws only once the selection index or the list of
        // modes changes.
        var view = Build("random mode info popup", table, new PlateView.Layout("popup.random-mode.title", ["popup.random-mode.line"],
            Buttons: [(GameRandomModeInfoPopup.LeftKey.ToString(), "popup.random-mode.previous"), (GameRandomModeInfoPopup.RightKey.ToString(), "popup.random-mode.next"),
                (Popup.CloseKey, "popup.close")]));
        // Added after Build has set the table and configured the plate, since the carousel's Start
        // needs the properties and looks for the plate.
        view.AddComponent<ModeCarouselView>();
        return view;
    }

    /// <summary>The rules page: its text lies here, in the view.</summary>
    public static SceneObject BuildDetails() => Build("game details popup", TableJson.Build(Close),
        new PlateView.Layout("popup.details.title", ["popup.details.line", "popup.details.rules"], Buttons: [(Popup.CloseKey, "popup.close")]));

    /// <summary>
    /// The table is assigned before PlateView is added, so a view on this object finds its keys in
    /// place. The canvas takes the sorting order the tutorial sets for popups, and callers may add
    /// further behaviours to the returned object.
    /// </summary>
    internal static SceneObject Build(string name, ReactiveBindings.Detail.Table table, PlateView.Layout layout)
    {
        var canvas = Canvas.Create(name, LobbyTutorial.PopupSortingOrder);
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        canvas.SceneObject.AddComponent<ViewModel>().Table = table;
        canvas.SceneObject.AddComponent<PlateView>().Configure(layout);
        return canvas.SceneObject;
    }
}

/// <summary>The random event's carousel: the mode at "popup/selection-index" of "modes" and the level that opens it.</summary>
public sealed class ModeCarouselView : Behaviour
{
    private readonly List<IDisposable> _subscriptions = [];
    /// <summary>
    /// Null until Start has run; Show relies on both this and the collection being set.
    /// </summary>
    private IMutableProperty<int>? _index;
    private ReactiveBindings.ICollection? _modes;

    /// <summary>"Mode 2 of 3: FfaAsync, from level 4", or nothing while the event holds no modes.</summary>
    public TextLabel? Shown { get; private set; }

    protected override void Start()
    {
        var model = SceneObject.GetComponent<ViewModel>()!;
        _index = model.GetInteger(GameRandomModeInfoPopup.SelectionIndexKey, required: true)!;
        _modes = model.GetCollection(GameRandomModeInfoPopup.ModesKey, required: true)!;
        // Without a child named "plate" the label hangs directly under the popup's root.
        var plate = SceneObject.Transform.Find("plate") ?? SceneObject.Transform;
        Shown = Widgets.Label("mode", plate, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(PlateView.PlateSize.X - 40, 40), string.Empty, 24, Color.White);
        // The index and the list can change separately, so each has its own subscription; Show
        // copes with the moment when they do not yet match.
        Keep(_index.Subscribe(_ => Show()));
        Keep(_modes.Subscribe(Show));
        // Fills the label at once, without counting on a subscription to report the present value.
        Show();
    }

    /// <summary>
    /// Ends the callbacks into this view, which would otherwise write to its label after
    /// destruction. Clearing the list makes a repeated call harmless.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach (var subscription in _subscriptions)
        {
            subscription.Dispose();
        }

        _subscriptions.Clear();
    }

    /// <summary>
    /// The index counts from 0 and the text from 1: index 1 of 3 modes passes 2 and 3 to the
    /// format. Index 3 of 3 fails the range check and empties the label, as does any index while
    /// the list is empty. A row without a mode name formats as nothing there, and one without a
    /// level as 0.
    /// </summary>
    private void Show()
    {
        var count = _modes!.Length;
        var index = _index!.Value;
        Shown!.Text = index >= 0 && index < count
            ? string.Format(CultureInfo.CurrentCulture, LobbyTutorial.Localized("popup.random-mode.mode"), index + 1, count,
                _modes.GetItem(index).GetString(GameRandomModeInfoPopup.ModeKey, required: false)?.Value,
                _modes.GetItem(index).GetInteger(GameRandomModeInfoPopup.UnlockLevelKey, required: false)?.Value ?? 0)
            : string.Empty;
    }

    /// <summary>
    /// Skips null, so OnDestroy can dispose each entry without a check.
    /// </summary>
    private void Keep(IDisposable? subscription)
    {
        if (subscription is not null)
        {
            _subscriptions.Add(subscription);
        }
    }
}

/// <summary>
/// The equipment information's merge steps: Previous and Next move "equipment/merge-step" between 1 and the item's
/// number of steps (the collection's record of the item), never past either end; Details opens the rules page.
/// </summary>
public sealed class MergeStepControl : Behaviour
{
    private readonly List<IDisposable> _subscriptions = [];
    private IMutableProperty<int>? _step;
    private IMutableProperty<string?>? _id;
    /// <summary>
    /// The id last seen while the step stood at FirstMergeLevel. Later steps change "equipment/id",
    /// so Steps looks the item up by this one to keep the count the same along the way. Until it is
    /// set, or while it is empty, Steps is 1 and Next stays off.
    /// </summary>
    private string? _firstId;

    public WidgetButton? Previous { get; private set; }

    public WidgetButton? Next { get; private set; }

    public WidgetButton? Details { get; private set; }

    public TextLabel? Step { get; private set; }

    /// <summary>The item's number of merge steps, by the id it shows at its first step (each later step shows its own); at least 1.</summary>
    public int Steps => Math.Max(1, _firstId is { Length: > 0 } id
        && Vantor.Context.RootContext.Kernel.TryResolveProperty<Vantor.Context.Model.ICollectionModel>(out var collection)
        ? collection.GetEquipmentById(id).Merges?.Count ?? 0 : 0);

    protected override void Start()
    {
        var model = SceneObject.GetComponent<ViewModel>()!;
        _step = model.GetInteger(SatchelEquipmentInfoPopup.MergeStepKey, required: true)!;
        // Required like the step: without the id the number of steps could not be found.
        _id = model.GetString(NameId.Intern("equipment/id"), required: true)!;
        var details = model.GetEvent(SatchelEquipmentInfoPopup.ShowInfoKey, required: true)!;
        var plate = SceneObject.Transform.Find("plate") ?? SceneObject.Transform;
        // On the plate's sides and top corners, clear of the values down its middle.
        var size = new Vector2(110, 44);
        // The button only moves the step property; the label and both buttons' states are renewed
        // by the subscription to it.
        Previous = Widgets.Button("merge/previous", plate, new Vector2(0, 0.5f), new Vector2(65, 0), size, LobbyTutorial.Localized("popup.equipment-info.previous"),
            18, new Color(0.25f, 0.3f, 0.4f, 1), () => Move(-1));
        Next = Widgets.Button("merge/next", plate, new Vector2(1, 0.5f), new Vector2(-65, 0), size, LobbyTutorial.Localized("popup.equipment-info.next"), 18,
            new Color(0.25f, 0.3f, 0.4f, 1), () => Move(1));
        // The click goes straight to the model's event; opening the rules page is left to whoever
        // listens to it.
        Details = Widgets.Button("details", plate, new Vector2(1, 1), new Vector2(-75, -28), new Vector2(130, 40), LobbyTutorial.Localized("popup.equipment-info.details"),
            16, new Color(0.25f, 0.3f, 0.4f, 1), details.Dispatch);
        Step = Widgets.Label("merge step", plate, new Vector2(0, 1), new Vector2(75, -28), new Vector2(130, 40), string.Empty, 18, Color.White);
        Keep(_step.Subscribe(_ => Show()));
        // The id needs its own watch because a new item may arrive while the step stays at the
        // first. It also settles the order on the way back: if the step returns before the id
        // does, Show first records the later step's id, and the id's change then replaces it.
        Keep(_id.Subscribe(_ => Show()));
        Show();
    }

    /// <summary>One step back or on; at either end nothing moves.</summary>
    public void Move(int direction)
    {
        // Only the sign counts, so Move(5) goes one step on, just like Move(1), and Move(0) stays
        // where it is.
        var next = _step!.Value + Math.Sign(direction);
        // Checked here as well as through the buttons' state, because Move is public. With 3
        // steps, Move(1) at step 3 gives 4 and is dropped.
        if (next >= SatchelEquipmentInfoPopup.FirstMergeLevel && next <= Steps)
        {
            _step.Value = next;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var subscription in _subscriptions)
        {
            subscription.Dispose();
        }

        _subscriptions.Clear();
    }

    private void Show()
    {
        var step = _step!.Value;
        // This must come before Steps is read, since Steps looks up the id recorded here. At later
        // steps the recorded id is left alone.
        if (step == SatchelEquipmentInfoPopup.FirstMergeLevel)
        {
            _firstId = _id!.Value;
        }

        // Read once, because each read resolves the collection model and looks the item up again.
        var steps = Steps;
        Step!.Text = string.Format(CultureInfo.CurrentCulture, LobbyTutorial.Localized("popup.equipment-info.step"), step, steps);
        // Each button goes off at its own end; an item with a single step has both off.
        Previous!.Interactable = step > SatchelEquipmentInfoPopup.FirstMergeLevel;
        Next!.Interactable = step < steps;
    }

    private void Keep(IDisposable? subscription)
    {
        if (subscription is not null)
        {
            _subscriptions.Add(subscription);
        }
    }
}

/// <summary>
/// The drop chances' figures under the chances popup's title: the soft and hard amounts with their chances, the
/// shards by rarity and the items by rarity and kind, each chance in percent with one decimal.
/// </summary>
public sealed class ChanceRowsView : Behaviour
{
    private readonly List<IDisposable> _subscriptions = [];
    /// <summary>
    /// Set in Start and read by Show on each change.
    /// </summary>
    private IViewModel? _model;

    public TextLabel? Lines { get; private set; }

    protected override void Start()
    {
        var model = _model = SceneObject.GetComponent<ViewModel>()!;
        var plate = SceneObject.Transform.Find("plate") ?? SceneObject.Transform;
        // A single label holds everything; Show separates the parts with spaces and line breaks.
        Lines = Widgets.Label("chances", plate, new Vector2(0.5f, 1), new Vector2(0, -162), new Vector2(PlateView.PlateSize.X - 40, 90), string.Empty, 16, Color.White);
        // The four lists must be in the table. For soft and hard the list only triggers a redraw,
        // as Show takes their figures from the total chance, minimum and maximum, not from rows.
        foreach (var key in new[] { "soft/items", "hard/items", "blocks/items", "meta/items" })
        {
            Keep(model.GetCollection(NameId.Intern(key), required: true)!.Subscribe(Show));
        }

        // The minimum, maximum and count keys have no watch of their own; Show reads them again
        // whenever a list or a total chance changes.
        foreach (var key in new[] { "soft/total-chance", "hard/total-chance", "blocks/total-chance", "meta/total-chance" })
        {
            Keep(model.GetFloat(NameId.Intern(key), required: true)!.Subscribe(_ => Show()));
        }

        Show();
    }

    protected override void OnDestroy()
    {
        foreach (var subscription in _subscriptions)
        {
            subscription.Dispose();
        }

        _subscriptions.Clear();
    }

    /// <summary>
    /// Rebuilds the whole text from the model on each change, currencies first, then shards, then
    /// items. Parts without data are left out, so each separator depends on whether any text stands
    /// before it.
    /// </summary>
    private void Show()
    {
        var model = _model!;
        var text = new System.Text.StringBuilder();
        foreach (var currency in new[] { "soft", "hard" })
        {
            var chance = model.GetFloat(NameId.Intern(currency + "/total-chance"), required: false)?.Value ?? 0;
            // A currency that cannot drop, or whose chance is missing, gets no figures.
            if (chance > 0)
            {
                // The gap is written only after earlier text: with soft at 0 and hard at 5, the
                // line starts directly with hard.
                text.Append(text.Length > 0 ? "   " : string.Empty).Append(string.Format(CultureInfo.CurrentCulture, LobbyTutorial.Localized("popup.chances.currency"),
                    currency, model.GetInteger(NameId.Intern(currency + "/min"), required: false)?.Value ?? 0,
                    model.GetInteger(NameId.Intern(currency + "/max"), required: false)?.Value ?? 0, chance));
            }
        }

        // The two counts lie under differently named keys, "count" for blocks and "total-count"
        // for meta.
        Rows(text, model, "blocks/items", "popup.chances.shards", model.GetInteger(NameId.Intern("blocks/count"), required: false)?.Value ?? 0);
        Rows(text, model, "meta/items", "popup.chances.items", model.GetInteger(NameId.Intern("meta/total-count"), required: false)?.Value ?? 0);
        Lines!.Text = text.ToString();
    }

    // One line of a list's rows: "Shards x3: Common 60.0%, Rare 30.0%".
    private static void Rows(System.Text.StringBuilder text, IViewModel model, string key, string caption, int count)
    {
        var rows = model.GetCollection(NameId.Intern(key), required: false);
        // A missing list and an empty one are treated alike: no caption and no line break.
        if (rows is not { Length: > 0 })
        {
            return;
        }

        text.Append(text.Length > 0 ? "\n" : string.Empty).Append(string.Format(CultureInfo.CurrentCulture, LobbyTutorial.Localized(caption), count));
        for (var i = 0; i < rows.Length; i++)
        {
            var row = rows.GetItem(i);
            var type = row.GetString(NameId.Intern("type"), required: false)?.Value;
            // The chance is already in percent and is not multiplied: a second row with rarity
            // "Rare", type "Hat" and chance 12.34 adds ", Rare Hat 12.3%", with the decimal sign
            // of the current culture. A row without a type leaves out that word and its space.
            text.Append(i == 0 ? " " : ", ").Append(row.GetString(NameId.Intern("rarity"), required: false)?.Value)
                .Append(string.IsNullOrEmpty(type) ? string.Empty : " " + type)
                .Append(' ').Append((row.GetFloat(NameId.Intern("chance"), required: false)?.Value ?? 0).ToString("0.0", CultureInfo.CurrentCulture)).Append('%');
        }
    }

    private void Keep(IDisposable? subscription)
    {
        if (subscription is not null)
        {
            _subscriptions.Add(subscription);
        }
    }
}
