namespace Playhost;

/// <summary>
/// Named scenes: a scene is a builder that makes its objects, or a scene of an open asset bundle, which is looked
/// for first. A single load destroys every other scene's objects
/// (persistent ones stay), an additive load adds to them. Asynchronous loads and unloads run at the start of a later
/// update step; an immediate load runs there too, but needs no waiting. Main thread only.
/// </summary>
public static partial class SceneManager
{
    private static State Current => Host.Current.SceneManagerState;

    private static Dictionary<string, Action> Builders => Current.Builders;

    private static List<LoadedScene> Loaded => Current.Loaded;

    private static List<Action> Pending => Current.Pending;

    private static List<Action> Running => Current.Running;

    public static int SceneCount => Loaded.Count;

    /// <summary>The scenes of the build in order: index 0 is the one the host loads first.</summary>
    public static IReadOnlyList<string> BuildList => Current.BuildList;

    /// <summary>Replaces the build list; every name must be registered by the time it is loaded by index.</summary>
    public static void SetBuildList(params string[] sceneNames)
    {
        ArgumentNullException.ThrowIfNull(sceneNames);
        foreach (var name in sceneNames)
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(name, nameof(sceneNames));
        }

        Current.BuildList = [.. sceneNames];
    }

    /// <summary>Loads the build list's scene at the index, at the next update step, as <see cref="LoadScene(string, LoadSceneMode)"/> does.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The build list has no such index; nothing is loaded.</exception>
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(buildIndex, Current.BuildList.Length);
        LoadScene(Current.BuildList[buildIndex], mode);
    }

    /// <summary>The scene new objects are counted in: the last loaded, unless another was made active.</summary>
    public static SceneHandle ActiveScene
    {
        get => Current.ActiveScene;
        private set => Current.ActiveScene = value;
    }

    public static SceneHandle GetSceneAt(int index) => Loaded[index].Handle;

    public static bool Exists(string name) => AssetBundle.FindScene(name) is not null || Builders.ContainsKey(name);

    /// <exception cref="InvalidOperationException">A scene is already registered under the name.</exception>
    public static void Register(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(build);
        if (!Builders.TryAdd(name, build))
        {
            throw new InvalidOperationException($"A scene is already registered as '{name}'.");
        }
    }

    public static bool Unregister(string name) => Builders.Remove(name);

    /// <summary>
    /// Loads at the next update step, or, while the operation's activation is not allowed, at the first update step
    /// after it is allowed again.
    /// </summary>
    /// <exception cref="ArgumentException">No scene is registered under the name; nothing is loaded.</exception>
    public static SceneLoadOperation LoadSceneAsync(string sceneName, LoadSceneMode mode)
    {
        var build = Find(sceneName);
        var operation = new SceneLoadOperation();
        Pending.Add(Step);
        return operation;

        void Step()
        {
            if (!operation.AllowSceneActivation)
            {
                operation.Progress = SceneLoadOperation.ReadyProgress;
                Pending.Add(Step);
                return;
            }

            try
            {
                Load(sceneName, build, mode);
            }
            finally
            {
                operation.Progress = 1;
                operation.Complete();
            }
        }
    }

    /// <summary>Loads at the next update step; an unknown name is written to the log and loads nothing.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode)
    {
        if (TryFind(sceneName) is { } build)
        {
            Pending.Add(() => Load(sceneName, build, mode));
        }
    }

    public static AsyncOperation UnloadSceneAsync(SceneHandle scene)
    {
        var operation = new AsyncOperation();
        Pending.Add(() =>
        {
            try
            {
                Unload(scene);
            }
            finally
            {
                operation.Complete();
            }
        });
        return operation;
    }

    /// <summary>Real seconds since the scene was loaded; 0 for a scene that is not loaded.</summary>
    public static float TimeSinceLoaded(SceneHandle scene)
    {
        var index = IndexOf(scene);
        return index < 0 ? 0 : Time.RealtimeSinceStartup - Loaded[index].LoadedAt;
    }

    public static bool SetActiveScene(SceneHandle scene)
    {
        if (IndexOf(scene) < 0)
        {
            return false;
        }

        ActiveScene = scene;
        return true;
    }

    public static void ClearRegistrations()
    {
        Builders.Clear();
        Current.BuildList = [];
    }

    internal static void RunPending()
    {
        if (Pending.Count == 0)
        {
            return;
        }

        Running.AddRange(Pending);
        Pending.Clear();
        try
        {
            foreach (var work in Running)
            {
                try
                {
                    work();
                }
                catch (Exception e)
                {
                    PlayhostLog.LogException(e);
                }
            }
        }
        finally
        {
            Running.Clear();
        }
    }

    /// <exception cref="ArgumentException">No open bundle holds the scene and no builder is registered for it.</exception>
    /// <exception cref="InvalidDataException">The bundle's scene does not read; nothing is loaded.</exception>
    private static Action Find(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        if (AssetBundle.FindScene(sceneName) is { } bundle)
        {
            // Read whole before the load is queued, so a malformed scene fails its caller and changes nothing.
            return bundle.ReadScene(sceneName).Build;
        }

        return Builders.TryGetValue(sceneName, out var build)
            ? build
            : throw new ArgumentException($"Scene '{sceneName}' couldn't be loaded: it is not registered.", nameof(sceneName));
    }

    /// <summary>The scene's builder, or null after the reason is written to the log.</summary>
    private static Action? TryFind(string? sceneName)
    {
        try
        {
            return Find(sceneName ?? string.Empty);
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or ObjectDisposedException)
        {
            PlayhostLog.LogError(e is ArgumentException ? $"Scene '{sceneName}' couldn't be loaded: it is not registered." : e.Message);
            return null;
        }
    }

    private static void Load(string name, Action build, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            Scene.LoadNewScene();
            Loaded.Clear();
            Time.SceneLoaded();
        }

        var handle = new SceneHandle(++Current.NextId, name);
        var scene = new LoadedScene(handle);
        Loaded.Add(scene);
        PublishLoaded();
        if (mode == LoadSceneMode.Single || !ActiveScene.IsValid)
        {
            ActiveScene = handle;
        }

        var before = Scene.Objects.Count;
        build();
        for (var i = before; i < Scene.Objects.Count; i++)
        {
            var made = Scene.Objects[i];
            if (made.Transform.Parent is null && !made.IsPersistent)
            {
                scene.Roots.Add(made);
            }
        }

        RaiseSceneLoaded(handle, mode);
    }

    private static void Unload(SceneHandle scene)
    {
        var index = IndexOf(scene);
        if (index < 0)
        {
            throw new ArgumentException($"Scene {scene} is not loaded.", nameof(scene));
        }

        foreach (var root in Loaded[index].Roots)
        {
            PlayhostObject.Destroy(root);
        }

        Loaded.RemoveAt(index);
        PublishLoaded();
        if (ActiveScene == scene)
        {
            ActiveScene = Loaded.Count > 0 ? Loaded[^1].Handle : default;
        }
    }

    private static int IndexOf(SceneHandle scene)
    {
        for (var i = 0; i < Loaded.Count; i++)
        {
            if (Loaded[i].Handle == scene)
            {
                return i;
            }
        }

        return -1;
    }

    internal sealed class LoadedScene(SceneHandle handle)
    {
        public SceneHandle Handle { get; } = handle;

        public List<SceneObject> Roots { get; } = [];

        public float LoadedAt { get; } = Time.RealtimeSinceStartup;
    }

    /// <summary>The scenes, registrations and waiting loads of one host.</summary>
    internal sealed class State
    {
        public readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);
        public readonly List<LoadedScene> Loaded = [];
        public readonly List<Action> Pending = [];
        public readonly List<Action> Running = [];
        public int NextId;
        public string[] BuildList = [];
        public SceneHandle ActiveScene;
        public volatile int[] LoadedIds = [];
        public Action<SceneHandle, LoadSceneMode>? SceneLoaded;
    }
}
