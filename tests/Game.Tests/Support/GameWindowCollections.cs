namespace Game.Tests.Support;

/// <summary>
/// The game's window tests in two lines that run side by side, each test of a line after the one before: each test
/// drives a whole game drawn on the CPU, and more than two at once on a shared machine miss their patience. The long
/// matches are spread over both lines; the tests timed most tightly run alone once the lines are done.
/// </summary>
public static class GameWindowCollections
{
    public const string First = "game window, first line";
    public const string Second = "game window, second line";

    /// <summary>Tests whose screenshots catch fades and the start logo's end, and the longest full match: run alone.</summary>
    public const string Alone = "game window, alone";
}

[CollectionDefinition(GameWindowCollections.First)]
public sealed class FirstGameWindowLine;

[CollectionDefinition(GameWindowCollections.Second)]
public sealed class SecondGameWindowLine;

[CollectionDefinition(GameWindowCollections.Alone, DisableParallelization = true)]
public sealed class LoneGameWindowLine;
