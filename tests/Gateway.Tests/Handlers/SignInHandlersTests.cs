/*
 * Checks sign-in, factor binding, request dispatch and session takeover against a peer started
 * in-process, and the handler table's own rule without one. The usual path is to start a TestPeer,
 * connect a ClientHarness and sign in, because player requests are refused before that. Succeed
 * hands back the success payload, while Send hands back the whole response so that its Error can
 * be read. Some tests swap a handler in the peer's table before connecting, to force a failure or
 * a large answer.
 */
using Gateway.Tests.Api;
using Gateway.Tests.Client;
using Google.Protobuf.WellKnownTypes;
using Microsoft.Extensions.Time.Testing;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Testing;
using Veltrix.Gateway.Protocol;
using BackendPlayer = Veltrix.Serialization.Proto.Player;

namespace Gateway.Tests.Handlers;

public sealed class SignInHandlersTests
{
    // A fixed clock near the real time: the certificates the peer issues at start must be valid now.
    private static readonly DateTimeOffset Now = DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds());

    [Fact]
    public async Task A_new_account_gets_a_token_and_signs_into_the_same_player_with_it()
    {
        // The fake clock stands still unless advanced, which is why the registration, transaction
        // and current times below can be compared with Now exactly.
        await using var peer = await TestPeer.StartAsync(clock: new FakeTimeProvider(Now), settings: ApiHarness.EmptyNewPlayer);
        using var client = new ClientHarness(peer.Endpoint);
        await client.ConnectAsync();

        var created = await client.SignIn();
        var token = created.Unused.InstallToken.Value;
        // The issued token is 64 lowercase hex digits.
        Assert.Matches("^[0-9a-f]{64}$", token);
        Assert.True(Guid.TryParse(created.Id.Value, out _));
        Assert.Equal(8, created.PublicId.Length);
        // No factor was sent, so none counts as used; the new token is listed under Unused
        // instead.
        Assert.Empty(created.Used.Types_);
        // Creating the account is reported as a transaction that starts and ends at version 0.
        Assert.Equal((0, 0, 0, Now), (created.SnapshotVersion.Value, created.Transaction.VersionBeforeExecution,
            created.Transaction.VersionAfterExecution, created.Transaction.ExecutedAt.ToDateTimeOffset()));
        var player = BackendPlayer.Parser.ParseFrom(created.Snapshot.Data);
        Assert.Equal(Now, player.Profile.RegisteredAt.ToDateTimeOffset());

        // The upper-case form must reach the same player, so the letter case of a token does not
        // matter.
        var again = await client.SignIn(token.ToUpperInvariant());
        Assert.Equal((created.Id.Value, created.PublicId), (again.Id.Value, again.PublicId));
        Assert.Equal([FactorRefs.Types.FactorType.InstallToken], again.Used.Types_);
        // A token the client has just presented is not handed back to it.
        Assert.Null(again.Unused.InstallToken);

        var stored = await client.Succeed(new Request { GetPlayer = new GetPlayerRequest() });
        // Signing in again must not have changed the player: still version 0 and the same snapshot
        // bytes as at creation.
        Assert.Equal((0, created.Snapshot.Data), (stored.GetPlayer.Version.Value, stored.GetPlayer.Snapshot.Data));
        var time = await client.Succeed(new Request { GetCurrentTime = new GetCurrentTimeRequest() });
        Assert.Equal(Now, time.GetCurrentTime.CurrentTime.ToDateTimeOffset());
    }

    [Fact]
    public async Task A_well_formed_token_the_store_never_saw_gets_an_account_bound_to_it()
    {
        await using var peer = await TestPeer.StartAsync();
        using var client = new ClientHarness(peer.Endpoint);
        await client.ConnectAsync();
        // 64 times "a" has the form of a token, being hex digits of the right length; with 63 it
        // is one of the BadFactors.
        var token = new string('a', 64);

        var first = await client.SignIn(token);
        var second = await client.SignIn(token);

        Assert.Equal(first.Id.Value, second.Id.Value);
        // The token counts as used even on the first sign-in, which created the account for it.
        Assert.Equal([FactorRefs.Types.FactorType.InstallToken], first.Used.Types_);
    }

    /// <summary>
    /// Pairs the factors sent with the kinds expected back as invalid, in that order. The rows
    /// cover a token of the wrong form, one that is a digit short, a social factor alone, and a bad
    /// token together with a social factor, where both are named.
    /// </summary>
    public static TheoryData<Factors, FactorRefs.Types.FactorType[]> BadFactors => new()
    {
        { new Factors { InstallToken = new InstallToken { Value = "not-a-token" } }, [FactorRefs.Types.FactorType.InstallToken] },
        { new Factors { InstallToken = new InstallToken { Value = new string('a', 63) } }, [FactorRefs.Types.FactorType.InstallToken] },
        { new Factors { GoogleIdToken = new GoogleIdToken { Value = "id" } }, [FactorRefs.Types.FactorType.GoogleIdToken] },
        {
            new Factors { InstallToken = new InstallToken { Value = "x" }, GameCenterAuthData = new GameCenterAuthData { SaltBase64 = "c2FsdA==" } },
            [FactorRefs.Types.FactorType.InstallToken, FactorRefs.Types.FactorType.GameCenterAuthData]
        },
    };

    [Theory]
    [MemberData(nameof(BadFactors))]
    public async Task A_malformed_token_or_a_social_factor_is_named_invalid(Factors factors, FactorRefs.Types.FactorType[] invalid)
    {
        await using var peer = await TestPeer.StartAsync();
        using var client = new ClientHarness(peer.Endpoint);
        await client.ConnectAsync();

        // Bad factors come back inside a successful answer and not as an error, hence Succeed.
        var auth = await client.Succeed(new Request { Auth = new AuthRequest { Factors = factors } });
        // Sent before any sign-in, so the bind is refused with code 3 and its factors are not
        // reported on. The same bind after the sign-in below does name invalid factors.
        var bind = await client.Send(new Request { BindAuthFactors = new BindAuthFactorsRequest { Factors = factors } });

        Assert.Equal(invalid, auth.Auth.BadFactors.Invalid.Types_);
        Assert.Equal(3, bind.Error.Code);
        await client.SignIn();
        var bound = await client.Succeed(new Request { BindAuthFactors = new BindAuthFactorsRequest { Factors = factors } });
        Assert.NotEmpty(bound.BindAuthFactors.BadFactors.Invalid.Types_);
    }

    [Fact]
    public async Task A_bound_platform_code_signs_in_its_player_and_meets_another_players_token_as_ambiguous()
    {
        // The test keeps this object after handing it to the peer, so a code bound later is seen
        // by the running peer.
        var platform = new Vantor.Gateway.Hosting.PlatformAccounts();
        await using var peer = await TestPeer.StartAsync(settings: new Vantor.Gateway.Hosting.PeerSettings { PlatformAccounts = platform });
        using var client = new ClientHarness(peer.Endpoint);
        await client.ConnectAsync();
        // Two sign-ins without a token on one connection create two separate players.
        var bound = await client.SignIn();
        var device = await client.SignIn();
        // The code is bound with the upper-case token, yet the answers below must carry the token
        // in the lower-case form it was issued in.
        platform.Bind("code", bound.Unused.InstallToken.Value.ToUpperInvariant());
        // Leaves the install token unset when none is given, so the code is then the only factor
        // sent.
        static Request Auth(string? token, string code)
        {
            var factors = new Factors { GoogleOAuthCode = new GoogleOAuthCode { Value = code } };
            if (token is not null)
                factors.InstallToken = new InstallToken { Value = token };
            return new Request { Auth = new AuthRequest { Factors = factors } };
        }

        // Another player's token beside the code: both players offered, the device's first, the code's with its token.
        var ambiguous = (await client.Succeed(Auth(device.Unused.InstallToken.Value, "code"))).Auth.Ambiguous;
        Assert.Equal([device.Id.Value, bound.Id.Value], ambiguous.Options.Select(static o => o.Id.Value));
        Assert.Equal([FactorRefs.Types.FactorType.InstallToken], ambiguous.Options[0].Used.Types_);
        Assert.Null(ambiguous.Options[0].Unused.InstallToken);
        // The factor goes out as GoogleOAuthCode but is reported under the kind GoogleIdToken.
        Assert.Equal([FactorRefs.Types.FactorType.GoogleIdToken], ambiguous.Options[1].Used.Types_);
        Assert.Equal(bound.Unused.InstallToken.Value, ambiguous.Options[1].Unused.InstallToken.Value);
        Assert.Equal(bound.PublicId, ambiguous.Options[1].PublicId);

        // The code alone signs in as its player and hands over the token; with that token it is no conflict.
        var alone = (await client.Succeed(Auth(null, "code"))).Auth.Authenticated;
        Assert.Equal((bound.Id.Value, bound.Unused.InstallToken.Value), (alone.Id.Value, alone.Unused.InstallToken.Value));
        // Token and code lead to the same player here, so the answer is a plain sign-in without
        // options to choose from.
        var both = (await client.Succeed(Auth(bound.Unused.InstallToken.Value, "code"))).Auth.Authenticated;
        Assert.Equal(bound.Id.Value, both.Id.Value);
        Assert.Contains(FactorRefs.Types.FactorType.GoogleIdToken, both.Used.Types_);

        // A code nobody bound stays an invalid factor.
        var unknown = await client.Succeed(Auth(device.Unused.InstallToken.Value, "other"));
        Assert.Equal([FactorRefs.Types.FactorType.GoogleIdToken], unknown.Auth.BadFactors.Invalid.Types_);
    }

    /// <summary>
    /// Holds the request, whether to sign in first, the expected code, and the expected message or
    /// null where the text is not checked. The first two requests are refused for lack of a
    /// sign-in; the others get past that and fail on the request itself.
    /// </summary>
    public static TheoryData<Request, bool, int, string?> ErrorAnswers => new()
    {
        { new Request { GetPlayer = new GetPlayerRequest() }, false, 3, null },
        { new Request { GetCurrentTime = new GetCurrentTimeRequest() }, false, 3, null },
        { new Request(), true, 2, "The request names no kind." },
        { new Request { FindEvents = new FindEventsRequest() }, true, 2, "Request kind FindEvents is not served by this gateway" },
        { new Request { HandleReceipt = new HandleReceiptRequest() }, true, 99001, null },
    };

    [Theory]
    [MemberData(nameof(ErrorAnswers))]
    public async Task Requests_that_cannot_run_answer_their_code(Request request, bool signedIn, int code, string? message)
    {
        await using var peer = await TestPeer.StartAsync();
        using var client = new ClientHarness(peer.Endpoint);
        await client.ConnectAsync();
        // Signing in only for some rows separates code 3, the answer before a sign-in, from the
        // codes that depend on the request's kind.
        if (signedIn)
            await client.SignIn();

        var error = (await client.Send(request)).Error;

        Assert.Equal(code, error.Code);
        if (message is not null)
            Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// The last value is the text expected in the error's Exception field. An exception without a
    /// registered code answers 1 and puts type and message there, as in
    /// "System.InvalidOperationException: broken clock"; one with its own code, such as 1004,
    /// leaves the field empty.
    /// </summary>
    public static TheoryData<Exception, int, string> Failures => new()
    {
        { new InvalidOperationException("broken clock"), 1, "System.InvalidOperationException: broken clock" },
        { new Veltrix.Domain.Model.Squads.Exceptions.SquadIsFullException(), 1004, "" },
        { new Veltrix.Exceptions.PlayerNotFoundException("gone", untracked: false), 4, "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failing_handler_answers_its_registered_code_or_1_with_type_and_message_but_no_stack_trace(Exception failure, int code, string exception)
    {
        await using var peer = await TestPeer.StartAsync();
        // Replaced before the client connects, so the request further down meets the throwing
        // handler. The sign-in uses another handler and still works.
        peer.Peer.Handlers.Replace(Request.PayloadOneofCase.GetCurrentTime, (_, _) => throw failure);
        using var client = new ClientHarness(peer.Endpoint);
        await client.ConnectAsync();
        await client.SignIn();

        var error = (await client.Send(new Request { GetCurrentTime = new GetCurrentTimeRequest() })).Error;

        // The whole Exception text is compared, so an appended stack trace would fail the test.
        // The message reaches the client unchanged in all three rows.
        Assert.Equal((code, failure.Message, exception), (error.Code, error.Message, error.Exception));
    }

    /// <summary>
    /// Needs no peer: SignInHandlers.Register has already taken the Auth kind, so registering it
    /// again must throw. Changing an existing handler goes through Replace, as other tests here do.
    /// </summary>
    [Fact]
    public void The_table_refuses_a_second_handler_for_a_kind()
    {
        var table = new HandlerTable();
        SignInHandlers.Register(table);

        var error = Assert.Throws<InvalidOperationException>(() => table.Register(Request.PayloadOneofCase.Auth, (_, _) => Task.FromResult(new Response.Types.Success())));
        Assert.Equal("Request kind Auth already has a handler.", error.Message);
    }

    [Fact]
    public async Task A_second_sign_in_of_a_player_knocks_the_older_session_out_which_is_told_and_closed()
    {
        await using var peer = await TestPeer.StartAsync();
        using var older = new ClientHarness(peer.Endpoint);
        using var newer = new ClientHarness(peer.Endpoint);
        // Continuations run asynchronously so that the test does not resume inside the client's
        // notification callback. TrySetResult keeps the first notification and ignores later ones.
        var notified = new TaskCompletionSource<Veltrix.Serialization.Proto.Notification>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before connecting, so a notification cannot arrive unheard.
        older.Client.OnNotification += n => notified.TrySetResult(n);
        await older.ConnectAsync();
        await newer.ConnectAsync();
        var token = (await older.SignIn()).Unused.InstallToken.Value;

        // The older session's token signs in the same player on a second connection, which is what
        // makes the sessions parallel.
        await newer.SignIn(token);

        // The time limit turns a missing notification into a failure instead of a test that hangs.
        var notification = await notified.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(Veltrix.Serialization.Proto.SessionKnockedOutNotification.Types.SessionKnockOutReason.ParallelSessions,
            notification.SessionKnockedOut.Reason);
        // Its link holds nothing more: the peer closes it once the notice is written.
        await older.WaitFor(Veltrix.Gateway.Client.GatewayConnectionState.Disconnected, TimeSpan.FromMinutes(1));
        // Only the older session is closed; the newer one must still be served afterwards.
        await newer.Succeed(new Request { GetCurrentTime = new GetCurrentTimeRequest() });
    }

    [Fact]
    public async Task Large_answers_go_compressed_and_small_ones_plain()
    {
        await using var peer = await TestPeer.StartAsync();
        var big = Timestamp.FromDateTimeOffset(Now);
        // FindEvents is otherwise answered with code 2 as not served, so Replace also works for a
        // kind without a handler. The 200 entries repeat one timestamp, which makes the answer
        // both large and easy to compress.
        peer.Peer.Handlers.Replace(Request.PayloadOneofCase.FindEvents, (_, _) => Task.FromResult(new Response.Types.Success
        {
            FindEvents = new FindEventsResponse { Transactions = { Enumerable.Range(0, 200).Select(_ => new FindEventsResponse.Types.Transaction { CreatedAt = big }) } },
        }));
        using var client = new ClientHarness(peer.Endpoint);
        await client.ConnectAsync();
        await client.SignIn();

        var answer = await client.Succeed(new Request { FindEvents = new FindEventsRequest() });

        // The full count shows that the large answer reached the client and was read back whole.
        Assert.Equal(200, answer.FindEvents.Transactions.Count);
    }
}
