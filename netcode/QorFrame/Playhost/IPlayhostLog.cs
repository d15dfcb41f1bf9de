/*
 * Takes finished text at three severities; a caller with format arguments formats them first.
 */
namespace QorFrame.Playhost;

/// <summary>The engine's log.</summary>
public interface IPlayhostLog
{
    void Log(string message);

    void LogWarning(string message);

    void LogError(string message);
}
