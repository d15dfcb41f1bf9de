namespace Playhost;

/// <summary>Loads and unloads that finish before they return, the loaded-scene event and the loaded test.</summary>
public static partial class SceneManager
{
    // The ids of the loaded scenes, replaced whole on each change, so any thread may ask whether a scene is loaded.

    /// <summary>Raised on the main thread once a scene is loaded and built, with the mode it was loaded in.</summary>
    public static event Action<SceneHandle, LoadSceneMode>? SceneLoaded
    {
        add => Current.SceneLoaded += value;
        remove => Current.SceneLoaded -= value;
    }

    /// <summary>Whether the scene is loaded now. Any thread.</summary>
    public static bool IsLoaded(SceneHandle scene) => scene.IsValid && Array.IndexOf(Current.LoadedIds, scene.Id) >= 0;

    /// <summary>Loads and builds the scene before returning; an unknown name is written to the log and loads nothing.</summary>
    public static void LoadSceneNow(string sceneName, LoadSceneMode mode)
    {
        if (TryFind(sceneName) is { } build)
        {
            Load(sceneName!, build, mode);
        }
    }

    /// <summary>Unloads the scene before returning: its objects are destroyed. False for a scene that is not loaded.</summary>
    public static bool UnloadSceneNow(SceneHandle scene)
    {
        if (IndexOf(scene) < 0)
        {
            return false;
        }

        Unload(scene);
        return true;
    }

    private static void PublishLoaded()
    {
        var ids = new int[Loaded.Count];
        for (var i = 0; i < ids.Length; i++)
        {
            ids[i] = Loaded[i].Handle.Id;
        }

        Current.LoadedIds = ids;
    }

    private static void RaiseSceneLoaded(SceneHandle scene, LoadSceneMode mode)
    {
        var handlers = Current.SceneLoaded;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(scene, mode);
            }
            catch (Exception e)
            {
                PlayhostLog.LogException(e);
            }
        }
    }
}
