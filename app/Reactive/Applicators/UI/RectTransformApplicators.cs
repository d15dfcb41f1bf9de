using Playhost;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;

namespace Reactive.Applicators.UI;

/// <summary>Turns its object to (0, 0, value) degrees in the world.</summary>
public class RectTransformAngleApplicator : FloatApplicator
{
    public override void Apply(float value) => SceneObject.Transform.Rotation = Quaternion.Euler(0, 0, value);
}

/// <summary>Scales its object evenly by the value.</summary>
public class ScaleApplicator : FloatApplicator
{
    public override void Apply(float value) => SceneObject.Transform.LocalScale = new Vector3(value, value, value);
}

/// <summary>
/// The base of the rectangle applicators that watch up to three bound properties themselves: they subscribe when
/// enabled (to the properties that resolve), apply at once and on every change, and let go when disabled.
/// </summary>
public abstract class RectTransformBindingsApplicator : Behaviour, ISubscriber
{
    private readonly DisposableCollection _lifetime = new(2);

    public void OnChanged()
    {
        if (SceneObject.Transform is RectTransform rect)
        {
            Apply(rect);
        }
    }

    /// <summary>The properties watched, in order; none for a binding that does not resolve.</summary>
    protected abstract IEnumerable<IReactive?> Watched();

    protected abstract void Apply(RectTransform rect);

    protected override void OnEnable()
    {
        foreach (var property in Watched())
        {
            if (property is not null)
            {
                _lifetime.Retain(property.Subscribe(this));
            }
        }

        OnChanged();
    }

    protected override void OnDisable() => _lifetime.Release();
}

/// <summary>Moves the anchors' x and y from two bound floats: each mode says whether the minimum, the maximum or both follow.</summary>
public class RectTransformAnchorApplicator : RectTransformBindingsApplicator
{
    public FloatBinding? verticalSource;
    public FloatBinding? horizontalSource;
    public AnchorMode verticalMode = AnchorMode.MinAndMax;
    public AnchorMode horizontalMode = AnchorMode.MinAndMax;

    [Flags]
    public enum AnchorMode
    {
        Min = 1,
        Max = 2,
        MinAndMax = Min | Max,
    }

    protected override IEnumerable<IReactive?> Watched() => [verticalSource?.BoundProperty, horizontalSource?.BoundProperty];

    protected override void Apply(RectTransform rect)
    {
        var min = rect.AnchorMin;
        var max = rect.AnchorMax;
        if (verticalSource?.BoundProperty is { } vertical)
        {
            min.Y = (verticalMode & AnchorMode.Min) != 0 ? vertical.Value : min.Y;
            max.Y = (verticalMode & AnchorMode.Max) != 0 ? vertical.Value : max.Y;
        }

        if (horizontalSource?.BoundProperty is { } horizontal)
        {
            min.X = (horizontalMode & AnchorMode.Min) != 0 ? horizontal.Value : min.X;
            max.X = (horizontalMode & AnchorMode.Max) != 0 ? horizontal.Value : max.X;
        }

        rect.AnchorMin = min;
        rect.AnchorMax = max;
    }
}

/// <summary>Multiplies the rectangle's size against its anchors by two bound numbers; every notification compounds.</summary>
public class RectTransformScaleApplicator : RectTransformBindingsApplicator
{
    public NumericBinding? widthSource;
    public NumericBinding? heightSource;

    protected override IEnumerable<IReactive?> Watched() => [widthSource?.LookupProperty(), heightSource?.LookupProperty()];

    protected override void Apply(RectTransform rect)
    {
        var size = rect.SizeDelta;
        rect.SizeDelta = new Vector2(size.X * (widthSource?.GetValueOrDefault(1) ?? 1), size.Y * (heightSource?.GetValueOrDefault(1) ?? 1));
    }
}

/// <summary>Sets the rectangle's size against its anchors to two bound numbers.</summary>
public class RectTransformSizeApplicator : RectTransformBindingsApplicator
{
    public NumericBinding? widthSource;
    public NumericBinding? heightSource;

    protected override IEnumerable<IReactive?> Watched() => [widthSource?.LookupProperty(), heightSource?.LookupProperty()];

    protected override void Apply(RectTransform rect) =>
        rect.SizeDelta = new Vector2(widthSource?.GetValueOrDefault() ?? rect.SizeDelta.X, heightSource?.GetValueOrDefault() ?? rect.SizeDelta.Y);
}

/// <summary>
/// Places the rectangle at a screen point from two bound numbers: clamped inside its parent, or, without clamping,
/// with its pivot on the point while the visibility flag is set (and left where it is while it is not).
/// </summary>
public class RectTransformScreenPositionApplicator : RectTransformBindingsApplicator
{
    public NumericBinding? horizontalSource;
    public NumericBinding? verticalSource;
    public BooleanBinding? isVisibleSource;
    public bool clampInParent;
    public Canvas? canvas;

    protected override IEnumerable<IReactive?> Watched() => [horizontalSource?.LookupProperty(), verticalSource?.LookupProperty()];

    protected override void OnEnable()
    {
        if (!IsAlive(canvas))
        {
            canvas = SceneObject.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>();
        }

        base.OnEnable();
    }

    protected override void Apply(RectTransform rect)
    {
        var point = new Vector2(horizontalSource?.GetValueOrDefault() ?? 0, verticalSource?.GetValueOrDefault() ?? 0);
        if (clampInParent)
        {
            if (rect.Parent is not RectTransform parent)
            {
                return;
            }

            // The canvas draws in screen pixels: the parent's local space is its screen rectangle about its pivot.
            var scale = parent.ScreenScale;
            var screen = parent.ScreenRect;
            var local = parent.Rect;
            var x = scale.X != 0 ? (point.X - screen.X) / scale.X + local.X : 0;
            var y = scale.Y != 0 ? (point.Y - screen.Y) / scale.Y + local.Y : 0;
            rect.AnchoredPosition = new Vector2(Math.Clamp(x, local.X, local.XMax), Math.Clamp(y, local.Y, local.YMax));
            return;
        }

        if (isVisibleSource?.GetValueOrDefault() != true)
        {
            return;
        }

        var at = rect.ScreenRect;
        var pivot = rect.Pivot;
        var parentScale = rect.Parent is RectTransform p ? p.ScreenScale : Vector2.One;
        var dx = point.X - (at.X + at.Width * pivot.X);
        var dy = point.Y - (at.Y + at.Height * pivot.Y);
        var position = rect.AnchoredPosition;
        rect.AnchoredPosition = new Vector2(position.X + (parentScale.X != 0 ? dx / parentScale.X : 0), position.Y + (parentScale.Y != 0 ? dy / parentScale.Y : 0));
    }
}
