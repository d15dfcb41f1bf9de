namespace Vantor.Gateway.Hosting;

/// <summary>The peer's data folder: the authority, received uploads and, later, the gateway's store.</summary>
public static class DataFolder
{
    public const string DefaultName = "vantor-gateway";
    public const string Uploads = "uploads";

    /// <summary>"vantor-gateway" under the user's data folder (XDG_DATA_HOME, else ~/.local/share).</summary>
    public static string Default => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        DefaultName);

    /// <summary>Creates the folder when missing and proves it writable.</summary>
    /// <exception cref="IOException">The folder cannot be made or written; the message names it.</exception>
    public static string Prepare(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var full = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(full);
            Directory.CreateDirectory(Path.Combine(full, Uploads));
            var probe = Path.Combine(full, ".probe-" + Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The data folder '{full}' cannot be used: {e.Message}", e);
        }

        return full;
    }

    /// <summary>Writes a whole file through a temporary file in the same folder and a rename.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes, UnixFileMode mode)
    {
        var temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = mode;
        }

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }
}
