using System.Text.Json.Serialization;

namespace Playhost;

/// <summary>
/// What a rectangle asks of the layout group that holds it, per axis: a minimum, a preferred and a flexible size. A
/// value below 0 asks nothing; among the elements of one object the highest <see cref="LayoutPriority"/> that asks
/// wins (the largest value among equals).
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    int LayoutPriority { get; }

    /// <summary>Called before the widths are read, children first.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Called before the heights are read, after the widths are set, children first.</summary>
    void CalculateLayoutInputVertical();
}

/// <summary>A component that can take its rectangle out of its parent's layout.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>
/// Authored sizes for the layout group of the parent, or the rectangle taken out of that layout. Every change
/// marks the parent's layout for the frame's layout pass.
/// </summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    private float _minWidth = -1;
    private float _minHeight = -1;
    private float _preferredWidth = -1;
    private float _preferredHeight = -1;
    private float _flexibleWidth = -1;
    private float _flexibleHeight = -1;
    private int _layoutPriority = 1;

    /// <summary>True: the parent's layout group neither places nor counts this rectangle.</summary>
    [JsonInclude]
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => Set(ref _ignoreLayout, value);
    }

    [JsonInclude]
    public float MinWidth
    {
        get => _minWidth;
        set => Set(ref _minWidth, value);
    }

    [JsonInclude]
    public float MinHeight
    {
        get => _minHeight;
        set => Set(ref _minHeight, value);
    }

    [JsonInclude]
    public float PreferredWidth
    {
        get => _preferredWidth;
        set => Set(ref _preferredWidth, value);
    }

    [JsonInclude]
    public float PreferredHeight
    {
        get => _preferredHeight;
        set => Set(ref _preferredHeight, value);
    }

    [JsonInclude]
    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set => Set(ref _flexibleWidth, value);
    }

    [JsonInclude]
    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set => Set(ref _flexibleHeight, value);
    }

    [JsonInclude]
    public int LayoutPriority
    {
        get => _layoutPriority;
        set => Set(ref _layoutPriority, value);
    }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected internal override void OnEnable() => MarkParent();

    protected internal override void OnDisable() => MarkParent();

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        MarkParent();
    }

    private void MarkParent()
    {
        if (!IsDestroyed && SceneObject.Transform is RectTransform rect)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rect);
        }
    }
}

/// <summary>The sizes the layout elements of a rectangle's object ask for, as a layout group reads them.</summary>
public static class LayoutUtility
{
    [ThreadStatic]
    private static List<ILayoutElement>? _elements;

    // Scratch of the calling thread: hosts on other threads gather their own.
    private static List<ILayoutElement> Elements => _elements ??= [];

    public static float GetMinSize(RectTransform rect, RectTransform.Axis axis) =>
        axis == RectTransform.Axis.Horizontal ? GetMinWidth(rect) : GetMinHeight(rect);

    /// <summary>Never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rect, RectTransform.Axis axis) =>
        axis == RectTransform.Axis.Horizontal ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, RectTransform.Axis axis) =>
        axis == RectTransform.Axis.Horizontal ? Get(rect, static e => e.FlexibleWidth) : Get(rect, static e => e.FlexibleHeight);

    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.MinWidth);

    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.MinHeight);

    public static float GetPreferredWidth(RectTransform rect) => Math.Max(GetMinWidth(rect), Get(rect, static e => e.PreferredWidth));

    public static float GetPreferredHeight(RectTransform rect) => Math.Max(GetMinHeight(rect), Get(rect, static e => e.PreferredHeight));

    /// <summary>Whether an enabled component of the rectangle's object takes it out of layout.</summary>
    public static bool IsIgnored(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutIgnorer { IgnoreLayout: true } && components[i].IsEnabled)
            {
                return true;
            }
        }

        return false;
    }

    // The highest priority that asks anything wins; 0 when none asks.
    private static float Get(RectTransform rect, Func<ILayoutElement, float> read)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var components = rect.SceneObject.Components;
        var best = 0f;
        var bestPriority = int.MinValue;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || !components[i].IsEnabled)
            {
                continue;
            }

            var value = read(element);
            if (value < 0)
            {
                continue;
            }

            var priority = element.LayoutPriority;
            if (priority > bestPriority)
            {
                best = value;
                bestPriority = priority;
            }
            else if (priority == bestPriority && value > best)
            {
                best = value;
            }
        }

        return best;
    }

    internal static void CalculateInputs(RectTransform rect, bool vertical)
    {
        Elements.Clear();
        rect.SceneObject.GetComponents(Elements);
        try
        {
            foreach (var element in Elements)
            {
                // Groups are told by the rebuild itself, children before parents.
                if (element is LayoutGroup || element is not Behaviour { IsEnabled: true })
                {
                    continue;
                }

                if (vertical)
                {
                    element.CalculateLayoutInputVertical();
                }
                else
                {
                    element.CalculateLayoutInputHorizontal();
                }
            }
        }
        finally
        {
            Elements.Clear();
        }
    }
}
