using Lattix;
using Lattix.Network;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace Vantor.Battle.Prediction;

/// <summary>
/// Client-side prediction of the local player's own state. A predicting client simulates its ticks ahead of the
/// server; an import that confirms the prediction would still write the server's older values over its own, so
/// store systems at the end of every tick keep copies and swap systems put them back after such an import. The
/// client also runs the part of the round cycle it can foresee, so its round start prepares its own battle cells
/// and items at the authority's tick, drawing the authority's ids.
/// </summary>
public static class ClientPrediction
{
    /// <summary>
    /// Installs the prediction into a world that imports snapshots; a world without an import loop (an authority)
    /// gets nothing. Into the post-battle service loop, after the systems already there and in the authority's
    /// order: the versus screen's end, the pause's end, the packing countdown, the clearing of the table, the own
    /// battle cells, battle items and passive items, the readiness reset, readiness and the early start. Then the
    /// pairs, store then swap, stores into the post-battle service loop and swaps into the import loop after the
    /// packing clock's import: spawn counter, wallet, rotation, shop slot, bag position, bag cell, round; last, the
    /// client's ticks: the rules' tick each gave its input, against which the item swaps tell a move still on its way,
    /// and the local player's action id, rewound by an import that missed.
    /// </summary>
    public static void AddSystems(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var import = world.LoopManager.GetLoop<ImportSnapshotLoop>();
        if (import is null)
        {
            return;
        }

        var postBattle = world.LoopManager.GetLoop<PostBattleServiceLoop>()
            ?? throw new InvalidOperationException("The world has no post-battle service loop");
        postBattle.AddSystem(new VersusScreenDelaySystem());
        postBattle.AddSystem(new RoundEndDelaySystem());
        postBattle.AddSystem(new PackingClockPrediction.TimerSystem());
        postBattle.AddSystem(new ClearTableSystem());
        postBattle.AddSystem(new PrepareBattleBagCellsSystem());
        postBattle.AddSystem(new PrepareBattleEquipmentSystem());
        postBattle.AddSystem(new PrepareCharacterPassiveEquipmentSystem());
        postBattle.AddSystem(new ReadinessResetSystem());
        postBattle.AddSystem(new PlayerReadySystem());
        postBattle.AddSystem(new ForceStartRoundBattleSystem());

        import.AddSystem(new PackingClockPrediction.ImportSystem(PackingClockPrediction.ImportSystem.VersusScreenTicks(world)));
        var ticks = new InputTickPrediction.History();
        postBattle.AddSystem(new SpawnCounterPrediction.StoreSystem());
        import.AddSystem(new SpawnCounterPrediction.SwapSystem());
        postBattle.AddSystem(new PlayerWalletPrediction.StoreSystem());
        import.AddSystem(new PlayerWalletPrediction.SwapSystem());
        postBattle.AddSystem(new EquipmentPrediction.RotationStoreSystem());
        import.AddSystem(new EquipmentPrediction.RotationSwapSystem(ticks));
        postBattle.AddSystem(new EquipmentPrediction.ShopSlotStoreSystem());
        import.AddSystem(new EquipmentPrediction.ShopSlotSwapSystem(ticks));
        postBattle.AddSystem(new EquipmentPrediction.BagPositionStoreSystem());
        import.AddSystem(new EquipmentPrediction.BagPositionSwapSystem(ticks));
        postBattle.AddSystem(new BagCellPrediction.BagCellStateStoreSystem());
        import.AddSystem(new BagCellPrediction.BagCellStateSwapSystem());
        postBattle.AddSystem(new RoundPrediction.StoreSystem());
        import.AddSystem(new RoundPrediction.SwapSystem());
        postBattle.AddSystem(new InputTickPrediction.StoreSystem(ticks));
        import.AddSystem(new InputTickPrediction.RewindSystem(ticks));
    }
}
