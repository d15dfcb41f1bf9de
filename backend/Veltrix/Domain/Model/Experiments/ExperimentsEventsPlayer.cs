using Veltrix.Infrastructure.Events;

namespace Veltrix.Domain.Model.Experiments;

/// <summary>Restores experiments that are only replayed: an update fails with "No operation".</summary>
public static class ExperimentsEventsPlayer
{
    public static IEventsPlayerEntity<ExperimentsSnapshot> Restore(EventPath parentPath, ExperimentsSnapshot snapshot) =>
        Experiments.Restore(NullOperationContext.Instance, parentPath, snapshot);
}
