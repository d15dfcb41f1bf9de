/*
 * Covers the conversion of cached files: which converter FileCacheConverterController picks for a
 * content path, what Base64FileConverter writes, and how FileCache uses them. The controller tests
 * touch no files and bind Recording, which notes its calls. The cache tests show the round trip:
 * Add converts the file as it is stored, and LoadData restores it for the read and then puts the
 * stored form back. Broken plays a converter whose restore fails half way.
 */
using System.Text;
using Playhost;
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;

namespace Resources.Tests.DefaultImplementations;

public sealed class FileConverterTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// "externalcontents/loc/en.json" fits both "externalcontents/loc/" and "externalcontents/",
    /// and the shorter one wins. Case is ignored on both sides. "externalcontent" fits nothing
    /// because a binding must match in full as a prefix, and null stands for no converter.
    /// </summary>
    [Theory]
    [InlineData("externalcontents/loc/en.json", "short")]
    [InlineData("ExternalContents/other.json", "short")]
    [InlineData("languages/enUS", "languages")]
    [InlineData("bundles/a", null)]
    [InlineData("externalcontent", null)]
    public void The_shortest_lower_cased_prefix_chooses_the_converter(string contentPath, string? chosen)
    {
        var controller = new FileCacheConverterController();
        var converters = new Dictionary<string, Recording>
        {
            ["long"] = new(), ["short"] = new(), ["languages"] = new(),
        };
        // The long prefix is bound first, so the short one cannot win merely by being the earlier
        // binding.
        controller.SetConvertor("externalcontents/loc/", converters["long"]);
        controller.SetConvertor("ExternalContents/", converters["short"]);
        controller.SetConvertor("Languages", converters["languages"]);

        // The converter is chosen by the content path but is handed the file path, "/cache/file".
        var converted = controller.ConvertFile(new CacheInfo("/cache/file", contentPath, "v", "v"));

        Assert.Equal(chosen is not null, converted);
        foreach (var (name, converter) in converters)
        {
            Assert.Equal(name == chosen ? ["convert /cache/file"] : [], converter.Calls);
        }

        Assert.Same(converters["languages"], controller.GetConverter("LANGUAGES"));
        Assert.True(controller.ContainsConverter("externalcontents/"));
    }

    [Fact]
    public void A_binding_replaces_an_earlier_one_and_external_entries_are_never_touched()
    {
        var controller = new FileCacheConverterController();
        var first = new Recording();
        var second = new Recording();
        controller.SetConvertor("bundles/", first);
        // Differs from the first binding only in case, so it takes that binding's place instead of
        // adding a second.
        controller.SetConvertor("BUNDLES/", second);
        var external = new CacheInfo("/apk/x", "bundles/x", "v", "v");
        // Makes the entry external, as a part of an archive. Converting such a file in place would
        // damage the archive, so the calls below answer false and reach no converter.
        external.SetAsZipSource("/apk", 40);

        Assert.False(controller.ConvertFile(external));
        Assert.False(controller.RestoreFile(external));
        Assert.False(controller.StartRestoreFile(external).RestoreRequired);
        // A plain entry with the same content path does reach the converter, which proves that the
        // refusals above come from the entry and not from a missing binding.
        Assert.True(controller.RestoreFile(new CacheInfo("/c/x", "bundles/x", "v", "v")));
        Assert.Empty(first.Calls);
        Assert.Equal(["restore /c/x"], second.Calls);
    }

    [Fact]
    public void Missing_arguments_are_refused_by_name()
    {
        var controller = new FileCacheConverterController();
        // Assert.Throws wants the exact type: an empty folder gives a plain ArgumentException, a
        // null one an ArgumentNullException.
        Assert.Throws<ArgumentException>("contentTypeFolder", () => controller.SetConvertor("", new Recording()));
        Assert.Throws<ArgumentNullException>("contentTypeFolder", () => controller.GetConverter(null!));
        Assert.Throws<ArgumentNullException>("fileConverter", () => controller.SetConvertor("a/", null!));
        Assert.Throws<ArgumentNullException>("cacheInfo", () => controller.ConvertFile(null!));
    }

    [Fact]
    public void Base64_turns_10_bytes_into_16_characters_and_back()
    {
        var bytes = Encoding.ASCII.GetBytes("0123456789");
        var path = _engine.Data.Write("file", bytes);
        var converter = new Base64FileConverter();

        converter.ConvertFile(path);
        // Base64 writes 4 characters for every 3 bytes begun: 10 bytes make 4 groups, so 16
        // characters, and the last group holds a single byte, hence "==".
        Assert.Equal("MDEyMzQ1Njc4OQ==", File.ReadAllText(path));

        converter.RestoreFile(path);
        Assert.Equal(bytes, File.ReadAllBytes(path));
        // Both directions rewrite the file in place and leave no helper file beside it.
        Assert.Equal(["file"], _engine.Data.Files());
    }

    [Fact]
    public void A_converted_file_is_stored_converted_read_restored_and_left_converted_without_a_backup()
    {
        var cache = new FileCache(_engine.Data.Path, LoadingPriority.Normal, FileCache.FileCacheMode.ReadWrite, ".cache", HashMethod.MD5);
        cache.ConverterController.SetConvertor("externalcontents/", new Base64FileConverter());
        var info = new FileInfo("externalcontents/a.json", "v1", TQ.Common.Utils.MD5.CalculateStringMD5("plain text"));
        cache.Add(_engine.Data.Write("dl/a", "plain text"), info, false);
        var stored = cache.GetCachePath(info);
        // Read before the load, so it can show both that Add converted the file and that the load
        // left it unchanged.
        var storedText = File.ReadAllText(stored);
        ObjectResponse<byte[]>? answer = null;

        cache.LoadData(info, null, response => answer = response);
        Engine.RunFrames(() => answer is not null);

        Assert.Equal("plain text", Encoding.UTF8.GetString(answer!.Object!));
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes("plain text")), storedText);
        Assert.Equal(storedText, File.ReadAllText(stored));
        // The ".orig" file is the backup of the stored form during a read; it must be gone once
        // the answer has come.
        Assert.False(File.Exists(stored + ".orig"));

        // The hash in the name is of the plain bytes: a checked restart keeps the converted file.
        cache.Initialize(checkHashes: true);
        Assert.True(cache.Contains(info));
    }

    [Fact]
    public void A_failed_restore_is_logged_the_read_goes_on_the_stored_form_is_put_back_and_a_hash_check_counts_a_mismatch()
    {
        var cache = new FileCache(_engine.Data.Path, LoadingPriority.Normal, FileCache.FileCacheMode.ReadWrite, ".cache", HashMethod.MD5);
        cache.ConverterController.SetConvertor("externalcontents/", new Broken());
        // "aa" cannot be an MD5 value, which has 32 hex digits. Neither Add nor the read minds;
        // only the checked Initialize at the end does.
        var info = new FileInfo("externalcontents/a.json", "v1", "aa");
        cache.Add(_engine.Data.Write("dl/a", "stored"), info, false);
        var stored = cache.GetCachePath(info);
        ObjectResponse<byte[]>? answer = null;

        cache.LoadData(info, null, response => answer = response);
        Engine.RunFrames(() => answer is not null);

        // The load still succeeds and returns what the failed restore left in the file, so the log
        // entry is the only sign of the failure.
        Assert.Equal("half restored", Encoding.UTF8.GetString(answer!.Object!));
        Assert.Equal("stored", File.ReadAllText(stored));
        Assert.StartsWith($"Can't restore file '{stored}' with 'Broken': System.IO.IOException: no restore", Assert.Single(_engine.Log.Errors));
        Assert.False(File.Exists(stored + ".orig"));

        cache.Initialize(checkHashes: true);
        // The mismatch makes a checked start delete the file, although the reads before it went
        // through.
        Assert.False(File.Exists(stored));
    }

    /// <summary>
    /// Only notes its calls, so paths such as "/cache/file" need not exist.
    /// </summary>
    private sealed class Recording : IFileConverter
    {
        public List<string> Calls { get; } = [];

        public void ConvertFile(string filePath) => Calls.Add("convert " + filePath);

        public void RestoreFile(string filePath) => Calls.Add("restore " + filePath);
    }

    private sealed class Broken : IFileConverter
    {
        /// <summary>
        /// Leaves the file as it is, so the stored form equals the added text "stored".
        /// </summary>
        public void ConvertFile(string filePath)
        {
        }

        public void RestoreFile(string filePath)
        {
            // Overwrites before throwing. If it only threw, the file would be unchanged anyway and
            // the test could not tell that the stored form was put back.
            File.WriteAllText(filePath, "half restored");
            throw new IOException("no restore");
        }
    }
}
