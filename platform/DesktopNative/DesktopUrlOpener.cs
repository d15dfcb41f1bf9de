using System.Diagnostics;

namespace Playhost;

/// <summary>
/// Starts the desktop's opener ("xdg-open", "open" on macOS, "explorer" on Windows) with the address as its one
/// argument and no shell, so nothing in the address is read as a command or an option of the shell.
/// </summary>
public sealed class DesktopUrlOpener(string program) : IUrlOpener
{
    public DesktopUrlOpener()
        : this(DefaultProgram)
    {
    }

    public static string DefaultProgram => OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>The program started with the address.</summary>
    public string Program { get; } = program;

    public void Open(string address)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        var start = new ProcessStartInfo(Program) { UseShellExecute = false };
        start.ArgumentList.Add(address);
        try
        {
            using var opener = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            PlayhostLog.LogWarning("The desktop's opener could not be started: " + e.Message);
        }
    }
}
