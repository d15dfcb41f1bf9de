using Playhost;
using TQ.Common.Playhost;
using XColor = Microsoft.Xna.Framework.Color;

namespace Game.Tests.Gallery;

/// <summary>What the galleries' offscreen tests share: a clean host of a gallery's size, frames and pixels.</summary>
internal static class GalleryHost
{
    /// <summary>
    /// A fresh engine in the test's host (a scene of nothing, fresh pointers and keys), the frame loop's context and a
    /// screen of the gallery's size; on the GL thread.
    /// </summary>
    public static void Start(Desktop.Tests.GpuFixture.GpuHost host, int width, int height)
    {
        host.Renew();
        FrameSynchronizationContext.Install();
        Screen.SetSize(width, height);
    }

    public static void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            HostFrame.Run(0.02f);
        }
    }

    /// <summary>A pixel of a frame read top row first, at a screen point (y up).</summary>
    public static XColor Pixel(XColor[] frame, int width, int height, Vector2 at) => frame[(height - 1 - (int)at.Y) * width + (int)at.X];
}
