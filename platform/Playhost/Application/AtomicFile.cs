using System.Text.Json;

namespace Playhost;

/// <summary>Whole-file writes that never leave a half-written target: a temporary file, flushed, then renamed over it.</summary>
public static class AtomicFile
{
    /// <summary>Test seam of the current host: runs after the temporary file is complete and before the rename.</summary>
    internal static Action<string>? BeforeReplace
    {
        get => Host.Current.BeforeFileReplace;
        set => Host.Current.BeforeFileReplace = value;
    }

    // Two hosts of one process may write one file (their folders start as copies): the temporary name is one per
    // target, so writers take turns.
    private static readonly Lock Writing = new();

    public static void Write(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null)
    {
        lock (Writing)
        {
            WriteAlone(path, bytes, mode);
        }
    }

    private static void WriteAlone(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode)
    {
        var temp = path + ".tmp";
        // A leftover temporary file may carry a wider mode; the creation mode only applies to new files.
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (mode is { } m && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = m;
        }

        using (var stream = new FileStream(temp, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        BeforeReplace?.Invoke(temp);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Reads a JSON file; a missing file gives null, a file that does not parse is moved aside to a ".corrupt" name
    /// with a warning (never its content) and gives null as well.
    /// </summary>
    public static JsonDocument? ReadJson(string path, string what)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }

        try
        {
            var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind == JsonValueKind.Object)
            {
                return document;
            }

            document.Dispose();
        }
        catch (JsonException)
        {
        }

        var aside = path + ".corrupt";
        if (File.Exists(aside))
        {
            aside = $"{path}.{DateTime.UtcNow:yyyyMMddHHmmssfff}.corrupt";
        }

        File.Move(path, aside);
        PlayhostLog.LogWarning($"The {what} file does not parse; it was moved to '{Path.GetFileName(aside)}' and the {what} start empty.");
        return null;
    }
}
