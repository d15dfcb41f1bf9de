namespace Playhost;

/// <summary>
/// A dimming of the whole screen with a cut-out, drawn while its object is active: everything outside its own
/// rectangle is darkened by <see cref="Graphic.Color"/>, and inside the rectangle everything outside the shape of
/// <see cref="Sprite"/> (by the sprite's alpha, stretched over the rectangle); without a sprite the whole rectangle
/// stays clear. The host draws it in one pass of the shader <see cref="ShaderName"/>. It takes no pointer hits.
/// </summary>
public sealed class SoftMask : Graphic
{
    public const string ShaderName = "Playhost/SoftMaskDim";

    /// <summary>The cut-out on the screen: left, top, width and height as shares of the screen, from the top left.</summary>
    public const string CutoutProperty = "_Cutout";

    /// <summary>The texture coordinates the drawn sprite spans: left, top, right and bottom, from the top left.</summary>
    public const string SpriteRectProperty = "_SpriteRect";

    private Material? _material;

    public SoftMask()
    {
        Color = new Color(0, 0, 0, 0.65f);
        RaycastTarget = false;
    }

    /// <summary>The cut-out's shape; none, or a sprite whose pixels the host cannot read, cuts out the whole rectangle.</summary>
    public Sprite? Sprite { get; set; }

    protected internal override void Collect(DrawList list, int sequence, float alpha)
    {
        var color = DrawnColor(alpha);
        var width = Screen.Width;
        var height = Screen.Height;
        if (color.A <= 0 || width <= 0 || height <= 0)
        {
            return;
        }

        var cut = RectTransform.ScreenRect;
        var shaped = Sprite is { Texture: { Pixels: not null, Width: > 0, Height: > 0 } } s && s.Size.X > 0 && s.Size.Y > 0;
        if (!shaped)
        {
            // A plain rectangle needs no shader: the dim is the four bands around it.
            var left = Math.Clamp(cut.X, 0, width);
            var right = Math.Clamp(cut.X + cut.Width, left, width);
            var bottom = Math.Clamp(cut.Y, 0, height);
            var top = Math.Clamp(cut.Y + cut.Height, bottom, height);
            Band(list, sequence, color, new Rect(0, 0, width, bottom));
            Band(list, sequence, color, new Rect(0, top, width, height - top));
            Band(list, sequence, color, new Rect(0, bottom, left, top - bottom));
            Band(list, sequence, color, new Rect(right, bottom, width - right, top - bottom));
            return;
        }

        var material = _material ??= new Material(ShaderName) { Name = "Soft mask" };
        material.SetVector(CutoutProperty, new Vector4(cut.X / width, (height - cut.YMax) / height, cut.Width / width, cut.Height / height));
        var sprite = Sprite is { Texture: { Pixels: not null, Width: > 0, Height: > 0 } } shape && shape.Size.X > 0 && shape.Size.Y > 0
            ? shape
            : null;
        if (sprite is not null)
        {
            // As the host samples a sprite: its region with rows counted from the top of the texture.
            var texture = sprite.Texture!;
            var top = texture.Height - sprite.Offset.Y - sprite.Size.Y;
            material.SetVector(SpriteRectProperty, new Vector4(sprite.Offset.X / texture.Width, top / texture.Height,
                (sprite.Offset.X + sprite.Size.X) / texture.Width, (top + sprite.Size.Y) / texture.Height));
        }
        else
        {
            material.SetVector(SpriteRectProperty, new Vector4(0, 0, 1, 1));
        }

        list.Add(new DrawCommand
        {
            Kind = sprite is null ? DrawKind.Rect : DrawKind.Image,
            Sequence = sequence,
            Bounds = new Rect(0, 0, width, height),
            Color = color,
            Sprite = sprite,
            PixelsPerUnit = 1,
            Material = material,
            Source = SceneObject,
        });
    }

    private void Band(DrawList list, int sequence, Color color, Rect bounds)
    {
        if (bounds.Width > 0 && bounds.Height > 0)
        {
            list.Add(new DrawCommand { Kind = DrawKind.Rect, Sequence = sequence, Bounds = bounds, Color = color, Source = SceneObject });
        }
    }

    protected internal override void OnDestroy()
    {
        Destroy(_material);
        base.OnDestroy();
    }
}
