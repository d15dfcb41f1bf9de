namespace QorFrame.Extensions;

public static class QueryExt
{
    /// <summary>
    /// The unescaped value of the first query parameter named <paramref name="key"/>; the empty text for a
    /// parameter without a value; null when the address has no such parameter.
    /// </summary>
    public static string? GetQueryParameter(this Uri? uri, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (uri is null)
        {
            return null;
        }

        var query = uri.IsAbsoluteUri ? uri.Query : QueryOfRelative(uri.OriginalString);
        if (string.IsNullOrEmpty(query))
        {
            return null;
        }

        var escapedKey = Uri.EscapeDataString(key);
        foreach (var part in query.TrimStart('?').Split('&'))
        {
            if (!part.StartsWith(escapedKey, StringComparison.Ordinal))
            {
                continue;
            }

            if (part.Length == escapedKey.Length)
            {
                return string.Empty;
            }

            if (part[escapedKey.Length] == '=')
            {
                return Uri.UnescapeDataString(part[(escapedKey.Length + 1)..]);
            }
        }

        return null;
    }

    private static string QueryOfRelative(string text)
    {
        var start = text.IndexOf('?', StringComparison.Ordinal);
        if (start < 0)
        {
            return string.Empty;
        }

        var end = text.IndexOf('#', start);
        return end < 0 ? text[start..] : text[start..end];
    }
}
