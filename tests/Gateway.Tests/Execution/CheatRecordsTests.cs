/*
 * Starts a gateway peer with its cheat setting off or on, signs a player in and sends cheat
 * commands through that player's API. With the setting off, each command must fail with an
 * InvalidRequestException and leave the stored player as it was; with it on, a currency grant must
 * reach the wallet. The theory rows are plain names, which Command turns into command objects
 * inside the test.
 */
using Backend.Tests;
using Gateway.Tests.Squads;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.Commands.Leaderboards;
using Vantor.Meta.Model.SatchelModel.Commands.Cheats;
using Veltrix.Domain.Model;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;

namespace Gateway.Tests.Execution;

/// <summary>The cheat records over the real listener: served only by a peer started with its cheat setting.</summary>
public sealed class CheatRecordsTests
{
    private static readonly Currency Hard = Currency.ValueOf("hard");

    /// <summary>
    /// Each name needs its own arm in Command: a name without one raises
    /// ArgumentOutOfRangeException there, and the refusal test fails on the wrong exception type.
    /// </summary>
    public static TheoryData<string> Cheats => new() { "add currency", "max level", "unlock all content", "add rating", "add leaderboard points" };

    private static ICommand Command(string row) => row switch
    {
        "add currency" => new CheatAddCurrencyCommand { Currency = "hard", Amount = 1_000_000 },
        "max level" => new CheatMaxLevelCommand(),
        "unlock all content" => new CheatUnlockAllContentCommand(),
        "add rating" => new CheatAddRatingCommand { Amount = 4000 },
        "add leaderboard points" => new CheatAddLeaderboardPointsCommand { Id = "weekly", Count = 500 },
        _ => throw new ArgumentOutOfRangeException(nameof(row)),
    };

    [Theory]
    [MemberData(nameof(Cheats))]
    public async Task A_peer_started_without_cheats_refuses_every_cheat_with_code_2_and_a_warning_and_changes_nothing(string row)
    {
        using var log = CapturedLog.Open(debug: false);
        await using var peer = await TestPeer.StartAsync(configure: static o => o with { Settings = o.Settings with { Cheats = false } });
        using var player = await PeerPlayer.SignInAsync(peer);
        // Taken after sign-in, so anything sign-in itself stores does not count as a change made
        // by the cheat.
        var before = peer.Peer.Store.GetPlayer(player.Id)!;

        var refused = await Assert.ThrowsAsync<InvalidRequestException>(() => player.Api.Execute(Command(row), TransactionId.Generate()));

        Assert.Equal("Cheat commands are not served by this gateway", refused.Message);
        var after = peer.Peer.Store.GetPlayer(player.Id)!;
        // Hex text lets the tuples compare the snapshots by content, where arrays inside a tuple
        // would compare by reference.
        Assert.Equal((before.Version, Convert.ToHexString(before.Snapshot)), (after.Version, Convert.ToHexString(after.Snapshot)));
        // The command is built again here only to get its type name, which the warning has to
        // mention.
        Assert.Contains(log.Lines, l => l.StartsWith("W ", StringComparison.Ordinal) && l.Contains(Command(row).GetType().Name, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_peer_started_with_cheats_runs_them()
    {
        await using var peer = await TestPeer.StartAsync();
        using var player = await PeerPlayer.SignInAsync(peer);
        var before = (await player.Api.GetPlayer()).Snapshot.Wallet.GetAmountOf(Hard);

        await player.Api.Execute(Command("add currency"), TransactionId.Generate());

        Assert.Equal(before + 1_000_000, (await player.Api.GetPlayer()).Snapshot.Wallet.GetAmountOf(Hard));
    }
}
