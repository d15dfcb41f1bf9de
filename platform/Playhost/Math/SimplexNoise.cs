namespace Playhost;

/// <summary>
/// Two-dimensional simplex noise: smooth, continuous, values within about −1 .. 1, the same for the same point on
/// every run. Allocates nothing.
/// </summary>
public static class SimplexNoise
{
    private const float F2 = 0.36602540378f; // (√3 − 1) / 2
    private const float G2 = 0.2113248654f; // (3 − √3) / 6

    private static readonly byte[] Perm = BuildPermutation();

    // Twelve gradient directions spread around the circle.
    private static readonly (float X, float Y)[] Gradients =
    [
        (1, 0), (0.866f, 0.5f), (0.5f, 0.866f), (0, 1), (-0.5f, 0.866f), (-0.866f, 0.5f),
        (-1, 0), (-0.866f, -0.5f), (-0.5f, -0.866f), (0, -1), (0.5f, -0.866f), (0.866f, -0.5f),
    ];

    public static float Noise(float x, float y)
    {
        var s = (x + y) * F2;
        var i = (int)MathF.Floor(x + s);
        var j = (int)MathF.Floor(y + s);
        var t = (i + j) * G2;
        var x0 = x - (i - t);
        var y0 = y - (j - t);
        var (i1, j1) = x0 > y0 ? (1, 0) : (0, 1);
        var x1 = x0 - i1 + G2;
        var y1 = y0 - j1 + G2;
        var x2 = x0 - 1 + 2 * G2;
        var y2 = y0 - 1 + 2 * G2;
        var ii = i & 255;
        var jj = j & 255;
        var n = Corner(x0, y0, Perm[ii + Perm[jj]])
            + Corner(x1, y1, Perm[ii + i1 + Perm[jj + j1]])
            + Corner(x2, y2, Perm[ii + 1 + Perm[jj + 1]]);

        // Scaled so the extremes come close to ±1.
        return 70f * n;
    }

    private static float Corner(float x, float y, int hash)
    {
        var t = 0.5f - x * x - y * y;
        if (t < 0)
        {
            return 0;
        }

        var g = Gradients[hash % 12];
        t *= t;
        return t * t * (g.X * x + g.Y * y);
    }

    private static byte[] BuildPermutation()
    {
        // A fixed shuffle (a linear congruential walk), doubled so indices up to 511 need no wrap.
        var p = new byte[512];
        var values = new byte[256];
        for (var k = 0; k < 256; k++)
        {
            values[k] = (byte)k;
        }

        var state = 1013904223u;
        for (var k = 255; k > 0; k--)
        {
            state = state * 1664525u + 1013904223u;
            var swap = (int)(state % (uint)(k + 1));
            (values[k], values[swap]) = (values[swap], values[k]);
        }

        for (var k = 0; k < 512; k++)
        {
            p[k] = values[k & 255];
        }

        return p;
    }
}
