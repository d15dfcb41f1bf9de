namespace TQ.ResourceSystem.Common;

public static class UrlUtils
{
    /// <summary>
    /// Joins a host and a path with one "/": trailing slashes of the host and leading ones of the path go, runs of
    /// slashes inside the path shrink ("///" then "//" become "/", one pass each). Both empty give the empty text.
    /// </summary>
    public static string Concatenate(string? host, string? path)
    {
        host = (host ?? string.Empty).TrimEnd('/');
        path = (path ?? string.Empty).TrimStart('/');
        if (host.Length == 0 && path.Length == 0)
        {
            return string.Empty;
        }

        path = path.Replace("///", "/", StringComparison.Ordinal).Replace("//", "/", StringComparison.Ordinal);
        return host + "/" + path;
    }
}
