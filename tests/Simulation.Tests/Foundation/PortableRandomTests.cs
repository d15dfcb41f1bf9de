/*
 * Checks PortableRandom, a 32-bit linear congruential generator, against a slow BigInteger model
 * and against fixed sequences. Generator and model start from the same seed and must be called in
 * lockstep, because each draw advances the state once and a skipped or extra call shifts all later
 * results. Other tests cover bounds, rejected ranges and byte filling. The float rounding test
 * works backwards, computing the seed that produces a chosen draw.
 */
using System.Numerics;
using NativeMemory.Collections;
using Vantor.Foundation;

namespace Simulation.Tests.Foundation;

public class PortableRandomTests
{
    private static readonly BigInteger Modulus = BigInteger.One << 32;

    // Independent model of the generator: exact integer arithmetic, reduced modulo 2^32 only where the state is kept.
    private sealed class Reference(int seed)
    {
        /// <summary>
        /// The uint cast maps negative seeds into the range 0 to 2^32 - 1, so -1 starts at
        /// 4294967295. A negative BigInteger would stay negative under the % in Advance.
        /// </summary>
        private BigInteger _state = new((uint)seed);

        public BigInteger Advance()
        {
            _state = (_state * 134775813 + 1) % Modulus;
            return _state;
        }

        /// <summary>
        /// The largest state, 2^32 - 1, gives 2147483646, so int.MaxValue itself is not drawn.
        /// </summary>
        public int Next() => (int)((Advance() * 2147483647) >> 32);

        /// <summary>
        /// Scales the state instead of taking a remainder: a positive bound gives 0 to maxValue -
        /// 1, and a zero bound gives 0.
        /// </summary>
        public int Next(int maxValue) => (int)((Advance() * maxValue) >> 32);

        public int Next(int minValue, int maxValue) => minValue + Next(maxValue - minValue);

        /// <summary>
        /// Multiplying by 255, not 256, limits the result to 0 to 254.
        /// </summary>
        public byte NextByte() => (byte)((Advance() * 255) >> 32);
    }

    public static TheoryData<int> Seeds => new() { 0, 1, -1, 42, int.MaxValue, int.MinValue, 123456789 };

    [Fact]
    public void Seed_zero_walks_the_states_one_then_multiplier_plus_one()
    {
        var random = new PortableRandom(0);
        Assert.Equal(1, random.GetNext());
        Assert.Equal(134775814, random.GetNext());
        // The product exceeds 32 bits; unchecked lets the constant wrap as the generator's int
        // state does.
        Assert.Equal(unchecked(134775814 * 134775813 + 1), random.GetNext());
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void States_follow_the_wrapping_recurrence(int seed)
    {
        var random = new PortableRandom(seed);
        var reference = new Reference(seed);
        for (var i = 0; i < 1000; i++)
        {
            // GetNext returns the raw state, which is negative as an int once the top bit is set,
            // so both sides are compared as uint.
            Assert.Equal((uint)reference.Advance(), (uint)random.GetNext());
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Draws_match_the_high_half_of_the_64_bit_product(int seed)
    {
        var random = new PortableRandom(seed);
        var reference = new Reference(seed);
        for (var i = 0; i < 500; i++)
        {
            Assert.Equal(reference.Next(), random.Next());
            Assert.Equal(reference.Next(int.MaxValue), random.Next(int.MaxValue));
            Assert.Equal(reference.Next(7), random.Next(7));
            Assert.Equal(reference.Next(-2, 3), random.Next(-2, 3));
            Assert.Equal(reference.Next(-1000, 1000), random.Next(-1000, 1000));
            // This span is exactly int.MaxValue, the widest an int can hold.
            Assert.Equal(reference.Next(int.MinValue, -1), random.Next(int.MinValue, -1));

            // NextDouble and NextFloat each consume one ordinary draw, so the model draws n once
            // for each.
            var n = reference.Next();
            Assert.Equal(n / 2147483647.0, random.NextDouble());
            n = reference.Next();
            Assert.Equal((float)n * (1f / 2147483648f), random.NextFloat());
        }
    }

    [Fact]
    public void Golden_sequence_of_seed_42()
    {
        // Computed offline from state = state * 134775813 + 1 (mod 2^32), result = (state * 2147483647) >> 32.
        var random = new PortableRandom(42);
        // For the first value, 42 * 134775813 + 1 reduces to state 1365616851, and scaling that
        // gives 682808425.
        int[] expected = [682808425, 1884326927, 441121872, 336883602, 42334687];
        foreach (var value in expected)
        {
            Assert.Equal(value, random.Next());
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public unsafe void NextBytes_draws_once_per_byte_in_order_and_never_255(int seed)
    {
        var random = new PortableRandom(seed);
        var reference = new Reference(seed);
        var bytes = new byte[4099];
        // Slice is built from a raw pointer, so the array must stay pinned while NextBytes writes
        // through it.
        fixed (byte* buffer = bytes)
        {
            random.NextBytes(new Slice<byte>(buffer, bytes.Length));
        }

        foreach (var value in bytes)
        {
            Assert.Equal(reference.NextByte(), value);
            Assert.NotEqual(255, value);
        }

        // The next draws agree only if the fill advanced the state exactly once per byte.
        Assert.Equal(reference.Next(), random.Next());
    }

    [Fact]
    public unsafe void NextBytes_golden_bytes_of_seed_zero_and_empty_buffer()
    {
        var random = new PortableRandom(0);
        // An empty slice must not advance the state: the first byte expected below still comes
        // from state 1, as (1 * 255) >> 32 = 0, and the second from state 134775814, giving 8.
        random.NextBytes(default);
        var bytes = new byte[8];
        fixed (byte* buffer = bytes)
        {
            random.NextBytes(new Slice<byte>(buffer, bytes.Length));
        }

        // Computed offline from the recurrence: (state * 255) >> 32 per state.
        Assert.Equal(new byte[] { 0, 8, 219, 51, 69, 171, 81, 41 }, bytes);
    }

    [Fact]
    public void Bound_one_and_zero_always_give_zero_and_still_advance()
    {
        var random = new PortableRandom(99);
        var reference = new Reference(99);
        for (var i = 0; i < 100; i++)
        {
            Assert.Equal(0, random.Next(1));
            Assert.Equal(0, random.Next(0));
            // Two advances match the two calls above, since a draw with only one possible result
            // still uses up a state.
            reference.Advance();
            reference.Advance();
        }

        Assert.Equal(reference.Next(), random.Next());
    }

    [Fact]
    public void Equal_bounds_give_the_bound()
    {
        var random = new PortableRandom(5);
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(5, random.Next(5, 5));
        }
    }

    [Fact]
    public void Cooldown_jitter_spans_minus_two_to_plus_two()
    {
        var random = new PortableRandom(2024);
        var seen = new HashSet<int>();
        for (var i = 0; i < 1000; i++)
        {
            seen.Add(random.Next(-2, 3));
        }

        // The upper bound is exclusive, so Next(-2, 3) has five outcomes and 3 is not among them.
        Assert.Equal([-2, -1, 0, 1, 2], seen.Order());
    }

    [Fact]
    public void Failing_range_checks_leave_the_state_unchanged()
    {
        var random = new PortableRandom(7);
        var untouched = new PortableRandom(7);

        var inverted = Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(6, 5));
        Assert.Equal("minValue", inverted.ParamName);
        // Only the start is compared because .NET appends the parameter name to the message.
        Assert.StartsWith("minValue is greater than maxValue.", inverted.Message);

        var negative = Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(-1));
        Assert.Equal("maxValue", negative.ParamName);
        Assert.StartsWith("maxValue is less than zero.", negative.Message);

        Assert.Equal(untouched.Next(), random.Next());
    }

    [Fact]
    public void A_range_wider_than_int_fails_as_a_negative_bound()
    {
        var random = new PortableRandom(7);
        var untouched = new PortableRandom(7);

        // The bounds are in order, but their difference, 2^32 - 1, wraps to -1 as an int. The
        // error therefore names maxValue, as for Next(-1).
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(int.MinValue, int.MaxValue));
        Assert.Equal("maxValue", error.ParamName);
        Assert.Equal(untouched.Next(), random.Next());
    }

    // The seed whose first advance yields the state: seed = (state - 1) * m^-1 (mod 2^32), m^-1 = m^(2^31 - 1).
    private static int SeedForState(BigInteger state)
    {
        // The power works as an inverse because the multiplier is odd, and an odd number raised to
        // 2^31 is 1 modulo 2^32.
        var inverse = BigInteger.ModPow(134775813, (BigInteger.One << 31) - 1, Modulus);
        // Adding Modulus keeps the dividend non-negative for state 0, which draw 0 needs; a
        // negative value would make the uint conversion throw.
        return (int)(uint)(((state - 1 + Modulus) * inverse) % Modulus);
    }

    // The smallest state whose draw is n.
    private static BigInteger StateForDraw(int n) => (n * Modulus + 2147483646) / 2147483647;

    [Theory]
    [InlineData(2147483646, true)] // the largest draw
    [InlineData(2147483584, true)] // 2^31 - 64 rounds up to 2^31
    [InlineData(2147483583, false)] // 2^31 - 65 rounds down and stays below 1
    [InlineData(0, false)]
    public void NextFloat_reaches_one_from_the_draw_two_to_the_31_minus_64(int draw, bool reachesOne)
    {
        // StateForDraw divides rounding up. For draw 1 it gives state 3, as 3 * 2147483647 just
        // passes 2^32 while state 2 still draws 0.
        var seed = SeedForState(StateForDraw(draw));
        Assert.Equal(draw, new PortableRandom(seed).Next());

        // Floats just below 2^31 are 128 apart, so 2^31 - 64 is a tie that rounds to even, up to
        // 2^31. Callers of NextFloat must allow for exactly 1, while NextDouble stays below it.
        var value = new PortableRandom(seed).NextFloat();
        Assert.Equal(reachesOne, value == 1.0f);
        Assert.True(value <= 1.0f);
        Assert.True(new PortableRandom(seed).NextDouble() < 1.0);
    }
}
