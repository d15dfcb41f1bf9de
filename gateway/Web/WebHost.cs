using System.Net;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Hosting;

namespace Vantor.Gateway.Web;

/// <summary>
/// The HTTPS web host on 127.0.0.1: registered endpoints first, then the files of the content root. Paths under
/// the reserved prefixes are never served from the content root.
/// </summary>
internal sealed class WebHost
{
    private static readonly string[] ReservedPrefixes = ["/Logs/", "/catalog/", "/meta/"];

    private readonly WebApplication _app;
    private readonly ServerCertificates _certificates;

    private WebHost(WebApplication app, ServerCertificates certificates, Uri baseAddress)
    {
        _app = app;
        _certificates = certificates;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    /// <exception cref="IOException">The port is in use.</exception>
    public static async Task<WebHost> StartAsync(GatewayPeerOptions options, string dataFolder, ServerCertificates certificates,
        PublishedCatalog catalog, CancellationToken token)
    {
        var settings = options.Settings;
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = dataFolder });
        builder.Logging.ClearProviders();
        // The process's signals are its host's (the game, or "gateway serve"): the web host stops when the peer stops it.
        builder.Services.AddSingleton<IHostLifetime, PeerLifetime>();
        builder.WebHost.UseKestrelCore().UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = settings.UploadCap;
            kestrel.Limits.RequestHeadersTimeout = settings.ReadTimeout;
            kestrel.Listen(IPAddress.Loopback, options.WebPort, listen =>
            {
                // HTTP/1.1 only: a request target that does not decode (a "%00" in it) is answered 400 there, where HTTP/2
                // resets the stream without an answer; files and uploads need nothing of HTTP/2.
                listen.Protocols = HttpProtocols.Http1;
                listen.UseHttps(new HttpsConnectionAdapterOptions
                {
                    // Each handshake takes the leaf of its time, so a web host that runs for months renews it.
                    ServerCertificateSelector = (_, _) => certificates.Current,
                    SslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
                    HandshakeTimeout = settings.ReadTimeout,
                });
            });
        });

        var app = builder.Build();
        var endpoints = new WebEndpoints();
        endpoints.Add(new LogUploadEndpoint(dataFolder, settings.UploadCap, options.Clock, settings.UploadQuota, settings.UploadsPerMinute));
        endpoints.Add(new CatalogContentEndpoint(catalog, settings.FailingCatalogPart));
        endpoints.Add(new ManifestEndpoint(settings.Manifest));
        var content = options.ContentRoot is null ? null : new ContentFiles(options.ContentRoot, dataFolder);
        app.Run(context => Dispatch(context, endpoints, content));
        try
        {
            await app.StartAsync(token).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            certificates.Dispose();
            throw new IOException($"The web port 127.0.0.1:{options.WebPort} cannot be listened on: {e.Message}", e);
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(address).Port;
        return new WebHost(app, certificates, new Uri($"https://127.0.0.1:{port}/"));
    }

    public async Task StopAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _certificates.Dispose();
    }

    private static Task Dispatch(HttpContext context, WebEndpoints endpoints, ContentFiles? content)
    {
        var path = context.Request.Path.Value ?? "/";
        if (endpoints.Find(path) is { } endpoint)
        {
            return endpoint.HandleAsync(context);
        }

        if (content is null || ReservedPrefixes.Any(p => path.StartsWith(p, StringComparison.OrdinalIgnoreCase)))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }

        return content.ServeAsync(context);
    }
}

/// <summary>A lifetime that neither waits for nor listens to the console: the peer's owner starts and stops the web host.</summary>
internal sealed class PeerLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>One path the web host answers itself, ahead of the content root.</summary>
internal interface IWebEndpoint
{
    /// <summary>The exact path, for example "/Logs/upload.php"; a path ending in "/" serves every path below it.</summary>
    string Path { get; }

    Task HandleAsync(HttpContext context);
}

/// <summary>The endpoints registered at start-up; a second endpoint for one path is refused.</summary>
internal sealed class WebEndpoints
{
    private readonly Dictionary<string, IWebEndpoint> _byPath = new(StringComparer.Ordinal);

    public void Add(IWebEndpoint endpoint)
    {
        if (!_byPath.TryAdd(endpoint.Path, endpoint))
        {
            throw new InvalidOperationException($"An endpoint is registered for '{endpoint.Path}' already.");
        }
    }

    public IWebEndpoint? Find(string path)
    {
        if (_byPath.TryGetValue(path, out var exact))
            return exact;
        foreach (var (prefix, endpoint) in _byPath)
        {
            if (prefix.EndsWith('/') && path.StartsWith(prefix, StringComparison.Ordinal))
                return endpoint;
        }

        return null;
    }
}
