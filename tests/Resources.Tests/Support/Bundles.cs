using Playhost;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.Infrastructure;

namespace Resources.Tests.Support;

/// <summary>
/// A small catalogue of three bundles: "common" (the sprite "common/icon" and the data asset "common/theme"),
/// "arena" (the scene "Arena" and the template "arena/hero", which needs the icon) and "lobby" (the scene "Lobby" and
/// the text "lobby/banner"). Both scenes need the icon and the theme; the arena also needs its hero.
/// </summary>
internal static class Bundles
{
    public const string Icon = "common/icon";
    public const string Theme = "common/theme";
    public const string Hero = "arena/hero";
    public const string Banner = "lobby/banner";

    public static readonly string[] Names = ["common", "arena", "lobby"];

    /// <summary>Lets the stored trees make the test components.</summary>
    public static void RegisterComponents()
    {
        BundleComponents.Register<Badge>("Badge");
        BundleComponents.Register<Banner>("Banner");
    }

    /// <summary>Writes the bundle files under "bundles/NAME.bundle"; each bundle's MD5 by name.</summary>
    public static Dictionary<string, string> Write(TempFolder root)
    {
        var icon = Texture.Generate("icon", 2, 2, static (x, y) => new Color(x, y, 0.5f, 1));
        var files = new Dictionary<string, byte[]>
        {
            ["common"] = new AssetBundleWriter()
                .AddImage(Icon, icon, BundleAssetKind.Sprite)
                .AddData(Theme, $$"""{"$type": "{{typeof(Theme).FullName}}", "Accent": "amber"}""")
                .ToArray(),
            ["arena"] = new AssetBundleWriter()
                .AddTemplate(Hero, """
                    {"name": "Hero", "position": [1, 2, 0],
                     "components": [{"type": "Badge"}, {"type": "Banner", "fields": {"Title": "Champion", "Level": 3}}],
                     "children": [{"name": "Shadow", "active": false}]}
                    """)
                .AddScene("Arena", """{"objects": [{"name": "arena floor", "components": [{"type": "Badge"}]}, {"name": "arena light"}]}""")
                .ToArray(),
            ["lobby"] = new AssetBundleWriter()
                .AddText(Banner, "Welcome back")
                .AddScene("Lobby", """{"objects": [{"name": "lobby floor"}]}""")
                .ToArray(),
        };
        var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, bytes) in files)
        {
            hashes[name] = TQ.Common.Utils.MD5.CalculateFileMD5(root.Write("bundles/" + name + ".bundle", bytes))!;
        }

        return hashes;
    }

    /// <summary>The catalogue's manifest, its bundles downloaded from under <paramref name="baseUrl"/> in version "v1".</summary>
    public static ResourceSystemManifest Manifest(string baseUrl, IReadOnlyDictionary<string, string> hashes)
    {
        var manifest = new ResourceSystemManifest();
        Asset(manifest, Icon, "Sprite");
        Asset(manifest, Theme, "Theme");
        Asset(manifest, Hero, "Unit", Icon);
        Asset(manifest, Banner, "Text");
        manifest.SceneInfos!["arena"] = new SceneInfo("Arena") { Dependencies = [Icon, Theme, Hero] };
        manifest.SceneInfos["lobby"] = new SceneInfo("Lobby") { Dependencies = [Icon, Theme] };
        Bundle(manifest, "common", baseUrl, hashes, Icon, Theme);
        Bundle(manifest, "arena", baseUrl, hashes, "Arena", Hero);
        Bundle(manifest, "lobby", baseUrl, hashes, "Lobby", Banner);
        manifest.Initialize();
        return manifest;
    }

    /// <summary>The manifest as its file holds it: the compact form as JSON.</summary>
    public static byte[] ManifestFile(ResourceSystemManifest manifest) => new TrimmedResourceSystemManifest(manifest).ToJson();

    private static void Asset(ResourceSystemManifest manifest, string name, string tag, params string[] dependencies) =>
        manifest.AssetInfos[name] = new AssetInfo(name) { GameAssetTypeTag = tag, Dependencies = [.. dependencies] };

    private static void Bundle(ResourceSystemManifest manifest, string name, string baseUrl, IReadOnlyDictionary<string, string> hashes,
        params string[] entries) =>
        manifest.BundleInfos[name] = new BundleInfo(name, [.. entries])
        {
            DownloadUrl = baseUrl + "bundles/" + name + ".bundle?hashCode=v1",
            HashCode = "v1",
            MD5 = hashes.GetValueOrDefault(name),
        };
}

/// <summary>A stored component with fields of its own.</summary>
public sealed class Banner : Behaviour
{
    public string Title = string.Empty;
    public int Level;
}

/// <summary>The data asset of "common/theme".</summary>
public sealed class Theme : DataAsset
{
    public string Accent = string.Empty;
}
