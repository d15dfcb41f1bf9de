/*
 * Packs bundles with AssetBundleWriter, writes them to a temporary folder, opens them with
 * AssetBundle.LoadFromFile and checks which assets and scenes come out, or which error names the
 * faulty entry. WriteSample supplies the well-formed bundle, and the tests on malformed content
 * build their own and save it through WriteFile. The tests share static state: the scene
 * registrations, the list of open bundles, the scene's objects and the log handler. The
 * constructor therefore sets that state up and Dispose puts it back around each test case. Loads
 * spread over frames move on only when a test calls Scene.Step.
 */
using System.IO.Compression;
using System.Text;
using Playhost;

namespace Platform.Tests.Playhost;

/// <summary>Assets and scenes out of bundles packed by <see cref="AssetBundleWriter"/>.</summary>
public sealed class AssetBundleLoadingTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so a host already exists when the
    /// constructor registers things.
    /// </summary>
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The stored values differ from those of a fresh Stats, whose Title is empty and Level is 0,
    /// so the assertions notice fields that were not applied. The keys under "fields" must match
    /// the public field names of Stats.
    /// </summary>
    private const string HeroTemplate = """
        {"name": "Hero", "position": [1, 2, 3], "scale": [2, 2, 2],
         "components": [{"type": "Stats", "fields": {"Title": "Champion", "Level": 3}}],
         "children": [{"name": "Shadow", "active": false}]}
        """;

    /// <summary>
    /// xUnit makes a new instance per test case, so the new GUID keeps cases that reuse a name such
    /// as bad.bundle from overwriting one another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "platform-tests", Guid.NewGuid().ToString("N"));
    private readonly List<string> _errors = [];
    /// <summary>
    /// Read before the constructor body installs Capture, so Dispose can put the earlier handler
    /// back.
    /// </summary>
    private readonly ILogHandler _previous = PlayhostLog.LogHandler;

    public AssetBundleLoadingTests()
    {
        SceneManager.ClearRegistrations();
        // Bundle content names a component by this string. A type that was not registered is
        // refused, even one that exists in the platform, as the System.IO.FileInfo row of
        // MalformedTrees shows.
        BundleComponents.Register<Stats>("Stats");
        Directory.CreateDirectory(_folder);
        PlayhostLog.LogHandler = new Capture(_errors);
    }

    /// <summary>
    /// Several tests leave their bundle open, so the host is disposed before the folder is deleted:
    /// on Windows a file that is still held open normally cannot be removed.
    /// </summary>
    public void Dispose()
    {
        PlayhostLog.LogHandler = _previous;
        _host.Dispose();
        SceneManager.ClearRegistrations();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Entry name, type asked for, and exact type expected, with null for no asset. The conversion
    /// goes one way: badge, packed as a Sprite, also answers as a Texture, but icon, packed as a
    /// Texture, does not answer as a Sprite. Asking hero for Stats gives the component on its root
    /// object.
    /// </summary>
    public static TheoryData<string, Type, Type?> KindsAndTypes => new()
    {
        { "notes", typeof(PlayhostObject), typeof(TextAsset) },
        { "notes", typeof(TextAsset), typeof(TextAsset) },
        { "notes", typeof(Texture), null },
        { "theme", typeof(PlayhostObject), typeof(Palette) },
        { "theme", typeof(Palette), typeof(Palette) },
        { "theme", typeof(TextAsset), null },
        { "icon", typeof(PlayhostObject), typeof(Texture) },
        { "icon", typeof(Sprite), null },
        { "badge", typeof(PlayhostObject), typeof(Sprite) },
        { "badge", typeof(Texture), typeof(Texture) },
        { "hero", typeof(PlayhostObject), typeof(SceneObject) },
        { "hero", typeof(Stats), typeof(Stats) },
        { "hero", typeof(TextAsset), null },
        { "missing", typeof(PlayhostObject), null },
    };

    [Theory]
    [MemberData(nameof(KindsAndTypes))]
    public void Each_kind_loads_as_the_types_it_gives_and_as_nothing_else(string name, Type asked, Type? expected)
    {
        var bundle = AssetBundle.LoadFromFile(WriteSample());

        var asset = bundle.LoadAsset(name, asked);

        // GetType compares the exact class, so a merely derived result would fail. A null asset
        // yields null here and matches the rows that expect nothing.
        Assert.Equal(expected, asset?.GetType());
    }

    [Fact]
    public void Assets_keep_their_content_a_template_is_an_inactive_prototype_and_one_asset_is_made_per_name()
    {
        var bundle = AssetBundle.LoadFromFile(WriteSample());

        Assert.Equal("Hello", bundle.LoadAsset<TextAsset>("notes")!.Text);
        Assert.Equal("amber", bundle.LoadAsset<Palette>("theme")!.Accent);
        var icon = bundle.LoadAsset<Texture>("icon")!;
        Assert.Equal((3, 2), (icon.Width, icon.Height));
        // WriteSample paints (x / 2, 0, 0) on row 0, which is full red at x = 2, and blue on row
        // 1. PNG stores the top row first while y counts from the bottom, so a missed flip would
        // put blue at (2, 0).
        Assert.Equal(new Color(1, 0, 0, 1), icon.GetPixel(2, 0));
        Assert.Equal(new Color(0, 0, 1, 1), icon.GetPixel(0, 1));
        // The second request asks for a wider type and still gets the same instance, so what was
        // loaded is remembered by entry and not by the type asked for.
        Assert.Same(icon, bundle.LoadAsset("icon", typeof(PlayhostObject)));

        var hero = bundle.LoadAsset<SceneObject>("hero")!;
        Assert.False(hero.IsActive);
        Assert.True(hero.IsPersistent);
        Assert.Equal(new Vector3(1, 2, 3), hero.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), hero.Transform.LocalScale);
        var stats = hero.GetComponent<Stats>()!;
        Assert.Equal(("Champion", 3), (stats.Title, stats.Level));
        Assert.Equal("Shadow", Assert.Single(hero.Transform.Children).SceneObject.Name);
        // Cloning has to carry over the component's field values as well as the object, since the
        // clone never reads the bundle's JSON in this test.
        var clone = PlayhostObject.Instantiate(hero);
        Assert.Equal("Champion", clone.GetComponent<Stats>()!.Title);
    }

    [Fact]
    public void A_load_over_frames_reports_progress_and_answers_at_the_next_frame()
    {
        var bundle = AssetBundle.LoadFromFile(WriteSample());

        var load = bundle.LoadAssetAsync("notes", typeof(TextAsset));
        // An absent name is no failure: the request completes with a null asset and a null Error,
        // just as LoadAsset returns null for it.
        var missing = bundle.LoadAssetAsync("nothing", typeof(TextAsset));
        Assert.False(load.IsDone);
        Assert.Equal(0, load.Progress);
        // Both requests were made before this single step, and it completes them together. Until
        // then they hold no result.
        Scene.Step(0.02f);

        Assert.True(load.IsDone);
        Assert.Equal(1, load.Progress);
        Assert.Equal("Hello", Assert.IsType<TextAsset>(load.Asset).Text);
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
        Assert.Null(missing.Error);
    }

    /// <summary>
    /// With true the text asset is destroyed along with the bundle, with false it outlives it. In
    /// both cases the bundle leaves the list of open bundles.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_closes_the_bundle_and_destroys_what_was_loaded_only_when_asked(bool unloadAllLoadedObjects)
    {
        var bundle = AssetBundle.LoadFromFile(WriteSample());
        var notes = bundle.LoadAsset<TextAsset>("notes")!;
        Assert.Contains(bundle, AssetBundle.GetAllLoadedAssetBundles());

        bundle.Unload(unloadAllLoadedObjects);

        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(unloadAllLoadedObjects, notes.IsDestroyed);
        // The name was loaded successfully before the unload, so this also shows that a closed
        // bundle does not answer from what it remembered.
        Assert.Throws<ObjectDisposedException>(() => bundle.LoadAsset("notes", typeof(TextAsset)));
    }

    [Fact]
    public void The_scene_manager_loads_a_scene_of_an_open_bundle_before_a_registered_builder_of_that_name()
    {
        // The builder's object has a name that the bundled scene lacks, so the names present after
        // a load tell which source supplied the scene.
        SceneManager.Register("Arena", static () => _ = new SceneObject("built in code"));
        var bundle = AssetBundle.LoadFromFile(WriteFile("arena.bundle", new AssetBundleWriter()
            .AddScene("Arena", """{"objects": [{"name": "floor", "components": [{"type": "Stats"}]}, {"name": "lamp", "active": false}]}""")
            .ToArray()));

        var load = SceneManager.LoadSceneAsync("Arena", LoadSceneMode.Single);
        Scene.Step(0.02f);

        Assert.True(load.IsDone);
        Assert.NotNull(Scene.Objects.Single(o => o.Name == "floor").GetComponent<Stats>());
        Assert.False(Scene.Objects.Single(o => o.Name == "lamp").IsActive);
        Assert.DoesNotContain(Scene.Objects, o => o.Name == "built in code");

        // Once the bundle is closed it no longer offers its scene, and the same name falls back to
        // the registered builder.
        bundle.Unload(false);
        SceneManager.LoadSceneNow("Arena", LoadSceneMode.Single);
        Assert.Contains(Scene.Objects, o => o.Name == "built in code");
    }

    /// <summary>
    /// Template JSON and a fragment of the expected message, which gives the path to the faulty
    /// value, such as the root.components[0].fields.Level. The last row opens 41 objects but closes
    /// only two, so its text ends unfinished.
    /// </summary>
    public static TheoryData<string, string> MalformedTrees => new()
    {
        { """{"name": "x", "components": [{"type": "System.IO.FileInfo"}]}""", "names the unknown component type 'System.IO.FileInfo'" },
        { """{"name": "x", "components": [{"type": "Stats", "fields": {"Secret": 1}}]}""", "sets 'Secret', which Stats does not store" },
        { """{"name": "x", "components": [{"type": "Stats", "fields": {"Level": "high"}}]}""", "the root.components[0].fields.Level is not a Int32" },
        { """{"name": "x", "position": [1, 2]}""", "the root.position is not an array of 3 numbers" },
        { """{"children": []}""", "the root has no \"name\" text" },
        { "{\"name\": \"x\", \"children\": [" + string.Concat(Enumerable.Repeat("{\"name\": \"y\", \"children\": [", 40)) + "]}]}", "is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(MalformedTrees))]
    public void A_malformed_template_is_refused_naming_the_entry_and_the_fault_and_makes_nothing(string json, string fault)
    {
        // Opening succeeds despite the bad template, because the fault surfaces only when
        // LoadAsset builds it.
        var bundle = AssetBundle.LoadFromFile(WriteFile("bad.bundle", new AssetBundleWriter().AddTemplate("bad", json).ToArray()));
        // An unchanged count after the failure shows that no partly built object stays in the
        // scene, even where the fault lies in a component of an otherwise valid root.
        var before = Scene.Objects.Count;

        var error = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("bad", typeof(SceneObject)));

        Assert.Contains("Entry 'bad' of asset bundle 'bad.bundle'", error.Message, StringComparison.Ordinal);
        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
        Assert.Equal(before, Scene.Objects.Count);
    }

    [Fact]
    public void A_malformed_scene_fails_its_load_and_loads_nothing()
    {
        // The bundle is not kept in a variable, because the scene manager finds its scenes among
        // the open bundles.
        AssetBundle.LoadFromFile(WriteFile("bad.bundle", new AssetBundleWriter()
            .AddScene("Broken", """{"objects": [{"name": "a", "components": [{"type": "Evil"}]}]}""").ToArray()));

        // The two calls report the same fault differently: LoadSceneAsync throws at the call
        // itself, before a frame passes, while LoadSceneNow returns normally and leaves the
        // message in the log.
        var error = Assert.Throws<InvalidDataException>(() => SceneManager.LoadSceneAsync("Broken", LoadSceneMode.Single));
        SceneManager.LoadSceneNow("Broken", LoadSceneMode.Single);

        Assert.Contains("unknown component type 'Evil'", error.Message, StringComparison.Ordinal);
        Assert.Equal(0, SceneManager.SceneCount);
        Assert.Contains(_errors, e => e.Contains("unknown component type 'Evil'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"assets": [{"name": "a", "kind": "script"}], "scenes": []}""", "its index entry \"assets\"[0] has the unknown kind \"script\"")]
    [InlineData("""{"assets": [{"name": "a", "kind": 3}], "scenes": []}""", "its index entry \"assets\"[0] has the unknown kind 3")]
    public void An_index_with_an_unknown_kind_is_refused(string index, string fault)
    {
        var bytes = new MemoryStream();
        // The archive writes its central directory when it is disposed, so the bytes are taken
        // only after this block.
        using (var zip = new ZipArchive(bytes, ZipArchiveMode.Create, leaveOpen: true))
        {
            // The index names this entry, so it must exist or its absence could be reported
            // instead of the kind. It is closed at once because an archive in Create mode allows
            // one open entry at a time.
            zip.CreateEntry("a").Open().Dispose();
            using var stream = zip.CreateEntry(AssetBundle.IndexEntryName).Open();
            stream.Write(Encoding.UTF8.GetBytes(index));
        }

        var path = WriteFile("kinds.bundle", bytes.ToArray());

        var error = Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromFile(path));
        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
        // A refused bundle must not stay listed as open.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_data_entry_that_does_not_parse_and_an_image_that_is_not_a_png_are_refused()
    {
        // Both entries have a known kind, so the bundle opens and each fault appears at its own
        // load. Add takes raw bytes, which lets text stand where a PNG is expected.
        var bundle = AssetBundle.LoadFromFile(WriteFile("bad.bundle", new AssetBundleWriter()
            .AddData("theme", "{\"Accent\": ")
            .Add("icon", BundleAssetKind.Texture, Encoding.UTF8.GetBytes("not an image"))
            .ToArray()));

        Assert.Contains("does not parse", Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("theme", typeof(Palette))).Message,
            StringComparison.Ordinal);
        Assert.Contains("Entry 'icon' of asset bundle 'bad.bundle'", Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("icon", typeof(Texture))).Message,
            StringComparison.Ordinal);
    }

    [Fact]
    public void The_writer_refuses_unsafe_and_repeated_names()
    {
        // Assets and scenes share one set of names, so "a" is refused as a scene too. A path that
        // climbs out with ".." and the index's own name are refused as well.
        var writer = new AssetBundleWriter().AddText("a", "x");

        Assert.Throws<ArgumentException>(() => writer.AddText("a", "y"));
        Assert.Throws<ArgumentException>(() => writer.AddScene("a", "{}"));
        Assert.Throws<ArgumentException>(() => writer.AddText("../a", "y"));
        Assert.Throws<ArgumentException>(() => writer.AddText(AssetBundle.IndexEntryName, "y"));
    }

    /// <summary>
    /// icon and badge hold the same picture, so a difference in how they load comes from their kind
    /// alone. The "$type" value is taken from typeof so that it follows a rename of Palette.
    /// </summary>
    private string WriteSample()
    {
        // Left to right along the bottom row: red at x = 2; blue at the top left.
        var icon = Texture.Generate("icon", 3, 2, static (x, y) => y == 1 ? new Color(0, 0, 1, 1) : new Color(x / 2f, 0, 0, 1));
        return WriteFile("sample.bundle", new AssetBundleWriter()
            .AddText("notes", "Hello")
            .AddData("theme", $$"""{"$type": "{{typeof(Palette).FullName}}", "Accent": "amber"}""")
            .AddImage("icon", icon)
            .AddImage("badge", icon, BundleAssetKind.Sprite)
            .AddTemplate("hero", HeroTemplate)
            .ToArray());
    }

    private string WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Writes into the list it is given, which is the test's own _errors, whatever the log type. A
    /// message without arguments skips string.Format, which would throw on a stray brace in plain
    /// text.
    /// </summary>
    private sealed class Capture(List<string> errors) : ILogHandler
    {
        public void LogFormat(LogType logType, PlayhostObject? context, string format, params object?[] args) =>
            errors.Add(args.Length == 0 ? format : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

        public void LogException(Exception exception, PlayhostObject? context) => errors.Add(exception.Message);
    }
}

/// <summary>A component stored with fields.</summary>
public sealed class Stats : Behaviour
{
    /// <summary>
    /// Filled by field name from the "fields" of a stored component. A key with no matching field,
    /// such as Secret, is refused, and so is text for the integer Level.
    /// </summary>
    public string Title = string.Empty;
    public int Level;
}

/// <summary>A data asset stored in a bundle.</summary>
public sealed class Palette : DataAsset
{
    public string Accent = string.Empty;
}
