using NativeMemory.Collections;

namespace Lattix;

/// <summary>Makes and releases the objects of one managed component type.</summary>
public interface IManageComponentFactory<T>
    where T : IManagedComponentData
{
    /// <summary>
    /// Assigns to items[i] the new object of entities[i]. On entry items holds one default entry per entity;
    /// the number of entries must stay as it is.
    /// </summary>
    void Create(in Slice<Entity> entities, IList<T> items);

    /// <summary>Releases every object of <paramref name="items"/>; the list is cleared right after the call.</summary>
    void Destroy(IReadOnlyList<T> items);
}
