/*
 * Checks a formatter in which the number of a placeholder selects a map and the text after the
 * colon is the key looked up there. It plugs into .NET composite formatting as a custom formatter,
 * so malformed formats raise the usual FormatException. A key missing from its map is rendered as
 * the key itself.
 */
using Vantor.Foundation;

namespace Simulation.Tests.Foundation;

public class StringInterpolatorTests
{
    private static readonly Dictionary<string, object> Player = new() { ["name"] = "Ada", ["a"] = 1 };
    private static readonly Dictionary<string, object> Purse = new() { ["gold"] = 30 };

    /// <summary>
    /// In the first row "a" is in the map and becomes 1, while "b" is not and stays "b".
    /// </summary>
    [Theory]
    [InlineData("{0:a}-{0:b}", "1-b")]
    [InlineData("{0:name} wins", "Ada wins")]
    [InlineData("no placeholders", "no placeholders")]
    public void Keys_fill_from_the_map_or_render_as_themselves(string format, string expected)
    {
        Assert.Equal(expected, StringInterpolator.Format(format, Player));
    }

    [Fact]
    public void Each_placeholder_reads_its_own_map()
    {
        Assert.Equal("Ada wins 30", StringInterpolator.Format("{0:name} wins {1:gold}", Player, Purse));
        // The purse has no "name", so {1:name} yields the literal key even though map 0 contains
        // it: there is no search across maps.
        Assert.Equal("Ada name 1", StringInterpolator.Format("{0:name} {1:name} {2:a}", Player, Purse, Player));
        Assert.Equal("30 Ada", StringInterpolator.Format("{1:gold} {0:name}", [Player, Purse]));
    }

    [Fact]
    public void The_provider_hands_out_only_the_custom_formatter()
    {
        // Composite formatting asks its provider for ICustomFormatter; returning null for other
        // types leaves number and culture settings at their defaults.
        Assert.Same(StringInterpolator.Instance, StringInterpolator.Instance.GetFormat(typeof(ICustomFormatter)));
        Assert.Null(StringInterpolator.Instance.GetFormat(typeof(System.Globalization.NumberFormatInfo)));
    }

    [Fact]
    public void Formatting_failures_pass_through()
    {
        // Index 1 has no map here, which is an error, unlike a missing key. The second format
        // lacks its closing brace.
        Assert.Throws<FormatException>(() => StringInterpolator.Format("{1:a}", Player));
        Assert.Throws<FormatException>(() => StringInterpolator.Format("{0:a", Player));
    }
}
