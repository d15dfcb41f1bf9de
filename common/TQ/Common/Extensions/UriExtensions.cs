namespace TQ.Common.Extensions;

public static class UriExtensions
{
    /// <summary>The raw (not decoded) value of the first query pair with this key, or null.</summary>
    public static string? GetUrlParam(this Uri uri, string key)
    {
        var query = uri.Query;
        if (string.IsNullOrEmpty(query))
            return null;
        if (query.StartsWith('?'))
            query = query[1..];
        foreach (var pair in query.Split('&'))
        {
            var pieces = pair.Split('=');
            if (pieces.Length >= 2 && string.Equals(pieces[0], key, StringComparison.Ordinal))
                return pieces[1];
        }

        return null;
    }

    public static bool ContainsUrlParam(this Uri uri, string key) => !string.IsNullOrEmpty(uri.GetUrlParam(key));
}
