using Playhost;

namespace ReactiveBindings.Applicators;

/// <summary>
/// The geometry shared by the tooltip and hint components: positions are screen positions of pivots, sizes a
/// rectangle's own, turned into screen units by the border's scale.
/// </summary>
internal readonly struct BorderBand
{
    private readonly Vector2 _centre;
    private readonly Vector2 _size;
    private readonly Vector2 _scale;

    public BorderBand(RectTransform border)
    {
        _centre = border.ScreenPosition;
        _size = border.Rect.Size();
        _scale = border.ScreenScale;
    }

    public Vector2 Centre => _centre;

    /// <summary>The half-range an element of this width may move its pivot from the centre.</summary>
    public float HalfRangeX(float width) => (_size.X - width) * _scale.X * 0.5f;

    public float HalfRangeY(float height) => (_size.Y - height) * _scale.Y * 0.5f;

    /// <summary>The half-range used below the centre by a hint, which stands up from its pivot.</summary>
    public float HalfRangeYStanding(float height) => (_size.Y + height) * _scale.Y * 0.5f;

    public static float Clamp(float value, float centre, float halfRange) =>
        value < centre - halfRange ? centre - halfRange : value > centre + halfRange ? centre + halfRange : value;
}

internal static class RectSizes
{
    public static Vector2 Size(this Rect rect) => new(rect.Width, rect.Height);

    public static void SetActiveIfAlive(this SceneObject? sceneObject, bool active)
    {
        if (PlayhostObject.IsAlive(sceneObject) && sceneObject!.IsActive != active)
        {
            sceneObject.IsActive = active;
        }
    }
}

/// <summary>
/// Places a tooltip at its anchor (this object) while the anchor lies inside the border's band, under the parent
/// it had when enabled, with its top arrow; once the anchor leaves the band the tooltip is pinned to the border's
/// edge, under the border, pointing sideways. Positions when enabled and every frame unless <c>once</c>.
/// </summary>
public class TooltipPositionApplicator : Behaviour
{
    public RectTransform? tooltip;
    public SceneObject? triangleTop;
    public SceneObject? triangleRight;
    public SceneObject? triangleLeft;
    public RectTransform? border;
    public bool once;

    private Transform? _movingParent;

    protected override void OnEnable()
    {
        _movingParent = tooltip?.Parent;
        SetPosition();
    }

    protected override void LateUpdate()
    {
        if (!once)
        {
            SetPosition();
        }
    }

    public void SetPosition()
    {
        if (!IsAlive(tooltip?.SceneObject) || !IsAlive(border?.SceneObject) || SceneObject.Transform is not RectTransform anchor)
        {
            return;
        }

        var band = new BorderBand(border!);
        var p = anchor.ScreenPosition;
        var size = tooltip!.Rect.Size();
        var cx = band.HalfRangeX(size.X);
        var left = p.X < band.Centre.X - cx;
        var right = p.X > band.Centre.X + cx;
        if (left || right)
        {
            var cy = band.HalfRangeY(size.Y);
            tooltip.ScreenPosition = new Vector2(BorderBand.Clamp(p.X, band.Centre.X, cx), BorderBand.Clamp(p.Y, band.Centre.Y, cy));
            if (!ReferenceEquals(tooltip.Parent, border))
            {
                tooltip.SetParentKeepingScreenPosition(border);
            }

            triangleTop.SetActiveIfAlive(false);
            triangleRight.SetActiveIfAlive(right);
            triangleLeft.SetActiveIfAlive(left);
        }
        else
        {
            tooltip.ScreenPosition = p;
            if (_movingParent is not null && IsAlive(_movingParent.SceneObject) && !ReferenceEquals(tooltip.Parent, _movingParent))
            {
                tooltip.SetParentKeepingScreenPosition(_movingParent);
            }

            triangleTop.SetActiveIfAlive(true);
            triangleRight.SetActiveIfAlive(false);
            triangleLeft.SetActiveIfAlive(false);
        }
    }
}

/// <summary>
/// Shows a pointer at the border's nearest edge while its element (this object) lies outside the border's band
/// horizontally, pointing toward it; hides the pointer while the element is inside.
/// </summary>
public class CollectionElementTooltipPointerApplicator : Behaviour
{
    public RectTransform? tooltip;
    public SceneObject? triangleRight;
    public SceneObject? triangleLeft;
    public RectTransform? border;
    public bool once;

    private RectTransform? _transform;

    protected override void OnEnable()
    {
        _transform = SceneObject.Transform as RectTransform;
        SetPosition();
    }

    protected override void LateUpdate()
    {
        if (!once)
        {
            SetPosition();
        }
    }

    public void SetPosition()
    {
        if (_transform is null || !IsAlive(tooltip?.SceneObject) || !IsAlive(border?.SceneObject))
        {
            return;
        }

        var band = new BorderBand(border!);
        var p = _transform.ScreenPosition;
        var size = _transform.Rect.Size();
        var cx = band.HalfRangeX(size.X);
        var right = p.X > band.Centre.X + cx;
        var left = p.X < band.Centre.X - cx;
        if (right || left)
        {
            tooltip!.SceneObject.SetActiveIfAlive(true);
            tooltip.ScreenPosition = new Vector2(BorderBand.Clamp(p.X, band.Centre.X, cx),
                BorderBand.Clamp(p.Y, band.Centre.Y, band.HalfRangeY(size.Y)));
            triangleRight.SetActiveIfAlive(right);
            triangleLeft.SetActiveIfAlive(left);
        }
        else
        {
            tooltip!.SceneObject.SetActiveIfAlive(false);
        }
    }
}

/// <summary>
/// Hangs a hint below its anchor (this object) when the anchor is in the border's upper half, or stands it above
/// the anchor otherwise, kept inside the border. Positions when enabled and every frame unless <c>once</c>.
/// </summary>
public class HintPositionApplicator : Behaviour
{
    public RectTransform? hint;
    public RectTransform? border;
    public bool once;

    private RectTransform? _rectTransform;

    protected override void Awake() => _rectTransform = SceneObject.Transform as RectTransform;

    protected override void OnEnable() => SetPosition();

    protected override void LateUpdate()
    {
        if (!once)
        {
            SetPosition();
        }
    }

    public void SetPosition()
    {
        if (_rectTransform is null || !IsAlive(hint?.SceneObject) || !IsAlive(border?.SceneObject))
        {
            return;
        }

        var band = new BorderBand(border!);
        var p = _rectTransform.ScreenPosition;
        var halfHeight = _rectTransform.ScreenScale.Y * _rectTransform.Rect.Height * 0.5f;
        var size = hint!.Rect.Size();
        var above = p.Y > band.Centre.Y;
        float y;
        float cy;
        if (above)
        {
            hint.Pivot = new Vector2(0.5f, 1);
            y = p.Y - halfHeight;
            cy = band.HalfRangeY(size.Y);
        }
        else
        {
            hint.Pivot = new Vector2(0.5f, 0);
            y = p.Y + halfHeight;
            cy = band.HalfRangeYStanding(size.Y);
        }

        var cx = band.HalfRangeX(size.X);
        hint.ScreenPosition = new Vector2(BorderBand.Clamp(p.X, band.Centre.X, cx), BorderBand.Clamp(y, band.Centre.Y, cy));
    }
}

/// <summary>
/// Keeps a tooltip inside the border horizontally when enabled, and pins its arrow every frame to the x it had when
/// the component woke, so the arrow still points at the anchor while the body is shifted.
/// </summary>
public class HorizontalRestrictedTooltipPosition : Behaviour
{
    public RectTransform? tooltip;
    public RectTransform? triangleTop;
    public RectTransform? border;

    private Vector2 _arrowPosition;

    protected override void Awake()
    {
        if (triangleTop is not null)
        {
            _arrowPosition = triangleTop.ScreenPosition;
        }
    }

    protected override void OnEnable()
    {
        if (!IsAlive(border?.SceneObject) || !IsAlive(tooltip?.SceneObject) || SceneObject.Transform is not RectTransform anchor)
        {
            return;
        }

        var band = new BorderBand(border!);
        var cx = band.HalfRangeX(tooltip!.Rect.Width);
        var x = anchor.ScreenPosition.X;
        if (x < band.Centre.X - cx || x > band.Centre.X + cx)
        {
            tooltip.ScreenPosition = new Vector2(BorderBand.Clamp(x, band.Centre.X, cx), tooltip.ScreenPosition.Y);
        }
    }

    protected override void LateUpdate()
    {
        if (triangleTop is null || !IsAlive(triangleTop.SceneObject))
        {
            return;
        }

        var position = triangleTop.ScreenPosition;
        var dx = position.X - _arrowPosition.X;
        var dy = position.Y - _arrowPosition.Y;
        if (dx * dx + dy * dy >= 1e-10f)
        {
            triangleTop.ScreenPosition = new Vector2(_arrowPosition.X, position.Y);
        }
    }
}

/// <summary>Shows each arrow only while its parent's anchored position lies strictly inside the arrow's ranges.</summary>
public class TooltipTriangleConditionApplicator : Behaviour
{
    public RectTransform? parent;
    public List<TriangleCondition> triangles = [];
    public bool once;

    protected override void OnEnable() => Apply();

    protected override void LateUpdate()
    {
        if (!once)
        {
            Apply();
        }
    }

    public void Apply()
    {
        if (parent is null || !IsAlive(parent.SceneObject))
        {
            return;
        }

        var q = parent.AnchoredPosition;
        foreach (var condition in triangles)
        {
            condition.stagenode.SetActiveIfAlive(condition.xMin < q.X && q.X < condition.xMax && condition.yMin < q.Y && q.Y < condition.yMax);
        }
    }

    /// <summary>An arrow and the anchored positions of the parent at which it shows (bounds excluded).</summary>
    public sealed class TriangleCondition
    {
        public SceneObject? stagenode;
        public float xMin;
        public float xMax;
        public float yMin;
        public float yMax;
    }
}
