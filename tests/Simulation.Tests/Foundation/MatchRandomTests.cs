/*
 * Pins the hash functions and the seeds derived from them, so that a given match seed and owner
 * keep producing the same random sequence.
 */
using Vantor.Foundation;

namespace Simulation.Tests.Foundation;

public class MatchRandomTests
{
    [Fact]
    public void Mixers_match_their_reference_values()
    {
        Assert.Equal(0xE220A8397B1DCDAFUL, MatchRandom.SplitMix64(0));
        Assert.Equal(0xCBF29CE484222325UL, MatchRandom.Fnv1a64(string.Empty));
        Assert.Equal(0xAF63DC4C8601EC8CUL, MatchRandom.Fnv1a64("a"));
    }

    [Fact]
    public void Seed_is_the_low_31_bits_of_the_mixed_seed_and_owner()
    {
        var expected = (int)(MatchRandom.SplitMix64(7UL ^ MatchRandom.Fnv1a64("GameState")) & 0x7FFFFFFF);
        Assert.Equal(expected, MatchRandom.Seed(7, "GameState"));
        // The type overload must use the plain class name as the owner.
        Assert.Equal(new Random(expected).Next(), MatchRandom.Create(7, typeof(GameState)).Next());
    }
}
