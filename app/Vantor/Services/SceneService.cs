using Deduz;
using Playhost;
using Vantor.Definitions;

namespace Vantor.Services;

/// <summary>Switches the client between its scenes by id, through the scene map; every switch is a single load.</summary>
public class SceneService : Storey, ISceneService
{
    public const string ConfigPath = "Configs/SceneMap";

    private readonly IResourceService _resourceService;
    private SceneMapAsset? _sceneMap;
    private SceneId _actualScene = SceneId.Unknown;

    public SceneService(IResourceService resourceService)
    {
        ArgumentNullException.ThrowIfNull(resourceService);
        _resourceService = resourceService;
    }

    public SceneId ActualScene => _actualScene;

    // Without a map no switch could ever work, so the mount fails at once.
    protected override async Task Mount(CancellationToken token) =>
        _sceneMap = await _resourceService.LoadRequired<SceneMapAsset>(ConfigPath, token);

    public virtual async Task SwitchScene(SceneId scene, CancellationToken token)
    {
        if (token.IsCancellationRequested)
        {
            return;
        }

        var name = SceneName(scene);
        await _resourceService.LoadScene(name, LoadSceneMode.Single, token);
        _actualScene = scene;
        ReleaseLeftBehind();
    }

    public virtual void SwitchSceneSync(SceneId scene)
    {
        var name = SceneName(scene);
        _resourceService.LoadSceneSync(name, LoadSceneMode.Single);
        _actualScene = scene;
    }

    // A finished single load has ended the scene before it: what that scene held (a battle's world and views) is
    // garbage now, and the player waited on the switch anyway. Left to itself the collector keeps that memory until
    // much later and its pages after; a full compacting collection here hands them back at each switch. (A sync
    // switch only asks for the load, the old scene still stands: nothing to collect yet.)
    private static void ReleaseLeftBehind()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private string SceneName(SceneId scene) =>
        (_sceneMap ?? throw new InvalidOperationException("The scene service is not mounted: it has no scene map."))[scene];
}
