using NativeMemory.Collections;

namespace Lattix;

// Direct access to a table's storage. The slices are views, valid until the table next changes shape.
public static partial class WorldExtensions
{
    /// <summary>The ascending keys of <typeparamref name="T"/>'s table, rows deleted under the lock included.</summary>
    public static Slice<Entity> GetTableKeys<T>(this World world)
        where T : unmanaged, IComponentData =>
        world.TableManager.GetKeys(world.TableManager.GetComponentType<T>());

    /// <summary>The writable value column of <typeparamref name="T"/>'s table, in key order; writes raise no version.</summary>
    public static Slice<T> GetTableRows<T>(this World world)
        where T : unmanaged, IComponentData =>
        world.TableManager.GetTable<DenseTableData<T>>(world.TableManager.GetComponentType<T>()).Rows;

    /// <summary>The number of rows of tag <typeparamref name="T"/> not deleted, also before a deferred flush.</summary>
    public static int GetTagTableSize<T>(this World world)
        where T : unmanaged, ITagComponent =>
        world.TableManager.GetAliveRowsCount(world.TableManager.GetTagComponentType<T>());

    /// <summary>Installs the factory of managed component <typeparamref name="T"/>, replacing the one before.</summary>
    public static void SetupManagedFactory<T>(this World world, IManageComponentFactory<T> factory)
        where T : IManagedComponentData => world.TableManager.SetupManagedFactory(factory);
}
