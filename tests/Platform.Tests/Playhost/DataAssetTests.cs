/*
 * Checks how Resources turns JSON text into DataAsset objects: field mapping, references by
 * address, caching, lifecycle calls and failures. Add registers a text in TextResources,
 * Resources.Load builds the asset from it, and the nested Palette records its callbacks in the
 * order they arrive. Loaded assets and registered texts are shared through static classes, so the
 * constructor and Dispose clear them around each test.
 */
using System.Text.Json.Serialization;
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class DataAssetTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Full names, extension included, of the texts this test registered; Dispose removes exactly
    /// these and leaves other resources alone.
    /// </summary>
    private readonly List<string> _names = [];

    /// <summary>
    /// Starts from an empty cache, since an instance left from earlier would be returned instead of
    /// being read from the new text.
    /// </summary>
    public DataAssetTests() => Resources.UnloadAll();

    public void Dispose()
    {
        // Loaded assets go first, while their texts and the host still exist; the host goes last.
        Resources.UnloadAll();
        foreach (var name in _names)
        {
            TextResources.Remove(name);
        }

        _host.Dispose();
    }

    [Fact]
    public void Loads_fields_follows_references_by_address_and_keeps_one_instance()
    {
        Add("Tests/Atlas", """{"Width":256,"Height":128}""");
        Add("Tests/Icon", """{"Texture":"Tests/Atlas","Size":{"x":32,"y":32}}""");
        // The comment and the trailing commas are deliberate input: strict JSON would reject both,
        // so this load depends on a tolerant reader.
        Add("Tests/Palette", """
            {
              // designers leave notes
              "tint": {"r":1,"g":0.5,"b":0,"a":1},
              "icons": ["Tests/Icon", "Tests/Icon"],
              "fallbackIcon": "Tests/Missing",
              "count": 3,
            }
            """);

        var palette = Resources.Load<Palette>("Tests/Palette");

        Assert.NotNull(palette);
        Assert.Equal(new Color(1, 0.5f, 0, 1), palette.tint);
        Assert.Equal(3, palette.Count);
        Assert.Equal(2, palette.icons.Length);
        // Two mentions of one address give one object, and a direct load returns that same object.
        Assert.Same(palette.icons[0], palette.icons[1]);
        Assert.Same(Resources.Load<Sprite>("Tests/Icon"), palette.icons[0]);
        Assert.Equal(256, palette.icons[0].Texture!.Width);
        // A reference to an address without text becomes null and does not fail the asset that
        // holds it.
        Assert.Null(palette.fallbackIcon);
        // OnAfterDeserialize comes before OnEnable, so OnEnable can rely on filled fields.
        Assert.Equal(["after-load", "enable"], palette.Calls);
        Assert.Equal("Palette", palette.Name);
        Assert.Same(palette, Resources.Load<Palette>("Tests/Palette"));
        // Asking for a cached asset as an unrelated type gives null, not an exception, just like
        // an address with no text.
        Assert.Null(Resources.Load<Sprite>("Tests/Palette"));
        Assert.Null(Resources.Load<Palette>("Tests/Nothing"));

        // Unloading calls OnDisable and forgets the instance, so the next load builds a new one.
        Resources.Unload("Tests/Palette");
        Assert.Equal(["after-load", "enable", "disable"], palette.Calls);
        Assert.NotSame(palette, Resources.Load<Palette>("Tests/Palette"));
    }

    [Fact]
    public void Broken_or_cyclic_assets_fail_with_their_address()
    {
        Add("Tests/Broken", """{"tint": 7""");
        // The asset refers to its own address, the shortest possible cycle; loading must end in an
        // exception, not endless recursion.
        Add("Tests/Loop", """{"Texture":"Tests/Loop"}""");
        Add("Tests/Base", """{"count": 1}""");
        Add("Tests/Typed", """{"$type":"Platform.Tests.Playhost.DataAssetTests+Palette","count": 2}""");
        Add("Tests/Foreign", """{"$type":"System.IO.FileInfo"}""");

        Assert.Contains("Tests/Broken", Assert.Throws<InvalidDataException>(() => Resources.Load<Palette>("Tests/Broken")).Message);
        Assert.Contains("Tests/Loop", Assert.Throws<InvalidDataException>(() => Resources.Load<SelfRef>("Tests/Loop")).Message);
        // Asked for only as DataAsset, a text without "$type" names no concrete class and fails.
        // With it, Palette is built, written with "+" because it is nested. A type that is not a
        // DataAsset is refused.
        Assert.Throws<InvalidDataException>(() => Resources.Load<DataAsset>("Tests/Base"));
        Assert.Equal(2, Assert.IsType<Palette>(Resources.Load<DataAsset>("Tests/Typed")).Count);
        Assert.Throws<InvalidDataException>(() => Resources.Load<DataAsset>("Tests/Foreign"));
        // A failed load leaves nothing behind in the cache.
        Assert.False(Resources.IsLoaded("Tests/Broken"));
    }

    /// <summary>
    /// Load addresses carry no extension, while the stored text name does, so ".json" is appended
    /// here.
    /// </summary>
    private void Add(string address, string json)
    {
        TextResources.Add(address + ".json", json);
        _names.Add(address + ".json");
    }

    public sealed class Palette : DataAsset, IPersistenceCallbacks
    {
        public Color tint;
        public Sprite[] icons = [];
        public Sprite? fallbackIcon;

        /// <summary>
        /// Private, so it is filled from "count" only because of JsonInclude; the read-only Count
        /// exposes it to the assertions.
        /// </summary>
        [JsonInclude] private int count = 0;

        /// <summary>
        /// Kept out of the JSON so that it holds only what the callbacks add.
        /// </summary>
        [JsonIgnore] public List<string> Calls { get; } = [];

        public int Count => count;

        public void OnBeforeSerialize()
        {
        }

        public void OnAfterDeserialize() => Calls.Add("after-load");

        protected internal override void OnEnable() => Calls.Add("enable");

        protected internal override void OnDisable() => Calls.Add("disable");
    }

    public sealed class SelfRef : DataAsset
    {
        public SelfRef? Texture;
    }
}
