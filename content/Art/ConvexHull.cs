namespace Vantor.Content.Art;

/// <summary>The convex hull of a sprite's covered pixels, as a polygon whose points lie on pixel corners.</summary>
internal static class ConvexHull
{
    /// <summary>
    /// The hull of the pixels whose alpha is above <paramref name="threshold"/> in a region of an RGBA image (rows
    /// top down), in pixels from the region's lower-left corner, counter-clockwise; points that bend the outline by
    /// less than <paramref name="minimumArea"/> square pixels are dropped, down to no fewer than three.
    /// </summary>
    public static List<(float X, float Y)> Of(ReadOnlySpan<byte> rgba, int stride, int left, int top, int width, int height, byte threshold = 8,
        float minimumArea = 6)
    {
        var points = new List<(float X, float Y)>();
        for (var row = 0; row < height; row++)
        {
            int first = -1, last = -1;
            var offset = (top + row) * stride + left * 4;
            for (var col = 0; col < width; col++)
            {
                if (rgba[offset + col * 4 + 3] > threshold)
                {
                    if (first < 0)
                    {
                        first = col;
                    }

                    last = col;
                }
            }

            if (first < 0)
            {
                continue;
            }

            // The row's covered span as its pixel corners, y up from the region's bottom.
            var yTop = height - row;
            var yBottom = height - row - 1;
            points.Add((first, yTop));
            points.Add((first, yBottom));
            points.Add((last + 1, yTop));
            points.Add((last + 1, yBottom));
        }

        if (points.Count == 0)
        {
            return [(0, 0), (width, 0), (width, height), (0, height)];
        }

        var hull = Monotone(points);
        Simplify(hull, minimumArea);
        return hull;
    }

    /// <summary>A fan of triangles over a convex polygon: 0, i, i + 1.</summary>
    public static ushort[] Fan(int count)
    {
        var triangles = new ushort[(count - 2) * 3];
        for (var i = 1; i < count - 1; i++)
        {
            triangles[(i - 1) * 3] = 0;
            triangles[(i - 1) * 3 + 1] = (ushort)i;
            triangles[(i - 1) * 3 + 2] = (ushort)(i + 1);
        }

        return triangles;
    }

    private static List<(float X, float Y)> Monotone(List<(float X, float Y)> points)
    {
        var sorted = points.Distinct().OrderBy(static p => p.X).ThenBy(static p => p.Y).ToList();
        if (sorted.Count < 3)
        {
            return sorted;
        }

        var hull = new List<(float X, float Y)>();
        foreach (var p in sorted)
        {
            while (hull.Count >= 2 && Cross(hull[^2], hull[^1], p) <= 0)
            {
                hull.RemoveAt(hull.Count - 1);
            }

            hull.Add(p);
        }

        var lower = hull.Count + 1;
        for (var i = sorted.Count - 2; i >= 0; i--)
        {
            var p = sorted[i];
            while (hull.Count >= lower && Cross(hull[^2], hull[^1], p) <= 0)
            {
                hull.RemoveAt(hull.Count - 1);
            }

            hull.Add(p);
        }

        hull.RemoveAt(hull.Count - 1);
        return hull;
    }

    // Drops the point of the smallest turn while that turn is below the area, keeping a triangle at least. Dropping
    // a hull point cuts a sliver of at most that area off the covered pixels' edge.
    private static void Simplify(List<(float X, float Y)> hull, float minimumArea)
    {
        while (hull.Count > 3)
        {
            var best = -1;
            var bestArea = float.MaxValue;
            for (var i = 0; i < hull.Count; i++)
            {
                var area = MathF.Abs(Cross(hull[(i + hull.Count - 1) % hull.Count], hull[i], hull[(i + 1) % hull.Count])) / 2;
                if (area < bestArea)
                {
                    bestArea = area;
                    best = i;
                }
            }

            if (bestArea >= minimumArea)
            {
                return;
            }

            hull.RemoveAt(best);
        }
    }

    private static float Cross((float X, float Y) o, (float X, float Y) a, (float X, float Y) b) =>
        (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
