using NativeMemory.Collections;

namespace Lattix;

public static class ManagedComponentExtensions
{
    /// <summary>Gives every listed entity without one a row of <typeparamref name="T"/>, with an object from its factory.</summary>
    public static void AddManagedComponents<T>(this World world, Slice<Entity> entities, bool sorted)
        where T : IManagedComponentData => world.TableManager.SetManagedRows<T>(entities, default, sorted);
}
