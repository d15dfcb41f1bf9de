/*
 * Checks the calls of GatewayApi from both ends: what the client puts on the wire and what result
 * or exception the caller gets back. Each test starts its own ApiHarness, a connected client with
 * an in-process peer, and signs in first where the call needs a player. Some calls are answered by
 * the peer's own handlers; for others a test replaces the handler of one request kind, before the
 * call, to record the request, script an answer or throw. Replaced handlers live on that test's
 * peer and go with it, so the tests share only the fixed time and the serialised player.
 */
using Backend.Tests;
using Google.Protobuf;
using Microsoft.Extensions.Time.Testing;
using Vantor.Gateway.Handlers;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Gateway.Client.Domain.Model.Purchases;
using Veltrix.Gateway.Protocol;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;
using AuthResult = Veltrix.Gateway.Client.Domain.Model.Auth.AuthResult;
using BindResult = Veltrix.Gateway.Client.Domain.Model.Auth.BindResult;
using Factors = Veltrix.Gateway.Client.Domain.Model.Auth.Factors;
using GameId = Veltrix.Domain.Model.GameId;
using InstallToken = Veltrix.Gateway.Client.Domain.Model.Auth.InstallToken;
using Msg = Veltrix.Gateway.Protocol;
using PlayerId = Veltrix.Domain.Model.Players.PlayerId;
using Serializer = Veltrix.Serialization.Serializer;
using Success = Veltrix.Gateway.Protocol.Response.Types.Success;

namespace Gateway.Tests.Api;

/// <summary>
/// Holds no instance state, so the tests can run in any order; the nested types at the end are the
/// payloads they send.
/// </summary>
public sealed class CallsTests
{
    /// <summary>
    /// Whole seconds, taken once for the run, so a time that went over the wire and back can be
    /// compared for exact equality.
    /// </summary>
    private static DateTimeOffset Now => ApiHarness.Now;

    /// <summary>
    /// One serialised player for all scripted answers. A ByteString is immutable, so several
    /// messages can hold it at once.
    /// </summary>
    private static readonly ByteString PlayerBytes = ByteString.CopyFrom(NewPlayer.Bytes(Now));

    private static Factors WithToken(string token) => new() { InstallToken = Veltrix.Common.Option.Some(new InstallToken(token)) };

    /// <summary>
    /// The same token is followed through three sign-ins: issued, accepted, and then swapped for a
    /// string the peer can't read as a token.
    /// </summary>
    [Fact]
    public async Task Sign_in_on_a_new_device_then_with_its_token_then_with_a_malformed_one()
    {
        // The peer runs on a fake clock standing at Now, which is what lets the transaction's
        // creation time be asserted exactly.
        await using var gateway = await ApiHarness.StartAsync(new FakeTimeProvider(Now));

        // Empty factors make a new player. The token just issued was not presented by the caller,
        // so it comes back under Unused, and Used stays empty.
        var fresh = Assert.IsType<AuthResult.Authenticated>(await gateway.Api.Auth(new Factors(), null, null, bindDisabled: false));
        var token = fresh.Unused.InstallToken.Value.Value;
        Assert.True(fresh.Used.InstallToken.IsEmpty);
        Assert.True(fresh.WillBeDeletedAt.IsEmpty);
        Assert.Equal(Now.UtcDateTime, fresh.Transaction.CreatedAt);

        // Presented this time, the token moves to Used, and the same player and public id show
        // that no second player was made.
        var again = Assert.IsType<AuthResult.Authenticated>(await gateway.Api.Auth(WithToken(token), null, null, bindDisabled: false));
        Assert.Equal(fresh.PlayerId, again.PlayerId);
        Assert.Equal(token, again.Used.InstallToken.Value.Value);
        Assert.Equal(fresh.PublicId.Value, again.PublicId.Value);

        // Nothing changed the player since the second sign-in, so a separate read must give the
        // version and snapshot that sign-in returned.
        var (version, snapshot) = await gateway.Api.GetPlayer();
        Assert.Equal(again.PlayerVersion, version);
        Assert.Equal(again.PlayerSnapshot.ToString(), snapshot.ToString());

        // A malformed token is an outcome, not an exception, and is echoed under Invalid rather
        // than Expired.
        var bad = Assert.IsType<AuthResult.BadFactors>(await gateway.Api.Auth(WithToken("not-a-token"), null, null, bindDisabled: false));
        Assert.Equal("not-a-token", bad.Invalid.InstallToken.Value.Value);
        Assert.True(bad.Expired.InstallToken.IsEmpty);
    }

    [Fact]
    public async Task Sign_in_sends_parameters_always_and_profile_attributes_only_when_given_and_refuses_two_google_factors()
    {
        await using var gateway = await ApiHarness.StartAsync();
        var seen = new List<AuthRequest>();
        // The scripted BadFactors only lets the call complete; the test ignores the result and
        // looks at the recorded requests.
        gateway.Peer.Peer.Handlers.Replace(Request.PayloadOneofCase.Auth, (request, _) =>
        {
            // The handler may run on another thread than the test, hence the lock around the list.
            lock (seen)
                seen.Add(request.Auth);
            return Task.FromResult(new Success { Auth = new AuthResponse { BadFactors = new() { Invalid = new(), Expired = new() } } });
        });

        await gateway.Api.Auth(new Factors(), null, null, bindDisabled: true);
        await gateway.Api.Auth(new Factors(), null, new Veltrix.Protocol.ProfileAttributes(device: Veltrix.Common.Option.Some("desk")), bindDisabled: false);
        var both = new Factors
        {
            GoogleIdToken = Veltrix.Common.Option.Some(new Veltrix.Gateway.Client.Domain.Model.Auth.GoogleIdToken("id")),
            GoogleOAuthCode = Veltrix.Common.Option.Some(new Veltrix.Gateway.Client.Domain.Model.Auth.GoogleOAuthCode("code")),
        };
        // The two Google factors exclude each other, and the facade throws instead of choosing
        // one.
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => gateway.Api.Auth(both, null, null, false));
        Assert.Equal("Only one Google factor can be specified", refused.Message);

        // Three calls but two requests: the refused one never reached the peer. Each call was
        // awaited in turn, so index 0 is the one with binding disabled and index 1 the one with
        // attributes.
        Assert.Equal(2, seen.Count);
        Assert.All(seen, auth => Assert.NotNull(auth.Parameters));
        Assert.True(seen[0].BindDisabled);
        Assert.Null(seen[0].ProfileAttributes);
        Assert.NotNull(seen[1].ProfileAttributes);
    }

    /// <summary>
    /// Each row holds a name for the failure message, the peer's answer and a check given the
    /// result and the exception, one of which is null. Rows that omit a field break just that one,
    /// so the expected message can come from nothing else. The ambiguous row lists p-2 before p-1,
    /// so sorting the players would fail it.
    /// </summary>
    public static TheoryData<string, AuthResponse, Func<IAuthResult?, Exception?, bool>> ScriptedSignIns => new()
    {
        {
            "authenticated without a transaction",
            new AuthResponse { Authenticated = Authenticated(withTransaction: false) },
            (_, e) => e is VeltrixException && e.Message == "New version of veltrix should be deployed on gateway and player services to support the Transaction field."
        },
        {
            "authenticated without used",
            new AuthResponse { Authenticated = Without(Authenticated(withTransaction: true), a => a.Used = null) },
            (_, e) => e is ProtocolException && e.Message == "Missing field AuthResponse.Authenticated.used"
        },
        {
            "banned until a UTC time",
            new AuthResponse { Banned = new() { Id = new() { Value = "p-9" }, PublicId = "pub", Used = new(), Unused = new(), BannedUntil = Google.Protobuf.WellKnownTypes.Timestamp.FromDateTimeOffset(Now) } },
            (r, _) => r is AuthResult.Banned b && b.BannedUntil == Now.UtcDateTime && b.BannedUntil.Kind == DateTimeKind.Utc
        },
        {
            "ambiguous in answer order",
            new AuthResponse { Ambiguous = new() { Options = { Candidate("p-2"), Candidate("p-1") } } },
            (r, _) => r is AuthResult.Ambiguous a && string.Join(" ", a.Players.Select(p => p.PlayerId.Value)) == "p-2 p-1"
        },
        {
            "no case",
            new AuthResponse(),
            (_, e) => e is ArgumentException && e.Message.StartsWith("Unsupported response (response=", StringComparison.Ordinal)
        },
    };

    [Theory]
    [MemberData(nameof(ScriptedSignIns))]
    public async Task Sign_in_answers_become_their_outcomes(string name, AuthResponse answer, Func<IAuthResult?, Exception?, bool> expected)
    {
        await using var gateway = await ApiHarness.StartAsync();
        gateway.Peer.Peer.Handlers.Replace(Request.PayloadOneofCase.Auth, (_, _) => Task.FromResult(new Success { Auth = answer }));
        // Attempt catches the exception, so rows that expect a result and rows that expect a
        // failure go through one check.
        var (result, failure) = await ApiHarness.Attempt(() => gateway.Api.Auth(WithToken("t"), null, null, false));

        Assert.True(expected(result, failure), name + ": " + (result?.ToString() ?? failure?.ToString()));
    }

    [Fact]
    public async Task Binding_answers_both_outcomes()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        var code = new Factors { GoogleOAuthCode = Veltrix.Common.Option.Some(new Veltrix.Gateway.Client.Domain.Model.Auth.GoogleOAuthCode("code")) };
        // The peer's own handler refuses this code, which gives the first outcome; the second
        // needs a scripted answer.
        var bad = Assert.IsType<BindResult.BadFactors>(await gateway.Api.BindAuthFactors(code));
        Assert.True(bad.Invalid.GoogleOAuthCode.IsExists);
        Assert.Empty(bad.BoundToOtherPlayerProfile);

        gateway.Peer.Peer.Handlers.Replace(Request.PayloadOneofCase.BindAuthFactors, (_, _) =>
            Task.FromResult(new Success { BindAuthFactors = new() { Bound = new() } }));
        Assert.IsType<BindResult.Bound>(await gateway.Api.BindAuthFactors(code));
    }

    [Fact]
    public async Task Server_time_comes_from_the_peer_clock_and_a_failure_logs_its_own_line()
    {
        await using var gateway = await ApiHarness.StartAsync(new FakeTimeProvider(Now));
        await gateway.SignInAsync();
        var time = await gateway.Api.GetCurrentTime();
        Assert.Equal(Now, time);
        // Equality of DateTimeOffset compares instants and ignores the offset, so UTC is checked
        // on its own.
        Assert.Equal(TimeSpan.Zero, time.Offset);

        // Thrown inside the peer's handler, the exception reaches the caller with the same type
        // and its message in the log line.
        gateway.Peer.Peer.Handlers.Replace(Request.PayloadOneofCase.GetCurrentTime, (_, _) => throw new PurchaseVerificationException("clock off"));
        using var log = CapturedLog.Open(debug: false);
        // The first call supplies its request id and the second none, which the log line writes as
        // (none).
        await Assert.ThrowsAsync<PurchaseVerificationException>(() => gateway.Api.GetCurrentTime(() => new RequestId("clock-1")));
        await Assert.ThrowsAsync<PurchaseVerificationException>(() => gateway.Api.GetCurrentTime());
        Assert.Contains("E Error in GetCurrentTimeAsync (request_id=clock-1) | clock off", log.Lines);
        Assert.Contains("E Error in GetCurrentTimeAsync (request_id=(none)) | clock off", log.Lines);
    }

    /// <summary>
    /// Covers both inputs of Execute: a typed command, which the facade wraps, and a ready Command,
    /// which keeps its own type name.
    /// </summary>
    [Fact]
    public async Task Commands_run_as_custom_commands_and_come_back_as_transactions()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        var seen = new List<ExecuteCommandRequest>();
        gateway.Peer.Peer.Handlers.Replace(Request.PayloadOneofCase.ExecuteCommand, (request, _) =>
        {
            lock (seen)
                seen.Add(request.ExecuteCommand);
            return Task.FromResult(new Success
            {
                ExecuteCommand = new ExecuteCommandResponse
                {
                    BeforeExecution = new() { Value = 3 },
                    AfterExecution = new() { Value = 4 },
                    Events = new(),
                    ExecutedAt = Google.Protobuf.WellKnownTypes.Timestamp.FromDateTimeOffset(Now),
                },
            });
        });

        var tx = await gateway.Api.Execute(new StepCommand { Step = 2 }, new TransactionId("TX-1"));
        var raw = await gateway.Api.Execute(new Command { Custom = new CustomCommand { TypeFullName = "X.Y", Json = "{}" } }, new TransactionId("tx-2"));

        // The versions are the scripted 3 and 4, not values the facade counted.
        Assert.Equal((3, 4), (tx.VersionBeforeExecution.Value, tx.VersionAfterExecution.Value));
        // The answer carries no attributes, and the facade gives the shared empty bundle instead
        // of null.
        Assert.Same(ReadonlyBundle.Empty, tx.Attributes);
        Assert.Empty(raw.Events);
        // The id was given as TX-1 and arrives in lower case.
        Assert.Equal("tx-1", seen[0].TransactionId);
        // The name sent is namespace plus bare class name. StepCommand is nested, so its
        // reflection FullName would also contain CallsTests+ and not match.
        Assert.Equal(typeof(StepCommand).Namespace + ".StepCommand", seen[0].Command.Custom.TypeFullName);
        Assert.Equal("""{"Step":2}""", seen[0].Command.Custom.Json);
        Assert.Equal("X.Y", seen[1].Command.Custom.TypeFullName);
    }

    [Fact]
    public async Task Receipts_fail_as_the_peer_says_send_the_empty_payload_and_refuse_other_kinds_before_sending()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        // Runs before the handler is replaced, so the peer's own verification rejects the empty
        // JSON object.
        await Assert.ThrowsAsync<PurchaseVerificationException>(() => gateway.Api.HandleReceipt(new PlayhostJsonReceipt("{}"), null));

        HandleReceiptRequest? seen = null;
        gateway.Peer.Peer.Handlers.Replace(Request.PayloadOneofCase.HandleReceipt, (request, _) =>
        {
            seen = request.HandleReceipt;
            return Task.FromResult(new Success { HandleReceipt = new HandleReceiptResponse() });
        });
        var result = await gateway.Api.HandleReceipt(new PlayhostJsonReceipt("""{"r":1}"""), null);
        Assert.Empty(result.Purchases);
        Assert.Equal("""{"r":1}""", seen!.Receipt.PlayhostJson);
        // The caller passed null for the payload, yet the message is present on the wire with
        // empty data.
        Assert.NotNull(seen.Receipt.ExtraPayload);
        Assert.True(seen.Receipt.ExtraPayload.Data.IsEmpty);

        // Cleared so that a value seen later could only come from the call with the unsupported
        // receipt.
        seen = null;
        await Assert.ThrowsAsync<InvalidCastException>(() => gateway.Api.HandleReceipt(new OtherReceipt(), null));
        // A full round trip after the refused call gives a wrongly sent receipt the chance to
        // arrive before the null check.
        await gateway.Api.GetCurrentTime();
        Assert.Null(seen);
    }

    [Fact]
    public async Task Game_results_are_saved_by_bare_class_name_and_read_from_the_post_combat_case()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        SaveGameResultRequest? saved = null;
        var answer = new GetGameResultForPostCombatResponse
        {
            BeforeExecution = new() { Value = 1 },
            AfterExecution = new() { Value = 2 },
            Events = new(),
            ExecutedAt = Google.Protobuf.WellKnownTypes.Timestamp.FromDateTimeOffset(Now),
            Results = new()
            {
                Participants =
                {
                    new PlayerGameResults
                    {
                        PlayerId = new() { Value = "p-1" },
                        PlayerSnapshot = new() { Data = PlayerBytes },
                        PlayerScoreline = new() { Data = new() },
                    },
                },
            },
        };
        // The save is answered with the GetGameResultForPostCombat case; the facade reads its
        // result from there.
        gateway.Peer.Peer.Handlers.Replace(Request.PayloadOneofCase.SaveGameResult, (request, _) =>
        {
            saved = request.SaveGameResult;
            return Task.FromResult(new Success { GetGameResultForPostCombat = answer });
        });
        // Game g-1 gets the proper answer, any other id a success of the wrong case, so one
        // handler serves both the good read and the protocol error.
        gateway.Peer.Peer.Handlers.Replace(Request.PayloadOneofCase.GetGameResultForPostCombat, (request, _) =>
            Task.FromResult(request.GetGameResultForPostCombat.GameId.Value == "g-1"
                ? new Success { GetGameResultForPostCombat = answer }
                : new Success { GetPlayer = new() }));

        var snapshot = Serializer.PlayerFromBytes(PlayerBytes.ToByteArray());
        var result = await gateway.Api.SaveGameResult(new GameId("g-1"), new Dictionary<PlayerId, PlayerSnapshot> { [new PlayerId("p-1")] = snapshot }, new Stats { Kills = 3 });
        // Statistics travel under the bare class name, without the namespace that commands carry.
        Assert.Equal("Stats", saved!.StatisticsTypeName);
        Assert.Equal("""{"Kills":3}""", saved.StatisticsJson);
        Assert.Equal("p-1", Assert.Single(saved.Participants).Id.Value);
        Assert.Equal("p-1", Assert.Single(result.GameResult.Participants).Id.Value);
        Assert.Equal(2, result.Transaction.VersionAfterExecution.Value);

        var post = await gateway.Api.GetGameResultForPostCombat(new GameId("g-1"));
        Assert.Single(post.GameResult.Participants);
        var wrong = await Assert.ThrowsAsync<ProtocolException>(() => gateway.Api.GetGameResultForPostCombat(new GameId("g-2")));
        Assert.Equal("Unexpected success case GetPlayer, expected GetGameResultForPostCombat", wrong.Message);
    }

    [Fact]
    public async Task With_debug_logging_no_sign_in_secret_reaches_a_log_line_or_a_failure()
    {
        // Opened before the harness starts, so lines from connecting and signing in are searched
        // too.
        using var log = CapturedLog.Open(debug: true);
        await using var gateway = await ApiHarness.StartAsync();
        var token = (await gateway.SignInAsync()).Unused.InstallToken.Value.Value;
        await gateway.Api.Auth(WithToken(token), null, null, false);
        var proofs = new Factors
        {
            GoogleOAuthCode = Veltrix.Common.Option.Some(new Veltrix.Gateway.Client.Domain.Model.Auth.GoogleOAuthCode("oauth-code-5e1")),
            GameCenterAuthData = Veltrix.Common.Option.Some(new Veltrix.Gateway.Client.Domain.Model.Auth.GameCenterAuthData("https://k", "gc", "b", 1, "salt-9a9", "signature-0b0")),
        };
        var bound = await gateway.Api.BindAuthFactors(proofs);
        // A Success with no case set makes the bind fail after the proofs were handed over, which
        // yields an exception text to search.
        gateway.Peer.Peer.Handlers.Replace(Request.PayloadOneofCase.BindAuthFactors, (_, _) => Task.FromResult(new Success()));
        var failure = await Assert.ThrowsAnyAsync<Exception>(() => gateway.Api.BindAuthFactors(proofs));

        // Without at least one debug line the search below would prove nothing about debug
        // logging.
        Assert.Contains(log.Lines, line => line.StartsWith("D ", StringComparison.Ordinal));
        // Secrets could also leak through ToString, so the failure and the bind result are
        // searched along with the log.
        var texts = log.Lines.Append(failure.ToString()).Append(bound.ToString()!).ToList();
        foreach (var secret in new[] { token, "oauth-code-5e1", "salt-9a9", "signature-0b0" })
            Assert.All(texts, text => Assert.DoesNotContain(secret, text, StringComparison.Ordinal));
    }

    /// <summary>
    /// A complete answer except, on request, for the transaction; rows take away further fields
    /// through Without.
    /// </summary>
    private static AuthResponse.Types.Authenticated Authenticated(bool withTransaction)
    {
        var authenticated = new AuthResponse.Types.Authenticated
        {
            Id = new() { Value = "p-1" },
            Snapshot = new() { Data = PlayerBytes },
            SnapshotVersion = new() { Value = 1 },
            Used = new(),
            Unused = new(),
            PublicId = "pub",
        };
        if (withTransaction)
            authenticated.Transaction = new() { Events = new(), ExecutedAt = Google.Protobuf.WellKnownTypes.Timestamp.FromDateTimeOffset(Now) };
        return authenticated;
    }

    /// <summary>
    /// Changes the message in place and returns it, so a row can drop a field within an
    /// initialiser. Pass a freshly built message, not a shared one.
    /// </summary>
    private static T Without<T>(T message, Action<T> change)
    {
        change(message);
        return message;
    }

    private static PlayerOption Candidate(string id) =>
        new() { Id = new() { Value = id }, Snapshot = new() { Data = PlayerBytes }, Used = new(), Unused = new(), PublicId = "" };

    /// <summary>
    /// Its class and property names are part of what the test expects on the wire; renaming either
    /// changes the asserted type name or JSON.
    /// </summary>
    public sealed class StepCommand : ICommand
    {
        public int Step { get; set; }
    }

    /// <summary>
    /// Sent as the game's statistics: Kills = 3 becomes {"Kills":3}, under the type name Stats.
    /// </summary>
    public sealed class Stats
    {
        public int Kills { get; set; }
    }

    /// <summary>
    /// A receipt of no kind the facade can send, which is what brings on the InvalidCastException.
    /// </summary>
    private sealed class OtherReceipt : IReceipt
    {
    }
}
