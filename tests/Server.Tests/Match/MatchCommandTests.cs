/*
 * Checks the command line's contract through Program.Run: exit codes, which writer gets the text,
 * and the lines scripts can rely on. Refused arguments return 64 with nothing on the output writer
 * and a reason on the error writer, while a match stopped by its tick limit returns 2. Low tick
 * limits keep the match runs short.
 */
using Vantor.Server;

namespace Server.Tests.Match;

public class MatchCommandTests
{
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("")]
    [InlineData("play")]
    [InlineData("match --seed")]
    [InlineData("match --seed -1")]
    [InlineData("match --max-ticks 0")]
    [InlineData("match --players nobody")]
    [InlineData("serve")]
    [InlineData("serve --listen")]
    [InlineData("serve --listen 70000")]
    [InlineData("serve --listen 7777 --bots 3")]
    [InlineData("serve --listen 7777 --mode no-such-mode")]
    [InlineData("serve --listen 7777 --join-timeout -1")]
    [InlineData("serve --listen 7777 --join-timeout 1639")]
    [InlineData("join")]
    [InlineData("join not-an-address")]
    [InlineData("join qorframe:/battle")]
    public void Bad_arguments_are_refused_with_usage_code(string line)
    {
        // Empty entries are dropped, so the empty case becomes a call with no arguments at all,
        // not one blank argument.
        var (code, output, error) = Run(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(64, code);
        Assert.Empty(output);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void A_join_to_port_0_is_refused_with_one_line_and_no_attempt()
    {
        var (code, output, error) = Run("join", "qorframe://127.0.0.1:0/battle?game=loopback&auth=secret");

        Assert.Equal(64, code);
        Assert.Empty(output);
        var lines = error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Log lines marked [server] are left out first; exactly one line must remain, so a
        // connection attempt that reported its own failure would break this.
        Assert.Equal(["join needs an address with a port from 1 to 65535, not 0"], lines.Where(l => !l.Contains(" [server] ", StringComparison.Ordinal)));
        // The address carries an auth value, which must not be echoed, not even in the log lines
        // skipped above.
        Assert.DoesNotContain("secret", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_match_cut_off_at_its_tick_limit_exits_2_and_repeats_its_output_for_one_seed()
    {
        var first = Run("match", "--seed", "7", "--max-ticks", "300");
        var second = Run("match", "--seed", "7", "--max-ticks", "300");
        Assert.Equal(2, first.Code);
        Assert.Equal(first.Output, second.Output);
        // At 300 ticks the first round is still open, hence rounds 0.
        Assert.EndsWith("unfinished after 300 ticks, rounds 0" + Environment.NewLine, first.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_seed_one_is_drawn_and_printed_first()
    {
        var (code, output, _) = Run("match", "--max-ticks", "5");
        Assert.Equal(2, code);
        // A drawn seed has to be printed, or the run could not be repeated.
        Assert.Matches(@"^seed: \d+\r?\n", output);
    }

    [Fact]
    public void Stats_add_the_world_hash_and_tick_rates()
    {
        var (_, output, _) = Run("match", "--seed", "7", "--max-ticks", "100", "--stats");
        Assert.Matches(@"world hash: [0-9a-f]{16}", output);
        Assert.Contains("ticks per second: packing ", output, StringComparison.Ordinal);
    }
}
