/*
 * Checks the in-place arithmetic and the random fill on float slices, which are laid over pinned
 * arrays so that the results can be read back.
 */
using NativeMemory.Collections;
using Vantor.Foundation;

namespace Simulation.Tests.Foundation;

public unsafe class FloatCollectionExtensionsTests
{
    [Fact]
    public void Arithmetic_works_in_place_and_chains()
    {
        var values = new[] { 1f, -2f, 3.5f, 9f };
        fixed (float* buffer = values)
        {
            // The slice covers three of the four floats, so the last 9 must stay. The first
            // becomes (1 + 1) * 4 / 2 = 4.
            var slice = new Slice<float>(buffer, 3);
            var result = slice.Add(1f).Multiply(4f).Divide(2f);
            Assert.True(result.Buffer == slice.Buffer && result.Length == 3);
        }

        Assert.Equal([4f, -2f, 9f, 9f], values);
    }

    [Fact]
    public void Empty_slice_is_returned_untouched()
    {
        // With no elements there is nothing to divide by zero, and FillRandom must not draw from
        // the empty script.
        var empty = default(Slice<float>).Add(1f).Multiply(2f).Divide(0f).FillRandom(new ScriptedRandom(doubles: []), 0f, 1f);
        Assert.Equal(0, empty.Length);
    }

    [Fact]
    public void FillRandom_scales_single_rounded_draws_in_order()
    {
        var random = new ScriptedRandom(doubles: [0.5, 0.0, 0.99999999999, 0.25]);
        var values = new float[4];
        fixed (float* buffer = values)
        {
            // Each draw maps to minimum + draw * range, so 0.5 gives -1 + 0.5 * 4 = 1.
            new Slice<float>(buffer, 4).FillRandom(random, -1f, 3f);
        }

        // The last-but-one draw rounds to 1 in single precision and so reaches the maximum.
        Assert.Equal([1f, -1f, 3f, 0f], values);
        Assert.Equal(4, random.DoublesDrawn);
    }
}
