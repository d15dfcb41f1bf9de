/*
 * Takes collections from static pools, fills and releases them, then takes again to show the same
 * instance comes back empty.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class CollectionPoolTests
{
    [Fact]
    public void Lists_and_maps_are_handed_out_empty_and_taken_back_emptied_for_reuse()
    {
        var list = ListPool<int>.Get();
        list.AddRange([1, 2, 3]);
        ListPool<int>.Release(list);
        // Releasing null is allowed and does nothing.
        ListPool<int>.Release(null);
        var reused = ListPool<int>.Get();

        var map = DictionaryPool<string, int>.Get(32);
        map["a"] = 1;
        DictionaryPool<string, int>.Release(map);
        var sized = DictionaryPool<string, int>.Get(100);

        var named = DictionaryPool<int>.Get();
        named["Key"] = 1;
        DictionaryPool<int>.Release(named);
        var again = DictionaryPool<int>.Get();

        Assert.Same(list, reused);
        Assert.Empty(reused);
        Assert.Same(map, sized);
        Assert.Empty(sized);
        // EnsureCapacity(0) only reports the capacity, showing that the map first requested at 32
        // was grown for 100.
        Assert.True(sized.EnsureCapacity(0) >= 100);
        Assert.Same(named, again);
        Assert.Empty(again);
        again["key"] = 2;
        // Keys stay case-sensitive after reuse.
        Assert.False(again.ContainsKey("KEY"));
    }
}
