using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Playhost;
using Playhost.Tweening;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Bindings;

namespace Bench.Motion;

/// <summary>
/// A UI frame of motion: 500 running tweens of layout rectangles (200 anchored positions, 200 scales, and 50 sequences
/// of a position joined by a scale; each starts over when it ends, after 2 to 7 seconds) and 100 animated adapters (34
/// damping, 33 lerping, 33 counting) over one view-model table whose 67 floats change every frame and whose 33
/// integers change every 30th. Baseline: a bare loop that writes the same values into the same rectangles and plain
/// fields with the same arithmetic (eased shares, damping, lerps, whole-number counts). Beside them: the engine alone
/// stepping 500 tweens of the same rectangles, and the scene's own frame over the same objects with nothing moving
/// (what any frame of this scene costs, motion or not).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class MotionFrameBenchmarks
{
    private const int Positions = 200;
    private const int Scales = 200;
    private const int Sequences = 50;
    private const int Damping = 34;
    private const int Lerping = 33;
    private const int Counting = 33;
    private const float Frame = 1 / 60f;

    private readonly RectTransform[] _rects = new RectTransform[Positions + Scales + 2 * Sequences];
    private readonly IMutableProperty<float>[] _sources = new IMutableProperty<float>[Damping + Lerping];
    private readonly IMutableProperty<int>[] _ends = new IMutableProperty<int>[Counting];
    private readonly Bare[] _bare = new Bare[Positions + Scales + 2 * Sequences];
    private readonly float[] _bareSmoothed = new float[Damping + Lerping];
    private readonly int[] _bareCounts = new int[Counting];
    private TweenEngine _engine = null!;
    private SceneObject _adapters = null!;
    private int _frame;

    [GlobalSetup(Targets = [nameof(BareLoop), nameof(EngineOnly), nameof(UiFrame)])]
    public void Setup()
    {
        BenchHost.Fresh();
        var model = new SceneObject("motion model").AddComponent<ViewModel>();
        model.Table = ReactiveBindings.Detail.Table.FromJson(TableJson());
        for (var i = 0; i < _sources.Length; i++)
        {
            _sources[i] = (IMutableProperty<float>)model.LookupProperty(new PropertyKey("f" + i, PropertyType.Float))!;
        }

        for (var i = 0; i < _ends.Length; i++)
        {
            _ends[i] = (IMutableProperty<int>)model.LookupProperty(new PropertyKey("i" + i, PropertyType.Integer))!;
        }

        var adapters = _adapters = new SceneObject("adapters") { IsActive = false };
        for (var i = 0; i < Damping; i++)
        {
            adapters.AddComponent<FloatDampingAdapter>().Source = new NumericBinding(model, "f" + i, PropertyType.Float);
        }

        for (var i = 0; i < Lerping; i++)
        {
            adapters.AddComponent<FloatLerpingAdapter>().Source = new NumericBinding(model, "f" + (Damping + i), PropertyType.Float);
        }

        for (var i = 0; i < Counting; i++)
        {
            var count = adapters.AddComponent<IntCountingAdapter>();
            count.From = new IntegerBinding(null, "none");
            count.To = new IntegerBinding(model, "i" + i);
        }

        adapters.IsActive = true;

        for (var i = 0; i < _rects.Length; i++)
        {
            _rects[i] = RectTransform.Create("moving " + i);
        }

        _engine = new TweenEngine();
        Start(TweenEngine.Default, _rects);
        Start(_engine, _rects);
        for (var i = 0; i < _bare.Length; i++)
        {
            _bare[i] = new Bare { Rect = _rects[i], Duration = Seconds(i), Scales = IsScale(i) };
        }

        // Warm: pools, dispatchers and counts run through a few of their restarts.
        for (var i = 0; i < 200; i++)
        {
            UiFrame();
            EngineOnly();
            BareLoop();
        }
    }

    /// <summary>The same scene with its adapters switched off and no tween running.</summary>
    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupStill()
    {
        Setup();
        _adapters.IsActive = false;
        TweenEngine.Default.KillAll();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.KillAll();
        BenchHost.Close();
    }

    [Benchmark(Baseline = true)]
    public void BareLoop()
    {
        ChangeSources();
        foreach (var bare in _bare)
        {
            bare.Elapsed += Frame;
            if (bare.Elapsed >= bare.Duration)
            {
                bare.Elapsed = 0;
            }

            var t = bare.Elapsed / bare.Duration;
            var e = t * (2 - t);
            if (bare.Scales)
            {
                bare.Rect.LocalScale = new Vector3(1 + e, 1 + e, 1 + e);
            }
            else
            {
                bare.Rect.AnchoredPosition = new Vector2(100 * e, 50 * e);
            }
        }

        for (var i = 0; i < Damping; i++)
        {
            var v = _bareSmoothed[i];
            _bareSmoothed[i] = v + (_sources[i].Value - v) * Math.Clamp(Frame * 5, 0, 1);
        }

        for (var i = Damping; i < Damping + Lerping; i++)
        {
            var v = _bareSmoothed[i];
            _bareSmoothed[i] = v + (_sources[i].Value - v) * (Frame / 1.5f);
        }

        for (var i = 0; i < Counting; i++)
        {
            var t = Math.Min(1, (_frame % 30) * Frame);
            _bareCounts[i] = (int)Math.Round(_ends[i].Value * t * (2 - t), MidpointRounding.AwayFromZero);
        }
    }

    [Benchmark]
    public void EngineOnly() => _engine.Update(TweenUpdate.Normal, Frame, Frame);

    [Benchmark]
    public void EmptyFrame()
    {
        ChangeSources();
        Scene.Step(Frame);
    }

    [Benchmark]
    public void UiFrame()
    {
        ChangeSources();
        Scene.Step(Frame);
    }

    private void ChangeSources()
    {
        _frame++;
        var swing = (_frame & 1) == 0 ? 1f : 0f;
        for (var i = 0; i < _sources.Length; i++)
        {
            _sources[i].Value = swing + i;
        }

        if (_frame % 30 == 0)
        {
            for (var i = 0; i < _ends.Length; i++)
            {
                _ends[i].Value = (_frame / 30 % 2 == 0 ? 100 : 40) + i;
            }
        }
    }

    private static void Start(TweenEngine engine, RectTransform[] rects)
    {
        for (var i = 0; i < Positions + Scales; i++)
        {
            Loop(IsScale(i) ? Scale(engine, rects[i], Seconds(i)) : Move(engine, rects[i], Seconds(i)));
        }

        for (var s = 0; s < Sequences; s++)
        {
            var a = rects[Positions + Scales + 2 * s];
            var b = rects[Positions + Scales + 2 * s + 1];
            Loop(engine.Sequence().AppendInterval(0.1f).Append(Move(engine, a, Seconds(s))).Join(Scale(engine, b, Seconds(s + 1))));
        }
    }

    // Positions first, then scales, then each sequence's position and scale.
    private static bool IsScale(int i) => i >= Positions + Scales ? (i - Positions - Scales) % 2 == 1 : i >= Positions;

    private static float Seconds(int i) => 2 + i % 6;

    // Starts over when it ends, as a looping UI effect would.
    private static void Loop(Tween tween)
    {
        tween.SetAutoKill(false);
        tween.OnComplete(() => tween.Restart());
    }

    private static Tweener<Vector2> Move(TweenEngine engine, RectTransform rect, float seconds) =>
        engine.To(rect, static r => ((RectTransform)r).AnchoredPosition, static (r, v) => ((RectTransform)r).AnchoredPosition = v,
            new Vector2(100, 50), seconds);

    private static Tweener<Vector3> Scale(TweenEngine engine, RectTransform rect, float seconds) =>
        engine.To(rect, static r => ((RectTransform)r).LocalScale, static (r, v) => ((RectTransform)r).LocalScale = v, new Vector3(2, 2, 2),
            seconds);

    private static string TableJson()
    {
        var floats = string.Join(", ", Enumerable.Repeat("{ \"_value\": 0 }", Damping + Lerping));
        var integers = string.Join(", ", Enumerable.Repeat("{ \"_value\": 0 }", Counting));
        var properties = new StringBuilder();
        for (var i = 0; i < Damping + Lerping; i++)
        {
            properties.Append(CultureInfo.InvariantCulture, $"{{ \"Id\": \"f{i}\", \"Type\": 3 }}, ");
        }

        for (var i = 0; i < Counting; i++)
        {
            properties.Append(CultureInfo.InvariantCulture, $"{{ \"Id\": \"i{i}\", \"Type\": 2 }}");
            properties.Append(i < Counting - 1 ? ", " : string.Empty);
        }

        return $$"""
            { "_root": { "_integers": [ {{integers}} ], "_floats": [ {{floats}} ], "_properties": [ {{properties}} ] }, "_schemas": [], "_data": [] }
            """;
    }

    private sealed class Bare
    {
        public RectTransform Rect = null!;
        public float Elapsed;
        public float Duration;
        public bool Scales;
    }
}
