using Playhost;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;

namespace TQ.ResourceSystem.Extensions;

/// <summary>
/// The holder of a template: it records the instances made from it and stays undisposed while an instantiation is
/// pending (each holds a lock id) or any of its instances lives.
/// </summary>
public sealed class PrefabInstancesReferrer : IReferrer
{
    private readonly List<SceneObject> _prefabInstances = [];
    private readonly List<int> _lockIds = [];
    private readonly Lock _lock = new();

    public PrefabInstancesReferrer(string prefabName) => PrefabName = prefabName ?? throw new ArgumentNullException(nameof(prefabName));

    /// <summary>When set, recording an instance first drops the destroyed ones.</summary>
    public static bool AutoClearDestroyedInstances { get; set; }

    /// <summary>The template's key, lower-cased.</summary>
    public string PrefabName { get; }

    /// <summary>A copy of the instances, in the order made (destroyed ones stay until cleared).</summary>
    public IReadOnlyList<SceneObject> PrefabInstances
    {
        get
        {
            lock (_lock)
            {
                return [.. _prefabInstances];
            }
        }
    }

    /// <summary>A copy of the lock ids of the pending instantiations.</summary>
    public IReadOnlyList<int> LockIds
    {
        get
        {
            lock (_lock)
            {
                return [.. _lockIds];
            }
        }
    }

    public void AddLock(int lockId)
    {
        lock (_lock)
        {
            _lockIds.Add(lockId);
        }
    }

    /// <summary>Ends a pending instantiation; an id not held changes nothing.</summary>
    public void Unlock(int lockId)
    {
        lock (_lock)
        {
            _lockIds.Remove(lockId);
        }
    }

    /// <summary>Records the instance made for the pending instantiation, which ends.</summary>
    public void AddInstance(SceneObject instance, int lockId)
    {
        ArgumentNullException.ThrowIfNull(instance);
        lock (_lock)
        {
            if (AutoClearDestroyedInstances)
            {
                ClearDestroyedInstances();
            }

            _prefabInstances.Add(instance);
            _lockIds.Remove(lockId);
        }
    }

    public void ClearDestroyedInstances()
    {
        lock (_lock)
        {
            for (var i = _prefabInstances.Count - 1; i >= 0; i--)
            {
                if (GameObjectReferrer.IsDestroyed(_prefabInstances[i]))
                {
                    _prefabInstances.RemoveAt(i);
                }
            }
        }
    }

    public bool IsDisposed()
    {
        lock (_lock)
        {
            if (_lockIds.Count > 0)
            {
                return false;
            }

            foreach (var instance in _prefabInstances)
            {
                if (!GameObjectReferrer.IsDestroyed(instance))
                {
                    return false;
                }
            }

            return true;
        }
    }

    public override string ToString() => "instances of '" + PrefabName + "'";
}
