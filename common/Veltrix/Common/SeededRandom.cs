namespace Veltrix.Common;

/// <summary>A reproducible source: one seed always gives the same sequence.</summary>
public sealed class SeededRandom : IRandom
{
    private readonly Random _random;

    // A seeded platform generator uses the subtractive method, which keeps stored seeds replayable.
    public SeededRandom(int seed) => _random = new Random(seed);

    public int Next(int from, int to) => _random.Next(from, to);
}
