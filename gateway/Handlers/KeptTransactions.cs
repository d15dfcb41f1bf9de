using System.Security.Cryptography;
using Vantor.Gateway.Execution;
using Vantor.Gateway.Storage;
using Veltrix.Common;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;
using Veltrix.Serialization;

namespace Vantor.Gateway.Handlers;

/// <summary>Commands run once under an id of their own, whose record is kept beside what they granted.</summary>
internal static class KeptTransactions
{
    /// <summary>Runs the command as the player's transaction <paramref name="transactionId"/>, freshly seeded, at the clock's time.</summary>
    /// <returns>The transaction's record as the store keeps it.</returns>
    public static Task<TransactionRecord> ExecuteAsync(PeerEngine engine, HandlerContext context, string playerId, string transactionId, ICommand command) =>
        ExecuteAsync(engine, context.Clock, playerId, transactionId, command);

    /// <summary>The same at this clock's time.</summary>
    public static async Task<TransactionRecord> ExecuteAsync(PeerEngine engine, TimeProvider clock, string playerId, string transactionId, ICommand command)
    {
        var transaction = await Refusals.AnswerAsync(() => engine.ExecuteAsync(
                playerId,
                new TransactionId(transactionId),
                command,
                new SeededRandom(RandomNumberGenerator.GetInt32(int.MaxValue)),
                clock.GetUtcNow().UtcDateTime))
            .ConfigureAwait(false);
        return new TransactionRecord(
            transactionId,
            transaction.VersionBeforeExecution.Value,
            transaction.VersionAfterExecution.Value,
            new DateTimeOffset(DateTime.SpecifyKind(transaction.CreatedAt, DateTimeKind.Utc)),
            EventBatchWriter.Bytes(transaction.Events),
            Serializer.BundleToBytes(transaction.Attributes).ToArray(),
            transaction.EventsCompacted);
    }
}
