/*
 * Covers the catalog, matchmaking and player deletion calls of the gateway API, checking both what
 * goes out and what comes back. Each test starts its own ApiHarness and signs in, then calls
 * Script to register the answer for one kind of request before it makes the call through
 * gateway.Api. Script returns a list of the requests that reached the gateway, and most tests
 * compare it with the arguments they passed. The answers are built from protocol messages and
 * judged as domain objects, so the mapping in both directions is under test. BrokenParts and
 * FindGameAnswers are tables whose rows carry the change or the check that their theory applies.
 */
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Matchmaking;
using Veltrix.Gateway.Client.Domain.Model.Catalog;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking;
using Veltrix.Gateway.Protocol;
using CatalogPartId = Veltrix.Domain.Model.Catalogs.CatalogPartId;
using CatalogVersion = Veltrix.Domain.Model.Catalogs.CatalogVersion;
using Dto = Veltrix.Serialization.Proto;
using LobbyId = Veltrix.Domain.Model.LobbyId;
using Serializer = Veltrix.Serialization.Serializer;
using Success = Veltrix.Gateway.Protocol.Response.Types.Success;

namespace Gateway.Tests.Api;

public sealed class CatalogCallsTests
{
    // A catalog whose settings hold one flag, so a decoded part shows it was really read.
    private static readonly ByteString CatalogBytes = new Dto.CatalogData
    {
        Settings = new Dto.Bundle { Entries = { new Dto.Bundle.Types.Entry { PathString = "ready", Value = new Dto.BundleValue { Bool = true } } } },
    }.ToByteString();

    /// <summary>
    /// Builds a fresh message on each call, so a test can spoil one part without touching its
    /// neighbours. The bytes are shared, which is harmless because a ByteString cannot change.
    /// </summary>
    private static GetCatalogPartsResponse.Types.Part Part(string id, int version, bool deleted = false) =>
        new() { Id = new() { Value = id }, Version = new() { Value = version }, Data = new() { Data = CatalogBytes }, Deleted = deleted };

    [Fact]
    public async Task Catalog_parts_report_what_the_client_holds_and_come_back_in_answer_order_deleted_ones_included()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        // The answer ignores the request, so both calls below get the same parts. The list fills
        // in call order: seen[0] is the call with nothing known, seen[1] the one with two known
        // parts.
        var seen = gateway.Script(Request.PayloadOneofCase.GetCatalogParts, _ => new Success
        {
            GetCatalogParts = new GetCatalogPartsResponse { Parts = { Part("Units", 7), Part("gone", 3, deleted: true), Part("items", 5) } },
        });

        var parts = await gateway.Api.GetCatalogParts([]);
        // "b" goes before "a" on purpose: a client that sorted what it holds would send "a:9"
        // first and fail the check below.
        await gateway.Api.GetCatalogParts([new KnownCatalogPart(CatalogPartId.ValueOf("b"), new CatalogVersion(2)), new KnownCatalogPart(CatalogPartId.ValueOf("a"), new CatalogVersion(9))]);

        Assert.Empty(seen[0].GetCatalogParts.Known);
        // The version field of the request stays unset in both calls; what the client holds is
        // told part by part through Known.
        Assert.Null(seen[0].GetCatalogParts.Version);
        Assert.Equal(["b:2", "a:9"], seen[1].GetCatalogParts.Known.Select(static k => k.Id.Value + ":" + k.Version.Value));
        Assert.Null(seen[1].GetCatalogParts.Version);
        // "Units" comes back as "units", so ids are lower-cased on the way in, while the order of
        // the answer stays. "gone" is kept in the list with its flag set, so callers must look at
        // Deleted themselves.
        Assert.Equal(["units:7:False", "gone:3:True", "items:5:False"], parts.Select(static p => p.Id.Value + ":" + p.Version.Value + ":" + ((CatalogPart)p).Deleted));
        // The same instance, not just an equal one: ValueOf hands out one object per id and
        // ignores case, so the decoded "units" and ValueOf("Units") meet in it.
        Assert.Same(CatalogPartId.ValueOf("Units"), parts.First().Id);
        // The fallback is false, so true can only come from the decoded settings.
        Assert.All(parts, static p => Assert.True(p.Settings.GetBool("ready", false)));
    }

    /// <summary>
    /// Each row spoils an otherwise valid part in one way. The last column is the exact message of
    /// the expected ProtocolException; an empty one means that the protobuf parser's own exception
    /// must come through. In the last row every byte has its continuation bit set, so the first
    /// varint runs off the end of the data.
    /// </summary>
    public static TheoryData<string, Action<GetCatalogPartsResponse.Types.Part>, string> BrokenParts => new()
    {
        { "no id", static p => p.Id = null, "Missing field GetCatalogPartsResponse.Part.id" },
        { "no version", static p => p.Version = null, "Missing field GetCatalogPartsResponse.Part.version" },
        { "no data", static p => p.Data = null, "Missing field GetCatalogPartsResponse.Part.data" },
        { "data that does not parse", static p => p.Data.Data = ByteString.CopyFrom(0xFF, 0xFF, 0xFF), "" },
    };

    [Theory]
    [MemberData(nameof(BrokenParts))]
    public async Task One_broken_part_fails_the_whole_call(string name, Action<GetCatalogPartsResponse.Types.Part> spoil, string message)
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        // The broken part goes between two good ones, so a client that merely skipped it would
        // return "a" and "c" and the call would not throw.
        var broken = Part("b", 2);
        spoil(broken);
        gateway.Script(Request.PayloadOneofCase.GetCatalogParts, _ => new Success
        {
            GetCatalogParts = new GetCatalogPartsResponse { Parts = { Part("a", 1), broken, Part("c", 3) } },
        });

        // The exception type differs by row, so any exception is accepted here and its type is
        // judged below.
        var error = await Assert.ThrowsAnyAsync<Exception>(() => gateway.Api.GetCatalogParts([]));

        // The parser's text belongs to the library, so for that row only the type is checked.
        if (message.Length > 0)
            Assert.True(error is ProtocolException && error.Message == message, name + ": " + error);
        else
            Assert.True(error is InvalidProtocolBufferException, name + ": " + error);
    }

    [Fact]
    public async Task Catalog_updates_send_the_known_version_and_return_the_links_unchanged_in_order()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        // The first link has capitals and a query, the second is empty, so that any rewriting of
        // links would show.
        var seen = gateway.Script(Request.PayloadOneofCase.GetCatalogUpdates, _ => new Success
        {
            GetCatalogUpdates = new GetCatalogUpdatesResponse
            {
                Parts =
                {
                    new GetCatalogUpdatesResponse.Types.CatalogPartExternal { Id = "Units", Version = 8, Link = "https://cdn.test/Units/8?A=B" },
                    new GetCatalogUpdatesResponse.Types.CatalogPartExternal { Id = "old", Version = 2, Link = "", Deleted = true },
                },
            },
        });

        var updates = await gateway.Api.GetCatalogUpdates(new CatalogVersion(41));

        // Single also proves that one call made one request.
        Assert.Equal(41, Assert.Single(seen).GetCatalogUpdates.Version);
        // The id is lower-cased but the link keeps its capitals. The empty link of the deleted
        // part leaves two colons side by side in "old:2::True".
        Assert.Equal(
            ["units:8:https://cdn.test/Units/8?A=B:False", "old:2::True"],
            updates.Select(static u => u.Id.Value + ":" + u.Version.Value + ":" + u.Link + ":" + u.Deleted));
    }

    [Fact]
    public async Task Find_game_by_lobby_sends_the_lobby_message_and_by_ticket_only_the_ticket_text()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        var seen = gateway.Script(Request.PayloadOneofCase.FindGame, _ => new Success
        {
            FindGame = new FindGameResponse { InProgress = new() { TimeTillExpiration = Duration.FromTimeSpan(TimeSpan.FromSeconds(3)) } },
        });
        // The domain bundle is made by writing the protocol message to bytes and reading it back
        // through the serializer.
        var attributes = Serializer.BundleFromBytes(new Dto.Bundle { Entries = { new Dto.Bundle.Types.Entry { PathString = "mode", Value = new Dto.BundleValue { String = "duel" } } } }.ToByteArray());

        // Taken before both calls, so the limit below covers the two together.
        var started = DateTime.UtcNow;
        var byLobby = Assert.IsType<InProgressResult>(await gateway.Api.FindGame(new LobbyId("Lobby-1"), attributes));
        await gateway.Api.FindGame(new TicketId("Ticket-9"), ReadonlyBundle.Empty);

        Assert.Equal(TimeSpan.FromSeconds(3), byLobby.TimeTillExpiration);
        // The answer says the search has three seconds left. A call that waited for its end would
        // take at least that long, so FindGame has to return the progress at once.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(3), "the call waited for the search");
        // The lobby id is lower-cased, while the ticket text below keeps its capital.
        Assert.Equal("lobby-1", seen[0].FindGame.LobbyId.Value);
        // An unset protobuf string reads as empty, never as null; an unset message such as LobbyId
        // reads as null.
        Assert.Equal("", seen[0].FindGame.TicketId);
        Assert.Equal("duel", Serializer.BundleFromBytes(seen[0].FindGame.Attributes.Data.ToByteArray()).GetString("mode", ""));
        Assert.Null(seen[1].FindGame.LobbyId);
        Assert.Equal("Ticket-9", seen[1].FindGame.TicketId);
        // Even an empty bundle is sent as an attributes message.
        Assert.NotNull(seen[1].FindGame.Attributes);
    }

    /// <summary>
    /// The check in each row gets the result and the exception, one of which is null. An answer
    /// with no outcome set must fail the call, and only the start of that message is compared.
    /// </summary>
    public static TheoryData<string, FindGameResponse, Func<IFindGameResult?, Exception?, bool>> FindGameAnswers => new()
    {
        {
            "server game",
            new FindGameResponse { ServerGameFound = new() { GameId = new() { Value = "g-1" }, GameServer = new() { Host = "127.0.0.1", Port = 7800 }, CatalogVersion = new() { Value = 12 } } },
            static (r, _) => r is ServerGameFoundResult s && s.GameId.Value == "g-1" && s.GameServer.Host == "127.0.0.1" && s.GameServer.Port == 7800 && s.CatalogVersion.Value == 12
        },
        {
            "local game",
            new FindGameResponse { LocalGameFound = new() { Id = new() { Value = "g-2" }, Attributes = new(), CatalogVersion = new() { Value = 4 } } },
            static (r, _) => r is LocalGameFoundResult l && l.Id.Value == "g-2" && l.CatalogVersion.Value == 4 && !l.Teams.Any()
        },
        {
            "no outcome",
            new FindGameResponse(),
            static (_, e) => e is ArgumentException && e.Message.StartsWith("Unsupported response: ", StringComparison.Ordinal)
        },
    };

    [Theory]
    [MemberData(nameof(FindGameAnswers))]
    public async Task Find_game_answers_become_their_outcomes(string name, FindGameResponse answer, Func<IFindGameResult?, Exception?, bool> expected)
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        gateway.Script(Request.PayloadOneofCase.FindGame, _ => new Success { FindGame = answer });
        // Attempt hands back the exception instead of throwing it, so one check can judge
        // successes and failures alike.
        var (result, failure) = await ApiHarness.Attempt(() => gateway.Api.FindGame(new LobbyId("l"), ReadonlyBundle.Empty));

        Assert.True(expected(result, failure), name + ": " + (result?.ToString() ?? failure?.ToString()));
    }

    [Fact]
    public async Task Required_arguments_are_refused_before_anything_is_sent_and_the_empty_calls_complete_on_any_success()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        var found = gateway.Script(Request.PayloadOneofCase.FindGame, _ => new Success());
        var cancelled = gateway.Script(Request.PayloadOneofCase.CancelFindGame, _ => new Success());
        // The answer carries the case of another call on purpose: CancelPlayerDeletion has to
        // complete on any success, without looking at which case is set.
        var undone = gateway.Script(Request.PayloadOneofCase.CancelPlayerDeletion, _ => new Success { CancelFindGame = new() });

        Assert.Equal("attributes", (await Assert.ThrowsAsync<ArgumentNullException>(() => gateway.Api.FindGame(new LobbyId("l"), null!))).ParamName);
        // The cast picks the overload, since a bare null would fit both the lobby and the ticket
        // version.
        Assert.Equal("lobbyId", (await Assert.ThrowsAsync<ArgumentNullException>(() => gateway.Api.FindGame((LobbyId)null!, ReadonlyBundle.Empty))).ParamName);
        Assert.Equal("ticketId", (await Assert.ThrowsAsync<ArgumentNullException>(() => gateway.Api.FindGame((TicketId)null!, ReadonlyBundle.Empty))).ParamName);
        Assert.Equal("known", (await Assert.ThrowsAsync<ArgumentNullException>(() => gateway.Api.GetCatalogParts(null!))).ParamName);
        await gateway.Api.CancelFindGame();
        await gateway.Api.CancelPlayerDeletion();

        // Three refused FindGame calls left no request behind, so the arguments are checked before
        // sending.
        Assert.Empty(found);
        Assert.Equal(Request.PayloadOneofCase.CancelFindGame, Assert.Single(cancelled).PayloadCase);
        Assert.Single(undone);
    }

    /// <summary>
    /// A tick is 100 nanoseconds. The first row is 36,000,000,000 ticks, exactly 3600 seconds. The
    /// second is 15,002,500 ticks: one whole second, and 5,002,500 ticks left over, which make
    /// 500,250,000 nanoseconds.
    /// </summary>
    [Theory]
    [InlineData(3600_000_000_0L, 3600L, 0)]
    [InlineData(15_000_000L + 2_500L, 1L, 500_250_000)]
    public async Task Deletion_sends_the_delay_as_seconds_and_nanoseconds(long ticks, long seconds, int nanos)
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        // The kind must be UTC, because Timestamp.FromDateTime throws for any other.
        var at = new DateTime(2027, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        // The answer depends on the delay sent: the 3600 second row gets a deletion time, the one
        // second row gets none.
        var seen = gateway.Script(Request.PayloadOneofCase.DeletePlayer, request => new Success
        {
            DeletePlayer = new DeletePlayerResponse { WillBeDeletedAt = request.DeletePlayer.Delay.Seconds > 60 ? Timestamp.FromDateTime(at) : null },
        });

        var status = await gateway.Api.DeletePlayer(TimeSpan.FromTicks(ticks));

        var delay = Assert.Single(seen).DeletePlayer.Delay;
        Assert.Equal((seconds, nanos), (delay.Seconds, delay.Nanos));
        if (seconds > 60)
        {
            Assert.Equal(at, status.WillBeDeletedAt.Value);
            // DateTime equality compares ticks and ignores the kind, so the kind needs a check of
            // its own.
            Assert.Equal(DateTimeKind.Utc, status.WillBeDeletedAt.Value.Kind);
        }
        else
        {
            // A missing timestamp becomes an empty option, not a default date.
            Assert.True(status.WillBeDeletedAt.IsEmpty);
        }
    }
}
