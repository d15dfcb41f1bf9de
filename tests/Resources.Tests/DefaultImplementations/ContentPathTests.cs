/*
 * Checks that a content description whose path, version code or hash could lead outside the cache
 * folders is refused by a two-layer cache with a clear reason and without touching any file. One
 * table builds such descriptions directly, the other sends URLs through FileCacheFileInfoProvider
 * first, and both end in AssertRefused. That helper fills the layers through TwoLayers, snapshots
 * the folders, tries the cache operations and compares the snapshots afterwards. A last test
 * guards the other side by asking ContentPaths.Refusal about descriptions that must pass.
 */
using Playhost;
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Infrastructure;

namespace Resources.Tests.DefaultImplementations;

/// <summary>Names that come from content never reach outside the cache folders, nor into a name that reads back otherwise.</summary>
public sealed class ContentPathTests : IDisposable
{
    private readonly Engine _engine = new();
    /// <summary>
    /// Lies apart from both layers, so the source file of a refused Add can be checked on its own.
    /// </summary>
    private readonly TempFolder _downloads = new();

    public void Dispose()
    {
        _downloads.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Columns are path, version, hash and the start of the expected reason; a null hash or version
    /// counts as not given. Reasons are compared by prefix, so some rows stop after the quoted
    /// value. "/etc/cron.d/job" would also split into an empty first segment, but the expected
    /// reason is that it is rooted, so that check has to win.
    /// </summary>
    public static TheoryData<string, string?, string?, string> RefusedDescriptions => new()
    {
        { "", "v1", null, "its path is empty" },
        { "externalcontents/", "v1", null, "its path has an empty segment" },
        { "externalcontents//a", "v1", null, "its path has an empty segment" },
        { "externalcontents/./a", "v1", null, "its path has a '.' segment" },
        { "externalcontents/../../escape", "v1", null, "its path has a '..' segment" },
        { "externalcontents/..", "v1", null, "its path has a '..' segment" },
        { "/etc/cron.d/job", "v1", null, "its path is rooted" },
        { "externalcontents/a\\..\\b", "v1", null, "its path holds a backslash" },
        { "externalcontents/a\0b", "v1", null, "its path holds a NUL character" },
        { "externalcontents/a", "1.2", null, "its version code '1.2' holds characters other than letters, digits, '-' and '_'" },
        { "externalcontents/a", "v1/../../x", null, "its version code 'v1/../../x'" },
        { "externalcontents/a", "a b", null, "its version code 'a b'" },
        { "externalcontents/a", "x_hash=y", null, "its version code 'x_hash=y'" },
        { "externalcontents/a", "v1", "ab.cd", "its hash 'ab.cd' holds characters other than letters, digits, '-' and '_'" },
        { "externalcontents/a", "v1", "../../x", "its hash '../../x'" },
    };

    /// <summary>
    /// The path is judged after percent-decoding: "%2E%2E%2F%2E%2E%2Fescape" holds no literal dots
    /// or slashes but decodes to "../../escape". The hashCode query value becomes the version code.
    /// The last reason stops at the opening quote, so the row holds whichever form of "%2e%2e%2f"
    /// the message shows.
    /// </summary>
    public static TheoryData<string, string> RefusedUrls => new()
    {
        { "https://cdn.example/%2E%2E%2F%2E%2E%2Fescape?hashCode=1", "its path has a '..' segment" },
        { "https://cdn.example/loc/..%2F..%2Fescape?hashCode=1", "its path has a '..' segment" },
        { "https://cdn.example/loc%5C..%5Cescape?hashCode=1", "its path holds a backslash" },
        { "https://cdn.example/?hashCode=1", "its path has an empty segment" },
        { "https://cdn.example/loc//en.json?hashCode=1", "its path has an empty segment" },
        { "https://cdn.example/loc/en.json?hashCode=1.2", "its version code '1.2'" },
        { "https://cdn.example/loc/en.json?hashCode=%2e%2e%2f", "its version code '" },
    };

    [Theory]
    [MemberData(nameof(RefusedDescriptions))]
    public void A_refused_description_fails_every_operation_clearly_and_changes_no_folder(string path, string? version, string? hash, string reason) =>
        AssertRefused(new FileInfo(path, version, hash), reason);

    /// <summary>
    /// GetFileInfo is called outside any Assert.Throws, so it must return a description even for a
    /// bad URL; the refusal is expected from the cache.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedUrls))]
    public void A_url_that_names_no_safe_content_is_refused_the_same_way(string url, string reason) =>
        AssertRefused(new FileCacheFileInfoProvider().GetFileInfo(new ExternalContent(url)), reason);

    /// <summary>
    /// Shows how far the rule may go: spaces are fine in a path, a null version and an empty hash
    /// are fine, and "...json" passes because only a whole segment of "." or ".." is refused.
    /// </summary>
    [Theory]
    [InlineData("externalcontents/loc/season/en.json", "0a1b2c3d", "0123456789abcdef0123456789abcdef")]
    [InlineData("languages/enUS", "v-2_b", null)]
    [InlineData("externalcontents/loc/my texts.json", null, "")]
    [InlineData("externalcontents/...json", "V1", null)]
    public void Descriptions_of_letters_digits_dashes_and_underscores_are_taken(string path, string? version, string? hash)
    {
        Assert.Null(ContentPaths.Refusal(new FileInfo(path, version, hash)));
        // Only the content path is judged here. The file's own path "/anywhere/file" is rooted and
        // would be refused if it were held to the same rule.
        Assert.Null(ContentPaths.Refusal(new CacheInfo("/anywhere/file", path, version, hash)));
    }

    private void AssertRefused(FileInfo info, string reason)
    {
        var cache = TwoLayers();
        var source = _downloads.Write("download.tmp", "downloaded");
        // Taken after both layers are filled, so that later differences can come only from the
        // refused operations.
        var shipped = _engine.Shipped.Snapshot();
        var data = _engine.Data.Snapshot();
        var expected = $"Content '{info.Path}' is refused: {reason}";
        var answered = new List<SimpleResponse>();

        Assert.StartsWith(expected, Assert.Throws<ArgumentException>(() => cache.Add(source, info, false)).Message);
        Assert.StartsWith(expected, Assert.Throws<ArgumentException>(() => cache.Contains(info)).Message);
        Assert.StartsWith(expected, Assert.Throws<ArgumentException>(() => cache.GetCachePath(info)).Message);
        Assert.StartsWith(expected, Assert.Throws<ArgumentException>(() => cache.GetCachedVersion(info)).Message);
        // LoadData reports the refusal twice, by throwing and by one error answer, so a caller
        // that watches only its callback still hears of it.
        Assert.Throws<ArgumentException>(() => cache.LoadData(info, null, answered.Add));
        Assert.StartsWith(expected, Assert.Single(answered).Error!.Message);
        // Remove is the exception among these calls: it answers false instead of throwing.
        Assert.False(cache.Remove(info));
        Engine.RunFrames(() => true);

        Assert.Equal(shipped, _engine.Shipped.Snapshot());
        Assert.Equal(data, _engine.Data.Snapshot());
        // A successful Add with external false takes the source away, so a refused one must leave
        // it where it was.
        Assert.True(File.Exists(source));
        Assert.Equal(["download.tmp"], _downloads.Files());
    }

    /// <summary>
    /// Puts the same content path in both layers under different versions, v1 shipped and v2
    /// downloaded, so a refused call has files in either layer that it could damage.
    /// </summary>
    private ReadWriteFileCache TwoLayers()
    {
        _engine.Shipped.Write("externalcontents/a.hashCode=v1_hash=ff.cache", "shipped");
        _engine.Data.Write("externalcontents/a.hashCode=v2_hash=ee.cache", "downloaded");
        var cache = new ReadWriteFileCache(_engine.Shipped.Path, _engine.Data.Path,
            (folder, mode, priority, hashMethod) => new FileCache(folder, priority, mode, ".cache", hashMethod),
            LoadingPriority.Normal, HashMethod.MD5);
        // Hash checks stay off because "ff" and "ee" are not the MD5 values of the texts; a check
        // would count these files as mismatches.
        cache.Initialize(false);
        return cache;
    }
}
