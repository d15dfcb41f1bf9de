using Lattix.Network;
using Vantor.Foundation;

namespace Vantor.Battle.Prediction;

/// <summary>
/// Base of the swap systems: after a snapshot import that confirmed the prediction, each puts the copies its store
/// system kept back over the server's older values; after a miss it leaves the server's values standing.
/// </summary>
public abstract class PredictionSwapSystem : SnapshotSystem
{
    /// <summary>The server tick of the imported snapshot, in the rules' 16-bit ticks.</summary>
    protected Tick ImportedTick { get; private set; }

    protected sealed override void Execute(LattixSnapshot snapshot)
    {
        if (GetLoop() is ImportSnapshotLoop { RestorePredicted: true })
        {
            ImportedTick = unchecked((ushort)snapshot.Tick);
            Swap();
        }
    }

    /// <summary>Restores the copies and removes them.</summary>
    protected abstract void Swap();
}
