/*
 * Checks the compact manifest form against the full manifest it is built from. The round-trip
 * tests fill a ResourceSystemManifest, turn it into a TrimmedResourceSystemManifest, write that as
 * JSON, read it back with FromJson and expand it with GetFullManifest. The failure tests feed
 * hand-written JSON and pin down which step refuses it: FromJson for text that does not have the
 * form at all, GetFullManifest for readable text whose positions or names do not fit together.
 * Bundles, scenes and dependencies refer to assets by position, so the order of the lists carries
 * meaning.
 */
using System.Text;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.Infrastructure;

namespace Resources.Tests.ResourceProviders.ManifestResourceProvider;

public sealed class TrimmedResourceSystemManifestTests
{
    [Fact]
    public void The_compact_form_groups_assets_by_tag_and_round_trips_through_its_json()
    {
        var manifest = Example();

        var compact = new TrimmedResourceSystemManifest(manifest);

        // Grouping by tag moves a3 ahead of a2, though the manifest was filled in the order a1,
        // a2, a3.
        Assert.Equal(["a1", "a3", "a2"], compact.AssetInfos!.Select(a => a.N));
        // Each key is the last position of a tag's run: positions 0 to 1 are T1 and position 2 is
        // T2, so no asset has to store its own tag.
        Assert.Equal([new KeyValuePair<int, string>(1, "T1"), new KeyValuePair<int, string>(2, "T2")], compact.GATLastIndex!);
        Assert.Equal("Stage", Assert.Single(compact.SceneInfos!).N);
        // Scene positions continue after the assets: a2 is at 2, and "Stage", scene 0 after three
        // assets, is 3 + 0 = 3.
        Assert.Equal([2, 3], compact.BundleInfos!.Single(b => b.N == "b2").AI!);

        var rebuilt = TrimmedResourceSystemManifest.FromJson(compact.ToJson(), "rs.json").GetFullManifest();

        Assert.Equal(["T1", "T1", "T2"], new[] { "a1", "a3", "a2" }.Select(a => rebuilt.AssetInfos[a].GameAssetTypeTag));
        Assert.Equal(["a1"], rebuilt.AssetInfos["a2"].Dependencies!);
        Assert.Equal("Stage", rebuilt.SceneInfos!["stage"].Name);
        Assert.Equal(["a2"], rebuilt.SceneInfos["stage"].Dependencies!);
        var bundle = rebuilt.BundleInfos["b2"];
        Assert.Equal(["a2", "Stage"], bundle.AssetInfos);
        Assert.Equal(("https://cdn.test/b2?hashCode=7", "7", "h2", "md5", 1234L), (bundle.DownloadUrl, bundle.HashCode, bundle.Hash, bundle.MD5, bundle.Size));
        Assert.Equal("blue", bundle.CustomInfo!["group"]);
        // The scene is named "Stage", so this lookup also shows that case does not matter.
        Assert.Equal("b2", rebuilt.GetBundleBySceneName("STAGE").Name);
        Assert.Equal("b1", rebuilt.GetBundleByAssetName("a3").Name);
        Assert.Equal("b2", rebuilt.GetBundleByAssetName("a2").Name);
    }

    [Fact]
    public void Unset_lists_stay_unset_empty_ones_stay_empty_and_no_scenes_means_no_scene_indexes()
    {
        var manifest = new ResourceSystemManifest();
        // Dependencies is left at its default here, which the checks below expect to be an empty
        // list and not null.
        manifest.AssetInfos["empty"] = new AssetInfo("empty") { GameAssetTypeTag = "T" };
        manifest.AssetInfos["unset"] = new AssetInfo("unset") { GameAssetTypeTag = "T", Dependencies = null, CustomInfo = null };
        manifest.BundleInfos["b"] = new BundleInfo("b", ["empty", "unset"]);

        var compact = new TrimmedResourceSystemManifest(manifest);
        var rebuilt = TrimmedResourceSystemManifest.FromJson(compact.ToJson(), "rs.json").GetFullManifest();

        Assert.Empty(compact.SceneInfos!);
        // With two assets and no scenes only positions 0 and 1 exist; a 2 would point at a first
        // scene that is not there.
        Assert.All(compact.BundleInfos!.Single().AI!, i => Assert.InRange(i, 0, 1));
        // Both assets share one tag, so they keep their order: "empty" is at 0 and "unset" at 1.
        Assert.Equal((0, true), (compact.AssetInfos![0].DI!.Length, compact.AssetInfos[1].DI is null));
        Assert.Empty(rebuilt.AssetInfos["empty"].Dependencies!);
        Assert.Null(rebuilt.AssetInfos["unset"].Dependencies);
        Assert.Null(rebuilt.AssetInfos["unset"].CustomInfo);
        Assert.Throws<NotImplementedException>(() => compact.BundleInfos![0].GetKey());
    }

    [Fact]
    public void An_asset_without_a_tag_cannot_be_stored_compactly()
    {
        var manifest = new ResourceSystemManifest();
        manifest.AssetInfos["a"] = new AssetInfo("a");

        // The whole message is compared, so the exception must carry no parameter name, which .NET
        // would append to the text.
        Assert.Equal("Tag name is empty", Assert.Throws<ArgumentException>(() => new TrimmedResourceSystemManifest(manifest)).Message);
    }

    /// <summary>
    /// Each row pairs a JSON text with the fault expected after the common prefix. In the third row
    /// one asset and no scenes leave 0 as the sole valid position, so AI[1] = 2 is refused. In the
    /// fifth, "a" and "A" collide because names are compared without case, and the message shows
    /// the lower-cased name.
    /// </summary>
    public static TheoryData<string, string> CorruptedFiles => new()
    {
        { """{"AssetInfos": [{"N": "a", "DI": [1]}], "BundleInfos": [], "GATLastIndex": {"0": "T"}}""", "AssetInfos[0].DI[0] is 1, outside the 1 assets" },
        { """{"AssetInfos": [{"N": "a"}], "SceneInfos": [{"N": "S", "DI": [-1]}], "GATLastIndex": {"0": "T"}}""", "SceneInfos[0].DI[0] is -1, outside the 1 assets" },
        { """{"AssetInfos": [{"N": "a"}], "BundleInfos": [{"N": "b", "AI": [0, 2]}], "GATLastIndex": {"0": "T"}}""", "BundleInfos[0].AI[1] is 2, outside the 1 assets and 0 scenes" },
        { """{"AssetInfos": [{"N": "a"}], "BundleInfos": [{"N": "b"}], "GATLastIndex": {"0": "T"}}""", "BundleInfos[0].AI is missing" },
        { """{"AssetInfos": [{"N": "a"}, {"N": "A"}], "GATLastIndex": {"1": "T"}}""", "AssetInfos[1].N 'a' is there twice" },
        { """{"AssetInfos": [{"DI": []}], "GATLastIndex": {"0": "T"}}""", "AssetInfos[0].N is missing" },
        { """{"AssetInfos": [{"N": "a"}], "GATLastIndex": {"5": "T"}}""", "GATLastIndex names position 5, outside the 1 assets" },
        { """{"AssetInfos": [{"N": "a"}], "BundleInfos": [{"N": "b", "AI": [0]}, {"N": "c", "AI": [0]}], "GATLastIndex": {"0": "T"}}""", "two bundles hold one asset or scene" },
        { """{"BundleInfos": []}""", "AssetInfos is missing" },
    };

    [Theory]
    [MemberData(nameof(CorruptedFiles))]
    public void A_corrupted_file_fails_naming_the_field_and_the_file(string json, string fault)
    {
        // Reading must succeed here: the fault is found only when the positions and names are
        // resolved below.
        var compact = TrimmedResourceSystemManifest.FromJson(Encoding.UTF8.GetBytes(json), "cdn/rs.json");

        var error = Assert.Throws<InvalidDataException>(compact.GetFullManifest);

        // Cuts off anything from the first " (" and a closing full stop; a new row's fault text
        // must therefore contain neither.
        Assert.Equal("Manifest 'cdn/rs.json' is malformed: " + fault, error.Message.Split(" (")[0].TrimEnd('.'));
    }

    /// <summary>
    /// The rows are a text that breaks off, a number where a list belongs, and the literal null,
    /// which is valid JSON but holds no manifest.
    /// </summary>
    [Theory]
    [InlineData("{\"AssetInfos\": [")]
    [InlineData("{\"AssetInfos\": 3}")]
    [InlineData("null")]
    public void A_file_that_is_not_the_json_form_is_refused_naming_the_file(string json)
    {
        var error = Assert.Throws<InvalidDataException>(() => TrimmedResourceSystemManifest.FromJson(Encoding.UTF8.GetBytes(json), "cdn/rs.json"));

        Assert.StartsWith("Manifest 'cdn/rs.json' is", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_nested_deeper_than_64_levels_is_refused()
    {
        // The 70 arrays sit inside an object, a list and another object, which makes 73 levels.
        var json = "{\"AssetInfos\": [{\"N\": \"a\", \"I\": " + string.Concat(Enumerable.Repeat("[", 70)) + string.Concat(Enumerable.Repeat("]", 70)) + "}]}";

        Assert.Throws<InvalidDataException>(() => TrimmedResourceSystemManifest.FromJson(Encoding.UTF8.GetBytes(json), "deep.json"));
    }

    /// <summary>Assets a1 (T1), a2 (T2), a3 (T1) in that order and a scene "Stage"; bundle b2 holds a2 and the scene.</summary>
    private static ResourceSystemManifest Example()
    {
        var manifest = new ResourceSystemManifest();
        manifest.AssetInfos["a1"] = new AssetInfo("a1") { GameAssetTypeTag = "T1" };
        manifest.AssetInfos["a2"] = new AssetInfo("a2") { GameAssetTypeTag = "T2", Dependencies = ["a1"] };
        manifest.AssetInfos["a3"] = new AssetInfo("a3") { GameAssetTypeTag = "T1" };
        manifest.SceneInfos!["stage"] = new SceneInfo("Stage") { Dependencies = ["a2"] };
        manifest.BundleInfos["b1"] = new BundleInfo("b1", ["a1", "a3"]);
        // The bundle lists the asset and the scene by name in one list, which is what forces the
        // shared numbering in the compact form.
        var b2 = manifest.BundleInfos["b2"] = new BundleInfo("b2", ["a2", "Stage"])
        {
            DownloadUrl = "https://cdn.test/b2?hashCode=7",
            HashCode = "7",
            Hash = "h2",
            MD5 = "md5",
            Size = 1234,
        };
        b2.SetCustomInfo("group", "blue");
        manifest.Initialize();
        return manifest;
    }
}
