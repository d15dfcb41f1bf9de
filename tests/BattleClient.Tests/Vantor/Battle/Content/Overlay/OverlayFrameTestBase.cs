using Desktop.Tests;
using Playhost;
using ReactiveBindings;
using Vantor.Battle.BattleModes;
using XColor = Microsoft.Xna.Framework.Color;

namespace BattleClient.Tests.Vantor.Battle.Content.Overlay;

/// <summary>
/// Offscreen frames of the overlay at the smallest window its HUD is laid out for, on the hidden host: each test
/// starts on an empty scene and leaves an empty one at the host's own screen size.
/// </summary>
public abstract class OverlayFrameTestBase : IDisposable
{
    protected const int W = 640;
    protected const int H = 400;

    protected OverlayFrameTestBase(GpuFixture gpu)
    {
        Gpu = gpu;
        TestHost = gpu.NewHost();
    }

    protected GpuFixture Gpu { get; }

    /// <summary>The test's own engine on the window.</summary>
    protected GpuFixture.GpuHost TestHost { get; }

    public void Dispose()
    {
        TestHost.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The screen at W × H, a camera on a near-black ground and the overlay's canvas with its view model; on the GL thread.</summary>
    protected static (Canvas Canvas, ViewModel Overlay) NewOverlay()
    {
        Screen.SetSize(W, H);
        new SceneObject("camera").AddComponent<Camera>().BackgroundColor = new Color(0.02f, 0.02f, 0.03f, 1);
        var canvas = Canvas.Create("overlay");
        var overlay = canvas.SceneObject.AddComponent<ViewModel>();
        overlay.Table = SatchelOverlayTable.Build();
        return (canvas, overlay);
    }

    /// <summary>One host frame, then the drawn frame read back; on the GL thread.</summary>
    protected XColor[] Draw()
    {
        HostFrame.Run(0.02f);
        return Gpu.ReadFrame(W, H);
    }
}
