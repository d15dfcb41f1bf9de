using Playhost;
using Vantor.Foundation.Diagnostics;

namespace Vantor;

/// <summary>The battle model's debugger on the engine: its messages go to the engine log, its lines to the scene view.</summary>
public sealed class PlayhostDebugger : IDebugger
{
    private static PlayhostDebugger? _default;

    public static PlayhostDebugger Default => _default ??= new PlayhostDebugger();

    public void LogInfo(string message) => PlayhostLog.Log(message);

    public void LogWarning(string message) => PlayhostLog.LogWarning(message);

    public void LogError(string message) => PlayhostLog.LogError(message);

    public void DrawDurableLine(System.Numerics.Vector3 origin, System.Numerics.Vector3 target, Foundation.Color color, float duration)
    {
        var (r, g, b, a) = color;
        DebugDraw.Line(origin.ToPlayhostVector(), target.ToPlayhostVector(), new Playhost.Color(r / 255f, g / 255f, b / 255f, a / 255f), duration);
    }
}
