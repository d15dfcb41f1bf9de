using Lattix;
using NativeMemory.Collections;

namespace Vantor.Foundation.Extensions;

/// <summary>Helpers that battle systems use on their groups.</summary>
public static unsafe class SystemExtensions
{
    /// <summary>
    /// Writes for each reference its position in <paramref name="sortedEntities"/>, or the list's length when the
    /// referenced entity is not in it, so that callers can keep one spare slot for absent entities.
    /// </summary>
    internal static void BinarySearchReferences<TComponent>(
        Slice<TComponent> references, Slice<Entity> sortedEntities, Slice<int> indices)
        where TComponent : unmanaged
    {
        var entities = references.Reinterpret<Entity>();
        for (var i = 0; i < entities.Length; i++)
        {
            indices.Buffer[i] = sortedEntities.BinarySearchIndexUnsigned(entities.Buffer[i]);
        }
    }
}
