using Playhost;
using Playhost.Native;
using Playhost.Native.Services;
using ZUNO;

namespace Native.Tests.Sdk;

/// <summary>
/// A clean bridge with the desktop side's SDKs writing into a data folder of this test alone, an offscreen scene
/// the test steps frame by frame, and the publisher SDK's instances and main-thread dispatcher made afresh (all on the
/// bridge's host).
/// </summary>
internal sealed class SdkFixture : IDisposable
{
    private readonly Bridge _bridge;

    public SdkFixture()
    {
        _bridge = new Bridge();
        DataFolder = Path.Combine(Path.GetTempPath(), "native-sdk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Application.PersistentDataPath = DataFolder;
        Application.StreamingAssetsPath = Path.Combine(DataFolder, "StreamingAssets");
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        StartSide();
    }

    public string DataFolder { get; }

    public IReadOnlyList<string> Lines => _bridge.Lines;

    /// <summary>Runs frames until <paramref name="done"/> holds: the side's work, the main thread's queue, then a host frame.</summary>
    public void RunUntil(Func<bool> done, int maxFrames = 200)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Frame();
        }

        Assert.True(done(), "the condition did not hold within the frames");
    }

    public void Frame(params PointerSample[] samples)
    {
        Bridge.Drain();
        _bridge.PumpMainThread();
        Input.BeginFrame();
        foreach (var sample in samples)
        {
            Input.AddPointerSample(sample);
        }

        HostFrame.Run(0.016f);
    }

    /// <summary>Clicks the button of the top dialog through the event system.</summary>
    public void Press(DialogButton button)
    {
        var target = ModalDialog.Top?.ButtonOf(button) ?? throw new InvalidOperationException("No open dialog has the button " + button);
        var centre = ((RectTransform)target.SceneObject.Transform).ScreenRect.Center;
        Frame(new PointerSample(0, PointerSampleKind.Down, centre), new PointerSample(0, PointerSampleKind.Up, centre));
    }

    /// <summary>
    /// A new run of the client over the same data folder, on a host of its own until disposed: the side's classes,
    /// the SDKs and the client's native services start afresh; the test's main thread and log stay.
    /// </summary>
    public HeadlessHost Restart()
    {
        var run = new HeadlessHost();
        _bridge.Join();
        StartSide();
        return run;
    }

    public void Dispose()
    {
        Application.StreamingAssetsPath = string.Empty;
        _bridge.Dispose();
        Directory.Delete(DataFolder, recursive: true);
    }

    private static void StartSide()
    {
        DesktopNotifications.Current = new DesktopNotifications(null);
        ZUNODoOnMainThread.OnBeforeFirstScene();
    }
}
