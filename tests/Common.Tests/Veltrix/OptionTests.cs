/*
 * Pins down the contract of the Option value type: what its default value is, which inputs it
 * refuses, how it compares, and what reading, mapping and enumerating do when it is empty. Each
 * test builds its own options and shares no state with the others, so they can run in any order.
 * Where a delegate must not run, it throws or bumps a counter, so an unwanted call fails the test.
 */
using Veltrix.Common;

namespace Common.Tests.Veltrix;

public class OptionTests
{
    [Fact]
    public void Default_IsTheEmptyOption()
    {
        // A default struct runs no constructor, so its zeroed state itself has to be the empty
        // option.
        Option<int> option = default;
        Assert.True(option.IsEmpty);
        Assert.True(option.Equals(Option<int>.None));
        Assert.True(option.Equals(Option.None<int>()));
        Assert.True(option.Count == 0);
        Assert.Equal(0, option.GetHashCode());
        Assert.Equal("None()", option.ToString());
        Option<string> fromMarker = Option.None();
        Assert.True(fromMarker.Equals(Option<string>.None));
        // The cast selects the conversion from the marker type; a null marker must convert to an
        // empty option, not throw.
        Option<int> fromNullMarker = (OptionToNone?)null;
        Assert.True(fromNullMarker.IsEmpty);
    }

    [Fact]
    public void Some_AcceptsFalsyValues_AndRefusesNull()
    {
        Assert.True(Option.Some(0).Count == 1);
        Assert.True(Option.Some(false).Count == 1);
        Assert.True(Option.Some("").Count == 1);
        var error = Assert.Throws<ArgumentNullException>(() => Option.Some<string>(null!));
        Assert.Null(error.ParamName);
        Assert.Throws<ArgumentNullException>(() => Option<int?>.Some(null));
        // Where Some throws on null, AsOption returns an empty option; an int? is also unwrapped,
        // so 7 arrives as Option<int>, and 0 still counts as present.
        Assert.True(Option.AsOption<string>(null!).IsEmpty);
        Assert.True(Option.AsOption((int?)null).IsEmpty);
        Option<int> seven = Option.AsOption((int?)7);
        Assert.Equal(7, seven.Value);
        Assert.True(Option.AsOption(0).IsExists);
    }

    [Fact]
    public void Equality_FollowsTheElement()
    {
        // new string('a', 1) builds a separate instance, so equality and hash code must come from
        // the content, not the reference.
        Assert.True(Option.Some("a").Equals(Option.Some(new string('a', 1))));
        Assert.Equal(Option.Some("a").GetHashCode(), Option.Some(new string('a', 1)).GetHashCode());
        Assert.False(Option.Some(1).Equals(Option<int>.None));
        Assert.False(Option<int>.None.Equals(Option.Some(1)));
        Assert.False(Option.Some(5).Equals((object)5));
        // The object overload needs the same closed type: 5 held as int does not equal 5 held as
        // long.
        Assert.False(Option.Some(5).Equals((object)Option.Some(5L)));
        Assert.True(Option.Some(5).Equals((object)Option.Some(5)));
        Assert.True(Option.Some(5).Match(5));
        // 0 is also the default int, so an empty option must check its emptiness before comparing
        // elements.
        Assert.False(Option<int>.None.Match(0));
        // NaN == NaN is false while double.Equals gives true, so elements have to be compared
        // through Equals.
        Assert.True(Option.Some(double.NaN).Equals(Option.Some(double.NaN)));
        Assert.True(Option.Some(double.NaN).Match(double.NaN));
        Assert.Equal("Some(5)", Option.Some(5).ToString());
        Assert.Equal("Some(abc)", Option.Some("abc").ToString());
    }

    [Fact]
    public void Access_OfEmptyAndPresent()
    {
        var empty = Option<string>.None;
        Assert.Equal("Option is empty.", Assert.Throws<InvalidOperationException>(() => empty.Value).Message);
        Assert.Throws<IndexOutOfRangeException>(() => empty[0]);
        Assert.Throws<IndexOutOfRangeException>(() => Option.Some("x")[1]);
        Assert.Equal("x", Option.Some("x")[0]);
        Assert.False(empty.TryGetValue(out var value));
        Assert.Null(value);
        Assert.Equal("d", empty.GetOrElse("d"));
        Assert.Equal("x", Option.Some("x").GetOr(() => throw new InvalidOperationException()));
        Assert.Equal("x", Option.Some("x").GetOrThrow(() => throw new InvalidOperationException()));
        Assert.Throws<TimeoutException>(() => empty.GetOrThrow(() => new TimeoutException()));
    }

    [Fact]
    public void Map_FlatMap_Just()
    {
        Assert.True(Option<int>.None.Map<int>(_ => throw new InvalidOperationException()).IsEmpty);
        Assert.Equal(6, Option.Some(3).Map(x => x * 2).Value);
        // Map refuses a null result just as Some does; a function that may yield nothing belongs
        // in FlatMap.
        Assert.Throws<ArgumentNullException>(() => Option.Some(3).Map<string>(_ => null!));
        Assert.True(Option.Some(3).FlatMap(_ => Option<string>.None).IsEmpty);
        Assert.Equal("3", Option.Some(3).FlatMap(x => Option.Some(x.ToString())).Value);
        var calls = 0;
        Option.Some(1).Just(_ => calls++);
        Option<int>.None.Just(_ => calls++);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Enumeration_YieldsAtMostOnce()
    {
        Assert.Equal(["x"], Option.Some("x").ToList());
        Assert.Empty(Option<string>.None);
        using var walk = Option.Some("x").GetEnumerator();
        Assert.True(walk.MoveNext());
        Assert.False(walk.MoveNext());
        // Calling MoveNext past the end stays false, and Current still returns the element
        // afterwards.
        Assert.False(walk.MoveNext());
        Assert.Equal("x", walk.Current);
        Assert.Throws<NotSupportedException>(walk.Reset);
    }

    [Fact]
    public void GetOptional_OfDictionaries()
    {
        var dict = new Dictionary<string, string?> { ["a"] = "1", ["n"] = null };
        IDictionary<string, string?> asInterface = dict;
        Assert.Equal("1", dict.GetOptional("a").Value);
        Assert.True(asInterface.GetOptional("b").IsEmpty);
        // A missing key gives an empty option, but a key stored with null throws, through the
        // class and the interface alike.
        Assert.Throws<ArgumentNullException>(() => dict.GetOptional("n"));
        Assert.Throws<ArgumentNullException>(() => asInterface.GetOptional("n"));
    }
}
