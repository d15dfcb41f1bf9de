using System.Globalization;
using System.Reflection;
using Xunit.Sdk;

namespace Game.Tests.Support;

/// <summary>
/// The game's window tests run in lines side by side, as many as the machine's cores allow (<see cref="WindowLineAttribute"/>);
/// each game of a line draws on a display of its own. Tests that need the whole machine run alone once the lines are
/// done.
/// </summary>
public static class GameWindowCollections
{
    /// <summary>Tests that truly need the machine to themselves: run alone, after every line.</summary>
    public const string Alone = "game window, alone";
}

[CollectionDefinition(GameWindowCollections.Alone, DisableParallelization = true)]
public sealed class LoneGameWindowLine;

/// <summary>
/// Holds one of the window lines for the test's whole run: each game draws on the CPU, so only so many run at once,
/// whichever test class they come from. The count comes from the core count (a third of the cores, at least 2);
/// VANTOR_WINDOW_LINES sets it for a machine that wants fewer or more.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
public sealed class WindowLineAttribute : BeforeAfterTestAttribute
{
    /// <summary>How many window tests run at once.</summary>
    public static int LineCount { get; } = PickCount(Environment.GetEnvironmentVariable("VANTOR_WINDOW_LINES"), Environment.ProcessorCount);

    // After the count: static fields start in the order they are written.
    private static readonly SemaphoreSlim Lines = new(LineCount, LineCount);

    /// <summary>The count asked for when it is a whole number from 1 on, else a third of the cores, at least 2.</summary>
    public static int PickCount(string? asked, int cores) =>
        int.TryParse(asked, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n : Math.Max(2, cores / 3);

    // When each test asked for its line and when it got it: a test's time in the results counts its wait too.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<MethodInfo, (long Asked, long Got)> Times = new();

    public override void Before(MethodInfo methodUnderTest)
    {
        var asked = System.Diagnostics.Stopwatch.GetTimestamp();
        // A hang elsewhere must not hold the others forever: the longest test gives up within ten minutes.
        if (!Lines.Wait(TimeSpan.FromMinutes(30)))
        {
            throw new TimeoutException("no window line came free within 30 minutes");
        }

        Times[methodUnderTest] = (asked, System.Diagnostics.Stopwatch.GetTimestamp());
    }

    public override void After(MethodInfo methodUnderTest)
    {
        Lines.Release();
        if (Times.TryRemove(methodUnderTest, out var t))
        {
            var waited = System.Diagnostics.Stopwatch.GetElapsedTime(t.Asked, t.Got).TotalSeconds;
            var held = System.Diagnostics.Stopwatch.GetElapsedTime(t.Got).TotalSeconds;
            var line = FormattableString.Invariant($"{held,7:0.0} s on a line, {waited,6:0.0} s waited: {methodUnderTest.DeclaringType?.Name}.{methodUnderTest.Name}\n");
            lock (Times)
            {
                File.AppendAllText(Path.Combine(Path.GetDirectoryName(WindowTesting.XDisplaySession.ScreensFolder())!, "window-lines.log"), line);
            }
        }
    }
}
