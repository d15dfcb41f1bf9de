/*
 * Drives a running gateway to the edge of what an answer can hold, from three sides: many commands
 * that add up, one command whose answer is too big, and a stored player that is already too big.
 * The first two tests go through the client API and expect an InvalidRequestException with version
 * and attributes left as they were. The third edits the store directly, then signs in on a second
 * connection. Reaching the same player from that connection takes the install token from the first
 * sign-in, so the token is read early.
 */
using System.Security.Cryptography;
using Gateway.Tests.Api;
using Google.Protobuf;
using Vantor.Meta.Model.Commands;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Storage;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Infrastructure;
using Dto = Veltrix.Serialization.Proto;
using Factors = Veltrix.Gateway.Client.Domain.Model.Auth.Factors;
using InstallToken = Veltrix.Gateway.Client.Domain.Model.Auth.InstallToken;

namespace Gateway.Tests.Execution;

/// <summary>A player can never grow past what an answer frame carries, and one that did (an older store) still signs in.</summary>
public sealed class PlayerSizeTests
{
    private const int Markers = 64;

    [Fact]
    public async Task Commands_that_would_outgrow_an_answer_fail_and_change_nothing_and_the_player_still_signs_in()
    {
        await using var gateway = await ApiHarness.StartAsync(settings: new PeerSettings { Compression = ResponseCompression.Never, ActualizeAtSignIn = false });
        var token = (await gateway.SignInAsync()).Unused.InstallToken.Value.Value;

        // Holds the refusal that ends the loop. The bound of 40 commands stops the test from
        // running on if no refusal comes, and the null check after the loop then fails it.
        InvalidRequestException? refused = null;
        var granted = 0;
        // Each command writes 64 markers of 4,000 letters, about 256 KB: the limit comes within about 8 of them.
        while (refused is null && granted < 40)
        {
            // The number of granted commands is part of the path, so each command adds 64 new
            // attributes instead of overwriting old ones: after two grants the paths end in 002-0
            // to 002-63.
            var markers = Enumerable.Range(0, Markers).ToDictionary(
                i => Records.Shown + granted.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + "-" + i,
                _ => RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz", 4_000));
            try
            {
                await gateway.Api.Execute(new ApplyStringAttributeCommand(markers), TransactionId.Generate());
                granted++;
            }
            catch (InvalidRequestException e)
            {
                refused = e;
            }
        }

        Assert.NotNull(refused);
        Assert.Contains("an answer can carry; nothing was changed", refused.Message, StringComparison.Ordinal);
        var (version, snapshot) = await gateway.Api.GetPlayer();
        // A granted command adds one version and 64 attributes, so 7 grants must read as version 7
        // and 448 attributes. Anything left behind by the refused command would break one of the
        // two numbers.
        Assert.Equal((granted, granted * Markers), (version.Value, snapshot.Profile.Attributes.Count()));
        await using var again = await gateway.SecondAsync();
        await again.Api.Auth(new Factors { InstallToken = Veltrix.Common.Option.Some(new InstallToken(token)) }, null, null, bindDisabled: false);
        Assert.Equal(granted, (await again.Api.GetPlayer()).Version.Value);
    }

    [Theory]
    [InlineData(ResponseCompression.Never)]
    [InlineData(ResponseCompression.Auto)]
    public async Task A_command_whose_answer_no_frame_carries_is_refused_before_anything_is_stored(ResponseCompression compression)
    {
        await using var gateway = await ApiHarness.StartAsync(settings: new PeerSettings { Compression = compression, ActualizeAtSignIn = false });
        await gateway.SignInAsync();
        // 64 paths of 7 texts of 4,096 letters: the player fits a frame, but changing them all answers the old and the new values.
        ApplyStringArrayAttributeCommand Texts() => new(Enumerable.Range(0, Markers).ToDictionary(
            i => Records.Shown + "big-" + i,
            _ => Enumerable.Range(0, 7).Select(_ => RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz", 4_096)).ToList()));
        // Kept for the last assertion. Texts draws new random letters at the same 64 paths on each
        // call, about 1.8 million letters, so a later call replaces every value and its answer
        // needs about twice that. Random letters hold about 4.7 bits each, which limits what
        // compression can save in the Auto row.
        var first = Texts();
        await gateway.Api.Execute(first, TransactionId.Generate());
        var before = await gateway.Api.GetPlayer();

        var again = TransactionId.Generate();
        var refused = await Assert.ThrowsAsync<InvalidRequestException>(() => gateway.Api.Execute(Texts(), again));
        Assert.Contains("nothing was changed", refused.Message, StringComparison.Ordinal);
        // The same transaction again is run again (nothing was kept under its id) and refused the same way.
        await Assert.ThrowsAsync<InvalidRequestException>(() => gateway.Api.Execute(Texts(), again));

        var (version, snapshot) = await gateway.Api.GetPlayer();
        // An equal version shows that neither refused attempt was stored, and the texts at one
        // sample path must still be those of the first command.
        Assert.Equal(before.Version.Value, version.Value);
        Assert.Equal(first.Attributes[Records.Shown + "big-5"], snapshot.Profile.Attributes.GetStringArray(Records.Shown + "big-5", []));
    }

    [Fact]
    public async Task A_player_stored_too_large_signs_in_with_its_over_long_attributes_dropped()
    {
        await using var gateway = await ApiHarness.StartAsync(settings: new PeerSettings { Compression = ResponseCompression.Never, ActualizeAtSignIn = false });
        var signedIn = await gateway.SignInAsync();
        var token = signedIn.Unused.InstallToken.Value.Value;
        await gateway.Api.Execute(Records.Marker("rating", 7), TransactionId.Generate());
        // Written behind the peer's checks, as a store from before them could hold it: three paths of 700,000 letters.
        gateway.Peer.Peer.Store.UpdatePlayer(signedIn.PlayerId.Value, stored =>
        {
            var player = Dto.Player.Parser.ParseFrom(stored.Snapshot);
            // The length sits in the path, not in the value, which is just 0, 1 or 2. Three such
            // paths come to 2,100,000 bytes, as a lower-case letter takes one byte in UTF-8.
            for (var i = 0; i < 3; i++)
                player.Profile.Attributes.Entries.Add(new Dto.Bundle.Types.Entry { PathString = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz", 700_000), Value = new Dto.BundleValue { Long = i } });
            return new StoredPlayer(stored.Version, player.ToByteArray());
        });

        await using var again = await gateway.SecondAsync();
        await again.Api.Auth(new Factors { InstallToken = Veltrix.Common.Option.Some(new InstallToken(token)) }, null, null, bindDisabled: false);
        var (version, snapshot) = await again.Api.GetPlayer();

        // The marker command made version 1 and the direct write kept it, so the second version
        // comes from the sign-in that dropped the long attributes.
        Assert.Equal(2, version.Value);
        Assert.Equal(7, snapshot.Profile.Attributes.GetInt(Records.Shown + "rating", 0));
        // Reads the store and not the answer, to prove that the shortened player was written back.
        Assert.InRange(gateway.Peer.Peer.Store.GetPlayer(signedIn.PlayerId.Value)!.Snapshot.Length, 1, PlayerLimits.MaxSnapshotBytes);
    }
}
