using Playhost;

namespace TQ.ResourceSystem.ResourceProviders.AssetsProvider;

/// <summary>
/// One entry of an asset memory cache: the asset under its key and the holds that keep it, in the order taken. Its
/// cache calls these operations under its map lock.
/// </summary>
public sealed class CachedAssetInfo
{
    private readonly List<ReferenceInfo> _referenceInfos;

    /// <summary>An entry; without an asset it only marks the key in use (a bundle's dependency needs its bundle, not an object).</summary>
    public CachedAssetInfo(string key, PlayhostObject? asset, ReferenceInfo referenceInfo)
    {
        ArgumentNullException.ThrowIfNull(referenceInfo);
        Key = key ?? throw new ArgumentNullException(nameof(key));
        Asset = asset;
        _referenceInfos = [referenceInfo];
    }

    public string Key { get; }

    /// <summary>The cached asset, if the entry has one; a later add of an asset under the same key replaces it.</summary>
    public PlayhostObject? Asset { get; internal set; }

    public IReadOnlyList<ReferenceInfo> ReferenceInfos => _referenceInfos;

    /// <summary>
    /// Whether the given hold is the stored one: the same referrer, and an equal key, or a stored hold without key
    /// given back under the entry's own key.
    /// </summary>
    public bool IsSameReferenceInfos(ReferenceInfo given, ReferenceInfo stored)
    {
        ArgumentNullException.ThrowIfNull(given);
        ArgumentNullException.ThrowIfNull(stored);
        return ReferenceEquals(given.Referrer, stored.Referrer)
               && (string.Equals(given.RequestKey, stored.RequestKey, StringComparison.Ordinal)
                   || (stored.RequestKey is null && string.Equals(given.RequestKey, Key, StringComparison.Ordinal)));
    }

    public bool ContainsReference(ReferenceInfo referenceInfo)
    {
        foreach (var stored in _referenceInfos)
        {
            if (IsSameReferenceInfos(referenceInfo, stored))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Adds the hold unless the same one is stored already.</summary>
    public void AddReference(ReferenceInfo referenceInfo)
    {
        if (!ContainsReference(referenceInfo))
        {
            _referenceInfos.Add(referenceInfo);
        }
    }

    /// <summary>Removes every stored hold that is the same as the given one.</summary>
    public void RemoveReference(ReferenceInfo referenceInfo)
    {
        ArgumentNullException.ThrowIfNull(referenceInfo);
        _referenceInfos.RemoveAll(stored => IsSameReferenceInfos(referenceInfo, stored));
    }

    /// <summary>Removes the holds of the referrer, last first; whether any was there.</summary>
    public bool RemoveReferenceInfos(IReferrer referrer)
    {
        var removed = false;
        for (var i = _referenceInfos.Count - 1; i >= 0; i--)
        {
            // A removal may take more than one entry, so the index is checked again.
            if (i < _referenceInfos.Count && ReferenceEquals(_referenceInfos[i].Referrer, referrer))
            {
                RemoveReference(_referenceInfos[i]);
                removed = true;
            }
        }

        return removed;
    }

    /// <summary>True when no hold is left that has a referrer not yet disposed.</summary>
    public bool IsFree()
    {
        foreach (var stored in _referenceInfos)
        {
            if (stored.Referrer is { } referrer && !referrer.IsDisposed())
            {
                return false;
            }
        }

        return true;
    }
}
