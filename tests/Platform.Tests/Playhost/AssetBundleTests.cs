/*
 * Checks how a bundle is opened: straight from a file, from a byte offset within a larger file,
 * and from an entry of another archive, either at once or over two frames. Bundle assembles the
 * ZIP bytes by hand, so the index and the entries can disagree in ways the tests choose, and
 * WriteFile saves them in a temporary folder. LoadFromFile reports a fault by throwing, while
 * LoadFromFileAsync leaves it in the request and logs it. The constructor replaces the static log
 * handler to observe this, and Dispose restores it.
 */
using System.IO.Compression;
using System.Text;
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class AssetBundleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Names exactly the entries listed in GoodEntries, two assets and one scene. The two must
    /// change together, because opening fails when the index and the archive do not match.
    /// </summary>
    private const string GoodIndex = """{"assets": [{"name": "textures/a.png"}, {"name": "data/b.json"}], "scenes": [{"name": "scenes/lobby.scene"}]}""";
    private static readonly string[] GoodEntries = ["textures/a.png", "data/b.json", "scenes/lobby.scene"];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "platform-tests", Guid.NewGuid().ToString("N"));
    private readonly List<string> _errors = [];
    private readonly ILogHandler _previous = PlayhostLog.LogHandler;

    public AssetBundleTests()
    {
        Directory.CreateDirectory(_folder);
        PlayhostLog.LogHandler = new Capture(_errors);
    }

    public void Dispose()
    {
        // The handler is static and would otherwise keep collecting messages for later tests. The
        // folder goes last, after the host is disposed.
        PlayhostLog.LogHandler = _previous;
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_bundle_opens_at_once_with_the_assets_and_scenes_its_index_names()
    {
        var path = WriteFile("ui.bundle", Bundle(GoodIndex, GoodEntries));

        var bundle = AssetBundle.LoadFromFile(path);

        Assert.Equal("ui.bundle", bundle.Name);
        Assert.Equal(["textures/a.png", "data/b.json"], bundle.AssetNames);
        Assert.Equal(["scenes/lobby.scene"], bundle.ScenePaths);
        Assert.True(bundle.IsStreamedSceneAssetBundle);
        Assert.True(bundle.Contains("data/b.json"));
        // The index is part of the archive but does not count as content of the bundle.
        Assert.False(bundle.Contains("bundle.json"));
        using (var reader = new StreamReader(bundle.OpenEntry("data/b.json")))
        {
            Assert.Equal("bytes of data/b.json", reader.ReadToEnd());
        }

        // The reader above is already closed here, so the exception below comes from the unloaded
        // bundle and not from a stream still in use.
        bundle.Unload(true);
        Assert.True(bundle.IsUnloaded);
        Assert.Throws<ObjectDisposedException>(() => bundle.OpenEntry("data/b.json"));
    }

    [Fact]
    public void A_bundle_opens_over_two_frames_from_a_byte_offset_inside_a_larger_file()
    {
        // A bundle stored inside another archive: bytes before it, and a whole other archive after it.
        var bundleBytes = Bundle(GoodIndex, GoodEntries);
        var prefix = Encoding.ASCII.GetBytes(new string('p', 777));
        // The trailing archive is valid but empty. ZIP readers usually look for the directory from
        // the end of the file, and doing so here would find that one with no assets, so the names
        // asserted below prove that the right archive was read.
        var path = WriteFile("patch.obb", [.. prefix, .. bundleBytes, .. Bundle("""{"assets": [], "scenes": []}""", [])]);

        var request = AssetBundle.LoadFromFileAsync(path, (ulong)prefix.Length);
        Assert.Equal(0, request.Progress);
        // The first step brings progress to 0.5 without a result, and the second one finishes the
        // request.
        Scene.Step(0.02f);
        Assert.Equal((false, 0.5f), (request.IsDone, request.Progress));
        Scene.Step(0.02f);

        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(["textures/a.png", "data/b.json"], request.AssetBundle!.AssetNames);
        Assert.Equal(777UL, request.AssetBundle.Offset);
        request.AssetBundle.Unload(false);
    }

    [Fact]
    public void A_bundle_opens_from_an_entry_of_the_application_archive()
    {
        var apk = Path.Combine(_folder, "base.apk");
        // The outer archive is complete only once this block disposes it, so the load has to come
        // afterwards.
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        {
            using var stream = zip.CreateEntry("assets/bundles/ui.hashCode=1.cache").Open();
            stream.Write(Bundle(GoodIndex, GoodEntries));
        }

        // The part before "!/" is the archive on disk and the part after it is the entry inside.
        // The bundle's name is the last segment of the entry path.
        var bundle = AssetBundle.LoadFromFile("jar:file://" + apk + "!/assets/bundles/ui.hashCode=1.cache");

        Assert.Equal("ui.hashCode=1.cache", bundle.Name);
        Assert.Equal(["scenes/lobby.scene"], bundle.ScenePaths);
        bundle.Unload(true);
    }

    /// <summary>
    /// Index text, archive entries and the expected reason. The rows for a repeated and for an
    /// absent name use two names against two entries, so the count cannot be what fails. In the row
    /// with a and b against a lone a, b is absent too, yet the expected message is about the count,
    /// so that comparison comes first. The last row has balanced brackets, so it is refused for its
    /// depth of 100; otherwise it would be reported like "[]", as not an object.
    /// </summary>
    public static TheoryData<string, string[], string> MalformedBundles => new()
    {
        { "", ["a"], "it has no index 'bundle.json'" },
        { "{not json", ["a"], "its index is not valid JSON" },
        { "[]", ["a"], "its index is not a JSON object" },
        { """{"scenes": []}""", ["a"], "its index has no \"assets\" array" },
        { """{"assets": {}, "scenes": []}""", ["a"], "its index has no \"assets\" array" },
        { """{"assets": []}""", ["a"], "its index has no \"scenes\" array" },
        { """{"assets": ["a"], "scenes": []}""", ["a"], "its index entry \"assets\"[0] has no \"name\" text" },
        { """{"assets": [{"name": 7}], "scenes": []}""", ["a"], "its index entry \"assets\"[0] has no \"name\" text" },
        { """{"assets": [{"name": "../a"}], "scenes": []}""", ["a"], "names '../a', which is not a relative entry path" },
        { """{"assets": [{"name": "/a"}], "scenes": []}""", ["a"], "names '/a', which is not a relative entry path" },
        { """{"assets": [{"name": "bundle.json"}], "scenes": []}""", ["a"], "names 'bundle.json', which is not a relative entry path" },
        { """{"assets": [{"name": "a"}], "scenes": [{"name": "a"}]}""", ["a", "b"], "its index names 'a' twice" },
        { """{"assets": [{"name": "a"}, {"name": "c"}], "scenes": []}""", ["a", "b"], "its index names 'c', which the archive does not hold" },
        { """{"assets": [{"name": "a"}, {"name": "b"}], "scenes": []}""", ["a"], "its index names 2 entries, but the archive holds 1 besides the index" },
        { new string('[', 100) + new string(']', 100), ["a"], "its index is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(MalformedBundles))]
    public void A_malformed_index_fails_with_an_error_naming_the_bundle_at_once_and_over_frames(string index, string[] entries, string reason)
    {
        // Zero-length index text is passed as null, which makes Bundle leave the index entry out.
        var path = WriteFile("bad.bundle", Bundle(index.Length == 0 ? null : index, entries));

        var error = Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromFile(path));
        Assert.StartsWith($"Asset bundle '{path}' cannot be opened: ", error.Message);
        Assert.Contains(reason, error.Message);

        // The same fault does not throw here: after the two frames the request is done, without a
        // bundle and with the identical message.
        var request = AssetBundle.LoadFromFileAsync(path);
        Scene.Step(0.02f);
        Scene.Step(0.02f);
        Assert.True(request.IsDone);
        Assert.Null(request.AssetBundle);
        Assert.Equal(error.Message, request.Error);
        // Exactly one message is logged for both attempts, so a fault is either thrown to the
        // caller or logged, not both.
        Assert.Equal([error.Message], _errors);
    }

    /// <summary>
    /// Offset 5000 lies beyond the small file, while offset 3 lies inside it but in the middle of
    /// the first record, which starts at byte 0. These give different reasons.
    /// </summary>
    [Theory]
    [InlineData("missing.bundle", 0UL, typeof(IOException), "Could not find")]
    [InlineData("text.bundle", 0UL, typeof(InvalidDataException), "it is not a ZIP archive")]
    [InlineData("good.bundle", 5000UL, typeof(InvalidDataException), "the offset lies past the end of the")]
    [InlineData("good.bundle", 3UL, typeof(InvalidDataException), "no ZIP record at byte 3")]
    public void A_bundle_that_cannot_be_found_or_read_fails_naming_it(string name, ulong offset, Type errorType, string reason)
    {
        WriteFile("text.bundle", Encoding.ASCII.GetBytes("not an archive"));
        WriteFile("good.bundle", Bundle(GoodIndex, GoodEntries));
        var path = Path.Combine(_folder, name);

        // This assertion wants the exact exception type, so a missing file must surface as
        // IOException itself and not as the derived FileNotFoundException.
        var error = Assert.Throws(errorType, () => AssetBundle.LoadFromFile(path, offset));

        Assert.StartsWith($"Asset bundle '{path}'", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void The_streaming_assets_folder_lies_beside_the_executable_unless_set()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), Application.StreamingAssetsPath);
        // A jar address is not a folder on disk, and it has to come back unchanged.
        Application.StreamingAssetsPath = "jar:file:///data/app/base.apk!/assets";
        Assert.Equal("jar:file:///data/app/base.apk!/assets", Application.StreamingAssetsPath);
        // Assigning empty text brings the default folder back, which also keeps the jar address
        // from remaining set after this test.
        Application.StreamingAssetsPath = string.Empty;
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), Application.StreamingAssetsPath);
    }

    private string WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Every entry holds its own name in its text, so a test can tell which one it read. A null
    /// index gives an archive without an index entry.
    /// </summary>
    private static byte[] Bundle(string? index, string[] entries)
    {
        var bytes = new MemoryStream();
        using (var zip = new ZipArchive(bytes, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var name in entries)
            {
                // Closed at the end of each pass, because an archive in Create mode refuses a
                // second entry while one is still open for writing.
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(Encoding.UTF8.GetBytes("bytes of " + name));
            }

            if (index is not null)
            {
                using var writer = new StreamWriter(zip.CreateEntry(AssetBundle.IndexEntryName).Open());
                writer.Write(index);
            }
        }

        return bytes.ToArray();
    }

    private sealed class Capture(List<string> errors) : ILogHandler
    {
        public void LogFormat(LogType logType, PlayhostObject? context, string format, params object?[] args)
        {
            // Only errors and exceptions are kept, so warnings or plain messages cannot upset the
            // test that expects exactly one entry.
            if (logType == LogType.Error)
            {
                errors.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
            }
        }

        public void LogException(Exception exception, PlayhostObject? context) => errors.Add(exception.Message);
    }
}
