using System.Numerics;

namespace Vantor.Foundation.Diagnostics;

/// <summary>The host's log and debug drawing; battle code never writes to a log or the screen directly.</summary>
public interface IDebugger
{
    void LogInfo(string message);

    void LogWarning(string message);

    void LogError(string message);

    /// <summary>A debug line; a <paramref name="duration"/> of -1 draws it without a lasting duration.</summary>
    void DrawDurableLine(Vector3 origin, Vector3 target, Color color, float duration);
}
