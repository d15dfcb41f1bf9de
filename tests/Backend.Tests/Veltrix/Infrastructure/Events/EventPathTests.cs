/*
 * Fixes the rules of event paths and of the envelopes that carry them. A path is trimmed on
 * construction and then compared by its text, so equality, prefix checks and joins all work on the
 * trimmed value. The envelope tests build on that: two envelopes made from differently written
 * paths must still count as the same.
 */
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Items;
using Veltrix.Infrastructure.Events;

namespace Backend.Tests.Veltrix.Infrastructure.Events;

public sealed class EventPathTests
{
    /// <summary>
    /// Trimming touches the ends only: "inv//7" keeps its double slash, while text made of slashes
    /// alone shrinks to the empty path.
    /// </summary>
    [Theory]
    [InlineData("inv", "inv")]
    [InlineData("  /inv/  ", "inv")]
    [InlineData("//inv//", "inv")]
    [InlineData("\t/inv/7/attr/\n", "inv/7/attr")]
    [InlineData("inv//7", "inv//7")]
    [InlineData("/", "")]
    [InlineData("///", "")]
    public void A_path_keeps_its_text_without_white_space_and_slashes_around_it(string text, string value)
    {
        var path = new EventPath(text);

        Assert.Equal(value, path.Value);
        Assert.Equal(value, path.ToString());
    }

    /// <summary>
    /// Equality goes by value, so code must compare with the root through Equals or ==, not by
    /// reference. Equal hash codes keep such paths interchangeable as dictionary keys.
    /// </summary>
    [Fact]
    public void Slashes_only_make_an_empty_path_equal_to_the_root_but_not_the_root_itself()
    {
        var slashes = new EventPath("//");

        Assert.NotSame(EventPath.Root, slashes);
        Assert.Equal(EventPath.Root, slashes);
        Assert.True(slashes == EventPath.Root);
        Assert.Equal(EventPath.Root.GetHashCode(), slashes.GetHashCode());
    }

    /// <summary>
    /// Blank input is refused although "/" is accepted, so an empty path comes from slashes or
    /// EventPath.Root. ThrowsAny also admits subclasses such as ArgumentNullException.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void A_blank_text_is_refused(string? text)
    {
        var error = Assert.ThrowsAny<ArgumentException>(() => new EventPath(text!));

        Assert.Equal("value", error.ParamName);
        Assert.StartsWith("Argument can't be null or empty string.", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Prefixes match whole segments and respect case: "inv/123" begins with the text "inv/12" but
    /// lies beside it, not below. The prefix "/" trims to the empty path, which takes in nothing
    /// but itself.
    /// </summary>
    [Theory]
    [InlineData("profile/attr", "profile", true)]
    [InlineData("profiles", "profile", false)]
    [InlineData("profile", "profile/attr", false)]
    [InlineData("profile", "profile", true)]
    [InlineData("inv/12/attr", "inv/12", true)]
    [InlineData("inv/123", "inv/12", false)]
    [InlineData("Inv/7", "inv", false)]
    [InlineData("inv", "/", false)]
    [InlineData("/", "/", true)]
    public void A_path_starts_with_a_prefix_it_lies_at_or_below(string path, string prefix, bool below)
    {
        Assert.Equal(below, new EventPath(path).StartsWith(new EventPath(prefix)));
    }

    [Fact]
    public void Nothing_but_the_empty_path_lies_under_the_root()
    {
        Assert.True(EventPath.Root.StartsWith(EventPath.Root));
        Assert.False(new EventPath("wallet").StartsWith(EventPath.Root));
        Assert.True(new EventPath("wallet").StartsWith(new EventPath("wallet")));
    }

    /// <summary>
    /// With an empty side no slash is added: root and "wallet" give "wallet", and "inv" and root
    /// give "inv".
    /// </summary>
    [Theory]
    [InlineData("", "wallet", "wallet")]
    [InlineData("inv", "7", "inv/7")]
    [InlineData("inv/7", "attr", "inv/7/attr")]
    [InlineData("inv", "", "inv")]
    public void Combining_joins_with_a_slash_and_trims_again(string parent, string child, string value)
    {
        // The constructor refuses empty text, so an empty argument is turned into the root here.
        var left = parent.Length == 0 ? EventPath.Root : new EventPath(parent);
        var right = child.Length == 0 ? EventPath.Root : new EventPath(child);

        Assert.Equal(value, left.CombineWith(right).Value);
    }

    [Fact]
    public void Paths_compare_ordinally_and_combining_with_nothing_fails()
    {
        Assert.NotEqual(new EventPath("inv"), new EventPath("INV"));
        Assert.True(new EventPath("inv") != new EventPath("INV"));
        Assert.False(new EventPath("inv").Equals((object)"inv"));
        Assert.Throws<ArgumentNullException>(() => new EventPath("inv").CombineWith(null!));
    }

    /// <summary>
    /// "/inv/" trims to "inv" and the two ItemRemoved instances hold the same id, so the envelopes
    /// match without sharing a path or event object.
    /// </summary>
    [Fact]
    public void Envelopes_made_apart_are_equal_by_stage_path_and_event_and_print_all_three()
    {
        var first = new EventEnvelope(OperationStage.HandleCommand, new EventPath("inv"), new ItemRemoved(ItemId.ValueOf(5)));
        var second = new EventEnvelope(OperationStage.HandleCommand, new EventPath("/inv/"), new ItemRemoved(ItemId.ValueOf(5)));

        Assert.Equal(first, second);
        Assert.Equal(first.GetHashCode(), second.GetHashCode());
        // Each of these three changes one part and keeps the other two, so a comparison that
        // ignored that part would fail here.
        Assert.NotEqual(first, new EventEnvelope(OperationStage.Migration, first.Path, first.Event));
        Assert.NotEqual(first, new EventEnvelope(first.Stage, new EventPath("wallet"), first.Event));
        Assert.NotEqual(first, new EventEnvelope(first.Stage, first.Path, new ItemRemoved(ItemId.ValueOf(6))));
        Assert.Equal("HandleCommand inv ItemRemoved:Id=ItemId(5)", first.ToString());
    }

    /// <summary>
    /// Both guards are checked by parameter name, so a swapped check would show up.
    /// </summary>
    [Fact]
    public void An_envelope_needs_a_path_and_an_event()
    {
        var missingPath = Assert.Throws<ArgumentNullException>(() => new EventEnvelope(OperationStage.HandleCommand, null!, new ItemRemoved(ItemId.Zero)));
        var missingEvent = Assert.Throws<ArgumentNullException>(() => new EventEnvelope(OperationStage.HandleCommand, EventPath.Root, null!));

        Assert.Equal(("path", "event"), (missingPath.ParamName, missingEvent.ParamName));
    }
}
