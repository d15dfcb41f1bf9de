/*
 * Holds together the three parts of a save: the references to the player and the attributes are
 * fixed at construction, and only the event collection can be swapped afterwards, through
 * ReplaceEvents.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Persistence;

/// <summary>The result of one command to save: the player after it, its events and the transaction attributes.</summary>
public sealed class PlayerCommandResultTransaction : IDataToSave
{
    public PlayerCommandResultTransaction(PlayerData player, IReadOnlyCollection<EventEnvelope> transactionEvents, IReadonlyBundle attributes)
    {
        Player = Ensure.NotNull(player, nameof(player));
        TransactionEvents = Ensure.NotNull(transactionEvents, nameof(transactionEvents));
        Attributes = Ensure.NotNull(attributes, nameof(attributes));
    }

    public PlayerData Player { get; }

    public IReadOnlyCollection<EventEnvelope> TransactionEvents { get; private set; }

    public IReadonlyBundle Attributes { get; }

    /// <summary>
    /// Swaps the whole collection instead of editing it, so a caller that read TransactionEvents
    /// earlier still holds the old one.
    /// </summary>
    public void ReplaceEvents(IReadOnlyCollection<EventEnvelope> events) =>
        TransactionEvents = Ensure.NotNull(events, nameof(events));
}
