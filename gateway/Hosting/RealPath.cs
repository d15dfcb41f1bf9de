namespace Vantor.Gateway.Hosting;

/// <summary>Paths with every symbolic link on the way resolved, for checks of what lies inside what.</summary>
public static class RealPath
{
    private const int MaxLinks = 40;

    /// <summary>
    /// The full path with every link resolved, the final one and every folder on the way; the parts that do not exist
    /// are kept as they stand.
    /// </summary>
    /// <exception cref="IOException">The links loop, or one cannot be read.</exception>
    public static string Of(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "/";
        var pending = new Stack<string>(full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse());
        var current = root;
        var links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part == ".")
                continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }

            var next = Path.Combine(current, part);
            var info = new FileInfo(next);
            if (info.LinkTarget is not { } target)
            {
                current = next;
                continue;
            }

            if (++links > MaxLinks)
                throw new IOException("Too many symbolic links under " + path + ".");
            // The target is read as it stands and walked again: it may hold links itself.
            var resolved = Path.IsPathRooted(target) ? Path.GetFullPath(target) : Path.GetFullPath(Path.Combine(current, target));
            var resolvedRoot = Path.GetPathRoot(resolved) ?? root;
            foreach (var piece in resolved[resolvedRoot.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse())
                pending.Push(piece);
            current = resolvedRoot;
        }

        return current;
    }

    /// <summary>Whether <paramref name="inner"/> is <paramref name="outer"/> or lies below it; both real paths.</summary>
    public static bool IsWithin(string inner, string outer)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(outer);
        var trimmed = Path.TrimEndingDirectorySeparator(outer);
        return string.Equals(Path.TrimEndingDirectorySeparator(inner), trimmed, StringComparison.Ordinal)
               || inner.StartsWith(trimmed + Path.DirectorySeparatorChar, StringComparison.Ordinal)
               || (trimmed.Length > 0 && trimmed[^1] == Path.DirectorySeparatorChar && inner.StartsWith(trimmed, StringComparison.Ordinal));
    }
}
