/*
 * Covers the small building blocks of Veltrix.Common: argument guards, typed integer ids, random
 * generators, the base exception and case-insensitive comparison. The private ItemId, BoxId and
 * KnockedOut types exist only to derive from the library's base types and exercise what they
 * inherit. Exact message texts and parameter names are asserted, so rewording a guard's message
 * breaks these tests.
 */
using System.Runtime.Serialization;
using Veltrix.Common;

namespace Common.Tests.Veltrix;

public class BasicsTests
{
    /// <summary>
    /// Passing itself as the type argument gives each id class its own IntId base, which is how
    /// equal numbers of different kinds stay unequal.
    /// </summary>
    private sealed class ItemId(int value) : IntId<ItemId>(value);

    private sealed class BoxId(int value) : IntId<BoxId>(value);

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" \t ")]
    public void NotBlank_Refuses(string? text)
    {
        var error = Assert.Throws<ArgumentException>(() => Ensure.NotBlank(text, "arg"));
        Assert.Equal("arg", error.ParamName);
        Assert.StartsWith("Argument can't be null or empty string.", error.Message);
        Assert.StartsWith("custom", Assert.Throws<ArgumentException>(() => Ensure.NotBlank(text, "arg", "custom")).Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void Positive_Refuses(int value) =>
        Assert.StartsWith("Argument should be greater then zero.",
            Assert.Throws<ArgumentException>(() => Ensure.Positive(value, "n")).Message);

    [Fact]
    public void Guards_PassTheirArgument()
    {
        var text = "x";
        Assert.Same(text, Ensure.NotNull(text, "t"));
        Assert.Equal("x", Ensure.NotBlank("x", "t"));
        Assert.Equal(1, Ensure.Positive(1, "n"));
        var error = Assert.Throws<ArgumentNullException>(() => Ensure.NotNull<string>(null, "t"));
        Assert.Equal("t", error.ParamName);
        Assert.StartsWith("Argument can't be null.", error.Message);
        // The two-argument form reports a bad state with InvalidOperationException; the
        // three-argument form takes a parameter name first and throws ArgumentException.
        Assert.Equal("no", Assert.Throws<InvalidOperationException>(() => Ensure.That(false, "no")).Message);
        Assert.Equal("a", Assert.Throws<ArgumentException>(() => Ensure.That(false, "a", "m")).ParamName);
        Ensure.That(true, "no");
    }

    [Fact]
    public void Ids_CompareByTypeAndValue()
    {
        Assert.True(new ItemId(5) == new ItemId(5));
        Assert.True(new ItemId(5).Equals(new ItemId(5)));
        Assert.False(new ItemId(5).Equals((object)new BoxId(5)));
        // The cast gives null a type, so the overloaded operator is called and must accept null on
        // its left side.
        Assert.False((IntId<ItemId>?)null == new ItemId(5));
        Assert.True(new ItemId(5) != null);
        Assert.False(new ItemId(5).Equals(null));
        // The hash depends on the value only, so ids of different types may share one although
        // they are unequal.
        Assert.Equal(new ItemId(5).GetHashCode(), new BoxId(5).GetHashCode());
        Assert.Equal("ItemId(42)", new ItemId(42).ToString());
    }

    [Fact]
    public void SeededRandom_Repeats()
    {
        var a = new SeededRandom(1234);
        var b = new SeededRandom(1234);
        // ToList fixes the drawn numbers. Without it, each later pass over the sequence would draw
        // new ones from a.
        var first = Enumerable.Range(0, 50).Select(_ => a.Next(-10, 1000)).ToList();
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => b.Next(-10, 1000)));
        // The upper bound is exclusive: a maximum of 1000 allows 999 at most. Equal bounds are
        // accepted and return that value, while reversed bounds throw.
        Assert.All(first, x => Assert.InRange(x, -10, 999));
        Assert.Equal(3, a.Next(3, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Next(4, 3));
    }

    [Fact]
    public void SystemRandom_SurvivesConcurrentCalls()
    {
        var results = new int[8][];
        // Each iteration writes only its own slot, so the results need no lock, and ToArray makes
        // the draws happen inside the parallel body. With 20000 draws from 100 values, a working
        // generator easily passes 50 distinct ones.
        Parallel.For(0, 8, t => results[t] = Enumerable.Range(0, 20000).Select(_ => SystemRandom.Instance.Next(0, 100)).ToArray());
        // A generator corrupted by races degenerates to returning 0.
        Assert.All(results, r => Assert.True(r.Distinct().Count() > 50));
    }

    private sealed class KnockedOut : VeltrixException
    {
        public KnockedOut() : base("out", true)
        {
        }

#pragma warning disable SYSLIB0051
        /// <summary>
        /// Forwards to the base deserialising constructor, which the round-trip test below needs to
        /// rebuild an exception.
        /// </summary>
        public KnockedOut(SerializationInfo info, StreamingContext context) : base(info, context)
        {
        }
#pragma warning restore SYSLIB0051
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Exception_KeepsUntrackedThroughSerialisation(bool untracked)
    {
#pragma warning disable SYSLIB0050, SYSLIB0051
        // Both cases are rebuilt as KnockedOut, whose normal constructor always passes true. The
        // false case therefore proves that the flag comes from the serialised data.
        var original = untracked ? new KnockedOut() : new VeltrixException("x", false);
        var info = new SerializationInfo(typeof(KnockedOut), new FormatterConverter());
        var context = new StreamingContext(StreamingContextStates.All);
        original.GetObjectData(info, context);
        var copy = new KnockedOut(info, context);
#pragma warning restore SYSLIB0050, SYSLIB0051
        Assert.Equal(untracked, copy.Untracked);
        Assert.Equal(original.Message, copy.Message);
    }

    /// <summary>
    /// The method is an extension, so a null receiver is allowed: two nulls are equal, and null
    /// differs from any text.
    /// </summary>
    [Theory]
    [InlineData(null, null, true)]
    [InlineData(null, "a", false)]
    [InlineData("ABC", "abc", true)]
    [InlineData("abc", "abd", false)]
    public void EqualsIgnoreCase(string? a, string? b, bool expected) => Assert.Equal(expected, a.EqualsIgnoreCase(b));
}
