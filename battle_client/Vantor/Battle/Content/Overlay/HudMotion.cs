using Playhost;
using Playhost.Tweening;
using Reactive.Adapters;
using Reactive.Adapters.Ratio;
using Reactive.Applicators.Tween;
using ReactiveBindings;
using ReactiveBindings.Adapters;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using Utility;
using Vantor.UI.TweenAnimations;

namespace Vantor.Battle.Content.Overlay;

/// <summary>
/// How the HUD moves: bars that ease to their share, currency texts that count, screens and popups that enter, and
/// the round result banner's animation. Its own view model holds the counts' ends and the banner's show event.
/// </summary>
internal static class HudMotion
{
    public const string ShowRoundResultKey = "round-result/show";
    public const string RoundResultKindKey = "round-result/kind";
    public const float CountSeconds = 0.6f;

    private const string Table = """
        {
          "_root": {
            "_integers": [ { "_value": 0 }, { "_value": 0 }, { "_value": 0 }, { "_value": 0 } ],
            "_strings": [ { "_value": "" } ],
            "_properties": [
              { "Id": "gold/from", "Type": 2 },
              { "Id": "gold/to", "Type": 2 },
              { "Id": "crystals/from", "Type": 2 },
              { "Id": "crystals/to", "Type": 2 },
              { "Id": "round-result/kind", "Type": 4 },
              { "Id": "round-result/show", "Type": 0 }
            ]
          },
          "_schemas": [],
          "_data": []
        }
        """;

    /// <summary>The HUD's motion view model, on an object of its own under <paramref name="root"/>.</summary>
    public static ViewModel AddModel(Transform root)
    {
        var holder = new SceneObject("hud motion");
        holder.Transform.SetParent(root);
        var model = holder.AddComponent<ViewModel>();
        model.Table = ReactiveBindings.Detail.Table.FromJson(Table);
        return model;
    }

    /// <summary>
    /// Drives a bar's fill from <paramref name="valueKey"/> over <paramref name="maxKey"/> of the element: the two
    /// integers as floats, their clamped ratio, damped, written into the fill's right anchor.
    /// </summary>
    public static FloatDampingAdapter EaseFill(RectTransform bar, RectTransform fill, ViewModelBase element, NameId valueKey, NameId maxKey)
    {
        ArgumentNullException.ThrowIfNull(bar);
        ArgumentNullException.ThrowIfNull(fill);
        var o = bar.SceneObject;
        var value = o.AddComponent<ToFloatAdapter>();
        value.Alias = "value";
        value.Source = new ValueBinding(element, valueKey, PropertyType.Integer);
        var max = o.AddComponent<ToFloatAdapter>();
        max.Alias = "max";
        max.Source = new ValueBinding(element, maxKey, PropertyType.Integer);
        var ratio = o.AddComponent<FloatRatioAdapter>();
        ratio.Alias = "ratio";
        ratio.Clamp = true;
        ratio.Numerator = new FloatBinding(value, "value");
        ratio.Denominator = new FloatBinding(max, "max");
        var damping = o.AddComponent<FloatDampingAdapter>();
        damping.Alias = "fill";
        damping.Source = new NumericBinding(ratio, "ratio", PropertyType.Float);
        var applicator = o.AddComponent<GenericFloatApplicator>();
        applicator.Changed.AddListener(v => fill.AnchorMax = new Vector2(v, 1));
        applicator.Source = new FloatBinding(damping, "fill");
        return damping;
    }

    /// <summary>A fade in over a third of a second, every time <paramref name="rect"/> is shown.</summary>
    public static FadeCanvas FadeIn(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var group = rect.SceneObject.GetComponent<CanvasGroup>() ?? rect.SceneObject.AddComponent<CanvasGroup>();
        var fade = rect.SceneObject.AddComponent<FadeCanvas>();
        fade.Canvas = group;
        fade.StartValue = 0;
        fade.Duration = 0.3f;
        return fade;
    }

    /// <summary>A growth from <paramref name="from"/> of full size, every time <paramref name="rect"/> is shown.</summary>
    public static ScaleRect GrowIn(RectTransform rect, float from, float seconds)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var scale = rect.SceneObject.AddComponent<ScaleRect>();
        scale.StartingScale = new Vector2(from, from);
        scale.Duration = seconds;
        return scale;
    }

    /// <summary>A slide in from the left, every time <paramref name="rect"/> is shown.</summary>
    public static MoveRect SlideIn(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var move = rect.SceneObject.AddComponent<MoveRect>();
        move.Offset = new Vector2(-60, 0);
        move.Duration = 0.3f;
        return move;
    }

    /// <summary>
    /// The round result banner's animation: it drops in from a little above, turning from the result's colour to its
    /// own, each time the model's show event fires.
    /// </summary>
    public static AnimationSequenceController AnimateBanner(RectTransform banner, Image plate, ViewModel model)
    {
        ArgumentNullException.ThrowIfNull(banner);
        var o = banner.SceneObject;
        var controller = o.AddComponent<AnimationSequenceController>();
        controller.Steps.Add(new AnchoredPositionMoveToRandomEaselineAction
        {
            Position = banner.AnchoredPosition,
            XStartPositionRange = new Vector2(banner.AnchoredPosition.X - 12, banner.AnchoredPosition.X + 12),
            YStartPositionRange = new Vector2(banner.AnchoredPosition.Y + 40, banner.AnchoredPosition.Y + 56),
            Duration = 0.45f,
            Ease = Ease.OutBack,
        });
        controller.Steps.Add(new ReactiveColorNameGraphicTweenAction
        {
            Target = plate.SceneObject,
            ColorMap = BannerFlashes(),
            ColorKey = new ValueBinding(model, RoundResultKindKey, PropertyType.String),
            FallbackKey = "draw",
            Direction = AnimationDirection.From,
            Duration = 0.6f,
            FlowType = AnimationFlow.Join,
        });
        var play = o.AddComponent<TweenAnimationPlayApplicator>();
        play.Tween = controller;
        play.ResetToInitialState = true;
        play.SourceEvent = new Binding(model, ShowRoundResultKey, PropertyType.Event);
        return controller;
    }

    private static ColorMapAsset BannerFlashes() => new()
    {
        entries =
        [
            new ColorMapAsset.Entry { key = "victory", value = new Color(0.55f, 0.45f, 0.12f, 0.95f) },
            new ColorMapAsset.Entry { key = "defeat", value = new Color(0.5f, 0.12f, 0.12f, 0.95f) },
            new ColorMapAsset.Entry { key = "draw", value = new Color(0.3f, 0.32f, 0.4f, 0.95f) },
        ],
    };
}

/// <summary>
/// A number text that counts from what it shows to each new value with an <see cref="IntCountingAdapter"/>; the
/// first value shows at once.
/// </summary>
internal sealed class CountingText
{
    private readonly IntCountingAdapter _count;
    private readonly TextLabel _label;
    private readonly string _prefix;
    private readonly IMutableProperty<int> _from;
    private readonly IMutableProperty<int> _to;
    private bool _shown;

    public CountingText(TextLabel label, ViewModel model, string name, string prefix)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(model);
        _label = label;
        _prefix = prefix;
        _from = model.GetInteger(NameId.Intern(name + "/from"), required: true)!;
        _to = model.GetInteger(NameId.Intern(name + "/to"), required: true)!;
        _count = label.SceneObject.AddComponent<IntCountingAdapter>();
        _count.Time = HudMotion.CountSeconds;
        _count.From = new IntegerBinding(model, name + "/from");
        _count.To = new IntegerBinding(model, name + "/to");

        // Listens while the label is enabled: the adapter's dispatcher never outlives a subscription of ours.
        label.SceneObject.AddComponent<CountListener>().Listen(_count, () => NumberText.Set(label, prefix, _count.Value));
    }

    public IntCountingAdapter Adapter => _count;

    public void Show(int value)
    {
        if (!_shown)
        {
            NumberText.Set(_label, _prefix, value);
        }

        _from.Value = _shown ? _count.Value : value;
        _to.Value = value;
        _shown = true;
    }
}

/// <summary>Holds one subscription to a count while enabled; every object's disable calls run before its destruction.</summary>
internal sealed class CountListener : Behaviour
{
    private IReactive? _source;
    private Action? _changed;
    private IDisposable? _subscription;
    private bool _missed;

    public void Listen(IReactive source, Action changed)
    {
        _source = source;
        _changed = changed;
        OnEnable();
    }

    protected override void OnEnable()
    {
        if (_subscription is null && _source is not null && _changed is not null && IsEnabled)
        {
            _subscription = ReactiveBindings.Extensions.ReactiveExtensions.Subscribe(_source, _changed);
            if (_missed)
            {
                // Whatever the count did while the label was off.
                _missed = false;
                _changed();
            }
        }
    }

    protected override void OnDisable()
    {
        _missed |= _subscription is not null;
        _subscription?.Dispose();
        _subscription = null;
    }
}
