/*
 * Checks how texts become durations and booleans, and how a bundle reads a stored value as a time
 * span with conversion. The first and last theories call the static parsers directly and pin both
 * the returned flag and the out value. The middle one goes through a bundle, where a missing entry
 * gives the default and an entry that cannot be converted throws. In the theory rows a null
 * expectation means that parsing must fail.
 */
using Veltrix.Common;
using Veltrix.Domain;
using Veltrix.Domain.Model.Bundles;

namespace Backend.Tests.Veltrix.Domain;

public sealed class BundleValueConversionsTests
{
    /// <summary>
    /// Each number must fit in 32 bits, so 2147483647ms parses and 2147483648ms does not.
    /// 2147483647d passes that limit but exceeds what a TimeSpan can hold, and 10675199d twice
    /// fails only when summed. Blanks may separate parts but not a number from its unit, and only
    /// ASCII digits count.
    /// </summary>
    [Theory]
    [InlineData("1d 12h", 36 * 3600_000L)]
    [InlineData("1d12h30m", 36 * 3600_000L + 1800_000)]
    [InlineData("1D 12H 30M", 36 * 3600_000L + 1800_000)]
    [InlineData("90s", 90_000L)]
    [InlineData("500ms", 500L)]
    [InlineData("1ms", 1L)]
    [InlineData("5m30s", 330_000L)]
    [InlineData("5m 30s", 330_000L)]
    [InlineData("  2h  ", 7200_000L)]
    [InlineData("0s", 0L)]
    [InlineData("2147483647ms", 2147483647L)]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("15", null)]
    [InlineData("1 d", null)]
    [InlineData("5 m", null)]
    [InlineData("1.5h", null)]
    [InlineData("1h-2m", null)]
    [InlineData("-1h", null)]
    [InlineData("2w", null)]
    [InlineData("2min", null)]
    [InlineData("h", null)]
    [InlineData("99999999999s", null)]
    [InlineData("2147483648ms", null)]
    [InlineData("2147483647d", null)]
    [InlineData("10675199d 10675199d", null)]
    [InlineData("\u0663h", null)]
    [InlineData("1\u0663h", null)]
    [InlineData("\uFF11h", null)]
    public void A_duration_text_is_numbers_with_units_and_anything_else_is_no_duration(string text, long? milliseconds)
    {
        var parsed = BundleValueConversions.TryConvertStringToTimeSpan(text, out var span);

        Assert.Equal(milliseconds is not null, parsed);
        // A failed parse must leave zero in the out value, not a partial sum.
        Assert.Equal(milliseconds is { } ms ? TimeSpan.FromMilliseconds(ms) : TimeSpan.Zero, span);
    }

    /// <summary>
    /// A string as the expected object stands for the error message; any other object is the span
    /// to be returned.
    /// </summary>
    public static TheoryData<BundleValue?, object> Reads => new()
    {
        { "45m", TimeSpan.FromMinutes(45) },
        { TimeSpan.FromSeconds(7), TimeSpan.FromSeconds(7) },
        { null, TimeSpan.FromDays(1) },
        { 5, "Can't convert 'Int32' to 'TimeSpan'." },
        { new BundleLongValue(5), "Can't convert 'Int64' to 'TimeSpan'." },
        { "99999999999s", "Can't convert 'String' to 'TimeSpan'." },
        { "soon", "Can't convert 'String' to 'TimeSpan'." },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_lenient_time_span_read_takes_spans_and_duration_texts_only(BundleValue? stored, object expected)
    {
        var bundle = new DetachedBundle();
        // The null row stores nothing, so the read falls back to its default of one day.
        if (stored is not null)
            bundle.Set("duration", stored);

        if (expected is string message)
        {
            Assert.Equal(
                message,
                Assert.Throws<VeltrixException>(() => bundle.GetTimeSpanWithConversion("duration", TimeSpan.FromDays(1))).Message);
            return;
        }

        Assert.Equal(expected, bundle.GetTimeSpanWithConversion("duration", TimeSpan.FromDays(1)));
    }

    /// <summary>
    /// Neither surrounding blanks nor the words yes and no are accepted.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("true", true)]
    [InlineData("y", true)]
    [InlineData("T", true)]
    [InlineData("False", false)]
    [InlineData("n", false)]
    [InlineData("F", false)]
    [InlineData("No", null)]
    [InlineData("yes", null)]
    [InlineData("1", null)]
    [InlineData(" true", null)]
    [InlineData("", null)]
    public void A_boolean_text_is_one_of_six_words_in_any_case(string text, bool? flag)
    {
        var parsed = BundleValueConversions.TryConvertStringToBool(text, out var value);

        Assert.Equal(flag is not null, parsed);
        Assert.Equal(flag ?? false, value);
    }
}
