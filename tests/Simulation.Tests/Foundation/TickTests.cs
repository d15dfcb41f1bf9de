/*
 * Checks a 16-bit tick counter that wraps from 65535 to 0. The ordinary operators compare ticks as
 * plain numbers, so a tick after the wrap counts as smaller than one before it. Elapsed and
 * HasReached instead take the difference as a signed 16-bit value and stay correct across the
 * wrap, as long as the two ticks are no more than 32767 apart.
 */
using System.Runtime.CompilerServices;
using Vantor.Foundation;

namespace Simulation.Tests.Foundation;

public class TickTests
{
    [Fact]
    public void Round_trips_through_ushort_and_formats_as_decimal()
    {
        Tick tick = (ushort)65535;
        Assert.Equal((ushort)65535, (ushort)tick);
        Assert.Equal("65535", tick.ToString());
        Assert.Equal("0", default(Tick).ToString());
        Assert.Equal("1234", new Tick(1234).ToString());
        Assert.Equal(2, Unsafe.SizeOf<Tick>());
    }

    [Theory]
    [InlineData(65535, 1, 0)]
    [InlineData(65530, 10, 4)]
    [InlineData(0, -1, 65535)]
    [InlineData(100, 20, 120)]
    public void Advancing_wraps_at_65536(int start, int delta, int expected)
    {
        var tick = new Tick((ushort)start);
        // The unchecked cast brings the sum back into range: 65530 + 10 = 65540 becomes 4, and 0 -
        // 1 becomes 65535.
        Tick next = unchecked((ushort)(tick + delta));
        Assert.Equal(expected, (ushort)next);
    }

    [Fact]
    public void Compares_as_plain_unsigned_numbers()
    {
        Tick early = (ushort)1;
        Tick late = (ushort)65535;
        // 65535 + 2 = 65537, which wraps to 1 and so equals the early tick.
        Tick wrapped = unchecked((ushort)(late + 2));

        Assert.True(early < late);
        Assert.True(late > early);
        Assert.True(wrapped == early);
        Assert.True(wrapped < late); // no sequence-number arithmetic: after the wrap the tick is small again
        Assert.True(new Tick(7) >= new Tick(7));
        // Subtraction gives the plain distance, where the signed 16-bit difference for the same
        // pair would be -2.
        Assert.Equal(65534, late - early);
    }

    /// <summary>
    /// Elapsed is now minus deadline, folded into -32768 to 32767, and the deadline is reached when
    /// that is not negative. From 65534 to 1 the raw difference is -65533, and adding 65536 gives
    /// 3. At a distance of 32768 the sign flips, so a deadline that far back reads as still ahead.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 0, true)]
    [InlineData(100, 101, 1, true)]
    [InlineData(101, 100, -1, false)]
    [InlineData(65534, 1, 3, true)]
    [InlineData(1, 65534, -3, false)]
    [InlineData(0, 32767, 32767, true)]
    [InlineData(0, 32768, -32768, false)]
    public void Wrap_aware_comparison_uses_the_signed_difference(int deadline, int now, int elapsed, bool reached)
    {
        Assert.Equal(elapsed, Tick.Elapsed((ushort)deadline, (ushort)now));
        Assert.Equal(reached, new Tick((ushort)now).HasReached((ushort)deadline));
    }
}
