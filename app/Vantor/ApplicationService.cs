using System.Text.Json;
using Deduz;
using Playhost;
using Vantor.Context.Services;
using Vantor.Services;
using Veltrix.Domain.Model;
using ZUNO;

namespace Vantor;

/// <summary>
/// Knows the backend lobby id of this build and reloads the whole application: the application scope handed to it
/// by the start-up scene's bootstrap ends, the popups are cleared and the start-up scene is loaded again.
/// </summary>
public sealed class ApplicationService : Storey, IApplicationService
{
    public const string ConfigVersionPath = "Configs/Version";

    /// <summary>The build index of the start-up scene.</summary>
    public const int StartupSceneIndex = 0;

    private static readonly JsonSerializerOptions VersionJson = new() { IncludeFields = true };

    private readonly IResourceService _resourceService;
    private readonly IPopupService? _popupService;
    private IDisposable? _applicationScope;
    private IDisposable? _sceneScope;

    public ApplicationService(IResourceService resourceService, IPopupService? popupService)
    {
        _resourceService = resourceService ?? throw new ArgumentNullException(nameof(resourceService));
        _popupService = popupService;
    }

    /// <summary>The backend lobby id of this build; none until the mount completes.</summary>
    public LobbyId? LobbyId { get; private set; }

    /// <summary>Loads the start-up scene again; replaced by tests that have no scene list.</summary>
    public Action LoadStartupScene { get; set; } = static () => SceneManager.LoadScene(StartupSceneIndex);

    /// <summary>Stores the lifetime of what the start-up scene mounted, replacing an earlier one without ending it.</summary>
    public void SetApplicationScope(IDisposable? scope) => _applicationScope = scope;

    /// <summary>Stores the lifetime of the scene open now, which stands on the application scope.</summary>
    public void SetSceneScope(IDisposable? scope) => _sceneScope = scope;

    /// <summary>Forgets the scene's lifetime, if it is still <paramref name="scope"/>.</summary>
    public void ForgetSceneScope(IDisposable scope)
    {
        if (ReferenceEquals(_sceneScope, scope))
        {
            _sceneScope = null;
        }
    }

    /// <summary>
    /// Ends the open scene's scope and then the stored application scope, forgets them, clears the popups and loads
    /// the start-up scene. A failure of a scope's end reaches the caller with the application scope still stored, so
    /// a later call completes the reload.
    /// </summary>
    public void ReloadApplication()
    {
        // What the scene holds follows the application's services: it ends first, as leaving the scene would.
        var scene = _sceneScope;
        _sceneScope = null;
        scene?.Dispose();
        _applicationScope?.Dispose();
        _applicationScope = null;
        _popupService?.ClearAllPopups();
        LoadStartupScene();
    }

    /// <summary>Makes the publisher SDK ask for consent and agreement again, then reloads.</summary>
    public void ResetPlayerAndReload()
    {
        ZUNODidomi.Instance.Reset();
        ZUNOGDPR.Instance.ResetModule();
        ReloadApplication();
    }

    /// <exception cref="InvalidDataException">"Configs/Version" is missing or holds no lobby id.</exception>
    protected override async Task Mount(CancellationToken token)
    {
        var text = await _resourceService.LoadRequired<TextAsset>(ConfigVersionPath, token);
        if (token.IsCancellationRequested)
        {
            return;
        }

        var version = JsonSerializer.Deserialize<Foundation.Version>(text.Text, VersionJson);
        LobbyId = string.IsNullOrEmpty(version?.LobbyId)
            ? throw new InvalidDataException("'" + ConfigVersionPath + "' holds no LobbyId.")
            : new LobbyId(version.LobbyId);
    }
}
