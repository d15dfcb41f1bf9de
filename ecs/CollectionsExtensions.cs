using NativeMemory.Collections;

namespace Lattix;

public static class CollectionsExtensions
{
    /// <summary>Writes origin + i * step into every element i.</summary>
    public static void FillRange(this Slice<int> slice, int origin, int step)
    {
        var value = origin;
        for (var i = 0; i < slice.Length; i++)
        {
            slice[i] = value;
            value += step;
        }
    }
}
