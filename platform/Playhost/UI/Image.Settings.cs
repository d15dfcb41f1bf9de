using System.Text.Json.Serialization;

namespace Playhost;

/// <summary>The image settings that kinds building their own geometry read.</summary>
public partial class Image
{
    /// <summary>Sprite pixels per canvas unit at which a sprite shows at its own pixel size.</summary>
    public const float ReferencePixelsPerUnit = 100;

    private float _pixelsPerUnitMultiplier = 1;

    /// <summary>Draws the sprite at its own aspect inside the rectangle, shrunk about the pivot.</summary>
    [JsonInclude]
    public bool PreserveAspect { get; set; }

    /// <summary>False: a sliced image leaves its centre cell out.</summary>
    [JsonInclude]
    public bool FillCenter { get; set; } = true;

    /// <summary>Radial fills turn clockwise from their origin.</summary>
    [JsonInclude]
    public bool FillClockwise { get; set; } = true;

    /// <summary>Where a fill starts: for linear fills 0 is the left or bottom, 1 the right or top; radial fills name a corner or edge.</summary>
    [JsonInclude]
    public int FillOrigin { get; set; }

    /// <summary>A simple image draws the sprite's own mesh instead of its rectangle.</summary>
    [JsonInclude]
    public bool UseSpriteMesh { get; set; }

    /// <summary>Scales the sprite's pixels per unit for slicing: above 1 the margins draw thinner.</summary>
    [JsonInclude]
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set => _pixelsPerUnitMultiplier = float.IsFinite(value) ? Math.Max(0.01f, value) : 1;
    }

    /// <summary>The shown sprite's pixels per canvas unit: its own over the canvas reference (1 without a sprite).</summary>
    public float PixelsPerUnit => ActiveSprite is { } sprite ? sprite.PixelsPerUnit / ReferencePixelsPerUnit : 1;

    /// <summary>The rectangle to draw in, about the pivot in the element's own units.</summary>
    public Rect GetPixelAdjustedRect() => RectTransform.Rect;

    // How many of the sprite's pixels make one screen pixel, for the host's slicing of a plain image.
    private float SlicePixelsPerUnit(Sprite? sprite)
    {
        if (sprite is null || SceneObject.Transform is not RectTransform rect)
        {
            return 1;
        }

        var scale = rect.ScreenScale.Y;
        return scale > 0 ? PixelsPerUnit * _pixelsPerUnitMultiplier / scale : 1;
    }
}
