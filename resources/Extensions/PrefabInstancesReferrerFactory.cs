namespace TQ.ResourceSystem.Extensions;

/// <summary>One template referrer per lower-cased template name, shared by every instantiation of that name.</summary>
public static class PrefabInstancesReferrerFactory
{
    private static readonly Dictionary<string, PrefabInstancesReferrer> ReferrersByName = new(StringComparer.Ordinal);
    private static int _lockCounter;

    /// <summary>When set, each <see cref="GetReferrer"/> first drops the disposed referrers.</summary>
    public static bool AutoClearDestroyedReferrers { get; set; }

    /// <summary>A copy of the referrers by name.</summary>
    public static IReadOnlyDictionary<string, PrefabInstancesReferrer> Referrers
    {
        get
        {
            lock (ReferrersByName)
            {
                return new Dictionary<string, PrefabInstancesReferrer>(ReferrersByName, StringComparer.Ordinal);
            }
        }
    }

    /// <summary>The referrer of the name (lower-cased with invariant rules) with a new pending instantiation: its lock id.</summary>
    public static PrefabInstancesReferrer GetReferrer(string prefabName, out int lockId)
    {
        ArgumentNullException.ThrowIfNull(prefabName);
        var name = prefabName.ToLowerInvariant();
        if (AutoClearDestroyedReferrers)
        {
            ClearDisposedReferrers();
        }

        lock (ReferrersByName)
        {
            if (!ReferrersByName.TryGetValue(name, out var referrer))
            {
                ReferrersByName[name] = referrer = new PrefabInstancesReferrer(name);
            }

            lockId = ++_lockCounter;
            referrer.AddLock(lockId);
            return referrer;
        }
    }

    /// <summary>Forgets the referrers that are disposed; a later call for their names makes new ones.</summary>
    public static void ClearDisposedReferrers()
    {
        lock (ReferrersByName)
        {
            foreach (var name in ReferrersByName.Keys.ToList())
            {
                if (ReferrersByName[name].IsDisposed())
                {
                    ReferrersByName.Remove(name);
                }
            }
        }
    }
}
