using System.Runtime.InteropServices;

namespace Playhost.Native;

/// <summary>
/// The native routines behind the client's asset stream: files shipped under "StreamingAssets/" beside the
/// executable, opened by a relative path that must stay inside that folder. An asset is a raw handle; 0 means
/// none. A failure to open writes one line under the tag "AAssetStream" and gives 0.
/// </summary>
public static class NativeAssets
{
    public const string FolderName = "StreamingAssets";
    public const string LogTag = "AAssetStream";

    /// <summary>The folder the current host reads assets from; tests point it elsewhere.</summary>
    public static string Folder
    {
        get => Host.Current.Service(static () => new Place()).Folder;
        set => Host.Current.Service(static () => new Place()).Folder = value;
    }

    /// <summary>Opens the asset for reading; <paramref name="utilsClass"/> is the raw handle of the side's Utils class.</summary>
    public static nint Open(nint utilsClass, string path)
    {
        if (utilsClass == 0)
        {
            Log("NativeServices Utils class is null");
            return 0;
        }

        if (Resolve(path) is not { } file)
        {
            Log("Asset path is not inside the assets folder: " + path);
            return 0;
        }

        try
        {
            var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            return GCHandle.ToIntPtr(GCHandle.Alloc(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("Asset not found: " + path);
            return 0;
        }
    }

    public static long Length(nint asset) => Stream(asset).Length;

    /// <summary>Reads up to the buffer's length; 0 at the end of the asset.</summary>
    public static int Read(nint asset, Span<byte> buffer) => Stream(asset).Read(buffer);

    /// <summary>Seeks as the C library does (0 from the start, 1 from the current position, 2 from the end); -1 on failure.</summary>
    public static long Seek(nint asset, long offset, int whence)
    {
        var stream = Stream(asset);
        var origin = whence switch
        {
            0 => SeekOrigin.Begin,
            1 => SeekOrigin.Current,
            2 => SeekOrigin.End,
            _ => (SeekOrigin)(-1),
        };
        if ((int)origin < 0)
        {
            return -1;
        }

        var target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => stream.Position + offset,
            _ => stream.Length + offset,
        };
        return target < 0 ? -1 : stream.Seek(target, SeekOrigin.Begin);
    }

    public static void Close(nint asset)
    {
        if (asset == 0)
        {
            return;
        }

        var handle = GCHandle.FromIntPtr(asset);
        (handle.Target as FileStream)?.Dispose();
        handle.Free();
    }

    private static FileStream Stream(nint asset) =>
        asset != 0 && GCHandle.FromIntPtr(asset).Target is FileStream stream
            ? stream
            : throw new ObjectDisposedException(nameof(NativeAssets), "The asset is not open.");

    private static string? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains('\0', StringComparison.Ordinal))
        {
            return null;
        }

        var root = Path.GetFullPath(Folder);
        var full = Path.GetFullPath(Path.Combine(root, path));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    private static void Log(string line) => PlayhostLog.Log(LogTag + ": " + line);

    private sealed class Place
    {
        public string Folder = Path.Combine(AppContext.BaseDirectory, FolderName);
    }
}
