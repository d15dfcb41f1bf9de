using NativeMemory.Collections;

namespace Vantor.Foundation;

/// <summary>Row-major matrix in an arena block; it lives until the arena is rolled back and frees nothing.</summary>
public readonly struct Matrix<T>
    where T : unmanaged
{
    private readonly Slice<T> _data;
    private readonly int _rowCount;
    private readonly int _columnCount;

    /// <summary>Takes the cells from <paramref name="arena"/>; their contents are whatever the block holds.</summary>
    public Matrix(int rowCount, int columnCount, Arena arena)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(rowCount);
        ArgumentOutOfRangeException.ThrowIfNegative(columnCount);
        _data = arena.Take<T>(checked(rowCount * columnCount));
        _rowCount = rowCount;
        _columnCount = columnCount;
    }

    /// <summary>View of one row; writes through it change the matrix.</summary>
    public Slice<T> GetRow(int rowIndex)
    {
        if ((uint)rowIndex >= (uint)_rowCount)
        {
            throw new ArgumentOutOfRangeException(nameof(rowIndex), rowIndex, $"Row index must lie in [0, {_rowCount}).");
        }

        return new Slice<T>(_data, rowIndex * _columnCount, _columnCount);
    }

    public void Clear() => _data.ClearMemory();

    public void Reset(T element) => _data.AsSpan().Fill(element);
}
