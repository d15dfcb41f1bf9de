using Microsoft.Xna.Framework.Graphics;
using Playhost.Rendering;
using GpuVolumeTexture = Microsoft.Xna.Framework.Graphics.Texture3D;

namespace Playhost.Desktop.Rendering;

/// <summary>
/// Textures the replay holds beyond its pool: the targets of cameras that draw into a <see cref="RenderTexture"/>
/// (linear colour with a depth and stencil buffer, sampled by materials that name the texture), volume textures, and
/// the shadow-caster draws.
/// </summary>
public sealed partial class PipelineReplay
{
    private readonly Dictionary<RenderTexture, RenderTarget2D> _cameraTextures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Playhost.Texture3D, (GpuVolumeTexture Gpu, int Version)> _volumes = new(ReferenceEqualityComparer.Instance);

    /// <summary>The device target of a render texture, made again when its size or format changed.</summary>
    private RenderTarget2D CameraTexture(RenderTexture texture)
    {
        var format = TargetKey.SurfaceOf(texture.Format);
        var depth = TargetKey.DepthOf(texture.DepthBits);
        if (_cameraTextures.TryGetValue(texture, out var target))
        {
            if (target.Width == texture.Width && target.Height == texture.Height && target.Format == format && target.DepthStencilFormat == depth)
            {
                return target;
            }

            target.Dispose();
        }

        target = new RenderTarget2D(_device, texture.Width, texture.Height, false, format, depth, 0, RenderTargetUsage.PreserveContents);
        _cameraTextures[texture] = target;
        return target;
    }

    /// <summary>The device copy of a volume texture, uploaded again when its pixels changed.</summary>
    private GpuVolumeTexture GpuVolume(Playhost.Texture3D volume)
    {
        if (_volumes.TryGetValue(volume, out var cached) && cached.Version == volume.Version)
        {
            return cached.Gpu;
        }

        cached.Gpu?.Dispose();
        var gpu = new GpuVolumeTexture(_device, volume.Width, volume.Height, volume.Depth, false, SurfaceFormat.Color);
        gpu.SetData(volume.Pixels);
        _volumes[volume] = (gpu, volume.Version);
        return gpu;
    }

    private void ReleaseDestroyedTextures()
    {
        // Called every frame: a dictionary may lose entries while it is walked, so no list of the dead is made.
        foreach (var (texture, target) in _cameraTextures)
        {
            if (texture.IsDestroyed)
            {
                _cameraTextures.Remove(texture);
                target.Dispose();
            }
        }

        foreach (var (volume, gpu) in _volumes)
        {
            if (volume.IsDestroyed)
            {
                _volumes.Remove(volume);
                gpu.Gpu.Dispose();
            }
        }
    }

    private void DisposeTextures()
    {
        foreach (var target in _cameraTextures.Values)
        {
            target.Dispose();
        }

        foreach (var (gpu, _) in _volumes.Values)
        {
            gpu.Dispose();
        }

        _cameraTextures.Clear();
        _volumes.Clear();
    }

    // A light's casters with the recorded view, projection and depth bias, each with its material's caster pass.
    private void DrawShadows(in RenderOp op, RenderOpStream ops)
    {
        var items = ops.Items(op);
        var depthLayout = DepthLayout;
        for (var k = 0; k < items.Length; k++)
        {
            ref readonly var item = ref items[k];
            ref readonly var planned = ref _plannedItems[op.Offset + k];
            if (ProgramOf(planned) is not { } program || item.Renderer.Mesh is not { } source || (uint)item.SubMesh >= (uint)source.SubMeshCount)
            {
                continue;
            }

            var mesh = Upload(source);
            program.Set(program.ObjectToWorld, item.LocalToWorld);
            SetCommon(program);
            program.SetValues(item.Renderer.PropertyBlock, item.Material, rendererDraw: false);
            BindSamplers(program, item.Renderer.PropertyBlock, item.Material);
            _states.Apply(_device, planned.Variants!.Pass.State, item.Material, depthLayout);
            _device.SetVertexBuffer(mesh.Vertices);
            _device.Indices = mesh.Indices[item.SubMesh];
            foreach (var pass in program.Effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                _device.DrawIndexedPrimitives(Microsoft.Xna.Framework.Graphics.PrimitiveType.TriangleList, 0, 0, mesh.Counts[item.SubMesh] / 3);
            }
        }
    }
}
