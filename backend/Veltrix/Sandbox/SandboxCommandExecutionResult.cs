using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Players;
using Veltrix.Infrastructure;

namespace Veltrix.Sandbox;

/// <summary>One executed command: its transaction, the id it ran under and the player after it.</summary>
public sealed class SandboxCommandExecutionResult
{
    public readonly Transaction Transaction;

    public readonly TransactionId TransactionId;

    /// <summary>The events the command itself produced, in order; those of the other stages stay in the transaction.</summary>
    public readonly IReadOnlyCollection<IEvent> Events;

    public readonly PlayerSnapshotVersioned Player;

    public SandboxCommandExecutionResult(Transaction transaction, TransactionId transactionId, PlayerSnapshotVersioned player)
    {
        Transaction = Ensure.NotNull(transaction, nameof(transaction));
        TransactionId = Ensure.NotNull(transactionId, nameof(transactionId));
        Player = Ensure.NotNull(player, nameof(player));
        Events = CommandEvents(transaction);
    }

    private static List<IEvent> CommandEvents(Transaction transaction)
    {
        var events = new List<IEvent>(transaction.Events.Count);
        foreach (var envelope in transaction.Events)
        {
            if (envelope.Stage == OperationStage.HandleCommand)
                events.Add(envelope.Event);
        }

        return events;
    }
}
