/*
 * Checks that the buffer calls taking a world reach the same entity buffers as the world's own
 * reads. Handles are compared for equality, which shows that two routes lead to one buffer.
 */
using Ecs.Tests.Buffers;
using Lattix;
using NativeMemory;
using NativeMemory.Collections;

namespace Ecs.Tests.Worlds;

public class WorldBufferFormsTests : WorldTest
{
    [Fact]
    public void Texts_through_the_world_are_the_entity_buffers_the_world_reads()
    {
        var entities = Create(2);

        var stored = StringBuffer.AddString<TextItem>(World, entities[0], "h\u00e9ro");

        Assert.Equal(stored, World.GetBuffer<TextItem>(entities[0]));
        Assert.Equal("h\u00e9ro", StringBuffer.GetString<TextItem>(World, entities[0]));
        // An entity without a text gives null, not an empty string.
        Assert.Null(StringBuffer.GetString<TextItem>(World, entities[1]));
    }

    [Fact]
    public void Required_buffers_through_the_world_keep_existing_ones_and_create_the_missing()
    {
        var entities = Create(3);
        var first = World.RequireBuffer<TextItem>(entities[1]);
        // One pushed item marks this buffer: a length of 1 later shows it was kept, not recreated.
        first.Push(default(TextItem));

        using var arena = new Arena(Allocator.Persistent);
        var buffers = World.RequireBuffers<TextItem>(List(entities[2], entities[1], entities[0]), arena);

        Assert.Equal(3, buffers.Length);
        // Results follow the unsorted request, so e[1] is at 1 and e[0] at 2.
        Assert.Equal(first, buffers[1]);
        Assert.Equal(1, buffers[1].Length);
        Assert.Equal(0, buffers[0].Length);
        Assert.True(buffers[2].IsValid);
        Assert.Equal(World.RequireBuffer<TextItem>(entities[0]), buffers[2]);
    }
}
