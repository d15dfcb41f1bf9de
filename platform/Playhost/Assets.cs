namespace Playhost;

/// <summary>A texture: its size in pixels.</summary>
public sealed class Texture : DataAsset
{
    public int Width;
    public int Height;
}

/// <summary>A region of a texture shown as an image.</summary>
public sealed class Sprite : DataAsset
{
    public Texture? Texture;

    /// <summary>Size in pixels of the region.</summary>
    public Vector2 Size;

    /// <summary>Pivot as a share of the size; the centre is (0.5, 0.5).</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
}

/// <summary>A font of the signed-distance text component; characters it lacks are looked up in its fallbacks, in order.</summary>
public sealed class FontAsset : DataAsset
{
    public List<FontAsset> FallbackFonts = [];
}
