/*
 * Keeps the local player's three wallet components in step with prediction: the store copies them
 * each simulated tick, and the swap puts them back after an import that confirmed it.
 */
using Lattix;
using Lattix.Network.Prediction;
using Vantor.Foundation.Satchel;

namespace Vantor.Battle.Prediction;

/// <summary>The local player's gold, crystals and shop lock.</summary>
public static class PlayerWalletPrediction
{
    public sealed class StoreSystem : PredictionStoreSystem
    {
        private Group _wallets = null!;

        /// <summary>
        /// An entity lacking one of the three is not copied at all.
        /// </summary>
        protected override void Initialize() =>
            _wallets = CreateLocalStoreGroup().Require<PlayerGold>(true).Require<PlayerCrystals>(true).Require<ShopLockState>(true).EnsureNotEmpty();

        protected override void Execute() => _wallets.StoreData<PlayerGold>().StoreData<PlayerCrystals>().StoreData<ShopLockState>();
    }

    public sealed class SwapSystem : PredictionSwapSystem
    {
        private Group _copied = null!;

        /// <summary>
        /// A type added to the store must also be added here and in Swap, or its imported value
        /// stands even after a confirmed prediction.
        /// </summary>
        protected override void Initialize() =>
            _copied = CreateGroup().RequirePredicted<PlayerGold>().RequirePredicted<PlayerCrystals>().RequirePredicted<ShopLockState>().EnsureNotEmpty();

        protected override void Swap() => _copied.RestoreData<PlayerGold>().RestoreData<PlayerCrystals>().RestoreData<ShopLockState>();
    }
}
