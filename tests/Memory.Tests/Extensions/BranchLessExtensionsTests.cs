/*
 * Holds the bool extensions that choose a value, choose a reference or increment a counter to what
 * an ordinary conditional would do, including for bools whose raw byte is neither 0 nor 1.
 */
using System.Runtime.CompilerServices;
using Memory.Tests.Support;
using NativeMemory.Extensions;

namespace Memory.Tests.Extensions;

public sealed class BranchLessExtensionsTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Only_the_lowest_bit_of_the_condition_counts(byte raw, bool holds)
    {
        // Reinterprets the byte without normalizing it, so 2 and 3 arrive as bools. 2 is binary 10
        // and must act as false; 3 is binary 11 and must act as true.
        var condition = Unsafe.As<byte, bool>(ref raw);
        var first = new Triple(1, 2, 3);
        var second = new Triple(4, 5, 6);
        int a = 10, b = 20, counter = 5;

        Assert.Equal(holds ? first : second, condition.Select(first, second));
        Assert.True(Unsafe.AreSame(ref holds ? ref a : ref b, ref condition.SelectRef(ref a, ref b)));
        condition.Increment(ref counter);
        Assert.Equal(holds ? 6 : 5, counter);
    }

    [Fact]
    public void Select_returns_a_copy()
    {
        var first = new Triple(1, 2, 3);
        var second = new Triple(4, 5, 6);

        var chosen = true.Select(first, second);
        chosen = chosen with { A = 100 };

        Assert.Equal(new Triple(1, 2, 3), first);
        Assert.Equal(new Triple(4, 5, 6), second);
        Assert.Equal(100, chosen.A);
    }

    [Fact]
    public void SelectRef_writes_through_to_the_chosen_variable_only()
    {
        int first = 1, second = 2;

        // The returned ref can be assigned to: false picks second, which becomes 42, and true
        // picks first, where 1 + 10 = 11.
        false.SelectRef(ref first, ref second) = 42;
        true.SelectRef(ref first, ref second) += 10;

        Assert.Equal(11, first);
        Assert.Equal(42, second);
    }

    [Fact]
    public void Increment_wraps()
    {
        var value = int.MaxValue;
        true.Increment(ref value);
        Assert.Equal(int.MinValue, value);
    }
}
