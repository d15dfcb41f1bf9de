using Veltrix.Infrastructure.Events;

namespace Veltrix.Persistence;

/// <summary>What a unit of work hands the repository to save.</summary>
public interface IDataToSave
{
    /// <summary>Replaces the events to save, as compaction does.</summary>
    void ReplaceEvents(IReadOnlyCollection<EventEnvelope> events);
}
