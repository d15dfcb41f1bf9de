using Microsoft.Xna.Framework.Graphics;
using XRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Playhost.Desktop.Rendering;

/// <summary>Canvas clips: a command's clip becomes the device's scissor; each change of clip starts a new batch.</summary>
public sealed partial class SceneRenderer
{
    private static readonly RasterizerState Scissored = new() { CullMode = Microsoft.Xna.Framework.Graphics.CullMode.None, ScissorTestEnable = true };
    private RasterizerState _rasterizer = RasterizerState.CullNone;
    private Rect? _clip;

    private void ClipTo(in DrawCommand command)
    {
        if (Nullable.Equals(command.Clip, _clip))
        {
            return;
        }

        EndPass();
        _clip = command.Clip;
        if (_clip is { } clip)
        {
            _device.ScissorRectangle = ToScissor(clip);
            _rasterizer = Scissored;
        }
        else
        {
            _rasterizer = RasterizerState.CullNone;
        }

        _quads.Rasterizer = _rasterizer;

        BeginBatch();
    }

    private void Unclip()
    {
        _clip = null;
        _rasterizer = RasterizerState.CullNone;
        _quads.Rasterizer = _rasterizer;
    }

    // Whole pixels that the clip touches, inside the target; y runs down on the device.
    private XRectangle ToScissor(Rect clip)
    {
        var left = Math.Clamp((int)MathF.Floor(clip.X), 0, _width);
        var right = Math.Clamp((int)MathF.Ceiling(clip.XMax), left, _width);
        var top = Math.Clamp((int)MathF.Floor(_height - clip.YMax), 0, _height);
        var bottom = Math.Clamp((int)MathF.Ceiling(_height - clip.Y), top, _height);
        return new XRectangle(left, top, right - left, bottom - top);
    }
}
