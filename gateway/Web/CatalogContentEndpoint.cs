using System.Globalization;
using Microsoft.AspNetCore.Http;
using Vantor.Gateway.Handlers;

namespace Vantor.Gateway.Web;

/// <summary>
/// GET and HEAD of "/catalog/{id}/{version}": a published part's payload, a 4-byte little-endian uncompressed size
/// and one LZ4 block of its serialized catalog data. A part or version not published, or a deleted part (which has
/// no payload), answers 404; the part named by <see cref="Hosting.PeerSettings.FailingCatalogPart"/> answers 500.
/// </summary>
internal sealed class CatalogContentEndpoint(PublishedCatalog catalog, string? failingPart) : IWebEndpoint
{
    public const string Prefix = "/catalog/";

    public string Path => Prefix;

    public async Task HandleAsync(HttpContext context)
    {
        if (ContentFiles.RefusedUnlessGetOrHead(context))
            return;
        var request = context.Request;
        var response = context.Response;

        var segments = (request.Path.Value ?? string.Empty)[Prefix.Length..].Split('/');
        if (segments.Length != 2 || segments[0].Length == 0
            || !int.TryParse(segments[1], NumberStyles.None, CultureInfo.InvariantCulture, out var version))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        if (string.Equals(segments[0], failingPart, StringComparison.Ordinal))
        {
            response.StatusCode = StatusCodes.Status500InternalServerError;
            return;
        }

        if (catalog.Find(segments[0], version) is not { Part.Deleted: false } entry)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var payload = entry.Payload;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/octet-stream";
        response.ContentLength = payload.Length;
        if (HttpMethods.IsGet(request.Method))
            await response.Body.WriteAsync(payload, context.RequestAborted).ConfigureAwait(false);
    }
}
