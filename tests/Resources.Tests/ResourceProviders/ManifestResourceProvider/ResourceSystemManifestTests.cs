/*
 * Tests the manifest as a plain data object, without an engine or a provider: name lookups, the
 * dependency walk, tag queries, adding entries, trimming and content keys. Lookups by name rest on
 * maps that Initialize builds from the bundle entries, so tests that fill the manifest by hand
 * call it before looking anything up, while the Add methods keep those maps current themselves.
 * The two helpers at the end build bundles and assets, and neither calls Initialize.
 */
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.Infrastructure;

namespace Resources.Tests.ResourceProviders.ManifestResourceProvider;

public sealed class ResourceSystemManifestTests
{
    [Fact]
    public void Lookups_lower_case_the_name_and_quote_it_as_given_when_nothing_holds_it()
    {
        // The entry "Arena" is matched to the scene by its exact spelling, so it is registered as
        // a scene and "hero" as an asset.
        var manifest = Manifest(("b1", ["hero", "Arena"]));
        manifest.SceneInfos!["arena"] = new SceneInfo("Arena");
        manifest.AssetInfos["hero"] = new AssetInfo("hero");
        manifest.Initialize();

        Assert.Equal("b1", manifest.GetBundleByAssetName("HeRo").Name);
        Assert.Equal("b1", manifest.GetBundleBySceneName("ARENA").Name);
        Assert.Equal("Bundle name for asset 'Ghost' not found in Manifest",
            Assert.Throws<ArgumentException>(() => manifest.GetBundleByAssetName("Ghost")).Message);
        // "Hero" exists, but as an asset; the scene lookup does not fall back to the assets.
        Assert.Equal("Bundle name for scene 'Hero' not found in Manifest",
            Assert.Throws<ArgumentException>(() => manifest.GetBundleBySceneName("Hero")).Message);
        Assert.Equal("Asset name is empty", Assert.Throws<ArgumentException>(() => manifest.GetBundleByAssetName("")).Message);
        Assert.Equal("Scene name is empty", Assert.Throws<ArgumentException>(() => manifest.GetBundleBySceneName(null!)).Message);
    }

    [Fact]
    public void The_dependency_closure_is_a_pre_order_walk_that_ends_cycles_and_maps_each_asset_that_needs_anything()
    {
        var manifest = new ResourceSystemManifest();
        // The walk goes a, b, c; c leads back to a, which is already collected, so that branch
        // ends; then d follows from b. When a reaches its second dependency, c is known and is not
        // added again.
        Add(manifest, "a", "b", "c");
        Add(manifest, "b", "c", "d");
        Add(manifest, "c", "a");
        Add(manifest, "d");
        var map = new Dictionary<AssetInfo, List<AssetInfo>>();

        var closure = manifest.GetAssetWithDependencies("a", map);

        Assert.Equal(["a", "b", "c", "d"], closure.Select(a => a.Name));
        // No key for c, whose only dependency a was already collected, nor for d, which has none.
        Assert.Equal(["a", "b"], map.Keys.Select(a => a.Name).Order());
        // The list is transitive and leaves out the asset itself: d is there although a needs it
        // only through b.
        Assert.Equal(["b", "c", "d"], map[manifest.AssetInfos["a"]].Select(a => a.Name));
        Assert.Equal(["c", "d"], map[manifest.AssetInfos["b"]].Select(a => a.Name));
    }

    [Fact]
    public void A_missing_dependency_fails_the_whole_walk_and_a_scene_without_dependencies_needs_nothing()
    {
        var manifest = new ResourceSystemManifest();
        Add(manifest, "a", "b");
        Add(manifest, "b", "ghost");

        // The root exists and the gap is one level down, at b; the walk throws instead of
        // returning the part it could collect.
        var error = Assert.Throws<KeyNotFoundException>(() => manifest.GetAssetWithDependencies("a"));

        Assert.StartsWith("Dependency 'ghost' doesn't have AssetInfo in manifest.", error.Message, StringComparison.Ordinal);
        Assert.Empty(manifest.GetSceneDependencies(new SceneInfo("Empty")));
        Assert.Throws<KeyNotFoundException>(() => manifest.GetAssetWithDependencies("nothing"));
        Assert.Equal("assetKey", Assert.Throws<ArgumentNullException>(() => manifest.GetAssetWithDependencies("")).ParamName);
    }

    [Theory]
    [InlineData("", "Tag name is empty")]
    [InlineData(null, "Tag name is empty")]
    [InlineData("Music", "Manifest don't contains any bundles for 'Music' GameAssetType.Tag ")]
    public void A_tag_query_without_a_tag_or_without_assets_fails_with_its_message(string? tag, string message)
    {
        // Holds one tagged asset, so the "Music" case fails for want of a match and not because
        // the manifest is empty.
        var manifest = new ResourceSystemManifest();
        Add(manifest, "a").GameAssetTypeTag = "Unit";

        Assert.Equal(message, Assert.Throws<ArgumentException>(() => manifest.GetAssetInfosByTag(tag!)).Message);
    }

    [Fact]
    public void A_tag_query_gives_the_tagged_assets_in_map_order()
    {
        var manifest = new ResourceSystemManifest();
        // Added as z, m, a so that the expected z, a can only come from insertion order; sorted by
        // name it would be a, z.
        Add(manifest, "z").GameAssetTypeTag = "Unit";
        Add(manifest, "m").GameAssetTypeTag = "Item";
        Add(manifest, "a").GameAssetTypeTag = "Unit";

        Assert.Equal(["z", "a"], manifest.GetAssetInfosByTag("Unit").Select(a => a.Name));
    }

    [Fact]
    public void Only_an_entry_that_spells_a_scene_exactly_is_that_scene_and_two_bundles_of_one_asset_fail()
    {
        // The two entries differ only in case. "Arena" equals the scene's name and becomes the
        // scene in b1; "arena" does not, so it is an asset in b2. The same lookup text then gives
        // a different bundle for each kind.
        var manifest = Manifest(("b1", ["Arena"]), ("b2", ["arena"]));
        manifest.SceneInfos!["arena"] = new SceneInfo("Arena");

        manifest.Initialize();

        Assert.Equal("b1", manifest.GetBundleBySceneName("arena").Name);
        Assert.Equal("b2", manifest.GetBundleByAssetName("arena").Name);

        // Both entries would map the asset "hero", and one asset cannot belong to two bundles, so
        // Initialize throws.
        var twice = Manifest(("b1", ["hero"]), ("b2", ["hero"]));
        Assert.Throws<ArgumentException>(twice.Initialize);
    }

    [Fact]
    public void Adding_checks_the_asset_name_first_then_the_bundle_and_registers_once()
    {
        var manifest = Manifest(("b1", []));
        manifest.SceneInfos!["arena"] = new SceneInfo("Arena");

        // Both arguments are empty here, so the message tells which check comes first.
        Assert.Equal("Asset name is empty", Assert.Throws<ArgumentException>(() => manifest.AddAssetToBundle("", "")).Message);
        Assert.Equal("Bundle name is empty", Assert.Throws<ArgumentException>(() => manifest.AddAssetToBundle("", "x")).Message);
        Assert.Equal("Scene name is empty", Assert.Throws<ArgumentException>(() => manifest.AddSceneToBundle("b1", "")).Message);
        // Bundle names are matched exactly and not lower-cased, unlike asset names: "B1" does not
        // find "b1".
        Assert.Equal("Bundle with name 'B1' not found in Manifest",
            Assert.Throws<InvalidOperationException>(() => manifest.AddAssetToBundle("B1", "x")).Message);

        manifest.AddAssetToBundle("b1", "Hero");
        // Lower-cased to "hero" like the call before it, so it adds no second entry.
        manifest.AddAssetToBundle("b1", "HERO");
        manifest.AddSceneToBundle("b1", "Arena");

        Assert.Equal(["hero", "Arena"], manifest.BundleInfos["b1"].AssetInfos);
        // Initialize is not called in this test, so the Add methods must have updated the lookup
        // maps themselves.
        Assert.Equal("b1", manifest.GetBundleByAssetName("Hero").Name);
        Assert.Equal("b1", manifest.GetBundleBySceneName("arena").Name);
    }

    [Fact]
    public void Trim_unsets_empty_containers_and_untrim_gives_back_empty_ones_everywhere()
    {
        // The manifest starts with empty containers: no scenes, and an asset whose dependency list
        // is empty but not null. Trim has to turn these into null.
        var manifest = Manifest(("b1", ["a"]));
        Add(manifest, "a");
        manifest.BundleInfos["b1"].CustomInfo = [];

        manifest.Trim();

        Assert.Null(manifest.SceneInfos);
        Assert.Null(manifest.AssetInfos["a"].Dependencies);
        Assert.Null(manifest.AssetInfos["a"].CustomInfo);
        Assert.Null(manifest.BundleInfos["b1"].CustomInfo);

        // Code that enumerates these containers can do so again without null checks after this
        // call.
        manifest.Untrim();

        Assert.Empty(manifest.SceneInfos!);
        Assert.Empty(manifest.AssetInfos["a"].Dependencies!);
        Assert.Empty(manifest.AssetInfos["a"].CustomInfo!);
        Assert.Empty(manifest.BundleInfos["b1"].CustomInfo!);
    }

    [Theory]
    [InlineData(null, "RS.Manifest.data")]
    [InlineData("", "RS.Manifest.data")]
    [InlineData("Cards", "Cards_RS.Manifest.data")]
    public void The_manifest_content_is_keyed_by_its_type(string? type, string key)
    {
        Assert.Equal(key, ResourceSystemManifestContent.GetContentKey(type));
        Assert.Equal(key, ResourceSystemManifestContent.GetManifestContent(null, type).GetKey());
        // The hash code is taken from the address's query, so "42" is expected, while the key
        // still depends on the type alone.
        var remote = ResourceSystemManifestContent.GetManifestContent("https://cdn.test/rs.json?hashCode=42", type);
        Assert.Equal((key, "42"), (remote.GetKey(), remote.HashCode));
    }

    /// <summary>
    /// Builds the bundle table only. The caller still adds scenes and assets and then calls
    /// Initialize, because scene entries can be told from asset entries only once the scenes are
    /// known.
    /// </summary>
    private static ResourceSystemManifest Manifest(params (string Name, List<string> Entries)[] bundles)
    {
        var manifest = new ResourceSystemManifest();
        foreach (var (name, entries) in bundles)
        {
            manifest.BundleInfos[name] = new BundleInfo(name, entries);
        }

        return manifest;
    }

    /// <summary>
    /// Returns the new asset, as the value of the assignment, so that a caller can set its tag in
    /// the same statement. With no names given, Dependencies is an empty list and not null.
    /// </summary>
    private static AssetInfo Add(ResourceSystemManifest manifest, string name, params string[] dependencies) =>
        manifest.AssetInfos[name] = new AssetInfo(name) { Dependencies = [.. dependencies] };
}
