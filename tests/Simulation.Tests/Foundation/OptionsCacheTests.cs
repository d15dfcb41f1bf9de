/*
 * Exercises OptionsCache, a store of float values keyed by option, definition id and Grade,
 * together with the comparer that hashes and compares those keys. A lookup rebuilds its key
 * through MakeKey, so a hit depends on equality by value and not on reusing one key object. The
 * last test covers the Get call on an IUpgradableValue, which also accepts a null receiver.
 */
using Vantor.Foundation;
using Vantor.Foundation.Components;

namespace Simulation.Tests.Foundation;

public class OptionsCacheTests
{
    private enum Option
    {
        Damage = 1,
        Duration = 7,
    }

    private static readonly OptionsCache<Option>.KeyComparer Comparer = OptionsCache<Option>.Comparer;

    [Fact]
    public void Cached_values_are_found_by_equal_keys_only()
    {
        var cache = new OptionsCache<Option>();
        var key = cache.MakeKey("poison", Option.Duration, new Grade(2, 3));
        Assert.False(cache.TryGetOption(key, out var value));
        Assert.Equal(0f, value);

        cache.AddOption(key, 4.5f);
        Assert.True(cache.TryGetOption(cache.MakeKey("poison", Option.Duration, new Grade(2, 3)), out value));
        Assert.Equal(4.5f, value);
        // Each miss changes one part of the stored key: letter case of the id, then the grade,
        // then the option.
        Assert.False(cache.TryGetOption(cache.MakeKey("Poison", Option.Duration, new Grade(2, 3)), out _));
        Assert.False(cache.TryGetOption(cache.MakeKey("poison", Option.Duration, new Grade(2, 4)), out _));
        Assert.False(cache.TryGetOption(cache.MakeKey("poison", Option.Damage, new Grade(2, 3)), out _));
        // Adding under a key already present throws; it does not overwrite 4.5.
        Assert.Throws<ArgumentException>(() => cache.AddOption(key, 1f));
    }

    [Fact]
    public void Key_keeps_its_own_field_order()
    {
        var key = new OptionsCache<Option>().MakeKey("id", Option.Damage, Grade.Default);
        Assert.Equal(Option.Damage, key.Option);
        Assert.Equal("id", key.DefinitionId);
        Assert.Equal(Grade.Default, key.Grade);
    }

    [Fact]
    public void Comparer_hash_follows_the_stated_recipe()
    {
        var key = new OptionsCache<Option>.Key(Option.Duration, "x", new Grade(1, 1));
        // The parts are folded in the order option, id, grade. Duration contributes 7 and Grade(1,
        // 1) contributes 396, which is (1 * 397) ^ 1.
        var expected = unchecked((((7 * 397) ^ "x".GetHashCode(StringComparison.Ordinal)) * 397) ^ 396);
        Assert.Equal(expected, Comparer.GetHashCode(key));

        var noId = new OptionsCache<Option>.Key(Option.Damage, null, Grade.Empty);
        // A null id and the empty grade both contribute zero, leaving (1 * 397) * 397.
        Assert.Equal(397 * 397, Comparer.GetHashCode(noId));
        Assert.True(Comparer.Equals(noId, new OptionsCache<Option>.Key(Option.Damage, null, Grade.Empty)));
        Assert.False(Comparer.Equals(noId, new OptionsCache<Option>.Key(Option.Damage, string.Empty, Grade.Empty)));
    }

    [Fact]
    public void Missing_upgradable_value_returns_the_base_value()
    {
        IUpgradableValue? none = null;
        Assert.Equal(2.5f, none.Get(2.5f, Grade.Default));
        Assert.Equal(-1f, none.Get(-1f, new Grade(9, 9)));
        Assert.Equal(5f, new Doubling().Get(2.5f, Grade.Default));
    }

    private sealed class Doubling : IUpgradableValue
    {
        public float Evaluate(float baseValue, Grade grade) => baseValue * 2;
    }
}
