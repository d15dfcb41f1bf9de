using System.Net.Sockets;
using Vantor.Gateway.Hosting;

namespace Gateway.Tests.Hosting;

/// <summary>
/// A socket's folder goes where the socket's path fits its address: the temporary folder, else the first folder
/// after it that lies apart from other users; with none, the refusal says why.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class TemporaryFoldersTests : IDisposable
{
    private const string Socket = "gateway.sock";
    // Where the short places leave the folders made in them room for the socket, whatever TMPDIR a run was given.
    private readonly string _home = TestSupport.ShortFolders.Create("temporary-folders-", "runtime/vantor-gateway-XXXXXX/" + Socket);

    public void Dispose() => Directory.Delete(_home, recursive: true);

    // The temporary folder, the folders after it ("name:kind" of the test's own), and which one the folder lands in (none: refused).
    public static TheoryData<string, string, string[], string?> Places => new()
    {
        { "a temporary folder with room", "short", ["runtime:private"], "short" },
        { "a temporary folder too long for the socket", "long", ["runtime:private", "shared:sticky"], "runtime" },
        { "a runtime folder others may write in", "long", ["runtime:open", "shared:sticky"], "shared" },
        { "a runtime folder that is a link", "long", ["runtime:link", "shared:sticky"], "shared" },
        { "a runtime folder as long", "long", ["long:private", "shared:sticky"], "shared" },
        { "a runtime folder not there", "long", ["runtime:missing", "shared:sticky"], "shared" },
        { "nowhere the socket fits", "long", ["runtime:open", "long:private"], null },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_folder_goes_where_the_socket_fits_and_lies_apart(string what, string temporary, string[] after, string? expected)
    {
        var places = after.Select(p => Place(p.Split(':')[0], p.Split(':')[1])).ToList();
        var temp = Place(temporary, "private");

        if (expected is null)
        {
            var refused = Assert.Throws<IOException>(() => TemporaryFolders.CreateForSocket("vantor-gateway-", Socket, temp, places));
            Assert.Contains("over the " + TemporaryFolders.SocketPathBytes, refused.Message, StringComparison.Ordinal);
            Assert.Contains("others may write in it", refused.Message, StringComparison.Ordinal);
            Assert.Contains("a socket's path there would be", refused.Message, StringComparison.Ordinal);
            Assert.All([temp, .. places], static p => Assert.Empty(Directory.GetDirectories(p, "vantor-gateway-*")));
            return;
        }

        var folder = TemporaryFolders.CreateForSocket("vantor-gateway-", Socket, temp, places);
        try
        {
            Assert.True(Path.GetDirectoryName(folder) == Path.TrimEndingDirectorySeparator(Place(expected, "private")), what + ": made in " + folder);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            Assert.Null(new DirectoryInfo(folder).LinkTarget);
            // The socket binds there: its path fits.
            using var listener = new System.Net.Sockets.Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(Path.Combine(folder, Socket)));
        }
        finally
        {
            TemporaryFolders.Delete(folder);
        }

        Assert.False(Directory.Exists(folder));
    }

    // The test's folders by name: "long" lies deep enough that no socket's path in it fits; the kind sets its mode.
    private string Place(string name, string kind)
    {
        var path = name == "long" ? Path.Combine(_home, new string('l', 60), new string('o', 60)) : Path.Combine(_home, name);
        if (kind == "missing" || Directory.Exists(path) || File.Exists(path))
        {
            return path;
        }

        if (kind == "link")
        {
            var target = Directory.CreateDirectory(path + "-target").FullName;
            File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.CreateSymbolicLink(path, target);
            return path;
        }

        Directory.CreateDirectory(path);
        File.SetUnixFileMode(path, kind switch
        {
            "open" => UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupWrite
                      | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute,
            "sticky" => UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupWrite
                        | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute | UnixFileMode.StickyBit,
            _ => UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
        });
        return path;
    }
}
