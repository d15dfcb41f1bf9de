using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>Mirrors the meta service's busy state into a screen's optional "meta/is-busy" flag.</summary>
public sealed class MetaIsBusyPresenter : SubscriberPresenter
{
    public const string IsBusyId = "meta/is-busy";

    private readonly MetaBusynessModel _metaBusynessModel;
    private readonly IMutableProperty<bool>? _isBusy;

    public MetaIsBusyPresenter(MetaBusynessModel metaBusynessModel, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(metaBusynessModel);
        ArgumentNullException.ThrowIfNull(viewModel);
        _metaBusynessModel = metaBusynessModel;
        _isBusy = viewModel.GetBoolean(NameId.Intern(IsBusyId), required: false);
        Subscribe(metaBusynessModel);
        Refresh();
    }

    protected override void Refresh()
    {
        if (_isBusy is { } isBusy)
        {
            isBusy.Value = _metaBusynessModel.MetaIsBusy;
        }
    }
}

/// <summary>Locks a screen while any popup is shown; the first popup change sets the lock.</summary>
public sealed class ScreenLockPresenter : SubscriberPresenter
{
    private readonly IPopupService _popupService;
    private readonly IScreen _screen;

    public ScreenLockPresenter(IPopupService popupService, IScreen screen)
    {
        ArgumentNullException.ThrowIfNull(popupService);
        ArgumentNullException.ThrowIfNull(screen);
        _popupService = popupService;
        _screen = screen;
        if (popupService is IReactive reactive)
        {
            Subscribe(reactive);
        }
    }

    protected override void Refresh() => _screen.Lock(_popupService.ActualPopup != PopupId.Undefined);
}

/// <summary>The screens' start logo flag.</summary>
public static class HideLogoPresenter
{
    public const string HideLogoPath = "hide-logo";

    /// <summary>Clears the view model's "hide-logo" flag, which it must have.</summary>
    public static void HideLogoPresent(IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.Set(NameId.Intern(HideLogoPath), false);
    }
}

/// <summary>A loading screen's logo flag, cleared when the screen is made.</summary>
public sealed class LoadingScreenPresenter : Behaviour
{
    public ViewModelBase? viewModel;

    private bool _created;

    // Creation work waits for the first enable, when the authored fields are in place.
    protected override void OnEnable()
    {
        if (!_created)
        {
            _created = true;
            HideLogoPresenter.HideLogoPresent(viewModel ?? throw new InvalidOperationException("The loading screen has no view model"));
        }
    }
}

/// <summary>
/// Shows the start logo for <see cref="showLogoTimeSc"/> seconds from <see cref="StartShowingLogo"/>; the logo ends
/// at that time by itself or when <see cref="WaitUntilLogoEnd"/> has waited out the rest, whichever comes first.
/// </summary>
public sealed class StartLogoPresenter : Behaviour
{
    private const string EnabledLogoKey = "set-enabled";

    public float showLogoTimeSc;
    public ViewModelBase? viewModel;

    private readonly List<Waiter> _waiters = [];
    private float _startTime;
    private float _endTime;
    private bool _start;
    private bool _endState;

    /// <summary>Game time in seconds since the application started; the frame clock unless replaced.</summary>
    public Func<float> Clock { get; set; } = static () => Time.UnscaledTime;

    public bool IsEnded => _endState;

    public void StartShowingLogo()
    {
        _start = true;
        _startTime = Clock();
        _endTime = _startTime + showLogoTimeSc;
    }

    /// <summary>Waits out the rest of the showing time in whole milliseconds, then ends the logo.</summary>
    public Task WaitUntilLogoEnd(CancellationToken token)
    {
        var now = Clock();
        var remaining = _endTime - now;
        if (remaining <= 0)
        {
            ApplyEndState();
            return Task.CompletedTask;
        }

        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled(token);
        }

        var waiter = new Waiter(now + (int)(remaining * 1000f) / 1000f, token);
        _waiters.Add(waiter);
        return waiter.Completion.Task;
    }

    private bool _created;

    // Creation work waits for the first enable, when the authored fields are in place.
    protected override void OnEnable()
    {
        if (!_created)
        {
            _created = true;
            HideLogoPresenter.HideLogoPresent(viewModel ?? throw new InvalidOperationException("The start logo has no view model"));
        }
    }

    protected override void Update()
    {
        var now = Clock();
        for (var i = _waiters.Count - 1; i >= 0; i--)
        {
            var waiter = _waiters[i];
            if (waiter.Token.IsCancellationRequested)
            {
                _waiters.RemoveAt(i);
                waiter.Completion.TrySetCanceled(waiter.Token);
            }
            else if (now >= waiter.Until)
            {
                _waiters.RemoveAt(i);
                ApplyEndState();
                waiter.Completion.TrySetResult();
            }
        }

        if (_start && !_endState && now >= _endTime)
        {
            ApplyEndState();
        }
    }

    protected override void OnDestroy()
    {
        foreach (var waiter in _waiters)
        {
            waiter.Completion.TrySetCanceled();
        }

        _waiters.Clear();
    }

    private void ApplyEndState()
    {
        if (_endState)
        {
            return;
        }

        _endState = true;
        var model = viewModel ?? throw new InvalidOperationException("The start logo has no view model");
        model.Set(NameId.Intern(EnabledLogoKey), false);
    }

    private sealed class Waiter(float until, CancellationToken token)
    {
        public float Until { get; } = until;

        public CancellationToken Token { get; } = token;

        public TaskCompletionSource Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

/// <summary>Publishes a scroll view's position (horizontal when it scrolls that way, else vertical) into a bound float.</summary>
public sealed class ScrollRectStatePresenter : Behaviour
{
    public ScrollRect? scrollRect;
    public FloatBinding? minBoundBind;

    private readonly DisposableCollection _lifetime = new();
    private bool _isHorizontal;
    private float _normalizedPosition;
    private IMutableProperty<float>? _minBoundProp;

    public ILifetime Lifetime => _lifetime;

    public float NormalizedPosition => _normalizedPosition;

    private bool _created;

    private void Create()
    {
        _created = true;
        scrollRect ??= SceneObject.GetComponent<ScrollRect>()
            ?? throw new InvalidOperationException("The scroll state has no scroll view");
        _isHorizontal = scrollRect.Horizontal;
        _minBoundProp = minBoundBind?.BoundProperty as IMutableProperty<float>
            ?? throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Unable to resolve property {0} of type {1}", minBoundBind?.Key.ToString() ?? "(none)", nameof(Single)));
    }

    protected override void OnEnable()
    {
        if (!_created)
        {
            Create();
        }

        var scroll = scrollRect!;
        Action<Vector2> changed = OnValueChanged;
        scroll.OnValueChanged.AddListener(changed);
        _lifetime.Retain(ReactiveBindings.Utils.DisposeAction.Create(() => scroll.OnValueChanged.RemoveListener(changed)));
        StartCoroutine(PublishZeroAtFrameEnd());
    }

    protected override void OnDisable() => _lifetime.Release();

    private System.Collections.IEnumerator PublishZeroAtFrameEnd()
    {
        yield return null;
        if (_minBoundProp is { } bound)
        {
            bound.Value = 0;
        }
    }

    private void OnValueChanged(Vector2 position)
    {
        _normalizedPosition = _isHorizontal ? position.X : position.Y;
        _minBoundProp!.Value = _normalizedPosition;
    }
}
