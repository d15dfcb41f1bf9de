using Playhost;

namespace Vantor.Screens;

/// <summary>
/// A full-screen graphic that draws nothing and, while a <see cref="GestureMask"/> is alive, swallows every gesture
/// except those on its mask items and on objects tagged <see cref="BlockerIgnoreTag"/>, which get them forwarded.
/// </summary>
public class ScreenGestureBlocker : Graphic, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler,
    IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public const string BlockerIgnoreTag = "BlockerIgnore";

    public static readonly Trace Trace = Trace.WithPrefix(nameof(ScreenGestureBlocker));

    public static readonly Func<PointerEventData, bool> UnsetOnClickBeyond = static _ => true;

    public static readonly Func<PointerEventData, bool> IgnoreClickBeyond = static _ => false;

    private readonly List<RaycastResult> _raycastCache = [];
    private readonly HashSet<SceneObject> _maskItems = [];
    private GestureMask? _mask;

    // The last mask handed out: a click beyond forgets it as the current mask, yet its owner still holds it, so the
    // next SetMask must retire it too or its late disposal would undo the newer mask.
    private GestureMask? _issued;
    private SceneObject? _selectedTarget;

    /// <summary>The object chosen at the last pointer down, or none.</summary>
    public SceneObject? SelectedTarget => _selectedTarget;

    public GestureMask SetMask(IReadOnlyList<SceneObject> mask, Func<PointerEventData, bool>? unsetOnClickBeyond)
    {
        ArgumentNullException.ThrowIfNull(mask);
        _mask?.Dispose();
        _issued?.Dispose();
        _maskItems.Clear();
        foreach (var item in mask)
        {
            if (item is not null)
            {
                _maskItems.Add(item);
            }
        }

        _mask = _issued = new GestureMask(this, unsetOnClickBeyond);
        return _mask;
    }

    public GestureMask SetMask(IReadOnlyList<SceneObject> mask, bool unsetOnClickBeyond) =>
        SetMask(mask, unsetOnClickBeyond ? UnsetOnClickBeyond : IgnoreClickBeyond);

    public GestureMask SetMask(bool unsetOnClickBeyond) => SetMask([], unsetOnClickBeyond);

    public void ClearMask()
    {
        _maskItems.Clear();
        _mask = null;
    }

    protected override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ClearMask();
    }

    protected override void Collect(DrawList list, int sequence, float alpha)
    {
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _selectedTarget = null;
        try
        {
            EventSystem.RaycastAll(eventData.Position, _raycastCache);
            if (_raycastCache.Count >= 2 && ReferenceEquals(_raycastCache[0].SceneObject, SceneObject)
                && IsTarget(_raycastCache[1].SceneObject))
            {
                _selectedTarget = _raycastCache[1].SceneObject;
            }
        }
        finally
        {
            _raycastCache.Clear();
        }

        Forward(eventData, PointerEvent.Down);
    }

    public void OnPointerUp(PointerEventData eventData) => Forward(eventData, PointerEvent.Up);

    public void OnBeginDrag(PointerEventData eventData) => Forward(eventData, PointerEvent.BeginDrag);

    public void OnDrag(PointerEventData eventData) => Forward(eventData, PointerEvent.Drag);

    public void OnEndDrag(PointerEventData eventData) => Forward(eventData, PointerEvent.EndDrag);

    public void OnPointerEnter(PointerEventData eventData) => Forward(eventData, PointerEvent.Enter);

    public void OnPointerExit(PointerEventData eventData) => Forward(eventData, PointerEvent.Exit);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_selectedTarget is not null)
        {
            Forward(eventData, PointerEvent.Click);
            return;
        }

        if (_mask is null)
        {
            return;
        }

        // The blocker stays a raycast target: everything but ignored objects is swallowed until the owner disposes the mask.
        if (_mask.AnswerClickBeyond(eventData))
        {
            ClearMask();
        }
    }

    private bool IsTarget(SceneObject hit) => hit.Tag == BlockerIgnoreTag || _maskItems.Contains(hit);

    private void Forward(PointerEventData eventData, PointerEvent kind)
    {
        if (_selectedTarget is { IsDestroyed: false } target)
        {
            EventSystem.ExecuteOnly(target, eventData, kind);
        }
    }

    /// <summary>Keeps the blocker catching gestures until disposed; a replaced or disposed mask does nothing more.</summary>
    public sealed class GestureMask : IDisposable
    {
        private ScreenGestureBlocker? _gestureBlocker;
        private Func<PointerEventData, bool>? _unsetOnClickBeyond;

        internal GestureMask(ScreenGestureBlocker gestureBlocker, Func<PointerEventData, bool>? unsetOnClickBeyond)
        {
            _gestureBlocker = gestureBlocker;
            _unsetOnClickBeyond = unsetOnClickBeyond;
            gestureBlocker.RaycastTarget = true;
        }

        internal bool AnswerClickBeyond(PointerEventData eventData) => _unsetOnClickBeyond?.Invoke(eventData) ?? false;

        public void Dispose()
        {
            var blocker = _gestureBlocker;
            _gestureBlocker = null;
            _unsetOnClickBeyond = null;
            if (PlayhostObject.IsAlive(blocker))
            {
                if (ReferenceEquals(blocker!._issued, this))
                {
                    blocker._issued = null;
                }

                blocker.RaycastTarget = false;
                blocker.ClearMask();
            }
        }
    }
}

/// <summary>What a gesture blocker mask component does on a click beyond its items.</summary>
public enum OnClickBeyondAction
{
    Ignore = 0,
    Unset = 1,
    Deactivate = 2,
}

/// <summary>Configures a gesture blocker while enabled: its items stay reachable and a click beyond them is answered.</summary>
public class ScreenGestureBlockerMask : Behaviour
{
    private Func<PointerEventData, bool> _onClickBeyond = null!;
    private IDisposable? _mask;

    public ScreenGestureBlocker? GestureBlocker { get; set; }

    public bool SetOnEnable { get; set; } = true;

    public OnClickBeyondAction OnClickBeyondAction { get; set; }

    public List<SceneObject> MaskItems { get; set; } = [];

    public PlayhostEvent OnClickBeyond { get; } = new();

    protected override void Awake() => _onClickBeyond = Answer;

    protected override void OnEnable()
    {
        if (SetOnEnable)
        {
            Set();
        }
    }

    protected override void OnDisable() => Unset();

    public void Set()
    {
        Unset();
        if (PlayhostObject.IsAlive(GestureBlocker))
        {
            _mask = GestureBlocker!.SetMask(MaskItems, _onClickBeyond);
        }
    }

    public void Unset()
    {
        var mask = _mask;
        _mask = null;
        mask?.Dispose();
    }

    private bool Answer(PointerEventData eventData)
    {
        OnClickBeyond.Invoke();
        switch (OnClickBeyondAction)
        {
            case OnClickBeyondAction.Deactivate:
                // Deactivating unsets the mask through the disable callback.
                SceneObject.SetActive(false);
                return true;
            case OnClickBeyondAction.Unset:
                return true;
            default:
                return false;
        }
    }
}
