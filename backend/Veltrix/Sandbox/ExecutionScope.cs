using Veltrix.Common;
using Veltrix.Infrastructure;

namespace Veltrix.Sandbox;

/// <summary>The time and the free storage of one unit of work, as handlers receive them.</summary>
public sealed class ExecutionScope
{
    public ExecutionScope(DateTime time, UnitOfWorkData data)
    {
        Time = time;
        Data = Ensure.NotNull(data, nameof(data));
    }

    /// <summary>The unit of work's creation time, in UTC.</summary>
    public DateTime Time { get; }

    public UnitOfWorkData Data { get; }
}
