namespace Veltrix.Infrastructure.Events;

/// <summary>
/// Replays recorded envelopes over the top-level entities of a player's tree: each envelope is offered to the
/// entities in order until one takes it, and is applied completely before the next.
/// </summary>
public static class EnvelopeReplay
{
    /// <summary>Plays one envelope; one that no entity takes fails with "Unexpected event (path=...,type=...)".</summary>
    public static void Apply(IReadOnlyList<IEventsPlayer> entities, EventEnvelope envelope)
    {
        ArgumentNullException.ThrowIfNull(entities);
        ArgumentNullException.ThrowIfNull(envelope);
        if (entities is IEventsPlayer[] array)
        {
            // The usual case, indexed without the list interface.
            foreach (var entity in array)
            {
                if (entity.TryPlay(envelope.Path, envelope.Event))
                    return;
            }
        }
        else
        {
            for (var i = 0; i < entities.Count; i++)
            {
                if (entities[i].TryPlay(envelope.Path, envelope.Event))
                    return;
            }
        }

        throw EventsPlayerExtensions.Unexpected(envelope.Path, envelope.Event);
    }

    /// <summary>Plays the envelopes in order; at the first failure the ones before it stay applied and it propagates.</summary>
    public static void ApplyAll(IReadOnlyList<IEventsPlayer> entities, IEnumerable<EventEnvelope> envelopes)
    {
        ArgumentNullException.ThrowIfNull(envelopes);
        foreach (var envelope in envelopes)
            Apply(entities, envelope);
    }
}
