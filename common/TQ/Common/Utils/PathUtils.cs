/*
 * Normalises separators and computes relative paths by comparing segments as text, without
 * touching the disk. The FileSystemInfo methods mark folders with a trailing slash before handing
 * the names to GetRelativePath.
 */
using System.Text;

namespace TQ.Common.Utils;

/// <summary>Path text operations with forward slashes throughout.</summary>
public static class PathUtils
{
    public static string CorrectPath(string path) => path.Replace('\\', '/');

    public static List<string> CorrectPaths(IEnumerable<string> paths) => paths.Select(CorrectPath).ToList();

    /// <summary>
    /// Both paths need forward slashes, and case matters. From /a/b/ to /a/c/d.txt the shared
    /// segments are "" and "a", so "b" becomes "../" and the result is "../c/d.txt".
    /// </summary>
    public static string GetRelativePath(string absolutePath, string targetPath)
    {
        var from = absolutePath.Split('/');
        var to = targetPath.Split('/');
        var common = 0;
        while (common < from.Length && common < to.Length && from[common] == to[common])
            common++;
        // Rooted paths share the empty segment before their first slash, so this arises for cases
        // such as different drive letters.
        if (common == 0)
            throw new ArgumentException("Paths do not have a common base");
        var text = new StringBuilder();
        for (var i = common; i < from.Length; i++)
        {
            // The empty segment after a trailing slash is no folder level.
            if (from[i].Length > 0)
                text.Append("../");
        }

        for (var i = common; i < to.Length; i++)
        {
            text.Append(to[i]);
            if (i < to.Length - 1)
                text.Append('/');
        }

        return text.ToString();
    }

    public static string GetRelativePathTo(FileSystemInfo from, FileSystemInfo to)
    {
        var toName = FullName(to);
        string result;
        try
        {
            result = GetRelativePath(FullName(from), toName);
        }
        catch (ArgumentException)
        {
            // Without a common base the full target path is the answer.
            result = toName;
        }

        return to is DirectoryInfo && !result.EndsWith('/') ? result + "/" : result;
    }

    public static string GetRelativePathFrom(FileSystemInfo to, FileSystemInfo from) => GetRelativePathTo(from, to);

    private static string FullName(FileSystemInfo entry)
    {
        var name = CorrectPath(entry.FullName);
        // Trimming first leaves exactly one trailing slash, also for the root "/".
        return entry is DirectoryInfo ? name.TrimEnd('/') + "/" : name;
    }
}
