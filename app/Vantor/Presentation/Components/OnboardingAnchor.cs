using Deduz;
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using Vantor.Context;
using Vantor.Services;

namespace Vantor.Presentation.Components;

/// <summary>What a scene anchor needs of the battle scene's descriptor: the camera the scene is seen through.</summary>
public interface IBattleSceneCamera
{
    Camera? SceneCamera { get; }
}

/// <summary>
/// A place a tutorial can point at, registered under its prefix and id with the topmost onboarding service of the
/// root kernel while it is enabled; it registers again whenever its bound id changes. Made where no tutorial runs,
/// it switches its own object off and never registers. Showing a hint activates its frame and, for a text that
/// is not empty, its tooltip, whose view model gets the text as "tooltip/loc-key".
/// </summary>
public abstract class OnboardingAnchorBase : Behaviour, ISubscriber, IOnboardingAnchor
{
    public string idPrefix = string.Empty;

    /// <summary>A view-model text, or a constant as the binding's fallback when it is bound to nothing.</summary>
    public StringBinding id = new();

    public SceneObject? frame;
    public TooltipWidget? tooltip;
    public List<Graphic> mask = [];
    public ViewModelBase? viewModel;
    public Sprite? maskSprite;

    private IDisposable? _subscription;
    private IDisposable? _registration;
    private IOnboardingAnchorRegistry? _registry;

    /// <summary>The registry it registers with; none where no tutorial runs.</summary>
    public IOnboardingAnchorRegistry? Registry => _registry;

    /// <summary>The id it is registered under now: the prefix and the id's current value.</summary>
    public string RegisteredId => idPrefix + (id?.GetValueOrDefault() ?? string.Empty);

    public IReadOnlyList<Graphic> Mask => mask;

    public Transform Transform => SceneObject.Transform;

    public Sprite? MaskSprite => maskSprite;

    public virtual void OnChanged() => Register();

    public void Show(string? tooltipText, string? icon)
    {
        frame?.SetActive(true);
        if (viewModel is not null)
        {
            viewModel.Set(Properties.TooltipLocKeyProperty, tooltipText);
            viewModel.SetOptional(Properties.TooltipIconProperty, icon);
        }

        tooltip?.SetActive(!string.IsNullOrEmpty(tooltipText));
    }

    public void Hide()
    {
        frame?.SetActive(false);
        if (viewModel is not null)
        {
            viewModel.Set(Properties.TooltipLocKeyProperty, string.Empty);
            viewModel.SetOptional(Properties.TooltipIconProperty, string.Empty);
        }

        tooltip?.SetActive(false);
    }

    public abstract Vector2 GetScreenPosition();

    public abstract Vector2 GetSize();

    /// <summary>Anchors exist only where a tutorial runs.</summary>
    protected override void Awake()
    {
        if (!RootContext.Kernel.TryLocate<IOnboardingAnchorRegistry>(out var registry))
        {
            SceneObject.SetActive(false);
            return;
        }

        _registry = registry;
        OnCreated();
    }

    /// <summary>What the kind of anchor takes from the scene once it knows a tutorial runs.</summary>
    protected abstract void OnCreated();

    protected override void OnEnable()
    {
        if (_registry is null)
        {
            return;
        }

        if (id?.LookupProperty() is { } property)
        {
            _subscription = property.Subscribe(this);
        }

        Register();
    }

    protected override void OnDisable()
    {
        _registration?.Dispose();
        _registration = null;
        _subscription?.Dispose();
        _subscription = null;
    }

    private void Register()
    {
        _registration?.Dispose();
        _registration = _registry?.RegisterAnchor(RegisteredId, this);
    }

    /// <summary>The keys of an anchor's own view model.</summary>
    public static class Properties
    {
        public static readonly NameId TooltipLocKeyProperty = NameId.Intern("tooltip/loc-key");
        public static readonly NameId TooltipIconProperty = NameId.Intern("tooltip/icon");
    }
}

/// <summary>An anchor on an element of the two-dimensional user interface; its cut-out is the mask rectangle's size.</summary>
public sealed class OnboardingAnchor : OnboardingAnchorBase
{
    public RectTransform? maskTransform;

    private RectTransform? _rectTransform;
    private Canvas? _canvas;

    public RectTransform? MaskRect => maskTransform;

    /// <summary>The centre of its rectangle's pivot on screen; the origin without a rectangle or a canvas above it.</summary>
    public override Vector2 GetScreenPosition()
    {
        if (_rectTransform is not { } rect || !IsAlive(_canvas))
        {
            return Vector2.Zero;
        }

        var r = rect.ScreenRect;
        return new Vector2(r.X + (rect.Pivot.X * r.Width), r.Y + (rect.Pivot.Y * r.Height));
    }

    // The mask rectangle as drawn: the HUD above it may be scaled.
    public override Vector2 GetSize()
    {
        if (maskTransform is not { } rect)
        {
            return Vector2.Zero;
        }

        var r = rect.ScreenRect;
        return new Vector2(r.Width, r.Height);
    }

    protected override void OnCreated()
    {
        if (SceneObject.Transform is RectTransform rect)
        {
            _rectTransform = rect;
            _canvas = RootCanvas(rect);
        }
    }

    private static Canvas? RootCanvas(Transform start)
    {
        Canvas? root = null;
        for (var t = start; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas)
            {
                root = canvas;
            }
        }

        return root;
    }
}

/// <summary>An anchor on a scene object seen through the battle's scene camera; its cut-out is the mask size in world units.</summary>
public sealed class OnboardingAnchor2D : OnboardingAnchorBase
{
    public Vector2 maskSize;

    private Camera? _sceneCamera;

    public override Vector2 GetScreenPosition()
    {
        if (!IsAlive(_sceneCamera))
        {
            return Vector2.Zero;
        }

        var s = _sceneCamera!.WorldToScreenPoint(SceneObject.Transform.Position);
        return new Vector2(s.X, s.Y);
    }

    public override Vector2 GetSize()
    {
        if (!IsAlive(_sceneCamera))
        {
            return Vector2.Zero;
        }

        var p = SceneObject.Transform.Position;
        var low = _sceneCamera!.WorldToScreenPoint(p);
        var high = _sceneCamera.WorldToScreenPoint(new Vector3(p.X + maskSize.X, p.Y + maskSize.Y, p.Z));
        return new Vector2(MathF.Abs(high.X - low.X), MathF.Abs(high.Y - low.Y));
    }

    protected override void OnCreated() => _sceneCamera = RootContext.Kernel.RequireProperty<IBattleSceneCamera>().SceneCamera;
}

/// <summary>The tooltip an anchor switches on and off.</summary>
public sealed class TooltipWidget : Behaviour
{
    public void SetActive(bool isActive) => SceneObject.SetActive(isActive);
}
