using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Adapters;
using ReactiveBindings.Bindings;

namespace Reactive.Adapters.Ratio;

/// <summary>
/// A test on a projected point: x and y in viewport shares or, in screen space, pixels, and whether the point lies
/// in front of the camera. The screen size is the one seen when the adapter was last bound.
/// </summary>
public abstract class ProjectionAdapter<T> : PropertyAdapter<T>
{
    [JsonInclude, JsonPropertyName("x")] internal FloatBinding? _x;
    [JsonInclude, JsonPropertyName("y")] internal FloatBinding? _y;
    [JsonInclude, JsonPropertyName("frontOfCamera")] internal BooleanBinding? _frontOfCamera;
    [JsonInclude, JsonPropertyName("isScreenSpace")] internal bool _isScreenSpace;

    private Vector2 _screenSizeCached;

    protected ProjectionAdapter(PropertyType resultType, IEqualityComparer<T> comparer)
        : base(resultType, comparer)
    {
    }

    [JsonIgnore]
    public FloatBinding? X { get => _x; set => _x = value; }

    [JsonIgnore]
    public FloatBinding? Y { get => _y; set => _y = value; }

    [JsonIgnore]
    public BooleanBinding? FrontOfCamera { get => _frontOfCamera; set => _frontOfCamera = value; }

    [JsonIgnore]
    public bool IsScreenSpace { get => _isScreenSpace; set => _isScreenSpace = value; }

    private protected Vector2 ScreenSize => _screenSizeCached;

    private protected float XValue => _x?.GetValueOrDefault(0) ?? 0;

    private protected float YValue => _y?.GetValueOrDefault(0) ?? 0;

    private protected bool InFront => _frontOfCamera?.GetValueOrDefault(false) ?? false;

    protected override void Bind()
    {
        SubscribeTo(_x?.LookupProperty());
        SubscribeTo(_y?.LookupProperty());
        SubscribeTo(_frontOfCamera?.LookupProperty());
        _screenSizeCached = new Vector2(Screen.Width, Screen.Height);
    }
}
