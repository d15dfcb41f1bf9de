namespace TQ.ResourceSystem.Extensions;

/// <summary>
/// One template referrer per lower-cased template name in the current host, shared by every instantiation of that
/// name there.
/// </summary>
public static class PrefabInstancesReferrerFactory
{
    private static Named Current => Playhost.Host.Current.Service(static () => new Named());

    private static Dictionary<string, PrefabInstancesReferrer> ReferrersByName => Current.ByName;

    /// <summary>When set, each <see cref="GetReferrer"/> first drops the disposed referrers.</summary>
    public static bool AutoClearDestroyedReferrers { get; set; }

    /// <summary>A copy of the referrers by name.</summary>
    public static IReadOnlyDictionary<string, PrefabInstancesReferrer> Referrers
    {
        get
        {
            var byName = ReferrersByName;
            lock (byName)
            {
                return new Dictionary<string, PrefabInstancesReferrer>(byName, StringComparer.Ordinal);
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

        var named = Current;
        lock (named.ByName)
        {
            if (!named.ByName.TryGetValue(name, out var referrer))
            {
                named.ByName[name] = referrer = new PrefabInstancesReferrer(name);
            }

            lockId = ++named.LockCounter;
            referrer.AddLock(lockId);
            return referrer;
        }
    }

    /// <summary>Forgets the referrers that are disposed; a later call for their names makes new ones.</summary>
    public static void ClearDisposedReferrers()
    {
        var byName = ReferrersByName;
        lock (byName)
        {
            foreach (var name in byName.Keys.ToList())
            {
                if (byName[name].IsDisposed())
                {
                    byName.Remove(name);
                }
            }
        }
    }

    /// <summary>The referrers of one host.</summary>
    private sealed class Named
    {
        public readonly Dictionary<string, PrefabInstancesReferrer> ByName = new(StringComparer.Ordinal);
        public int LockCounter;
    }
}
