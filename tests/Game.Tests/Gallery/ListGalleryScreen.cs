/*
 * Builds a screen of five scrolling areas driven by one view model. Build loads the model from a
 * JSON table, fills its collections, then composes the widgets, whose bindings find properties by
 * string key; a key must match the table in name and type. Once attached, OnAttached subscribes to
 * the page, the snap target and the sorting toggle, and Update compares the lists with what it
 * last reported. The buttons and the toggle write model properties instead of calling the lists,
 * which follow through their bindings.
 */
using System.Globalization;
using Playhost;
using Reactive.Adapters;
using Reactive.Applicators;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using ReactiveBindings.Bounds;
using ReactiveBindings.Commands;
using ReactiveBindings.Extensions;
using ReactiveBindings.Views;
using Vantor.Screens;
using Vantor.Services;
using static Game.Tests.Gallery.GalleryWidgets;

namespace Game.Tests.Gallery;

/// <summary>
/// A screen of lists: 10,000 rows of two heights in a column laid out by its group behind a start filler, 10,000
/// cards in a row that places them itself (Focus scrolls both to item 500, in the middle), a paged carousel that a
/// short drag eases back and a long one moves on, a snapping scroller of six tiles that Next steps through, and a
/// list of people sorted by name or, with the toggle, by group. Built in code on an inactive canvas;
/// <see cref="AbstractScreen.Attach"/> brings it up. What it does is reported in lines ("rows 120 views 18").
/// </summary>
public sealed class ListGalleryScreen : AbstractScreen
{
    public const int Width = 720;
    public const int Height = 480;
    public const int ItemCount = 10_000;
    /// <summary>
    /// Ids of rows and cards start at 0, so this is an item's id as well as its index; it has to
    /// stay below ItemCount.
    /// </summary>
    public const int FocusIndex = 500;
    /// <summary>
    /// The row template's height, and the default "size" in the table's first schema.
    /// </summary>
    public const float RowSize = 24;
    public const float TallRowSize = 40;
    public const float CardSize = 60;
    public const float CardSpacing = 6;
    public const int Pages = 6;
    /// <summary>
    /// With its gap a page takes 170, so page n rests at a scroll offset of (n - 1) * 170.
    /// </summary>
    public const float PageSize = 160;
    public const float PageSpacing = 10;
    /// <summary>
    /// Half of what a page leaves free in the 220 wide viewport, (220 - 160) / 2, so a resting page
    /// stands in the middle.
    /// </summary>
    public const float PageInset = 30;
    public const int Tiles = 6;

    public static readonly Color Ground = new(0.1f, 0.11f, 0.14f, 1);

    /// <summary>
    /// Paired with Groups by position, so the two arrays need the same length.
    /// </summary>
    private static readonly string[] People = ["Mara", "Ilse", "Bo", "Tamsin", "Quill", "Ada", "Nell", "Otto"];
    private static readonly string[] Groups = ["cedar", "ash", "birch", "ash", "cedar", "birch", "ash", "birch"];

    /// <summary>
    /// The root's pools hold one value for each property of their kind: four integers for focus,
    /// page, snap and snap-target, four collections for rows, cards, pages and people. Keep pools
    /// and properties in step when adding one. The first three collections use schema 0 (id, size),
    /// people uses schema 1 (name, group, size). All start empty; Fill adds the items.
    /// </summary>
    private static readonly string Table = """
        {
          "_root": {
            "_booleans": [ { "_value": false } ],
            "_integers": [ { "_value": 0 }, { "_value": 1 }, { "_value": 0 }, { "_value": 0 } ],
            "_collections": [
              { "_schemaIndex": 0, "_itemIndices": [] }, { "_schemaIndex": 0, "_itemIndices": [] },
              { "_schemaIndex": 0, "_itemIndices": [] }, { "_schemaIndex": 1, "_itemIndices": [] }
            ],
            "_properties": [
              { "Id": "by-group", "Type": 1 },
              { "Id": "focus", "Type": 2 }, { "Id": "page", "Type": 2 }, { "Id": "snap", "Type": 2 }, { "Id": "snap-target", "Type": 2 },
              { "Id": "page-update", "Type": 0 },
              { "Id": "rows", "Type": 5 }, { "Id": "cards", "Type": 5 }, { "Id": "pages", "Type": 5 }, { "Id": "people", "Type": 5 }
            ]
          },
          "_schemas": [
            { "_integers": [ { "_value": 0 } ], "_floats": [ { "_value": 24 } ], "_properties": [ { "Id": "id", "Type": 2 }, { "Id": "size", "Type": 3 } ] },
            {
              "_floats": [ { "_value": 22 } ], "_strings": [ { "_value": "" }, { "_value": "" } ],
              "_properties": [ { "Id": "name", "Type": 4 }, { "Id": "group", "Type": 4 }, { "Id": "size", "Type": 3 } ]
            }
          ],
          "_data": []
        }
        """;

    /// <summary>
    /// Does nothing until Build sets it, so callers need no null test.
    /// </summary>
    private Action<string> _report = static _ => { };
    /// <summary>
    /// No id is negative, so the first Update reports even when both lists start at item 0.
    /// </summary>
    private (int Rows, int Cards) _reported = (-1, -1);
    /// <summary>
    /// Whether the carousel was easing at the last Update; the change from true to false marks its
    /// coming to rest.
    /// </summary>
    private bool _carouselEasing;

    /// <summary>
    /// This and the applicators below are null until Build has run Compose.
    /// </summary>
    public ViewModel Model { get; private set; } = null!;

    public ScrollCollectionApplicator Rows { get; private set; } = null!;

    public ScrollLayoutCollectionApplicator Cards { get; private set; } = null!;

    public LightHorizontalScrollLayoutCollectionApplicator Carousel { get; private set; } = null!;

    public LightHorizontalScrollerApplicator Snapping { get; private set; } = null!;

    public CollectionStringSortAdapter Sorted { get; private set; } = null!;

    public ScrollCollectionApplicator SortedList { get; private set; } = null!;

    /// <summary>Screen points (pixels, y up) for pointer tests.</summary>
    public static Vector2 RowsAt => Centre(-260, 0);

    /// <summary>
    /// The points repeat by hand the offsets used in the building methods, so a widget that moves
    /// needs its point changed too.
    /// </summary>
    public static Vector2 CardsAt => Centre(90, 190);

    public static Vector2 FocusAt => Centre(-260, -222);

    public static Vector2 CarouselAt => Centre(-30, 80);

    public static Vector2 NextAt => Centre(230, 26);

    public static Vector2 ByGroupAt => Centre(90, -218);

    /// <summary>Builds the screen, inactive; nothing binds until it is attached.</summary>
    public static ListGalleryScreen Build(Action<string>? report = null)
    {
        var canvas = Canvas.Create("list gallery");
        // Switched off before components are added, so none starts while its fields are still
        // unset.
        canvas.SceneObject.IsActive = false;
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var model = canvas.SceneObject.AddComponent<ViewModel>();
        // The full name is needed, as plain Table means this class's JSON string.
        model.Table = ReactiveBindings.Detail.Table.FromJson(Table);
        var screen = canvas.SceneObject.AddComponent<ListGalleryScreen>();
        screen.Model = model;
        screen._report = report ?? (static _ => { });
        // Fill comes before Compose, so the collections already hold their items when the lists
        // are bound to them.
        screen.Fill();
        screen.Compose(canvas.SceneObject.Transform);
        return screen;
    }

    /// <summary>
    /// T and type have to agree, int with Integer or bool with Boolean, or the cast fails.
    /// </summary>
    public IMutableProperty<T> Property<T>(string name, PropertyType type) => (IMutableProperty<T>)Model.LookupProperty(new PropertyKey(name, type))!;

    /// <summary>The ids of the items whose views show at least in part inside the list's viewport, in order.</summary>
    public static List<int> VisibleIds(VirtualCollectionApplicator list)
    {
        // FrameItems may also hold views kept alive outside the window, so each one is tested
        // against the viewport.
        var viewport = list.ScrollRect!.ViewRect!.ScreenRect;
        var ids = new List<int>();
        foreach (var view in list.FrameItems)
        {
            if (InView(viewport, view) is { } id)
            {
                ids.Add(id);
            }
        }

        return ids;
    }

    /// <summary>The smallest id among the items in view, 0 while none shows.</summary>
    public static int FirstVisibleId(VirtualCollectionApplicator list)
    {
        // Keeps a running minimum, so the order of FrameItems does not matter and no list is
        // allocated for a method that Update calls twice a frame.
        var viewport = list.ScrollRect!.ViewRect!.ScreenRect;
        var first = int.MaxValue;
        foreach (var view in list.FrameItems)
        {
            if (InView(viewport, view) is { } id)
            {
                first = Math.Min(first, id);
            }
        }

        // MaxValue means that no view passed the test; the 0 returned then equals the first item's
        // id.
        return first == int.MaxValue ? 0 : first;
    }

    /// <summary>
    /// Two rectangles overlap when each begins before the other ends, on both axes. The comparisons
    /// are strict, so touching edges do not count: with the rows' window reaching from y 40 to 440,
    /// a row starting at 430 is in view and one starting at 440 is not. A view without an integer
    /// "id" gives null as well.
    /// </summary>
    private static int? InView(Rect viewport, ISubViewModel view)
    {
        var r = ((RectTransform)view.Transform).ScreenRect;
        return r.X < viewport.XMax && viewport.X < r.XMax && r.Y < viewport.YMax && viewport.Y < r.YMax
            && view.LookupProperty(new PropertyKey("id", PropertyType.Integer)) is IProperty<int> id ? id.Value : null;
    }

    /// <summary>The names of the sorted list's rows in view, top first.</summary>
    public List<string> SortedNames() =>
        [.. SortedList.FrameItems.Select(v => v.LookupProperty(new PropertyKey("name", PropertyType.String)) is IProperty<string?> n ? n.Value ?? string.Empty : string.Empty)];

    protected override void OnAttached(IScreenData? screenData)
    {
        Lifetime.Retain(Property<int>("page", PropertyType.Integer).Subscribe(v => _report("page " + v.ToString(CultureInfo.InvariantCulture))));
        Lifetime.Retain(Property<int>("snap-target", PropertyType.Integer).Subscribe(v => _report("snap target " + v.ToString(CultureInfo.InvariantCulture))));
        Lifetime.Retain(Property<bool>("by-group", PropertyType.Boolean).Subscribe(v =>
        {
            // The toggle switches the sorting key; the adapter sorts again as it is bound anew.
            Sorted.SortingKey = v ? "group" : "name";
            // The new key is set before this pair, so the rebinding already sorts by it.
            Sorted.Enabled = false;
            Sorted.Enabled = true;
            _report("sorted " + string.Join(",", SortedNames()));
        }));
    }

    protected override void Update()
    {
        // The first item in view, not the frame's start: how many views a list keeps behind its window depends on how
        // far a frame moved it, and a loaded machine gives the same wheel in fewer, longer steps.
        var rows = FirstVisibleId(Rows);
        var cards = FirstVisibleId(Cards);
        // Only the first ids are compared: a change in the number of views alone prints nothing.
        if ((rows, cards) != _reported)
        {
            _reported = (rows, cards);
            _report(string.Create(CultureInfo.InvariantCulture,
                $"rows {rows} views {Rows.FrameItems.Count} cards {cards} views {Cards.FrameItems.Count}"));
        }

        // Easing at the last Update, not now, and not held: the carousel has come to rest. The
        // drag test keeps a carousel caught in mid-ease from being reported as settled.
        if (_carouselEasing && !Carousel.IsEasing && !Carousel.ScrollView!.IsDragging)
        {
            _report("carousel settled " + Property<int>("page", PropertyType.Integer).Value.ToString(CultureInfo.InvariantCulture));
        }

        // Stored last, because the test above needs the previous Update's value.
        _carouselEasing = Carousel.IsEasing;
    }

    /// <summary>
    /// Turns an offset from the screen's middle into pixels from its lower left corner: FocusAt's
    /// (-260, -222) becomes (360 - 260, 240 - 222) = (100, 18).
    /// </summary>
    private static Vector2 Centre(float x, float y) => new(Width / 2f + x, Height / 2f + y);

    private void Fill()
    {
        // Items 3, 10, 17 and so on are tall, the last one, 9999, among them, so a list can't work
        // out positions from one fixed height.
        Items("rows", ItemCount, i => i % 7 == 3 ? TallRowSize : RowSize);
        // Cards and pages need their size written, as the schema they share with the rows defaults
        // to 24.
        Items("cards", ItemCount, _ => CardSize);

        // Pages are numbered from 1, as the carousel's index counts them.
        Items("pages", Pages, _ => PageSize, first: 1);
        // Filled by hand, since these items have no "id" for Items to write; their size stays at
        // the schema's 22, the height of the person template.
        var people = (IMutableCollection)Model.LookupProperty(new PropertyKey("people", PropertyType.Collection))!;
        people.Insert(0, People.Length);
        for (var i = 0; i < People.Length; i++)
        {
            ((IMutableProperty<string?>)people.GetItem(i).LookupProperty(new PropertyKey("name", PropertyType.String))!).Value = People[i];
            ((IMutableProperty<string?>)people.GetItem(i).LookupProperty(new PropertyKey("group", PropertyType.String))!).Value = Groups[i];
        }

        // Comes after the names and groups are written, so a listener finds complete items.
        people.Notify();
    }

    /// <summary>
    /// Gives item i the id first + i and the size size(i); six pages with first 1 get the ids 1 to
    /// 6. The new items go in at index 0, so the collection is expected to be empty: older items
    /// would move back and keep their ids.
    /// </summary>
    private void Items(string key, int count, Func<int, float> size, int first = 0)
    {
        var items = (IMutableCollection)Model.LookupProperty(new PropertyKey(key, PropertyType.Collection))!;
        items.Insert(0, count);
        for (var i = 0; i < count; i++)
        {
            var item = items.GetItem(i);
            ((IMutableProperty<int>)item.LookupProperty(new PropertyKey("id", PropertyType.Integer))!).Value = first + i;
            ((IMutableProperty<float>)item.LookupProperty(new PropertyKey("size", PropertyType.Float))!).Value = size(i);
        }

        items.Notify();
    }

    private void Compose(Transform root)
    {
        // The ground comes first so that the later siblings are drawn over it, and as a plate it
        // takes no pointer hits.
        Plate(root, "ground", 0, 0, Width, Height, Ground);
        BuildRows(root);
        BuildCards(root);
        BuildCarousel(root);
        BuildSnapping(root);
        BuildSorted(root);
    }

    private void BuildRows(Transform root)
    {
        var (viewport, _, content) = ScrollView(root, "rows", -260, 0, 160, 400, vertical: true);
        // Hangs from the viewport's top edge at full width with the pivot at the top left, so the
        // content grows downwards from the first row.
        content.AnchorMin = content.Pivot = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 2;
        var template = Template(content, 160, RowSize, "row");
        // The layout group stacks the rows, and this gives each its own height, 24 or 40, from the
        // item's "size"; the template's height is only a start.
        var size = template.SceneObject.AddComponent<RectSizeApplicator>();
        size.Axis = RectTransform.Axis.Vertical;
        size.Source = new FloatBinding(template, "size");
        Shade(template, new Color(0.24f, 0.36f, 0.58f, 1));
        Number(template, 14);
        var view = View(viewport, template, content);
        Rows = viewport.SceneObject.AddComponent<ScrollCollectionApplicator>();
        Bind(Rows, view, "rows");
        Focus(viewport);
        // Switched on last, when the list, its view and its focus have all their settings. The
        // canvas above is still inactive, so nothing runs yet.
        viewport.SceneObject.IsActive = true;

        var button = Panel(root, "focus button", -260, -222, 140, 26, new Color(0.2f, 0.4f, 0.8f, 1));
        button.SceneObject.AddComponent<Button>().OnClick.AddListener(() =>
        {
            // The focus components of rows and cards are both bound to this property, so one click
            // moves both lists.
            Property<int>("focus", PropertyType.Integer).Value = FocusIndex;
            _report("focused " + FocusIndex.ToString(CultureInfo.InvariantCulture));
        });
        Label(button, 14, Color.White).Text = "Focus 500";
    }

    private void BuildCards(Transform root)
    {
        var (viewport, _, content) = ScrollView(root, "cards", 90, 190, 500, 70, vertical: false);
        // Fixed to the left edge and stretched over the viewport's height; the pivot on the left
        // makes the width grow to the right.
        content.AnchorMin = content.Pivot = Vector2.Zero;
        content.AnchorMax = new Vector2(0, 1);
        var template = Template(content, CardSize, 60, "card");
        Shade(template, new Color(0.55f, 0.32f, 0.3f, 1));
        Number(template, 14);
        var view = View(viewport, template, content);
        Cards = viewport.SceneObject.AddComponent<ScrollLayoutCollectionApplicator>();
        // Stands in for a layout group, which this content lacks: cards follow each other every 60
        // + 6 = 66, so card 500 starts at 33,000.
        Cards.ScrollLayout = new ScrollLayoutCollectionApplicator.Layout { Axis = RectTransform.Axis.Horizontal, Spacing = CardSpacing };
        // Replaces the template's top left anchors with the middle of the left edge, which centres
        // the 60 high cards in the 70 high window, 5 free above and below.
        Cards.OverrideChildAnchor = Cards.OverrideChildPivot = true;
        Cards.AnchorMin = Cards.AnchorMax = Cards.ChildPivot = new Vector2(0, 0.5f);
        Bind(Cards, view, "cards");
        Focus(viewport);
        viewport.SceneObject.IsActive = true;
    }

    private void BuildCarousel(Transform root)
    {
        var (viewport, scroll, content) = ScrollView(root, "carousel", -30, 80, 220, 90, vertical: false);
        content.AnchorMin = content.Pivot = Vector2.Zero;
        content.AnchorMax = new Vector2(0, 1);
        // Two insets and six pages with a gap after all but the last: 60 + 6 * 170 - 10 = 1070.
        // The farthest offset is then 1070 - 220 = 850 = 5 * 170, so the sixth page can reach the
        // middle too.
        content.SizeDelta = new Vector2(2 * PageInset + Pages * (PageSize + PageSpacing) - PageSpacing, 0);
        var group = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // The 5 above and below leave 80 of the viewport's 90, the height of the page template.
        group.Padding = new RectOffset((int)PageInset, (int)PageInset, 5, 5);
        group.Spacing = PageSpacing;
        var template = Template(content, PageSize, 80, "page");
        Shade(template, new Color(0.3f, 0.5f, 0.35f, 1));
        Number(template, 28);
        var view = View(viewport, template, content);
        var vm = Model;
        Carousel = viewport.SceneObject.AddComponent<LightHorizontalScrollLayoutCollectionApplicator>();
        Carousel.View = view;
        Carousel.ScrollView = scroll;
        Carousel.Group = group;
        Carousel.Size = PageSize;
        Carousel.Source = new CollectionBinding(vm, "pages");
        // This component and the focus one below hold no reference to each other; they share the
        // "page" property and the "page-update" event, so both keys must stay the same in the two.
        var steps = viewport.SceneObject.AddComponent<ScrollByItemApplicator>();
        steps.ScrollView = scroll;
        steps.Group = group;
        // The cast drops any fraction, so PageSize has to be a whole number to agree with
        // Carousel.Size.
        steps.Size = (int)PageSize;
        steps.Target = new IntegerBinding(vm, "page");
        steps.Collection = new CollectionBinding(vm, "pages");
        steps.UpdateEvent = new EventBinding(vm, "page-update");
        var focus = viewport.SceneObject.AddComponent<ScrollCollectionFocusForceUpdateApplicator>();
        focus.Source = new IntegerBinding(vm, "page");
        focus.FocusAlignment = 0.5f;
        focus.UpdateEvent = new EventBinding(vm, "page-update");
        viewport.SceneObject.IsActive = true;
        // Marks the carousel's middle from outside: the viewport's top is at 80 + 45 = 125, and
        // the mark spans 126 to 134.
        Plate(root, "carousel middle", -30, 130, 4, 8, new Color(0.95f, 0.8f, 0.3f, 1));
    }

    private void BuildSnapping(Transform root)
    {
        var (viewport, scroll, content) = ScrollView(root, "snapping", 230, 80, 200, 60, vertical: false);
        content.AnchorMin = content.Pivot = Vector2.Zero;
        content.AnchorMax = new Vector2(0, 1);
        // Six tiles of 100 with gaps of 10 and none after the last, 650 in all; tile i starts at i
        // * 110.
        content.SizeDelta = new Vector2(Tiles * 110 - 10, 0);
        var group = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        group.Padding = new RectOffset(0, 0, 5, 5);
        var tiles = new RectTransform[Tiles];
        for (var i = 0; i < Tiles; i++)
        {
            // The 0, 0 is only a start, as the layout group places the tiles. Being plates, they
            // leave the pointer to the viewport behind, which takes the drags.
            tiles[i] = Plate(content, "tile " + i, 0, 0, 100, 50, new Color(0.35f + 0.08f * i, 0.3f, 0.55f - 0.05f * i, 1));
            Label(tiles[i], 20, Color.White).Text = "Tile " + i.ToString(CultureInfo.InvariantCulture);
        }

        Snapping = viewport.SceneObject.AddComponent<LightHorizontalScrollerApplicator>();
        Snapping.ScrollView = scroll;
        Snapping.Group = group;
        Snapping.Elements = tiles;
        // The Next button below writes "snap"; "snap-target" is a separate property, whose changes
        // OnAttached reports.
        Snapping.Source = new IntegerBinding(Model, "snap");
        Snapping.Target = new IntegerBinding(Model, "snap-target");
        viewport.SceneObject.IsActive = true;

        var next = Panel(root, "next button", 230, 26, 100, 26, new Color(0.2f, 0.4f, 0.8f, 1));
        next.SceneObject.AddComponent<Button>().OnClick.AddListener(() =>
        {
            var snap = Property<int>("snap", PropertyType.Integer);
            // Wraps round after the last tile: (5 + 1) % 6 = 0.
            snap.Value = (snap.Value + 1) % Tiles;
        });
        Label(next, 14, Color.White).Text = "Next";
    }

    private void BuildSorted(Transform root)
    {
        // Eight rows of 22 with gaps of 2 need 190, more than the window's 150, so the list can
        // scroll.
        var (viewport, _, content) = ScrollView(root, "sorted", 90, -120, 240, 150, vertical: true);
        content.AnchorMin = content.Pivot = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 2;
        Sorted = viewport.SceneObject.AddComponent<CollectionStringSortAdapter>();
        Sorted.Collection = new CollectionBinding(Model, "people");
        // Agrees with "by-group" starting as false in the table; the subscription in OnAttached
        // changes the key from then on.
        Sorted.SortingKey = "name";
        var template = Template(content, 240, 22, "person");
        Shade(template, new Color(0.3f, 0.3f, 0.36f, 1));
        // Both labels stretch over the whole row, so the name is aligned left and the group right
        // to keep them apart.
        var name = Label(template.SceneObject.Transform, 13, Color.White);
        name.Alignment = TextAnchor.MiddleLeft;
        name.SceneObject.AddComponent<TextApplicator>().Source = new StringBinding(template, "name");
        var group = Label(template.SceneObject.Transform, 13, new Color(0.7f, 0.85f, 0.7f, 1));
        group.Alignment = TextAnchor.MiddleRight;
        group.SceneObject.AddComponent<TextApplicator>().Source = new StringBinding(template, "group");
        var view = View(viewport, template, content);
        SortedList = viewport.SceneObject.AddComponent<ScrollCollectionApplicator>();
        // Set by hand instead of through Bind, which would take the collection from the model:
        // this list reads the adapter's sorted one, published under its Alias.
        SortedList.View = view;
        SortedList.SizeProperty = "size";
        SortedList.Source = new CollectionBinding(Sorted, Sorted.Alias);
        viewport.SceneObject.IsActive = true;

        var toggle = Panel(root, "by group", 90, -218, 160, 24, new Color(0.25f, 0.25f, 0.3f, 1));
        var control = toggle.SceneObject.AddComponent<Toggle>();
        // A plate, so a click on the mark still reaches the toggle; its left edge lies at -74,
        // inside the panel's at -80.
        control.Checkmark = Plate(toggle, "on", -68, 0, 12, 12, new Color(0.3f, 0.85f, 0.35f, 1)).SceneObject.GetComponent<Image>();
        Label(toggle, 13, Color.White).Text = "Sort by group";
        // A click flips "by-group" in the model, and the subscription in OnAttached then sorts the
        // list again.
        toggle.SceneObject.AddComponent<ToggleBound>().Source = new BooleanBinding(Model, "by-group");
    }

    // A viewport that clips and takes the wheel and drags (its plate is a pointer target), off until its list is set up.
    private static (RectTransform Viewport, ScrollRect Scroll, RectTransform Content) ScrollView(Transform root, string name, float x, float y,
        float w, float h, bool vertical)
    {
        var viewport = Panel(root, name, x, y, w, h, new Color(0.05f, 0.06f, 0.08f, 1));
        viewport.SceneObject.IsActive = false;
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = !vertical;
        scroll.Vertical = vertical;
        var content = RectTransform.Create("content", viewport);
        // Starts without a size of its own. Callers set the anchors, and the length along the
        // scrolling axis comes from them (carousel, tiles) or from the list.
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;
        return (viewport, scroll, content);
    }

    /// <summary>
    /// Makes the pattern for a list's item views. It is a child of the content but stays inactive,
    /// so it does not show as an extra item itself.
    /// </summary>
    private static SubViewModelFactory Template(RectTransform content, float w, float h, string name)
    {
        var rect = RectTransform.Create(name, content);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(w, h);
        rect.SceneObject.IsActive = false;
        return rect.SceneObject.AddComponent<SubViewModelFactory>();
    }

    private static void Shade(SubViewModelFactory template, Color color) => template.SceneObject.AddComponent<Image>().Color = color;

    /// <summary>
    /// Bound to the template's "id", so each view made from it shows the number of its own item.
    /// </summary>
    private static void Number(SubViewModelFactory template, float size) =>
        Label(template.SceneObject.Transform, size, Color.White).SceneObject.AddComponent<LetterformIntegerApplicator>().Source = new IntegerBinding(template, "id");

    /// <summary>
    /// Joins the template to the content: views are made by the factory and placed under content,
    /// where the layout group or the list itself arranges them.
    /// </summary>
    private static DefaultCollectionView View(RectTransform viewport, SubViewModelFactory template, RectTransform content)
    {
        var view = viewport.SceneObject.AddComponent<DefaultCollectionView>();
        view.Factory = template;
        view.Parent = content;
        view.PreserveOrder = false;
        return view;
    }

    private void Bind(VirtualCollectionApplicator list, CollectionView view, string key)
    {
        // The key must name a collection whose items have a float "size", from which the list
        // reads each item's extent along its scrolling axis.
        list.View = view;
        list.SizeProperty = "size";
        list.Source = new CollectionBinding(Model, key);
    }

    private void Focus(RectTransform viewport)
    {
        var focus = viewport.SceneObject.AddComponent<ScrollCollectionFocusApplicator>();
        // 0.5 asks for the item in the middle of the window. The component is given no list, so it
        // has to sit on the viewport that carries one.
        focus.FocusAlignment = 0.5f;
        focus.Source = new IntegerBinding(Model, "focus");
    }
}
