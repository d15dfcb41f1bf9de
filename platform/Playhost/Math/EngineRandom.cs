namespace Playhost;

/// <summary>
/// The engine's random generator (xorshift128), one per host, seeded from the clock when the host is made; tests
/// seed it with <see cref="InitState"/> to replay a run. Main thread only.
/// </summary>
public static class EngineRandom
{
    private static State Current => Host.Current.RandomState;

    /// <summary>Restarts the sequence from a seed: the same seed gives the same values.</summary>
    public static void InitState(int seed)
    {
        var s = Current;
        s.X = (uint)seed;
        s.Y = s.X * 1812433253u + 1;
        s.Z = s.Y * 1812433253u + 1;
        s.W = s.Z * 1812433253u + 1;
        if ((s.X | s.Y | s.Z | s.W) == 0)
        {
            s.W = 88675123;
        }
    }

    /// <summary>The next raw 32 bits.</summary>
    public static uint NextUInt()
    {
        var s = Current;
        var t = s.X ^ (s.X << 11);
        s.X = s.Y;
        s.Y = s.Z;
        s.Z = s.W;
        return s.W = s.W ^ (s.W >> 19) ^ t ^ (t >> 8);
    }

    /// <summary>A value in [0, 1], both ends included.</summary>
    public static float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>A value in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in [min, max); <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : min + (int)(NextUInt() % (uint)(max - min));

    /// <summary>The generator of one host.</summary>
    internal sealed class State
    {
        public uint X = (uint)Environment.TickCount | 1;
        public uint Y = 362436069;
        public uint Z = 521288629;
        public uint W = 88675123;
    }
}
