/*
 * Checks the small extension methods on delegates, tasks, strings, URIs, dates and collections,
 * mostly at their edges: null receivers, failing subscribers, cancelled tasks and values out of
 * range. Only the delegate test touches shared state, the error console, and it holds a
 * ConsoleCapture for that.
 */
using TQ.Common.Extensions;

namespace Common.Tests.TQ.Extensions;

public class ExtensionsTests
{
    [Fact]
    public void InvokeSafe_RunsEverySubscriber()
    {
        using var console = new ConsoleCapture();
        var calls = new List<string>();
        Action<int, string> action = (n, s) => calls.Add("1" + n + s);
        // The middle subscriber throws; the third must still run, and the failure must reach the
        // console as one error instead of the caller.
        action += (_, _) => throw new InvalidOperationException("second failed");
        action += (n, s) => calls.Add("3" + n + s);
        action.InvokeSafe(7, "x");
        Assert.Equal(["17x", "37x"], calls);
        Assert.Contains("second failed", Assert.Single(console.Errors));
        ((Action?)null).InvokeSafe();
        Action<int> single = n => calls.Add("c" + n);
        single.InvokeSafeCondition(false, 1);
        single.InvokeSafeCondition(true, 2);
        Assert.Equal("c2", calls[^1]);
        // Two calls from the first delegate plus "c2" make three, so neither the null delegate nor
        // the false condition added one.
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public async Task ThenDispose_ReleasesOnEveryOutcome()
    {
        var ok = new CancellationTokenSource();
        Assert.Equal(5, await Task.FromResult(5).ThenDispose(ok));
        // Reading WaitHandle throws once the source is disposed, which is how the test sees that
        // the release took place.
        Assert.Throws<ObjectDisposedException>(() => ok.Token.WaitHandle);

        var failed = new CancellationTokenSource();
        await Assert.ThrowsAsync<FormatException>(() => Task.FromException(new FormatException()).ThenDispose(failed));
        Assert.Throws<ObjectDisposedException>(() => failed.Token.WaitHandle);

        using var source = new CancellationTokenSource();
        var fired = false;
        var registration = source.Token.Register(() => fired = true);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(
            () => Task.FromCanceled<int>(new CancellationToken(true)).ThenDispose(registration));
        // The cancelled task has already disposed the registration, so cancelling its source now
        // must not run the callback.
        source.Cancel();
        Assert.False(fired);
    }

    /// <summary>
    /// A run of capitals stays together up to the one that starts a word: "UIScreenName" splits
    /// into "UI", "Screen" and "Name". Null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("MaxValue", "Max Value")]
    [InlineData("ABC", "ABC")]
    [InlineData("UIScreenName", "UI Screen Name")]
    [InlineData("Already Spaced", "Already Spaced")]
    [InlineData("a", "a")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void ToHumanReadableFormat(string? name, string expected) => Assert.Equal(expected, name.ToHumanReadableFormat());

    /// <summary>
    /// The value ends at a second equals sign, so "a=x=y" gives "x". A key without a value is
    /// passed over, so "a&amp;a=3" gives "3".
    /// </summary>
    [Theory]
    [InlineData("http://h/p?a=1&b=2", "b", "2")]
    [InlineData("http://h/p?a=1&b=2", "c", null)]
    [InlineData("http://h/p", "a", null)]
    [InlineData("http://h/p?a=x=y", "a", "x")]
    [InlineData("http://h/p?a&a=3", "a", "3")]
    public void GetUrlParam(string uri, string key, string? expected)
    {
        Assert.Equal(expected, new Uri(uri).GetUrlParam(key));
        Assert.Equal(expected is not null, new Uri(uri).ContainsUrlParam(key));
    }

    [Fact]
    public void SmallExtensions()
    {
        Assert.Equal(1, new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc).GetUnixTimeStamp());
        // This is 1.5 seconds before the epoch; the fraction is cut towards zero, giving -1 and
        // not -2.
        Assert.Equal(-1, new DateTime(1969, 12, 31, 23, 59, 58, 500, DateTimeKind.Utc).GetUnixTimeStamp());
        // The seconds up to this date do not fit an int, so the result is held at the maximum.
        Assert.Equal(int.MaxValue, DateTime.MaxValue.GetUnixTimeStamp());
        Assert.InRange(DateTimeExtensions.GetUnixTimeStamp(), 1_700_000_000, int.MaxValue);
        Assert.Equal(0.5f, 0.5f.LerpProgress(1, 4, 2), 5);
        Assert.Equal(1f, 3f.LerpProgress(3, 4, 2), 5);
        Assert.True(((int[]?)null).IsNullOrEmpty());
        Assert.True(new List<int>().IsNullOrEmpty());
        Assert.False(new[] { 1 }.IsNullOrEmpty());
        Assert.True(new[] { 1, 2 }.EqualsCount(2));
        // A null collection has no count, so it does not equal even zero.
        Assert.False(((int[]?)null).EqualsCount(0));
        Assert.True(((string?)null).IsNullOrEmpty());
        Assert.False(" ".IsNullOrEmpty());
    }
}
