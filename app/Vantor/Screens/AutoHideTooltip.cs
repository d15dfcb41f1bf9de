using System.Collections;
using Playhost;

namespace Vantor.Screens;

/// <summary>
/// A tooltip that hides itself after <see cref="Duration"/> seconds on the frame clock, or as soon as the selection
/// moves away from its buttons; hiding raises <see cref="OnClickBeyond"/>, which does what the screen wants.
/// </summary>
public class AutoHideTooltip : Selectable, IDeselectHandler
{
    private bool _isSelected;
    private bool _isOpen;
    private Coroutine? _sequence;

    /// <summary>Seconds until it hides by itself; 0 or less: never.</summary>
    public float Duration { get; set; } = 5;

    public PlayhostEvent OnClickBeyond { get; } = new();

    /// <summary>Selectables that keep it open while selected; unset at creation, every active one below it, itself included.</summary>
    public List<Selectable>? Buttons { get; set; }

    public bool IsOpen => _isOpen;

    public void Clear()
    {
        if (_sequence is not null)
        {
            StopCoroutine(_sequence);
            _sequence = null;
        }
    }

    public void OnDeselect() => _isSelected = false;

    protected override void Awake()
    {
        if (Buttons is null)
        {
            Buttons = [];
            // The tooltip's own object may still be inactive when it is created.
            Collect(SceneObject, Buttons, root: true);
        }
    }

    protected override void OnEnable()
    {
        if (Duration > 0)
        {
            Clear();
            _sequence = StartCoroutine(HideAfter(Duration));
        }

        _isSelected = true;
        _isOpen = true;
        EventSystem.SetSelectedObject(SceneObject);
    }

    protected override void OnDisable() => Clear();

    protected override void OnDestroy() => Clear();

    protected override void Update()
    {
        if (!_isOpen || _isSelected)
        {
            return;
        }

        var current = EventSystem.CurrentSelectedObject;
        foreach (var button in Buttons!)
        {
            if (PlayhostObject.IsAlive(button) && ReferenceEquals(button.SceneObject, current))
            {
                return;
            }
        }

        Hide();
    }

    private void Hide()
    {
        Clear();
        OnClickBeyond.Invoke();
        _isOpen = false;
    }

    private IEnumerator HideAfter(float seconds)
    {
        var end = Time.UnscaledTime + seconds;
        while (Time.UnscaledTime < end)
        {
            yield return null;
        }

        _sequence = null;
        Hide();
    }

    private static void Collect(SceneObject o, List<Selectable> into, bool root = false)
    {
        if (!root && !o.IsActive)
        {
            return;
        }

        if (o.GetComponent<Selectable>() is { Enabled: true } selectable)
        {
            into.Add(selectable);
        }

        foreach (var child in o.Transform.Children)
        {
            Collect(child.SceneObject, into);
        }
    }
}
