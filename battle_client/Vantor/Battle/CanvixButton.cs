using Playhost;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using Vantor.Foundation;

namespace Vantor.Battle;

/// <summary>
/// An invisible graphic that presses a battle button of the local player's input in every frame it is held, by the
/// first pointer down on it; while the bound flag is false it takes no pointer hits.
/// </summary>
public sealed class CanvixButton : Graphic, IPointerDownHandler, IPointerUpHandler, ISubscriber
{
    public const int InvalidPointer = int.MinValue;

    public PlayerInput? playerInput;
    public ButtonTypes buttonType = ButtonTypes.None;
    public BooleanBinding? isActive;

    private IDisposable? _subscription;
    private int _pointerId = InvalidPointer;

    public bool IsPressing { get; private set; }

    public void OnChanged() => RaycastTarget = isActive?.GetValueOrDefault(true) ?? true;

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (_pointerId != InvalidPointer)
        {
            return;
        }

        _pointerId = eventData.PointerId;
        IsPressing = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.PointerId != _pointerId)
        {
            return;
        }

        _pointerId = InvalidPointer;
        IsPressing = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _subscription = isActive?.LookupProperty()?.Subscribe(this);
        OnChanged();
    }

    protected override void OnDisable()
    {
        _subscription?.Dispose();
        _subscription = null;
        base.OnDisable();
    }

    protected override void Update()
    {
        if (IsPressing)
        {
            playerInput?.PressButton(buttonType);
        }
    }

    // Nothing is drawn: the button only takes pointer hits.
    protected override void Collect(DrawList list, int sequence, float alpha)
    {
    }
}
