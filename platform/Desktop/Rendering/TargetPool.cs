using Microsoft.Xna.Framework.Graphics;
using Playhost.Rendering;

namespace Playhost.Desktop.Rendering;

/// <summary>
/// Render targets reused across frames, by size, format, depth buffer and samples. A target the pool has not
/// handed out for a few frames (a size the window no longer has) is disposed.
/// </summary>
internal sealed class TargetPool(GraphicsDevice device) : IDisposable
{
    private const int KeepFrames = 3;
    private readonly List<(TargetKey Key, RenderTarget2D Target, int Frame)> _free = [];
    private int _frame;

    public int FreeCount => _free.Count;

    public RenderTarget2D Take(TargetKey key)
    {
        for (var i = 0; i < _free.Count; i++)
        {
            if (_free[i].Key == key)
            {
                var target = _free[i].Target;
                _free.RemoveAt(i);
                return target;
            }
        }

        // A multisampled target resolves into its texture when it is unbound; memoryless ones are ordinary here.
        return new RenderTarget2D(device, key.Width, key.Height, false, key.Format, key.Depth, key.Samples > 1 ? key.Samples : 0,
            RenderTargetUsage.PreserveContents);
    }

    public void Return(TargetKey key, RenderTarget2D target) => _free.Add((key, target, _frame));

    /// <summary>Ends a frame: targets left unused for a few frames go.</summary>
    public void EndFrame()
    {
        _frame++;
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            if (_frame - _free[i].Frame > KeepFrames)
            {
                _free[i].Target.Dispose();
                _free.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var (_, target, _) in _free)
        {
            target.Dispose();
        }

        _free.Clear();
    }

}

/// <summary>What a pooled target is: size, device format, its depth buffer, samples.</summary>
internal readonly record struct TargetKey(int Width, int Height, SurfaceFormat Format, DepthFormat Depth, int Samples)
{
    /// <summary>A depth buffer of up to 16 bits is a 16-bit one; deeper ones are 24 bits with a stencil of 8.</summary>
    public static TargetKey Of(int width, int height, RenderTextureFormat format, int depthBits, int samples) =>
        new(width, height, SurfaceOf(format), DepthOf(depthBits), Math.Max(samples, 1));

    public static DepthFormat DepthOf(int bits) => bits switch
    {
        <= 0 => DepthFormat.None,
        <= 16 => DepthFormat.Depth16,
        _ => DepthFormat.Depth24Stencil8,
    };

    /// <summary>
    /// The device format of a target format: 8-bit colour, a float channel for depth (kept in a colour texture beside
    /// the depth buffer) and the G-buffer's float, half floats for the high range (no packed 11-11-10 here).
    /// </summary>
    public static SurfaceFormat SurfaceOf(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.ARGB32 or RenderTextureFormat.Default => SurfaceFormat.Color,
        RenderTextureFormat.Depth or RenderTextureFormat.RFloat or RenderTextureFormat.Shadowmap => SurfaceFormat.Single,
        _ => SurfaceFormat.HalfVector4,
    };
}
