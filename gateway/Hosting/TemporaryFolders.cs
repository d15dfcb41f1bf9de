using System.Runtime.InteropServices;
using System.Text;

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
    public static string Create(string prefix) => Hold(Directory.CreateTempSubdirectory(prefix).FullName);

    /// <summary>The longest path a Unix socket's address holds, in bytes, its terminating zero not counted.</summary>
    public const int SocketPathBytes = 107;

    // Where the folder goes when the temporary folder's path leaves the socket no room: the user's runtime folder, then /tmp.
    private const string RuntimeVariable = "XDG_RUNTIME_DIR";
    private const string SharedTemporary = "/tmp";

    /// <summary>
    /// A new folder for this user only that a socket of the name fits in: in the temporary folder, else, where that
    /// path is too long for a socket's address, in XDG_RUNTIME_DIR or /tmp. Removed at the latest when the process exits.
    /// </summary>
    /// <exception cref="IOException">No folder the socket fits in could be made; the message says why.</exception>
    public static string CreateForSocket(string prefix, string socket)
    {
        var runtime = Environment.GetEnvironmentVariable(RuntimeVariable);
        return CreateForSocket(prefix, socket, Path.GetTempPath(), string.IsNullOrEmpty(runtime) ? [SharedTemporary] : [runtime, SharedTemporary]);
    }

    /// <summary>
    /// <see cref="CreateForSocket(string, string)"/> over the given temporary folder and the folders tried in turn
    /// after it. A folder tried after it must lie apart from other users: it is no link, and no other user may
    /// write in it, or it is sticky (as /tmp), so nobody can move the new folder away or plant one in its place.
    /// </summary>
    public static string CreateForSocket(string prefix, string socket, string temporary, IReadOnlyList<string> shorter)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        ArgumentNullException.ThrowIfNull(socket);
        ArgumentNullException.ThrowIfNull(temporary);
        ArgumentNullException.ThrowIfNull(shorter);
        var needed = SocketBytes(temporary, prefix, socket);
        if (OperatingSystem.IsWindows())
        {
            return Create(prefix);
        }

        if (needed <= SocketPathBytes)
        {
            return Hold(MakeUnder(temporary, prefix));
        }

        var passed = new List<string>();
        foreach (var place in shorter)
        {
            if (Unfit(place, prefix, socket) is { } why)
            {
                passed.Add(place + " " + why);
                continue;
            }

            try
            {
                return Hold(MakeUnder(place, prefix));
            }
            catch (IOException e)
            {
                passed.Add(place + ": " + e.Message);
            }
        }

        throw new IOException($"no folder for its socket: the temporary folder {temporary} leaves a socket's path {needed} bytes, over the {SocketPathBytes} "
                              + "a socket's address holds" + (passed.Count == 0 ? string.Empty : "; passed over " + string.Join("; ", passed)));
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string? Unfit(string place, string prefix, string socket)
    {
        if (!Path.IsPathFullyQualified(place))
            return "(not an absolute path)";
        if (SocketBytes(place, prefix, socket) is var bytes and > SocketPathBytes)
            return $"(a socket's path there would be {bytes} bytes)";
        var folder = new DirectoryInfo(place);
        if (!folder.Exists)
            return "(no folder)";
        if (folder.LinkTarget is not null)
            return "(a link)";
        var mode = folder.UnixFileMode;
        const UnixFileMode othersWrite = UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
        return (mode & othersWrite) != 0 && (mode & UnixFileMode.StickyBit) == 0 ? "(others may write in it)" : null;
    }

    // The socket's path in a folder made there: the place, the prefix with its six random characters, the name.
    private static int SocketBytes(string place, string prefix, string socket) =>
        Encoding.UTF8.GetByteCount(Path.Join(place, prefix + "XXXXXX", socket));

    private static string Hold(string folder)
    {
        lock (Gate)
            Held.Add(folder);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return folder;
    }

    // mkdtemp makes a folder of a new name, mode 0700, and fails rather than follow anything found in its place.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string MakeUnder(string place, string prefix)
    {
        var template = Encoding.UTF8.GetBytes(Path.Join(place, prefix + "XXXXXX") + "\0");
        if (MakeTemporaryFolder(template) == 0)
            throw new IOException(new System.ComponentModel.Win32Exception(Marshal.GetLastPInvokeError()).Message);
        return Encoding.UTF8.GetString(template, 0, template.Length - 1);
    }

    [DllImport("libc", EntryPoint = "mkdtemp", SetLastError = true)]
    private static extern nint MakeTemporaryFolder([In, Out] byte[] template);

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
