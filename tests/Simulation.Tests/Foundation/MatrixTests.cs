/*
 * Pins how Matrix lays out its rows in arena memory and which indexes and sizes it refuses. Each
 * test makes its own arena first and takes the matrix from it, so matrix and rows are used only
 * while that arena lives. Results are read through ToArray or by comparing buffer pointers.
 */
using NativeMemory;
using NativeMemory.Collections;
using Vantor.Foundation;

namespace Simulation.Tests.Foundation;

public unsafe class MatrixTests
{
    [Fact]
    public void Rows_are_consecutive_views_of_one_block()
    {
        using var arena = new Arena(Allocator.Persistent);
        var matrix = new Matrix<int>(3, 4, arena);
        matrix.Reset(7);

        var row0 = matrix.GetRow(0);
        var row1 = matrix.GetRow(1);
        var row2 = matrix.GetRow(2);
        // Pointer arithmetic on int counts elements, so + 4 is one row of four columns: the rows
        // follow each other with no gap.
        Assert.True(row1.Buffer == row0.Buffer + 4 && row2.Buffer == row1.Buffer + 4);
        Assert.Equal(4, row1.Length);

        // GetItem returns a reference, so this write lands in the shared block and a freshly
        // fetched row 1 shows it.
        row1.GetItem(2) = 42;
        Assert.Equal([7, 7, 42, 7], matrix.GetRow(1).ToArray());
        Assert.Equal([7, 7, 7, 7], matrix.GetRow(2).ToArray());

        matrix.Clear();
        for (var r = 0; r < 3; r++)
        {
            Assert.Equal([0, 0, 0, 0], matrix.GetRow(r).ToArray());
        }
    }

    [Fact]
    public void Reset_copies_a_struct_into_every_cell()
    {
        using var arena = new Arena(Allocator.Persistent);
        var matrix = new Matrix<(long, byte)>(2, 3, arena);
        matrix.Reset((-1L, 9));
        Assert.All(matrix.GetRow(0).ToArray().Concat(matrix.GetRow(1).ToArray()), cell => Assert.Equal((-1L, (byte)9), cell));
    }

    [Fact]
    public void Row_index_outside_the_matrix_fails()
    {
        using var arena = new Arena(Allocator.Persistent);
        var matrix = new Matrix<int>(2, 2, arena);
        Assert.Throws<ArgumentOutOfRangeException>("rowIndex", () => matrix.GetRow(2));
        Assert.Throws<ArgumentOutOfRangeException>("rowIndex", () => matrix.GetRow(-1));
        Assert.Throws<ArgumentOutOfRangeException>("rowCount", () => new Matrix<int>(-1, 2, arena));
        Assert.Throws<ArgumentOutOfRangeException>("columnCount", () => new Matrix<int>(2, -3, arena));
    }

    [Fact]
    public void Empty_matrix_takes_nothing()
    {
        using var arena = new Arena(Allocator.Persistent);
        var matrix = new Matrix<int>(0, 5, arena);
        matrix.Clear();
        matrix.Reset(1);
        Assert.Throws<ArgumentOutOfRangeException>(() => matrix.GetRow(0));
        // Zero columns still leave three rows, so index 2 is valid and gives a row of length 0.
        var row = new Matrix<int>(3, 0, arena).GetRow(2);
        Assert.Equal(0, row.Length);
    }
}
