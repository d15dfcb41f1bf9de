/*
 * Keeps a bar graph in a texture used as a ring of columns. AddLine overwrites the oldest column
 * and advances ScrollX, and RenderRect starts there, so the newest column shows at the right edge.
 * Init must come first: without it, or after Dispose, AddLine throws and Render draws nothing.
 */
using Texture = Playhost.Texture;
using IImmediateGui = Playhost.IImmediateGui;
using Rect = Playhost.Rect;
using Color = Playhost.Color;
namespace QorFrame.Playhost;

/// <summary>A scrolling bar graph: each value becomes one column of a texture that wraps horizontally.</summary>
public sealed class GraphRenderer : IDisposable
{
    private static readonly Color _bgColor = new(0.1f, 0.1f, 0.1f, 1);
    private static readonly Color _tickColor = new(0.3f, 0.3f, 0.3f, 1);

    /// <summary>Rows at the bottom and at the top that carry the tick marks.</summary>
    private const int TickRows = 5;

    /// <summary>Columns between two tick marks.</summary>
    private const int TickSpacing = 16;

    public int ScrollX { get; private set; }

    public Texture? GraphBg { get; private set; }

    /// <summary>Pixels per value unit.</summary>
    public float ZoomY { get; private set; }

    /// <summary>The value at the bottom row.</summary>
    public float MinY { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The texture region shown, in texture coordinates.</summary>
    public Rect RenderRect { get; private set; }

    public void Init(int width, int height, float minY, float maxY)
    {
        // Written as a negation so that NaN limits are refused too; equal limits would make the
        // zoom below divide by zero.
        if (!(maxY > minY))
        {
            throw new ArgumentException("The top value must lie above the bottom one", nameof(maxY));
        }

        GraphBg = Texture.Create("graph", width, height);
        Width = width;
        Height = height;
        RenderRect = new Rect(0, 0, 1, 1);
        ScrollX = 0;
        // With height 64 and values 0 to 640 this is 62 / 640 = 0.096875, so 640 lands on row 62.
        ZoomY = (height - 2) / (maxY - minY);
        MinY = minY;
    }

    public void AddLine(float value, Color color)
    {
        var texture = GraphBg ?? throw new InvalidOperationException("Graph is not initialised");
        ScrollX = (ScrollX + 1) % Width;
        // The column is the position before the advance: at width 256, ScrollX goes from 255 to 0
        // and column 255 is drawn.
        var x = (ScrollX - 1 + Width) % Width;

        var tickColumn = ScrollX % TickSpacing == 0;
        for (var y = 0; y < Height; y++)
        {
            var tickRow = y < TickRows || y >= Height - TickRows;
            texture.SetPixel(x, y, tickColumn && tickRow ? _tickColor : _bgColor);
        }

        var zero = (int)MathF.Round(ZoomY * -MinY, MidpointRounding.ToEven);
        // Clamped, so a value beyond the range fills its bar to the edge. Height itself is no row;
        // the loop below stops before it.
        var level = Math.Max(0, Math.Min((int)MathF.Round((value - MinY) * ZoomY, MidpointRounding.ToEven), Height));
        // The bar runs between the row of value 0 and the row of the value, so negative values
        // hang below the zero row.
        var (from, to) = value < 0 ? (level, zero) : (zero, level);
        for (var y = Math.Max(0, from); y <= to && y < Height; y++)
        {
            texture.SetPixel(x, y, color);
        }

        texture.Apply();
        RenderRect = RenderRect with { X = 1f / Width * ScrollX };
    }

    public void Render(IImmediateGui gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        if (GraphBg is not null)
        {
            gui.DrawTexture(GraphBg, Width, Height, RenderRect);
        }
    }

    public void Dispose() => GraphBg = null;
}
