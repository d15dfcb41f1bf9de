/*
 * Runs the join and serve commands in process and checks their exit codes and exactly what they
 * write. The join test needs two threads, one blocked in the command and one running the server's
 * frames. The serve tests run server and command together inside a MainThreadContext and read the
 * server's state there, before it is disposed. A cancellation token serves as the stop signal or
 * as a time limit against hanging.
 */
using QorFrame.Net;
using Server.Tests.Support;
using Vantor.Foundation;
using Wirecell;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Server.Network;

namespace Server.Tests.Network;

/// <summary>The serve and join commands: whatever goes wrong ends them with one line and exit code 1.</summary>
[Collection(RealTimeCollection.Name)]
public sealed class NetworkCommandTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The first string picks the setup in the test, where only "failing frame" is compared by
    /// name; a new row with another name would get the catalog without the mode.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        // The client's catalog lacks the server's battle mode: the server is refused before anything is built.
        { "catalog without the mode", "Can't find battleModeId = satchel-short blueprint in catalog" },

        // A frame of the running battle fails: the client ends as if the connection were lost.
        { "failing frame", "connection lost: the script failed" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_server_that_cannot_be_joined_or_a_failing_frame_ends_join_with_one_line_and_code_1(string failure, string line)
    {
        ISatchelDefinitionCatalog catalog = failure == "failing frame" ? LoopbackMatch.Sample : TestCatalog.Create();
        // Passed in both cases, but it can only matter in the failing-frame one, as the other
        // client is refused before a battle exists.
        var script = new ScriptedLocalInput { OnPacking = (_, _, _) => throw new InvalidOperationException("the script failed") };
        using var match = new LoopbackMatch();
        using var output = new StringWriter();
        using var error = new StringWriter();
        using var cancel = new CancellationTokenSource(Limit);
        // Join blocks until the client ends, so it gets a thread of its own while this one keeps
        // the server's frames running; on a single thread neither would get on.
        var join = Task.Factory.StartNew(() => NetworkCommands.Join(catalog, match.Server.JoinAddresses[0], output, error, cancel.Token, script),
            TaskCreationOptions.LongRunning);

        match.RunUntil(() => join.IsCompleted, Limit);

        // Awaiting yields the exit code and would rethrow an exception that escaped Join, which
        // must turn failures into a line and a code instead.
        Assert.Equal(1, await join);
        Assert.Empty(output.ToString());
        Assert.Equal(line + Environment.NewLine, error.ToString());
    }

    [Fact]
    public void Serve_without_a_seed_draws_one_plays_the_match_with_it_and_logs_it()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // The log goes to the same writer as the command's errors, which is why the seed line is
        // looked for there.
        using var log = Vantor.Server.Hosting.ServerLog.Start(error, null);
        var context = new MainThreadContext();

        var (seed, played) = context.Run(() =>
        {
            using var server = new BattleServer(LoopbackMatch.Sample, new ServeOptions { BattleModeId = LoopbackMatch.ShortMatch });
            // The token is cancelled beforehand, so the stop request is already pending when Serve
            // starts and no battle has to be played out.
            NetworkCommands.Serve(context, server, output, error, new CancellationToken(canceled: true));
            return (server.Options.Seed, server.State.BattleParameters.MatchSeed);
        });

        Assert.NotNull(seed);
        Assert.Equal(seed, played);
        // Formatted with the invariant culture so that the expected text does not vary with the
        // machine's settings.
        Assert.Contains(string.Create(System.Globalization.CultureInfo.InvariantCulture, $", seed {seed} (drawn)"), error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Serve_announces_its_seats_once_the_first_tick_ran_and_a_stop_then_ends_it_at_once()
    {
        using var error = new StringWriter();
        using var cancel = new CancellationTokenSource(Limit);
        var context = new MainThreadContext();
        // Minus one means no seat announced yet; it makes the tap react to the first join line
        // only, and fails the check below if none came.
        var tickAtJoin = -1;
        var ticksAfterStop = -1;

        var code = context.Run(() =>
        {
            using var server = new BattleServer(LoopbackMatch.Sample, new ServeOptions { BattleModeId = LoopbackMatch.ShortMatch, Seed = 3 });
            // The stop is asked for as the first seat is announced, as a signal right after that line would.
            using var output = new LineTap(line =>
            {
                if (tickAtJoin < 0 && line.StartsWith("join: ", StringComparison.Ordinal))
                {
                    // Read before the cancel, so that the later difference counts just the ticks
                    // run after the stop.
                    tickAtJoin = server.State.Tick;
                    cancel.Cancel();
                }
            });
            var served = NetworkCommands.Serve(context, server, output, error, cancel.Token);
            // Has to be taken inside the lambda, while the server is still alive.
            ticksAfterStop = server.State.Tick - tickAtJoin;
            return served;
        });

        Assert.True(tickAtJoin > 0, "the seats were announced before the first tick");
        Assert.Equal(0, ticksAfterStop);
        // A requested stop also ends with code 1, not 0.
        Assert.Equal(1, code);
    }

    [Fact]
    public void A_listener_lost_under_serve_ends_it_with_one_line_naming_it_and_code_1()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        using var cancel = new CancellationTokenSource(Limit);
        var context = new MainThreadContext();
        var port = 0;

        var code = context.Run(() =>
        {
            using var server = new BattleServer(LoopbackMatch.Sample, new ServeOptions { BattleModeId = LoopbackMatch.ShortMatch, Seed = 3 });
            // Kept outside the lambda because the expected message names the port after the server
            // is gone.
            port = server.Port;
            // Goes down to the system socket beneath the listener and disposes that directly, so
            // Serve meets a listener lost from outside, not a server told to stop.
            var listener = (WirecellServerHandler)server.Instance.ServerHandler!;
            ((AsyncSock)listener.SocketIpv4!.SubSock).SysSock!.Dispose(); // closed under the server
            return NetworkCommands.Serve(context, server, output, error, cancel.Token);
        });

        Assert.Equal(1, code);
        // Rules out the time limit as the reason Serve ended.
        Assert.False(cancel.IsCancellationRequested);
        Assert.StartsWith("join: ", output.ToString(), StringComparison.Ordinal);
        var line = Assert.Single(error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        // The reason in parentheses is left open; only the text on either side of it is fixed.
        Assert.StartsWith($"The listener on 127.0.0.1:{port} is gone (", line, StringComparison.Ordinal);
        Assert.EndsWith("); the server stops", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Hands each written line to a callback on the writing thread, before WriteLine returns, so
    /// the test sees the server's tick at the very moment of the announcement. Text sent through
    /// Write alone is dropped by the base class.
    /// </summary>
    private sealed class LineTap(Action<string> seen) : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void WriteLine(string? value) => seen(value ?? string.Empty);
    }
}
