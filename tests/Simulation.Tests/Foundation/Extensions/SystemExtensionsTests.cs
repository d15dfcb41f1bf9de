using Lattix;
using Simulation.Tests.Support;
using Vantor.Foundation.Extensions;

namespace Simulation.Tests.Foundation.Extensions;

public sealed class SystemExtensionsTests : IDisposable
{
    private readonly ScratchArena _scratch = new();

    public void Dispose() => _scratch.Dispose();

    [Fact]
    public void References_resolve_to_positions_or_the_list_length()
    {
        var (a, b, c, x) = (new Entity(0x100), new Entity(0x200), new Entity(0x80000300), new Entity(0x250));
        var indices = _scratch.Of(-9, -9, -9, -9);
        SystemExtensions.BinarySearchReferences(_scratch.Of(c, x, a), _scratch.Of(a, b, c), indices);
        Assert.Equal([2, 3, 0, -9], indices.ToArray());

        SystemExtensions.BinarySearchReferences(_scratch.Of(a, b), default, indices);
        Assert.Equal([0, 0, 0, -9], indices.ToArray());

        SystemExtensions.BinarySearchReferences(default(NativeMemory.Collections.Slice<Entity>), _scratch.Of(a), indices);
        Assert.Equal([0, 0, 0, -9], indices.ToArray());
    }

    [Fact]
    public void References_of_another_size_cannot_be_read_as_entities()
    {
        var indices = _scratch.Of(-9);
        var error = Assert.Throws<ArgumentException>(() =>
            SystemExtensions.BinarySearchReferences(_scratch.Of<long>(1), _scratch.Of(new Entity(1)), indices));
        Assert.Equal("Values of type 'Int64' could not be interpreted as 'Entity'", error.Message);
        Assert.Equal(-9, indices[0]);
    }
}
