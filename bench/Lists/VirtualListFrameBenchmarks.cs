using System.Globalization;
using BenchmarkDotNet.Attributes;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using ReactiveBindings.Views;

namespace Bench.Lists;

/// <summary>
/// One frame of a list scrolled by one viewport (250 pixels) per frame, to its end and back, in a horizontal scroll
/// view on a canvas: the host's whole frame (updates, scroll events, late updates, the layout pass and the draw
/// lists). The virtual lists, laid out by the content's group behind a start filler or placed by the list itself,
/// run over 1,000 and 10,000 items of 100 pixels and spacing 10; the baseline is the same 1,000 items with a view
/// each in the content's group (the focusable horizontal layout list), moved the same way. Item views are clones of
/// a template with a plate. The setup prints the views retained and released per frame over one sweep.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class VirtualListFrameBenchmarks
{
    private const float Viewport = 250;
    private const float Spacing = 10;
    private const float ItemSize = 100;

    private RectTransform _content = null!;
    private CountingView _view = null!;
    private float _offset;
    private float _step = -Viewport;
    private float _end;

    private enum Kind
    {
        Plain,
        Group,
        Placed,
    }

    [GlobalSetup(Target = nameof(PlainList1000))]
    public void SetupPlain() => Setup(Kind.Plain, 1_000);

    [GlobalSetup(Target = nameof(GroupList1000))]
    public void SetupGroup1000() => Setup(Kind.Group, 1_000);

    [GlobalSetup(Target = nameof(GroupList10000))]
    public void SetupGroup10000() => Setup(Kind.Group, 10_000);

    [GlobalSetup(Target = nameof(PlacedList1000))]
    public void SetupPlaced1000() => Setup(Kind.Placed, 1_000);

    [GlobalSetup(Target = nameof(PlacedList10000))]
    public void SetupPlaced10000() => Setup(Kind.Placed, 10_000);

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchHost.Close();
    }

    [Benchmark(Baseline = true)]
    public void PlainList1000() => Frame();

    [Benchmark]
    public void GroupList1000() => Frame();

    [Benchmark]
    public void GroupList10000() => Frame();

    [Benchmark]
    public void PlacedList1000() => Frame();

    [Benchmark]
    public void PlacedList10000() => Frame();

    // One viewport further, turning at either end.
    private void Frame()
    {
        var next = _offset + _step;
        if (next < -_end || next > 0)
        {
            _step = -_step;
            next = _offset + _step;
        }

        _offset = next;
        _content.AnchoredPosition = new Vector2(_offset, 0);
        HostFrame.Run(1 / 60f);
    }

    private void Setup(Kind kind, int items)
    {
        BenchHost.Fresh();
        Screen.SetSize(800, 600);
        var model = new SceneObject("model").AddComponent<ViewModel>();
        model.Table = ReactiveBindings.Detail.Table.FromJson(
            """{"_root":{"_collections":[{"_schemaIndex":0,"_itemIndices":[]}],"_properties":[{"Id":"items","Type":5}]},"_schemas":[{"_floats":[{"_value":100}],"_properties":[{"Id":"size","Type":3}]}],"_data":[]}""");
        var list = (IMutableCollection)model.LookupProperty(new PropertyKey("items", PropertyType.Collection))!;
        list.Insert(0, items);
        list.Notify();

        var canvas = Canvas.Create("lists");
        var viewport = RectTransform.Create("viewport", canvas.SceneObject.Transform);
        viewport.SceneObject.IsActive = false;
        viewport.AnchorMin = viewport.AnchorMax = viewport.Pivot = Vector2.Zero;
        viewport.AnchoredPosition = new Vector2(100, 100);
        viewport.SizeDelta = new Vector2(Viewport, 100);
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = true;
        scroll.Vertical = false;
        _content = RectTransform.Create("content", viewport);
        _content.AnchorMin = _content.Pivot = Vector2.Zero;
        _content.AnchorMax = new Vector2(0, 1);
        _content.SizeDelta = new Vector2(items * (ItemSize + Spacing) - Spacing, 0);
        scroll.Content = _content;
        _end = _content.SizeDelta.X - Viewport;

        var template = RectTransform.Create("item", _content);
        template.AnchorMin = template.AnchorMax = template.Pivot = new Vector2(0, 0.5f);
        template.SizeDelta = new Vector2(ItemSize, 80);
        template.SceneObject.IsActive = false;
        template.SceneObject.AddComponent<Image>().Color = Color.White;
        _view = viewport.SceneObject.AddComponent<CountingView>();
        _view.Factory = template.SceneObject.AddComponent<SubViewModelFactory>();
        _view.Parent = _content;
        _view.PreserveOrder = false;

        CollectionApplicator applicator;
        if (kind == Kind.Placed)
        {
            var placed = viewport.SceneObject.AddComponent<ScrollLayoutCollectionApplicator>();
            placed.ScrollLayout = new ScrollLayoutCollectionApplicator.Layout { Spacing = Spacing };
            placed.View = _view;
            placed.SizeProperty = "size";
            applicator = placed;
        }
        else
        {
            _content.SceneObject.AddComponent<HorizontalLayoutGroup>().Spacing = Spacing;
            if (kind == Kind.Group)
            {
                var grouped = viewport.SceneObject.AddComponent<ScrollCollectionApplicator>();
                grouped.View = _view;
                grouped.SizeProperty = "size";
                applicator = grouped;
            }
            else
            {
                applicator = viewport.SceneObject.AddComponent<HorizontalScrollLayoutCollectionApplicator>();
                ((HorizontalScrollLayoutCollectionApplicator)applicator).View = _view;
                ((HorizontalScrollLayoutCollectionApplicator)applicator).ScrollView = scroll;
            }
        }

        applicator.Source = new CollectionBinding(model, "items");
        viewport.SceneObject.IsActive = true;

        // Warm over two sweeps (pools and lists at their size), then count one.
        var sweep = 2 * (int)MathF.Ceiling(_end / Viewport);
        for (var i = 0; i < 2 * sweep; i++)
        {
            Frame();
        }

        var (retained, released) = (_view.Retained, _view.Released);
        for (var i = 0; i < sweep; i++)
        {
            Frame();
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// VirtualLists {kind} {items}: {(double)(_view.Retained - retained) / sweep:0.00} retained and {(double)(_view.Released - released) / sweep:0.00} released per frame, {_view.Live} views alive"));
    }

    /// <summary>The template's views, counted as they come and go.</summary>
    private sealed class CountingView : DefaultCollectionView
    {
        public long Retained { get; private set; }

        public long Released { get; private set; }

        public long Live => Retained - Released;

        public override ISubViewModel? Retain(ICollection collection, int index)
        {
            Retained++;
            return base.Retain(collection, index);
        }

        public override void Release(ISubViewModel item)
        {
            Released++;
            base.Release(item);
        }
    }
}
