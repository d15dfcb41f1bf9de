/*
 * Checks how a running test peer hands out its catalog, both through the player's requests for
 * updates and parts and through the web links named in the updates. The sample catalog is the
 * expected value throughout: its parts are serialized and compared with what arrives. Versions
 * decide what a client is sent, deleted parts are announced but have no content to fetch, and one
 * part can be made to fail by a setting. Each test starts its own peer, so publishing a changed
 * catalog in one does not reach the others.
 */
using Gateway.Tests.Squads;
using Vantor.Content;
using Vantor.Gateway;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Veltrix.Compression;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Gateway.Client.Domain.Model.Catalog;
using Veltrix.Gateway.Protocol;
using Veltrix.Sandbox;
using Veltrix.Serialization;
using CatalogVersion = Veltrix.Domain.Model.Catalogs.CatalogVersion;
using CatalogPartId = Veltrix.Domain.Model.Catalogs.CatalogPartId;

namespace Gateway.Tests.Catalogs;

public sealed class CatalogHandlersTests
{
    private static IReadOnlyList<CatalogPart> Sample => SampleBackendCatalog.LoadParts();

    /// <summary>
    /// Single throws unless exactly one part has this id, so a changed sample shows up at once.
    /// </summary>
    private static CatalogPart Core => Sample.Single(static part => part.Id.Value == "core");

    [Fact]
    public async Task Updates_list_the_parts_newer_than_the_known_version_and_their_links_serve_the_same_data()
    {
        await using var peer = await TestPeer.StartAsync();
        using var player = await PeerPlayer.SignInAsync(peer);
        // The lowest version in the sample: parts at that version must be left out of the second
        // answer, which shows that only strictly newer ones are listed.
        var known = Sample.Min(static part => part.Version.Value);

        var all = await player.Api.GetCatalogUpdates(new CatalogVersion(0));
        var newer = await player.Api.GetCatalogUpdates(new CatalogVersion(known));

        Assert.Equal(Sample.Select(static part => (part.Id.Value, part.Version.Value, false)), all.Select(static part => (part.Id.Value, part.Version.Value, part.Deleted)));
        Assert.Equal(Sample.Where(part => part.Version.Value > known).Select(static part => part.Id.Value), newer.Select(static part => part.Id.Value));
        // The version is part of the link, so a new version of a part gets a new address.
        Assert.All(all, part => Assert.Equal(new Uri(peer.WebEndpoint, "catalog/" + part.Id.Value + "/" + part.Version.Value).AbsoluteUri, part.Link));

        using var http = new PeerHttpDownloader();
        var downloaded = await CdnCatalogDownloader.DownloadParts(http, all).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(DataById(Sample), DataById(downloaded));
        // Only the two update calls count; the downloads went over the web endpoint.
        Assert.Equal(2, peer.Peer.Handlers.Received(Request.PayloadOneofCase.GetCatalogUpdates));
    }

    [Fact]
    public async Task Parts_answer_what_the_client_lacks_with_deleted_parts_marked_and_never_served_as_content()
    {
        await using var peer = await TestPeer.StartAsync();
        var core = Core;
        // Given a version above core's, so a client that knows the older copy has to be told of
        // the deletion.
        var gone = new CatalogPart(CatalogPartId.ValueOf("retired"), new CatalogVersion(core.Version.Value + 5), Veltrix.Domain.Model.Catalogs.CatalogData.Empty, deleted: true);
        peer.Peer.Catalog.Publish([.. Sample, gone]);
        using var player = await PeerPlayer.SignInAsync(peer);

        // The client holds core at its version and an older copy of the retired part.
        var parts = await player.Api.GetCatalogParts([new KnownCatalogPart(core.Id, core.Version), new KnownCatalogPart(gone.Id, new CatalogVersion(1))]);

        // Core is missing because the client already has that version. The retired part comes with
        // its mark, and so do the parts the client did not name at all.
        Assert.Equal([.. Sample.Where(static part => part != Core).Select(static part => (part.Id.Value, false)), ("retired", true)],
            parts.Cast<CatalogPart>().Select(static part => (part.Id.Value, part.Deleted)));
        Assert.Equal(DataById(Sample.Where(static part => part != Core).Append(gone)), DataById(parts));
        // With core at 14 the retired part is at 19, so asking from 18 leaves it as the only newer
        // one.
        var updates = await player.Api.GetCatalogUpdates(new CatalogVersion(core.Version.Value + 4));
        Assert.Equal(("retired", true), (Assert.Single(updates).Id.Value, updates.Single().Deleted));

        using var http = PeerClient.Http();
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(updates.Single().Link)).StatusCode);
    }

    /// <summary>
    /// Content is found only under an exact id and version: another version, an unknown id, a
    /// missing or extra segment and a negative version give 404. A known path with the wrong method
    /// gives 405, and the part named in the settings gives 500 although it is published.
    /// </summary>
    [Theory]
    [InlineData("GET", "catalog/core/14", 200)]
    [InlineData("HEAD", "catalog/core/14", 200)]
    [InlineData("GET", "catalog/core/9", 404)]
    [InlineData("GET", "catalog/nothing/10", 404)]
    [InlineData("GET", "catalog/core", 404)]
    [InlineData("GET", "catalog/core/14/more", 404)]
    [InlineData("GET", "catalog/core/-1", 404)]
    [InlineData("POST", "catalog/core/14", 405)]
    [InlineData("GET", "catalog/shop/12", 500)]
    public async Task The_content_endpoint_answers_published_parts_only_and_the_failing_part_with_500(string method, string path, int status)
    {
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { FailingCatalogPart = "shop" });
        using var http = PeerClient.Http();

        using var response = await http.SendAsync(new HttpRequestMessage(new HttpMethod(method), new Uri(peer.WebEndpoint, path)));

        Assert.Equal(status, (int)response.StatusCode);
        // Reading the length from the header serves HEAD as well, which has no body. A missing
        // header gives null, and the comparison then fails.
        if (status == 200)
        {
            var body = Veltrix.Serialization.Serializer.CatalogToBytes(Sample.Single(static part => part.Id.Value == "core").Data);
            var length = response.Content.Headers.ContentLength;
            Assert.True(length > 4 && length < body.Length, "the payload is the compressed block: " + length + " of " + body.Length);
        }
    }

    [Fact]
    public async Task The_downloader_gives_the_whole_payload_and_throws_on_a_failing_part()
    {
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { FailingCatalogPart = "shop" });
        using var http = new PeerHttpDownloader(TimeSpan.FromSeconds(10));

        // The status must survive in the exception, so a caller can tell a failing server from a
        // missing part.
        var failing = Assert.Throws<HttpRequestException>(() => http.Get(new Uri(peer.WebEndpoint, "catalog/shop/12").AbsoluteUri));
        Assert.Equal(System.Net.HttpStatusCode.InternalServerError, failing.StatusCode);
        var decoded = Codec.DecodePayload(http.Get(new Uri(peer.WebEndpoint, "catalog/core/14").AbsoluteUri));
        // Equal to the full serialized data, so a payload cut short would be noticed.
        Assert.Equal(Veltrix.Serialization.Serializer.CatalogToBytes(Core.Data), decoded.ToArray());
    }

    /// <summary>
    /// Turns each part's data into hex text, so that two catalogs are compared by content and not
    /// by object. The order of parts does not matter, and a repeated id throws.
    /// </summary>
    private static Dictionary<string, string> DataById(IEnumerable<ICatalogPart> parts) =>
        parts.ToDictionary(static part => part.Id.Value, static part => Convert.ToHexString(Veltrix.Serialization.Serializer.CatalogToBytes(part.Data)));
}
