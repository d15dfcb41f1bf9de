/*
 * Starts a peer whose data folder and content root are nested either way, equal, or nested through
 * a symbolic link, and expects a refusal that names both folders. A second test shows that a peer
 * with separate folders starts and serves a file.
 */
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;

namespace Gateway.Tests.Web;

/// <summary>The web host serves the content root, so the peer refuses a data folder inside it, or a root inside the data folder.</summary>
public sealed class DataFolderApartTests : IDisposable
{
    private readonly string _top = Path.Combine(Path.GetTempPath(), "apart-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_top, recursive: true);

    [Theory]
    [InlineData("www", "www/data")]
    [InlineData("www", "www")]
    [InlineData("data/www", "data")]
    [InlineData("www", "linked-www/data")]
    public async Task A_data_folder_and_a_content_root_inside_one_another_stop_the_start_naming_both(string root, string data)
    {
        Directory.CreateDirectory(Path.Combine(_top, root));
        // The path linked-www/data is www/data on disk although the two texts share no beginning,
        // so comparing the given paths would miss it.
        Directory.CreateSymbolicLink(Path.Combine(_top, "linked-www"), Path.Combine(_top, "www"));
        TestAuthority.Trust();
        var options = new GatewayPeerOptions { GatewayPort = 0, WebPort = 0, ContentRoot = Path.Combine(_top, root), DataFolder = Path.Combine(_top, data) };

        var refused = await Assert.ThrowsAsync<IOException>(() => GatewayPeer.StartAsync(options));

        // The message holds the resolved paths, so the expected ones go through RealPath too.
        Assert.Contains(RealPath.Of(options.ContentRoot), refused.Message, StringComparison.Ordinal);
        Assert.Contains(RealPath.Of(options.DataFolder), refused.Message, StringComparison.Ordinal);
        // The check has to come before the key is written, since that folder may lie inside the
        // served root.
        Assert.False(File.Exists(Path.Combine(options.DataFolder, "ca.key")), "the refused start wrote the authority");
    }

    [Fact]
    public async Task Folders_side_by_side_start_and_serve()
    {
        Directory.CreateDirectory(Path.Combine(_top, "www"));
        File.WriteAllText(Path.Combine(_top, "www", "a.txt"), "a");
        await using var peer = await TestPeer.StartAsync(Path.Combine(_top, "www"));

        Assert.Equal(200, await PeerClient.RawStatus(peer.WebEndpoint, "GET", "/a.txt"));
    }
}
