/*
 * Checks script nodes as plain values, without an evaluator: equality and hashing, their texts,
 * inversion, the window a call has on its arguments, and conversion to and from host types.
 */
using ReactiveBindings.Scripting;
using ReactiveBindings.Utils;

namespace Bindings.Tests.ReactiveBindings.Scripting;

public sealed class NodeTests
{
    [Fact]
    public void Equality_follows_type_and_payload_rules()
    {
        // A window of length zero equals Nil, even when it is cut from a longer array.
        Assert.Equal(Node.Nil, Node.CreateList(new Node[3].AsSlice(1, 0)));
        Assert.NotEqual(Node.Nil, Node.False);
        // Atoms are unequal even with the same name, whereas texts compare by content and floats
        // approximately.
        Assert.NotEqual(Node.CreateAtom("a"), Node.CreateAtom("a"));
        Assert.Equal(Node.CreateString("a"), Node.CreateString(new string('a', 1)));
        Assert.NotEqual(Node.CreateString("1"), Node.CreateInteger(1));
        Assert.True(Node.CreateFloat(1f).Equals((object)Node.CreateFloat(1.0000001f)));
        Assert.False(Node.CreateFloat(1f).Equals("1"));
        // The hash chains the type, the integer payload and a last part that is 0 for an integer.
        Assert.Equal(((((int)NodeType.Integer * 397) ^ 7) * 397) ^ 0, Node.CreateInteger(7).GetHashCode());
    }

    [Fact]
    public void Texts_of_nodes_and_of_values()
    {
        var nested = Node.CreateList(new[] { Node.CreateInteger(1), Node.CreateList(new[] { Node.CreateInteger(2), Node.CreateInteger(3) }) });
        // A list node's own ToString is empty; NodeConverter is what writes out the items, nested
        // lists included.
        Assert.Equal("", nested.ToString());
        Assert.Equal("[1, [2, 3]]", NodeConverter.ToString(nested));
        Assert.Equal("[]", NodeConverter.ToString(Node.Nil));
        Assert.Equal("True", Node.True.ToString());
        Assert.Equal("-1.5", Node.CreateFloat(-1.5f).ToString());
        // Negating the smallest int wraps back to itself here without an error, unlike the script
        // function "-", which reports an overflow.
        Assert.Equal("-2147483648", Node.CreateInteger(int.MinValue).Inverse.ToString());
        Assert.Equal("cba", Node.CreateString("abc").Inverse.Value.String);
        Assert.Equal("Can't find inverted value for type Atom",
            Assert.Throws<ConversionException>(() => Node.CreateAtom("x").Inverse).Message);
    }

    [Fact]
    public void Tails_never_reach_outside_their_window()
    {
        var items = new[] { Node.CreateInteger(1), Node.CreateInteger(2), Node.CreateInteger(3) };
        // A window of one item starting at index 1, so the tail holds only the 2. The 3 behind it
        // is still in the array, but the window must not reach it.
        var call = Node.CreateExpression("f", items.AsSlice(1, 1));
        Assert.Equal(2, call.Tail[0].Value.Integer);
        Assert.Throws<IndexOutOfRangeException>(() => call.Tail[1]);
        // Take(1) leaves out the leading item, which empties a tail of one.
        Assert.Equal(0, call.Tail.Take(1).Length);
    }

    [Fact]
    public void Typed_converters_cover_the_four_host_types_only()
    {
        Assert.Equal(2, Node.CreateFloat(2.9f).Convert<int>());
        Assert.Equal("5", Node.CreateInteger(5).Convert(NodeConverter.String));
        // A null text is a legal payload and survives conversion.
        Assert.Equal(Node.CreateString(null), NodeConverter.String.Convert((string)null!));
        var e = Assert.Throws<ConversionException>(() => NodeConverter.Create<double>());
        Assert.Equal("Unable to create node converter for type System.Double", e.Message);
        Assert.Throws<ConversionException>(() => Node.True.Convert<long>());
    }
}
