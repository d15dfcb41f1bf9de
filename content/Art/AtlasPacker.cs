namespace Vantor.Content.Art;

/// <summary>
/// Places rectangles on shelves of one page, tallest first, with a clear gutter around each so linear sampling
/// never reads a neighbour. The order of equal heights is the order asked, so a bake lays out the same each time.
/// </summary>
internal static class AtlasPacker
{
    public const int Gutter = 2;

    /// <summary>Top-left pixel positions of each size on a page of <paramref name="width"/>, and the page height used.</summary>
    public static (int X, int Y)[] Pack(IReadOnlyList<(int Width, int Height)> sizes, int width, out int usedHeight)
    {
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenBy(static i => i).ToArray();
        var places = new (int X, int Y)[sizes.Count];
        int x = Gutter, y = Gutter, shelf = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (w + 2 * Gutter > width)
            {
                throw new ArgumentException($"A {w} px wide sprite does not fit a {width} px page.", nameof(sizes));
            }

            if (x + w + Gutter > width)
            {
                x = Gutter;
                y += shelf + Gutter;
                shelf = 0;
            }

            places[i] = (x, y);
            x += w + Gutter;
            shelf = Math.Max(shelf, h);
        }

        usedHeight = y + shelf + Gutter;
        return places;
    }
}
