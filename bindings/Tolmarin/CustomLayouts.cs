using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Utils;

namespace Tolmarin;

/// <summary>A child a custom layout lines up: it registers with the layout of its parent while it is enabled.</summary>
public interface ICustomElement
{
    /// <summary>Puts the element's pivot at this point of its parent's rectangle (from the parent's pivot).</summary>
    void SetNewPosition(float x, float y, float z);

    /// <summary>Whether its own object is active, whatever its parents.</summary>
    bool IsActive();

    Rect Rect { get; }

    /// <summary>Remembers the layout and joins it, without a layout pass.</summary>
    void AttachCustomLayout(BaseCustomLayout layout);

    SceneObject SceneObject { get; }

    int SiblingIndex { get; }
}

/// <summary>Orders elements by sibling index; none sorts first.</summary>
public sealed class SiblingComparer : IComparer<ICustomElement?>
{
    public int Compare(ICustomElement? x, ICustomElement? y)
    {
        if (ReferenceEquals(x, y))
        {
            return 0;
        }

        if (x is null)
        {
            return -1;
        }

        if (y is null)
        {
            return 1;
        }

        return x.SiblingIndex.CompareTo(y.SiblingIndex);
    }
}

/// <summary>
/// A line of element children placed by their local positions, without the engine's layout groups: elements join
/// when enabled (sorted by sibling index as they join; a later reordering is seen at the next join) and leave when
/// disabled, each time laying the line out again, so a hidden element closes its gap at once. After each pass the
/// layout tells its subscribers (a <see cref="CustomContentSizeFitter"/>, say) through a pooled dispatcher.
/// </summary>
public abstract class BaseCustomLayout : Behaviour, IReactive
{
    /// <summary>Shared by every layout.</summary>
    public static readonly SiblingComparer Comparer = new();

    [JsonInclude, JsonPropertyName("padding")] internal int _padding;
    [JsonInclude, JsonPropertyName("spacing")] internal float _spacing;
    [JsonInclude, JsonPropertyName("_layoutElementsGo")] internal List<SceneObject> _layoutElementsGo = [];

    private readonly List<ICustomElement> _layoutElements = [];
    private Dispatcher? _dispatcher;
    private bool _awake;

    /// <summary>Before the first element and, in the calculated size, after the last.</summary>
    [JsonIgnore]
    public float Padding => _padding;

    [JsonIgnore]
    public int PaddingPixels { get => _padding; set => _padding = value; }

    [JsonIgnore]
    public float Spacing { get => _spacing; set => _spacing = value; }

    /// <summary>Objects whose elements join this layout when it wakes; set after it woke, they join then.</summary>
    [JsonIgnore]
    public IReadOnlyList<SceneObject> LayoutElementObjects
    {
        get => _layoutElementsGo;
        set
        {
            _layoutElementsGo = [.. value ?? []];
            if (_awake)
            {
                AttachAuthoredElements();
            }
        }
    }

    /// <summary>The registered elements in sibling order (as of the last join).</summary>
    [JsonIgnore]
    public IReadOnlyList<ICustomElement> Elements => _layoutElements;

    [JsonIgnore]
    public Dispatcher Dispatcher => _dispatcher ??= DispatchersPool.Shared.Retain();

    public virtual IDisposable? Subscribe(ISubscriber subscriber) => Dispatcher.Subscribe(subscriber);

    /// <summary>Joins an element not yet in the list, then sorts the list by sibling index.</summary>
    public virtual void AddElement(ICustomElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (_layoutElements.Contains(element))
        {
            return;
        }

        _layoutElements.Add(element);
        _layoutElements.Sort(Comparer);
    }

    public virtual void RemoveElement(ICustomElement element) => _layoutElements.Remove(element);

    /// <summary>Subclasses place the elements, then call this to tell the subscribers.</summary>
    public virtual void UpdateLayout() => Dispatcher.Dispatch();

    /// <summary>The length of the line: twice the padding, the active elements and the spacing between them; 0 without any.</summary>
    public float CalculateSize()
    {
        var sum = 0f;
        var active = 0;
        foreach (var element in _layoutElements)
        {
            if (element.IsActive())
            {
                sum += GetElementSize(element);
                active++;
            }
        }

        return active == 0 ? 0 : 2 * Padding + sum + _spacing * (active - 1);
    }

    public abstract float GetElementSize(ICustomElement element);

    protected override void Awake()
    {
        _awake = true;
        AttachAuthoredElements();
    }

    protected override void OnDestroy()
    {
        if (_dispatcher is not null)
        {
            DispatchersPool.Shared.Release(_dispatcher, this);
            _dispatcher = null;
        }
    }

    private void AttachAuthoredElements()
    {
        foreach (var o in _layoutElementsGo)
        {
            if (IsAlive(o) && o.GetComponent<ICustomElement>() is { } element)
            {
                element.AttachCustomLayout(this);
            }
        }
    }
}

/// <summary>Elements left to right from the padding (right to left with <see cref="Direction"/> −1); inactive ones are moved to the running place too.</summary>
public class CustomHorizontalLayout : BaseCustomLayout
{
    [JsonInclude, JsonPropertyName("Direction")] internal float _direction = 1;

    /// <summary>+1 lays out towards +x, −1 towards −x.</summary>
    [JsonIgnore]
    public float Direction { get => _direction; set => _direction = value; }

    public override void UpdateLayout()
    {
        var x = Padding;
        foreach (var element in Elements)
        {
            element.SetNewPosition(x, 0, 0);
            if (element.IsActive())
            {
                x += element.Rect.Width * _direction + _direction * Spacing;
            }
        }

        base.UpdateLayout();
    }

    public override float GetElementSize(ICustomElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        return element.Rect.Width;
    }
}

/// <summary>Active elements top to bottom from the padding down; inactive ones are not moved.</summary>
public class CustomVerticalLayout : BaseCustomLayout
{
    public override void UpdateLayout()
    {
        var y = -Padding;
        foreach (var element in Elements)
        {
            if (element.IsActive())
            {
                element.SetNewPosition(0, y, 0);
                y -= element.Rect.Height + Spacing;
            }
        }

        base.UpdateLayout();
    }

    public override float GetElementSize(ICustomElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        return element.Rect.Height;
    }
}

/// <summary>An element of the custom layout on its parent; it expects to sit directly under one.</summary>
public class CustomElement : Behaviour, ICustomElement
{
    private BaseCustomLayout? _attachedLayout;

    [JsonIgnore]
    public BaseCustomLayout? AttachedLayout => _attachedLayout;

    [JsonIgnore]
    public Rect Rect => SceneObject.Transform is RectTransform rect ? rect.Rect : default;

    [JsonIgnore]
    public int SiblingIndex => SceneObject.Transform.GetSiblingIndex();

    public void SetNewPosition(float x, float y, float z)
    {
        if (SceneObject.Transform is RectTransform rect)
        {
            rect.LocalPivotPosition = new Vector2(x, y);
        }
        else
        {
            SceneObject.Transform.LocalPosition = new Vector3(x, y, z);
        }
    }

    public bool IsActive() => SceneObject.IsActive;

    public void AttachCustomLayout(BaseCustomLayout layout)
    {
        _attachedLayout = layout;
        layout?.AddElement(this);
    }

    protected override void OnEnable()
    {
        var layout = SceneObject.Transform.Parent?.SceneObject.GetComponent<BaseCustomLayout>();
        if (layout is null)
        {
            return;
        }

        _attachedLayout = layout;
        layout.AddElement(this);
        layout.UpdateLayout();
    }

    protected override void OnDisable()
    {
        if (_attachedLayout is not { IsDestroyed: false } layout)
        {
            return;
        }

        layout.RemoveElement(this);
        layout.UpdateLayout();
    }
}

/// <summary>Sizes its rectangle to the calculated length of a layout after each of its passes, along the layout's axis.</summary>
public class CustomContentSizeFitter : Behaviour, ISubscriber
{
    [JsonInclude, JsonPropertyName("layout")] internal BaseCustomLayout? _layout;

    private Subscription _subscription;

    /// <summary>Set while enabled, the fitter follows the new layout at once.</summary>
    [JsonIgnore]
    public BaseCustomLayout? Layout
    {
        get => _layout;
        set
        {
            _layout = value;
            if (IsEnabled)
            {
                OnDisable();
                OnEnable();
            }
        }
    }

    public void OnChanged()
    {
        if (_layout is null || SceneObject.Transform is not RectTransform rect)
        {
            return;
        }

        var size = _layout.CalculateSize();
        rect.SetSizeWithCurrentAnchors(_layout is CustomHorizontalLayout ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }

    protected override void OnEnable()
    {
        if (IsAlive(_layout))
        {
            _subscription.Retain(_layout, this);
        }
    }

    protected override void OnDisable() => _subscription.Release();
}
