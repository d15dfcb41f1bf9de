/*
 * Checks PlayerNameGenerator by swapping its random source for a stub with fixed rolls, so that
 * each expected name can be written out in full. Extremes answers one given double and either the
 * lowest or the highest integer of a range, and it records the ranges it was asked for. Tests vary
 * the shared Names definition through `with` copies, so no test changes it for another.
 */
using Vantor.Foundation;

namespace Simulation.Tests.Foundation;

public class BotNameAndReadinessTests
{
    private sealed class Extremes(double u, bool highest) : Random
    {
        public List<(int Min, int Max)> Ranges { get; } = [];

        public override double NextDouble() => u;

        public override int Next(int maxValue) => Next(0, maxValue);

        public override int Next(int minValue, int maxValue)
        {
            Ranges.Add((minValue, maxValue));
            // The upper bound of Random.Next is exclusive, so the highest roll allowed is maxValue
            // - 1.
            return highest ? maxValue - 1 : minValue;
        }
    }

    private static readonly NameGeneratorDefinition Names = new()
    {
        Prefix = "Bot",
        TagLength = 4,
        BotNames = ["Rook", "Wren"],
        BotNamesRatio = 0.5f,
    };

    [Theory]
    [InlineData(0.49, true, "Wren")]
    [InlineData(0.5, true, "Bot MEME")]
    [InlineData(0.5, false, "Bot SASA")]
    public void Bot_names_are_listed_below_the_ratio_and_generated_above(double u, bool highest, string expected) =>
        Assert.Equal(expected, PlayerNameGenerator.GenerateBotName(Names, new Extremes(u, highest)));

    [Fact]
    public void Ratios_zero_and_one_and_an_empty_tag()
    {
        Assert.Equal("Bot SASA", PlayerNameGenerator.GenerateBotName(Names with { BotNamesRatio = 0 }, new Extremes(0, false)));
        Assert.Equal("Rook", PlayerNameGenerator.GenerateBotName(Names with { BotNamesRatio = 1 }, new Extremes(0.99, false)));
        Assert.Equal("Bot ", PlayerNameGenerator.GeneratePlayerName(Names with { TagLength = 0 }, new Extremes(0, false)));
    }

    [Fact]
    public void The_last_letter_of_each_set_is_never_drawn()
    {
        var random = new Extremes(0, highest: true);
        var name = PlayerNameGenerator.GeneratePlayerName(Names, random);
        Assert.DoesNotContain('N', name[4..]);
        Assert.DoesNotContain('O', name[4..]);
        Assert.Equal([(0, 8), (0, 6), (0, 8), (0, 6)], random.Ranges);
    }

    /// <summary>
    /// The expected ticks fit a share of 0.2 + u × 0.4: for 30 seconds that is 6 s, or 120 ticks of
    /// 0.05 s, at u = 0, and just under 18 s, rounded up to 360, near u = 1.
    /// </summary>
    [Theory]
    [InlineData(30, 0.0, 120)]
    [InlineData(30, 0.99999, 360)]
    [InlineData(10, 0.0, 40)]
    [InlineData(10, 0.99999, 120)]
    public void Ready_delay_is_a_share_of_the_seconds_in_whole_ticks_rounded_up(double seconds, double u, int ticks) =>
        Assert.Equal(ticks, PlayerNameGenerator.ReadyDelay(seconds, 0.2f, 0.4f, u, 0.05));
}
