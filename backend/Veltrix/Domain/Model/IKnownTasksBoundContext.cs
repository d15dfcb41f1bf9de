using Veltrix.Domain.Model.Schedule;

namespace Veltrix.Domain.Model;

public interface IKnownTasksBoundContext
{
    /// <summary>The scheduled-task kinds the backend has handlers for.</summary>
    IReadOnlyCollection<TaskId> KnownTaskIds { get; }
}
