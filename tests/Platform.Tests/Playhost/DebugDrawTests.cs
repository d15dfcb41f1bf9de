using Playhost;

namespace Platform.Tests.Playhost;

public sealed class DebugDrawTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    [InlineData(2.5f, 6)]
    public void Lines_last_their_duration_or_one_frame(float duration, int framesShown)
    {
        Scene.Step(0.5f);
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Red, duration);

        var shown = 0;
        for (var frame = 0; frame < 10 && DebugDraw.Lines.Count > 0; frame++)
        {
            shown++;
            Scene.Step(0.5f);
        }

        // Frames of 0.5 s: a 2.5 s line drawn at 0.5 s is shown from 0.5 s to 3.0 s inclusive.
        Assert.Equal(framesShown, shown);
    }
}
