/*
 * Draws a lit cube with effects from the effect database and judges them by one pixel. Both tests
 * go through Centre, which builds a camera, a sun and the cube, starts an effect, steps it by a
 * set time, draws a frame and returns the middle pixel. Each test takes the plain cube's colour
 * first and sets the other colours beside it, so the lighting needs no fixed expected value.
 */
using Desktop.Tests;
using Playhost;
using TQ.SurfaceEffects;
using Database = Vantor.Battle.Effects.EffectDatabase;
using XColor = Microsoft.Xna.Framework.Color;

namespace Game.Tests;

/// <summary>The shipped surface effects on a lit cube, drawn through the shipped pipeline.</summary>
[Collection(GpuCollection.Name)]
public sealed class SurfaceEffectFrameTests(GpuFixture gpu) : IDisposable
{
    private const int W = GpuFixture.Width;
    private const int H = GpuFixture.Height;

    private readonly GpuFixture.GpuHost _host = gpu.NewHost();

    public void Dispose() => _host.Dispose();

    /// <summary>The cube's centre after the effect is started and the manager stepped by <paramref name="seconds"/>.</summary>
    private XColor Centre(Action<SurfaceEffectsManager>? start, float seconds) => gpu.Run(_ =>
    {
        ShippedPipeline.Use(_host);
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 0, -4);
        var view = camera.AddComponent<Camera>();
        (view.Orthographic, view.FieldOfView, view.BackgroundColor) = (false, 50, new Color(0.05f, 0.05f, 0.3f, 1));
        var sun = new SceneObject("sun").AddComponent<Light>();
        (sun.Type, sun.Intensity) = (LightType.Directional, 1);
        sun.SceneObject.Transform.Rotation = Quaternion.Euler(20, 20, 0);
        var material = new Material(BuiltInShaderDefinitions.Lit);
        material.SetColor("_BaseColor", new Color(0.6f, 0.15f, 0.1f, 1));
        var cube = Primitives.Create(PrimitiveType.Cube, "unit", material);
        // The cube is inactive while its components are added, so both flags are off before it is
        // activated and the explicit Initialize and ForceUpdate calls drive the effects.
        cube.SceneObject.SetActive(false);
        var effects = cube.SceneObject.AddComponent<SurfaceEffectsRenderer>();
        var manager = cube.SceneObject.AddComponent<SurfaceEffectsManager>();
        (manager.AutoInitialize, manager.AutoUpdate) = (false, false);
        cube.SceneObject.SetActive(true);
        effects.Initialize([cube], true);
        manager.Initialize(Resources.Load<Database>(Database.ResourcePath), effects);
        // Without a start action no effect runs and the seconds go unused.
        if (start is not null)
        {
            start(manager);
            manager.ForceUpdate(seconds);
        }

        HostFrame.Run(0.016f);
        // The pixels lie row by row: H / 2 * W is the start of the middle row, W / 2 the step to
        // its middle.
        return gpu.ReadFrame(W, H)[H / 2 * W + W / 2];
    });

    [Fact]
    public void The_hit_flash_whitens_the_cube_at_its_peak_and_is_gone_once_played()
    {
        var plain = Centre(null, 0);
        // A quarter of 0.15 s: the flash is read 0.0375 s after its start.
        var peak = Centre(m => m.PlayEffect("HitFlash"), 0.15f * 0.25f);
        // The action steps 0.2 s itself and Centre adds 0.1 s, so 0.3 s have passed.
        var after = Centre(m =>
        {
            m.PlayEffect("HitFlash");
            m.ForceUpdate(0.2f);
        }, 0.1f);

        Assert.True(peak.G > plain.G + 100 && peak.B > plain.B + 100, $"at its peak {peak}, plain {plain}");
        Assert.True(Math.Abs(after.R - plain.R) <= 3 && Math.Abs(after.G - plain.G) <= 3, $"played out {after}, plain {plain}");
    }

    [Fact]
    public void The_dissolve_eats_the_cube_away_to_the_background_and_gives_it_back_when_disabled()
    {
        var plain = Centre(null, 0);
        var gone = Centre(m => m.EnableEffect("Dissolve"), 1);
        // One second dissolves the cube; once disabled, the effect gets 0.3 s here and 0.3 s from
        // Centre to fade back.
        var back = Centre(m =>
        {
            m.EnableEffect("Dissolve");
            m.ForceUpdate(1);
            m.DisableEffect("Dissolve");
            m.ForceUpdate(0.3f);
        }, 0.3f);

        // The background is mostly blue and the cube mostly red, so the channel that leads tells
        // which of them the pixel shows.
        Assert.True(gone.B > gone.R + 40 && plain.R > plain.B + 40, $"dissolved {gone}, plain {plain}");
        Assert.True(Math.Abs(back.R - plain.R) <= 3 && Math.Abs(back.B - plain.B) <= 3, $"given back {back}, plain {plain}");
    }
}
