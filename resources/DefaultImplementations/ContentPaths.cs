using TQ.ResourceSystem.Common;

namespace TQ.ResourceSystem.DefaultImplementations;

/// <summary>
/// The checks that keep content-given names inside a cache folder. A content's relative path comes from its key (for
/// remote content the percent-decoded URL path) and its version code and hash from downloaded manifests, and all
/// three become a file name: the path must be relative with no empty, "." or ".." segment, backslash or NUL, and the
/// version code and hash may hold only ASCII letters, digits, "-" and "_" (a "." would end the version when the
/// name is read back).
/// </summary>
internal static class ContentPaths
{
    /// <summary>The reason a description is refused, or null when it is fine. Allocates nothing for a fine one.</summary>
    public static string? Refusal(FileInfo fileInfo)
    {
        var path = fileInfo is CacheInfo cached ? cached.FileInfoPath : fileInfo.Path;
        return PathRefusal(path) ?? NameRefusal("version code", fileInfo.HashCode) ?? NameRefusal("hash", fileInfo.Hash);
    }

    /// <exception cref="ArgumentException">The description is refused; the message names the content and why.</exception>
    public static void Check(FileInfo fileInfo)
    {
        ArgumentNullException.ThrowIfNull(fileInfo);
        if (Refusal(fileInfo) is { } reason)
        {
            throw new ArgumentException(Message(fileInfo, reason), nameof(fileInfo));
        }
    }

    /// <summary>Refuses a composed file path that does not stay under its folder (which ends with a separator).</summary>
    public static void CheckUnder(string folder, string composed, FileInfo fileInfo)
    {
        if (!Path.GetFullPath(composed).StartsWith(folder, StringComparison.Ordinal))
        {
            throw new ArgumentException(Message(fileInfo, $"its file '{composed}' would lie outside the cache folder '{folder}'"), nameof(fileInfo));
        }
    }

    private static string Message(FileInfo fileInfo, string reason) =>
        $"Content '{(fileInfo is CacheInfo cached ? cached.FileInfoPath : fileInfo.Path)}' is refused: {reason}.";

    private static string? PathRefusal(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "its path is empty";
        }

        if (IsSeparator(path[0]) || Path.IsPathRooted(path))
        {
            return "its path is rooted";
        }

        var start = 0;
        for (var i = 0; i <= path.Length; i++)
        {
            if (i < path.Length)
            {
                var c = path[i];
                if (c == '\0')
                {
                    return "its path holds a NUL character";
                }

                if (c == '\\' && !IsSeparator(c))
                {
                    return "its path holds a backslash";
                }

                if (!IsSeparator(c))
                {
                    continue;
                }
            }

            var segment = path.AsSpan(start, i - start);
            if (segment.IsEmpty)
            {
                return "its path has an empty segment";
            }

            if (segment is "." or "..")
            {
                return $"its path has a '{segment}' segment";
            }

            start = i + 1;
        }

        return null;
    }

    private static string? NameRefusal(string what, string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not '-' and not '_')
            {
                return $"its {what} '{name}' holds characters other than letters, digits, '-' and '_'";
            }
        }

        return null;
    }

    private static bool IsSeparator(char c) => c == '/' || c == Path.DirectorySeparatorChar;
}
