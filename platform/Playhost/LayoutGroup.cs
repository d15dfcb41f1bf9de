namespace Playhost;

/// <summary>Four edge widths in pixels, a layout group's padding.</summary>
public sealed class RectOffset
{
    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Left { get; set; }

    public int Right { get; set; }

    public int Top { get; set; }

    public int Bottom { get; set; }

    public override string ToString() => FormattableString.Invariant($"(left {Left}, right {Right}, top {Top}, bottom {Bottom})");
}

/// <summary>
/// The least layout group: it places its active rectangle children one after another from its top-left corner,
/// inside its padding, with <see cref="Spacing"/> between them; it sizes nothing. It lays out when enabled, when its
/// padding or spacing is assigned, and at every late update.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private RectOffset _padding = new();
    private float _spacing;

    /// <summary>Assigning a record lays the group out again; changing the fields of the one assigned does not.</summary>
    public RectOffset Padding
    {
        get => _padding;
        set
        {
            _padding = value ?? new RectOffset();
            Layout();
        }
    }

    public float Spacing
    {
        get => _spacing;
        set
        {
            _spacing = value;
            Layout();
        }
    }

    /// <summary>Layouts run so far.</summary>
    public int LayoutCount { get; private set; }

    private protected abstract bool IsVertical { get; }

    /// <summary>Places the children now.</summary>
    public void Layout()
    {
        LayoutCount++;
        if (!IsEnabled || SceneObject.Transform is not RectTransform)
        {
            return;
        }

        var along = IsVertical ? _padding.Top : (float)_padding.Left;
        foreach (var child in SceneObject.Transform.Children)
        {
            if (child is not RectTransform rect || !child.SceneObject.IsActive)
            {
                continue;
            }

            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
            rect.AnchoredPosition = IsVertical ? new Vector2(_padding.Left, -along) : new Vector2(along, -_padding.Top);
            along += (IsVertical ? rect.Size.Y : rect.Size.X) + _spacing;
        }
    }

    protected internal override void OnEnable() => Layout();

    protected internal override void LateUpdate() => Layout();
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    private protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    private protected override bool IsVertical => true;
}
