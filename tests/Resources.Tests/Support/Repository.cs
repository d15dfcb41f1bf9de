namespace Resources.Tests.Support;

/// <summary>Where the repository's shipped content lies, found from the test's own folder.</summary>
internal static class Repository
{
    public static string Root
    {
        get
        {
            for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            {
                if (File.Exists(Path.Combine(folder.FullName, "Vantor.slnx")))
                {
                    return folder.FullName;
                }
            }

            throw new DirectoryNotFoundException("No repository above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The read-only cache layer the application ships: content/StreamingAssets.</summary>
    public static string ShippedFolder => Path.Combine(Root, "content", "StreamingAssets");

    /// <summary>The shipped cache files, without the folder's placeholder.</summary>
    public static List<string> ShippedFiles() =>
        [.. Directory.EnumerateFiles(ShippedFolder, "*", SearchOption.AllDirectories).Where(file => !PlatformFiles.Contains(Path.GetFileName(file)))];

    // Files beside the resource system's layer that the platform reads itself (the desktop store's product list).
    private static readonly HashSet<string> PlatformFiles = [".gitkeep", "store-products.json"];

    /// <summary>Copies the shipped cache files into the folder, as the build copies them beside the executable.</summary>
    public static void CopyShippedInto(TempFolder folder)
    {
        foreach (var file in ShippedFiles())
        {
            File.Copy(file, folder.Write(Path.GetRelativePath(ShippedFolder, file), []), overwrite: true);
        }
    }
}
