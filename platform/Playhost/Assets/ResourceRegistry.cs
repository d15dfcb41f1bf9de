namespace Playhost;

/// <summary>A text built into the application, loaded by address.</summary>
public sealed class TextAsset : DataAsset
{
    public string Text = string.Empty;
}

/// <summary>A load of the registry: done at a later update step, with the asset or null.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    public PlayhostObject? Asset { get; internal set; }

    /// <summary>0 while the load waits, 1 once it is done.</summary>
    public float Progress => IsDone ? 1 : 0;

    /// <summary>What the load failed with, if it did (a data asset that does not parse, a failing template).</summary>
    public Exception? Error { get; internal set; }
}

/// <summary>
/// One door to everything built in by address: templates (each built once as an inactive prototype that survives
/// scene changes, which the engine's instantiate clones, and a load as a
/// component type gives the prototype root's component), data assets and texts. Anything else gives nothing, as
/// does an address that is not a plain relative path. Loads finish at the next update step. Main thread only, except
/// <see cref="UnloadUnusedAssets"/>.
/// </summary>
public static partial class ResourceRegistry
{
    private static Dictionary<string, SceneObject> Prototypes => Host.Current.ResourceState.Prototypes;
    private static List<(AsyncOperation Operation, Action Work)> Pending => Host.Current.ResourceState.Pending;
    private static List<(AsyncOperation Operation, Action Work)> Running => Host.Current.ResourceState.Running;

    /// <summary>A relative path inside the content: not rooted, without "..", a backslash or NUL.</summary>
    public static bool IsSafeAddress(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Contains('\\') || address.Contains('\0') || address[0] == '/'
            || Path.IsPathRooted(address))
        {
            return false;
        }

        foreach (var part in address.Split('/'))
        {
            if (part is ".." or "." || part.Length == 0)
            {
                return false;
            }
        }

        return true;
    }

    public static ResourceRequest LoadAsync<T>(string address) where T : PlayhostObject => LoadAsync(address, typeof(T));

    /// <summary>A load of the asset at the address as <paramref name="type"/> (see <see cref="LoadNow(string, Type)"/>).</summary>
    public static ResourceRequest LoadAsync(string address, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var request = new ResourceRequest();
        Later(request, () =>
        {
            try
            {
                request.Asset = LoadNow(address, type);
            }
            catch (Exception e)
            {
                request.Error = e;
            }
            finally
            {
                request.Complete();
            }
        });
        return request;
    }

    /// <summary>The asset at the address as a <typeparamref name="T"/>, or null.</summary>
    public static T? LoadNow<T>(string address) where T : PlayhostObject => LoadNow(address, typeof(T)) as T;

    /// <summary>
    /// The asset at the address as <paramref name="type"/>, or null: a template's prototype (or its root's component
    /// of that type), a text, or a data asset. Asked as <see cref="PlayhostObject"/>, the most general asset type, a
    /// template comes first, then a ".txt" text, then a data asset that names its class.
    /// </summary>
    public static PlayhostObject? LoadNow(string address, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsSafeAddress(address))
        {
            return null;
        }

        if (Templates.Exists(address))
        {
            var prototype = Prototype(address);
            return type.IsInstanceOfType(prototype) ? prototype : ComponentOf(prototype, type);
        }

        if (type == typeof(TextAsset) || type == typeof(PlayhostObject))
        {
            var text = TextResources.Load(address + ".txt") ?? (type == typeof(TextAsset) ? TextResources.Load(address + ".json") : null);
            if (text is not null)
            {
                var asset = DataAsset.CreateInstance<TextAsset>();
                asset.Name = Path.GetFileName(address);
                asset.Text = text;
                return asset;
            }

            if (type == typeof(TextAsset))
            {
                return null;
            }
        }

        var dataType = type == typeof(PlayhostObject) ? typeof(DataAsset) : type;
        return typeof(DataAsset).IsAssignableFrom(dataType) ? Resources.Load(address, dataType) : null;
    }

    /// <summary>Whether the registry holds the asset at the address: a template's prototype or a loaded data asset.</summary>
    public static bool IsLoaded(string address) =>
        (Prototypes.TryGetValue(address, out var prototype) && PlayhostObject.IsAlive(prototype)) || Resources.IsLoaded(address);

    /// <summary>
    /// Destroys the prototypes and abandons the waiting loads of the current host as it closes: they end at once, a
    /// load with a cancellation as its error, so nothing waits for good on work that will never run.
    /// </summary>
    internal static void Close()
    {
        foreach (var prototype in Prototypes.Values)
        {
            PlayhostObject.Destroy(prototype);
        }

        Prototypes.Clear();
        PlayhostObject.Destroy(Host.Current.ResourceState.Holder);
        Host.Current.ResourceState.Holder = null;
        AbandonPending();
    }

    internal static void RunPending()
    {
        lock (Pending)
        {
            if (Pending.Count == 0)
            {
                return;
            }

            Running.AddRange(Pending);
            Pending.Clear();
        }

        try
        {
            foreach (var (_, work) in Running)
            {
                work();
            }
        }
        finally
        {
            Running.Clear();
        }
    }

    private static void Later(AsyncOperation operation, Action work)
    {
        lock (Pending)
        {
            Pending.Add((operation, work));
        }
    }

    private static void AbandonPending()
    {
        (AsyncOperation Operation, Action Work)[] abandoned;
        lock (Pending)
        {
            abandoned = [.. Pending];
            Pending.Clear();
            Host.Current.ResourceState.Release = null;
        }

        foreach (var (operation, _) in abandoned)
        {
            if (operation is ResourceRequest { IsDone: false } request)
            {
                request.Error = new OperationCanceledException("The load was abandoned: its host closed.");
            }

            operation.Complete();
        }
    }

    private static Behaviour? ComponentOf(SceneObject sceneObject, Type type)
    {
        foreach (var component in sceneObject.Components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }

        return null;
    }

    private static SceneObject Prototype(string address)
    {
        if (Prototypes.TryGetValue(address, out var held) && PlayhostObject.IsAlive(held))
        {
            return held;
        }

        var made = Templates.Instantiate(address, Holder().Transform);
        Prototypes[address] = made;
        return made;
    }

    private static SceneObject Holder()
    {
        if (!PlayhostObject.IsAlive(Host.Current.ResourceState.Holder))
        {
            // Under an inactive holder the prototype takes no frame calls, yet keeps its own switch for its clones.
            Host.Current.ResourceState.Holder = new SceneObject("Templates") { IsActive = false };
            Scene.DontDestroyOnLoad(Host.Current.ResourceState.Holder);
        }

        return Host.Current.ResourceState.Holder!;
    }

    /// <summary>This part of one host's engine state.</summary>
    internal sealed class State
    {
        public readonly Dictionary<string, SceneObject> Prototypes = new(StringComparer.Ordinal);
        public readonly List<(AsyncOperation Operation, Action Work)> Pending = [];
        public readonly List<(AsyncOperation Operation, Action Work)> Running = [];
        public SceneObject? Holder;
        public AsyncOperation? Release;
    }
}
