using Playhost;

namespace SpriteGradient;

/// <summary>
/// Colours a scene sprite with a gradient: bakes it into one small texture, kept and refilled on every change and
/// destroyed with the component, and hands it with a direction and the sprite's length along it to the material.
/// </summary>
public sealed class SpriteGradient : Behaviour
{
    public static readonly int GradientTexId = Shader.PropertyToID("_GradientTex");
    public static readonly int RotationId = Shader.PropertyToID("_Rotation");
    public static readonly int SpriteBoundsId = Shader.PropertyToID("_SpriteBounds");

    public ColorGradient? gradient;
    public int textureWidth = 64;
    public float rotationAngle;
    private Texture? _texture;

    /// <summary>The baked gradient, once there is one.</summary>
    public Texture? GradientTexture => _texture;

    public void ApplyGradientToMaterial()
    {
        if (gradient is null)
        {
            return;
        }

        Bake(gradient);
        var sprite = SceneObject.GetComponent<SpriteRenderer>();
        if (sprite is not { Material: { } material, Sprite: not null })
        {
            return;
        }

        var theta = rotationAngle * MathF.PI / 180;
        var size = sprite.Size;
        var length = MathF.Abs(size.Y * MathF.Cos(theta)) + MathF.Abs(size.X * MathF.Sin(theta));
        material.SetTexture(GradientTexId, _texture);
        material.SetFloat(RotationId, theta);
        material.SetVector(SpriteBoundsId, new Vector4(-length / 2, 1, length, 1));
    }

    /// <summary>After an edit of the fields.</summary>
    public void OnValidate() => ApplyGradientToMaterial();

    protected override void Start() => ApplyGradientToMaterial();

    protected override void OnDestroy()
    {
        if (_texture is not null)
        {
            Destroy(_texture);
            _texture = null;
        }
    }

    private void Bake(ColorGradient g)
    {
        var width = Math.Clamp(textureWidth, 1, 8192);
        if (_texture is { } old && old.Width != width)
        {
            Destroy(old);
            _texture = null;
        }

        var texture = _texture ??= Texture.Create("Sprite gradient", width, 1);
        for (var i = 0; i < width; i++)
        {
            // A single pixel shows the gradient's start rather than dividing by zero.
            texture.SetPixel(i, 0, g.Evaluate(width == 1 ? 0 : i / (float)(width - 1)));
        }

        texture.Apply();
    }
}
