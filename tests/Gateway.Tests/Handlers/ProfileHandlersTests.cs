/*
 * Exercises mini profiles, online statuses and the request caps through client calls to a gateway
 * peer started for the test. StartAsync opens the first harness, and SecondAsync adds another
 * client whose player the first can look up. Statuses are written and read over the API, while
 * profile fields are planted straight in the peer's store by SetProfile. Status and AttributesOf
 * do the reading back and fail the test themselves when the player is missing or offline.
 */
using Gateway.Tests.Api;
using Google.Protobuf;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Storage;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;
using Veltrix.Gateway.Protocol;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Serialization;
using AuthResult = Veltrix.Gateway.Client.Domain.Model.Auth.AuthResult;
using Factors = Veltrix.Gateway.Client.Domain.Model.Auth.Factors;
using InstallToken = Veltrix.Gateway.Client.Domain.Model.Auth.InstallToken;
using OnlineStatus = Veltrix.Domain.Model.Profiles.Public.OnlineStatus.OnlineStatus;
using PlayerId = Veltrix.Domain.Model.Players.PlayerId;
using WireBundle = Veltrix.Gateway.Protocol.Bundle;

namespace Gateway.Tests.Handlers;

public sealed class ProfileHandlersTests
{
    [Fact]
    public async Task Mini_profiles_carry_only_the_public_attributes_of_known_players_once_each()
    {
        await using var a = await ApiHarness.StartAsync();
        await using var b = await a.SecondAsync();
        var first = (await a.SignInAsync()).PlayerId;
        var second = (await b.SignInAsync()).PlayerId;
        // Of these attributes "tavern/current" comes back as "Tavern", "rating" and "Avatar" keep
        // their paths, and "bs/games_count" must not come back. The name travels as the attribute
        // "Name".
        SetProfile(a, second, "Ayla", new Dictionary<BundlePath, BundleValue>
        {
            ["tavern/current"] = "tavern-3",
            ["rating"] = 1250,
            ["Avatar"] = "fox",
            ["bs/games_count"] = 7,
        });

        // Four ids go in and two profiles come out: "nobody" is skipped without an error, the
        // repeated id is answered once at its first place, and the request's order is kept.
        var profiles = (await a.Api.GetMiniProfiles([second, new PlayerId("nobody"), second, first])).ToList();

        Assert.Equal([second, first], profiles.Select(static p => p.Id));
        Assert.Equal(
            Bundle(new() { ["Name"] = "Ayla", ["Tavern"] = "tavern-3", ["rating"] = 1250, ["Avatar"] = "fox" }),
            profiles[0].Attributes);
        // A new player has no name and none of the attributes: nothing is made up.
        Assert.True(profiles[1].Attributes.IsEmpty);
    }

    [Fact]
    public async Task A_player_is_online_with_its_sessions_last_attributes_while_the_session_lives()
    {
        await using var a = await ApiHarness.StartAsync();
        var watcher = (await a.SignInAsync()).PlayerId;
        // Held without await using because the test closes this session itself halfway through.
        var b = await a.SecondAsync();
        var signedIn = await b.SignInAsync();
        var watched = signedIn.PlayerId;
        var nobody = new PlayerId("nobody");

        // Signed in, nothing published yet.
        var statuses = await a.Api.GetOnlineStatuses([watched, nobody, watcher]);
        Assert.Equal([watched, watcher], statuses.Select(static s => s.Id));
        // With nothing published the status is the shared Online.Instance, so identity is checked
        // rather than equality.
        Assert.All(statuses, static s => Assert.Same(Online.Instance, s.Status));

        await b.Api.SetOnlineStatus(Bundle(new() { ["custom_online_status"] = 2 }));
        // The later publish wins: custom_online_status now reads 4, not 2.
        await b.Api.SetOnlineStatus(Bundle(new() { ["custom_online_status"] = 4, ["squad_size"] = 2 }));
        Assert.Equal(Bundle(new() { ["custom_online_status"] = 4, ["squad_size"] = 2 }), await AttributesOf(a, watched));

        // The session ends: offline. A new session is online again, without the old session's attributes.
        await b.DisposeAsync();
        Assert.True(await Eventually(async () => (await Status(a, watched)) is Offline), "the closed session stayed online");
        await using var again = await a.SecondAsync();
        // The install token from the first sign-in leads back to the same player, so leftover
        // attributes would show up in the last check.
        var factors = new Factors { InstallToken = Veltrix.Common.Option.Some(new InstallToken(signedIn.Unused.InstallToken.Value.Value)) };
        Assert.Equal(watched, Assert.IsType<AuthResult.Authenticated>(await again.Api.Auth(factors, null, null, bindDisabled: false)).PlayerId);
        Assert.Same(Online.Instance, await Status(a, watched));
    }

    public static TheoryData<string, Request> BadRequests
    {
        get
        {
            var tooMany = new GetMiniProfilesRequest();
            // The range starts at 0 and yields MaxPlayerIds + 1 ids, one over the cap. The status
            // request below reuses the same ids.
            tooMany.PlayerIds.AddRange(Enumerable.Range(0, ProfileHandlers.MaxPlayerIds + 1).Select(static i => "p" + i));
            var tooManyStatuses = new GetOnlineStatusesRequest();
            tooManyStatuses.PlayerIds.AddRange(tooMany.PlayerIds);
            var longId = new GetOnlineStatusesRequest { PlayerIds = { new string('x', ProfileHandlers.MaxPlayerIdLength + 1) } };
            var manyAttributes = new Dictionary<BundlePath, BundleValue>();
            // The bound is inclusive: i runs from 0 to MaxItemAttributes, which makes one
            // attribute too many.
            for (var i = 0; i <= PlayerLimits.MaxItemAttributes; i++)
            {
                manyAttributes["a" + i] = i;
            }

            // In the byte-cap row the string alone has MaxStatusBytes characters, so its path and
            // encoding push the bundle over. The last row fills Data by hand, since Publish only
            // yields bytes serialized from a real bundle.
            return new()
            {
                { "mini profiles of too many players", new Request { GetMiniProfiles = tooMany } },
                { "statuses of too many players", new Request { GetOnlineStatuses = tooManyStatuses } },
                { "a player id too long", new Request { GetOnlineStatuses = longId } },
                { "attributes over the byte cap", Publish(Bundle(new() { ["custom_online_status"] = new string('x', ProfileHandlers.MaxStatusBytes) })) },
                { "too many attributes", Publish(Bundle(manyAttributes)) },
                { "a path too long", Publish(Bundle(new() { [new string('p', PlayerLimits.MaxAttributePathLength + 1)] = 1 })) },
                {
                    "attributes that do not parse",
                    new Request { SetOnlineStatus = new SetOnlineStatusRequest { Attributes = new WireBundle { Data = ByteString.CopyFrom(0x0A, 0xFF, 0x01) } } }
                },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Counts_and_lengths_past_their_caps_answer_code_2_and_change_nothing(string name, Request request)
    {
        await using var a = await ApiHarness.StartAsync();
        var player = (await a.SignInAsync()).PlayerId;
        // A valid status goes in first, so that a rejected request which still overwrote or
        // cleared it would be caught by the final comparison.
        var published = Bundle(new() { ["custom_online_status"] = 2 });
        await a.Api.SetOnlineStatus(published);

        var error = await Assert.ThrowsAsync<InvalidRequestException>(() => a.Api.DoRequest(request, null));

        // The row's name serves as the failure message and tells which bad request came back
        // without a text.
        Assert.False(string.IsNullOrEmpty(error.Message), name);
        Assert.Equal(published, await AttributesOf(a, player));
    }

    /// <summary>
    /// Returns the wire request instead of sending it, so theory rows can carry it to DoRequest.
    /// </summary>
    private static Request Publish(IReadonlyBundle attributes) =>
        new() { SetOnlineStatus = new SetOnlineStatusRequest { Attributes = new WireBundle { Data = ByteString.CopyFrom(Serializer.BundleToBytes(attributes).Span) } } };

    /// <summary>
    /// Rebuilds the entries under BundlePathComparer, so that paths are matched by its rules and
    /// not by the default comparer.
    /// </summary>
    private static ReadonlyBundle Bundle(Dictionary<BundlePath, BundleValue> values) => new(new(values, BundlePathComparer.Instance), copyOnWrite: false);

    /// <summary>
    /// Asks for one id and expects exactly one answer, so an unknown player fails here instead of
    /// reading as offline.
    /// </summary>
    private static async Task<OnlineStatus> Status(ApiHarness harness, PlayerId player) =>
        Assert.Single(await harness.Api.GetOnlineStatuses([player])).Status;

    private static async Task<IReadonlyBundle> AttributesOf(ApiHarness harness, PlayerId player) =>
        Assert.IsType<Online>(await Status(harness, player)).Attributes;

    /// <summary>
    /// Checks up to 100 times with 50 ms after each miss, so it gives up after about 5 seconds plus
    /// the time of the checks. It returns false rather than throwing, which leaves the message to
    /// the caller's assert.
    /// </summary>
    private static async Task<bool> Eventually(Func<Task<bool>> done)
    {
        for (var i = 0; i < 100; i++)
        {
            if (await done())
            {
                return true;
            }

            await Task.Delay(50);
        }

        return false;
    }

    /// <summary>
    /// Edits the stored snapshot in place of a client request. Snapshots are rebuilt through their
    /// constructors, so the other fields must be handed over one by one; the attributes replace the
    /// old bundle whole and are not merged into it.
    /// </summary>
    private static void SetProfile(ApiHarness harness, PlayerId player, string name, Dictionary<BundlePath, BundleValue> attributes)
    {
        var changed = harness.Peer.Peer.Store.UpdatePlayer(player.Value, stored =>
        {
            var snapshot = Serializer.PlayerFromBytes(stored.Snapshot);
            var profile = snapshot.Profile;
            var renamed = new ProfileSnapshot(name, profile.Locale, profile.LastLogin, profile.RegisteredAt, profile.LastUsedCatalog, Bundle(attributes));
            var updated = new PlayerSnapshot(snapshot.Experiments, renamed, snapshot.Inventory, snapshot.Wallet, snapshot.Schedule, snapshot.PushTokenStorage,
                snapshot.Migrations, snapshot.ProtectedPersonalDataInfo);
            // The version is passed on as it was, although the snapshot's content changes.
            return new StoredPlayer(stored.Version, Serializer.PlayerToBytes(updated).ToArray());
        });
        // Stops the test at its setup if the store returned no updated player.
        Assert.NotNull(changed);
    }
}
