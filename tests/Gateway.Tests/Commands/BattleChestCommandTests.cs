/*
 * Plays five games through a CommandRig and checks that their points fill two chests, which are
 * then opened. Commands run in order at set times on a fixed day, and the player is fetched again
 * from the rig after each stage. Describe reduces a player to wallet amounts and sorted item
 * blueprints, so that two states can be compared as strings: before and after opening, and the
 * peer's against the replayed one.
 */
using Vantor.Gateway.Commands;
using Vantor.Meta.Model.Commands;
using Veltrix.Domain.Model;

namespace Gateway.Tests.Commands;

/// <summary>What saved battles pay towards the lobby's battle and victory chests, and opening them once full.</summary>
public sealed class BattleChestCommandTests
{
    private static readonly DateTime Day = new(2026, 10, 2, 9, 0, 0, DateTimeKind.Utc);

    private static readonly Currency BattlePoints = Currency.ValueOf("battle-points");
    private static readonly Currency VictoryPoints = Currency.ValueOf("victory-points");

    [Fact]
    public void Every_game_fills_the_battle_chest_every_win_the_victory_chest_and_a_full_chest_opens_for_its_points()
    {
        var rig = new CommandRig();
        rig.Run(new ActualizePlayerCommand(), Day);
        // Five games with three wins: each game gives one battle point and each win one victory
        // point, so the wallet ends at exactly 5 and 3, the prices of the two chests.
        bool[] wins = [true, false, true, false, true];
        for (var i = 0; i < wins.Length; i++)
        {
            rig.Run(Battle(wins[i]), Day.AddMinutes(5 * (i + 1)));
        }

        var player = rig.PeerPlayer();
        // The sample's battle chest costs 5 games and its victory chest 3 wins.
        Assert.Equal((5, 3), (player.Wallet.GetCurrencyAmount(BattlePoints), player.Wallet.GetCurrencyAmount(VictoryPoints)));
        Assert.Equal((5, 3), (player.Catalog.ChestsConfig.BattleChest.Price.Amount, player.Catalog.ChestsConfig.VictoryChest.Price.Amount));

        // Taken after the battles and before the opening, so the later difference comes from the
        // two chests alone.
        var before = Describe(rig.PeerPlayer());
        rig.Run(new OpenChestCommand { ChestId = "victory-chest" }, Day.AddHours(1));
        rig.Run(new OpenChestCommand { ChestId = "battle-chest" }, Day.AddHours(1));

        var opened = rig.PeerPlayer();
        Assert.Equal((0, 0), (opened.Wallet.GetCurrencyAmount(BattlePoints), opened.Wallet.GetCurrencyAmount(VictoryPoints)));
        Assert.NotEqual(before, Describe(opened));
        // The replayed player must end with the same wallet and items, so a chest's contents have
        // to come out the same both times.
        Assert.Equal(Describe(opened), Describe(rig.ReplayedPlayer()));

        // Emptied, a chest does not open again.
        Assert.ThrowsAny<Exception>(() => rig.Run(new OpenChestCommand { ChestId = "victory-chest" }, Day.AddHours(2)));
    }

    /// <summary>
    /// Builds a duel between the rig's player and a bot, with a new id on each call. The winner is
    /// stated twice and both must agree: the player sets no team and so is on team 0, the bot is on
    /// team 1, and a win therefore gives WinningTeam 0.
    /// </summary>
    internal static GameResultCommand Battle(bool won) => new(
        Guid.NewGuid().ToString("N"),
        new Vantor.Meta.Model.SatchelGameStatistics
        {
            SatchelPlayers =
            [
                new Vantor.Foundation.SatchelPlayerStatistics { PlayerId = CommandRig.Player.Value, PlayerName = "Me", IsWinner = won, CharacterBlueprint = -1 },
                new Vantor.Foundation.SatchelPlayerStatistics { PlayerId = "bot", PlayerName = "Bot", IsWinner = !won, CharacterBlueprint = -1, Team = 1 },
            ],
            BattleModeId = "satchel-duel",
            WinningTeam = won ? 0 : 1,
        });

    // The wallet and the inventory's blueprints: what a chest's opening changes.
    private static string Describe(Vantor.Meta.Model.SatchelModel.Player player) =>
        string.Join(" ", new[] { "soft", "hard", "battle-points", "victory-points" }.Select(c => c + "=" + player.Wallet.GetCurrencyAmount(Currency.ValueOf(c))))
        + " | " + string.Join(" ", player.Inventory.RawInventory.FindAllItems().Select(static i => i.BlueprintId.Value).Order(StringComparer.Ordinal));
}
