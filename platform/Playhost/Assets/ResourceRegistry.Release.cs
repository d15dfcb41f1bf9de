using System.Runtime.CompilerServices;

namespace Playhost;

public static partial class ResourceRegistry
{

    /// <summary>
    /// At the next update step, releases the template prototypes and the data assets loaded from text that nothing
    /// outside the engine holds any more (a later load makes them anew); assets registered in code stay. Any thread.
    /// </summary>
    /// <remarks>
    /// The engine's own holds are set aside and the collector decides what else holds each asset: a full collection,
    /// so call it where a pause is fine, as at a scene change.
    /// </remarks>
    public static AsyncOperation UnloadUnusedAssets()
    {
        lock (Pending)
        {
            // Calls before the release runs share it: one collection serves them all.
            if (Host.Current.ResourceState.Release is { } waiting)
            {
                return waiting;
            }

            var operation = Host.Current.ResourceState.Release = new AsyncOperation();
            Later(operation, () =>
            {
                lock (Pending)
                {
                    Host.Current.ResourceState.Release = null;
                }

                try
                {
                    ReleaseUnused();
                }
                finally
                {
                    operation.Complete();
                }
            });
            return operation;
        }
    }

    private static void ReleaseUnused()
    {
        var prototypes = SetPrototypesAside();
        var assets = Resources.SetReloadableAside();
        GC.Collect();
        foreach (var (address, held) in prototypes)
        {
            if (held.TryGetTarget(out var prototype))
            {
                TakeBack(address, prototype);
            }
        }

        Resources.TakeBack(assets);
    }

    // Out of line, so that no local of the caller keeps a prototype alive through the collection.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string Address, WeakReference<SceneObject> Prototype)> SetPrototypesAside()
    {
        var aside = new List<(string, WeakReference<SceneObject>)>(Prototypes.Count);
        var tree = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var (address, prototype) in Prototypes)
        {
            if (!PlayhostObject.IsAlive(prototype))
            {
                continue;
            }

            AddTree(prototype, tree);
            // Quietly: the prototype keeps its own switch and its components hear nothing.
            prototype.Transform.DetachFromParent();
            aside.Add((address, new WeakReference<SceneObject>(prototype)));
        }

        Scene.Unregister(tree);
        Prototypes.Clear();
        return aside;
    }

    private static void TakeBack(string address, SceneObject prototype)
    {
        var tree = new List<SceneObject>();
        AddTree(prototype, tree);
        foreach (var sceneObject in tree)
        {
            Scene.Register(sceneObject);
        }

        // Under the inactive holder again; its components were disabled there already and hear nothing.
        prototype.Transform.SetParent(Holder().Transform);
        Prototypes[address] = prototype;
    }

    private static void AddTree(SceneObject root, ICollection<SceneObject> tree)
    {
        tree.Add(root);
        foreach (var child in root.Transform.Children)
        {
            AddTree(child.SceneObject, tree);
        }
    }
}
