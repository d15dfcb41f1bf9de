/*
 * Builds a complete bound screen in code, for tests to drive through pointer, keys or the view
 * model. Build fills the model from the JSON table and calls Compose, which lays out the widgets
 * and ties them to properties by name; attaching then runs OnAttached, which counts taps and
 * reports changes. Widgets, adapters and tests share state through the model. Names are plain
 * strings, so the table, the bindings and the lookups have to agree on them.
 */
using System.Globalization;
using Playhost;
using Reactive.Applicators;
using ReactiveBindings;
using ReactiveBindings.Adapters;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using ReactiveBindings.Bounds;
using ReactiveBindings.Commands;
using ReactiveBindings.Detail;
using ReactiveBindings.Extensions;
using ReactiveBindings.Views;
using Utility;
using Vantor.Screens;
using Vantor.Services;
using static Game.Tests.Gallery.GalleryWidgets;

namespace Game.Tests.Gallery;

/// <summary>
/// A screen of every kind of binding: a greeting from the typed name, a toggle and the panel it switches, a slider
/// with its percentage, a button and its tap count, and a cached row of cells coloured by their state name.
/// Built in code on an inactive canvas; <see cref="AbstractScreen.Attach"/> brings it up.
/// </summary>
public sealed class GalleryScreen : AbstractScreen
{
    /// <summary>
    /// Centre halves both sizes to turn layout offsets into screen points, and GalleryTests reads
    /// its frames at this size, so other values also need other golden images.
    /// </summary>
    public const int Width = 400;
    public const int Height = 240;

    /// <summary>
    /// The Type numbers line up with the PropertyType each id is bound or looked up with below: 0
    /// event, 1 boolean, 2 integer, 3 float, 4 string, 5 collection. GalleryTests expects the
    /// root's values on the first frame: off, 0.25 and Ann. The schema gives the shape of one cell;
    /// the list itself starts with no items.
    /// </summary>
    private const string Table = """
        {
          "_root": {
            "_booleans": [ { "_value": false } ],
            "_integers": [ { "_value": 0 } ],
            "_floats": [ { "_value": 0.25 } ],
            "_strings": [ { "_value": "Ann" } ],
            "_collections": [ { "_schemaIndex": 0, "_itemIndices": [] } ],
            "_properties": [
              { "Id": "on", "Type": 1 },
              { "Id": "taps", "Type": 2 },
              { "Id": "volume", "Type": 3 },
              { "Id": "name", "Type": 4 },
              { "Id": "tap", "Type": 0 },
              { "Id": "cells", "Type": 5 }
            ]
          },
          "_schemas": [
            {
              "_strings": [ { "_value": "" }, { "_value": "idle" } ],
              "_properties": [ { "Id": "id", "Type": 4 }, { "Id": "state", "Type": 4 } ]
            }
          ],
          "_data": []
        }
        """;

    /// <summary>
    /// Starts as a no-op, and Build puts one in again for a null argument, so the subscriptions can
    /// call it without a null check.
    /// </summary>
    private Action<string> _report = static _ => { };

    public ViewModel Model { get; private set; } = null!;

    /// <summary>
    /// Compose fills this and the three widget properties after it, so they are set once Build
    /// returns.
    /// </summary>
    public Button TapButton { get; private set; } = null!;

    public Toggle Toggle { get; private set; } = null!;

    public Slider Slider { get; private set; } = null!;

    public InputField Field { get; private set; } = null!;

    /// <summary>Screen points (pixels, y up) of the controls' centres, for pointer tests.</summary>
    public static Vector2 ButtonAt => Centre(140, 15);

    /// <summary>
    /// Repeats the toggle panel's offset from Compose and comes to (260, 175) on the 400 x 240
    /// canvas. The panel and this point have to move together, or pointer tests click beside it.
    /// </summary>
    public static Vector2 ToggleAt => Centre(60, 55);

    public static Vector2 FieldAt => Centre(-100, 55);

    /// <summary>
    /// The slider panel is 180 wide around x -100, so it spans -190 to -10. This point and
    /// SliderRight lie just inside those ends, which lets a drag between them cross nearly the
    /// whole range.
    /// </summary>
    public static Vector2 SliderLeft => Centre(-185, 15);

    public static Vector2 SliderRight => Centre(-20, 15);

    /// <summary>Builds the screen, inactive; nothing binds until it is attached.</summary>
    public static GalleryScreen Build(Action<string>? report = null)
    {
        var canvas = Canvas.Create("gallery");
        // Switched off before the components are added, so that none of them starts while its
        // source or the model's table is still unset.
        canvas.SceneObject.IsActive = false;
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var model = canvas.SceneObject.AddComponent<ViewModel>();
        model.Table = ReactiveBindings.Detail.Table.FromJson(Table);
        var screen = canvas.SceneObject.AddComponent<GalleryScreen>();
        // Has to come before Compose, which hands this model to the bindings it creates.
        screen.Model = model;
        screen._report = report ?? (static _ => { });
        screen.Compose(canvas.SceneObject.Transform);
        return screen;
    }

    /// <summary>
    /// The type must be the one the table gives the name, and T its value type, as in
    /// Property&lt;int&gt;("taps", PropertyType.Integer); a T that does not fit fails at the cast.
    /// </summary>
    public IMutableProperty<T> Property<T>(string name, PropertyType type) => (IMutableProperty<T>)Model.LookupProperty(new PropertyKey(name, type))!;

    /// <summary>Replaces the cells with (id, state) pairs.</summary>
    public void SetCells(params (string Id, string State)[] cells)
    {
        var list = (IMutableCollection)Model.LookupProperty(new PropertyKey("cells", PropertyType.Collection))!;
        // Empties the list and makes new items instead of comparing old and new; called without
        // cells, it leaves the list empty.
        list.Remove(0, list.Length);
        list.Insert(0, cells.Length);
        for (var i = 0; i < cells.Length; i++)
        {
            // Notification is held back so that the list announces itself once, with all its cells
            // filled, and no listener sees a half-written row.
            SetCell(i, cells[i].Id, cells[i].State, notify: false);
        }

        list.Notify();
    }

    /// <summary>
    /// Overwrites an item that already exists, so the index must lie within the current list.
    /// Keeping the id while changing the state lets the cached list match the item to the cell it
    /// already shows.
    /// </summary>
    public void SetCell(int index, string id, string state, bool notify = true)
    {
        var list = (IMutableCollection)Model.LookupProperty(new PropertyKey("cells", PropertyType.Collection))!;
        var item = list.GetItem(index);
        ((IMutableProperty<string?>)item.LookupProperty(new PropertyKey("id", PropertyType.String))!).Value = id;
        ((IMutableProperty<string?>)item.LookupProperty(new PropertyKey("state", PropertyType.String))!).Value = state;
        if (notify)
        {
            list.Notify();
        }
    }

    protected override void OnAttached(IScreenData? screenData)
    {
        var taps = Property<int>("taps", PropertyType.Integer);
        // The tap event carries no count; this subscription turns it into one. The button raises
        // tap, taps goes up by one, and the label and the report both follow from that. Lifetime
        // holds the subscription.
        Lifetime.Retain(Model.LookupProperty(new PropertyKey("tap", PropertyType.Event))!.Subscribe(() => taps.Value++));
        // GalleryTests takes "taps 1" as its very first line, so it relies on subscribing not to
        // report the starting value.
        Lifetime.Retain(taps.Subscribe(v => _report("taps " + v.ToString(CultureInfo.InvariantCulture))));
        Lifetime.Retain(Property<bool>("on", PropertyType.Boolean).Subscribe(v => _report("on " + v)));
        // Two decimals and the invariant culture give fixed text such as "volume 0.50", which
        // GalleryTests compares literally.
        Lifetime.Retain(Property<float>("volume", PropertyType.Float).Subscribe(v => _report("volume " + v.ToString("0.00", CultureInfo.InvariantCulture))));
        Lifetime.Retain(Property<string?>("name", PropertyType.String).Subscribe(v => _report("name " + v)));
    }

    /// <summary>
    /// Offsets count from the middle of the canvas, with y up: (0, 0) gives (200, 120), and (-100,
    /// 55) gives (100, 175).
    /// </summary>
    private static Vector2 Centre(float x, float y) => new(Width / 2f + x, Height / 2f + y);

    private void Compose(Transform root)
    {
        var vm = Model;
        Panel(root, "backdrop", 0, 0, Width, Height, new Color(0.12f, 0.12f, 0.16f, 1));

        // A greeting: a format adapter over the name, shown by the any-value text applicator.
        var greeting = Rect(root, "greeting", 0, 95, 380, 30);
        var format = greeting.SceneObject.AddComponent<StringFormatAdapter>();
        format.Format = "Hello, {0}!";
        // The name fills {0}, and the label reads the adapter's Result rather than the model, so
        // Ann is shown as "Hello, Ann!".
        format.Arguments = new ValueBindingArray { _values = [new ValueBinding(vm, "name", PropertyType.String)] };
        Label(greeting, 20, Color.White).SceneObject.AddComponent<LetterformApplicator>().Source = new ValueBinding(format, "Result", PropertyType.String);

        var field = Panel(root, "field", -100, 55, 180, 30, new Color(0.25f, 0.25f, 0.3f, 1));
        Field = field.SceneObject.AddComponent<InputField>();
        Field.TextComponent = Label(field, 18, Color.White);
        // Works both ways: typed text goes back into name, and the greeting changes with it
        // because it is bound to the same property.
        field.SceneObject.AddComponent<InputFieldBound>().Source = new StringBinding(vm, "name");

        var toggle = Panel(root, "toggle", 60, 55, 30, 30, new Color(0.4f, 0.4f, 0.45f, 1));
        Toggle = toggle.SceneObject.AddComponent<Toggle>();
        var check = Panel(toggle, "check", 0, 0, 20, 20, new Color(0.3f, 0.85f, 0.35f, 1));
        Toggle.Checkmark = check.SceneObject.GetComponent<Image>();
        toggle.SceneObject.AddComponent<ToggleBound>().Source = new BooleanBinding(vm, "on");

        // The toggle picks one of two panels through a select adapter and a string switch.
        var switched = Rect(root, "switched", 145, 55, 80, 30);
        var select = switched.SceneObject.AddComponent<SelectStringAdapter>();
        select.Condition = new BooleanBinding(vm, "on");
        // A binding with no target has nothing to read and yields its fallback, which makes it a
        // way to write a constant. With "on" false, the Result is therefore "off".
        select.WhenTrue = new StringBinding(null, "none") { fallback = "on" };
        select.WhenFalse = new StringBinding(null, "none") { fallback = "off" };
        var onPanel = Panel(switched, "on", 0, 0, 80, 30, new Color(0.2f, 0.6f, 0.3f, 1));
        Label(onPanel, 16, Color.White).Text = "ON";
        var offPanel = Panel(switched, "off", 0, 0, 80, 30, new Color(0.6f, 0.2f, 0.2f, 1));
        Label(offPanel, 16, Color.White).Text = "OFF";
        var cases = switched.SceneObject.AddComponent<StagenodeStringSwitchApplicator>();
        // These values must equal the two fallbacks above, since the switch picks its panel by
        // comparing strings.
        cases.cases = [new() { value = "on", objects = [onPanel.SceneObject] }, new() { value = "off", objects = [offPanel.SceneObject] }];
        cases.Source = new StringBinding(select, "Result");

        var slider = Panel(root, "slider", -100, 15, 180, 20, new Color(0.25f, 0.25f, 0.3f, 1));
        Slider = slider.SceneObject.AddComponent<Slider>();
        var fill = Panel(slider, "fill", 0, 0, 0, 0, new Color(0.95f, 0.75f, 0.2f, 1));
        // Pinned to the left edge at full height and zero width; the slider gets this rectangle as
        // its FillRect, to show the value with.
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0, 1);
        fill.Pivot = Vector2.Zero;
        fill.AnchoredPosition = Vector2.Zero;
        fill.SizeDelta = Vector2.Zero;
        // The fill lies over the slider's panel, so it must let presses through to the object that
        // holds the Slider.
        fill.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        Slider.FillRect = fill;
        slider.SceneObject.AddComponent<SliderBound>().Source = new FloatBinding(vm, "volume");

        // The percentage: volume x 100, rounded, shown without a string.
        var percent = Rect(root, "percent", 60, 15, 80, 24);
        var times = percent.SceneObject.AddComponent<NumericOperationAdapter>();
        times.Operation = Operation.Multiplication;
        // A volume of 0.25 times the constant 100 gives 25; the second operand has no target and
        // so supplies its fallback.
        times.Operands = [new NumericBinding(vm, "volume", PropertyType.Float), new NumericBinding(null, "none", PropertyType.Float) { fallback = 100 }];
        // The rounding adapter finds the product under this alias, so the two names must stay
        // equal.
        times.Alias = "percent";
        var round = percent.SceneObject.AddComponent<IntegerRoundAdapter>();
        round.Source = new FloatBinding(times, "percent");
        Label(percent, 18, Color.White).SceneObject.AddComponent<LetterformIntegerApplicator>().Source = new IntegerBinding(round, "Result");

        var button = Panel(root, "tap", 145, 15, 80, 30, new Color(0.2f, 0.4f, 0.8f, 1));
        TapButton = button.SceneObject.AddComponent<Button>();
        // Only raises the event; the counting happens in OnAttached, so taps does not rise before
        // the screen is attached.
        button.SceneObject.AddComponent<ButtonCommand>().Target = new EventBinding(vm, "tap");
        Label(button, 16, Color.White).Text = "Tap";
        var taps = Rect(root, "taps", 145, -20, 80, 24);
        Label(taps, 18, Color.White).SceneObject.AddComponent<LetterformIntegerApplicator>().Source = new IntegerBinding(vm, "taps");

        // Cells: a cached list whose item template colours itself by the item's state name.
        var row = Rect(root, "cells", 0, -75, 380, 50);
        var template = Rect(row, "cell", 0, 0, 40, 40);
        // Anchored to the row's left edge at mid-height, which makes the x that RowSlot sets a
        // distance from that edge.
        template.AnchorMin = template.AnchorMax = new Vector2(0, 0.5f);
        template.Pivot = new Vector2(0, 0.5f);
        // The template must not count as a cell: RowSlot and the tests both pass over inactive
        // children.
        template.SceneObject.IsActive = false;
        var factory = template.SceneObject.AddComponent<SubViewModelFactory>();
        template.SceneObject.AddComponent<Image>();
        var colour = template.SceneObject.AddComponent<GraphicColorNameApplicator>();
        colour.colors = StateColors();
        // Bound to the factory and not to the screen's model, so each cell reads the state of its
        // own item.
        colour.Source = new ValueBinding(factory, "state", PropertyType.String);
        template.SceneObject.AddComponent<RowSlot>();
        Label(template, 14, Color.Black).SceneObject.AddComponent<TextApplicator>().Source = new ValueBinding(factory, "id", PropertyType.String);
        var view = row.SceneObject.AddComponent<DefaultCollectionView>();
        view.Factory = factory;
        view.Parent = row;
        var list = row.SceneObject.AddComponent<CachedCollectionApplicator>();
        // Cells are matched to items by id, so an item that keeps its id keeps its scene object
        // when only its state changes.
        list.ItemKey = new PropertyKey("id", PropertyType.String);
        list.View = view;
        list.Source = new CollectionBinding(vm, "cells");
    }

    /// <summary>
    /// The keys are the state names passed to SetCells and SetCell; a new state needs an entry here
    /// to have a colour of its own.
    /// </summary>
    private static ColorMapAsset StateColors() => new()
    {
        entries =
        [
            new ColorMapAsset.Entry { key = "idle", value = new Color(0.55f, 0.55f, 0.6f, 1) },
            new ColorMapAsset.Entry { key = "hot", value = new Color(0.9f, 0.3f, 0.2f, 1) },
            new ColorMapAsset.Entry { key = "cold", value = new Color(0.3f, 0.6f, 0.95f, 1) },
        ],
    };

    /// <summary>Lays a row out by the order of the shown cells, 45 pixels apart (the stand-in has no layout groups).</summary>
    public sealed class RowSlot : Behaviour
    {
        /// <summary>
        /// Works out the position anew each frame from the sibling order, so cells close up or make
        /// room after the list changes, with no call from the list.
        /// </summary>
        protected override void LateUpdate()
        {
            if (SceneObject.Transform is not RectTransform rect || rect.Parent is not { } parent)
            {
                return;
            }

            var slot = 0;
            // Counts the shown cells that stand before this one and stops on reaching itself;
            // inactive siblings and those without a RowSlot take no place.
            foreach (var sibling in parent.Children)
            {
                if (ReferenceEquals(sibling, rect))
                {
                    break;
                }

                if (sibling.SceneObject.IsActive && sibling.SceneObject.GetComponent<RowSlot>() is not null)
                {
                    slot++;
                }
            }

            // Slots 0, 1 and 2 land at x 5, 50 and 95; with cells 40 wide that leaves gaps of 5.
            // Eight cells end at 360 and fit the row's 380, a ninth would not.
            var x = 5 + 45 * slot;
            // Written only when it differs, so a row at rest does not set its positions again each
            // frame.
            if (rect.AnchoredPosition.X != x)
            {
                rect.AnchoredPosition = new Vector2(x, 0);
            }
        }
    }
}
