using System.IO.Compression;
using System.Text;
using System.Text.Json;
using StbImageWriteSharp;

namespace Playhost;

/// <summary>
/// Packs asset and scene entries and the "bundle.json" index into a bundle that <see cref="AssetBundle"/> opens.
/// Names are used as given (the asset half of the resource system keys assets by lower-case names); each is a plain
/// relative path, once per bundle.
/// </summary>
public sealed class AssetBundleWriter
{
    private readonly List<(string Name, BundleAssetKind Kind, byte[] Bytes)> _assets = [];
    private readonly List<(string Name, byte[] Bytes)> _scenes = [];
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    /// <summary>An asset entry of the kind with its bytes as they stand.</summary>
    /// <exception cref="ArgumentException">The name is not a plain relative path, is the index's, or is taken.</exception>
    public AssetBundleWriter Add(string name, BundleAssetKind kind, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Claim(name);
        _assets.Add((name, kind, bytes));
        return this;
    }

    public AssetBundleWriter AddText(string name, string text) => Add(name, BundleAssetKind.Text, Encoding.UTF8.GetBytes(text));

    /// <summary>A data asset: JSON of its fields, with "$type" naming its class when it is loaded as a base.</summary>
    public AssetBundleWriter AddData(string name, string json) => Add(name, BundleAssetKind.Data, Encoding.UTF8.GetBytes(json));

    /// <summary>A template: the JSON of one scene object with its components and children.</summary>
    public AssetBundleWriter AddTemplate(string name, string json) => Add(name, BundleAssetKind.Template, Encoding.UTF8.GetBytes(json));

    /// <summary>A texture's pixels as a PNG image, as a texture or as a sprite over it.</summary>
    public AssetBundleWriter AddImage(string name, Texture texture, BundleAssetKind kind = BundleAssetKind.Texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (kind is not (BundleAssetKind.Texture or BundleAssetKind.Sprite))
        {
            throw new ArgumentException("An image is a texture or a sprite.", nameof(kind));
        }

        var pixels = texture.Pixels ?? throw new ArgumentException($"The texture '{texture.Name}' has no pixels of its own.", nameof(texture));
        var rows = new byte[pixels.Length];
        var stride = texture.Width * 4;
        // PNG rows run from the top, the texture's from the bottom.
        for (var y = 0; y < texture.Height; y++)
        {
            Array.Copy(pixels, y * stride, rows, (texture.Height - 1 - y) * stride, stride);
        }

        using var png = new MemoryStream();
        new ImageWriter().WritePng(rows, texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, png);
        return Add(name, kind, png.ToArray());
    }

    /// <summary>A scene: <c>{"objects": [...]}</c>, the scene objects the scene manager makes when it loads it.</summary>
    public AssetBundleWriter AddScene(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Claim(name);
        _scenes.Add((name, Encoding.UTF8.GetBytes(json)));
        return this;
    }

    public byte[] ToArray()
    {
        using var bytes = new MemoryStream();
        Write(bytes);
        return bytes.ToArray();
    }

    /// <summary>Writes the bundle file, replacing one at the path; gives the path.</summary>
    public string WriteTo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, ToArray());
        return path;
    }

    public void Write(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
        foreach (var (name, _, bytes) in _assets)
        {
            WriteEntry(archive, name, bytes);
        }

        foreach (var (name, bytes) in _scenes)
        {
            WriteEntry(archive, name, bytes);
        }

        using var index = archive.CreateEntry(AssetBundle.IndexEntryName).Open();
        using var json = new Utf8JsonWriter(index, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteStartArray("assets");
        foreach (var (name, kind, _) in _assets)
        {
            json.WriteStartObject();
            json.WriteString("name", name);
            json.WriteString("kind", AssetBundle.KindName(kind));
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteStartArray("scenes");
        foreach (var (name, _) in _scenes)
        {
            json.WriteStartObject();
            json.WriteString("name", name);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void WriteEntry(ZipArchive archive, string name, byte[] bytes)
    {
        using var entry = archive.CreateEntry(name, CompressionLevel.Fastest).Open();
        entry.Write(bytes);
    }

    private void Claim(string name)
    {
        if (!ResourceRegistry.IsSafeAddress(name) || name == AssetBundle.IndexEntryName)
        {
            throw new ArgumentException($"'{name}' is not a plain relative entry name.", nameof(name));
        }

        if (!_names.Add(name))
        {
            throw new ArgumentException($"The bundle holds '{name}' already.", nameof(name));
        }
    }
}
