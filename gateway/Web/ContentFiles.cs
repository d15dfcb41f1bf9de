using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Vantor.Gateway.Web;

/// <summary>
/// GET and HEAD of the files under the content root, with Content-Length. A request whose path leaves the root,
/// or tries to (a ".." segment, an encoded dot or slash, a backslash), answers 404, as does a folder: there is no
/// listing. Links are followed only while they stay inside the root: the file's real path (every link on the way
/// resolved) must lie in the root's real path, and never in the data folder.
/// </summary>
internal sealed class ContentFiles(string root, string? dataFolder = null)
{
    private readonly string _root = Path.GetFullPath(root);
    private readonly string _realRoot = Hosting.RealPath.Of(root);
    private readonly string? _realData = dataFolder is null ? null : Hosting.RealPath.Of(dataFolder);

    public async Task ServeAsync(HttpContext context)
    {
        if (RefusedUnlessGetOrHead(context))
            return;
        var request = context.Request;
        var response = context.Response;

        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path.Value ?? string.Empty;
        if (Resolve(raw, request.Path.Value) is not { } file)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = ContentTypeOf(file.Extension);
        response.ContentLength = file.Length;
        if (HttpMethods.IsGet(request.Method))
        {
            await response.SendFileAsync(file.FullName, context.RequestAborted).ConfigureAwait(false);
        }
    }

    /// <summary>Answers 405 to a method other than GET and HEAD; true when it did.</summary>
    internal static bool RefusedUnlessGetOrHead(HttpContext context)
    {
        if (HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method))
            return false;
        context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
        context.Response.Headers.Allow = "GET, HEAD";
        return true;
    }

    /// <summary>The file a request names, or null when it names none inside the root.</summary>
    internal FileInfo? Resolve(string rawTarget, string? decodedPath)
    {
        if (IsSuspicious(rawTarget) || string.IsNullOrEmpty(decodedPath) || decodedPath[0] != '/')
        {
            return null;
        }

        // A path ending in "/" names a folder, never a file: an empty segment anywhere is no file's name.
        var relative = decodedPath[1..];
        if (relative.Split('/').Any(static s => s.Length == 0 || s is ".." or "." || s.Contains('\\') || s.Contains('\0')))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Join(_root, relative));
        var prefix = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            return null;
        }

        string real;
        try
        {
            real = Hosting.RealPath.Of(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        if (!Hosting.RealPath.IsWithin(real, _realRoot) || real == _realRoot || (_realData is not null && Hosting.RealPath.IsWithin(real, _realData)))
            return null;
        var file = new FileInfo(real);
        return file.Exists ? file : null;
    }

    private static bool IsSuspicious(string rawTarget)
    {
        var path = rawTarget;
        var query = path.IndexOf('?');
        if (query >= 0)
        {
            path = path[..query];
        }

        // Kestrel folds dot segments before the path reaches us; the raw target shows what was asked for.
        return path.Contains("%2e", StringComparison.OrdinalIgnoreCase)
            || path.Contains("%2f", StringComparison.OrdinalIgnoreCase)
            || path.Contains("%5c", StringComparison.OrdinalIgnoreCase)
            || path.Contains("%00", StringComparison.Ordinal)
            || path.Contains('\\')
            || path.Contains("//", StringComparison.Ordinal)
            || path.Split('/').Any(static s => s is ".." or ".");
    }

    private static string ContentTypeOf(string extension) => extension.ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".txt" or ".log" => "text/plain; charset=utf-8",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        _ => "application/octet-stream",
    };
}
