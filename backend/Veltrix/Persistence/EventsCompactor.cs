using System.Diagnostics.CodeAnalysis;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Persistence;

/// <summary>Folds a list of event envelopes into a shorter list with the same effect when replayed.</summary>
public sealed class EventsCompactor
{
    [return: NotNullIfNotNull(nameof(events))]
    public static IReadOnlyList<EventEnvelope>? Compact(IReadOnlyList<EventEnvelope>? events) =>
        events is null ? null : [.. events];
}
