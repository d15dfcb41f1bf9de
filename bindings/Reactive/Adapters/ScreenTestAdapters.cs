using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Adapters;
using ReactiveBindings.Bindings;

namespace Reactive.Adapters;

/// <summary>
/// Whether the target graphic is on top at its own place: a pointer cast at the screen point of its pivot finds its
/// object first. It follows nothing: its value is worked out afresh at every read.
/// </summary>
public class RaycastAdapter : Adapter, IProperty<bool>
{
    [JsonInclude, JsonPropertyName("targetObject")] internal Graphic? _targetObject;

    private readonly List<RaycastResult> _hits = new(1);

    public RaycastAdapter()
        : base(PropertyType.Boolean)
    {
    }

    [JsonIgnore]
    public Graphic? TargetObject { get => _targetObject; set => _targetObject = value; }

    [JsonIgnore]
    public bool Value => Evaluate();

    public bool Evaluate()
    {
        if (!IsAlive(_targetObject) || _targetObject!.SceneObject.Transform is not RectTransform rect)
        {
            return false;
        }

        var r = rect.ScreenRect;
        var point = new Vector2(r.X + r.Width * rect.Pivot.X, r.Y + r.Height * rect.Pivot.Y);
        _hits.Clear();
        try
        {
            EventSystem.RaycastAll(point, _hits);
            return _hits.Count > 0 && ReferenceEquals(_hits[0].SceneObject, _targetObject.SceneObject);
        }
        finally
        {
            _hits.Clear();
        }
    }

    public override bool CheckChanges() => false;

    protected override void Bind()
    {
    }
}

/// <summary>
/// Whether the component's rectangle overlaps, along x, the scroll view's viewport widened on each side by
/// <see cref="ViewPortHideOffsetPercent"/> of its width. Both rectangles are taken once, at the first enable, in
/// their own units, and placed on screen by their current transforms at each evaluation; the bound
/// <see cref="MinBound"/> only switches it (−1, or unbound: false) and wakes it when it changes.
/// </summary>
public class ScrollRectIsInVisibleBoundsAdapter : BooleanPropertyAdapter
{
    [JsonInclude, JsonPropertyName("minBound")] internal FloatBinding? _minBound;
    [JsonInclude, JsonPropertyName("scrollRect")] internal ScrollRect? _scrollRect;
    [JsonInclude, JsonPropertyName("viewPortHideOffsetPercent")] internal float _viewPortHideOffsetPercent = 0.2f;

    private bool _cached;
    private RectTransform? _viewport;
    private Rect _viewportRect;
    private Rect _ownRect;

    [JsonIgnore]
    public FloatBinding? MinBound { get => _minBound; set => _minBound = value; }

    [JsonIgnore]
    public ScrollRect? ScrollView { get => _scrollRect; set => _scrollRect = value; }

    [JsonIgnore]
    public float ViewPortHideOffsetPercent { get => _viewPortHideOffsetPercent; set => _viewPortHideOffsetPercent = value; }

    public override bool Evaluate()
    {
        var m = _minBound?.BoundProperty?.Value ?? -1;
        if (m == -1 || _viewport is null || SceneObject.Transform is not RectTransform own)
        {
            return false;
        }

        var p = _viewPortHideOffsetPercent;
        var viewLeft = ScreenX(_viewport, _viewportRect.X - p * _viewportRect.Width);
        var viewRight = ScreenX(_viewport, _viewportRect.XMax + p * _viewportRect.Width);
        var left = ScreenX(own, _ownRect.X);
        var right = ScreenX(own, _ownRect.XMax);
        return right >= viewLeft && left <= viewRight;
    }

    protected override void Bind()
    {
        if (!_cached)
        {
            _cached = true;
            _viewport = _scrollRect?.ViewRect;
            _viewportRect = _viewport?.Rect ?? default;
            _ownRect = SceneObject.Transform is RectTransform own ? own.Rect : default;
        }

        SubscribeTo(_minBound?.LookupProperty());
    }

    // A point of the rectangle's own units (from its pivot) on screen.
    private static float ScreenX(RectTransform rect, float local)
    {
        var screen = rect.ScreenRect;
        return screen.X + (local - rect.Rect.X) * rect.ScreenScale.X;
    }
}

/// <summary>
/// Moves its rectangle's anchors and pivot to the keyboard-open values while the on-screen keyboard shows, and back
/// to those it had when it started once it hides; it looks at every fixed step.
/// </summary>
public class TouchScreenKeyboardVisibleListener : Behaviour
{
    [JsonInclude, JsonPropertyName("keyboardOpenAnchorMin")] internal Vector2 _openAnchorMin = new(0.5f, 0.8f);
    [JsonInclude, JsonPropertyName("keyboardOpenAnchorMax")] internal Vector2 _openAnchorMax = new(0.5f, 0.8f);
    [JsonInclude, JsonPropertyName("keyboardOpenPivot")] internal Vector2 _openPivot = new(0.5f, 0.8f);

    private RectTransform? _rect;
    private bool _visible;
    private Vector2 _anchorMin;
    private Vector2 _anchorMax;
    private Vector2 _pivot;

    [JsonIgnore]
    public Vector2 KeyboardOpenAnchorMin { get => _openAnchorMin; set => _openAnchorMin = value; }

    [JsonIgnore]
    public Vector2 KeyboardOpenAnchorMax { get => _openAnchorMax; set => _openAnchorMax = value; }

    [JsonIgnore]
    public Vector2 KeyboardOpenPivot { get => _openPivot; set => _openPivot = value; }

    /// <summary>Where the keyboard's visibility is read; the device's keyboard unless replaced.</summary>
    [JsonIgnore]
    public Func<bool> IsKeyboardVisible { get; set; } = static () => TouchScreenKeyboard.Visible;

    protected override void Start()
    {
        _rect = SceneObject.Transform as RectTransform;
        _visible = IsKeyboardVisible();
        if (_rect is not null)
        {
            _anchorMin = _rect.AnchorMin;
            _anchorMax = _rect.AnchorMax;
            _pivot = _rect.Pivot;
        }
    }

    protected override void FixedUpdate()
    {
        var visible = IsKeyboardVisible();
        if (visible == _visible || _rect is null)
        {
            return;
        }

        _visible = visible;
        _rect.AnchorMin = visible ? _openAnchorMin : _anchorMin;
        _rect.AnchorMax = visible ? _openAnchorMax : _anchorMax;
        _rect.Pivot = visible ? _openPivot : _pivot;
    }
}
