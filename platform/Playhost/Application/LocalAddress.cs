namespace Playhost;

/// <summary>
/// The two forms of local address the engine reads: "file://PATH" and "jar:file://ARCHIVE!/ENTRY", an entry of a ZIP
/// archive. The path after the scheme is taken as written, not percent-decoded, the way file paths are put together.
/// </summary>
internal static class LocalAddress
{
    public const string FileScheme = "file://";
    public const string ArchiveScheme = "jar:file://";
    private const string EntrySeparator = "!/";

    public static bool IsArchiveEntry(string address) => address.StartsWith(ArchiveScheme, StringComparison.Ordinal);

    /// <summary>Splits a "jar:file://ARCHIVE!/ENTRY" address; false when it is not one or names no entry.</summary>
    public static bool TrySplitArchiveEntry(string address, out string archivePath, out string entryName)
    {
        archivePath = entryName = string.Empty;
        if (!IsArchiveEntry(address))
        {
            return false;
        }

        var separator = address.IndexOf(EntrySeparator, ArchiveScheme.Length, StringComparison.Ordinal);
        if (separator <= ArchiveScheme.Length || separator + EntrySeparator.Length >= address.Length)
        {
            return false;
        }

        archivePath = FromUrlPath(address[ArchiveScheme.Length..separator]);
        entryName = address[(separator + EntrySeparator.Length)..];
        return true;
    }

    /// <summary>The file path of a "file://" address; false for any other address.</summary>
    public static bool TryGetFilePath(string address, out string path)
    {
        path = string.Empty;
        if (!address.StartsWith(FileScheme, StringComparison.Ordinal) || address.Length == FileScheme.Length)
        {
            return false;
        }

        path = FromUrlPath(address[FileScheme.Length..]);
        return true;
    }

    // "file:///C:/x" names C:/x on Windows; elsewhere the leading slash is the root.
    private static string FromUrlPath(string path) =>
        OperatingSystem.IsWindows() && path.Length >= 3 && path[0] == '/' && char.IsAsciiLetter(path[1]) && path[2] == ':'
            ? path[1..]
            : path;
}
