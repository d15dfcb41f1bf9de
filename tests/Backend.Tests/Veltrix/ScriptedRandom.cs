using Veltrix.Common;

namespace Backend.Tests.Veltrix;

/// <summary>A random source that returns the given numbers in turn and records every call it gets.</summary>
internal sealed class ScriptedRandom(params int[] numbers) : IRandom
{
    private int _next;

    public List<(int From, int To)> Calls { get; } = [];

    public int Next(int from, int to)
    {
        Calls.Add((from, to));
        if (_next == numbers.Length)
            throw new InvalidOperationException("The script has no number left for Next(" + from + ", " + to + ")");
        return numbers[_next++];
    }
}
