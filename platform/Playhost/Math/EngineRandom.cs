namespace Playhost;

/// <summary>
/// The engine's shared random generator (xorshift128), seeded from the clock at start-up; tests seed it with
/// <see cref="InitState"/> to replay a run. Main thread only.
/// </summary>
public static class EngineRandom
{
    private static uint _x = (uint)Environment.TickCount | 1, _y = 362436069, _z = 521288629, _w = 88675123;

    /// <summary>Restarts the sequence from a seed: the same seed gives the same values.</summary>
    public static void InitState(int seed)
    {
        _x = (uint)seed;
        _y = _x * 1812433253u + 1;
        _z = _y * 1812433253u + 1;
        _w = _z * 1812433253u + 1;
        if ((_x | _y | _z | _w) == 0)
        {
            _w = 88675123;
        }
    }

    /// <summary>The next raw 32 bits.</summary>
    public static uint NextUInt()
    {
        var t = _x ^ (_x << 11);
        _x = _y;
        _y = _z;
        _z = _w;
        return _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
    }

    /// <summary>A value in [0, 1], both ends included.</summary>
    public static float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>A value in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in [min, max); <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : min + (int)(NextUInt() % (uint)(max - min));
}
