/*
 * Checks the keyed asset maps: lookup, key comparison, duplicates, replacement and fallbacks. Maps
 * are loaded from this assembly's text resources or created empty. The constructor registers the
 * assembly, unloads earlier resources and collects engine messages in _log, which the duplicate
 * test counts. Some tests edit a loaded map in place, so resources are unloaded again in Dispose.
 */
using Playhost;
using Utility;
using Vantor.Definitions;

namespace App.Tests.Utility;

// The assemblies whose resources the process reads are registered once for the whole process; these tests add
// this assembly and take it away again.
[Collection("Registered text resources")]
public sealed class KeyMapTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<LogMessage> _log = [];

    public KeyMapTests()
    {
        TextResources.Register(typeof(KeyMapTests).Assembly);
        Resources.UnloadAll();
        PlayhostLog.MessageReceived += _log.Add;
    }

    public void Dispose()
    {
        // This creates a second delegate, but it equals the subscribed one because target and
        // method match, so the handler is removed.
        PlayhostLog.MessageReceived -= _log.Add;
        Resources.UnloadAll();
        _host.Dispose();
    }

    [Fact]
    public void A_colour_map_from_json_finds_keys_ignoring_case_by_default_and_names_itself_when_a_key_is_missing()
    {
        var map = Resources.Load<ColorMapAsset>("TestColorMap")!;

        Assert.True(map.TryGetValue("red", out var red));
        Assert.Equal(new Color(1, 0, 0, 1), red);
        Assert.Equal(0.5f, map["SHADOW"].A);
        var missing = Assert.Throws<KeyNotFoundException>(() => map["blue"]);
        Assert.Equal("The given key 'blue' was not present in the dictionary TestColorMap.", missing.Message);

        // With 4 the case matters: Blue is found and blue is not, unlike the default used above.
        map.comparison = 4;
        map.Add(new ColorMapAsset.Entry { key = "Blue" });
        Assert.True(map.ContainsKey("Blue"));
        Assert.False(map.ContainsKey("blue"));

        // The map does not accept 9, but neither the assignment nor Add reports it; the lookup
        // throws.
        map.comparison = 9;
        map.Add(new ColorMapAsset.Entry { key = "Green" });
        Assert.Throws<InvalidOperationException>(() => map.ContainsKey("Green"));
    }

    [Fact]
    public void Duplicate_keys_log_an_error_on_every_lookup_and_the_first_entry_wins()
    {
        var map = Resources.Load<SpriteMapAsset>("TestSpriteMap")!;
        var first = Resources.Load<Sprite>("TestIconA");

        Assert.Same(first, map["a"]);
        Assert.Same(first, map["A"]);
        // Two lookups have run and each logged once. The message names the key as stored, a, even
        // when A was asked for.
        Assert.Equal(2, _log.Count(m => m.Type == LogType.Error && m.Text == "Map TestSpriteMap already has key a!"));
        // Duplicates are listed too, in entry order.
        Assert.Equal(["a", "b", "a"], map.GetKeys());
        Assert.False(map.TryGetValue("zzz", out _));
        Assert.False(map.AreSpritesInASingleAtlas());

        Assert.True(map.TryReplaceSprite("a", Resources.Load<Sprite>("TestIconB")!));
        // Replacing takes case into account: a was accepted, A is refused, although the lookup
        // above found A.
        Assert.False(map.TryReplaceSprite("A", first!));
        Assert.True(map.TryReplaceKey("b", "c"));
        Assert.Equal(["a", "c", "a"], map.GetKeys());

        // With a fallback set, a missing key returns it instead of throwing.
        map.fallback = first;
        Assert.Same(first, map["nothing"]);
    }

    [Fact]
    public void Fallbacks_answer_missing_keys_only_where_the_map_has_one()
    {
        // An empty rotation map answers a missing key with 0 and even reports it as found, so true
        // does not prove that an entry exists.
        var rotations = DataAsset.CreateInstance<RotationMapAsset>();
        Assert.True(rotations.TryGetValue("absent", out var angle));
        Assert.Equal(0, angle);
        Assert.Equal(0, rotations["absent"]);

        var settings = DataAsset.CreateInstance<SpriteDefaultSettingsMap>();
        Assert.Equal(new Vector2(1200, 1200), settings["any"].size);
        Assert.Equal(new Vector2(0.5f, 0.5f), settings["any"].pivot);

        var resources = Resources.Load<SpriteResourceMapAsset>("TestSpriteResources")!;
        Assert.Equal("Sprites/Coin", resources["COIN"].resourcePath);
        Assert.Equal("The given key 'gem' was not present in the dictionary TestSpriteResources.",
            Assert.Throws<KeyNotFoundException>(() => resources["gem"]).Message);
        resources.fallback = new ResourceAssetReference<Sprite>("Sprites/Unknown");
        Assert.Equal("Sprites/Unknown", resources["gem"].resourcePath);

        // The fallback set above covers missing keys only; an index beyond the entries still
        // throws.
        Assert.Throws<IndexOutOfRangeException>(() => resources.GetValueByIndex(5));
        // A map without sprites counts as being in a single atlas.
        Assert.True(DataAsset.CreateInstance<SpriteMapAsset>().AreSpritesInASingleAtlas());
    }
}
