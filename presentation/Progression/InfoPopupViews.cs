/*
 * Builds the scene objects of two information popups from a property table and a plate layout, and
 * puts on popup plates the labels and buttons that follow changing values. The three behaviours
 * run the same course: Start takes properties from the ViewModel on the same object, creates the
 * widgets, subscribes Show and calls it once, and OnDestroy disposes the subscriptions. Show
 * rebuilds its text from the current values each time, so it does not matter which property
 * changed. Among the behaviours only MergeStepControl sends anything back to the model, through
 * Move and the Details event. Builders and behaviours meet through keys, so a key that a behaviour
 * requires must stand in its popup's table.
 */
using System.Globalization;
using Deduz;
using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.Utility;
using Vantor.Popups;
using Vantor.Popups.Satchel;
using Vantor.Services;
using Vantor.UI;
using C = Vantor.Popups.ChestChancesPopup;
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
        "popup.chances.kind.Robot", "popup.chances.kind.Weapon", "popup.chances.kind.Character", "popup.chances.kind.Equipment",
    ];

    /// <summary>
    /// Built anew on each read, so the two tables that list it do not share one instance.
    /// </summary>
    private static P Close => new(Popup.CloseKey, PropertyType.Event);

    /// <summary>The carousel: the shown mode with its opening level, stepped with Previous and Next.</summary>
    public static SceneObject BuildRandomMode()
    {
        // The first list holds the popup's own keys, the second the keys of each row in the modes
        // collection. ModeCarouselView asks for the selection index and the collection as
        // required, so neither may be dropped here.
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
        // Each button pairs an event key with the text key of its caption. The event keys must be
        // the ones declared in the table above, since the press is tied to the table by that
        // string alone.
        var view = Build("random mode info popup", table, new PlateView.Layout("popup.random-mode.title", ["popup.random-mode.line"],
            Buttons: [(GameRandomModeInfoPopup.LeftKey.ToString(), "popup.random-mode.previous"), (GameRandomModeInfoPopup.RightKey.ToString(), "popup.random-mode.next"),
                (Popup.CloseKey, "popup.close")]));
        // Added once the scaffold is built, because the carousel's Start searches this same object
        // for its ViewModel and its plate.
        view.AddComponent<ModeCarouselView>();
        return view;
    }

    /// <summary>The rules page: its text lies here, in the view.</summary>
    public static SceneObject BuildDetails() => Build("game details popup", TableJson.Build(Close),
        new PlateView.Layout("popup.details.title", ["popup.details.line", "popup.details.rules"], Buttons: [(Popup.CloseKey, "popup.close")]));

    internal static SceneObject Build(string name, ReactiveBindings.Detail.Table table, PlateView.Layout layout) =>
        PopupScaffold.Build(name, table, layout);
}

/// <summary>The random event's carousel: the mode at "popup/selection-index" of "modes" and the level that opens it.</summary>
public sealed class ModeCarouselView : Behaviour
{
    /// <summary>
    /// Held so that OnDestroy can end them; otherwise a later model change would still call Show on
    /// a view that is gone.
    /// </summary>
    private readonly List<IDisposable> _subscriptions = [];
    private IMutableProperty<int>? _index;
    private ReactiveBindings.ICollection? _modes;

    /// <summary>"Mode 2 of 3: FfaAsync, from level 4", or nothing while the event holds no modes.</summary>
    public TextLabel? Shown { get; private set; }

    /// <summary>
    /// Fetches the properties and creates the label before it subscribes, because Show uses all
    /// three without null checks and may run as soon as a subscription exists.
    /// </summary>
    protected override void Start()
    {
        var model = SceneObject.GetComponent<ViewModel>()!;
        _index = model.GetInteger(GameRandomModeInfoPopup.SelectionIndexKey, required: true)!;
        _modes = model.GetCollection(GameRandomModeInfoPopup.ModesKey, required: true)!;
        // Without a child named "plate" the label hangs on the popup's own transform.
        var plate = SceneObject.Transform.Find("plate") ?? SceneObject.Transform;
        var line = LayoutStyle.Default.RowHeight;
        Shown = Widgets.Label(Layout.At("mode", plate, Anchor.Centre, new Vector2(PlateView.TextWidth, line), new Vector2(0, line / 4)), string.Empty, 24, Color.White);
        Keep(_index.Subscribe(_ => Show()));
        Keep(_modes.Subscribe(Show));
        // Fills the label from the values already in the model, without waiting for a first
        // change.
        Show();
    }

    /// <summary>
    /// Clearing the list after disposal means a repeated call finds nothing left to dispose.
    /// </summary>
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
        var count = _modes!.Length;
        var index = _index!.Value;
        // The index counts from 0 and the text from 1: index 1 of 3 modes shows as 2 of 3. An
        // index of -1, an index of 3 with 3 modes, or an empty collection gives an empty label,
        // and GetItem is not reached. A row without a mode name formats as blank, one without a
        // level as 0.
        Shown!.Text = index >= 0 && index < count
            ? string.Format(CultureInfo.CurrentCulture, ViewParts.Localized("popup.random-mode.mode"), index + 1, count,
                _modes.GetItem(index).GetString(GameRandomModeInfoPopup.ModeKey, required: false)?.Value,
                _modes.GetItem(index).GetInteger(GameRandomModeInfoPopup.UnlockLevelKey, required: false)?.Value ?? 0)
            : string.Empty;
    }

    /// <summary>
    /// Accepts null so that callers can pass the result of Subscribe straight in.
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
    // From the plate's sides and its top corners.
    private const float SideInset = 65;
    private static readonly Vector2 CornerInset = new(75, 28);

    private readonly List<IDisposable> _subscriptions = [];
    private IMutableProperty<int>? _step;
    private IMutableProperty<string?>? _id;
    /// <summary>
    /// The id seen when the first step was last shown. Later steps replace "equipment/id" with
    /// their own, so Steps looks the item up by this one; it stays null until the first step has
    /// been shown.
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

    /// <summary>
    /// Sets up the properties, the three buttons and the label before subscribing, since Show
    /// touches the step, the id, both step buttons and the label without null checks.
    /// </summary>
    protected override void Start()
    {
        var model = SceneObject.GetComponent<ViewModel>()!;
        _step = model.GetInteger(SatchelEquipmentInfoPopup.MergeStepKey, required: true)!;
        _id = model.GetString(NameId.Intern("equipment/id"), required: true)!;
        var details = model.GetEvent(SatchelEquipmentInfoPopup.ShowInfoKey, required: true)!;
        var plate = SceneObject.Transform.Find("plate") ?? SceneObject.Transform;
        // On the plate's sides and top corners, clear of the values down its middle.
        var style = LayoutStyle.Default;
        var size = style.SideButton;
        var corner = new Vector2(130, style.RowHeight);
        var item = style.ItemColor;
        // The button only calls Move, which writes the step property; the label and the buttons'
        // state follow through the subscription to that property, not from the click itself.
        Previous = Widgets.Button(Layout.At("merge/previous", plate, Anchor.Left, size, new Vector2(SideInset, 0)), ViewParts.Localized("popup.equipment-info.previous"),
            18, item, () => Move(-1));
        Next = Widgets.Button(Layout.At("merge/next", plate, Anchor.Right, size, new Vector2(SideInset, 0)), ViewParts.Localized("popup.equipment-info.next"), 18,
            item, () => Move(1));
        // Hands the press to the view model's event; opening the rules page is left to whoever
        // listens to it.
        Details = Widgets.Button(Layout.At("details", plate, Anchor.TopRight, corner, CornerInset), ViewParts.Localized("popup.equipment-info.details"),
            16, item, details.Dispatch);
        Step = Widgets.Label(Layout.At("merge step", plate, Anchor.TopLeft, corner, CornerInset), string.Empty, 18, Color.White);
        // Step and id change separately, so both are watched. If the step returns to the first one
        // before the new item's id arrives, the id's own change runs Show again and corrects the
        // remembered id.
        Keep(_step.Subscribe(_ => Show()));
        Keep(_id.Subscribe(_ => Show()));
        Show();
    }

    /// <summary>One step back or on; at either end nothing moves.</summary>
    public void Move(int direction)
    {
        // Only the sign counts: a direction of 5 moves one step on, -5 one step back, and 0 stays
        // where it is.
        var next = _step!.Value + Math.Sign(direction);
        // With 3 steps, a move on from 3 gives 4 and is dropped without a write, so subscribers
        // are not notified. Steps is worked out at each call, so the limit follows the item now
        // shown.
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

    /// <summary>
    /// Must read the id before it reads Steps, because Steps depends on the id remembered here.
    /// </summary>
    private void Show()
    {
        var step = _step!.Value;
        // Only at the first step does "equipment/id" name the item that the collection is searched
        // for. The step therefore has to leave the first level before the id changes, which is the
        // order Move gives by writing the step.
        if (step == SatchelEquipmentInfoPopup.FirstMergeLevel)
        {
            _firstId = _id!.Value;
        }

        // Read once, since each read resolves the collection and searches it again, and the label
        // and Next must agree on one number. It is 1 while no first id is known, no collection is
        // registered or the record has no merges.
        var steps = Steps;
        Step!.Text = string.Format(CultureInfo.CurrentCulture, ViewParts.Localized("popup.equipment-info.step"), step, steps);
        // The same bounds as in Move, shown on the buttons. An item with a single step has both
        // disabled.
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
    /// <summary>
    /// Used for the label, for the estimate of characters per line and for the plate's height, so a
    /// change here moves all three together.
    /// </summary>
    private const float FontSize = 16;
    /// <summary>
    /// Multiplies the font size into the height of a line: 16 x 1.3 = 20.8.
    /// </summary>
    private const float LineSpacing = 1.3f;
    private const float MinHeight = 90;

    private readonly List<IDisposable> _subscriptions = [];
    private IViewModel? _model;
    private PlateView? _plate;
    private RectTransform? _place;

    public TextLabel? Lines { get; private set; }

    /// <summary>
    /// Reserves the place on the plate first, because Show needs its width for wrapping and passes
    /// it to Grow.
    /// </summary>
    protected override void Start()
    {
        var model = _model = SceneObject.GetComponent<ViewModel>()!;
        _plate = SceneObject.GetComponent<PlateView>()!;
        _place = _plate.Reserve("chances", MinHeight);
        Lines = Widgets.Label(_place, string.Empty, FontSize, Color.White);
        // These four lists are required of the view model, and a change in any of them rebuilds
        // the whole text.
        foreach (var key in new[] { C.SoftItemsKey, C.HardItemsKey, C.BlocksItemsKey, C.MetaItemsKey })
        {
            Keep(model.GetCollection(key, required: true)!.Subscribe(Show));
        }

        // Stacks are optional: without the key the expression is null and Keep ignores it.
        Keep(model.GetCollection(C.StacksItemsKey, required: false)?.Subscribe(Show));

        foreach (var key in new[] { C.SoftTotalChanceKey, C.HardTotalChanceKey, C.BlocksTotalChanceKey, C.MetaTotalChanceKey })
        {
            Keep(model.GetFloat(key, required: true)!.Subscribe(_ => Show()));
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
    /// Gathers unwrapped lines in display order, currencies and stacks first, then shards, then
    /// items, and wraps them only at the end, when the number of lines is known.
    /// </summary>
    private void Show()
    {
        var model = _model!;
        var lines = new List<string>();
        // Currencies and stacks share one line, their parts set apart by three spaces.
        var currencies = new System.Text.StringBuilder();
        foreach (var currency in new[] { "soft", "hard" })
        {
            var chance = model.GetFloat(currency == "soft" ? C.SoftTotalChanceKey : C.HardTotalChanceKey, required: false)?.Value ?? 0;
            // A chance of zero, or a missing one, leaves the currency out altogether.
            if (chance > 0)
            {
                currencies.Append(currencies.Length > 0 ? "   " : string.Empty).Append(string.Format(CultureInfo.CurrentCulture, ViewParts.Localized("popup.chances.currency"),
                    DisplayNames.Of(LocalizedEntityType.Currency, currency), model.GetInteger(currency == "soft" ? C.SoftMinKey : C.HardMinKey, required: false)?.Value ?? 0,
                    model.GetInteger(currency == "soft" ? C.SoftMaxKey : C.HardMaxKey, required: false)?.Value ?? 0, chance));
            }
        }

        // Stacks use the currencies' wording and join their line, but take their name from the
        // row's item type.
        if (model.GetCollection(C.StacksItemsKey, required: false) is { } stacks)
        {
            for (var i = 0; i < stacks.Length; i++)
            {
                var stack = stacks.GetItem(i);
                var chance = stack.GetFloat(C.ChanceKey, required: false)?.Value ?? 0;
                if (chance > 0)
                {
                    currencies.Append(currencies.Length > 0 ? "   " : string.Empty).Append(string.Format(CultureInfo.CurrentCulture, ViewParts.Localized("popup.chances.currency"),
                        DisplayNames.Thing(stack.GetString(C.ItemTypeKey, required: false)?.Value), stack.GetInteger(C.MinKey, required: false)?.Value ?? 0,
                        stack.GetInteger(C.MaxKey, required: false)?.Value ?? 0, chance));
                }
            }
        }

        // Avoids a blank first line when neither currencies nor stacks can drop.
        if (currencies.Length > 0)
        {
            lines.Add(currencies.ToString());
        }

        Rows(lines, model, C.BlocksItemsKey, "popup.chances.shards", model.GetInteger(C.BlocksCountKey, required: false)?.Value ?? 0);
        Rows(lines, model, C.MetaItemsKey, "popup.chances.items", model.GetInteger(C.MetaTotalCountKey, required: false)?.Value ?? 0);
        // Lines wrap at the reserved width; the plate grows to hold every line of figures.
        var columns = Math.Max(8, (int)(_place!.SizeDelta.X / (FontSize * 0.56f)));
        var wrapped = lines.SelectMany(line => ModalDialog.Wrap(line, columns)).ToList();
        Lines!.Text = string.Join('\n', wrapped);
        // Counts lines after wrapping: five wrapped lines ask for 5 x 20.8 = 104.
        _plate!.Grow(_place, wrapped.Count * FontSize * LineSpacing);
    }

    // A list's rows, a line per kind: "Shards x3: Common 60.0%, Rare 30.0%"; a rarity that cannot drop is left out.
    private static void Rows(List<string> lines, IViewModel model, NameId key, string caption, int count)
    {
        var rows = model.GetCollection(key, required: false);
        if (rows is not { Length: > 0 })
        {
            return;
        }

        // A list and not a dictionary, so kinds appear in the order of their first row. Rows of
        // Robot, Weapon and Robot again give two lines, Robot first with two rarities.
        var kinds = new List<(string Kind, System.Text.StringBuilder Text)>();
        for (var i = 0; i < rows.Length; i++)
        {
            var row = rows.GetItem(i);
            var chance = row.GetFloat(C.ChanceKey, required: false)?.Value ?? 0;
            // Skipped before the grouping, so a kind whose rows all have no chance gets no line.
            if (chance <= 0)
            {
                continue;
            }

            // Rows without a type form a group of their own, printed without a kind name.
            var kind = row.GetString(C.ItemTypeKey, required: false)?.Value ?? string.Empty;
            var at = kinds.FindIndex(k => k.Kind == kind);
            if (at < 0)
            {
                kinds.Add((kind, new System.Text.StringBuilder()));
                at = kinds.Count - 1;
            }

            // The chance is already in percent and is only rounded for display: 12.34 becomes
            // 12.3%, with the decimal sign of the current culture.
            kinds[at].Text.Append(kinds[at].Text.Length > 0 ? ", " : string.Empty)
                .Append(DisplayNames.Of(LocalizedEntityType.Rarity, row.GetString(C.RarityKey, required: false)?.Value))
                .Append(' ').Append(chance.ToString("0.0", CultureInfo.CurrentCulture)).Append('%');
        }

        var head = DisplayNames.Count(null, caption, "{0}", count);
        if (kinds.Count == 0)
        {
            return;
        }

        foreach (var (kind, text) in kinds)
        {
            // The text key is put together from the kind, so a search for the whole key finds only
            // its entry in TextKeys.
            lines.Add(head + " " + (kind.Length == 0 ? string.Empty : DisplayNames.Text(null, "popup.chances.kind." + kind, kind) + ": ") + text);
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
