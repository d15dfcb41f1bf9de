using System.Globalization;

namespace Playhost.Desktop;

/// <summary>
/// What the runtime makes for this process in the temporary folder: its diagnostic server's socket
/// ("dotnet-diagnostic-PID-KEY-socket") and the debugger's two pipes ("clr-debug-pipe-PID-KEY-in", "-out"), KEY the
/// process's start time, which an exec keeps. The runtime removes them only on an exit it runs itself: an exec in
/// place or an immediate exit leaves them behind, and a new image of the same process cannot listen at a name taken.
/// </summary>
public static class RuntimeFiles
{
    // The start time is the 22nd field of /proc/self/stat; the name, the 2nd, is in parentheses and may hold spaces.
    private const int StartTimeAfterName = 22 - 3;

    /// <summary>Removes this process's files, before an exit or exec that skips the runtime's own removal.</summary>
    public static void Remove()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            foreach (var name in Names(Environment.ProcessId, File.ReadAllText("/proc/self/stat")))
            {
                File.Delete(Path.Combine(Path.GetTempPath(), name));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            // What is left behind is only names in the temporary folder.
        }
    }

    /// <summary>The files' names for a process and its /proc/PID/stat line.</summary>
    /// <exception cref="FormatException">The line has no start time after its name.</exception>
    internal static string[] Names(int processId, string stat)
    {
        ArgumentNullException.ThrowIfNull(stat);
        var afterName = stat.LastIndexOf(')');
        var fields = afterName < 0 ? [] : stat[(afterName + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length <= StartTimeAfterName || !ulong.TryParse(fields[StartTimeAfterName], NumberStyles.None, CultureInfo.InvariantCulture, out var start))
        {
            throw new FormatException("the process's stat line has no start time");
        }

        var key = string.Create(CultureInfo.InvariantCulture, $"{processId}-{start}");
        return ["dotnet-diagnostic-" + key + "-socket", "clr-debug-pipe-" + key + "-in", "clr-debug-pipe-" + key + "-out"];
    }
}
