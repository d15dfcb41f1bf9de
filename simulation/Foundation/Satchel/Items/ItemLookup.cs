using Lattix.Network;
using NativeMemory.Collections;

namespace Vantor.Foundation.Satchel;

internal static class ItemLookup
{
    /// <summary>The position of the first item with that network id, or -1; the invalid id names nothing.</summary>
    public static int IndexOf(Slice<NetworkEntity> ids, NetworkEntity id)
    {
        if (!id.IsValid)
        {
            return -1;
        }

        for (var i = 0; i < ids.Length; i++)
        {
            if (ids[i] == id)
            {
                return i;
            }
        }

        return -1;
    }

    public static bool IsRotation(int rotation) => (uint)rotation <= 3;
}
