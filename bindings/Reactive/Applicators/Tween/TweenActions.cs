using System.Globalization;
using Playhost;
using Playhost.Tweening;
using ReactiveBindings.Bindings;

namespace Reactive.Applicators.Tween;

/// <summary>
/// Moves a rectangle to <see cref="Position"/> from a random start drawn between the minimum (x) and maximum (y)
/// of each range; the restore goes back to that random start. Each step draws from its own generator.
/// </summary>
public sealed class AnchoredPositionMoveToRandomEaselineAction : TweenActionStep
{
    private Random? _random;
    private int? _seed;
    private RectTransform? _rect;

    public override string DisplayName => "Move from random position";

    public override Type TargetComponentType => typeof(RectTransform);

    /// <summary>The end position.</summary>
    public Vector2 Position { get; set; }

    public AxisConstraint AxisConstraint { get; set; }

    public Vector2 XStartPositionRange { get; set; }

    public Vector2 YStartPositionRange { get; set; }

    /// <summary>Seeds the step's generator afresh (tests); unset, it draws from one made with the step.</summary>
    public int? Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = null;
        }
    }

    /// <summary>The random start of the last build.</summary>
    public Vector2 PreviousAnchorPosition { get; private set; }

    public override void ResetToInitialState()
    {
        if (_rect is not null)
        {
            _rect.AnchoredPosition = PreviousAnchorPosition;
        }
    }

    protected override Tweener? CreateTween(SceneObject target, float duration)
    {
        _rect ??= target.Transform as RectTransform;
        if (_rect is null)
        {
            LogMissing(target);
            return null;
        }

        _random ??= _seed is { } seed ? new Random(seed) : new Random();
        PreviousAnchorPosition = new Vector2(Between(XStartPositionRange), Between(YStartPositionRange));
        _rect.AnchoredPosition = PreviousAnchorPosition;
        return _rect.TweenAnchoredPosition(Position, duration).SetAxisConstraint(AxisConstraint);
    }

    private float Between(Vector2 range)
    {
        var low = Math.Min(range.X, range.Y);
        var high = Math.Max(range.X, range.Y);
        return low + _random!.NextSingle() * (high - low);
    }
}

/// <summary>Runs a parameter of an audio event emitter from <see cref="StartValue"/> to <see cref="EndValue"/>.</summary>
public sealed class TonewellEmitterParameterTween : TweenActionStep
{
    private AudioEventEmitter? _emitter;
    private float _currentValue;

    public override string DisplayName => "TONEWELL emitter parameter tween";

    public override Type TargetComponentType => typeof(AudioEventEmitter);

    public float StartValue { get; set; }

    public float EndValue { get; set; }

    public string ParameterName { get; set; } = string.Empty;

    public override void ResetToInitialState()
    {
        _currentValue = StartValue;
        _emitter?.SetParameter(ParameterName, StartValue);
    }

    protected override Tweener? CreateTween(SceneObject target, float duration)
    {
        _emitter ??= target.GetComponent<AudioEventEmitter>();
        if (_emitter is null)
        {
            LogMissing(target);
            return null;
        }

        _currentValue = StartValue;
        return TweenEngine.Default.To(this, static s => ((TonewellEmitterParameterTween)s)._currentValue,
            static (s, v) => ((TonewellEmitterParameterTween)s).Write(v), EndValue, duration);
    }

    private void Write(float value)
    {
        _currentValue = value;
        _emitter?.SetParameter(ParameterName, value);
    }
}

/// <summary>
/// Runs one edge of a layout group's padding to <see cref="Padding"/>. Each step assigns a whole padding record,
/// so the group lays out again; two records take turns, so no step allocates.
/// </summary>
public sealed class LayoutGroupPaddingTweenAction : TweenActionStep
{
    private LayoutGroup? _group;
    private RectOffset _spare = new();
    private int _previousPadding;

    public enum PaddingEdge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    public override string DisplayName => "Edge Padding";

    public override Type TargetComponentType => typeof(LayoutGroup);

    public PaddingEdge Edge { get; set; }

    /// <summary>The end padding of the edge.</summary>
    public int Padding { get; set; }

    public override void ResetToInitialState()
    {
        if (_group is not null)
        {
            Write(_previousPadding);
        }
    }

    protected override Tweener? CreateTween(SceneObject target, float duration)
    {
        _group ??= target.GetComponent<LayoutGroup>();
        if (_group is null)
        {
            LogMissing(target);
            return null;
        }

        _previousPadding = Read(_group.Padding);
        return TweenEngine.Default.To(this, static s => ((LayoutGroupPaddingTweenAction)s).Read(((LayoutGroupPaddingTweenAction)s)._group!.Padding),
                static (s, v) => ((LayoutGroupPaddingTweenAction)s).Write(v), Padding, duration)
            .SetTarget(target);
    }

    private int Read(RectOffset padding) => Edge switch
    {
        PaddingEdge.Left => padding.Left,
        PaddingEdge.Right => padding.Right,
        PaddingEdge.Top => padding.Top,
        PaddingEdge.Bottom => padding.Bottom,
        _ => throw new ArgumentOutOfRangeException(nameof(Edge), Edge, "A padding edge is left, right, top or bottom."),
    };

    private void Write(int value)
    {
        var group = _group!;
        var current = group.Padding;
        var next = _spare;
        next.Left = Edge == PaddingEdge.Left ? value : current.Left;
        next.Right = Edge == PaddingEdge.Right ? value : current.Right;
        next.Top = Edge == PaddingEdge.Top ? value : current.Top;
        next.Bottom = Edge == PaddingEdge.Bottom ? value : current.Bottom;
        group.Padding = next;
        _spare = current;
    }
}

/// <summary>Runs a scroll view's normalised position (both axes) to <see cref="EndValue"/>; the restore puts back where it stood.</summary>
public sealed class ScrollRectNormalizedPositionTween : TweenActionStep
{
    private ScrollRect? _scrollRect;
    private Vector2 _initialNormalizedPosition;

    public override string DisplayName => "Scroll rect normalized position";

    public override Type TargetComponentType => typeof(ScrollRect);

    public Vector2 EndValue { get; set; }

    public override void ResetToInitialState()
    {
        if (_scrollRect is not null)
        {
            _scrollRect.NormalizedPosition = _initialNormalizedPosition;
        }
    }

    protected override Tweener? CreateTween(SceneObject target, float duration)
    {
        _scrollRect ??= target.GetComponent<ScrollRect>();
        if (_scrollRect is null)
        {
            LogMissing(target);
            return null;
        }

        _initialNormalizedPosition = _scrollRect.NormalizedPosition;
        return _scrollRect.TweenNormalizedPosition(EndValue, duration);
    }
}

/// <summary>A pause of <see cref="AnimationStep.Delay"/> × the bound multiplier seconds, appended or joined like any step.</summary>
public sealed class ReactiveDelayMultiplierStep : AnimationStep
{
    public NumericBinding? DelayMultiplier { get; set; }

    public override string DisplayName => "Reactive Delay Multiplier";

    public override string Describe(int index) =>
        string.Format(CultureInfo.InvariantCulture, "{0}. Delay {1} * Delay Multiplier seconds", index, Delay);

    public override void AddTo(Sequence sequence, AnimationSequenceController owner)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        var pause = TweenEngine.Default.Sequence().SetDelay(Delay * (DelayMultiplier?.GetValueOrDefault() ?? 0));
        Place(sequence, pause);
    }

    public override void ResetToInitialState()
    {
    }
}
