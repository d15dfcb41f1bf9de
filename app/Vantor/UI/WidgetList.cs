using Playhost;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using ReactiveBindings.Views;
using static Vantor.UI.Widgets;

namespace Vantor.UI;

/// <summary>
/// A virtualised list of the widget kit in a scroll view: the viewport takes the wheel and drags (a clear graphic over
/// its area) and clips what leaves it; the item views are clones of an inactive template in the content, each the
/// view model of one item. Items give their extent in "layout/size".
/// </summary>
public sealed class WidgetList
{
    /// <summary>The item property every list of the kit reads its item sizes from.</summary>
    public const string SizeKey = "layout/size";

    private WidgetList(RectTransform viewport, ScrollRect scroll, RectTransform content, SubViewModelFactory template, VirtualCollectionApplicator list)
    {
        Viewport = viewport;
        Scroll = scroll;
        Content = content;
        Template = template;
        List = list;
    }

    public RectTransform Viewport { get; }

    public ScrollRect Scroll { get; }

    public RectTransform Content { get; }

    /// <summary>The inactive item template; build the item view under its rectangle.</summary>
    public SubViewModelFactory Template { get; }

    public VirtualCollectionApplicator List { get; }

    /// <summary>
    /// A top-down list of rows <paramref name="rowWidth"/> wide laid out by the content's column behind a start
    /// filler, over the collection <paramref name="key"/> of <paramref name="source"/>. A list inside another list's
    /// rows takes no pointer of its own (<paramref name="takesPointer"/> false), so drags and the wheel scroll the outer one.
    /// </summary>
    /// <param name="buildRow">Builds the row under the template before the list binds: a collection filled already makes its rows at once.</param>
    public static WidgetList Column(RectTransform viewport, ViewModelBase source, string key, float rowWidth, bool takesPointer = true,
        Action<RectTransform>? buildRow = null)
    {
        var active = Deactivate(viewport);
        var (scroll, content) = ScrollView(viewport, vertical: true, takesPointer);
        content.AnchorMin = content.Pivot = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.SizeDelta = Vector2.Zero;
        content.SceneObject.AddComponent<VerticalLayoutGroup>();
        var template = MakeTemplate(content, new Vector2(rowWidth, 0), new Vector2(0, 1));
        buildRow?.Invoke((RectTransform)template.SceneObject.Transform);
        var list = viewport.SceneObject.AddComponent<ScrollCollectionApplicator>();
        return Bind(viewport, scroll, content, template, list, source, key, active);
    }

    /// <summary>A list whose rows the list places itself, from the content's bottom upwards, anchored to its left edge.</summary>
    public static WidgetList Placed(RectTransform viewport, ViewModelBase source, string key, float rowWidth, float spacing)
    {
        var active = Deactivate(viewport);
        var (scroll, content) = ScrollView(viewport, vertical: true, takesPointer: true);
        content.AnchorMin = content.AnchorMax = content.Pivot = Vector2.Zero;
        content.SizeDelta = new Vector2(rowWidth, 0);
        var template = MakeTemplate(content, new Vector2(rowWidth, 0), Vector2.Zero);
        var list = viewport.SceneObject.AddComponent<ScrollLayoutCollectionApplicator>();
        list.ScrollLayout = new ScrollLayoutCollectionApplicator.Layout { Axis = RectTransform.Axis.Vertical, Spacing = spacing };
        list.OverrideChildAnchor = list.OverrideChildPivot = true;
        list.AnchorMin = list.AnchorMax = list.ChildPivot = Vector2.Zero;
        return Bind(viewport, scroll, content, template, list, source, key, active);
    }

    /// <summary>The item views of the frame, in item order (the frame may hold a view just outside the viewport).</summary>
    public IEnumerable<SubViewModelFactory> Shown => List.FrameItems.OfType<SubViewModelFactory>();

    /// <summary>The item views that show at least in part inside the viewport, in item order.</summary>
    public IEnumerable<SubViewModelFactory> Visible => Shown.Where(v => v.SceneObject.Transform is RectTransform r && Overlaps(r.ScreenRect, Viewport.ScreenRect));

    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static (ScrollRect Scroll, RectTransform Content) ScrollView(RectTransform viewport, bool vertical, bool takesPointer)
    {
        // Clear, but a pointer target: the wheel and drags over empty rows reach the scroll view.
        if (takesPointer)
        {
            viewport.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        }

        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = !vertical;
        scroll.Vertical = vertical;
        scroll.MovementType = ScrollMovementType.Clamped;
        scroll.ScrollSensitivity = 14;
        var content = RectTransform.Create("items", viewport);
        scroll.Content = content;
        return (scroll, content);
    }

    private static SubViewModelFactory MakeTemplate(RectTransform content, Vector2 size, Vector2 pivot)
    {
        var rect = Place("template", content, new Vector2(0, 1), Vector2.Zero, size);
        rect.Pivot = pivot;
        rect.SceneObject.IsActive = false;
        return rect.SceneObject.AddComponent<SubViewModelFactory>();
    }

    // Components built in code are set up while their object is off: their first enable sees their settings.
    private static bool Deactivate(RectTransform viewport)
    {
        var active = viewport.SceneObject.IsActive;
        viewport.SceneObject.IsActive = false;
        return active;
    }

    private static WidgetList Bind(RectTransform viewport, ScrollRect scroll, RectTransform content, SubViewModelFactory template,
        VirtualCollectionApplicator list, ViewModelBase source, string key, bool active)
    {
        var view = viewport.SceneObject.AddComponent<DefaultCollectionView>();
        view.Factory = template;
        view.Parent = content;
        view.PreserveOrder = false;
        list.View = view;
        list.SizeProperty = SizeKey;
        list.Source = new CollectionBinding(source, key);
        viewport.SceneObject.IsActive = active;
        return new WidgetList(viewport, scroll, content, template, list);
    }
}
