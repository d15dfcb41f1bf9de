namespace Vantor.Gateway.Hosting;

/// <summary>
/// The folders this process made in the temporary folder and removes again: at their owner's orderly stop, and on a
/// fast exit that skips it (a second stop signal, the runtime's exit), so that none is left behind.
/// </summary>
public static class TemporaryFolders
{
    private static readonly Lock Gate = new();
    private static readonly HashSet<string> Held = new(StringComparer.Ordinal);

    static TemporaryFolders() => AppDomain.CurrentDomain.ProcessExit += static (_, _) => DeleteAll();

    /// <summary>A new folder for this user only, removed at the latest when the process exits.</summary>
    public static string Create(string prefix)
    {
        var folder = Directory.CreateTempSubdirectory(prefix).FullName;
        lock (Gate)
            Held.Add(folder);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return folder;
    }

    /// <summary>Removes the folder with what it holds; one already gone, or not this registry's, is removed as found.</summary>
    public static void Delete(string? folder)
    {
        if (folder is null)
            return;
        lock (Gate)
            Held.Remove(folder);
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder left behind holds nothing but a dead socket.
        }
    }

    /// <summary>Removes every folder still held; for an exit that skips the owners' stops.</summary>
    public static void DeleteAll()
    {
        string[] folders;
        lock (Gate)
            folders = [.. Held];
        foreach (var folder in folders)
            Delete(folder);
    }
}
