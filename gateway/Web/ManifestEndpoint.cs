using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Vantor.Gateway.Hosting;

namespace Vantor.Gateway.Web;

/// <summary>
/// GET and HEAD of "/meta/manifest": the client's version manifest, one entry for every version in the environment
/// "local", its flags read from <see cref="ManifestSettings"/> at each request. It lists no environments, so the
/// client takes its regions from its own settings.
/// </summary>
internal sealed class ManifestEndpoint(ManifestSettings settings) : IWebEndpoint
{
    public const string Address = "/meta/manifest";

    public string Path => Address;

    public async Task HandleAsync(HttpContext context)
    {
        if (ContentFiles.RefusedUnlessGetOrHead(context))
            return;
        var body = JsonSerializer.SerializeToUtf8Bytes(new
        {
            VersionSettings = new[]
            {
                new { Version = "undefine", Environment = "local", settings.Maintenance, settings.NewVersionAvailable },
            },
            CommonSettings = settings.SilenceTime is > 0 and var silence
                ? (object)new { ReconnectTime = 10, SilenceTime = silence, UseCdnCatalog = true, UseHttpClient = true }
                : new { ReconnectTime = 10, UseCdnCatalog = true, UseHttpClient = true },
        });
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/json";
        response.ContentLength = body.Length;
        if (HttpMethods.IsGet(context.Request.Method))
            await response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }
}
