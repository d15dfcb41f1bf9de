/*
 * Starts a peer over a temporary content root and checks over HTTP which paths it serves.
 * InitializeAsync lays out plain files, the Logs and meta folders that must stay closed, files
 * beside the root, and symbolic links that lead inside or outside it. The tests expect a file when
 * its real place is inside the root and outside those two folders, and otherwise 404, or 400 for a
 * null character in the path. Further tests cover clients that offer HTTP/2, absolute paths, and
 * the answers to GET, HEAD and POST.
 */
using System.Net;
using Vantor.Gateway.Testing;

namespace Gateway.Tests.Web;

public sealed class ContentFilesTests : IAsyncLifetime
{
    private readonly string _top = Path.Combine(Path.GetTempPath(), "content-" + Guid.NewGuid().ToString("N"));
    private TestPeer _peer = null!;

    private string Root => Path.Combine(_top, "root");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Root, "sub"));
        Directory.CreateDirectory(Path.Combine(Root, "Logs"));
        Directory.CreateDirectory(Path.Combine(Root, "meta"));
        File.WriteAllText(Path.Combine(Root, "meta", "other.json"), "never served");
        File.WriteAllText(Path.Combine(Root, "inside.json"), "{\"a\":1}");
        File.WriteAllText(Path.Combine(Root, "sub", "deep.txt"), "deep");
        File.WriteAllText(Path.Combine(Root, "Logs", "upload.txt"), "never served");
        File.WriteAllText(Path.Combine(_top, "outside.txt"), "secret");
        Directory.CreateDirectory(Path.Combine(_top, "elsewhere"));
        File.WriteAllText(Path.Combine(_top, "elsewhere", "secret.txt"), "secret");
        File.CreateSymbolicLink(Path.Combine(Root, "link-out.txt"), Path.Combine(_top, "outside.txt"));
        // A relative link resolves from its own folder: from root/sub, two steps up reach the
        // folder above the root.
        File.CreateSymbolicLink(Path.Combine(Root, "sub", "relative-out.txt"), "../../outside.txt");
        Directory.CreateSymbolicLink(Path.Combine(Root, "linked"), Path.Combine(_top, "elsewhere"));
        // This link and sub/up stay within the root and must work, so refusing every link would
        // fail the test as well.
        File.CreateSymbolicLink(Path.Combine(Root, "link-in.json"), "inside.json");
        Directory.CreateSymbolicLink(Path.Combine(Root, "sub", "up"), "..");
        // The peer chooses its data folder during the start, so the link to that folder can only
        // be made afterwards.
        _peer = await TestPeer.StartAsync(Root);
        // The data folder lies apart from the root; a link must not bring its files in.
        Directory.CreateSymbolicLink(Path.Combine(Root, "data-link"), _peer.DataFolder);
    }

    public async Task DisposeAsync()
    {
        await _peer.DisposeAsync();
        // The recursive delete removes the links themselves and does not follow them.
        Directory.Delete(_top, recursive: true);
    }

    /// <summary>
    /// In the encoded cases %2e is a dot, %2f a slash, %5c a backslash and %00 a null character. A
    /// slash after a file's name makes it a different path, which is not found.
    /// </summary>
    [Theory]
    [InlineData("/inside.json", 200)]
    [InlineData("/sub/deep.txt", 200)]
    [InlineData("/missing.json", 404)]
    [InlineData("/sub", 404)]
    [InlineData("/sub/", 404)]
    [InlineData("/", 404)]
    [InlineData("/../outside.txt", 404)]
    [InlineData("/sub/../../outside.txt", 404)]
    [InlineData("/%2e%2e%2foutside.txt", 404)]
    [InlineData("/%2E%2E/outside.txt", 404)]
    [InlineData("/sub%2f..%2f..%2foutside.txt", 404)]
    [InlineData("/..%5coutside.txt", 404)]
    [InlineData("/Logs/upload.txt", 404)]
    [InlineData("/meta/other.json", 404)]
    [InlineData("/link-in.json", 200)]
    [InlineData("/sub/up/inside.json", 200)]
    [InlineData("/link-out.txt", 404)]
    [InlineData("/sub/relative-out.txt", 404)]
    [InlineData("/linked/secret.txt", 404)]
    [InlineData("/data-link/ca.key", 404)]
    [InlineData("/data-link/gateway.db", 404)]
    [InlineData("/inside.json/", 404)]
    [InlineData("/sub/deep.txt/", 404)]
    [InlineData("/inside%00.json", 400)]
    public async Task Only_files_inside_the_root_are_served(string target, int status)
    {
        // The target is passed as plain text because a Uri would fold the .. segments away before
        // they reached the peer.
        Assert.Equal(status, await PeerClient.RawStatus(_peer.WebEndpoint, "GET", target));
    }

    // A client that offers HTTP/2 (as curl and browsers do) is answered too, never reset without an answer.
    [Theory]
    [InlineData("/inside.json", 200)]
    [InlineData("/inside.json/", 404)]
    [InlineData("/inside%00.json", 400)]
    [InlineData("/%00", 400)]
    [InlineData("/sub/%00/deep.txt", 400)]
    public async Task A_client_offering_http2_gets_an_answer_for_every_path(string target, int status)
    {
        using var http = PeerClient.Http();
        // RequestVersionOrLower lets the client fall back to HTTP/1.1, so the test asks for an
        // answer and does not insist on HTTP/2.
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_peer.WebEndpoint, target))
        {
            Version = HttpVersion.Version20, VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
        using var answer = await http.SendAsync(request);
        Assert.Equal(status, (int)answer.StatusCode);
    }

    [Fact]
    public async Task An_absolute_path_is_not_served()
    {
        var outside = Path.Combine(_top, "outside.txt");
        // A Unix path already begins with a slash, so this target begins with two and the next one
        // with a single slash.
        Assert.Equal(404, await PeerClient.RawStatus(_peer.WebEndpoint, "GET", "/" + outside));
        Assert.Equal(404, await PeerClient.RawStatus(_peer.WebEndpoint, "GET", outside));
    }

    [Fact]
    public async Task Get_and_head_carry_the_length_and_only_get_the_body()
    {
        using var http = PeerClient.Http();
        using var get = await http.GetAsync(new Uri(_peer.WebEndpoint, "inside.json"));
        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        // The text {"a":1} is seven ASCII characters, hence seven bytes.
        Assert.Equal(7, get.Content.Headers.ContentLength);
        Assert.Equal("application/json", get.Content.Headers.ContentType?.MediaType);
        Assert.Equal("{\"a\":1}", await get.Content.ReadAsStringAsync());

        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, new Uri(_peer.WebEndpoint, "inside.json")));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // HEAD must announce the same 7 bytes as GET while the body stays empty.
        Assert.Equal(7, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        using var post = await http.PostAsync(new Uri(_peer.WebEndpoint, "inside.json"), new StringContent("x"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }
}
