/*
 * Pins down how a piece of content is identified: its key, version, equality, file hash, type
 * folder and cache description. The url tests feed the key and version that the description test
 * later joins into a cache path such as "externalcontents/loc/texts/en.json". These strings name
 * files in the cache, so a change to any of these rules would make already cached files
 * unfindable. The small nested content types at the end exist for their names and fixed keys.
 */
using Resources.Tests.Support;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Infrastructure;

namespace Resources.Tests.Common;

public sealed class ContentIdentityTests
{
    /// <summary>
    /// The first hashCode with a value wins: "x=1&amp;hashCode=abc&amp;hashCode=def" gives "abc",
    /// and a bare "hashCode" is passed over for a later "hashCode=b". The name is case-sensitive,
    /// the value stops at a second equals sign ("a=b" gives "a"), and the fragment is cut off.
    /// Host, port and other parameters do not enter the key.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/loc/season/en.json?hashCode=ab12", "loc/season/en.json", "ab12")]
    [InlineData("https://cdn.example/loc/en.json", "loc/en.json", null)]
    [InlineData("https://cdn.example/x.json?x=1&hashCode=abc&hashCode=def", "x.json", "abc")]
    [InlineData("https://cdn.example/x.json?hashCode", "x.json", null)]
    [InlineData("https://cdn.example/x.json?hashCode&hashCode=b", "x.json", "b")]
    [InlineData("https://cdn.example/x.json?HashCode=abc", "x.json", null)]
    [InlineData("https://cdn.example/x.json?hashCode=a=b", "x.json", "a")]
    [InlineData("https://cdn.example/loc/my%20texts.json?hashCode=7#part", "loc/my texts.json", "7")]
    [InlineData("http://other.example:8080/loc/en.json?lang=en&hashCode=ab12", "loc/en.json", "ab12")]
    public void An_external_content_is_keyed_by_its_decoded_path_and_versioned_by_its_hashCode_parameter(
        string url, string key, string? version)
    {
        var content = new ExternalContent(url);

        Assert.Equal(key, content.GetKey());
        Assert.Equal(version, content.HashCode);
        Assert.Equal(url, content.DownloadUrl);
        // Without an explicit version, a custom content takes it from the url by the same rule,
        // whatever its key is.
        Assert.Equal(version, new CustomLoadableContent("key", url).HashCode);
    }

    [Theory]
    [InlineData("loc/en.json")]
    [InlineData("../loc/en.json?hashCode=1")]
    [InlineData("https://")]
    [InlineData("")]
    public void A_relative_or_malformed_url_fails_with_the_content_error_or_the_parsers_own(string url)
    {
        // ExternalContent wraps the parser's exception in one that names the url, and keeps the
        // parser's as the inner exception.
        var error = Assert.Throws<ArgumentException>(() => new ExternalContent(url));
        Assert.StartsWith("Can't get url path and version code from url '" + url + "' : ", error.Message);
        Assert.IsType<UriFormatException>(error.InnerException);

        // The custom content lets the parser's exception through unwrapped, so callers of the two
        // types have to catch different exceptions.
        Assert.Throws<UriFormatException>(() => new CustomLoadableContent("key", url));
    }

    [Fact]
    public void Contents_are_equal_by_type_address_version_and_key_and_equal_ones_hash_alike()
    {
        const string url = "https://cdn.example/loc/en.json?hashCode=ab12";
        // The two differ in hash, size, MD5 and custom attributes, none of which takes part in
        // equality; if one did, the dictionary lookup below would miss.
        var a = new ExternalContent(url) { Hash = "aaaa", Size = 10, MD5 = "m" };
        var b = new ExternalContent(url) { Hash = "bbbb" };
        b.SetCustomInfo("group", "g");

        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        var lookup = new Dictionary<LoadableContent, int> { [a] = 1 };
        Assert.True(lookup.ContainsKey(b));

        // Key, url and version are the same here, so the type alone makes the difference.
        Assert.NotEqual<LoadableContent>(a, new CustomLoadableContent("loc/en.json", url, "ab12"));
        Assert.NotEqual(a, new ExternalContent("https://cdn.example/loc/en.json?hashCode=ab13"));
        // Another host with the same path gives the same key, yet the contents differ because the
        // full address is compared.
        Assert.NotEqual(a, new ExternalContent("https://mirror.example/loc/en.json?hashCode=ab12"));
        Assert.False(a.Equals(null));
        // Null fields compare as equal and do not throw.
        Assert.Equal(new CustomLoadableContent(null, null, null), new CustomLoadableContent(null, null, null));
    }

    [Fact]
    public void Custom_attributes_are_made_on_first_use_and_replaced_by_key()
    {
        var content = new ExternalContent("https://cdn.example/a");
        Assert.Null(content.CustomInfo);
        // Reading an attribute when none were ever set gives null and needs no dictionary.
        Assert.Null(new FileInfo("p", null, null).GetCustomInfo("group"));

        content.SetCustomInfo("group", "one");
        content.SetCustomInfo("group", "two");

        var info = new FileCacheFileInfoProvider().GetFileInfo(content);
        // The description shares the content's attribute object instead of copying it, so
        // attributes set later on the content are seen through both.
        Assert.Same(content.CustomInfo, info.CustomInfo);
        Assert.Equal("two", info.GetCustomInfo("group"));
        Assert.Null(info.GetCustomInfo("other"));
    }

    [Fact]
    public void A_files_hash_is_its_size_or_its_md5_and_its_version_code_is_always_the_md5()
    {
        using var folder = new TempFolder();
        var big = folder.Write("big.bin", new byte[1_048_576]);
        var abc = folder.Write("abc.txt", "abc");

        // The size hash is the byte count as plain decimal text, without separators.
        Assert.Equal("1048576", HashMethodUtils.GetHash(big, HashMethod.FileSize));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", HashMethodUtils.GetHash(abc, HashMethod.MD5));
        // The version code of the same file is its MD5 even when the size method is passed.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", HashMethodUtils.GetHashCode(abc, HashMethod.FileSize));
        // A missing file yields null, whereas an undefined method value throws.
        Assert.Null(HashMethodUtils.GetHash(folder["missing"], HashMethod.MD5));
        Assert.Throws<ArgumentOutOfRangeException>("hashMethod", () => HashMethodUtils.GetHash(abc, (HashMethod)7));
    }

    /// <summary>
    /// Runs of slashes shrink as if "//" were replaced by "/" twice: four become two and then one,
    /// but five become three and then two, which is why "a/////b" keeps a double slash. The
    /// scheme's own slashes survive. One empty side still leaves the joining slash, and two empty
    /// sides give an empty string.
    /// </summary>
    [Theory]
    [InlineData("base/", "/b//c", "base/b/c")]
    [InlineData("", "x", "/x")]
    [InlineData("h", "", "h/")]
    [InlineData(null, null, "")]
    [InlineData("//", "//", "")]
    [InlineData("https://h//", "///p", "https://h/p")]
    [InlineData("h", "a///b", "h/a/b")]
    [InlineData("h", "a////b", "h/a/b")]
    [InlineData("h", "a/////b", "h/a//b")]
    public void Concatenate_joins_host_and_path_with_one_slash(string? host, string? path, string expected) =>
        Assert.Equal(expected, UrlUtils.Concatenate(host, path));

    /// <summary>
    /// "Info" is dropped, so LanguageInfo gives "languages", while "Content" stays.
    /// DataModelContainer consists of dropped words alone, which leaves just the plural "s".
    /// </summary>
    [Theory]
    [InlineData(typeof(ExternalContent), "externalcontents")]
    [InlineData(typeof(LanguageInfo), "languages")]
    [InlineData(typeof(BundleInfo), "bundles")]
    [InlineData(typeof(TrimmedBundleInfo), "trimmedbundles")]
    [InlineData(typeof(ResourceSystemManifestContent), "resourcesystemmanifestcontents")]
    [InlineData(typeof(CustomLoadableContent), "customloadablecontents")]
    [InlineData(typeof(DataModelContainer), "s")]
    public void A_contents_type_folder_is_its_type_name_lower_cased_without_service_words_plus_s(Type type, string folder) =>
        Assert.Equal(folder, FileCacheFileInfoProvider.GetTypeFolder(type));

    [Fact]
    public void A_description_joins_the_type_folder_with_the_key_and_carries_the_version_and_hash()
    {
        var content = new ExternalContent("https://cdn.example/loc/texts/en.json?hashCode=0a1b2c3d") { Hash = "ff" };

        var info = new FileCacheFileInfoProvider().GetFileInfo(content);

        Assert.Equal("externalcontents/loc/texts/en.json", info.Path);
        Assert.Equal("0a1b2c3d", info.HashCode);
        Assert.Equal("ff", info.Hash);
        // This url has no hashCode parameter; the version passed to the constructor is used as it
        // stands.
        Assert.Equal("v2", new LanguageInfo("https://cdn.example/en", "v2").HashCode);
    }

    /// <summary>
    /// The name of this class is test data: the type folder is derived from it, so renaming the
    /// class changes the expected folder.
    /// </summary>
    private sealed class LanguageInfo(string url, string version) : ManageableContent(url, version)
    {
        public override string GetKey() => "enUS";
    }

    private sealed class BundleInfo() : ManageableContent(null, null)
    {
        public override string GetKey() => "b";
    }

    private sealed class TrimmedBundleInfo() : ManageableContent(null, null)
    {
        public override string GetKey() => "t";
    }

    private sealed class ResourceSystemManifestContent() : ManageableContent(null, null)
    {
        public override string GetKey() => "m";
    }

    private sealed class DataModelContainer() : ManageableContent(null, null)
    {
        public override string GetKey() => "d";
    }
}
