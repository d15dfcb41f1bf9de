/*
 * Checks the buffer handles a view gives out, both for its whole index and for a single position.
 * Give creates the buffers through the table manager and returns the handles found there, which
 * serve as the expected values.
 */
using Ecs.Tests.Support;
using Lattix;
using NativeMemory.Collections;

namespace Ecs.Tests.Views;

public sealed class ViewBufferTests : ViewTest
{
    [Fact]
    public void EmptyIndex_GivesNoHandles_ButBindsThePool()
    {
        var view = Make(true);
        view.View.Require<Health>(true);
        view.View.Update();

        // No entity has Health, so the index is empty, yet the item type must be known to the
        // table manager after this call.
        var buffers = view.View.GetBuffers<HealItem>();
        Assert.Equal(0, buffers.Length);
        Assert.True(World.TableManager.TryGetType<HealItem>(out _));
    }

    [Fact]
    public void UncachedBufferRequest_OnACachingView_SearchesAndGivesTheSameHandles()
    {
        var e = World.Create(4);
        // The first entity gets no buffer, so position i of the view is e[i + 1], whose handle is
        // handles[i].
        var handles = Give<HealItem>(e[1..]);
        var view = Make(true);
        view.View.RequireBuffer<HealItem>(false);
        view.View.Update();

        Assert.False(view.View.TryGetCacheEntry<HealItem>(out _));
        var buffers = view.View.GetBuffers<HealItem>();
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(handles[i], buffers[i]);
            Assert.Equal(handles[i], view.View.GetBuffer<HealItem>(i));
        }

        // An item pushed through one access is seen through the other.
        buffers[2].Push(new HealItem { Amount = 5 });
        Assert.Equal(5, view.View.GetBuffer<HealItem>(2)[0].Amount);
    }

    [Fact]
    public void EntityWithoutABuffer_GetsTheDefaultHandle_WhichIsNeverValid()
    {
        var e = World.Create(3);
        World.Set(e, x => new Health(1));
        Give<HealItem>(e[0]);
        var view = Make(false);
        // Only Health is required, so all three entities are in the index and position 1 is one
        // without a buffer.
        view.View.Require<Health>(false);
        view.View.Update();

        Assert.True(view.View.GetBuffer<HealItem>(0).IsValid);
        var missing = view.View.GetBuffer<HealItem>(1);
        Assert.False(missing.IsValid);
        Assert.Equal(default, missing);
    }

    /// <summary>
    /// The handles written by RequireBuffers are not read; the result is looked up per entity, in
    /// argument order.
    /// </summary>
    private BufferAccess<T>[] Give<T>(params Entity[] entities)
        where T : unmanaged, IBufferItemData
    {
        using var list = new NativeList<Entity>(entities);
        using var handles = new NativeList<BufferComponentData>(new BufferComponentData[entities.Length]);
        World.TableManager.RequireBuffers<T>(list.Slice, handles.Slice, false);
        return entities.Select(x => World.TableManager.FindBuffer<T>(x)).ToArray();
    }
}
