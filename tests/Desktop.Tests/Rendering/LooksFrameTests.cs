/*
 * Checks two looks by probing single pixels of frames drawn from small scenes: a silhouette seen
 * through a pillar, and a colour effect on a canvas image. Each test builds its scene and takes
 * its probes inside _gpu.Run, then asserts on the returned colours outside it. The first compares
 * places within one frame, the second compares three frames around playing and stopping the
 * effect.
 */
using Playhost;
using QorRender;
using QorEffects.UI;
using Vantor.Graphics;
using static Desktop.Tests.Rendering.PipelineScenes;
using PrimitiveType = Playhost.PrimitiveType;

namespace Desktop.Tests.Rendering;

/// <summary>Looks drawn by the desktop host and read back: a unit's silhouette through what hides it, a user-interface effect.</summary>
[Collection(GpuCollection.Name)]
public sealed class LooksFrameTests : IDisposable
{
    private readonly GpuFixture _gpu;
    private readonly GpuFixture.GpuHost _host;

    public LooksFrameTests(GpuFixture gpu)
    {
        _gpu = gpu;
        _host = gpu.NewHost();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_unit_behind_a_pillar_shows_its_team_colour_through_it()
    {
        var (hidden, pillarOnly, open) = _gpu.Run(_ =>
        {
            var camera = Camera(new Vector3(0, 1, -6), Vector3.Zero);
            camera.BackgroundColor = Color.Black;
            var pillar = Shape(PrimitiveType.Cube, new Vector3(0, 1, 0), 1, new Color(0.5f, 0.5f, 0.5f, 1));
            // The pillar now spans y from -1 to 3 and its front face lies at z = -0.25, which is
            // where the first two probes are placed.
            pillar.SceneObject.Transform.LocalScale = new Vector3(1, 4, 0.5f);
            var unit = Shape(PrimitiveType.Sphere, new Vector3(0, 0.5f, 3), 1, Color.White);
            var cube = Primitives.Create(PrimitiveType.Cube, "silhouette", new Material(BuiltInShaderDefinitions.Silhouette));
            cube.SceneObject.Transform.SetParent(unit.SceneObject.Transform);
            cube.SceneObject.Transform.LocalPosition = Vector3.Zero;
            // At 1.6 a side the cube ends at y = 1.3. The line of sight through the pillar probe
            // at y = 2.6 is at about y = 3.5 when it reaches the unit's depth, so it passes above
            // the cube and shows plain pillar.
            cube.SceneObject.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
            var settings = unit.SceneObject.AddComponent<SilhouetteEffectSettings>();
            settings.CubeRenderer = cube;
            settings.Color = SilhouetteEffectSettings.SilhouetteColor.Enemy;
            Light(LightType.Directional, new Vector3(0, 5, 0), new Vector3(30, 20, 0), Color.White, 1);
            RenderSettings.AmbientLight = new Color(0.3f, 0.3f, 0.3f, 1);
            // The units' stencil masks are drawn by a pass of their own once the opaques are down.
            var masks = DataAsset.CreateInstance<PassAsset>();
            (masks.ShaderTag, masks.RenderEvent, masks.QueueBegin, masks.QueueEnd) = (BuiltInShaderDefinitions.StencilMaskPass, RenderEvent.AfterOpaque, 2000, 2500);
            var frame = FrameScenes.Frame(_gpu, Pipeline(c => (c.RenderPasses, c.PassAssets) = (true, [masks])));
            // Where the pillar hides the unit, where it hides nothing, and where the silhouette cube meets open sky.
            return (FrameScenes.At(frame, camera, new Vector3(0, 0.5f, -0.25f)), FrameScenes.At(frame, camera, new Vector3(0, 2.6f, -0.25f)),
                FrameScenes.At(frame, camera, new Vector3(0.75f, 1.2f, 3)));
        });

        // Both probes lie on the same pillar face, so its own shade cancels out: red must rise by
        // more than 40 while green gains less than 10.
        Assert.True(hidden.R > pillarOnly.R + 40 && hidden.G < pillarOnly.G + 10, $"the pillar over the unit {hidden}, elsewhere {pillarOnly}");
        Assert.True(open.R + open.G + open.B < 30, $"the silhouette cube outside the unit {open}");
    }

    // A white image whose effect fades it from red to blue over a second: a quarter of the way it is mostly red.
    [Fact]
    public void A_user_interface_effect_tints_its_image_through_its_own_material()
    {
        var (before, during, after) = _gpu.Run(_ =>
        {
            _host.Renew();
            var canvas = Canvas.Create("hud");
            var rect = TestScenes.Rect("badge", canvas, Vector2.Zero, Vector2.Zero, new Vector2(20, 20));
            // The object stays inactive until its image, sprite and gradient are set, so the
            // components first become active with their setup complete.
            rect.SceneObject.SetActive(false);
            var image = rect.SceneObject.AddComponent<Image>();
            image.Sprite = Sprite.Create(Texture.Generate("white", 2, 2, static (_, _) => Color.White));
            var fx = rect.SceneObject.AddComponent<UiEffectsSystem>();
            (fx.ColorByTime, fx.ColorGradient) = (true, new ColorGradient((Color.Red, 0), (Color.Blue, 1)));
            rect.SceneObject.SetActive(true);
            Microsoft.Xna.Framework.Color Probe()
            {
                // A time step of zero keeps the probe itself from moving the effect on; the time
                // that counts comes from fx.Step.
                HostFrame.Run(0);
                // Rows count from the top, so this is five pixels in from the left and five up
                // from the bottom, inside the 20 by 20 badge in the corner.
                return FrameScenes.At(_gpu.ReadFrame(GpuFixture.Width, GpuFixture.Height), 5, GpuFixture.Height - 5);
            }

            var white = Probe();
            fx.Play();
            fx.Step(0.25f);
            var quarter = Probe();
            fx.Stop();
            // Tuple elements are evaluated from left to right, and this last probe runs after
            // Stop.
            return (white, quarter, Probe());
        });

        Assert.True(before.R > 240 && before.G > 240 && before.B > 240, $"before playing {before}");
        // An even mix at 0.25 is about 191 red and 64 blue, so the limits of 150 and 30 leave room
        // for rounding and blending.
        Assert.True(during.R > 150 && during.G < 30 && during.B > 30 && during.B < during.R, $"a quarter of the way {during}");
        // Green alone is enough here, since neither end of the gradient has any.
        Assert.True(after.G > 240, $"after stopping {after}");
    }
}
