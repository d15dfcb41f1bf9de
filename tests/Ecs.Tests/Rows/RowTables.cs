using Ecs.Tests.Support;
using Lattix;
using NativeMemory.Collections;

namespace Ecs.Tests.Rows;

/// <summary>
/// A registry and an entity manager with native argument lists that live as long as the fixture. The ids used are
/// not alive in the entity manager; table 1 is <see cref="Level"/>, so the first final unlock sweeps no table under test.
/// </summary>
public sealed class RowTables : IDisposable
{
    private readonly List<IDisposable> _owned = [];

    public RowTables() => Manager.GetComponentType<Level>();

    public TableManager Manager { get; } = new();

    public EntityManager Entities { get; } = new();

    public static Entity E(uint id) => new(id);

    public Slice<Entity> List(params uint[] ids) => Native(ids.Select(E).ToArray());

    public Slice<T> Native<T>(params T[] values)
        where T : unmanaged
    {
        var list = new NativeList<T>(values);
        _owned.Add(list);
        return list.Slice;
    }

    public Slice<Score> Scores(params int[] values) => Native(values.Select(v => new Score(v)).ToArray());

    public ComponentType Type<T>()
        where T : unmanaged, IComponentData => Manager.GetComponentType<T>();

    public uint[] KeysOf<T>()
        where T : unmanaged, IComponentData => Keys.Ids(Manager.GetKeys(Type<T>()).ToArray());

    public int[] ScoreColumn() => Manager.GetRows<Score>().ToArray().Select(s => s.Value).ToArray();

    public void SetScores(uint[] ids, int[] values, bool sorted = false) =>
        Manager.SetRows(List(ids), Scores(values), sorted);

    public void Delete<T>(params uint[] ascendingIds)
        where T : unmanaged, IComponentData => Manager.DeleteRows(Type<T>(), List(ascendingIds));

    public void Lock() => Manager.Lock();

    public void Unlock() => Manager.Unlock(Entities);

    public void Dispose()
    {
        ((IDisposable)Manager).Dispose();
        Entities.Dispose();
        foreach (var owned in _owned)
        {
            owned.Dispose();
        }
    }
}
