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

    /// <summary>What the load failed with, if it did (a data asset that does not parse, a failing template).</summary>
    public Exception? Error { get; internal set; }
}

/// <summary>
/// One door to everything built in by address: templates (each built once as an inactive prototype that survives
/// scene changes, which the engine's instantiate clones, and a load as a
/// component type gives the prototype root's component), data assets and texts. Anything else gives nothing, as
/// does an address that is not a plain relative path. Loads finish at the next update step. Main thread only.
/// </summary>
public static class ResourceRegistry
{
    private static readonly Dictionary<string, SceneObject> Prototypes = new(StringComparer.Ordinal);
    private static readonly List<(AsyncOperation Operation, Action Work)> Pending = [];
    private static readonly List<(AsyncOperation Operation, Action Work)> Running = [];
    private static SceneObject? _holder;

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

    public static ResourceRequest LoadAsync<T>(string address) where T : PlayhostObject
    {
        var request = new ResourceRequest();
        Pending.Add((request, () =>
        {
            try
            {
                request.Asset = LoadNow<T>(address);
            }
            catch (Exception e)
            {
                request.Error = e;
            }
            finally
            {
                request.Complete();
            }
        }));
        return request;
    }

    /// <summary>The asset at the address as a <typeparamref name="T"/>, or null.</summary>
    public static T? LoadNow<T>(string address) where T : PlayhostObject
    {
        if (!IsSafeAddress(address))
        {
            return null;
        }

        if (Templates.Exists(address))
        {
            var prototype = Prototype(address);
            return prototype as T ?? prototype.GetComponent<T>();
        }

        if (typeof(T) == typeof(TextAsset))
        {
            var text = TextResources.Load(address + ".txt") ?? TextResources.Load(address + ".json");
            if (text is null)
            {
                return null;
            }

            var asset = DataAsset.CreateInstance<TextAsset>();
            asset.Name = Path.GetFileName(address);
            asset.Text = text;
            return asset as T;
        }

        return typeof(DataAsset).IsAssignableFrom(typeof(T)) ? Resources.Load(address, typeof(T)) as T : null;
    }

    /// <summary>Finishes at the next update step.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var operation = new AsyncOperation();
        Pending.Add((operation, operation.Complete));
        return operation;
    }

    /// <summary>
    /// Forgets the prototypes and abandons the waiting loads: they end at once, a load with a cancellation as its
    /// error, so nothing waits for good on work that will never run.
    /// </summary>
    public static void Reset()
    {
        foreach (var prototype in Prototypes.Values)
        {
            PlayhostObject.Destroy(prototype);
        }

        Prototypes.Clear();
        PlayhostObject.Destroy(_holder);
        _holder = null;
        var abandoned = Pending.ToArray();
        Pending.Clear();
        foreach (var (operation, _) in abandoned)
        {
            if (operation is ResourceRequest { IsDone: false } request)
            {
                request.Error = new OperationCanceledException("The load was abandoned by a reset of the resources.");
            }

            operation.Complete();
        }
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

    private static SceneObject Prototype(string address)
    {
        if (Prototypes.TryGetValue(address, out var held) && PlayhostObject.IsAlive(held))
        {
            return held;
        }

        if (!PlayhostObject.IsAlive(_holder))
        {
            // Under an inactive holder the prototype takes no frame calls, yet keeps its own switch for its clones.
            _holder = new SceneObject("Templates") { IsActive = false };
            Scene.DontDestroyOnLoad(_holder);
        }

        var made = Templates.Instantiate(address, _holder!.Transform);
        Prototypes[address] = made;
        return made;
    }
}
