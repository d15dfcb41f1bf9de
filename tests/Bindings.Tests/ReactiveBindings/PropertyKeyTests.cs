/*
 * Pins down how a property key combines its name and type in equality and hashing, and how a
 * missing binding is worded.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Exceptions;

namespace Bindings.Tests.ReactiveBindings;

public sealed class PropertyKeyTests
{
    [Fact]
    public void Same_name_with_another_type_is_another_key()
    {
        var name = NameId.Intern("popup/close");
        var keys = new HashSet<PropertyKey>
        {
            new(name, PropertyType.Integer), new(name, PropertyType.String), new("popup/close", PropertyType.Integer),
        };
        // The first and third keys are equal, though one is built from an interned id and the
        // other from text.
        Assert.Equal(2, keys.Count);
    }

    [Fact]
    public void Hash_code_mixes_id_and_type_in_wrapping_arithmetic()
    {
        // The hash is id * 397 ^ type: 1 * 397 ^ 3 = 398.
        Assert.Equal(398, new PropertyKey(new NameId(1), PropertyType.Float).GetHashCode());
        // The product exceeds int and must wrap instead of throwing.
        Assert.Equal(unchecked((int.MaxValue * 397) ^ 5), new PropertyKey(new NameId(int.MaxValue), PropertyType.Collection).GetHashCode());
    }

    [Fact]
    public void Missing_binding_names_the_property_and_type()
    {
        var e = new BindingNotFoundException("hero/level", PropertyType.Integer);
        Assert.Equal("Property 'hero/level' of type Integer not found", e.Message);
    }
}
