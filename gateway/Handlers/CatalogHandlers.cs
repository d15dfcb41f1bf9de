using System.Globalization;
using Google.Protobuf;
using Veltrix.Gateway.Protocol;

namespace Vantor.Gateway.Handlers;

/// <summary>
/// The published catalog over the gateway: the parts newer than a known version, each with its link on the web
/// host's catalog content endpoint, and the parts whose id and version a client does not hold, with their data.
/// </summary>
public static class CatalogHandlers
{
    /// <param name="webBase">The web host's base address; asked per answer, since the web host starts after the table.</param>
    public static void Register(HandlerTable table, PublishedCatalog catalog, Func<Uri> webBase)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(webBase);
        table.Register(Request.PayloadOneofCase.GetCatalogUpdates, (request, _) => Task.FromResult(Updates(request.GetCatalogUpdates, catalog, webBase())));
        table.Register(Request.PayloadOneofCase.GetCatalogParts, (request, _) => Task.FromResult(Parts(request.GetCatalogParts, catalog)));
    }

    /// <summary>The content endpoint's address of one part.</summary>
    public static Uri Link(Uri webBase, string id, int version)
    {
        ArgumentNullException.ThrowIfNull(webBase);
        return new Uri(webBase, "catalog/" + Uri.EscapeDataString(id) + "/" + version.ToString(CultureInfo.InvariantCulture));
    }

    private static Response.Types.Success Updates(GetCatalogUpdatesRequest request, PublishedCatalog catalog, Uri webBase)
    {
        var answer = new GetCatalogUpdatesResponse();
        foreach (var entry in catalog.Current)
        {
            var part = entry.Part;
            if (part.Version.Value <= request.Version)
                continue;
            answer.Parts.Add(new GetCatalogUpdatesResponse.Types.CatalogPartExternal
            {
                Id = part.Id.Value,
                Version = part.Version.Value,
                Link = Link(webBase, part.Id.Value, part.Version.Value).AbsoluteUri,
                Deleted = part.Deleted,
            });
        }

        return new Response.Types.Success { GetCatalogUpdates = answer };
    }

    private static Response.Types.Success Parts(GetCatalogPartsRequest request, PublishedCatalog catalog)
    {
        var known = new HashSet<(string, int)>();
        foreach (var part in request.Known)
            known.Add((part.Id?.Value ?? string.Empty, part.Version?.Value ?? 0));
        var answer = new GetCatalogPartsResponse();
        foreach (var entry in catalog.Current)
        {
            var part = entry.Part;
            if (known.Contains((part.Id.Value, part.Version.Value)))
                continue;
            answer.Parts.Add(new GetCatalogPartsResponse.Types.Part
            {
                Id = new CatalogPartId { Value = part.Id.Value },
                Version = new CatalogVersion { Value = part.Version.Value },
                Data = new CatalogData { Data = ByteString.CopyFrom(entry.Data) },
                Deleted = part.Deleted,
            });
        }

        return new Response.Types.Success { GetCatalogParts = answer };
    }
}
