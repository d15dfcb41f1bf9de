/*
 * Gives registry tests a fresh TableManager and EntityManager, along with helpers that build
 * native lists and copy table columns into managed arrays for comparison. Lists made through List
 * or Ids are recorded in _owned and stay valid until Release, which disposes them, then the
 * registry, then the entity manager.
 */
using Ecs.Tests.Support;
using Lattix;
using NativeMemory.Collections;

namespace Ecs.Tests.Registry;

/// <summary>A registry and an entity manager per test, both released before the leak check.</summary>
public abstract class RegistryTest : LeakCheckedTest
{
    private readonly List<IDisposable> _owned = [];

    // Made in the constructor, after the base class opened the allocation scope.
    protected RegistryTest()
    {
        Registry = new TableManager();
        Entities = new EntityManager();
    }

    protected TableManager Registry { get; }

    protected EntityManager Entities { get; }

    /// <summary>A native list that lives until the end of the test.</summary>
    protected Slice<T> List<T>(params T[] values)
        where T : unmanaged
    {
        var list = new NativeList<T>(values);
        _owned.Add(list);
        return list.Slice;
    }

    protected Slice<Entity> Ids(params uint[] ids) => List(Keys.Entities(ids));

    protected Entity[] Create(int count)
    {
        using var list = new NativeList<Entity>(new Entity[count]);
        Entities.Create(list.Slice, forceAscending: true);
        // Copied to a managed array because the native list is disposed on return.
        return list.Slice.ToArray();
    }

    protected void Destroy(params Entity[] entities)
    {
        using var list = new NativeList<Entity>(entities);
        Entities.Destroy(list.Slice);
    }

    protected uint[] KeysOf(ComponentType type) => Keys.Ids(Registry.GetKeys(type).ToArray());

    /// <summary>
    /// Turned into bytes so that expected filters can be written as 1 and 0.
    /// </summary>
    protected byte[] FilterOf(ComponentType type) =>
        Registry.GetFilter(type).ToArray().Select(alive => alive ? (byte)1 : (byte)0).ToArray();

    /// <summary>
    /// The table's own rows, not a copy: setting a value through GetItem changes the column.
    /// </summary>
    protected Slice<Health> HealthRows(ComponentType type) => Registry.GetTable<DenseTableData<Health>>(type).Rows;

    protected int[] HealthOf(ComponentType type) => HealthRows(type).ToArray().Select(row => row.Value).ToArray();

    /// <summary>
    /// Takes the entity manager because the last release sweeps a table for rows of dead entities.
    /// </summary>
    protected void Unlock() => Registry.Unlock(Entities);

    protected override void Release()
    {
        foreach (var owned in _owned)
        {
            owned.Dispose();
        }

        ((IDisposable)Registry).Dispose();
        Entities.Dispose();
    }
}
