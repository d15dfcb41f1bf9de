/*
 * Renders small scenes with shadow-casting lights and compares floor pixels expected in shadow
 * with others expected in the open. The tests build camera, floor, caster and light inside the
 * fixture's Run, put a ShadowPreset on the pipeline asset and let FrameScenes draw the frame.
 * Probes are given as world points, which FrameScenes projects through the camera to find the
 * pixel. FrameScenes also serves other frame tests and sets the global pipeline asset, so it
 * replaces whichever pipeline was in use before.
 */
using Playhost;
using Playhost.Rendering;
using QorRender;
using static Desktop.Tests.Rendering.PipelineScenes;
using PrimitiveType = Playhost.PrimitiveType;
using XColor = Microsoft.Xna.Framework.Color;

namespace Desktop.Tests.Rendering;

/// <summary>Shadows of the main light's cascades and of point and spot lights, drawn by the desktop host and read back.</summary>
[Collection(GpuCollection.Name)]
public sealed class ShadowFrameTests : IDisposable
{
    private const int W = GpuFixture.Width;
    private const int H = GpuFixture.Height;
    private readonly GpuFixture _gpu;
    private readonly GpuFixture.GpuHost _host;

    public ShadowFrameTests(GpuFixture gpu)
    {
        _gpu = gpu;
        _host = gpu.NewHost();
    }

    public void Dispose() => _host.Dispose();

    // From behind the cube and above: its shadow falls towards the camera.
    private static readonly Vector3 SunAngles = new(40, 200, 0);

    /// <summary>
    /// The change runs last and so overrides these defaults. A test that relies on the distance
    /// limit of 20, as the cascade test does for its border, must be adjusted along with it.
    /// </summary>
    private static ShadowPreset Preset(Action<ShadowPreset>? change = null)
    {
        var preset = DataAsset.CreateInstance<ShadowPreset>();
        preset.DistanceLimit = 20;
        preset.CascadeSize = CascadeSize._1024;
        change?.Invoke(preset);
        return preset;
    }

    // Where the ray from a point along a direction meets the floor.
    private static Vector3 OnFloor(Vector3 from, Vector3 direction) => from + direction * (-from.Y / direction.Y);

    private static (Camera Camera, MeshRenderer Cube, Light Sun) CubeUnderSun(float strength)
    {
        var camera = Camera(new Vector3(0, 4, -6), new Vector3(30, 0, 0));
        var floor = Shape(PrimitiveType.Plane, Vector3.Zero, 1, new Color(0.7f, 0.7f, 0.7f, 1));
        floor.SceneObject.Transform.LocalScale = new Vector3(2, 1, 2);
        // With its centre at 0.5 and a size of 1 the cube stands exactly on the floor, so its
        // shadow starts at its foot without a gap.
        var cube = Shape(PrimitiveType.Cube, new Vector3(0, 0.5f, 0), 1, new Color(0.8f, 0.3f, 0.2f, 1));
        var sun = Light(LightType.Directional, new Vector3(0, 5, 0), SunAngles, Color.White, 1);
        sun.Shadows = LightShadows.Hard;
        sun.ShadowStrength = strength;
        RenderSettings.AmbientLight = new Color(0.25f, 0.25f, 0.25f, 1);
        return (camera, cube, sun);
    }

    [Fact]
    public void A_cubes_shadow_darkens_the_floor_by_the_shadow_strength()
    {
        // In linear light the shadow takes strength × the sun's share from the lit floor.
        var (lit, full, partial) = _gpu.Run(_ =>
        {
            (float Lit, float Shadowed) Measure(float strength)
            {
                // Measure runs twice in one Run call, so the host is renewed before the second
                // cube and sun are built.
                _host.Renew();
                var (camera, cube, sun) = CubeUnderSun(strength);
                var forward = sun.SceneObject.Transform.Forward;
                var frame = FrameScenes.Frame(_gpu, Pipeline(c => c.ShadowPreset = Preset()));
                // The start point lies inside the cube, so the sunray through it is blocked. Sun
                // angles of 40 and 200 give a direction of about (-0.26, -0.64, -0.72), which
                // meets the floor near (-0.37, 0, -1.31), in front of the cube and in the camera's
                // view.
                var shadowed = FrameScenes.At(frame, camera, OnFloor(new Vector3(0, 0.9f, -0.3f), forward));
                var open = FrameScenes.At(frame, camera, new Vector3(1.8f, 0, -1.2f));
                return (FrameScenes.Linear(open), FrameScenes.Linear(shadowed));
            }

            var strong = Measure(1);
            var weak = Measure(0.6f);
            return (strong.Lit, strong.Shadowed, weak.Shadowed);
        });

        // Also keeps the divisor of the next check well above zero.
        Assert.True(lit > full * 1.5f, $"lit {lit}, fully shadowed {full}");
        // The quotient is the part of the sun's light that was taken away; the ambient share
        // cancels out. With lit 0.6, full 0.2 and partial 0.36 it is 0.24 / 0.4 = 0.6, the
        // strength passed in.
        Assert.InRange((lit - partial) / (lit - full), 0.5f, 0.7f);
    }

    [Fact]
    public void The_floor_shows_no_seam_where_one_cascade_gives_way_to_the_next()
    {
        var (samples, wallNear, wallFar, open) = _gpu.Run(_ =>
        {
            var camera = Camera(new Vector3(0, 2.5f, -4), new Vector3(14, 0, 0));
            var floor = Shape(PrimitiveType.Plane, new Vector3(0, 0, 6), 1, new Color(0.7f, 0.7f, 0.7f, 1));
            floor.SceneObject.Transform.LocalScale = new Vector3(3, 1, 3);
            // A long low wall along z, its shadow a strip beside it from near to far.
            var wall = Shape(PrimitiveType.Cube, new Vector3(1.2f, 0.4f, 6), 1, Color.White);
            // The wall spans z from -6 to 18 and is 0.8 high. The sun falls at 45° towards -x, so
            // the shadow reaches 0.8 units from the wall's near side at x = 1.05, to x = 0.25.
            // Probes at x = 0.6 lie inside it, those at x = -1 in the open.
            wall.SceneObject.Transform.LocalScale = new Vector3(0.3f, 0.8f, 24);
            var sun = Light(LightType.Directional, new Vector3(0, 5, 0), new Vector3(45, -90, 0), Color.White, 1);
            sun.Shadows = LightShadows.Hard;
            RenderSettings.AmbientLight = new Color(0.25f, 0.25f, 0.25f, 1);
            var frame = FrameScenes.Frame(_gpu, Pipeline(c => c.ShadowPreset = Preset(p =>
            {
                p.CascadeCount = 2;
                p.CascadeRatio1 = 0.25f;
            })));
            var line = new List<int>();
            // Takes 44 samples of lit floor, z from 0 to 10.75, in a line that crosses the cascade
            // border.
            for (var z = 0f; z < 11; z += 0.25f)
            {
                line.Add(Brightness(FrameScenes.At(frame, camera, new Vector3(-1, 0, z))));
            }

            // The border lies near 0.25 × 20 = 5 units from the camera, at z about 1.
            return (line, FrameScenes.At(frame, camera, new Vector3(0.6f, 0, 0.3f)), FrameScenes.At(frame, camera, new Vector3(0.6f, 0, 6)),
                FrameScenes.At(frame, camera, new Vector3(-1, 0, 6)));
        });

        for (var i = 1; i < samples.Count; i++)
        {
            // Neighbours are compared, not ends, so a gradual change along the floor passes and
            // only a sudden jump fails.
            Assert.True(Math.Abs(samples[i] - samples[i - 1]) <= 12, $"a step of {samples[i - 1]} to {samples[i]} at sample {i}: {string.Join(' ', samples)}");
        }

        Assert.True(Brightness(wallNear) < Brightness(open) - 60 && Brightness(wallFar) < Brightness(open) - 60,
            $"the wall's shadow near {wallNear} and far {wallFar}, the open floor {open}");
        // The far probe lies well beyond the border, so this ties the shadow's darkness in one
        // cascade to that in the other.
        Assert.True(Math.Abs(Brightness(wallNear) - Brightness(wallFar)) <= 24, $"near {wallNear}, far {wallFar}");
    }

    [Theory]
    [InlineData(LightType.Spot)]
    [InlineData(LightType.Point)]
    public void A_lamp_behind_the_cube_throws_its_shadow_towards_the_camera(LightType type)
    {
        var (shadowed, lit, unshadowed) = _gpu.Run(_ =>
        {
            XColor[] Draw(LightShadows shadows, out Camera camera, out Vector3 behind, out Vector3 open)
            {
                _host.Renew();
                camera = Camera(new Vector3(0, 4, -6), new Vector3(30, 0, 0));
                var floor = Shape(PrimitiveType.Plane, Vector3.Zero, 1, new Color(0.7f, 0.7f, 0.7f, 1));
                floor.SceneObject.Transform.LocalScale = new Vector3(2, 1, 2);
                var center = new Vector3(0, 0.5f, 0);
                Shape(PrimitiveType.Cube, center, 1, new Color(0.8f, 0.3f, 0.2f, 1));
                var at = new Vector3(-0.8f, 1.5f, 2.5f);
                var lamp = Light(type, at, Vector3.Zero, Color.White, 3, range: 9);
                lamp.SceneObject.Transform.Rotation = Quaternion.LookRotation(center - at, Vector3.Up);
                // Read as full cone angles, these keep both probes in full light: the open one is
                // about 33° off the axis, within the inner half angle of 40°.
                lamp.SpotAngle = 100;
                lamp.InnerSpotAngle = 80;
                lamp.Shadows = shadows;
                RenderSettings.AmbientLight = new Color(0.1f, 0.1f, 0.1f, 1);
                // The ray from the lamp through the cube's centre has direction (0.8, -1, -2.5)
                // and reaches the floor after 1.5 lengths, at (0.4, 0, -1.25). The open probe
                // shares that z but lies clear of the cube at x = -2.
                behind = OnFloor(at, center - at);
                open = new Vector3(-2, 0, behind.Z);
                return FrameScenes.Frame(_gpu, Pipeline(c => c.ShadowPreset = Preset(p =>
                {
                    p.SliceEnabled = true;
                    p.SliceSize = SliceSize._256;
                    p.SliceCount = 8;
                })));
            }

            var frame = Draw(LightShadows.Hard, out var camera, out var behind, out var open);
            // Both draws place camera, cube and lamp alike, so the first draw's camera and points
            // also fit this frame.
            var plain = Draw(LightShadows.None, out var same, out var sameBehind, out var sameOpen);
            return (FrameScenes.At(frame, camera, behind), FrameScenes.At(frame, camera, open), FrameScenes.At(plain, camera, behind));
        });

        Assert.True(Brightness(lit) > Brightness(shadowed) + 60, $"lit {lit}, behind the cube {shadowed}");
        // Rules out that the place is dark merely through distance or angle: the same pixel must
        // be bright once shadows are off.
        Assert.True(Brightness(unshadowed) > Brightness(shadowed) + 60, $"without shadows the same place is {unshadowed}");
    }
}

/// <summary>What the frame tests of shadows, post-processing and looks share: a frame through a pipeline, probes.</summary>
internal static class FrameScenes
{
    /// <summary>
    /// Call it inside the fixture's Run with the scene already built. With several frames only the
    /// last is returned; with zero the result is an empty array.
    /// </summary>
    public static XColor[] Frame(GpuFixture gpu, PipelineAsset asset, int frames = 1)
    {
        // The frame starts with a pipeline made from this asset, none kept from an earlier frame.
        RenderPipelineManager.DisposePipeline();
        GraphicsSettings.RenderPipelineAsset = asset;
        XColor[] frame = [];
        for (var i = 0; i < frames; i++)
        {
            HostFrame.Run(0.016f);
            frame = gpu.ReadFrame(GpuFixture.Width, GpuFixture.Height);
        }

        return frame;
    }

    public static XColor At(XColor[] frame, Camera camera, Vector3 world)
    {
        var (x, y) = Pixel(camera, world, GpuFixture.Height);
        // Fails the test when a probe leaves the picture. Without the check, an x equal to the
        // width would silently read the first pixel of the next row.
        Assert.InRange(x, 0, GpuFixture.Width - 1);
        Assert.InRange(y, 0, GpuFixture.Height - 1);
        return frame[(y * GpuFixture.Width) + x];
    }

    /// <summary>
    /// Pixels are stored row by row from the top; coordinates are not checked here, unlike in the
    /// overload for world points.
    /// </summary>
    public static XColor At(XColor[] frame, int x, int y) => frame[(y * GpuFixture.Width) + x];

    /// <summary>The linear light of a pixel's green channel.</summary>
    public static float Linear(XColor c) => ColorSpace.ToLinear(c.G / 255f);
}
