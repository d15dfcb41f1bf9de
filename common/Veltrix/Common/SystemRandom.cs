namespace Veltrix.Common;

/// <summary>A shared, platform-seeded source; safe to call from several threads.</summary>
public sealed class SystemRandom : IRandom
{
    public static readonly SystemRandom Instance = new();

    private readonly Random _random = new();
    private readonly Lock _lock = new();

    private SystemRandom()
    {
    }

    public int Next(int from, int to)
    {
        lock (_lock)
            return _random.Next(from, to);
    }
}
