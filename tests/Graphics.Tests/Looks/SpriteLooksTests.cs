/*
 * Checks the UI effect player and the sprite gradient by building small scenes in code and reading
 * back times, transforms, materials and pixels. xUnit makes a new instance of the class for each
 * test case, so each one gets its own StageScene, and Dispose ends it afterwards. One helper sets
 * up an effect on an inactive object and then activates it; the other bakes a black to white
 * gradient onto a sprite. The effect tests move time by hand with Play, Step and Stop, so their
 * results depend on the step sizes and not on a clock.
 */
using Playhost;
using QorEffects.UI;

namespace Graphics.Tests.Looks;

public sealed class SpriteLooksTests : IDisposable
{
    private readonly StageScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static (UiEffectsSystem Fx, Image Image) UiImage(Action<UiEffectsSystem> setUp)
    {
        var canvas = Canvas.Create("canvas");
        var rect = RectTransform.Create("badge", canvas.SceneObject.Transform);
        // The components are added and set up while the object is inactive, so the effect has its
        // settings before it first becomes active.
        rect.SceneObject.SetActive(false);
        var image = rect.SceneObject.AddComponent<Image>();
        var fx = rect.SceneObject.AddComponent<UiEffectsSystem>();
        setUp(fx);
        rect.SceneObject.SetActive(true);
        return (fx, image);
    }

    /// <summary>
    /// Seven steps of 0.25 add up to 1.75, yet time stops at 1.25: the step that passes the end at
    /// 1 still counts and the later ones are ignored. The scale reads 2 because the curve holds its
    /// last value beyond its last key.
    /// </summary>
    [Fact]
    public void A_finished_pass_holds_until_stopped_and_the_next_play_starts_from_zero()
    {
        var (fx, _) = UiImage(f => (f.ScaleByTime, f.ScaleCurve) = (true, AnimationCurve.Linear(0, 1, 1, 2)));
        fx.Play();
        // The last evaluation of a pass lies one frame past its end.
        for (var i = 0; i < 7; i++)
        {
            fx.Step(0.25f);
        }

        Assert.Equal(1.25f, fx.CurrentTime);
        Assert.Equal(2f, fx.SceneObject.Transform.LocalScale.X, 4);
        // Play on a finished pass that has not been stopped changes nothing; it takes Stop to put
        // time back to 0 and the scale back to 1.
        fx.Play();
        Assert.Equal(1.25f, fx.CurrentTime);

        fx.Stop();
        Assert.Equal((0f, 1f), (fx.CurrentTime, fx.SceneObject.Transform.LocalScale.X));
        fx.Play();
        fx.Step(0.25f);
        // One step from 0 lands on 0.25, where the curve from 1 to 2 gives 1.25. Had time gone on
        // from the old 1.25, the scale would still be 2.
        Assert.Equal(1.25f, fx.SceneObject.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_looping_pass_wraps_and_one_of_no_length_shows_its_end()
    {
        var (loop, _) = UiImage(f => (f.Loop, f.OffsetByTime, f.Offset, f.OffsetValueCurve) = (true, true, new Vector3(10, 0, 0), AnimationCurve.Linear(0, 0, 1, 1)));
        loop.Play();
        loop.Step(0.75f);
        loop.Step(0.5f);
        loop.Step(0.5f);
        // The steps add up to 1.75; less one pass of length 1 that leaves 0.75, and the offset is
        // 10 * 0.75 = 7.5.
        Assert.Equal(0.75f, loop.CurrentTime, 4);
        Assert.Equal(7.5f, loop.SceneObject.Transform.LocalPosition.X, 3);

        // With a duration of 0 there is no length to divide the time by, so the curve's end value
        // of 90 degrees is expected while time stays at 0.
        var (instant, _) = UiImage(f => (f.Duration, f.RotateByTime, f.RotationCurve) = (0, true, AnimationCurve.Linear(0, 0, 1, 90)));
        instant.Play();
        instant.Step(0.5f);
        instant.Step(0.5f);
        Assert.Equal(0f, instant.CurrentTime);
        Assert.Equal(Quaternion.Euler(0, 0, 90), instant.SceneObject.Transform.LocalRotation);
    }

    [Fact]
    public void Only_colour_alpha_or_a_sheet_draw_with_a_private_material()
    {
        // Scaling acts on the transform alone, so the image keeps the shared default material and
        // no private one is made.
        var (moving, movingImage) = UiImage(f => f.ScaleByTime = true);
        Assert.Null(moving.PrivateMaterial);
        Assert.Same(Material.Default, movingImage.MaterialForRendering);

        // The stencil, colour mask and clip keyword of the image's own material have to reach the
        // private one, or an image with an effect would ignore the mask it sits under.
        var masked = new Material(BuiltInShaderDefinitions.UiEffects);
        masked.SetInt("_Stencil", 3);
        masked.SetInt("_StencilComp", 3);
        masked.SetInt("_ColorMask", 7);
        masked.EnableKeyword("UNITY_UI_CLIP_RECT");
        var (fading, fadingImage) = UiImage(f => (f.AlphaByTime, f.AlphaCurve, f.Animate, f.AnimationColumns, f.AnimationRows) =
            (true, AnimationCurve.Linear(0, 1, 1, 0), true, 4, 2));
        fadingImage.Material = masked;

        var drawn = fadingImage.MaterialForRendering;
        Assert.Same(fading.PrivateMaterial, drawn);
        Assert.Equal((3, 3, 7), (drawn.GetInt("_Stencil"), drawn.GetInt("_StencilComp"), drawn.GetInt("_ColorMask")));
        Assert.True(drawn.IsKeywordEnabled("UNITY_UI_CLIP_RECT") && drawn.IsKeywordEnabled(UiEffectsSystem.TextureSheetAnimationKeyword));
        // Four columns and two rows, followed by the size of one cell as a share of the sheet: 1 /
        // 4 and 1 / 2.
        Assert.Equal(new Vector4(4, 2, 0.25f, 0.5f), drawn.GetVector(UiEffectsSystem.AnimationParamsId));

        fading.Play();
        fading.Step(0.25f);
        // The material was fetched before Play, so this also shows that the effect updates the
        // same instance in place. The alpha curve falls from 1 to 0 and gives 0.75 at 0.25.
        Assert.Equal(0.75f, drawn.GetColor(UiEffectsSystem.ColorId).A, 4);

        PlayhostObject.Destroy(fading);
        // The private material belongs to the effect and goes with it; the image then draws with
        // its own material again.
        Assert.True(drawn.IsDestroyed);
        Assert.Same(masked, fadingImage.MaterialForRendering);
    }

    /// <summary>
    /// The gradient runs from black to white, so the red channel of a pixel is its position along
    /// the gradient.
    /// </summary>
    private static global::SpriteGradient.SpriteGradient Gradient(int width, float angle, Vector2 size)
    {
        var o = new SceneObject("sprite");
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(Texture.Generate("white", 4, 4, static (_, _) => Color.White));
        sprite.Size = size;
        sprite.Material = new Material(BuiltInShaderDefinitions.GradientSprite);
        var g = o.AddComponent<global::SpriteGradient.SpriteGradient>();
        (g.gradient, g.textureWidth, g.rotationAngle) = (new ColorGradient((Color.Black, 0), (Color.White, 1)), width, angle);
        g.ApplyGradientToMaterial();
        return g;
    }

    [Fact]
    public void The_gradient_is_baked_at_steps_of_one_over_width_less_one_into_one_kept_texture()
    {
        var g = Gradient(64, 0, new Vector2(1, 1));
        var texture = g.GradientTexture!;
        Assert.Equal((64, 1), (texture.Width, texture.Height));
        // Pixel i of 64 takes the gradient at i / 63, so the first and last pixels fall exactly on
        // its two ends; pixel 31 is about 0.49.
        foreach (var i in new[] { 0, 1, 31, 63 })
        {
            Assert.Equal(i / 63f, texture.GetPixel(i, 0).R, 2);
        }

        g.ApplyGradientToMaterial();
        Assert.Same(texture, g.GradientTexture);

        // A new width replaces the texture and destroys the old one. At width 1 the step of 1 /
        // (width - 1) has no value, and the only pixel is expected to hold the start of the
        // gradient, black.
        g.textureWidth = 1;
        g.ApplyGradientToMaterial();
        Assert.True(texture.IsDestroyed);
        Assert.Equal(0f, g.GradientTexture!.GetPixel(0, 0).R);

        var last = g.GradientTexture;
        PlayhostObject.Destroy(g);
        Assert.True(last.IsDestroyed);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(90, 2)]
    public void The_length_along_the_gradient_is_the_height_at_zero_and_the_width_at_ninety(float angle, float length)
    {
        var g = Gradient(8, angle, new Vector2(2, 3));
        var bounds = g.SceneObject.GetComponent<SpriteRenderer>()!.Material!.GetVector(global::SpriteGradient.SpriteGradient.SpriteBoundsId);
        // X is the start of the gradient measured from the sprite's centre and Z its length. For
        // the size 2 by 3, angle 0 gives -1.5 and 3, and angle 90 gives -1 and 2.
        Assert.Equal(-length / 2, bounds.X, 4);
        Assert.Equal(length, bounds.Z, 4);
    }
}
