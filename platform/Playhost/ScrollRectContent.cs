namespace Playhost;

/// <summary>How far a scroll view's content may move past its ends.</summary>
public enum ScrollMovementType
{
    /// <summary>Anywhere: nothing clamps it.</summary>
    Unrestricted = 0,

    /// <summary>Back inside its ends (at once here: there is no spring).</summary>
    Elastic = 1,

    Clamped = 2,
}

// The least content and viewport of a scroll view: the content moves inside the viewport by the wheel or by code,
// and every move raises the value-changed event, at once when set through the position, at the end of the frame
// otherwise. Drag, inertia and clipping come with the full scroll view.
public partial class ScrollRect
{
    // Pixels a wheel notch moves the content.
    private const float WheelStep = 20;

    private RectTransform? _content;
    private Vector2 _seenContentPosition;

    /// <summary>The moving rectangle; none keeps the position a plain value.</summary>
    public RectTransform? Content
    {
        get => _content;
        set
        {
            _content = value;
            _seenContentPosition = value?.AnchoredPosition ?? default;
        }
    }

    /// <summary>The visible window; none: the scroll view's own rectangle.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>Whether the content is kept between its ends; with a content, the position is clamped only then.</summary>
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>The visible window: the viewport, or the scroll view's own rectangle.</summary>
    public RectTransform? ViewRect => Viewport ?? SceneObject.Transform as RectTransform;

    protected internal override void LateUpdate() => NotifyIfContentMoved();

    private Vector2 ContentPosition()
    {
        if (_content is null || ViewRect is not { } view)
        {
            return default;
        }

        var v = view.ScreenRect;
        var c = _content.ScreenRect;
        return new Vector2(Share(v.X - c.X, c.Width - v.Width), Share(v.Y - c.Y, c.Height - v.Height));
    }

    private void MoveContentTo(Vector2 position)
    {
        if (_content is null || ViewRect is not { } view)
        {
            return;
        }

        if (MovementType != ScrollMovementType.Unrestricted)
        {
            position = new Vector2(Math.Clamp(position.X, 0f, 1f), Math.Clamp(position.Y, 0f, 1f));
        }

        var v = view.ScreenRect;
        var c = _content.ScreenRect;
        var hiddenX = c.Width - v.Width;
        var hiddenY = c.Height - v.Height;
        var dx = Horizontal && hiddenX > 0 ? v.X - position.X * hiddenX - c.X : 0;
        var dy = Vertical && hiddenY > 0 ? v.Y - position.Y * hiddenY - c.Y : 0;
        MoveContentBy(new Vector2(dx, dy));
        NotifyIfContentMoved();
    }

    private void ScrollContent(Vector2 wheel)
    {
        if (_content is null)
        {
            return;
        }

        // A plain wheel scrolls a view that only moves sideways.
        var along = Horizontal && !Vertical ? new Vector2(wheel.Y + wheel.X, 0) : new Vector2(Horizontal ? wheel.X : 0, Vertical ? wheel.Y : 0);
        MoveContentBy(new Vector2(along.X * WheelStep, -along.Y * WheelStep));
        if (MovementType != ScrollMovementType.Unrestricted)
        {
            MoveContentTo(ContentPosition());
        }

        NotifyIfContentMoved();
    }

    // Screen pixels into the content's anchored units.
    private void MoveContentBy(Vector2 screenDelta)
    {
        if (_content is null || (screenDelta.X == 0 && screenDelta.Y == 0))
        {
            return;
        }

        var scale = _content.Parent is RectTransform parent ? parent.ScreenScale : Vector2.One;
        var p = _content.AnchoredPosition;
        _content.AnchoredPosition = new Vector2(
            p.X + (scale.X != 0 ? screenDelta.X / scale.X : 0),
            p.Y + (scale.Y != 0 ? screenDelta.Y / scale.Y : 0));
    }

    private void NotifyIfContentMoved()
    {
        if (_content is null || _content.AnchoredPosition == _seenContentPosition)
        {
            return;
        }

        _seenContentPosition = _content.AnchoredPosition;
        OnValueChanged.Invoke(ContentPosition());
    }

    private static float Share(float shown, float hidden) => hidden > 0 ? shown / hidden : 0;
}
