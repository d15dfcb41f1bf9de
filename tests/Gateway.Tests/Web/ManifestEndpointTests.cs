/*
 * Reads the manifest over HTTP from a running peer and changes its settings between requests. The
 * test keeps hold of the ManifestSettings object it handed to the peer, so an answer must be built
 * from that object's current values, without a restart. It also checks which names are left out of
 * the JSON and that a POST is not answered with OK.
 */
using System.Net;
using System.Text.Json;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;

namespace Gateway.Tests.Web;

public sealed class ManifestEndpointTests
{
    [Fact]
    public async Task The_manifest_names_the_local_environment_for_every_version_and_follows_its_settings_while_running()
    {
        var manifest = new ManifestSettings();
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { Manifest = manifest });
        using var http = PeerClient.Http();
        var address = new Uri(peer.WebEndpoint, "meta/manifest");
        // The test peer tells its clients to be patient; a peer's own manifest says nothing of silence.
        Assert.Equal(120, manifest.SilenceTime);
        using (var document = JsonDocument.Parse(await http.GetStringAsync(address)))
            Assert.Equal(120, document.RootElement.GetProperty("CommonSettings").GetProperty("SilenceTime").GetInt32());
        // A silence time of 0 makes the next answer leave the name out altogether, as checked
        // below.
        manifest.SilenceTime = 0;

        using (var document = JsonDocument.Parse(await http.GetStringAsync(address)))
        {
            // There is a single entry and it serves every client version.
            var entry = Assert.Single(document.RootElement.GetProperty("VersionSettings").EnumerateArray());
            Assert.Equal(("undefine", "local", false, false), (entry.GetProperty("Version").GetString(), entry.GetProperty("Environment").GetString(),
                entry.GetProperty("Maintenance").GetBoolean(), entry.GetProperty("NewVersionAvailable").GetBoolean()));
            Assert.False(document.RootElement.TryGetProperty("Environments", out _));
            var common = document.RootElement.GetProperty("CommonSettings");
            Assert.Equal((10, true, true), (common.GetProperty("ReconnectTime").GetInt32(), common.GetProperty("UseCdnCatalog").GetBoolean(),
                common.GetProperty("UseHttpClient").GetBoolean()));
            // TryGetProperty also succeeds on a null value, so the name itself has to be absent.
            Assert.False(common.TryGetProperty("SilenceTime", out _));
        }

        // Both flags were false in the previous answer, so true below can only come from this
        // change.
        manifest.Maintenance = true;
        manifest.NewVersionAvailable = true;
        using (var document = JsonDocument.Parse(await http.GetStringAsync(address)))
        {
            var entry = document.RootElement.GetProperty("VersionSettings")[0];
            Assert.True(entry.GetProperty("Maintenance").GetBoolean());
            Assert.True(entry.GetProperty("NewVersionAvailable").GetBoolean());
        }

        using var post = await http.PostAsync(address, new StringContent("{}"));
        Assert.NotEqual(HttpStatusCode.OK, post.StatusCode);
    }
}
