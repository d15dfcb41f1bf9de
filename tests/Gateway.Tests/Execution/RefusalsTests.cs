/*
 * Sends commands that must fail and checks both what the caller receives and what the log says.
 * Most tests go through the client API, where a refusal arrives as InvalidRequestException and a
 * failure of the peer as ServerException. CapturedLog is opened before the gateway starts, and its
 * lines begin with a level letter, W or E, which the assertions match on. Two further tests look
 * at side effects: a refusal must not force the player to be loaded again, and one player's
 * refusals must not hold up another's command.
 */
using Backend.Tests;
using Gateway.Tests.Api;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.Shop;
using Veltrix.Gateway.Client.Exceptions;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Infrastructure;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Sandbox;

namespace Gateway.Tests.Execution;

/// <summary>What a command's rules refuse answers code 2 with a plain message and logs below Error; the peer's own failures stay code 1.</summary>
public sealed class RefusalsTests
{
    /// <summary>
    /// Rows are plain strings, which xUnit can list as separate cases, and Command turns the name
    /// into the command. The second value is the full type name that the answer must carry.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        // The backend's own failure type.
        { "a chest without the money", "Veltrix.Common.VeltrixException" },
        // A plain argument failure of the shop's rules.
        { "a currency pack without the money", "System.ArgumentException" },
    };

    /// <summary>
    /// A new command is built on each call. A name without a case throws
    /// ArgumentOutOfRangeException, which cannot pass for the expected refusal because ThrowsAsync
    /// wants the exact type.
    /// </summary>
    private static ICommand Command(string row) => row switch
    {
        "a chest without the money" => new OpenChestCommand { ChestId = "shop-wooden-chest" },
        "a currency pack without the money" => new BuyCurrencyCommand { Id = "hard-for-soft", Currency = "hard" },
        _ => throw new ArgumentOutOfRangeException(nameof(row)),
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_refusal_answers_code_2_naming_its_type_with_a_plain_message_and_no_error_line(string row, string type)
    {
        using var log = CapturedLog.Open(debug: false);
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();

        var refused = await Assert.ThrowsAsync<InvalidRequestException>(() => gateway.Api.Execute(Command(row), TransactionId.Generate()));

        Assert.Equal(type, refused.TypeName);
        // The type name travels in TypeName alone, so the message a player might see must not
        // contain it.
        Assert.DoesNotContain("Exception", refused.Message, StringComparison.Ordinal);
        Assert.Contains(log.Lines, static l => l.StartsWith("W Unit of work", StringComparison.Ordinal) && l.Contains(" refused: ", StringComparison.Ordinal));
        // Only the client's own line of a refused request is at Error.
        Assert.DoesNotContain(log.Lines, static l => l.StartsWith("E ", StringComparison.Ordinal) && !l.StartsWith("E Error in DoRequest", StringComparison.Ordinal));
    }

    public static TheoryData<string> RuleRefusals => ["an unknown chest", "an unknown quest", "an unknown currency pack", "an attribute path a client may not write"];

    /// <summary>
    /// These fail on an unknown id or a forbidden path, not for lack of money. The wallet path is
    /// written without the Records.Shown prefix that the accepted markers carry.
    /// </summary>
    private static ICommand RuleRefusal(string row) => row switch
    {
        "an unknown chest" => new OpenChestCommand { ChestId = "no-such-chest" },
        "an unknown quest" => new Vantor.Meta.Model.Commands.Quests.CollectQuestCommand { QuestId = "no-such-quest" },
        "an unknown currency pack" => new BuyCurrencyCommand { Id = "no-such-pack", Currency = "hard" },
        "an attribute path a client may not write" => new ApplyStringAttributeCommand(new Dictionary<string, string> { ["wallet/soft"] = "1" }),
        _ => throw new ArgumentOutOfRangeException(nameof(row)),
    };

    // The rules' own code-2 failures were answered as refusals but logged by the engine at Error.
    [Theory]
    [MemberData(nameof(RuleRefusals))]
    public async Task A_rule_refusal_of_code_2_is_a_warning_in_the_engine_line_too(string row)
    {
        using var log = CapturedLog.Open(debug: false);
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();

        await Assert.ThrowsAsync<InvalidRequestException>(() => gateway.Api.Execute(RuleRefusal(row), TransactionId.Generate()));

        Assert.Contains(log.Lines, static l => l.StartsWith("W Unit of work", StringComparison.Ordinal) && l.Contains(" refused: ", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, static l => l.StartsWith("E ", StringComparison.Ordinal) && !l.StartsWith("E Error in DoRequest", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_refusal_keeps_the_cached_player_and_the_next_command_loads_nothing()
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        await gateway.Api.Execute(Records.Marker("before", 1), TransactionId.Generate());
        var store = gateway.Peer.Peer.Store;
        // Counted after the first command has run, so loads made by the sign-in or by that command
        // are already in the number.
        var reads = store.PlayerReads;

        foreach (var row in new[] { "a chest without the money", "a currency pack without the money" })
            await Assert.ThrowsAsync<InvalidRequestException>(() => gateway.Api.Execute(Command(row), TransactionId.Generate()));
        var after = await gateway.Api.Execute(Records.Marker("after", 2), TransactionId.Generate());

        // Equal counts mean that the two refusals and the command after them were all served from
        // the player in memory.
        Assert.Equal(reads, store.PlayerReads);
        var (version, snapshot) = await gateway.Api.GetPlayer();
        Assert.Equal(after.VersionAfterExecution.Value, version.Value);
        // The first marker shows that the refusals did not lose earlier state, the second that the
        // next command was stored on top of it.
        Assert.Equal((1, 2), (snapshot.Profile.Attributes.GetInt(Records.Shown + "before", 0), snapshot.Profile.Attributes.GetInt(Records.Shown + "after", 0)));
    }

    [Fact]
    public async Task A_bystander_s_command_runs_while_another_player_floods_refusals()
    {
        // With CommandsAtOnce at 1 the two players compete for the same turn, which is what makes
        // a long wait possible at all.
        await using var gateway = await ApiHarness.StartAsync(settings: new Vantor.Gateway.Hosting.PeerSettings { CommandsAtOnce = 1, ActualizeAtSignIn = false });
        var flooder = (await gateway.SignInAsync()).PlayerId.Value;
        await using var other = await gateway.SecondAsync();
        var bystander = (await other.SignInAsync()).PlayerId.Value;
        var engine = gateway.Peer.Peer.Engine;
        const int flood = 64;

        // Shared by the 64 tasks, hence the Interlocked and Volatile access. A task counts itself
        // after its refusal was caught; another kind of exception skips the count and surfaces at
        // WhenAll.
        var finished = 0;
        var refusals = Enumerable.Range(0, flood).Select(_ => Task.Run(async () =>
        {
            try
            {
                await engine.ExecuteAsync(flooder, TransactionId.Generate(), Command("a chest without the money"), new SeededRandom(1), null);
            }
            catch (VeltrixException)
            {
            }

            Interlocked.Increment(ref finished);
        })).ToArray();
        // Waits up to a minute for the first refusal to finish, so that the flood is really under
        // way before the bystander's command is issued.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref finished) > 0, TimeSpan.FromMinutes(1)));
        var whenIssued = Volatile.Read(ref finished);
        await engine.ExecuteAsync(bystander, TransactionId.Generate(), Records.Marker("bystander", 1), new SeededRandom(1), null);
        // The difference between the two readings is the number of refusals that finished while
        // the bystander waited. Readings of 3 and 8 give 5, which passes; the limit is 64 / 4 =
        // 16.
        var whenDone = Volatile.Read(ref finished);
        await Task.WhenAll(refusals);

        // One player's commands take one turn at a time, so the bystander waits for a few of them, not the flood.
        Assert.InRange(whenDone - whenIssued, 0, flood / 4);
    }

    [Fact]
    public async Task A_failure_of_the_peer_itself_stays_code_1_and_an_error()
    {
        using var log = CapturedLog.Open(debug: false);
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();

        // ThrowsAsync takes the exact type, so an InvalidRequestException here would fail the
        // test: this failure must not be answered as a refusal.
        var failure = await Assert.ThrowsAsync<ServerException>(() => gateway.Api.Execute(new FailingCommand("soft", 40), TransactionId.Generate()));

        Assert.Equal(1, failure.ErrorCode);
        Assert.Contains(log.Lines, static l => l.StartsWith("E Unit of work", StringComparison.Ordinal));
    }
}
