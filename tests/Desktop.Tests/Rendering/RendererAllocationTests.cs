/*
 * Checks that drawing a frame costs no managed memory once the renderer is warm. One host frame
 * prepares the world and canvas commands, then the same commands are drawn five times unmeasured
 * and twenty times between two readings of the allocation counter.
 */
using Microsoft.Xna.Framework.Graphics;
using Playhost;

namespace Desktop.Tests.Rendering;

/// <summary>The renderer's frame once warm: a shader material, plain sprites and span-set text draw without allocating.</summary>
[Collection(GpuCollection.Name)]
public sealed class RendererAllocationTests : IDisposable
{
    private readonly GpuFixture _gpu;
    private readonly GpuFixture.GpuHost _host;

    public RendererAllocationTests(GpuFixture gpu)
    {
        _gpu = gpu;
        _host = gpu.NewHost();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_warm_frame_allocates_nothing()
    {
        var allocated = _gpu.Run(device =>
        {
            var camera = new SceneObject("camera").AddComponent<Camera>();
            camera.OrthographicSize = 4.5f;
            var banded = new SceneObject("banded").AddComponent<SpriteRenderer>();
            banded.Size = new Vector2(4, 4);
            banded.Material = new Material(BuiltInShaders.CooldownBand);
            banded.Material.SetVector(BuiltInShaders.ProgressProperty, new Vector4(0, 0.5f, 0, 0));
            var plain = new SceneObject("plain").AddComponent<SpriteRenderer>();
            plain.SceneObject.Transform.Position = new Vector3(3, 0, 0);
            plain.Size = new Vector2(2, 2);
            var canvas = Canvas.Create("hud");
            var label = RectTransform.Create("label", canvas.SceneObject.Transform).SceneObject.AddComponent<TextLabel>();
            label.SetText("12 / 30");
            // Runs before the first reading, so what building the scene and its commands allocates
            // is not counted.
            HostFrame.Run(0.016f);

            using var target = new RenderTarget2D(device, GpuFixture.Width, GpuFixture.Height);
            device.SetRenderTarget(target);
            for (var i = 0; i < 5; i++)
            {
                _gpu.Host.Renderer.Draw(HostFrame.World, HostFrame.Canvas, camera, GpuFixture.Width, GpuFixture.Height);
            }

            // The counter is cumulative and belongs to this thread, so only the difference counts
            // and tests on other threads cannot disturb it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++)
            {
                _gpu.Host.Renderer.Draw(HostFrame.World, HostFrame.Canvas, camera, GpuFixture.Width, GpuFixture.Height);
            }

            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Unbinds the target before the using declaration disposes it at the end of the
            // lambda.
            device.SetRenderTarget(null);
            return (bytes, HostFrame.World.Commands.Length, HostFrame.Canvas.Commands.Length);
        });

        // The command counts, two sprites and one label, guard against a zero that comes from
        // drawing nothing.
        Assert.Equal((0L, 2, 1), allocated);
    }
}
