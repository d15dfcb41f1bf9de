namespace Game.Tests;

public sealed class ArgumentTests
{
    [Theory]
    [InlineData(new string[0], false, null, false)]
    [InlineData(new[] { "--battle", "--seed", "7" }, true, 7ul, false)]
    [InlineData(new[] { "--seed", "18446744073709551615", "--report" }, false, ulong.MaxValue, true)]
    public void The_entry_point_reads_battle_seed_and_report(string[] args, bool battle, ulong? seed, bool report)
    {
        Assert.True(Vantor.Game.GameWindow.TryParse(args, out var options, out _));
        Assert.Equal((battle, seed, report), (options.Battle, options.Seed, options.Report));
    }

    [Theory]
    [InlineData(new[] { "--seed" }, "--seed needs a whole number")]
    [InlineData(new[] { "--seed", "-1" }, "--seed needs a whole number")]
    [InlineData(new[] { "--seed", "seven" }, "--seed needs a whole number")]
    [InlineData(new[] { "--fast" }, "unknown argument: --fast")]
    public void Bad_arguments_are_refused_with_the_reason(string[] args, string problem)
    {
        Assert.False(Vantor.Game.GameWindow.TryParse(args, out _, out var reason));
        Assert.StartsWith(problem, reason, StringComparison.Ordinal);
    }
}
