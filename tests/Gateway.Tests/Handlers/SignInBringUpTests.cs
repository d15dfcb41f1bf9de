/*
 * Creates an account directly in the peer's store, runs commands on its engine to reach the wanted
 * rating, and only then signs in as a client with the matching token. Success means no error line
 * in the log, a second bring-up over the wire that goes through, and an unchanged rating.
 */
using System.Security.Cryptography;
using Backend.Tests;
using Gateway.Tests.Squads;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Storage;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.SatchelModel.Commands.Cheats;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;
using InstallToken = Veltrix.Gateway.Client.Domain.Model.Auth.InstallToken;

namespace Gateway.Tests.Handlers;

/// <summary>The sign-in's bring-up over the sample catalog, for players at every rating band.</summary>
public sealed class SignInBringUpTests
{
    // Rating 500 is level 3, where the sample's video-ad deal slot (no paying currency) unlocks.
    [Theory]
    [InlineData(0)]
    [InlineData(499)]
    [InlineData(500)]
    [InlineData(900)]
    [InlineData(1500)]
    public async Task A_player_at_any_rating_is_brought_up_at_sign_in(int rating)
    {
        using var log = CapturedLog.Open(debug: false);
        await using var peer = await TestPeer.StartAsync();
        // 32 random bytes give 64 lowercase hex digits. The store receives only the hash, while
        // the client later presents the token itself.
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var now = DateTimeOffset.UtcNow;
        var account = peer.Peer.Store.CreateAccount(GatewayStore.HashToken(token), NewPlayer.Bytes(now), now);
        await Run(peer, account.PlayerId, new ActualizePlayerCommand());
        if (rating > 0)
            await Run(peer, account.PlayerId, new CheatAddRatingCommand { Amount = rating });

        using var player = await PeerPlayer.SignInAsync(peer, new InstallToken(token));

        // Log lines starting with "E " count as failures here even if the sign-in itself returned
        // normally.
        Assert.DoesNotContain(log.Lines, static l => l.StartsWith("E ", StringComparison.Ordinal));
        // Bringing the player up again over the wire succeeds as well.
        await player.Api.Execute(new ActualizePlayerCommand(), TransactionId.Generate());
        var (_, snapshot) = await player.Api.GetPlayer();
        // The fallback of 0 lets the rating 0 case pass when the attribute was never stored, as no
        // rating command runs for it.
        Assert.Equal(rating, snapshot.Profile.Attributes.GetInt(Vantor.Meta.Model.PlayerAttributes.RatingPath, 0));
    }

    /// <summary>
    /// Runs a command on the engine without a client session. The fixed seed gives the command the
    /// same random sequence on each run, and the fresh transaction id keeps the calls distinct.
    /// </summary>
    private static Task<Transaction> Run(TestPeer peer, string playerId, ICommand command) =>
        peer.Peer.Engine.ExecuteAsync(playerId, TransactionId.Generate(), command, new SeededRandom(7), DateTime.UtcNow);
}
