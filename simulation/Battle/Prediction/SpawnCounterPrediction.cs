/*
 * Keeps PlayerSpawnCounter in step with prediction through a pair of systems: StoreSystem stores
 * the counter's data from its local store group, and SwapSystem restores it to the entities whose
 * counter is predicted.
 */
using Lattix;
using Lattix.Network.Prediction;
using Vantor.Foundation;

namespace Vantor.Battle.Prediction;

/// <summary>The local player's spawn counter, from which its predicted entities draw their network ids.</summary>
public static class SpawnCounterPrediction
{
    public sealed class StoreSystem : PredictionStoreSystem
    {
        private Group _counters = null!;

        /// <summary>
        /// Execute uses the group without a null check, so Initialize has to run first.
        /// </summary>
        protected override void Initialize() => _counters = CreateLocalStoreGroup().Require<PlayerSpawnCounter>(true).EnsureNotEmpty();

        protected override void Execute() => _counters.StoreData<PlayerSpawnCounter>();
    }

    public sealed class SwapSystem : PredictionSwapSystem
    {
        private Group _copied = null!;

        protected override void Initialize() => _copied = CreateGroup().RequirePredicted<PlayerSpawnCounter>().EnsureNotEmpty();

        protected override void Swap() => _copied.RestoreData<PlayerSpawnCounter>();
    }
}
