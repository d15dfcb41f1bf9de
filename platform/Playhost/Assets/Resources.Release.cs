using System.Runtime.CompilerServices;

namespace Playhost;

public static partial class Resources
{
    /// <summary>
    /// Takes the assets loaded from text out of the loaded set and gives them back as weak references, for the
    /// registry's release of what nothing holds; assets made in code stay.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static List<(string Address, WeakReference<DataAsset> Asset)> SetReloadableAside()
    {
        var aside = new List<(string, WeakReference<DataAsset>)>();
        foreach (var (address, asset) in Loaded)
        {
            if (!MadeInCode.TryGetValue(asset, out _))
            {
                aside.Add((address, new WeakReference<DataAsset>(asset)));
            }
        }

        foreach (var (address, _) in aside)
        {
            Loaded.Remove(address);
        }

        return aside;
    }

    /// <summary>Puts back the assets that something still holds; the others are gone and a later load parses anew.</summary>
    internal static void TakeBack(List<(string Address, WeakReference<DataAsset> Asset)> aside)
    {
        foreach (var (address, held) in aside)
        {
            if (held.TryGetTarget(out var asset) && !asset.IsDestroyed)
            {
                Loaded.TryAdd(address, asset);
            }
        }
    }
}
