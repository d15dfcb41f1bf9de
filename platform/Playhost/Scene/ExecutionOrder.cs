using System.Collections.Concurrent;

namespace Playhost;

/// <summary>
/// Where a behaviour class runs among the others: lower orders first, then by creation. It holds for the frame
/// calls (start, update, routine steps, late update) across the scene, and for creation, enable and disable calls
/// among the behaviours of one object. Subclasses inherit it; a class without one runs at 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;

    private static readonly ConcurrentDictionary<Type, int> Orders = new();

    /// <summary>The order of a behaviour class; looked up once per class.</summary>
    public static int Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Orders.GetOrAdd(type, static t =>
            t.GetCustomAttributes(typeof(ExecutionOrderAttribute), inherit: true) is [ExecutionOrderAttribute found, ..] ? found.Order : 0);
    }
}
