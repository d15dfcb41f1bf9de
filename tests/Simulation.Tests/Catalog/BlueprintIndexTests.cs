/*
 * Checks that the one-byte and two-byte blueprint indices store index plus one, so that a stored 0
 * means -1, the empty index. The tests read the stored value through GetHashCode and the index
 * through the conversion to int.
 */
using QorPlay.Catalog;

namespace Simulation.Tests.Catalog;

public class BlueprintIndexTests
{
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(127, 128)]
    [InlineData(254, 255)]
    public void One_byte_index_stores_index_plus_one_and_reads_it_back(int index, int stored)
    {
        DefaultBlueprintIndex value = index;
        Assert.Equal(stored, value.GetHashCode());
        Assert.Equal(index, (int)value);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(254, 255)]
    [InlineData(255, 256)]
    [InlineData(65534, 65535)]
    public void Two_byte_index_stores_index_plus_one_and_reads_it_back(int index, int stored)
    {
        WideBlueprintIndex value = index;
        Assert.Equal(stored, value.GetHashCode());
        Assert.Equal(index, (int)value);
    }

    /// <summary>
    /// The stored value must fit a byte: 254 is kept as 255, while 255 would need 256 and -2 would
    /// need -1. Values below the range get the same "too big" message.
    /// </summary>
    [Theory]
    [InlineData(255)]
    [InlineData(-2)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void One_byte_index_outside_its_range_overflows(int index)
    {
        var error = Assert.Throws<OverflowException>(() => (DefaultBlueprintIndex)index);
        Assert.Equal($"Index is too big. Actual {index}, expected range [0, 254]", error.Message);
    }

    [Theory]
    [InlineData(65535)]
    [InlineData(-2)]
    [InlineData(int.MaxValue)]
    public void Two_byte_index_outside_its_range_overflows(int index)
    {
        var error = Assert.Throws<OverflowException>(() => (WideBlueprintIndex)index);
        Assert.Equal($"Index is too big. Actual {index}, expected range [0, 65534]", error.Message);
    }

    [Fact]
    public void Default_index_is_the_empty_index_and_equality_follows_the_stored_value()
    {
        // A default struct holds a stored 0, which reads back as -1.
        Assert.Equal(-1, (int)default(DefaultBlueprintIndex));
        Assert.Equal(-1, (int)default(WideBlueprintIndex));
        Assert.True(((DefaultBlueprintIndex)(-1)).Equals(default));
        Assert.False(((DefaultBlueprintIndex)3).Equals((DefaultBlueprintIndex)4));
        // 300 lies beyond the one-byte range, so this equality rests on both stored bytes.
        Assert.True(((WideBlueprintIndex)300).Equals((WideBlueprintIndex)300));
    }
}
