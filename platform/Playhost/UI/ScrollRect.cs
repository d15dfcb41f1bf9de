using System.Text.Json.Serialization;

namespace Playhost;

/// <summary>How far a scroll view's content may move past its ends.</summary>
public enum ScrollMovementType
{
    /// <summary>Anywhere: nothing clamps it.</summary>
    Unrestricted = 0,

    /// <summary>Past its ends while dragged, against a growing pull, then back inside by a spring.</summary>
    Elastic = 1,

    /// <summary>Never past its ends.</summary>
    Clamped = 2,
}

/// <summary>
/// A scrolling viewport. With a <see cref="Content"/>, the content moves inside the visible window (the
/// <see cref="Viewport"/>, or the scroll view's own rectangle) along the axes it scrolls: dragged by the first
/// pointer, by the wheel (<see cref="ScrollSensitivity"/> pixels a notch) or by code; let go, it glides on at the
/// velocity of the drag, slowed by <see cref="DecelerationRate"/> (the share of speed left after a second), and an
/// elastic content springs back inside its ends over about <see cref="Elasticity"/> seconds. A content smaller than
/// the window counts as the window's size, pinned by its pivot. The position runs from 0 to 1 on each axis (0 left
/// and bottom); every move raises <see cref="OnValueChanged"/> once: at once when the scroll view moved it, at the
/// end of the frame when other code did. Without a content the position is a plain value. What lies below the
/// scroll view is drawn and hit only inside the window.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ICanvasClipper
{
    private RectTransform? _content;
    private Vector2 _seenContentPosition;
    private Vector2 _normalizedPosition;
    private Vector2 _velocity;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    private bool _dragging;

    public PlayhostEvent<Vector2> OnValueChanged { get; } = new();

    [JsonInclude]
    public bool Horizontal { get; set; }

    [JsonInclude]
    public bool Vertical { get; set; } = true;

    /// <summary>The moving rectangle; none keeps the position a plain value.</summary>
    [JsonInclude]
    public RectTransform? Content
    {
        get => _content;
        set
        {
            _content = value;
            _seenContentPosition = _previousPosition = value?.AnchoredPosition ?? default;
            _velocity = default;
        }
    }

    /// <summary>The visible window; none: the scroll view's own rectangle.</summary>
    [JsonInclude]
    public RectTransform? Viewport { get; set; }

    /// <summary>The visible window: the viewport, or the scroll view's own rectangle.</summary>
    public RectTransform? ViewRect => Viewport ?? SceneObject.Transform as RectTransform;

    [JsonInclude]
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds an elastic content takes, about, to spring back inside its ends.</summary>
    [JsonInclude]
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether a released content glides on.</summary>
    [JsonInclude]
    public bool Inertia { get; set; } = true;

    /// <summary>The share of its speed a gliding content keeps after one second, 0 to 1.</summary>
    [JsonInclude]
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Pixels a wheel notch moves the content.</summary>
    [JsonInclude]
    public float ScrollSensitivity { get; set; } = 20;

    /// <summary>The content's speed in its own units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>True while the first pointer drags the content.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Setting it clamps each axis to 0..1 (with a content: unless unrestricted), stops the glide on the axes it moves and raises <see cref="OnValueChanged"/> when it moved.</summary>
    public Vector2 NormalizedPosition
    {
        get => _content is null ? _normalizedPosition : ContentPosition();
        set
        {
            if (_content is not null)
            {
                MoveContentTo(value, Horizontal, Vertical);
                return;
            }

            var clamped = new Vector2(Math.Clamp(value.X, 0f, 1f), Math.Clamp(value.Y, 0f, 1f));
            if (clamped.Equals(_normalizedPosition))
            {
                return;
            }

            _normalizedPosition = clamped;
            OnValueChanged.Invoke(clamped);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => SetAxis(value, horizontal: true);
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => SetAxis(value, horizontal: false);
    }

    /// <summary>Stops the glide.</summary>
    public void StopMovement() => _velocity = default;

    /// <summary>A press stops the glide, so a tap holds a moving list.</summary>
    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.PointerId == 0)
        {
            _velocity = default;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.PointerId != 0 || _content is null || !IsActive)
        {
            return;
        }

        _dragging = true;
        // From the press, so the content keeps under the pointer the way it came past the drag threshold.
        _pointerStart = eventData.PressPosition;
        _contentStart = _content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_dragging || eventData.PointerId != 0 || _content is null || !IsActive)
        {
            return;
        }

        var scale = ContentScale();
        var moved = eventData.Position - _pointerStart;
        var position = _contentStart + new Vector2(Divide(moved.X, scale.X), Divide(moved.Y, scale.Y));
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic && ViewRect is { } view)
        {
            // Past its ends the content follows less and less.
            var window = view.ScreenRect;
            position.X -= RubberDelta(offset.X, Divide(window.Width, scale.X));
            position.Y -= RubberDelta(offset.Y, Divide(window.Height, scale.Y));
        }

        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.PointerId == 0)
        {
            _dragging = false;
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var wheel = eventData.ScrollDelta;
        if (_content is null)
        {
            var delta = wheel * 0.1f;
            NormalizedPosition = new Vector2(
                Horizontal ? _normalizedPosition.X + delta.X : _normalizedPosition.X,
                Vertical ? _normalizedPosition.Y + delta.Y : _normalizedPosition.Y);
            return;
        }

        // A plain wheel scrolls a view that only moves sideways; a notch down moves on towards the end.
        var along = Horizontal && !Vertical ? new Vector2(wheel.Y + wheel.X, 0) : new Vector2(Horizontal ? wheel.X : 0, Vertical ? wheel.Y : 0);
        var scale = ContentScale();
        var position = _content.AnchoredPosition
            + new Vector2(Divide(along.X * ScrollSensitivity, scale.X), Divide(-along.Y * ScrollSensitivity, scale.Y));
        if (MovementType == ScrollMovementType.Clamped)
        {
            position += CalculateOffset(position - _content.AnchoredPosition);
        }

        SetContentPosition(position);
    }

    public bool TryGetClipRect(out Rect screenRect)
    {
        if (ViewRect is { } view)
        {
            screenRect = view.ScreenRect;
            return true;
        }

        screenRect = default;
        return false;
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = default;
    }

    protected internal override void LateUpdate()
    {
        if (_content is null)
        {
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            Glide(dt);
        }

        NotifyIfContentMoved();
    }

    private void Glide(float dt)
    {
        var content = _content!;
        var offset = CalculateOffset(default);
        if (!_dragging && (offset != default || _velocity != default))
        {
            var now = content.AnchoredPosition;
            var position = now;
            position.X = GlideAxis(now.X, offset.X, ref _velocity.X, dt);
            position.Y = GlideAxis(now.Y, offset.Y, ref _velocity.Y, dt);
            if (MovementType == ScrollMovementType.Clamped)
            {
                position += CalculateOffset(position - now);
            }

            SetContentPosition(position);
        }

        if (_dragging && Inertia)
        {
            var seen = (content.AnchoredPosition - _previousPosition) * (1 / dt);
            _velocity += (seen - _velocity) * Math.Min(1, dt * 10);
        }

        _previousPosition = content.AnchoredPosition;
    }

    private float GlideAxis(float now, float offset, ref float speed, float dt)
    {
        if (MovementType == ScrollMovementType.Elastic && offset != 0)
        {
            var to = SmoothDamp(now, now + offset, ref speed, Elasticity, dt);
            if (Math.Abs(speed) < 1)
            {
                speed = 0;
            }

            return to;
        }

        if (!Inertia)
        {
            speed = 0;
            return now;
        }

        speed *= MathF.Pow(Math.Clamp(DecelerationRate, 0, 1), dt);
        if (Math.Abs(speed) < 1)
        {
            speed = 0;
        }

        return now + speed * dt;
    }

    private void SetAxis(float value, bool horizontal)
    {
        if (_content is not null)
        {
            var position = ContentPosition();
            MoveContentTo(horizontal ? new Vector2(value, position.Y) : new Vector2(position.X, value), horizontal && Horizontal, !horizontal && Vertical);
            return;
        }

        NormalizedPosition = horizontal ? new Vector2(value, _normalizedPosition.Y) : new Vector2(_normalizedPosition.X, value);
    }

    private void SetContentPosition(Vector2 position)
    {
        var content = _content!;
        var now = content.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = now.X;
        }

        if (!Vertical)
        {
            position.Y = now.Y;
        }

        if (position != now)
        {
            content.AnchoredPosition = position;
        }

        NotifyIfContentMoved();
    }

    private Vector2 ContentPosition()
    {
        if (ViewRect is not { } view)
        {
            return default;
        }

        var v = view.ScreenRect;
        var c = ContentBounds(default);
        return new Vector2(Share(v.X - c.X, c.Width - v.Width), Share(v.Y - c.Y, c.Height - v.Height));
    }

    private void MoveContentTo(Vector2 position, bool alongX, bool alongY)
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
        var c = ContentBounds(default);
        var hiddenX = c.Width - v.Width;
        var hiddenY = c.Height - v.Height;
        var dx = alongX && hiddenX > 0 ? v.X - position.X * hiddenX - c.X : 0;
        var dy = alongY && hiddenY > 0 ? v.Y - position.Y * hiddenY - c.Y : 0;
        if (alongX)
        {
            _velocity.X = 0;
        }

        if (alongY)
        {
            _velocity.Y = 0;
        }

        var scale = ContentScale();
        var p = _content.AnchoredPosition;
        if (dx != 0 || dy != 0)
        {
            _content.AnchoredPosition = new Vector2(p.X + Divide(dx, scale.X), p.Y + Divide(dy, scale.Y));
        }

        NotifyIfContentMoved();
    }

    // The content's rectangle on screen moved by delta (content units); one smaller than the window counts as the
    // window's size, pinned by its pivot.
    private Rect ContentBounds(Vector2 delta)
    {
        var content = _content!;
        var scale = ContentScale();
        var c = content.ScreenRect;
        c.X += delta.X * scale.X;
        c.Y += delta.Y * scale.Y;
        if (ViewRect is not { } view)
        {
            return c;
        }

        var v = view.ScreenRect;
        var pivot = content.Pivot;
        if (c.Width < v.Width)
        {
            c.X -= (v.Width - c.Width) * pivot.X;
            c.Width = v.Width;
        }

        if (c.Height < v.Height)
        {
            c.Y -= (v.Height - c.Height) * pivot.Y;
            c.Height = v.Height;
        }

        return c;
    }

    // How far (content units) the content moved by delta must move back to stand inside its ends.
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovementType.Unrestricted || _content is null || ViewRect is not { } view)
        {
            return default;
        }

        var v = view.ScreenRect;
        var c = ContentBounds(delta);
        var offset = default(Vector2);
        if (Horizontal)
        {
            offset.X = c.X > v.X ? v.X - c.X : c.XMax < v.XMax ? v.XMax - c.XMax : 0;
        }

        if (Vertical)
        {
            offset.Y = c.Y > v.Y ? v.Y - c.Y : c.YMax < v.YMax ? v.YMax - c.YMax : 0;
        }

        var scale = ContentScale();
        return new Vector2(Divide(offset.X, scale.X), Divide(offset.Y, scale.Y));
    }

    private Vector2 ContentScale() => _content?.Parent is RectTransform parent ? parent.ScreenScale : Vector2.One;

    private void NotifyIfContentMoved()
    {
        if (_content is null || _content.AnchoredPosition == _seenContentPosition)
        {
            return;
        }

        _seenContentPosition = _content.AnchoredPosition;
        OnValueChanged.Invoke(ContentPosition());
    }

    // The pull past an end: the further out, the less the content follows; never more than the window.
    private static float RubberDelta(float overStretching, float viewSize) => viewSize <= 0 ? 0
        : (1 - 1 / (Math.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * Math.Sign(overStretching);

    // A critically damped spring towards the target that reaches it in about smoothTime.
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2 / smoothTime;
        var x = omega * dt;
        var decay = 1 / (1 + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * decay;
        var result = target + (change + temp) * decay;

        // Never past the target.
        if ((target - current > 0) == (result > target))
        {
            result = target;
            speed = (result - target) / dt;
        }

        return result;
    }

    private static float Share(float shown, float hidden) => hidden > 0 ? shown / hidden : 0;

    private static float Divide(float value, float scale) => scale != 0 ? value / scale : 0;
}
