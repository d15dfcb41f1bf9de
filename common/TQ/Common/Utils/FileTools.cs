/*
 * Wraps file-system calls with existence checks, and creates the target folder first in most of
 * the writing operations. Deleting, moving and copying build on the lock probe in IsFileLocked.
 * The checks and the operations are separate steps, so another process can still change the file
 * in between, and errors other than a missing file generally reach the caller.
 */
namespace TQ.Common.Utils;

/// <summary>File and folder operations that answer a missing file with null or false instead of failing.</summary>
public static class FileTools
{
    private const int WriteBufferSize = 4096;
    private const int CopyBufferSize = 81920;

    public static byte[]? ReadAllBytes(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    public static string? ReadAllText(string path) => File.Exists(path) ? File.ReadAllText(path) : null;

    public static string[]? ReadFileLines(string path) => File.Exists(path) ? File.ReadAllLines(path) : null;

    public static bool IsFileExists(string path) => File.Exists(path);

    public static bool IsDirectoryExists(string path) => Directory.Exists(path);

    public static string[]? GetFilesInDirectory(string path) => Directory.Exists(path) ? Directory.GetFiles(path) : null;

    /// <summary>
    /// Accepts what Path.GetDirectoryName returns: null for a root and an empty string for a bare
    /// file name, both of which need no folder.
    /// </summary>
    public static void CreateDirectory(string? path)
    {
        if (!string.IsNullOrEmpty(path) && !Directory.Exists(path))
            Directory.CreateDirectory(path);
    }

    public static void AppendAllText(string path, string content, bool replace)
    {
        CreateDirectory(Path.GetDirectoryName(path));
        if (replace || !File.Exists(path))
            File.WriteAllText(path, content);
        else
            File.AppendAllText(path, content);
    }

    public static void WriteFileText(string path, string content) => AppendAllText(path, content, true);

    /// <summary>
    /// Null or empty data writes nothing: no file is created, and an existing one keeps its
    /// content.
    /// </summary>
    public static void WriteAllBytes(string path, byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
            return;
        CreateDirectory(Path.GetDirectoryName(path));
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        stream.Write(bytes);
    }

    /// <summary>
    /// The caller owns the returned stream and must dispose it.
    /// </summary>
    public static FileStream CreateStreamWriter(
        string path, FileMode mode, FileAccess access, FileShare share, bool useAsync, int bufferSize)
    {
        CreateDirectory(Path.GetDirectoryName(path));
        return new FileStream(path, mode, access, share, bufferSize, useAsync);
    }

    /// <summary>
    /// Probes by opening the file with no sharing, which fails while another handle conflicts. The
    /// answer describes only that moment, and a denied permission is thrown, not reported as a
    /// lock.
    /// </summary>
    public static bool IsFileLocked(string path)
    {
        if (!File.Exists(path))
            return false;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (FileNotFoundException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>
    /// Returns false when nothing was deleted, whether the file is missing or locked.
    /// </summary>
    public static bool DeleteFile(string path)
    {
        if (!File.Exists(path) || IsFileLocked(path))
            return false;
        File.Delete(path);
        return true;
    }

    /// <summary>
    /// Does nothing when the source is missing or locked.
    /// </summary>
    public static void MoveFiles(string from, string to)
    {
        if (!File.Exists(from) || IsFileLocked(from))
            return;
        // File.Move refuses an existing target, so it is removed first; a locked target stays in
        // place and makes the move throw.
        DeleteFile(to);
        CreateDirectory(Path.GetDirectoryName(to));
        File.Move(from, to);
    }

    /// <summary>
    /// False means only that the source is missing; a locked target makes File.Copy throw, since
    /// this overload doesn't overwrite.
    /// </summary>
    public static bool CopyFile(string from, string to)
    {
        if (!File.Exists(from))
            return false;
        CreateDirectory(Path.GetDirectoryName(to));
        DeleteFile(to);
        File.Copy(from, to);
        return true;
    }

    /// <summary>
    /// Deletes recursively. A failure is reported to EngineConsole and returned as false, possibly
    /// after some of the content is gone.
    /// </summary>
    public static bool DeleteDirectory(string path)
    {
        if (!Directory.Exists(path))
            return false;
        try
        {
            Directory.Delete(path, true);
            return true;
        }
        catch (Exception exception)
        {
            EngineConsole.Error("Problem with deleting dir " + path + ". Exception: " + exception);
            return false;
        }
    }

    /// <summary>
    /// Path.Combine drops the earlier part when a later one is rooted.
    /// </summary>
    public static string CombineToPath(string a, string b, bool forwardSlashes)
    {
        var path = Path.Combine(a, b);
        return forwardSlashes ? ReplaceBackslashes(path) : path;
    }

    public static string CombineToPath(string a, string b, string c, bool forwardSlashes)
    {
        var path = Path.Combine(a, b, c);
        return forwardSlashes ? ReplaceBackslashes(path) : path;
    }

    public static string ReplaceBackslashes(string path) => path.Replace('\\', '/');

    /// <summary>
    /// For a\b\c.txt the short form is "b". A root path gives null and a bare file name an empty
    /// string.
    /// </summary>
    public static string? GetDirName(string path, bool fullName)
    {
        var directory = Path.GetDirectoryName(ReplaceBackslashes(path));
        return fullName || directory is null ? directory : Path.GetFileName(directory);
    }

    /// <summary>
    /// The target folder must already exist, as it isn't created here.
    /// </summary>
    public static void WriteToFile(Stream source, string path, byte[]? buffer)
    {
        // Truncated on open: a shorter stream must not leave the tail of an older, longer file behind.
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, WriteBufferSize);
        CopyTo(source, file, buffer, CopyBufferSize);
    }

    /// <summary>
    /// bufferSize matters only when buffer is null.
    /// </summary>
    public static void CopyTo(Stream source, Stream destination, byte[]? buffer, int bufferSize) =>
        StreamUtils.Copy(source, destination, buffer ?? new byte[bufferSize]);
}
