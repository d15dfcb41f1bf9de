using Playhost;
using ReactiveBindings;
using ReactiveBindings.Views;

namespace Bindings.Tests.Widgets;

/// <summary>Pooled item views of the item's size that remember the index they show; the journal tells "+i" and "-i".</summary>
internal sealed class ItemViews : CollectionView
{
    private readonly Stack<Row> _pool = new();

    public RectTransform? Parent { get; set; }

    public List<float> Sizes { get; set; } = [];

    /// <summary>The pivot of every new view; none keeps the rectangle's own.</summary>
    public Vector2? Pivot { get; set; }

    public List<Row> Live { get; } = [];

    public List<string> Journal { get; } = [];

    /// <summary>The items shown, in frame order.</summary>
    public List<int> Items => [.. Live.OrderBy(r => r.Item).Select(r => r.Item)];

    /// <summary>The left edges of the views in the content, in item order.</summary>
    public List<float> Lefts() => [.. Live.OrderBy(r => r.Item).Select(r => MathF.Round(r.Rect.ScreenRect.X - Parent!.ScreenRect.X, 3))];

    public List<(int, Vector2)> Placed() => [.. Live.OrderBy(r => r.Item).Select(r => (r.Item, r.Rect.AnchoredPosition))];

    public override ISubViewModel? Retain(ICollection collection, int index)
    {
        if (!_pool.TryPop(out var row))
        {
            row = new Row(RectTransform.Create("row", Parent));
            if (Pivot is { } pivot)
            {
                row.Rect.Pivot = pivot;
            }
        }

        var size = index < Sizes.Count && float.IsFinite(Sizes[index]) ? Math.Max(0, Sizes[index]) : 0;
        row.Rect.SizeDelta = new Vector2(size, size);
        row.Item = index;
        row.Data = collection.GetItem(index);
        Live.Add(row);
        Journal.Add("+" + index);
        return row;
    }

    public override void Release(ISubViewModel item)
    {
        var row = (Row)item;
        Assert.True(Live.Remove(row));
        Journal.Add("-" + row.Item);
        row.Data = null;
        _pool.Push(row);
    }

    public override void UpdateIndex(ISubViewModel item, int index)
    {
    }
}

internal sealed class Row(RectTransform rect) : ISubViewModel
{
    public RectTransform Rect { get; } = rect;

    public int Item { get; set; }

    public IViewModel? Data { get; set; }

    public Transform Transform => Rect;

    public IReactive? LookupProperty(PropertyKey key) => Data?.LookupProperty(key);
}

/// <summary>A list's scroll view for the widget tests: 250 × 100 at the origin, off until enabled, scrolling sideways.</summary>
internal static class HorizontalScroll
{
    /// <summary>The viewport (with the scroll view and the item views on it) and its content, anchored to its left edge.</summary>
    public static (RectTransform Viewport, ScrollRect Scroll, RectTransform Content, ItemViews Views) Make(float contentWidth = 0)
    {
        var viewport = RectTransform.Create("list");
        viewport.SceneObject.IsActive = false;
        viewport.AnchorMin = viewport.AnchorMax = viewport.Pivot = Vector2.Zero;
        viewport.SizeDelta = new Vector2(250, 100);
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = true;
        scroll.Vertical = false;
        var content = RectTransform.Create("content", viewport);
        content.AnchorMin = content.Pivot = Vector2.Zero;
        content.AnchorMax = new Vector2(0, 1);
        content.SizeDelta = new Vector2(contentWidth, 0);
        scroll.Content = content;
        var views = viewport.SceneObject.AddComponent<ItemViews>();
        views.Parent = content;
        return (viewport, scroll, content, views);
    }
}
