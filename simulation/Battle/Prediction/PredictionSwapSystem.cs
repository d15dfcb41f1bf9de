using Lattix.Network;
using Vantor.Foundation;

namespace Vantor.Battle.Prediction;

/// <summary>
/// Base of the swap systems: after a snapshot import that confirmed the prediction, each puts the copies its store
/// system kept back over the server's older values; after a miss it leaves the server's values standing.
/// </summary>
public abstract class PredictionSwapSystem(InputTickPrediction.History? ticks = null) : SnapshotSystem
{
    /// <summary>
    /// The rules' tick up to which the imported snapshot holds the client's moves: the tick the client gave the last
    /// input the server applied, kept below the ticks it gave its later inputs, where the client still knows them,
    /// else the snapshot's own tick. The two differ once the input offset has moved since: a move the client made
    /// after that input is then still on its way even if its stamp is not past the snapshot's tick, or not past the
    /// tick the client gave that input when the offset fell in between.
    /// </summary>
    protected Tick ImportedTick { get; private set; }

    protected sealed override void Execute(LattixSnapshot snapshot)
    {
        if (GetLoop() is ImportSnapshotLoop { RestorePredicted: true } loop)
        {
            ImportedTick = ticks is not null && ticks.TryGetImportedTick(loop.AppliedInputTick, out var applied)
                ? applied
                : unchecked((ushort)snapshot.Tick);
            Swap();
        }
    }

    /// <summary>Restores the copies and removes them.</summary>
    protected abstract void Swap();
}
