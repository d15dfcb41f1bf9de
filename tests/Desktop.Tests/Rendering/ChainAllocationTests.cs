/*
 * Measures the managed memory that 20 settled frames allocate and expects exactly zero, once for
 * each part of the chain and once for all of them together. The part name switches on sun shadows,
 * spot shadows, the prepass or the post effects in one scene, so a failing case names the part to
 * search. The scene, the warm-up frames and both counter readings share one _gpu.Run callback, and
 * the assertion follows outside it.
 */
using Playhost;
using QorRender;
using static Desktop.Tests.Rendering.PipelineScenes;
using PrimitiveType = Playhost.PrimitiveType;

namespace Desktop.Tests.Rendering;

/// <summary>Warm frames with shadows and post-processing allocate nothing, stage by stage.</summary>
[Collection(GpuCollection.Name)]
public sealed class ChainAllocationTests : IDisposable
{
    private readonly GpuFixture _gpu;
    private readonly GpuFixture.GpuHost _host;

    public ChainAllocationTests(GpuFixture gpu)
    {
        _gpu = gpu;
        _host = gpu.NewHost();
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("cascades")]
    [InlineData("slices")]
    [InlineData("prepass")]
    [InlineData("post")]
    [InlineData("all")]
    public void A_warm_frame_allocates_nothing(string part)
    {
        var bytes = _gpu.Run(_ =>
        {
            Camera(new Vector3(0, 4, -6), new Vector3(30, 0, 0));
            Shape(PrimitiveType.Plane, Vector3.Zero, 1, new Color(0.7f, 0.7f, 0.7f, 1));
            Shape(PrimitiveType.Cube, new Vector3(0, 0.5f, 0), 1, Color.White);
            var sun = Light(LightType.Directional, new Vector3(0, 5, 0), new Vector3(40, 200, 0), Color.White, 1);
            sun.Shadows = part is "cascades" or "all" ? LightShadows.Soft : LightShadows.None;
            var spot = Light(LightType.Spot, new Vector3(0, 3, -2), new Vector3(50, 0, 0), Color.White, 2);
            spot.Shadows = part is "slices" or "all" ? LightShadows.Hard : LightShadows.None;
            if (part == "all")
            {
                // Unshadowed lamps beside the shadowed lights, and a second shadowed spot.
                Light(LightType.Point, new Vector3(-2, 1, 0), Vector3.Zero, Color.Red, 2);
                Light(LightType.Point, new Vector3(2, 1, 0), Vector3.Zero, Color.Blue, 2);
                Light(LightType.Spot, new Vector3(1, 3, -2), new Vector3(50, 0, 0), Color.White, 2).Shadows = LightShadows.Hard;
                // Thirty small shapes stand in six columns and five rows: i = 13 gives x = -3 + 1
                // = -2 and, by integer division, z = 2.
                for (var i = 0; i < 30; i++)
                {
                    Shape(i % 2 == 0 ? PrimitiveType.Cube : PrimitiveType.Sphere, new Vector3(-3 + (i % 6), 0.5f, i / 6), 0.5f, Color.White);
                }
            }

            var preset = DataAsset.CreateInstance<ShadowPreset>();
            (preset.CascadeCount, preset.SliceEnabled, preset.SliceSize, preset.SliceCount) = (2, true, SliceSize._256, 4);
            var asset = part is "post" or "all"
                ? PostFXFrameTests.Post(PostFXFrameTests.Preset(
                    "\"_toneMappingMode\": 1, \"_enableVignette\": true, \"_enableBloom\": true, \"_bloomMode\": 1, \"_bloomIterations\": 2, \"_enableFXAA\": true"))
                : Pipeline();
            var config = asset.ConfigAssets[0]!;
            (config.ShadowPreset, config.UsePrepass) = (preset, part is "prepass" or "all");
            // These five frames come before the first reading, so what is allocated once while
            // things are first built is not counted.
            FrameScenes.Frame(_gpu, asset, frames: 5);
            // The counter covers the calling thread alone, so both readings must be taken on the
            // thread that runs the frames. The loop calls HostFrame.Run directly, which keeps the
            // read-back of pixels out of the measurement.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++)
            {
                HostFrame.Run(0.016f);
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        });

        Assert.Equal(0, bytes);
    }
}
