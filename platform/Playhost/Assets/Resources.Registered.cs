using System.Runtime.CompilerServices;

namespace Playhost;

/// <summary>Assets made in code, kept at an address as if loaded from it.</summary>
public static partial class Resources
{
    // No text holds these, so they can never be released to be loaded again.
    private static readonly ConditionalWeakTable<DataAsset, object?> MadeInCode = new();

    // What code made is read by every host (baked art, say): a host that never registered an address finds it here.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, DataAsset> MadeForAll = new(StringComparer.Ordinal);

    private static bool TryMadeForAll(string address, out DataAsset asset)
    {
        if (MadeForAll.TryGetValue(address, out asset!) && !asset.IsDestroyed)
        {
            return true;
        }

        asset = null!;
        return false;
    }

    private static void ForgetMadeForAll(string address, DataAsset asset) =>
        MadeForAll.TryRemove(new KeyValuePair<string, DataAsset>(address, asset));

    /// <summary>
    /// From now on a load of the address gives <paramref name="asset"/> (a load as another type gives nothing); an
    /// asset the address held before is unloaded. The address must be a plain relative path.
    /// </summary>
    public static void Register(string address, DataAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!ResourceRegistry.IsSafeAddress(address))
        {
            throw new ArgumentException($"'{address}' is not a plain relative address.", nameof(address));
        }

        if (asset.IsDestroyed)
        {
            throw new ArgumentException($"The asset '{asset.Name}' is destroyed.", nameof(asset));
        }

        if (Loaded.TryGetValue(address, out var held))
        {
            if (ReferenceEquals(held, asset))
            {
                return;
            }

            Unload(address);
        }

        asset.Address = address;
        Loaded[address] = asset;
        MadeInCode.AddOrUpdate(asset, null);
        MadeForAll[address] = asset;
        asset.Enable();
    }
}
