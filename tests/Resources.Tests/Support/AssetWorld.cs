using Playhost;
using TQ.Common.Responses;
using TQ.ResourceSystem;
using TQ.ResourceSystem.ResourceProviders.ResourceFolderResourceProvider;
using EngineScenes = Playhost.SceneManager;

namespace Resources.Tests.Support;

/// <summary>
/// The engine with a front and a resource-folder provider bound to it, over built-in assets of its own: the template
/// "Units/Hero" (a scene object "Hero" with a <see cref="Badge"/>), the text "Notes/Intro" and the scenes "Menu" and
/// "Arena".
/// </summary>
internal sealed class AssetWorld : IDisposable
{
    public const string Hero = "Units/Hero";
    public const string Intro = "Notes/Intro";

    public AssetWorld(int maxAssetsLoadingsCount = 20, bool allowUsingAssetPaths = true)
    {
        EngineScenes.ClearRegistrations();
        Templates.Register(Hero, static () =>
        {
            var hero = new SceneObject("Hero");
            hero.AddComponent<Badge>();
            return hero;
        });
        TextResources.Add(Intro + ".txt", "Once upon a time");
        EngineScenes.Register("Menu", static () => _ = new SceneObject("menu object"));
        EngineScenes.Register("Arena", static () => _ = new SceneObject("arena object"));
        Provider = new ResourceFolderResourceProvider(maxAssetsLoadingsCount, allowUsingAssetPaths);
        Front.Bind(Provider);
    }

    public Engine Engine { get; } = new();

    public ResourceSystem Front { get; } = new();

    public ResourceFolderResourceProvider Provider { get; }

    public ResourceFolderAssetMemoryCache Cache => (ResourceFolderAssetMemoryCache)Provider.AssetMemoryCache;

    /// <summary>Steps frames until the answer comes (the front starts loads on its own thread).</summary>
    public static T Await<T>(Func<T?> answer) where T : class
    {
        T? seen = null;
        Engine.RunUntil(() => (seen = answer()) is not null);
        return seen!;
    }

    /// <summary>Steps frames until the response comes and gives it.</summary>
    public static TResponse Await<TResponse>(Action<Action<TResponse>> start) where TResponse : SimpleResponse
    {
        TResponse? response = null;
        start(r => response = r);
        return Await(() => response);
    }

    public void Dispose()
    {
        Front.Dispose();
        EngineScenes.ClearRegistrations();
        // The text stays: worlds of tests running side by side add the same one, and one that ends must not take it
        // from the others.
        Engine.Dispose();
    }
}

/// <summary>The component of the "Units/Hero" template.</summary>
public sealed class Badge : Behaviour
{
}

/// <summary>A component no template has.</summary>
public sealed class Missing : Behaviour
{
}
