/*
 * Owns the loading overlay from loading its template to destroying its instance. Create is the way
 * in, as the constructor is private: it loads the template, instantiates it and wraps the view
 * model. Show and Hide then only write properties, while the overlay's cancel event starts a
 * switch to the meta scene and hides the overlay. The owner must call Dispose, because the
 * instance is set to outlive scene changes.
 */
using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Presentation;
using Vantor.Services;

namespace Vantor.Battle;

/// <summary>The battle scene's full-screen loading overlay, driven through three view-model keys.</summary>
public sealed class Loader : IDisposable
{
    public const string ResourcePath = "UI/Loader";
    public const string IsVisibleKey = "loader/is-visible";
    public const string IsCancellableKey = "loader/is-cancellable";
    public const string CancelKey = "loader/cancel";

    private readonly IMutableProperty<bool> _isCancellable;
    private readonly IMutableProperty<bool> _isVisible;
    private readonly ISceneService _sceneService;
    private readonly IDisposable? _cancel;

    private Loader(ISceneService sceneService, IViewModel viewModel)
    {
        _sceneService = sceneService;
        ViewModel = viewModel;
        _isVisible = viewModel.GetBoolean(NameId.Intern(IsVisibleKey), required: true)!;
        _isCancellable = viewModel.GetBoolean(NameId.Intern(IsCancellableKey), required: true)!;
        HideLogoPresenter.HideLogoPresent(viewModel);
        _cancel = viewModel.GetEvent(NameId.Intern(CancelKey), required: true)!.Subscribe(OnCancel);
    }

    public IViewModel ViewModel { get; }

    public bool IsVisible => _isVisible.Value;

    public static async Task<Loader> Create(IKernel kernel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(kernel);
        var resources = kernel.Locate<IResourceService>();
        var scenes = kernel.Locate<ISceneService>();
        var template = await resources.LoadRequired<ViewModelBase>(ResourcePath, token);
        // Checked before instantiating, so a cancellation during the load leaves no overlay object
        // behind.
        token.ThrowIfCancellationRequested();
        var instance = PlayhostObject.Instantiate(template);
        // The whole root is kept across scene loads, which is why Dispose destroys the root and
        // not just this object.
        Scene.DontDestroyOnLoad(instance.SceneObject.Transform.Root.SceneObject);
        instance.SceneObject.IsActive = true;
        return new Loader(scenes, instance);
    }

    public void Show(bool isCancellable)
    {
        // Set before the overlay becomes visible, so it does not appear with the previous call's
        // cancel state.
        _isCancellable.Value = isCancellable;
        _isVisible.Value = true;
    }

    public void Hide() => _isVisible.Value = false;

    public void Dispose()
    {
        _cancel?.Dispose();
        // The object may already have been destroyed elsewhere, and a view model that is no
        // Behaviour has no scene object to destroy.
        if (ViewModel is Behaviour behaviour && PlayhostObject.IsAlive(behaviour))
        {
            PlayhostObject.Destroy(behaviour.SceneObject.Transform.Root.SceneObject);
        }
    }

    // The overlay goes at once; the scene switch is not awaited.
    private void OnCancel()
    {
        _ = _sceneService.SwitchScene(SceneId.Meta, CancellationToken.None);
        Hide();
    }
}
