using Lattix;
using Lattix.Algorithms;
using NativeMemory.Collections;

namespace Ecs.Tests.Registry;

/// <summary>Table data that owns nothing and writes its disposal into a shared log.</summary>
public sealed class RecordingTableData(List<string> log, string name) : ITableData
{
    public void Insert(in Merge merge) => log.Add($"{name}.Insert");

    public void Reduce(in Slice<bool> filter) => log.Add($"{name}.Reduce");

    public void Dispose() => log.Add(name);
}

/// <summary>A managed factory that makes plain objects and writes every hand-back into a shared log.</summary>
public sealed class LoggingFactory<T>(List<string> log, string name) : IManageComponentFactory<T>
    where T : IManagedComponentData
{
    public void Create(in Slice<Entity> entities, IList<T> items)
    {
        for (var i = 0; i < items.Count; i++)
        {
            items[i] = Activator.CreateInstance<T>();
        }
    }

    public void Destroy(IReadOnlyList<T> items) => log.Add($"{name}:{items.Count}");
}
