using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vantor.Foundation;

namespace Simulation.Tests.Foundation;

public class BitMaskTests
{
    private static byte[] Bytes<T>(T mask) where T : struct =>
        MemoryMarshal.AsBytes(new[] { mask }.AsSpan()).ToArray();

    // One walk per mask width: set each bit alone, check the byte image, read every bit back, clear it again.
    private static void CheckEveryBit<T>(int bits, Func<T, int, bool> get, Func<T, int, bool, T> set) where T : struct
    {
        Assert.Equal(bits / 8, Unsafe.SizeOf<T>());
        var mask = default(T);
        for (var i = 0; i < bits; i++)
        {
            mask = set(mask, i, true);
            var expected = new byte[bits / 8];
            expected[i / 8] = (byte)(1 << (i % 8));
            Assert.Equal(expected, Bytes(mask));
            for (var j = 0; j < bits; j++)
            {
                Assert.Equal(i == j, get(mask, j));
            }

            mask = set(mask, i, false);
            Assert.All(Bytes(mask), b => Assert.Equal(0, b));
        }

        Assert.Throws<ArgumentOutOfRangeException>("index", () => get(mask, bits));
        Assert.Throws<ArgumentOutOfRangeException>("index", () => get(mask, -1));
        Assert.Throws<ArgumentOutOfRangeException>("index", () => set(mask, bits, true));
        Assert.Throws<ArgumentOutOfRangeException>("index", () => set(mask, int.MinValue, true));
    }

    [Fact]
    public void BitMask32_bits() =>
        CheckEveryBit<BitMask32>(32, (m, i) => m[i], (m, i, v) => { m[i] = v; return m; });

    [Fact]
    public void BitMask64_bits() =>
        CheckEveryBit<BitMask64>(64, (m, i) => m[i], (m, i, v) => { m[i] = v; return m; });

    [Fact]
    public void BitMask128_bits() =>
        CheckEveryBit<BitMask128>(128, (m, i) => m[i], (m, i, v) => { m[i] = v; return m; });

    [Fact]
    public void BitMask256_bits() =>
        CheckEveryBit<BitMask256>(256, (m, i) => m[i], (m, i, v) => { m[i] = v; return m; });

    [Fact]
    public void Setting_a_bit_keeps_its_neighbours()
    {
        var mask = default(BitMask32);
        mask[9] = true;
        mask[10] = true;
        mask[15] = true;
        mask[10] = false;
        mask[9] = true;
        Assert.Equal(new byte[] { 0, 0b1000_0010, 0, 0 }, Bytes(mask));
    }

    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 7 }, 1)]
    [InlineData(new[] { 8 }, 2)]
    [InlineData(new[] { 0, 100 }, 13)]
    [InlineData(new[] { 255 }, 32)]
    public void ValuableBytesCount_covers_the_highest_set_bit(int[] setBits, int expected)
    {
        var mask = default(BitMask256);
        foreach (var bit in setBits)
        {
            mask[bit] = true;
        }

        Assert.Equal(expected, mask.ValuableBytesCount);
        mask.Clear();
        Assert.Equal(0, mask.ValuableBytesCount);
        Assert.All(Bytes(mask), b => Assert.Equal(0, b));
    }
}
