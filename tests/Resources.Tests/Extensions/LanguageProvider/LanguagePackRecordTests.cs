/*
 * Checks the records that drive language pack downloads and caching: the manifest record built
 * from an address, the LanguageInfo entries inside a manifest, and the table copied from a loaded
 * one. The address tests call LocalizationManifest directly, and one of them asks a read-only
 * FileCache how it matches the resulting records. The JSON tests go through the Read helper, which
 * uses JSONResourceCreator, so they cover parsing, refusal messages and the round trip of a
 * written manifest.
 */
using System.Text;
using System.Text.Json;
using Playhost;
using Resources.Tests.Support;
using TQ.Common.Localization;
using TQ.ResourceSystem;
using TQ.ResourceSystem.DefaultImplementations;
using TQ.ResourceSystem.Extensions.LanguageProvider;

namespace Resources.Tests.Extensions.LanguageProvider;

public sealed class LanguagePackRecordTests
{
    /// <summary>
    /// The parameter name must match in letter case, so "HashCode=42" is refused just like a
    /// missing or empty value. A relative address already fails at URI parsing, before its hash
    /// code matters. Empty and null addresses are not refused: both give a record with an empty
    /// version.
    /// </summary>
    public static TheoryData<string?, string?, string?> Addresses => new()
    {
        // address, version found (null: refused), the refusal's message
        { "https://cdn.example/loc/manifest.json?locale=all&hashCode=42&b=2", "42", null },
        { "https://cdn.example/loc/manifest.json?hashCode=a1-b_2", "a1-b_2", null },
        { "https://cdn.example/loc/manifest.json", null, "No hash code param found" },
        { "https://cdn.example/loc/manifest.json?hashCode=", null, "No hash code param found" },
        { "https://cdn.example/loc/manifest.json?HashCode=42", null, "No hash code param found" },
        { "loc/manifest.json?hashCode=42", null, "Invalid URI" },
        { "", "", null },
        { null, "", null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void A_manifest_address_gives_the_fixed_key_the_whole_address_and_its_hash_code_as_version(string? address, string? version,
        string? refusal)
    {
        if (version is null)
        {
            // ThrowsAny is needed because the refusals differ in exception type: a missing hash
            // code is an ArgumentException, a relative address a UriFormatException.
            var failure = Assert.ThrowsAny<Exception>(() => LocalizationManifest.GetLocalizationManifestContent(address));
            Assert.StartsWith(refusal!, failure.Message, StringComparison.Ordinal);
            return;
        }

        var record = LocalizationManifest.GetLocalizationManifestContent(address);

        Assert.Equal("localizationManifest", record.GetKey());
        Assert.Equal(version, record.HashCode);
        Assert.Equal(address ?? "", record.DownloadUrl);
        // Two records made separately from one address must be equal by value, so callers can
        // compare records without keeping the instance.
        Assert.Equal(LocalizationManifest.GetLocalizationManifestContent(address), record);
    }

    [Fact]
    public void The_record_of_an_empty_address_matches_whatever_manifest_version_is_cached()
    {
        using var folder = new TempFolder();
        Pack.CacheManifest(folder, "v7", "{}");
        var cache = new FileCache(folder.Path, LoadingPriority.Normal, FileCache.FileCacheMode.ReadOnly, ".cache", TQ.ResourceSystem.Common.HashMethod.MD5);
        cache.Initialize(checkHashes: false);
        var files = new FileCacheFileInfoProvider();

        // An empty version acts as a wildcard, while a given one must match exactly: with "v7"
        // cached, the records for "" and "v7" are found and "v8" is not.
        Assert.True(cache.Contains(files.GetFileInfo(LocalizationManifest.GetLocalizationManifestContent(""))));
        Assert.True(cache.Contains(files.GetFileInfo(LocalizationManifest.GetLocalizationManifestContent("https://a.example/m?hashCode=v7"))));
        Assert.False(cache.Contains(files.GetFileInfo(LocalizationManifest.GetLocalizationManifestContent("https://a.example/m?hashCode=v8"))));
        // The version returned comes from the cached file, not from the record asked with, whose
        // own hash code is empty.
        Assert.Equal("v7", cache.GetCachedVersion(files.GetFileInfo(LocalizationManifest.GetLocalizationManifestContent("")))!.HashCode);
    }

    [Fact]
    public void A_language_is_cached_under_its_name_in_the_languages_folder()
    {
        var info = new LanguageInfo("enUS", "https://cdn.example/en.json", "v3");

        Assert.Equal("enUS", info.GetKey());
        Assert.Equal(Path.Combine("languages", "enUS"), new FileCacheFileInfoProvider().GetFileInfo(info).Path);
        Assert.Equal("v3", info.HashCode);
    }

    [Fact]
    public void A_copied_table_keeps_every_key_and_text_in_order_and_carries_its_language()
    {
        var source = new LocalizationTable { ["b"] = "Bee", ["a"] = "Ay", ["é"] = "accent", ["empty"] = "" };
        var info = new LanguageInfo("frFR", "https://cdn.example/fr.json", "v1");

        var table = new ResourceSystemLocalizationTable(source, info);

        Assert.Equal(source.ToList(), table.ToList());
        Assert.Same(info, table.LanguageInfo);
        Assert.Equal("accent", table.GetLocalization("é"));
        // Changing the source after the copy shows that the table holds its own entries: "b" stays
        // "Bee".
        source["b"] = "changed";
        Assert.Equal("Bee", table.GetLocalization("b"));
    }

    [Theory]
    [InlineData("language", "downloadUrl", "versionCode")]
    [InlineData("Language", "DownloadUrl", "VersionCode")]
    [InlineData("LANGUAGE", "DOWNLOADURL", "VERSIONCODE")]
    [InlineData("lAnGuAgE", "downloadURL", "versioncode")]
    public void Manifest_entries_read_with_names_in_any_letter_case(string language, string url, string version)
    {
        // With two dollar signs only double braces are placeholders, so the single braces stay
        // literal JSON. The unknown "comment" member holds a nested object and array, which the
        // reader has to skip as a whole.
        var json = $$"""{ "deDE": { "{{language}}": "deDE", "{{url}}": "https://cdn.example/de.json?hashCode=9", "{{version}}": "9", "comment": { "x": [1] } } }""";

        var entry = Read(json)["deDE"];

        Assert.Equal("deDE", entry.Language);
        Assert.Equal("https://cdn.example/de.json?hashCode=9", entry.DownloadUrl);
        Assert.Equal("9", entry.HashCode);
        // Members absent from the JSON keep their defaults, null for Hash and 0 for Size, and do
        // not make the entry fail.
        Assert.Null(entry.Hash);
        Assert.Equal(0, entry.Size);
    }

    [Fact]
    public void Content_members_given_in_an_entry_are_applied_after_it_is_made_and_a_hash_code_replaces_the_version()
    {
        // The entry names its version twice, as versionCode "1" and as HashCode "2", and "2" wins.
        // The lower-case "md5" still fills MD5, so content members ignore letter case too.
        var entry = Read("""
            { "enUS": { "language": "enUS", "downloadUrl": "en.json", "versionCode": "1", "HashCode": "2", "Hash": "h", "md5": "m",
                        "Size": 12, "CustomInfo": { "group": "texts" } } }
            """)["enUS"];

        Assert.Equal("2", entry.HashCode);
        Assert.Equal("h", entry.Hash);
        Assert.Equal("m", entry.MD5);
        Assert.Equal(12, entry.Size);
        Assert.Equal("texts", entry.CustomInfo!["group"]);
    }

    /// <summary>
    /// The first four messages name the member or shape that is wrong. The last case has an array
    /// where the whole manifest should be an object, and there the message is the JSON serializer's
    /// general conversion error.
    /// </summary>
    [Theory]
    [InlineData("""{ "enUS": { "language": 5 } }""", "'language' of a language must be a text")]
    [InlineData("""{ "enUS": { "language": "enUS", "size": -1 } }""", "'size' of a language must be a whole number")]
    [InlineData("""{ "enUS": { "language": "enUS", "size": 1.5 } }""", "'size' of a language must be a whole number")]
    [InlineData("""{ "enUS": [ "enUS" ] }""", "A language of the manifest must be an object")]
    [InlineData("""[ "enUS" ]""", "could not be converted")]
    public void A_malformed_manifest_is_refused_with_what_is_wrong(string json, string message)
    {
        var failure = Assert.ThrowsAny<JsonException>(() => Read(json));

        Assert.Contains(message, failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_manifest_written_reads_back_the_same()
    {
        var manifest = new LocalizationManifest
        {
            ["enUS"] = new("enUS", "https://cdn.example/en.json?hashCode=1", "1") { MD5 = "0123", Size = 7 },
            ["frFR"] = new("frFR", null, "2"),
        };

        var again = Read(JsonSerializer.Serialize(manifest));

        Assert.Equal(manifest.Keys, again.Keys);
        Assert.Equal(manifest["enUS"], again["enUS"]);
        // MD5 and Size are compared by themselves, so the round trip is proved for them whatever
        // the equality of entries takes into account.
        Assert.Equal(("0123", 7L), (again["enUS"].MD5, again["enUS"].Size));
        Assert.Null(again["frFR"].DownloadUrl);
    }

    /// <summary>
    /// Parses with the same creator type that the language provider is given for its manifest, so a
    /// refusal seen here is one that provider would meet. The cast is needed because Create does
    /// not return the manifest type.
    /// </summary>
    private static LocalizationManifest Read(string json) =>
        (LocalizationManifest)new JSONResourceCreator<LocalizationManifest>().Create(Encoding.UTF8.GetBytes(json))!;
}
