using Veltrix.Sandbox;

namespace Veltrix.Domain.Model.Game;

/// <summary>A game result with the transaction that applied it to the player.</summary>
public sealed class GameResultWithProcessingTransactionResults
{
    public GameResultWithProcessingTransactionResults(GameResult gameResult, Transaction transaction)
    {
        GameResult = gameResult;
        Transaction = transaction;
    }

    public GameResult GameResult { get; }

    public Transaction Transaction { get; }
}
