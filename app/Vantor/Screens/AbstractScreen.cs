using Deduz;
using Playhost;
using ReactiveBindings;
using Vantor.Services;

namespace Vantor.Screens;

/// <summary>
/// The root component of every screen: receives the kernel and the screen data when attached, owns the lifetime of
/// the screen's presenters and bindings (released whenever the component is disabled) and can be locked against input.
/// </summary>
public abstract class AbstractScreen : Behaviour, IScreen
{
    private readonly DisposableCollection _lifetime = new();
    private GraphicRaycaster? _raycaster;
    private IScreenData? _screenData;

    public ILifetime Lifetime => _lifetime;

    /// <summary>
    /// The event of the screen's view that its back or cancel button raises, and so does the back key; none for a screen
    /// that stands on no other.
    /// </summary>
    public virtual NameId? BackEvent => ScreenProperties.BackId;

    /// <summary>The service kernel handed over at attach time.</summary>
    public IKernel Kernel { get; private set; } = null!;

    public virtual IScreenData? ScreenData
    {
        get => _screenData;
        set => _screenData = value;
    }

    /// <summary>Called by the screen service on a fresh, inactive copy of the screen template; the service awaits the result.</summary>
    public Task Attach(IScreenData? screenData, IKernel kernel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(kernel);
        SceneObject.SetActive(true);
        _raycaster = FindActiveRaycaster(SceneObject);
        Kernel = kernel;
        ScreenData = screenData;
        OnAttached(screenData);
        return OnAttachedAsync(screenData, token);
    }

    /// <summary>Locked, the screen's raycaster takes no hits; a screen without one is left alone.</summary>
    public void Lock(bool isLocked)
    {
        if (PlayhostObject.IsAlive(_raycaster))
        {
            _raycaster!.Enabled = !isLocked;
        }
    }

    public void Detach()
    {
        if (IsDestroyed || SceneObject.IsDestroyed)
        {
            return;
        }

        SceneObject.SetActive(false);
        OnDetached();
    }

    protected virtual void OnAttached(IScreenData? screenData)
    {
    }

    /// <summary>
    /// Binds one part of the screen for the screen's lifetime. A part that fails to bind is logged and left out, so
    /// the rest of the screen still shows and acts.
    /// </summary>
    protected T? BindPart<T>(Func<T> bind)
        where T : class, IDisposable
    {
        ArgumentNullException.ThrowIfNull(bind);
        try
        {
            var part = bind();
            Lifetime.Retain(part);
            return part;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Trace.ForType(GetType()).Exception(e);
            return null;
        }
    }

    protected virtual Task OnAttachedAsync(IScreenData? screenData, CancellationToken token) => Task.CompletedTask;

    /// <summary>Destroys the screen's object unless a derived screen keeps it.</summary>
    protected virtual void OnDetached() => PlayhostObject.Destroy(SceneObject);

    protected virtual void Disabled()
    {
    }

    protected override void OnDisable()
    {
        // The screen's disable comes before its children's: the views bound to list items let go of them first, as
        // the presenters released next empty the lists under them. A failed release is raised after everything is
        // disposed, and Disabled is then skipped.
        UnbindItems();
        _lifetime.Release();
        Disabled();
    }

    private void UnbindItems()
    {
        var bound = new List<IItemBinding>();
        SceneObject.GetComponentsInChildren(true, bound);
        foreach (var binding in bound)
        {
            binding.Unbind();
        }
    }

    private static GraphicRaycaster? FindActiveRaycaster(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }

        if (o.GetComponent<GraphicRaycaster>() is { Enabled: true } own)
        {
            return own;
        }

        foreach (var child in o.Transform.Children)
        {
            if (FindActiveRaycaster(child.SceneObject) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}

/// <summary>A part of a screen's view bound to an item of one of the screen's lists.</summary>
public interface IItemBinding
{
    /// <summary>Ends every subscription on the item; the part binds again when it is next enabled.</summary>
    void Unbind();
}

/// <summary>Keys of the events every screen may offer.</summary>
public static class ScreenProperties
{
    public static readonly NameId BackId = NameId.Intern("screen/back");
    public static readonly NameId HomeId = NameId.Intern("screen/home");
    public static readonly NameId LoadedId = NameId.Intern("screen/loaded");
}
