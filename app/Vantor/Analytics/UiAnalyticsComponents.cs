using Deduz;
using Playhost;
using ReactiveBindings.Bindings;
using Vantor.Context;

namespace Vantor.Analytics;

/// <summary>Base of the interface's analytics components: each finds the service on the root kernel, and does nothing without it.</summary>
public abstract class UiAnalyticsComponent : Behaviour
{
    protected static bool TryGetService(out UiAnalyticsService service) => RootContext.Kernel.TryLocate(out service!);
}

/// <summary>Announces its screen when the screen is shown.</summary>
public sealed class UiAnalyticsScreen : UiAnalyticsComponent
{
    public string screenName = string.Empty;

    protected override void OnEnable()
    {
        if (TryGetService(out var service))
        {
            service.SetScreenName(screenName);
        }
    }
}

/// <summary>Announces its popup while the popup is shown.</summary>
public sealed class UiAnalyticsPopup : UiAnalyticsComponent
{
    public string popupName = string.Empty;

    protected override void OnEnable()
    {
        if (TryGetService(out var service))
        {
            service.ShowPopupName(popupName);
        }
    }

    protected override void OnDisable()
    {
        if (TryGetService(out var service))
        {
            service.ClosePopupName();
        }
    }
}

/// <summary>Reports taps on its element: the bound or authored name (the scene object's name without one) and the badge's state.</summary>
public sealed class UiAnalyticsButtonTap : UiAnalyticsComponent, IPointerClickHandler
{
    public const string ButtonActionId = "tap";
    public const string UiNotificationStateTrue = "enabled";
    public const string UiNotificationStateFalse = "disabled";

    /// <summary>The button's notification badge, when it has one.</summary>
    public SceneObject? notification;

    /// <summary>The button's name: the bound view-model text, or the authored fallback.</summary>
    public StringBinding nameSource = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!TryGetService(out var service))
        {
            return;
        }

        var name = nameSource.GetValueOrDefault();
        if (string.IsNullOrEmpty(name))
        {
            name = SceneObject.Name;
        }

        var state = !PlayhostObject.IsAlive(notification) ? null : notification!.IsActive ? UiNotificationStateTrue : UiNotificationStateFalse;
        service.ButtonTap(name, ButtonActionId, state);
    }
}

/// <summary>Reports a slider that was moved while it was shown, when it is hidden again.</summary>
public sealed class UiAnalyticsSlider : UiAnalyticsComponent
{
    public const string SliderActionId = "slider";

    private Slider? _slider;
    private float _value;

    protected override void Awake() => _slider = SceneObject.GetComponent<Slider>();

    protected override void OnEnable()
    {
        if (_slider is not null)
        {
            _value = _slider.Value;
        }
    }

    protected override void OnDisable()
    {
        if (_slider is null || Math.Abs(_slider.Value - _value) <= UiAnalyticsService.Tolerance || !TryGetService(out var service))
        {
            return;
        }

        service.Slider(SceneObject.Name, SliderActionId, _slider.Value);
    }
}
