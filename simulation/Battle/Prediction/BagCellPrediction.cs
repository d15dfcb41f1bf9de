/*
 * Keeps copies of the local player's bag cell states and puts them back over imported ones; the
 * two systems need each other, so ClientPrediction adds them as a pair, the store to the
 * post-battle loop and the swap to the import loop.
 */
using Lattix;
using Lattix.Network.Prediction;
using Vantor.Foundation.Satchel;

namespace Vantor.Battle.Prediction;

/// <summary>The states of the local player's bag cells (bought cells, cells the bag's items lock).</summary>
public static class BagCellPrediction
{
    public sealed class BagCellStateStoreSystem : PredictionStoreSystem
    {
        private Group _cells = null!;

        protected override void Initialize() => _cells = CreateLocalStoreGroup().Require<BagCellState>(true).EnsureNotEmpty();

        protected override void Execute() => _cells.StoreData<BagCellState>();
    }

    public sealed class BagCellStateSwapSystem : PredictionSwapSystem
    {
        /// <summary>
        /// Built in Initialize, and needed by each Swap.
        /// </summary>
        private Group _copied = null!;

        protected override void Initialize() => _copied = CreateGroup().RequirePredicted<BagCellState>().EnsureNotEmpty();

        protected override void Swap() => _copied.RestoreData<BagCellState>();
    }
}
