namespace Vantor.Foundation.Satchel;

/// <summary>
/// The bag size of the catalog and the cell layout: the cell of client c at (x, y) is row
/// (c − 1) × width × height + y × width + x of the group of all cells.
/// </summary>
public readonly struct BagLayout
{
    public const int MaxSide = byte.MaxValue;

    public readonly int Width;
    public readonly int Height;

    public BagLayout(int width, int height)
    {
        Width = Math.Clamp(width, 0, MaxSide);
        Height = Math.Clamp(height, 0, MaxSide);
    }

    public int CellsPerPlayer => Width * Height;

    public static BagLayout FromCatalog(in ValuesCollectionDefinition values) =>
        new(values.GetValue("bag/size-x", 0), values.GetValue("bag/size-y", 0));

    public bool Contains(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    /// <summary>First row of client <paramref name="clientId"/>'s block; -1 when its block lies outside <paramref name="cellCount"/>.</summary>
    public int BlockStart(int clientId, int cellCount)
    {
        var start = (long)(clientId - 1) * CellsPerPlayer;
        return clientId >= 1 && CellsPerPlayer > 0 && start + CellsPerPlayer <= cellCount ? (int)start : -1;
    }
}
