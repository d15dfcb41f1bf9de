using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.Infrastructure;

namespace TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider;

/// <summary>
/// The compact form of the manifest: names once, references as small indexes, assets grouped by tag with the tag
/// stored once per group (<see cref="GATLastIndex"/>), one- and two-letter member names. Bundle entries index one
/// space: assets first, then scenes. It is also the manifest file's form, as JSON of these members.
/// </summary>
public class TrimmedResourceSystemManifest
{
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        MaxDepth = 64,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public TrimmedResourceSystemManifest()
    {
    }

    /// <summary>The compact form of a full manifest, whose scene map must be present; every asset needs a tag.</summary>
    /// <exception cref="ArgumentException">An asset has no tag ("Tag name is empty").</exception>
    /// <exception cref="KeyNotFoundException">A dependency or a bundle entry names no asset or scene of the manifest.</exception>
    public TrimmedResourceSystemManifest(ResourceSystemManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        var scenes = manifest.SceneInfos ?? throw new ArgumentNullException(nameof(manifest), "The manifest has no scene map");
        var tags = new List<string?>();
        foreach (var asset in manifest.AssetInfos.Values)
        {
            if (!tags.Contains(asset.GameAssetTypeTag))
            {
                tags.Add(asset.GameAssetTypeTag);
            }
        }

        AssetInfos = new List<TrimmedAssetInfo>(manifest.AssetInfos.Count);
        SceneInfos = new List<TrimmedSceneInfo>(scenes.Count);
        BundleInfos = new List<TrimmedBundleInfo>(manifest.BundleInfos.Count);
        GATLastIndex = [];
        var indexes = new Dictionary<string, int>(StringComparer.Ordinal);
        var position = -1;
        foreach (var tag in tags)
        {
            foreach (var asset in manifest.GetAssetInfosByTag(tag!))
            {
                position++;
                indexes[asset.Name!] = position;
                AssetInfos.Add(new TrimmedAssetInfo(asset));
            }

            GATLastIndex[position] = tag!;
        }

        position++;
        foreach (var scene in scenes.Values)
        {
            indexes[scene.Name!.ToLowerInvariant()] = position++;
            SceneInfos.Add(new TrimmedSceneInfo(scene));
        }

        foreach (var trimmed in AssetInfos)
        {
            trimmed.DI = Indexes(manifest.AssetInfos[trimmed.N!].Dependencies, indexes);
        }

        foreach (var trimmed in SceneInfos)
        {
            trimmed.DI = Indexes(scenes[trimmed.N!.ToLowerInvariant()].Dependencies, indexes);
        }

        foreach (var bundle in manifest.BundleInfos.Values)
        {
            BundleInfos.Add(new TrimmedBundleInfo(bundle) { AI = Indexes(bundle.AssetInfos, indexes) });
        }
    }

    public List<TrimmedAssetInfo>? AssetInfos { get; set; }

    public List<TrimmedBundleInfo>? BundleInfos { get; set; }

    public List<TrimmedSceneInfo>? SceneInfos { get; set; }

    /// <summary>For each tag, the position of the last asset of its group, in ascending order of position.</summary>
    public SortedDictionary<int, string>? GATLastIndex { get; set; }

    /// <summary>Where the form was read from, for the messages of <see cref="GetFullManifest"/>.</summary>
    [JsonIgnore]
    public string Source { get; set; } = "manifest";

    /// <summary>Reads the JSON form.</summary>
    /// <exception cref="InvalidDataException">The text is not the JSON form (depth limited to 64); the message names <paramref name="source"/>.</exception>
    public static TrimmedResourceSystemManifest FromJson(ReadOnlySpan<byte> json, string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        TrimmedResourceSystemManifest? read;
        try
        {
            read = JsonSerializer.Deserialize<TrimmedResourceSystemManifest>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("Manifest '" + source + "' is not a valid manifest: " + e.Message, e);
        }

        if (read is null)
        {
            throw new InvalidDataException("Manifest '" + source + "' is empty.");
        }

        read.Source = source;
        return read;
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, JsonOptions);

    /// <summary>
    /// A new, indexed manifest. Unset index lists give unset lists and maps (the trimmed state): untrim it before the
    /// provider uses it.
    /// </summary>
    /// <exception cref="InvalidDataException">
    /// A list is missing, an index lies outside what the form holds, a name is missing or two lower-case to one key;
    /// the message names the field and <see cref="Source"/>.
    /// </exception>
    public ResourceSystemManifest GetFullManifest()
    {
        var assets = AssetInfos ?? throw Bad("AssetInfos is missing");
        var scenes = SceneInfos ?? [];
        var bundles = BundleInfos ?? [];
        var manifest = new ResourceSystemManifest();
        var tagBounds = (GATLastIndex ?? []).ToList();
        var next = 0;
        var tag = string.Empty;
        var bound = -1;
        for (var i = 0; i < assets.Count; i++)
        {
            var asset = assets[i] ?? throw Bad($"AssetInfos[{i}] is null");
            while (bound < i && next < tagBounds.Count)
            {
                (bound, tag) = (tagBounds[next].Key, tagBounds[next].Value);
                next++;
            }

            var full = new AssetInfo(Name(asset.N, $"AssetInfos[{i}].N"))
            {
                GameAssetTypeTag = bound >= i ? tag : null,
                CustomInfo = asset.I,
                Dependencies = Names(asset.DI, assets, $"AssetInfos[{i}].DI"),
            };
            Add(manifest.AssetInfos, full.Name!.ToLowerInvariant(), full, $"AssetInfos[{i}].N");
        }

        foreach (var (position, _) in tagBounds)
        {
            if (position < 0 || position >= assets.Count)
            {
                throw Bad($"GATLastIndex names position {position}, outside the {assets.Count} assets");
            }
        }

        for (var i = 0; i < scenes.Count; i++)
        {
            var scene = scenes[i] ?? throw Bad($"SceneInfos[{i}] is null");
            var full = new SceneInfo(Name(scene.N, $"SceneInfos[{i}].N"))
            {
                CustomInfo = scene.I,
                Dependencies = Names(scene.DI, assets, $"SceneInfos[{i}].DI"),
            };
            Add(manifest.SceneInfos!, full.Name!.ToLowerInvariant(), full, $"SceneInfos[{i}].N");
        }

        for (var i = 0; i < bundles.Count; i++)
        {
            var bundle = bundles[i] ?? throw Bad($"BundleInfos[{i}] is null");
            var entries = bundle.AI ?? throw Bad($"BundleInfos[{i}].AI is missing");
            var names = new List<string>(entries.Length);
            for (var j = 0; j < entries.Length; j++)
            {
                var index = entries[j];
                if (index < 0 || index >= assets.Count + scenes.Count)
                {
                    throw Bad($"BundleInfos[{i}].AI[{j}] is {index}, outside the {assets.Count} assets and {scenes.Count} scenes");
                }

                names.Add(index < assets.Count ? assets[index].N! : scenes[index - assets.Count].N!);
            }

            var full = new BundleInfo(Name(bundle.N, $"BundleInfos[{i}].N"), names)
            {
                CustomInfo = bundle.CustomInfo,
                Size = bundle.Size,
                DownloadUrl = bundle.DownloadUrl,
                Hash = bundle.Hash,
                HashCode = bundle.HashCode,
                MD5 = bundle.MD5,
            };
            Add(manifest.BundleInfos, full.Name!.ToLowerInvariant(), full, $"BundleInfos[{i}].N");
        }

        try
        {
            manifest.Initialize();
        }
        catch (ArgumentException e)
        {
            throw Bad("two bundles hold one asset or scene (" + e.Message + ")");
        }

        return manifest;
    }

    private static int[]? Indexes(List<string>? names, Dictionary<string, int> indexes)
    {
        if (names is null)
        {
            return null;
        }

        var result = new int[names.Count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = indexes[names[i].ToLowerInvariant()];
        }

        return result;
    }

    private string Name(string? name, string field) => string.IsNullOrEmpty(name) ? throw Bad(field + " is missing") : name;

    private List<string>? Names(int[]? indexes, List<TrimmedAssetInfo> assets, string field)
    {
        if (indexes is null)
        {
            return null;
        }

        var names = new List<string>(indexes.Length);
        for (var j = 0; j < indexes.Length; j++)
        {
            var index = indexes[j];
            if (index < 0 || index >= assets.Count)
            {
                throw Bad($"{field}[{j}] is {index}, outside the {assets.Count} assets");
            }

            names.Add(assets[index].N!);
        }

        return names;
    }

    private void Add<T>(Dictionary<string, T> map, string key, T value, string field)
    {
        if (!map.TryAdd(key, value))
        {
            throw Bad($"{field} '{key}' is there twice");
        }
    }

    private InvalidDataException Bad(string reason) =>
        new(string.Format(CultureInfo.InvariantCulture, "Manifest '{0}' is malformed: {1}.", Source, reason));

    /// <summary>An asset: its name, dependency indexes (asset positions) and attributes.</summary>
    public class TrimmedAssetInfo
    {
        public TrimmedAssetInfo()
        {
        }

        public TrimmedAssetInfo(AssetInfo assetInfo)
        {
            ArgumentNullException.ThrowIfNull(assetInfo);
            N = assetInfo.Name;
            I = assetInfo.CustomInfo;
        }

        public string? N { get; set; }

        public int[]? DI { get; set; }

        public Dictionary<string, string>? I { get; set; }
    }

    /// <summary>A scene: its name (case kept), dependency indexes and attributes.</summary>
    public class TrimmedSceneInfo : TrimmedAssetInfo
    {
        public TrimmedSceneInfo()
        {
        }

        public TrimmedSceneInfo(SceneInfo sceneInfo)
            : base(sceneInfo)
        {
        }
    }

    /// <summary>A bundle: its name, entry indexes in the common space and its content members.</summary>
    public class TrimmedBundleInfo : ManageableContent
    {
        public TrimmedBundleInfo()
            : base(string.Empty, string.Empty)
        {
        }

        public TrimmedBundleInfo(BundleInfo bundleInfo)
            : this()
        {
            ArgumentNullException.ThrowIfNull(bundleInfo);
            DownloadUrl = bundleInfo.DownloadUrl;
            HashCode = bundleInfo.HashCode;
            N = bundleInfo.Name;
            Hash = bundleInfo.Hash;
            Size = bundleInfo.Size;
            MD5 = bundleInfo.MD5;
            CustomInfo = bundleInfo.CustomInfo;
        }

        public string? N { get; set; }

        public int[]? AI { get; set; }

        /// <exception cref="NotImplementedException">Always: a compact bundle is no content of its own.</exception>
        public override string? GetKey() => throw new NotImplementedException();
    }
}
