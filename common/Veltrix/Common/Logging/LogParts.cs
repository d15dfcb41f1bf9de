namespace Veltrix.Common.Logging;

/// <summary>
/// A run's log file kept in two parts: once the file would pass <see cref="PartBytes"/>, it becomes the run's one older
/// part (<see cref="OlderPart"/>, replacing the one before) and the run goes on in a fresh file of the same name. A run
/// keeps at most twice the part size, however much it says.
/// </summary>
public static class LogParts
{
    /// <summary>The size at which a run's file moves to its older part.</summary>
    public const long PartBytes = 4 * 1024 * 1024;

    /// <summary>The extension of a run's older part.</summary>
    public const string OlderPart = ".old";

    /// <summary>Whether writing <paramref name="bytes"/> more to a file of <paramref name="written"/> first moves it to its older part.</summary>
    public static bool IsFull(long written, long bytes, long partBytes) => written > 0 && written + bytes > partBytes;

    /// <summary>The older part of a run's file.</summary>
    public static string OlderOf(string path) => Path.ChangeExtension(path, OlderPart);

    /// <summary>Moves the full file to its older part, replacing the one before.</summary>
    /// <exception cref="IOException">The file could not move; the caller writes on and tries again next time.</exception>
    public static void MoveToOlder(string path) => File.Move(path, OlderOf(path), overwrite: true);
}
