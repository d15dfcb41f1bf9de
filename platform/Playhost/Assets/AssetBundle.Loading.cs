using StbImageSharp;

namespace Playhost;

/// <summary>Loading assets out of an open bundle, at once or over frames.</summary>
public sealed partial class AssetBundle
{
    /// <summary>Larger entries are refused before they are read.</summary>
    internal const int MaxEntryBytes = 64 << 20;

    private const int MaxImageSide = 8192;

    private readonly Dictionary<string, PlayhostObject> _loadedByName = new(StringComparer.Ordinal);

    /// <summary>
    /// The asset of that name as <paramref name="type"/>, or null when the index names no such asset or its kind does
    /// not give that type. Asked as <see cref="PlayhostObject"/>, the most general asset type, an asset comes as its
    /// kind makes it: a data asset (of the class its "$type" names), a text, a texture, a sprite or a template's
    /// prototype. One asset is made per name while the bundle is open. Main thread.
    /// </summary>
    /// <exception cref="InvalidDataException">The entry does not hold what its kind says; the message names it and the bundle.</exception>
    /// <exception cref="ObjectDisposedException">The bundle is unloaded.</exception>
    public PlayhostObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        ObjectDisposedException.ThrowIf(IsUnloaded, this);
        if (!_kinds.TryGetValue(name, out var kind))
        {
            return null;
        }

        if (_loadedByName.TryGetValue(name, out var held) && PlayhostObject.IsAlive(held))
        {
            return Pick(held, type);
        }

        if (!Gives(kind, type))
        {
            return null;
        }

        var asset = Make(name, kind, type);
        if (asset is null)
        {
            return null;
        }

        // A data asset asked as its own class is kept only when it is the class a general load would make as well.
        if (kind != BundleAssetKind.Data || type == typeof(PlayhostObject) || type == typeof(DataAsset))
        {
            _loadedByName[name] = asset;
        }

        lock (_loadedObjects)
        {
            _loadedObjects.Add(asset);
        }

        return Pick(asset, type);
    }

    public T? LoadAsset<T>(string name) where T : PlayhostObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>A load of the asset finished at the next frame, with progress and, on failure, its error.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        ObjectDisposedException.ThrowIf(IsUnloaded, this);
        var request = new AssetBundleRequest(this, name, type);
        FrameLoads.Add(request);
        return request;
    }

    /// <summary>The scene entry's tree, read and checked; the scene manager builds it.</summary>
    internal ObjectTree ReadScene(string sceneName) => ObjectTree.ReadScene(ReadEntry(sceneName), Where(sceneName));

    private static bool Gives(BundleAssetKind kind, Type type) => type == typeof(PlayhostObject) || kind switch
    {
        BundleAssetKind.Data => typeof(DataAsset).IsAssignableFrom(type),
        BundleAssetKind.Text => type == typeof(TextAsset) || type == typeof(DataAsset),
        BundleAssetKind.Texture => type == typeof(Texture) || type == typeof(DataAsset),
        BundleAssetKind.Sprite => type == typeof(Sprite) || type == typeof(Texture) || type == typeof(DataAsset),
        BundleAssetKind.Template => type == typeof(SceneObject) || typeof(Behaviour).IsAssignableFrom(type),
        _ => false,
    };

    private static PlayhostObject? Pick(PlayhostObject asset, Type type)
    {
        if (type.IsInstanceOfType(asset))
        {
            return asset;
        }

        if (asset is Sprite sprite && type == typeof(Texture))
        {
            return sprite.Texture;
        }

        if (asset is SceneObject prototype)
        {
            foreach (var component in prototype.Components)
            {
                if (type.IsInstanceOfType(component) && !component.IsDestroyed)
                {
                    return component;
                }
            }
        }

        return null;
    }

    private PlayhostObject? Make(string name, BundleAssetKind kind, Type type)
    {
        var bytes = ReadEntry(name);
        var where = Where(name);
        switch (kind)
        {
            case BundleAssetKind.Data:
                try
                {
                    return Resources.ParseDetached(name, Text(bytes, where), type == typeof(PlayhostObject) ? typeof(DataAsset) : type);
                }
                catch (InvalidDataException e)
                {
                    throw new InvalidDataException($"{where} is not a data asset: {e.Message}", e);
                }
            case BundleAssetKind.Text:
                var text = DataAsset.CreateInstance<TextAsset>();
                text.Name = Path.GetFileNameWithoutExtension(name);
                text.Text = Text(bytes, where);
                return text;
            case BundleAssetKind.Texture:
                return DecodePng(bytes, name, where);
            case BundleAssetKind.Sprite:
                return Sprite.Create(DecodePng(bytes, name, where));
            default:
                return ObjectTree.ReadTemplate(bytes, where).BuildPrototype();
        }
    }

    private static string Text(byte[] bytes, string where)
    {
        try
        {
            return new System.Text.UTF8Encoding(false, true).GetString(bytes);
        }
        catch (System.Text.DecoderFallbackException e)
        {
            throw new InvalidDataException($"{where} is not UTF-8 text.", e);
        }
    }

    private static Texture DecodePng(byte[] bytes, string name, string where)
    {
        ImageResult image;
        try
        {
            using var stream = new MemoryStream(bytes, false);
            var info = ImageInfo.FromStream(stream) ?? throw new InvalidDataException($"{where} is not an image.");
            if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxImageSide || info.Height > MaxImageSide)
            {
                throw new InvalidDataException($"{where} is {info.Width} x {info.Height} pixels, outside 1 to {MaxImageSide} a side.");
            }

            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"{where} is not a PNG image ({e.Message}).", e);
        }

        var width = image.Width;
        var height = image.Height;
        var data = image.Data;
        // The image's rows run from the top, the texture's from the bottom.
        return Texture.Generate(Path.GetFileNameWithoutExtension(name), width, height, (x, y) =>
        {
            var i = (((height - 1 - y) * width) + x) * 4;
            return new Color(data[i] / 255f, data[i + 1] / 255f, data[i + 2] / 255f, data[i + 3] / 255f);
        });
    }

    private byte[] ReadEntry(string name)
    {
        var entry = _archive.GetEntry(name) ?? throw new InvalidDataException($"{Where(name)} is missing from the archive.");
        if (entry.Length > MaxEntryBytes)
        {
            throw new InvalidDataException($"{Where(name)} states {entry.Length} bytes, more than the {MaxEntryBytes} allowed.");
        }

        try
        {
            using var stream = OpenEntry(name);
            var bytes = new byte[entry.Length];
            stream.ReadExactly(bytes);
            if (stream.ReadByte() >= 0)
            {
                throw new InvalidDataException("it holds more bytes than its archive states");
            }

            return bytes;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            throw new InvalidDataException($"{Where(name)} cannot be read ({e.Message}).", e);
        }
    }

    private string Where(string name) => $"Entry '{name}' of asset bundle '{Name}'";
}

/// <summary>A load of one asset out of a bundle: done at the next frame, with the asset or an error.</summary>
public sealed class AssetBundleRequest : AsyncOperation, IFrameLoad
{
    private readonly AssetBundle _bundle;
    private readonly string _name;
    private readonly Type _type;
    private bool _released;

    internal AssetBundleRequest(AssetBundle bundle, string name, Type type)
    {
        _bundle = bundle;
        _name = name;
        _type = type;
    }

    /// <summary>From 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>The asset once done; null when the bundle gives none of that name and type, or on failure.</summary>
    public PlayhostObject? Asset { get; private set; }

    /// <summary>What the load failed with, if it did.</summary>
    public Exception? Error { get; private set; }

    bool IFrameLoad.Step()
    {
        if (_released)
        {
            return false;
        }

        try
        {
            Asset = _bundle.LoadAsset(_name, _type);
        }
        catch (Exception e) when (e is InvalidDataException or ObjectDisposedException)
        {
            Error = e;
            PlayhostLog.LogError(e.Message);
        }

        Progress = 1;
        Complete();
        return false;
    }

    /// <summary>Drops a load not yet done; it never answers.</summary>
    public void Release() => _released = true;
}
