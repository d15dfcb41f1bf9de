/*
 * Records log messages and drawn lines in call order so that tests can compare them afterwards.
 * The lists are never cleared here, so a test that needs empty ones creates a new instance.
 */
using System.Numerics;
using Vantor.Foundation;
using Vantor.Foundation.Diagnostics;

namespace Simulation.Tests.Foundation.Diagnostics;

internal sealed class RecordingDebugger : IDebugger
{
    public List<(string Level, string Message)> Messages { get; } = [];

    public List<(Vector3 Origin, Vector3 Target, Color Color, float Duration)> Lines { get; } = [];

    public void LogInfo(string message) => Messages.Add(("info", message));

    public void LogWarning(string message) => Messages.Add(("warning", message));

    public void LogError(string message) => Messages.Add(("error", message));

    public void DrawDurableLine(Vector3 origin, Vector3 target, Color color, float duration) =>
        Lines.Add((origin, target, color, duration));
}
