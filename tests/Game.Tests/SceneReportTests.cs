using Desktop.Tests;
using Playhost;
using Vantor.Game;

namespace Game.Tests;

/// <summary>The report's lines in process, on the hidden host's thread: written on change only, and free when nothing changed.</summary>
[Collection(GpuCollection.Name)]
public sealed class SceneReportTests : IDisposable
{
    private readonly GpuFixture _gpu;

    public SceneReportTests(GpuFixture gpu) => _gpu = gpu;

    public void Dispose() => _gpu.Run(_ =>
    {
        Screen.SetSize(GpuFixture.Width, GpuFixture.Height);
        Scene.Reset();
    });

    [Fact]
    public void Lines_are_written_when_they_change_and_an_unchanged_scene_allocates_nothing()
    {
        var (first, quiet, allocated, after) = _gpu.Run(_ =>
        {
            Scene.Reset();
            Screen.SetSize(640, 400);
            var lines = new List<string>(16);
            new SceneObject("report").AddComponent<SceneReport>().Configure(lines.Add);
            var ready = RectTransform.Create("ready");
            ready.AnchorMin = ready.AnchorMax = ready.Pivot = new Vector2(0, 0);
            ready.AnchoredPosition = new Vector2(10, 20);
            ready.SizeDelta = new Vector2(100, 30);
            ready.SceneObject.AddComponent<Button>();
            HostFrame.Run(0.016f);
            var first = lines.ToArray();

            for (var i = 0; i < 3; i++)
            {
                Scene.LateUpdate();
            }

            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++)
            {
                Scene.LateUpdate();
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var quiet = lines.Count - first.Length;

            Screen.SetSize(800, 600);
            PlayhostObject.Destroy(ready.SceneObject);
            HostFrame.Run(0.016f);
            return (first, quiet, allocated, lines.Skip(first.Length).ToArray());
        });

        Assert.Equal(2, first.Length);
        Assert.Equal("screen 640x400", first[0]);
        Assert.StartsWith("button ready ", first[1], StringComparison.Ordinal);
        Assert.Equal(0, quiet);
        Assert.Equal(0, allocated);
        Assert.Equal(["screen 800x600", "button ready gone"], after);
    }
}
