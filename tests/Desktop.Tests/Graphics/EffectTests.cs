/*
 * Draws small textures through the built-in and custom effects on the real device and compares the
 * pixels read back. Each test does its GL work inside the fixture's Run and returns plain arrays,
 * so the assertions run on the test's own thread. The drawing follows one order: bind the target,
 * fit the effect to the device where one is used, draw the batch, unbind, then read. Solid makes
 * the input textures, Read fetches the result and AssertNear compares with a small tolerance.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Playhost.Desktop.Graphics;

namespace Desktop.Tests.Graphics;

[Collection(GpuCollection.Name)]
public sealed class EffectTests(GpuFixture gpu)
{
    [Fact]
    public void Full_screen_pass_transforms_every_pixel_between_targets()
    {
        var pixels = gpu.Run(device =>
        {
            using var source = Solid(device, 8, 8, new Color(100, 50, 200, 255));
            using var target = new RenderTarget2D(device, 8, 8);
            using var effect = ShaderEffect.Load(device, BuiltInEffects.ColorTransform);
            effect["Multiply"].SetValue(new Vector4(0.5f, 2f, 1f, 1f));
            effect["Add"].SetValue(new Vector4(0.1f, 0f, -0.5f, 0f));
            device.SetRenderTarget(target);
            // Called after the target is bound, so that the effect is fitted to the 8 by 8 target
            // and not to the back buffer.
            effect.FitTo(device);
            using var batch = new SpriteBatch(device);
            batch.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, null, null, effect.Effect);
            batch.Draw(source, new Rectangle(0, 0, 8, 8), Color.White);
            batch.End();
            device.SetRenderTarget(null);
            return Read(target);
        });

        // Each channel is multiplied, then added to on a 0 to 1 scale: red 100 * 0.5 + 25.5 =
        // 75.5, green 50 * 2 = 100, blue 200 - 127.5 = 72.5, and alpha stays 255.
        Assert.All(pixels, p => AssertNear(new Color(76, 100, 72, 255), p));
    }

    [Fact]
    public void Two_targets_at_once_keep_values_above_one_on_the_half_float_target()
    {
        var (bright, inverse) = gpu.Run(device =>
        {
            using var source = Solid(device, 4, 4, new Color(255, 128, 0, 255));
            // A half-float target can store 3.0, where an ordinary colour target would clamp it to
            // 1.
            using var hdr = new RenderTarget2D(device, 4, 4, false, SurfaceFormat.HalfVector4, DepthFormat.None);
            using var plain = new RenderTarget2D(device, 4, 4);
            using var effect = ShaderEffect.Load(device, BuiltInEffects.SplitTargets);
            effect["Gain"].SetValue(3f);
            device.SetRenderTargets(hdr, plain);
            effect.FitTo(device);
            using var batch = new SpriteBatch(device);
            batch.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, null, null, effect.Effect);
            batch.Draw(source, new Rectangle(0, 0, 4, 4), Color.White);
            batch.End();
            device.SetRenderTarget(null);
            // Read fetches Color values, which do not match this format, so the 4 * 4 half-float
            // pixels are fetched here and widened to Vector4.
            var halves = new Microsoft.Xna.Framework.Graphics.PackedVector.HalfVector4[16];
            hdr.GetData(halves);
            return (halves.Select(h => h.ToVector4()).ToArray(), Read(plain));
        });

        Assert.All(bright, v =>
        {
            Assert.Equal(3f, v.X, 0.02f);
            // The input green is 128 / 255, about 0.502, so a gain of 3 gives about 1.506; alpha
            // is not scaled.
            Assert.Equal(3f * 128 / 255, v.Y, 0.02f);
            Assert.Equal(0f, v.Z, 0.01f);
            Assert.Equal(1f, v.W, 0.01f);
        });
        // The second target holds the inverted source without the gain: 255 - 255 = 0, 255 - 128 =
        // 127 and 255 - 0 = 255, with alpha kept.
        Assert.All(inverse, p => AssertNear(new Color(0, 127, 255, 255), p));
    }

    [Fact]
    public void Multisampled_target_resolves_a_smoothed_edge()
    {
        var (multi, single) = gpu.Run(device =>
        {
            using var white = Solid(device, 1, 1, Color.White);
            // Draws the same scene with a given sample count; zero turns multisampling off and
            // serves as the control.
            Color[] Draw(int samples)
            {
                using var target = new RenderTarget2D(device, 32, 32, false, SurfaceFormat.Color, DepthFormat.None, samples,
                    RenderTargetUsage.DiscardContents);
                device.SetRenderTarget(target);
                device.Clear(Color.Black);
                using var batch = new SpriteBatch(device);
                batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque);
                // A square turned 30 degrees: its edges cross pixels at every angle.
                batch.Draw(white, new Vector2(16, 16), null, Color.White, MathHelper.ToRadians(30), new Vector2(0.5f),
                    14f, SpriteEffects.None, 0);
                batch.End();
                // Unbinding resolves the samples into the texture that Read fetches, so it has to
                // come first.
                device.SetRenderTarget(null);
                return Read(target);
            }

            return (Draw(4), Draw(0));
        });

        // Counts greys from 21 to 234. Without multisampling a pixel is either covered or not, so
        // the control must have none.
        static int Partial(Color[] pixels) => pixels.Count(p => p.R is > 20 and < 235);
        Assert.Equal(0, Partial(single));
        Assert.True(Partial(multi) > 20, $"only {Partial(multi)} edge pixels between black and white");
        // Pixels lie row by row, so this index is row 16, column 16, inside the square; index 0 is
        // a corner it never reaches.
        AssertNear(Color.White, multi[16 * 32 + 16]);
        AssertNear(Color.Black, multi[0]);
    }

    [Fact]
    public void Rounded_mask_inside_a_sprite_batch_clears_the_corners_only()
    {
        var pixels = gpu.Run(device =>
        {
            using var white = Solid(device, 1, 1, Color.White);
            using var target = new RenderTarget2D(device, 40, 20);
            using var effect = ShaderEffect.Load(device, BuiltInEffects.RoundedMask);
            effect["Size"].SetValue(new Vector2(40, 20));
            effect["Radius"].SetValue(8f);
            device.SetRenderTarget(target);
            device.Clear(Color.Transparent);
            effect.FitTo(device);
            using var batch = new SpriteBatch(device);
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, null, null, effect.Effect);
            batch.Draw(white, new Rectangle(0, 0, 40, 20), new Color(255, 0, 0, 255));
            batch.End();
            device.SetRenderTarget(null);
            return Read(target);
        });

        Color At(int x, int y) => pixels[y * 40 + x];
        // The arc's centre is (8, 8). The middle of pixel (1, 1) lies 6.5 away on both axes, about
        // 9.2 in all, which is outside the radius of 8.
        foreach (var (x, y) in new[] { (0, 0), (39, 0), (0, 19), (39, 19), (1, 1) })
        {
            AssertNear(Color.Transparent, At(x, y));
        }

        // Edge pixels between the corners must keep full colour, and (8, 2) lies just where the
        // top left corner ends.
        foreach (var (x, y) in new[] { (20, 10), (20, 0), (0, 10), (39, 10), (8, 2) })
        {
            AssertNear(Color.Red, At(x, y));
        }

        // Anti-aliased rim: a pixel on the arc is partly covered.
        Assert.InRange(At(2, 2).A, 1, 254);
    }

    /// <summary>
    /// The sources fail in different ways: an undeclared name, a missing semicolon and a sampler
    /// that was never declared.
    /// </summary>
    [Theory]
    [InlineData("void main() { gl_FragColor = undefinedThing; }")]
    [InlineData("void main() { gl_FragColor = vec4(1.0) }")]
    [InlineData("void main() { gl_FragColor = texture2D(Missing, vTexCoord0.xy); }")]
    public void Broken_shader_fails_on_load_with_the_effect_name(string source)
    {
        // The exception is recorded on the GL thread and returned as a value, so its exact type
        // can be checked here.
        var error = gpu.Run(device => Record.Exception(() => ShaderEffect.Load(device, new EffectDefinition("Broken", source))));

        var compile = Assert.IsType<ShaderCompileException>(error);
        Assert.Contains("'Broken'", compile.Message);

        // The device still draws afterwards.
        var after = gpu.Run(device =>
        {
            using var target = new RenderTarget2D(device, 2, 2);
            device.SetRenderTarget(target);
            device.Clear(Color.Blue);
            device.SetRenderTarget(null);
            return Read(target);
        });
        Assert.All(after, p => AssertNear(Color.Blue, p));
    }

    [Fact]
    public void Effects_differing_only_in_code_are_not_mixed_up_by_the_device_cache()
    {
        var (red, green) = gpu.Run(device =>
        {
            Color Fill(string color)
            {
                // Both effects are called "Fill" and differ in their code alone; a cache keyed on
                // the name would paint the second one red.
                using var effect = ShaderEffect.Load(device, new EffectDefinition("Fill", $"void main() {{ gl_FragColor = {color}; }}"));
                using var white = Solid(device, 1, 1, Color.White);
                using var target = new RenderTarget2D(device, 1, 1);
                device.SetRenderTarget(target);
                effect.FitTo(device);
                using var batch = new SpriteBatch(device);
                batch.Begin(SpriteSortMode.Immediate, BlendState.Opaque, null, null, null, effect.Effect);
                batch.Draw(white, new Rectangle(0, 0, 1, 1), Color.White);
                batch.End();
                device.SetRenderTarget(null);
                return Read(target)[0];
            }

            return (Fill("vec4(1.0, 0.0, 0.0, 1.0)"), Fill("vec4(0.0, 1.0, 0.0, 1.0)"));
        });

        AssertNear(Color.Red, red);
        // Color.Green has a green value of 128, so full green is spelled out.
        AssertNear(new Color(0, 255, 0, 255), green);
    }

    private static Texture2D Solid(GraphicsDevice device, int width, int height, Color color)
    {
        var texture = new Texture2D(device, width, height);
        texture.SetData(Enumerable.Repeat(color, width * height).ToArray());
        return texture;
    }

    /// <summary>
    /// Fits targets with four-byte Color pixels and returns them row by row, so pixel (x, y) is at
    /// y * width + x. It must run on the GL thread, after the target is unbound.
    /// </summary>
    private static Color[] Read(RenderTarget2D target)
    {
        var data = new Color[target.Width * target.Height];
        target.GetData(data);
        return data;
    }

    /// <summary>
    /// The tolerance applies to each channel and absorbs rounding, such as 72.5 being stored as 72
    /// or 73.
    /// </summary>
    private static void AssertNear(Color expected, Color actual, int tolerance = 2)
    {
        Assert.True(
            Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
